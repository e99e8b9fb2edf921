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
    /// <param name="canOpen">Tries to connect to an X display: none when the X library is missing.</param>
    internal static string? FindProblem(Func<string, string?> variable, Func<string, bool?> canOpen)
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
            false => $"The display '{display}' cannot be opened (no X server there, or access is refused), so the game window cannot open. " + Advice,
            null => "The X11 library (libX11.so.6) is not installed, so the game window cannot open. " + Advice,
            true => null,
        };
    }

    private static unsafe bool? CanOpenX(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            return null;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open) ||
                !NativeLibrary.TryGetExport(library, "XCloseDisplay", out nint close))
            {
                return null;
            }

            // A null name means "the DISPLAY variable", exactly what GLFW will use.
            nint connection = ((delegate* unmanaged<nint, nint>)open)(0);
            if (connection == 0)
            {
                return false;
            }

            _ = ((delegate* unmanaged<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }
}
