namespace Karo;

public sealed partial class TerrainGroundEntity
{
    /// <summary>Maps one terrain texture layer to a surface type.</summary>
    public sealed class TerrainGroundConfig
    {
        /// <summary>Label for the designer.</summary>
        public string? Caption;

        public byte TextureIndex;

        public GroundType GroundType;
    }
}
