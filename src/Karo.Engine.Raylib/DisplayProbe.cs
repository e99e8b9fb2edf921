using System.Runtime.InteropServices;

namespace Karo.Engine.Raylib;

/// <summary>
/// Finds out, before the window is opened, whether there is a screen to open it on. The bundled GLFW talks
/// to X11 only, and without a display it does not fail cleanly: the process dies in native code.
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

    private static unsafe XDisplay? CanOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open) ||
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

            try
            {
                int opcode, firstEvent, firstError;
                fixed (byte* glx = "GLX\0"u8)
                {
                    return ((delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query)(connection, glx, &opcode, &firstEvent, &firstError) != 0
                        ? XDisplay.Usable
                        : XDisplay.WithoutOpenGl;
                }
            }
            finally
            {
                _ = ((delegate* unmanaged<nint, int>)close)(connection);
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
