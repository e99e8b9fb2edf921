using Karo.Engine.Mathematics;

namespace Karo;

public partial class CarController
{
    /// <summary>Steering and assist tuning. Angles in degrees, speeds in m/s, yaw rates in rad/s.</summary>
    public sealed record SteerConfig
    {
        /// <summary>Largest steer angle of the car; each steering wheel turns by its share of it.</summary>
        public float MaxSteerAngle = 25f;

        /// <summary>Reduce the steering range with speed through <see cref="SteerLimitCurve"/>.</summary>
        public bool EnableSteerLimit = true;

        /// <summary>Steering range factor 0..1 over speed (m/s).</summary>
        public Curve SteerLimitCurve = new();

        /// <summary>Steering rate (degrees per second) towards the direction of travel, over the gap between the two.</summary>
        public Curve SteerChangeSpeedToVelocity = new();

        /// <summary>Steering rate away from the direction of travel, used only while the drift help is active.</summary>
        public Curve SteerChangeSpeedFromVelocity = new();

        /// <summary>The drift help works only below this |velocity angle|.</summary>
        public float MaxVelocityAngleForHelp = 120f;

        /// <summary>The drift help works only above this speed; below it the spin help may act.</summary>
        public float MinSpeedForHelp = 1.5f;

        /// <summary>Automatic counter-steer per degree of velocity angle.</summary>
        public float HelpDriftIntensity = 0.8f;

        /// <summary>Yaw help factor for hand-brake turns and the spin help, over the yaw rate.</summary>
        public Curve HandBrakeAngularHelpCurve = new();

        /// <summary>Yaw help factor against the drift, over the yaw rate signed towards the drift.</summary>
        public Curve DriftResistanceCurve = new();

        /// <summary>Speed at which the yaw help reaches full strength (linear from 0).</summary>
        public float MaxSpeedForMaxAngularHelp = 20f;

        /// <summary>Drift angle limit; 0 = off.</summary>
        public float DriftLimitAngle;

        /// <summary>Anti-lock strength 0..1; 0 = off.</summary>
        public float ABS;

        /// <summary>Traction control strength 0..1; 0 = off.</summary>
        public float TCS;
    }
}
