namespace Karo.Engine.Rendering;

/// <summary>One painted texture of a terrain (asphalt, grass, sand, ...).</summary>
public sealed class TerrainLayer
{
    public string Name = "";

    public Texture2D? Texture;

    /// <summary>Metres one repeat of the texture covers.</summary>
    public float TileSize = 8f;

    public Color Tint = Color.White;
}
