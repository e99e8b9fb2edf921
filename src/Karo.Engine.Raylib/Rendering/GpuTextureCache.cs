/*
 * Uploads an engine texture the first time it is asked for and hands back the same GPU copy until
 * its version changes. Copies stay until they are replaced or the cache is disposed.
 */
using Raylib_cs;
using ETexture = Karo.Engine.Rendering.Texture2D;
using RTexture = Raylib_cs.Texture2D;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>GPU copies of engine textures, uploaded again when their version moves.</summary>
internal sealed unsafe class GpuTextureCache : IDisposable
{
    private readonly Dictionary<ETexture, (RTexture Texture, uint Version)> entries = new(ReferenceEqualityComparer.Instance);

    public RTexture Get(ETexture tex)
    {
        if (entries.TryGetValue(tex, out var e) && e.Version == tex.Version)
        {
            return e.Texture;
        }

        // On a first request the failed lookup leaves e at its default with Id 0, so only an
        // outdated copy is unloaded.
        if (e.Texture.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
        }

        RTexture t;
        // The pixels are pinned just for the upload; raylib reads them during the call and the
        // image is not kept.
        fixed (byte* p = tex.Pixels)
        {
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }

        if (tex.Smooth)
        {
            // Mipmaps must exist before the anisotropic filter is set, as it samples them.
            Raylib_cs.Raylib.GenTextureMipmaps(ref t);
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Anisotropic4X);
        }
        else
        {
            Raylib_cs.Raylib.SetTextureFilter(t, TextureFilter.Point);
        }

        Raylib_cs.Raylib.SetTextureWrap(t, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        entries[tex] = (t, tex.Version);
        return t;
    }

    public void Dispose()
    {
        foreach (var (t, _) in entries.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(t);
        }

        entries.Clear();
    }
}
