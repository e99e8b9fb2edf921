using Karo.Engine.Mathematics;

namespace Karo;

public partial class CarController
{
    /// <summary>Engine tuning. Speeds in rpm, torques in N·m, times in seconds, rates per second.</summary>
    public sealed record EngineConfig
    {
        /// <summary>Total torque at curve value 1, shared equally by the drive wheels.</summary>
        public float MaxMotorTorque = 150f;

        /// <summary>Torque factor (about 0..1) over engine speed in thousands of rpm.</summary>
        public Curve MotorTorqueFromRpmCurve = new();

        /// <summary>Upper clamp of the target engine speed.</summary>
        public float MaxRPM = 7000f;

        /// <summary>Idle speed; lower clamp of the target engine speed.</summary>
        public float MinRPM = 700f;

        /// <summary>Rate at which the engine speed closes on its target while accelerating; also the limiter's drop rate.</summary>
        public float RPMEngineToRPMWheelsFast = 15f;

        /// <summary>Rate at which the engine speed closes on its target otherwise.</summary>
        public float RPMEngineToRPMWheelsSlow = 4f;

        /// <summary>Top speed, m/s; 0 = no limit. Torque fades from half this speed to none at it.</summary>
        public float SpeedLimit;

        /// <summary>Engine speed at which the rev limiter cuts in.</summary>
        public float CutOffRPM = 6800f;

        /// <summary>Engine speed the limiter pulls the engine down to.</summary>
        public float TargetCutOffRPM = 6400f;

        /// <summary>Duration of one limiter cut.</summary>
        public float CutOffTime = 0.1f;

        public bool EnableTurbo;

        /// <summary>Spool-up rate, scaled by engine speed over <see cref="CutOffRPM"/>.</summary>
        public float TurboIncreaseSpeed = 3f;

        public float TurboDecreaseSpeed = 10f;

        /// <summary>Extra torque share at full turbo (0.2 = +20 %).</summary>
        public float TurboAdditionalTorque = 0.2f;

        public bool EnableBoost;

        /// <summary>Seconds of boost for the life of the car; never refilled.</summary>
        public float BoostAmount = 2f;

        /// <summary>Extra torque share while boosting (1 = double torque).</summary>
        public float BoostAdditionalPower = 1f;

        /// <summary>Chance 0..1 of a backfire at each limiter cut and each up-shift.</summary>
        public float ProbabilityBackfire = 0.2f;

        /// <summary>Automatic gearbox: up-shift engine speed.</summary>
        public float RPMToNextGear = 6500f;

        /// <summary>Automatic gearbox: down-shift hysteresis, rpm.</summary>
        public float RPMToPrevGearDiff = 500f;
    }
}
