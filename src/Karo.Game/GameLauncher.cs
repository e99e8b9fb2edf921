using System.Diagnostics;
using Karo.Content;
using Karo.Engine;
using Karo.Engine.Raylib;
using Karo.Engine.Raylib.Audio;
using Karo.Engine.Raylib.UI;

namespace Karo.Game;

/// <summary>Builds the runtime, installs the content, loads the first scene and runs it.</summary>
internal static class GameLauncher
{
    public const int DefaultHeadlessFrames = 300;

    public static int Run(GameOptions options, TextWriter output, TextWriter error)
    {
        var logger = new Logger();
        logger.AddSink(new WriterLogSink(output, error));
        var folders = AppFolders.Resolve(options.ConfigDir, logger);
        using var logFile = options.Headless ? null : FileLogSink.Open(folders, DateTime.Now, logger);
        if (logFile is not null)
        {
            logger.AddSink(logFile);
        }

        using var runtime = new Runtime(new RuntimeOptions
        {
            Logger = logger,
            Folders = folders,
            IsMobilePlatform = options.Mobile,
        });
        try
        {
            GameContent.Install(runtime);
            if (!TryLoadScene(runtime, options.Scene, error, out int code))
            {
                return code;
            }

            if (options.RecordAudio is { } wav)
            {
                try
                {
                    runtime.Audio.StartRecording(wav);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine("error: " + ex.Message);
                    return ExitCodes.Failure;
                }
            }

            if (options.Headless)
            {
                return RunHeadless(runtime, options.Frames ?? DefaultHeadlessFrames, output);
            }

            if (options.RecordAudio is null)
            {
                // Without a sound device this logs one warning and the game runs silent.
                RaylibAudioOutput.Open(runtime.Audio, logger);
            }

            if (!WindowHost.OverlayPainters.Contains(UiPainter.Paint))
            {
                WindowHost.OverlayPainters.Add(UiPainter.Paint);
            }

            var app = runtime.Application;
            return WindowHost.Run(runtime, new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                ScreenshotPath = options.Screenshot,
                Frames = options.Frames,
                TargetFrameRate = app.TargetFrameRate,
                VSync = app.VSync,
                QualityIndex = runtime.Settings.HasKey("Quality") ? runtime.Settings.GetInt("Quality") : null,
                Mobile = options.Mobile,
            });
        }
        finally
        {
            if (options.RecordAudio is not null)
            {
                runtime.Audio.StopRecording();
            }

            logger.Flush();
        }
    }

    internal static bool TryLoadScene(Runtime runtime, string? scene, TextWriter error, out int code)
    {
        code = ExitCodes.Ok;
        var scenes = runtime.Scenes;
        if (scenes.BuildList.Count == 0)
        {
            error.WriteLine("error: the game has no scenes.");
            code = ExitCodes.Failure;
            return false;
        }

        try
        {
            if (scene is null)
            {
                scenes.Load(0);
            }
            else if (int.TryParse(scene, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
            {
                scenes.Load(index);
            }
            else
            {
                scenes.Load(scene);
            }

            return true;
        }
        catch (SceneNotFoundException ex)
        {
            error.WriteLine("error: " + ex.Message);
            code = ExitCodes.Usage;
            return false;
        }
    }

    private static int RunHeadless(Runtime runtime, int frames, TextWriter output)
    {
        // Nothing is shown, so nothing is culled, sorted or simulated for the eye.
        runtime.Rendering.SkipDrawing = true;
        var clock = Stopwatch.StartNew();
        runtime.StepFixed(frames);
        clock.Stop();
        double simulated = frames * runtime.Time.FixedDeltaTime;
        double wall = Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
        output.WriteLine(FormattableString.Invariant(
            $"Ran scene \"{runtime.Scenes.ActiveScene.Name}\" for {frames} frames ({simulated:0.00} s of game time) in {wall * 1000:0} ms: {simulated / wall:0.0}x real time."));
        return ExitCodes.Ok;
    }
}
