using System.Runtime.InteropServices;

namespace Karo.Engine.Raylib;

/// <summary>
/// Finds out, before the window is opened, whether there is a screen to open it on. The bundled GLFW talks
/// to X11 only, and without a display it does not fail cleanly: the process dies in native code.
/// A probe that finds the display keeps its connection until <see cref="Release"/>: an X server resets when its
/// last client leaves, and a window opened during that reset finds no display.
/// </summary>
public static class DisplayProbe
{
    private const string Advice = "Use --headless to run without a window, or run under a virtual screen such as xvfb-run.";

    /// <summary>Why no window can be opened here, or none when a display is there (or the system is not X11-based).</summary>
    public static string? FindProblem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? FindProblem(Environment.GetEnvironmentVariable, CanOpenX)
            : null;

    /// <param name="variable">Reads an environment variable.</param>
    /// <param name="canOpen">Tries to connect to an X display: what it found, or none when the X library is missing.</param>
    internal static string? FindProblem(Func<string, string?> variable, Func<string, XDisplay?> canOpen)
    {
        string? display = variable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(variable("WAYLAND_DISPLAY"))
                ? "No display found (DISPLAY is not set), so the game window cannot open. " + Advice
                : "No X display found (DISPLAY is not set): the game window needs X11, which a Wayland desktop provides through XWayland. " + Advice;
        }

        return canOpen(display) switch
        {
            XDisplay.Unreachable => $"The display '{display}' cannot be opened (no X server there, or access is refused), so the game window cannot open. " + Advice,
            XDisplay.WithoutOpenGl => $"The display '{display}' has no OpenGL (its X server lacks the GLX extension), so the game window cannot open. " + Advice,
            null => "The X11 library (libX11.so.6) is not installed, so the game window cannot open. " + Advice,
            _ => null,
        };
    }

    /// <summary>What a connection to the X display found.</summary>
    internal enum XDisplay
    {
        Usable,
        Unreachable,

        /// <summary>Connected, but the window library needs GLX for its GL context and dies in native code without it.</summary>
        WithoutOpenGl,
    }

    private static nint held;
    private static nint heldClose;

    /// <summary>Closes the connection the last probe kept; call it once the window is open.</summary>
    public static unsafe void Release()
    {
        nint connection = Interlocked.Exchange(ref held, 0);
        if (connection != 0)
        {
            _ = ((delegate* unmanaged<nint, int>)heldClose)(connection);
        }
    }

    private static unsafe XDisplay? CanOpenX(string display)
    {
        // The library stays loaded: the window library uses it too, and a kept connection needs it.
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library) ||
            !NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open) ||
            !NativeLibrary.TryGetExport(library, "XCloseDisplay", out nint close) ||
            !NativeLibrary.TryGetExport(library, "XQueryExtension", out nint query))
        {
            return null;
        }

        // A null name means "the DISPLAY variable", exactly what GLFW will use.
        nint connection = ((delegate* unmanaged<nint, nint>)open)(0);
        if (connection == 0)
        {
            return XDisplay.Unreachable;
        }

        int opcode, firstEvent, firstError;
        bool glx;
        fixed (byte* name = "GLX\0"u8)
        {
            glx = ((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(connection, name, &opcode, &firstEvent, &firstError) != 0;
        }

        if (!glx)
        {
            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return XDisplay.WithoutOpenGl;
        }

        // The new connection is open before the older one closes, so the server never sees its last client go.
        heldClose = close;
        nint older = Interlocked.Exchange(ref held, connection);
        if (older != 0)
        {
            _ = ((delegate* unmanaged<nint, int>)close)(older);
        }

        return XDisplay.Usable;
    }
}
