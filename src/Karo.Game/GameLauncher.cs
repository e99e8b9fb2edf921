using System.Diagnostics;
using Karo.Content;
using Karo.Content.Replay;
using Karo.Engine;
using Karo.Engine.Raylib;
using Karo.Engine.Raylib.Audio;
using Karo.Engine.Raylib.UI;
using Karo.Game.Checks;
using Karo.Game.Replay;

namespace Karo.Game;

/// <summary>Builds the runtime, installs the content, loads the first scene and runs it.</summary>
internal static class GameLauncher
{
    /// <summary>
    /// Without a window to close, a headless run needs an end of its own. The help text of --frames
    /// states the same number and has to change with it.
    /// </summary>
    public const int DefaultHeadlessFrames = 300;

    public static int Run(GameOptions options, TextWriter output, TextWriter error)
    {
        // Caught before anything is written, so a stop at any moment goes through the normal shutdown.
        using var signals = ShutdownSignals.Register();
        // The inner Run disposes its runtime and log file before it returns, so the signals stay
        // registered until that shutdown is over.
        return Run(options, output, error, DisplayProbe.FindProblem, signals);
    }

    /// <param name="started">Called once the scene is loaded, before the first frame (tests reach the run's inside through it).</param>
    internal static int Run(GameOptions options, TextWriter output, TextWriter error, Func<string?> findDisplayProblem, ShutdownSignals signals, Action<Runtime>? started = null)
    {
        var logger = new Logger();
        logger.AddSink(new WriterLogSink(output, error));
        var recent = new RecentLogSink(CrashReport.LogLines);
        logger.AddSink(recent);
        var folders = AppFolders.Resolve(options.ConfigDir, logger);
        using var logFile = options.Headless ? null : FileLogSink.Open(folders, DateTime.Now, logger);
        if (logFile is not null)
        {
            logger.AddSink(logFile);
        }

        // Without a screen the window library crashes the process, so find out first.
        if (!options.Headless && findDisplayProblem() is { } problem)
        {
            logger.Write(LogLevel.Error, problem);
            logger.Flush();
            return ExitCodes.Failure;
        }

        using var runtime = new Runtime(new RuntimeOptions
        {
            Logger = logger,
            Folders = folders,
            IsMobilePlatform = options.Mobile,
            Seed = options.Seed,
        });
        OutputFile? recording = null;
        TelemetryFile? telemetry = null;
        int code;
        try
        {
            // A replay brings its own seed, and --seed cannot come with it.
            if (options.Replay is null)
            {
                logger.Write(LogLevel.Info, $"Random seed {runtime.Seed} (--seed repeats it)");
            }

            if (options.Telemetry is { } csv && !TelemetryFile.TryStart(runtime, csv, logger, out telemetry))
            {
                return ExitCodes.Failure;
            }

            if (options.RecordAudio is { } wav && !TryStartRecording(runtime, wav, logger, out recording))
            {
                telemetry?.Dispose();
                return ExitCodes.Failure;
            }

            TelemetrySession.Of(runtime).OverlayShown = options.TelemetryOverlay;
            code = Play(runtime, options, output, error, findDisplayProblem, signals, started);
        }
        catch (IOException ex) when (recording is not null && runtime.Audio.IsRecording)
        {
            // The mix is written every frame; a disk that fills up ends the run here.
            logger.Write(LogLevel.Error, $"--record-audio: cannot write '{recording.Path}': {FileProblem.Describe(ex)}.");
            code = ExitCodes.Failure;
        }
        catch (Exception ex) when (!System.Diagnostics.Debugger.IsAttached)
        {
            runtime.GetSystem<DriveRecorder>()?.Abandon();
            logFile?.Write(LogLevel.Error, ex.ToString());
            logger.Flush();
            code = CrashReport.Write(ex, new CrashReport.Context(options.CommandLine, folders, recent, runtime.Scenes.ActiveScene.Name, runtime.Seed), error, DateTime.Now, SaveSettings(runtime));
        }

        // A run stopped by Ctrl+C ends cleanly too, and its recording is what the player asked for.
        bool keep = code == ExitCodes.Ok || (signals.Received is not null && code == signals.ExitCode);
        if (recording is not null && !FinishRecording(runtime, recording, keep, logger))
        {
            code = ExitCodes.Failure;
        }

        if (telemetry is not null)
        {
            if (!telemetry.Finish(keep, logger))
            {
                code = ExitCodes.Failure;
            }

            telemetry.Dispose();
        }

        logger.Flush();
        return code;
    }

