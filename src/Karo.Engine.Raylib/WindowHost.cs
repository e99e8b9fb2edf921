using System.Diagnostics;
using Karo.Engine.Raylib.Input;
using Karo.Engine.Raylib.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Karo.Engine.Raylib;

/// <summary>Runs a runtime in a native window until it closes.</summary>
public static class WindowHost
{
    /// <summary>Opens the window, runs frames, closes. Returns the process exit code.</summary>
    public static int Run(Runtime runtime, WindowOptions options)
    {
        var world = runtime.Rendering;
        if (options.QualityIndex is int q)
        {
            world.QualityIndex = q;
        }

        bool timed = options.Frames is not null;
        // No multisampled window: the renderer multisamples its own off-screen picture, which it can remake when
        // the quality level changes, and falls back to an edge filter where the driver has no multisampling.
        var flags = ConfigFlags.ResizableWindow;

        // A run of a fixed number of frames (screenshots, smoke tests) goes as fast as it can.
        if (options.VSync && !timed)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.FindDisplayProblem() is { } problem)
        {
            Log.Error(problem);
            return 1;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        using var capture = new CaptureFolder();
        capture.Run(() => RL.InitWindow(options.Width ?? DisplayMode.Unknown.Width, options.Height ?? DisplayMode.Unknown.Height, options.Title));
        DisplayProbe.Release();
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display or no OpenGL 3.3).");
            return 1;
        }

        RL.SetExitKey(KeyboardKey.Null);
        var (width, height) = FitToDisplay(runtime, options);
        AwaitSize(width, height);
        int monitor = RL.GetCurrentMonitor();
        Log.Debug($"Window open: {RL.GetRenderWidth()}x{RL.GetRenderHeight()} (asked {width}x{height}) on a {RL.GetMonitorWidth(monitor)}x{RL.GetMonitorHeight(monitor)} display.");
        runtime.Logger.Flush();
        RL.SetTargetFPS(timed ? 0 : Math.Max(0, options.TargetFrameRate));

        var renderer = new RaylibRenderer();
        world.Backend = renderer;
        if (options.DebugDraw && !world.DebugDraw.IsOn)
        {
            world.DebugDraw.Toggle();
        }

        var previousDevice = runtime.Input.Device;
        IInputDevice device = new RaylibInputDevice();
        if (options.Mobile)
        {
            device = new MobileEmulationDevice(device);
        }

        runtime.Input.Device = device;
        int exit = 0;
        bool showStats = false;
        var clock = Stopwatch.StartNew();
        var requests = new DisplayRequests(runtime.Application, timed);
        try
        {
            int frame = 0;
            while (!RL.WindowShouldClose() && !runtime.Application.QuitRequested && !options.Stop.IsCancellationRequested)
            {
                if (RL.IsKeyPressed(KeyboardKey.F11) ||
                    (RL.IsKeyPressed(KeyboardKey.Enter) && (RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt))))
                {
                    RL.ToggleBorderlessWindowed();
                }

                // The window library saves its own capture on F12 as well, into a folder of ours that goes at the end.
                if (RL.IsKeyPressed(KeyboardKey.F12))
                {
                    SaveCapture(options.PicturesFolder);
                }

                // F3 belongs to the game (restart the scene).
                if (RL.IsKeyPressed(KeyboardKey.F6))
                {
                    showStats = !showStats;
                }

                if (RL.IsKeyPressed(KeyboardKey.F4))
                {
                    world.DebugDraw.Toggle();
                }

                requests.Apply(runtime.Application);

                // The game asks for a locked cursor (mouse look); the window follows the flag.
                bool locked = runtime.Application.CursorLocked;
                if (locked != RL.IsCursorHidden())
                {
                    if (locked)
                    {
                        RL.DisableCursor();
                    }
                    else
                    {
                        RL.EnableCursor();
                    }
                }

                // Timed runs step a steady 1/60 s so the picture does not depend on the machine's speed.
                float dt = timed ? 1f / 60f : (float)clock.Elapsed.TotalSeconds;
                clock.Restart();
                world.ScreenSize = new System.Numerics.Vector2(RL.GetRenderWidth(), RL.GetRenderHeight());
                int display = RL.GetCurrentMonitor();
                runtime.Application.DisplaySize = (RL.GetMonitorWidth(display), RL.GetMonitorHeight(display));
                RL.BeginDrawing();
                RL.ClearBackground(Color.Black);
                runtime.Frame(frame == 0 ? 0f : dt);
                Rlgl.SetCullFace(1);
                foreach (var paint in options.OverlayPainters)
                {
                    paint(runtime);
                }

                if (showStats)
                {
                    DrawStats($"{RL.GetFPS()} fps  {renderer.DrawCalls} draws  {world.Quality.Name}");
                }

                if (runtime.Application.PendingScreenshot is { } shot)
                {
                    runtime.Application.PendingScreenshot = null;
                    exit = SaveScreenshot(shot) ? exit : 1;
                }

                frame++;
                bool last = options.Frames is int n && frame >= n;
                if (last && options.ScreenshotPath is { } path && !SaveScreenshot(path))
                {
                    exit = 1;
                }

                RL.EndDrawing();
                if (last)
                {
                    break;
                }
            }
        }
        finally
        {
            if (!timed)
            {
                // Remembered for the next run; a display that cannot show it then opens windowed.
                bool full = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
                new DisplayMode(RL.GetScreenWidth(), RL.GetScreenHeight(), full).Save(runtime.Settings);
            }

            world.Backend = null;
            runtime.Input.Device = previousDevice;
            renderer.Dispose();
            RL.CloseWindow();
        }

        return exit;
    }

    /// <summary>
    /// The F6 read-out, over everything drawn before it: the UI pass leaves the depth test on, and text tested against
    /// the 3-D world's depth vanished behind whatever was near the camera (a cockpit's roof).
    /// </summary>
    private static void DrawStats(string text)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        RL.DrawRectangle(4, 4, RL.MeasureText(text, 20) + 8, 26, new Color(0, 0, 0, 160));
        RL.DrawText(text, 8, 8, 20, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Sizes, places and (when asked) fills the display with the window; returns its drawing size.</summary>
    private static (int Width, int Height) FitToDisplay(Runtime runtime, WindowOptions options)
    {
        int monitor = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
        bool known = mw > 0 && mh > 0;
        var chosen = options.Width is not null || options.Height is not null
            ? DisplayMode.Fit(new DisplayMode(options.Width ?? DisplayMode.Unknown.Width, options.Height ?? DisplayMode.Unknown.Height, false), mw, mh, runtime.Logger, "requested window size")
            : options.Frames is null ? DisplayMode.Fit(DisplayMode.Load(runtime.Settings), mw, mh, runtime.Logger) : null;
        var mode = chosen ?? DisplayMode.DefaultWindow(mw, mh);
        if (RL.GetScreenWidth() != mode.Width || RL.GetScreenHeight() != mode.Height)
        {
            RL.SetWindowSize(mode.Width, mode.Height);
        }

        if (known)
        {
            RL.SetWindowPosition(Math.Max(0, (mw - mode.Width) / 2), Math.Max(0, (mh - mode.Height) / 2));
        }

        if (!mode.Fullscreen && !options.Fullscreen)
        {
            return (mode.Width, mode.Height);
        }

        if (!known)
        {
            Log.Warning("Fullscreen is not available on this display; staying windowed.");
            return (mode.Width, mode.Height);
        }

        RL.ToggleBorderlessWindowed();
        return (mw, mh);
    }

    /// <summary>
    /// The window system applies a new size a moment after it is asked for, and raylib sets its viewport only
    /// when it hears of it: a frame drawn before that lands off by the difference. Waits a little for the news.
    /// </summary>
    private static void AwaitSize(int width, int height)
    {
        for (int i = 0; i < 50 && (RL.GetRenderWidth() != width || RL.GetRenderHeight() != height); i++)
        {
            RL.WaitTime(0.01);
            RL.PollInputEvents();
        }
    }

    /// <summary>A screenshot the player took: a time-stamped file in the pictures folder, never over another.</summary>
    private static void SaveCapture(string? folder)
    {
        if (folder is null)
        {
            Log.Warning("Screenshots cannot be saved this run: there is no folder for them.");
            return;
        }

        string stem = Path.Combine(folder, "karo-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        string path = stem + ".png";
        for (int n = 2; File.Exists(path); n++)
        {
            path = $"{stem}-{n}.png";
        }

        SaveScreenshot(path);
    }

    private static bool SaveScreenshot(string path)
    {
        // raylib's TakeScreenshot keeps only the file name; read the frame and write it where asked, under a
        // temporary name first so a failed write leaves nothing.
        OutputFile file;
        try
        {
            file = OutputFile.Begin(path);
        }
        catch (IOException ex)
        {
            Log.Error($"Screenshot not saved: {ex.Message}.");
            return false;
        }

        using (file)
        {
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, file.TemporaryPath);
            RL.UnloadImage(image);
            try
            {
                if (ok)
                {
                    file.Commit();
                    Log.Info($"Screenshot saved to {file.Path}");
                    return true;
                }
            }
            catch (IOException ex)
            {
                Log.Error($"Screenshot not saved: {ex.Message}.");
                return false;
            }

            Log.Error($"Screenshot could not be written to {file.Path}");
            return false;
        }
    }
}
