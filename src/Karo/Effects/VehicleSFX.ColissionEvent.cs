using Karo.Engine.Audio;

namespace Karo;

public partial class VehicleSFX
{
    /// <summary>One row of the impact and scrape tables.</summary>
    public struct ColissionEvent
    {
        public AudioClip? Clip;

        /// <summary>Layers of the other object this row applies to.</summary>
        public int CollisionMask;

        /// <summary>Lowest contact speed, m/s (inclusive).</summary>
        public float MinMagnitudeCollision;

        /// <summary>Highest contact speed, m/s (exclusive); +infinity for no upper bound.</summary>
        public float MaxMagnitudeCollision;
    }
}