    private static int Play(Runtime runtime, GameOptions options, TextWriter output, TextWriter error, Func<string?> findDisplayProblem, ShutdownSignals signals, Action<Runtime>? started)
    {
        var logger = runtime.Logger;
        GameContent.Install(runtime);
        using var online = Karo.Net.Play.OnlineRaces.Install(runtime, options.SearchTargets, options.HostAddress, Karo.Net.NetVersion.DefaultPort);
        online.AutoDrive = options.OnlineAutoDrive;
        DrivePlayback? playback = null;
        DriveRecorder? recorder = null;
        if (options.Join is not null || options.HostRace)
        {
            if ((options.HostRace ? online.Host() : online.Join(options.Join!)) is { } refused)
            {
                error.WriteLine("error: " + refused);
                return ExitCodes.Failure;
            }
        }
        else if (options.Replay is { } replay)
        {
            if (!ReplayStart.TryStart(runtime, replay, options, error, out playback))
            {
                return ExitCodes.Failure;
            }
        }
        else
        {
            // Every drive in the window is kept in the replays folder; headless, only the one asked for.
            if (!options.Headless || options.RecordReplay is not null)
            {
                recorder = DriveRecorder.Install(runtime, options.Headless ? null : ReplayStart.Folder(runtime.Folders), options.RecordReplay);
            }

            // The race check starts where a player sets up a race.
            if (!TryLoadScene(runtime, options.RaceCheck ? Karo.Content.Frontend.FrontendScreens.RaceSetup : options.Scene ?? (options.TuningCheck ? TuningCheckStart.Scene : null), error, out int code))
            {
                return code;
            }
        }

        var tuningCheck = options.TuningCheck ? TuningCheckStart.Add(options) : null;

        if (options.DriveCheck)
        {
            new SceneObject("DriveCheck").AddComponent<DriveCheck>();
        }

        var tour = options.MenuCheck || options.PauseCheck || options.RaceCheck ? MenuCheckStart.Add(options) : null;

        started?.Invoke(runtime);
        if (options.Headless)
        {
            if (playback is not null)
            {
                ReplayStart.RunHeadless(runtime, playback, options.Frames, output, signals.Token);
            }
            else
            {
                RunHeadless(runtime, options.Frames ?? DefaultHeadlessFrames, output, signals.Token);
            }

            recorder?.Finish();
            return Stopped(signals, runtime) ?? ExitCodes.Ok;
        }

        if (options.RecordAudio is null)
        {
            // Without a sound device this logs one warning and the game runs silent.
            RaylibAudioOutput.Open(runtime.Audio, logger);
        }

        var app = runtime.Application;
        int exit = WindowHost.Run(runtime, new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.CheckTakesScreenshots ? null : options.Screenshot,
            Frames = options.Frames,
            TargetFrameRate = app.TargetFrameRate,
            VSync = app.VSync,
            QualityIndex = runtime.Settings.HasKey("Quality") ? runtime.Settings.GetInt("Quality") : null,
            Mobile = options.Mobile,
            DebugDraw = options.DebugDraw,
            OverlayPainters = [UiPainter.Paint],
            FindDisplayProblem = findDisplayProblem,
            PicturesFolder = runtime.Folders.PicturesFolder,
            Stop = signals.Token,
        });

        // The drive under way when the window closed (or a signal came) is kept too.
        recorder?.Finish();

