using Raylib_cs;
using static Karo.Engine.Raylib.Rendering.GlFunctions;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// Where the 3-D picture is drawn before the final pass puts it in the window: a multisampled colour and depth
/// buffer when there are samples, resolved into a texture; else the texture itself with a depth buffer. The bloom's
/// half- and quarter-size textures sit beside it. Remade when the window size, the samples or the bloom change.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    private uint drawFbo;
    private uint colorRb;
    private uint resolveFbo;

    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Samples { get; private set; }

    public bool HasBloom { get; private set; }

    /// <summary>The depth buffer holds floats and the driver can map depth to 0..1: the passes draw with reversed depth.</summary>
    public bool ReversedDepth { get; private set; }

    /// <summary>The finished picture (resolved), glow in alpha.</summary>
    public RenderTexture2D Color { get; private set; }

    /// <summary>Half size: the glowing colours, averaged.</summary>
    public RenderTexture2D Half { get; private set; }

    /// <summary>Quarter size, twice: averaged again, then blurred back and forth between them.</summary>
    public RenderTexture2D QuarterA { get; private set; }

    public RenderTexture2D QuarterB { get; private set; }

    /// <summary>Makes the buffers; false when the GL refuses any of them (nothing is left made then).</summary>
    public bool Ensure(int width, int height, int samples, bool bloom)
    {
        if (drawFbo != 0 && width == Width && height == Height && samples == Samples && bloom == HasBloom)
        {
            return true;
        }

        Dispose();
        ClearErrors();
        Width = width;
        Height = height;
        Samples = samples;
        HasBloom = bloom;
        bool ok = MakeBuffers(reversed: ClipControl != null) || MakeBuffers(reversed: false);
        if (ok && bloom)
        {
            Half = Make(Math.Max(1, width / 2), Math.Max(1, height / 2));
            QuarterA = Make(Math.Max(1, width / 4), Math.Max(1, height / 4));
            QuarterB = Make(Math.Max(1, width / 4), Math.Max(1, height / 4));
            ok = Half.Id != 0 && QuarterA.Id != 0 && QuarterB.Id != 0;
        }

        ok = ok && GetError() == 0;
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Dispose();
        }

        return ok;
    }

    /// <summary>Binds the buffer the passes draw into (with reversed depth where it has it) and clears it: black, no glow, far depth.</summary>
    public void Begin()
    {
        Rlgl.EnableFramebuffer(drawFbo);
        if (ReversedDepth)
        {
            GlFunctions.ReversedDepth(true);
        }

        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Turns the multisampled picture into <see cref="Color"/> (nothing to do without samples); depth is GL's usual again.</summary>
    public void Resolve()
    {
        if (ReversedDepth)
        {
            GlFunctions.ReversedDepth(false);
        }

        if (Samples >= 2)
        {
            BindFramebuffer(ReadFramebuffer, drawFbo);
            BindFramebuffer(DrawFramebuffer, resolveFbo);
            BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, ColorBufferBit, Nearest);
        }

        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        DisposeBuffers();
        Free(Half);
        Free(QuarterA);
        Free(QuarterB);
        Half = QuarterA = QuarterB = default;
        Width = Height = Samples = 0;
        HasBloom = false;
        ReversedDepth = false;
    }

    private void DisposeBuffers()
    {
        if (colorRb != 0)
        {
            uint rb = colorRb;
            DeleteRenderbuffers(1, &rb);
            colorRb = 0;
        }

        // Unloading a framebuffer deletes its depth attachment too.
        if (drawFbo != 0 && drawFbo != resolveFbo)
        {
            Rlgl.UnloadFramebuffer(drawFbo);
        }

        drawFbo = 0;
        Free(Color);
        Color = default;
        resolveFbo = 0;
    }

    // The picture's colour and depth: multisampled render buffers resolved into a texture, or the texture itself
    // with a depth buffer. A float depth buffer (for reversed depth) the driver refuses is tried again as 24-bit.
    private bool MakeBuffers(bool reversed)
    {
        DisposeBuffers();
        ReversedDepth = reversed;
        ClearErrors();
        Color = Make(Width, Height);
        resolveFbo = Color.Id;
        if (Color.Id == 0)
        {
            return false;
        }

        if (Samples >= 2)
        {
            drawFbo = Rlgl.LoadFramebuffer();
            if (drawFbo == 0)
            {
                return false;
            }

            Rlgl.EnableFramebuffer(drawFbo);
            colorRb = Storage(Rgba8, ColorAttachment0);
        }
        else
        {
            drawFbo = Color.Id;
            Rlgl.EnableFramebuffer(drawFbo);
        }

        Storage(reversed ? DepthComponent32F : DepthComponent24, DepthAttachment);
        return CheckFramebufferStatus(Framebuffer) == FramebufferComplete && GetError() == 0;
    }

    // A render buffer of the target's size and samples, attached to the bound framebuffer (which deletes a depth
    // buffer with itself).
    private uint Storage(uint format, uint attachment)
    {
        uint rb;
        GenRenderbuffers(1, &rb);
        BindRenderbuffer(Renderbuffer, rb);
        RenderbufferStorageMultisample(Renderbuffer, Samples >= 2 ? Samples : 0, format, Width, Height);
        FramebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, rb);
        BindRenderbuffer(Renderbuffer, 0);
        return rb;
    }

    // A colour texture with its own framebuffer, filtered and clamped for the post passes to sample.
    private static RenderTexture2D Make(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return default;
        }

        uint tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(tex, TextureMinFilter, Linear);
        Rlgl.TextureParameters(tex, TextureMagFilter, Linear);
        Rlgl.TextureParameters(tex, TextureWrapS, ClampToEdge);
        Rlgl.TextureParameters(tex, TextureWrapT, ClampToEdge);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            return default;
        }

        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Raylib_cs.Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    private static void Free(RenderTexture2D t)
    {
        if (t.Id != 0)
        {
            Rlgl.UnloadFramebuffer(t.Id);
        }

        if (t.Texture.Id != 0)
        {
            Rlgl.UnloadTexture(t.Texture.Id);
        }
    }
}
