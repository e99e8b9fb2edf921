namespace Karo.Engine.Rendering;

/// <summary>An RGBA8 image made in code or loaded; the backend uploads it again when <see cref="Version"/> moves.</summary>
public sealed class Texture2D : Asset
{
    public Texture2D(string name, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Name = name;
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, 4 bytes (R, G, B, A) per pixel. Call <see cref="Apply"/> after writing.</summary>
    public byte[] Pixels { get; }

    /// <summary>Repeat (default) or clamp at the edges.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Bilinear filtering with mip-maps (default) or nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    public uint Version { get; private set; } = 1;

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed.</summary>
    public void Apply() => Version++;
}
