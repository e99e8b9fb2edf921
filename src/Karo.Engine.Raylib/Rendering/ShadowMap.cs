using Raylib_cs;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>A depth-only framebuffer for the sun's shadow; remade when the quality level changes its size.</summary>
internal sealed class ShadowMap : IDisposable
{
    public uint Framebuffer { get; private set; }

    public uint DepthTexture { get; private set; }

    public int Size { get; private set; }

    /// <summary>Makes sure the map has <paramref name="size"/> pixels a side; false when the driver refused it.</summary>
    public bool Ensure(int size)
    {
        if (size == Size && Framebuffer != 0)
        {
            return true;
        }

        Dispose();
        Framebuffer = Rlgl.LoadFramebuffer();
        if (Framebuffer == 0)
        {
            return false;
        }

        Rlgl.EnableFramebuffer(Framebuffer);
        DepthTexture = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Dispose();
            return false;
        }

        Size = size;
        return true;
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        if (Framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(Framebuffer);
        }
        else if (DepthTexture != 0)
        {
            Rlgl.UnloadTexture(DepthTexture);
        }

        Framebuffer = 0;
        DepthTexture = 0;
        Size = 0;
    }
}
