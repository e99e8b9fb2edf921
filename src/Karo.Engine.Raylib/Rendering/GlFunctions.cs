using System.Runtime.InteropServices;
using System.Text;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// The few OpenGL entry points raylib does not wrap (multisampled render buffers, framebuffer blits), fetched from
/// the system's GL library for the window's context. <see cref="Load"/> is false where any is missing; the renderer
/// then draws straight into the window as before.
/// </summary>
internal static unsafe class GlFunctions
{
    public const uint Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Renderbuffer = 0x8D41;
    public const uint ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, FramebufferComplete = 0x8CD5;
    public const uint Rgba8 = 0x8058, DepthComponent24 = 0x81A6, DepthComponent32F = 0x8CAC, ColorBufferBit = 0x4000, Nearest = 0x2600, MaxSamples = 0x8D57;
    public const uint LowerLeft = 0x8CA1, NegativeOneToOne = 0x935E, ZeroToOne = 0x935F, Lequal = 0x0203, Gequal = 0x0206;
    public const int TextureMagFilter = 0x2800, TextureMinFilter = 0x2801, TextureWrapS = 0x2802, TextureWrapT = 0x2803, Linear = 0x2601, ClampToEdge = 0x812F;
    public const int Zero = 0, One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    private static bool tried;
    private static bool loaded;

    public static delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public static delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<uint, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint> GetError;
    public static delegate* unmanaged<uint, void> DepthFunc;
    public static delegate* unmanaged<double, void> ClearDepth;

    /// <summary>GL 4.5 (or its extension) only: none where the driver lacks it; depth then stays as raylib has it.</summary>
    public static delegate* unmanaged<uint, uint, void> ClipControl;

    /// <summary>Fetches the entry points once, with the window's GL context current; false where any is missing.</summary>
    public static bool Load()
    {
        if (tried)
        {
            return loaded;
        }

        tried = true;
        var resolve = Resolver();
        if (resolve is null)
        {
            return false;
        }

        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)resolve("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)resolve("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)resolve("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)resolve("glRenderbufferStorageMultisample");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)resolve("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)resolve("glCheckFramebufferStatus");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)resolve("glBindFramebuffer");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)resolve("glBlitFramebuffer");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)resolve("glGetIntegerv");
        GetError = (delegate* unmanaged<uint>)resolve("glGetError");
        DepthFunc = (delegate* unmanaged<uint, void>)resolve("glDepthFunc");
        ClearDepth = (delegate* unmanaged<double, void>)resolve("glClearDepth");
        ClipControl = (delegate* unmanaged<uint, uint, void>)resolve("glClipControl");
        loaded = GenRenderbuffers != null && DeleteRenderbuffers != null && BindRenderbuffer != null && RenderbufferStorageMultisample != null &&
            FramebufferRenderbuffer != null && CheckFramebufferStatus != null && BindFramebuffer != null && BlitFramebuffer != null &&
            GetIntegerv != null && GetError != null && DepthFunc != null && ClearDepth != null;
        return loaded;
    }

    /// <summary>Most samples per pixel the GL offers for render buffers (0 before <see cref="Load"/> succeeds).</summary>
    public static int QueryMaxSamples()
    {
        if (!loaded)
        {
            return 0;
        }

        int v = 0;
        GetIntegerv(MaxSamples, &v);
        return GetError() == 0 ? v : 0;
    }

    /// <summary>Drops any GL error left from earlier calls, so the next check sees only its own.</summary>
    public static void ClearErrors()
    {
        for (int i = 0; i < 16 && GetError() != 0; i++)
        {
        }
    }

    /// <summary>
    /// Depth from 1 at the near plane to 0 at the far one, in a float buffer: the float's fine steps near 0 then fall
    /// where the perspective's coarse ones are, so flat things a few millimetres apart stay apart far away. Off puts
    /// back GL's usual depth for everything else (the shadow map, the window).
    /// </summary>
    public static void ReversedDepth(bool on)
    {
        ClipControl(LowerLeft, on ? ZeroToOne : NegativeOneToOne);
        ClearDepth(on ? 0.0 : 1.0);
        DepthFunc(on ? Gequal : Lequal);
    }

    // GL 1.1 functions are exports of the GL library itself; later ones come from the window system's lookup.
    private static Func<string, nint>? Resolver()
    {
        if (OperatingSystem.IsWindows())
        {
            if (!NativeLibrary.TryLoad("opengl32.dll", out var lib) || !NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var wgl))
            {
                return null;
            }

            var lookup = (delegate* unmanaged<byte*, nint>)wgl;
            return name =>
            {
                nint p = Ask(lookup, name);

                // wglGetProcAddress answers 1, 2, 3 or -1 for "not here" on some drivers.
                return p is > 3 || p < -1 ? p : NativeLibrary.TryGetExport(lib, name, out var e) ? e : 0;
            };
        }

        if (OperatingSystem.IsMacOS())
        {
            return NativeLibrary.TryLoad("/System/Library/Frameworks/OpenGL.framework/OpenGL", out var mac)
                ? name => NativeLibrary.TryGetExport(mac, name, out var e) ? e : 0
                : null;
        }

        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) ||
            !(NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var glx) || NativeLibrary.TryGetExport(gl, "glXGetProcAddress", out glx)))
        {
            return null;
        }

        var get = (delegate* unmanaged<byte*, nint>)glx;
        return name => Ask(get, name);
    }

    private static nint Ask(delegate* unmanaged<byte*, nint> lookup, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return lookup(p);
        }
    }
}
