using Karo.Engine.Audio;

namespace Karo;

public partial class VehicleSFX
{
    /// <summary>The rolling and skid clips of one ground type, and the source that plays them once a wheel met it.</summary>
    public sealed class GroundSound
    {
        public GroundType GroundType;

        /// <summary>Rolling sound.</summary>
        public AudioClip? IdleGroundClip;

        /// <summary>Skid sound.</summary>
        public AudioClip? SlipGroundClip;

        public AudioSource? Source { get; set; }

        /// <summary>Largest normalised slip of this frame's wheels on this ground.</summary>
        public float Slip { get; set; }

        /// <summary>Wheels on this ground this frame.</summary>
        public int WheelsCount { get; set; }
    }
}
