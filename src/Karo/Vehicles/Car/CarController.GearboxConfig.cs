namespace Karo;

public partial class CarController
{
    /// <summary>Gearbox tuning. Ratios are positive numbers; times in seconds.</summary>
    public sealed record GearboxConfig
    {
        /// <summary>Length of an up-shift; no drive torque during it.</summary>
        public float ChangeUpGearTime = 0.3f;

        /// <summary>Length of a down-shift.</summary>
        public float ChangeDownGearTime = 0.2f;

        public bool AutomaticGearBox = true;

        /// <summary>Forward gear ratios, first gear first. Empty: only reverse and neutral.</summary>
        public float[] GearsRatio = [];

        /// <summary>Final drive ratio, multiplied into every gear.</summary>
        public float MainRatio;

        public bool HasRGear = true;

        /// <summary>Reverse gear ratio, given as a positive number.</summary>
        public float ReversGearRatio;

        /// <summary>Share of the engine torque that reaches the drive wheels (gearbox and differential losses).</summary>
        public float DrivelineEfficiency = 1f;
    }
}
