namespace Karo.Engine.Raylib;

/// <summary>Runs a runtime in a native window until it closes.</summary>
public static class WindowHost
{
    /// <summary>Opens the window, runs frames, closes. Returns the process exit code.</summary>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        Log.Error("The window backend is not built yet; use --headless.");
        return 1;
    }
}
