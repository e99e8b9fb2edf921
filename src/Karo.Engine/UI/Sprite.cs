using System.Numerics;

namespace Karo.Engine.UI;

/// <summary>
/// An image for UI elements: a texture file (PNG and the other formats the window backend reads) and the
/// region of it to show. Loaded by the backend the first time it is drawn; a file that cannot be read is
/// reported once and drawn as plain colour.
/// </summary>
public sealed class Sprite : Asset
{
    public Sprite(string texturePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(texturePath);
        TexturePath = texturePath;
    }

    public string TexturePath { get; }

    /// <summary>Region of the texture, normalised, origin at the top left: (u, v, width, height).</summary>
    public Vector4 UvRect { get; init; } = new(0, 0, 1, 1);
}
