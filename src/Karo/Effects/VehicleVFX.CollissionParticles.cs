using Karo.Engine.Rendering;

namespace Karo;

public partial class VehicleVFX
{
    /// <summary>One row of the impact particle table.</summary>
    public struct CollissionParticles
    {
        /// <summary>The effect of this row: an object moved to the contact and replayed.</summary>
        public ParticleSystem? Particles;

        /// <summary>Layers of the other object this row applies to.</summary>
        public int CollisionLayer;

        /// <summary>Lowest contact speed, m/s (inclusive).</summary>
        public float MinMagnitudeCollision;

        /// <summary>Highest contact speed, m/s (exclusive).</summary>
        public float MaxMagnitudeCollision;
    }
}