        // A check that failed or did not get to its end must not end the run as done.
        bool failed = tuningCheck is { Passed: false } || tour is { GaveUp: true };
        return Stopped(signals, runtime) ?? (failed && exit == ExitCodes.Ok ? ExitCodes.Failure : exit);
    }

    // Saved before the report is written: the report is for us, the settings are the player's.
    private static string SaveSettings(Runtime runtime)
    {
        try
        {
            var settings = runtime.Settings;
            if (!settings.HasUnsavedChanges)
            {
                return "no settings were changed";
            }

            return settings.Save() ? "the settings were saved" : "the settings could not be saved";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return "the settings could not be saved";
        }
    }

    // Written under a temporary name from the first frame; see FinishRecording.
    private static bool TryStartRecording(Runtime runtime, string path, Logger logger, out OutputFile? recording)
    {
        recording = null;
        try
        {
            recording = OutputFile.Begin(path);
            runtime.Audio.StartRecording(recording.TemporaryPath);
            return true;
        }
        catch (IOException ex)
        {
            string reason = recording is null ? ex.Message : $"cannot write '{recording.Path}': {FileProblem.Describe(ex.InnerException ?? ex)}";
            recording?.Dispose();
            recording = null;
            logger.Write(LogLevel.Error, "--record-audio: " + reason.TrimEnd('.') + ".");
            return false;
        }
    }

    // A recording is put in place only when the run ended well and the file was finished; else nothing is left.
    private static bool FinishRecording(Runtime runtime, OutputFile recording, bool keep, Logger logger)
    {
        try
        {
            runtime.Audio.StopRecording();
            if (keep)
            {
                recording.Commit();
            }

            return true;
        }
        catch (IOException ex)
        {
            if (keep)
            {
                logger.Write(LogLevel.Error, $"--record-audio: cannot write '{recording.Path}': {FileProblem.Describe(ex)}.");
            }

            return false;
        }
        finally
        {
            recording.Dispose();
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
                scenes.Load(GameContent.StartScene);
            }
            else if (int.TryParse(scene, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
            {
                // A player may type the position the scene list shows instead of its name.
                scenes.Load(index);
            }
            else
            {
                // Players type names in any case; an exact match still wins over a differently cased one.
                var named = scenes.IndexOf(scene) >= 0 ? null
                    : scenes.BuildList.Where(d => string.Equals(d.Name, scene, StringComparison.OrdinalIgnoreCase)).Take(2).ToList();
                scenes.Load(named is [var only] ? only.Name : scene);
            }

            return true;
        }
        catch (SceneNotFoundException ex)
        {
            code = UsageErrors.Refuse(error, ex.Message);
            return false;
        }
        catch (InvalidDataException ex)
        {
            // Data the scene cannot do without (no car file left): one line to the console and the run's log.
            runtime.Logger.Write(LogLevel.Error, ex.Message);
            code = ExitCodes.Usage;
            return false;
        }
    }

    /// <summary>The exit code of a run a signal stopped, after saying so; none when no signal came.</summary>
    private static int? Stopped(ShutdownSignals signals, Runtime runtime)
    {
        if (signals.Received is not { } signal)
        {
            return null;
        }

        // A settings file the store may not write (one from a newer game, a folder in its place) was said at start.
        runtime.Logger.Write(LogLevel.Info, runtime.Settings.CanSave
            ? $"Stopped by {signal}; the settings are saved on the way out."
            : $"Stopped by {signal}.");
        return signals.ExitCode;
    }

    private static void RunHeadless(Runtime runtime, int requested, TextWriter output, CancellationToken stop)
    {
        // Nothing is shown, so nothing is culled, sorted or simulated for the eye.
        runtime.Rendering.SkipDrawing = true;
        var clock = Stopwatch.StartNew();
        int frames = 0;
        for (; frames < requested && !stop.IsCancellationRequested; frames++)
        {
            // Steps follow each other without waiting for real time; the stop token is read
            // between them, so a signal lets the current frame finish.
            runtime.StepFixed(1);
        }

        clock.Stop();
        double simulated = frames * runtime.Time.FixedDeltaTime;
        // The floor keeps the division below finite: a run stopped before its first frame reports
        // 0.0x even if the clock reads zero.
        double wall = Math.Max(clock.Elapsed.TotalSeconds, 1e-9);
        output.WriteLine(FormattableString.Invariant(
            $"Ran scene \"{runtime.Scenes.ActiveScene.Name}\" for {frames} frame{(frames == 1 ? "" : "s")} ({simulated:0.00} s of game time) in {wall * 1000:0} ms: {simulated / wall:0.0}x real time."));
    }
}
