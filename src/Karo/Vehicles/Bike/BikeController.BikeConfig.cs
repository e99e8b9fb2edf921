using Karo.Engine.Mathematics;

namespace Karo;

public partial class BikeController
{
    /// <summary>Lean, weight-shift, air-control and crash tuning of a motorbike.</summary>
    public sealed record BikeConfig
    {
        /// <summary>Target lean angle, degrees, over speed in m/s.</summary>
        public Curve? SpeedRollAngle;

        /// <summary>Roll rate, rad/s, over the lean error in degrees (the controller applies the sign).</summary>
        public Curve? RollAngualrLimit;

        /// <summary>Sideways shift of both wheels at 90 degrees of lean, metres.</summary>
        public float WheelOffsetInMaxRoll = 0.1f;

        /// <summary>Height difference of the wheels, metres, at which the weight shift is fully undone.</summary>
        public float MaxHeightDiffWheelsForChangeCom = 1f;

        public float MaxPitchAngularInAir = 2f;

        public float MaxYawAngularInAir = 2f;

        /// <summary>Backwards speed on the ground, m/s, that counts as a crash.</summary>
        public float MaxReverseSpeedForCrash = 5f;

        /// <summary>Squared change of the local velocity within one fixed step that counts as a crash, (m/s)².</summary>
        public float MaxSqrGForceForCrash = 100f;

        /// <summary>Reverse walking speed at full reverse input, m/s.</summary>
        public float TargetReverseSpeed = 3f;

        /// <summary>
        /// Throttle control while the rear slides: its drive torque falls to nothing as its sideways slip grows from
        /// this share of the tyre's grip peak to twice that share; 0 leaves the throttle alone.
        /// </summary>
        public float ThrottleCutSlide;
    }
}
