/*
 * Turns the argument array into an exit code. The outer Run wraps the two output streams and calls
 * the inner Run, which declares the options, adds the sub-commands, parses, and invokes whichever
 * command was named. For the root command, the action first refuses bad values and clashing
 * options, then probes the output paths, then reads a replay, and only then passes a GameOptions
 * to GameLauncher.Run. Each check returns at its first problem, so their order decides which
 * message appears when several apply. Sub-commands share the writers but go through none of the
 * root action's checks.
 */
using System.CommandLine;
using Karo.Engine;

namespace Karo.Game;

/// <summary>The options and commands of the game executable.</summary>
internal static class GameCommandLine
{
    /// <summary>
    /// A null writer means the console's own stream; passing writers lets a caller capture both
    /// outputs. The result is the inner Run's exit code, unless standard output failed.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var stdout = new TerminalWriter(output ?? Console.Out);
        var stderr = new TerminalWriter(error ?? Console.Error);
        int code = Run(args, stdout, stderr);
        stdout.Flush();
        // Looked at after the flush, so a failure that only shows when buffered text is pushed out
        // counts too.
        if (stdout.Failure is { } failure)
        {
            // Said on the error stream, which may still be writable (standard output sent to a full disk).
            stderr.WriteLine($"error: the output cannot be written ({FileProblem.Describe(failure)}).");
            stderr.Flush();
            // Lost output turns success into failure (0 becomes 1), but a code that already tells
            // of a problem is kept: a crash still returns 3.
            return code == ExitCodes.Ok ? ExitCodes.Failure : code;
        }

        stderr.Flush();
        return code;
    }

    /// <summary>Why the scripted checks asked for cannot run as asked, or none: a check that did not run must not pass.</summary>
    internal static string? ScriptedCheckProblem(bool drive, bool menu, bool pause, bool headless, bool scene, int? frames, bool tuning = false, bool race = false)
    {
        // The first script asked for, in this fixed order, is the one named in the messages: with
        // menu and race both set it is "--menu-check". Tuning is left out because the branch below
        // handles it.
        string? first = drive ? "--drive-check" : menu ? "--menu-check" : pause ? "--pause-check" : race ? "--race-check" : null;
        // This branch returns either way, so the scene and frame rules further down never apply to
        // tuning: it may be combined with --scene and with any accepted --frames.
        if (tuning)
        {
            if (first is not null)
            {
                return $"--tuning-check and {first} are separate scripts; run one at a time.";
            }

            return headless ? "--tuning-check drives the game in its window and cannot be used with --headless." : null;
        }

        // No script was asked for, so the remaining rules have nothing to guard.
        if (first is null)
        {
            return null;
        }

        if (headless)
        {
            return $"{first} drives the game in its window and cannot be used with --headless.";
        }

        // Counted because `first` holds one name only and would hide a second script: drive plus
        // race gives 2 and is refused.
        if ((drive ? 1 : 0) + (menu ? 1 : 0) + (pause ? 1 : 0) + (race ? 1 : 0) > 1)
        {
            return "--drive-check, --menu-check, --pause-check and --race-check are separate scripts; run one at a time.";
        }

        // Exactly one script is left after the count above, so `first` is the menu or pause check
        // here. The drive check passes, as it can run in a named scene.
        if ((menu || pause) && scene)
        {
            return $"{first} starts at the boot screen and cannot be used with --scene.";
        }

        if (race && scene)
        {
            return "--race-check starts at the race setup and cannot be used with --scene.";
        }

        // Whatever the number is, even a large one, a frame limit could end the run before the
        // race does.
        if (race && frames is not null)
        {
            return "--race-check runs until its race is over and cannot be used with --frames.";
        }

        // Taken from the script's own constants, so the limit and the numbers in the message
        // follow when the script's length changes.
        const int driveFrames = Karo.Content.Player.DriveScript.SettleFrames + Karo.Content.Player.DriveScript.MeasuredFrames;
        // With no --frames the value is null and the comparison is false, so an unlimited run
        // passes; exactly driveFrames is enough.
        if (drive && frames < driveFrames)
        {
            return $"--drive-check needs at least {driveFrames} frames ({Karo.Content.Player.DriveScript.SettleFrames} to settle, {Karo.Content.Player.DriveScript.MeasuredFrames} measured), not {frames}.";
        }

        return null;
    }

    // A replay brings its own scene, seed and inputs: an option that would change them cannot come with it.
    private static string? ReplayProblem(ParseResult r, Option[] clashing) =>
        clashing.FirstOrDefault(o => r.GetResult(o) is { Implicit: false }) is { } given
            ? $"--replay plays the drive its file holds; {given.Name} cannot be given with it."
            : null;

    /// <summary>
    /// Parsing problems return before any action runs, so nothing is started for a command line
    /// that does not parse. Takes TerminalWriter for both streams, the same instances the outer Run
    /// flushes afterwards.
    /// </summary>
    private static int Run(string[] args, TerminalWriter output, TerminalWriter error)
    {
        var scene = new Option<string?>("--scene") { Description = "Scene to start, by name or build-list position (default: the first scene)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, audio device or input; steps the scene and exits." };
        // Nullable, so that "not given" stays distinct from every number; the checks below let
        // null through and GameOptions receives it as it is.
        var frames = new Option<int?>("--frames") { Description = "Number of frames to run, then exit (headless default: 300).", CustomParser = UsageErrors.WholeNumber };
        var configDir = new Option<string?>("--config-dir") { Description = "Folder for the settings file and the run logs (in its logs folder) instead of the per-user folders." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG to this file and exit (with --frames)." };
        var mobile = new Option<bool>("--mobile") { Description = "Act as the mobile platform: the touch controls appear, the left mouse button is a finger, keypad 4 / 6 tilt the device left / right, Page Up / Page Down forward / back." };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Render the game's sound to this WAV file (headless, in game time)." };
        var telemetry = new Option<string?>("--telemetry") { Description = "Write the player's telemetry to this CSV file: a row per fixed step (0.02 s), each column's unit in the header." };
        var telemetryOverlay = new Option<bool>("--telemetry-overlay") { Description = "Start with the telemetry overlay on (F5 toggles it)." };
        var width = new Option<int?>("--width") { Description = "Window width in pixels.", CustomParser = UsageErrors.WholeNumber };
        var height = new Option<int?>("--height") { Description = "Window height in pixels.", CustomParser = UsageErrors.WholeNumber };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen." };
        var seed = SeedOption.Create("without it one is picked and logged.");
        var debugDraw = new Option<bool>("--debug-draw") { Description = "Start with the debug overlay on: wheel rays, contacts, suspension, colliders, triggers, centres of mass (F4 toggles it)." };

        var driveCheck = new Option<bool>("--drive-check") { Description = "Drive the player's car by script (throttle, steer, brake, change view twice) and log frame time and allocations." };

        var menuCheck = new Option<bool>("--menu-check") { Description = "Tour the front end by script: boot screen, main menu, the Race, the pause menu, back to the menu, quit; with --screenshot FILE each screen is saved as FILE-<screen>.png." };

        var pauseCheck = new Option<bool>("--pause-check") { Description = "Pause every scene of the main menu by script: Escape, the pointer over the menu, Escape to resume, Escape and \"Main menu\"; with --screenshot FILE each pause is saved as FILE-<scene>-pause.png." };

        var raceCheck = new Option<bool>("--race-check") { Description = "Race one lap by script: the race setup, the start lights, a lap driven by the race driver for the player, the results and the records file; with --screenshot FILE the steps are saved as FILE-setup.png, -lights, -racing and -results." };

        var replay = new Option<string?>("--replay") { Description = "Play a drive's replay in the window: Space pauses, Down and Up slow it down and speed it up again, Left and Right skip 10 s, C changes the camera (chase, cockpit, free); with --headless it plays as recorded and prints its checksum." };

        // Only modifies --replay, so it is missing from both ScriptedCheckProblem and the list of
        // options that clash with a replay; the action has its own check for it.
        var replayCheck = new Option<bool>("--replay-check") { Description = "With --replay: go through the replay viewer by script (play, slow motion, pause, 10 s ahead and back, the three cameras); with --screenshot FILE each step is saved as FILE-<step>.png." };

        var recordReplay = new Option<string?>("--record-replay") { Description = "Write the replay of the first drive to this file (every drive's is kept in the replays folder of the state folder anyway; headless, only with this)." };

        var tuningCheck = new Option<bool>("--tuning-check") { Description = "Edit a copy of the player's car file by script while it drives (more torque, then a bad value) and log the change taking effect beside what the data predicts; with --screenshot FILE the lines on screen are saved as FILE-reloaded.png and FILE-refused.png." };

        var root = new RootCommand("Karo: drive cars, trucks and bikes.");
        // The default goes through the same parsing in the action as a typed value, so the search
        // targets come from one path.
        var discover = new Option<string>("--discover") { Description = "Where \"Online race\" looks for races: HOST or HOST:PORT items separated by commas, \"lan\" for the whole local network (default: 127.0.0.1, this machine).", DefaultValueFactory = _ => "127.0.0.1" };
        var hostAddress = new Option<string>("--host-address") { Description = "Local address a race hosted from the lobby listens on (default 0.0.0.0, every network; 127.0.0.1 keeps it to this machine).", DefaultValueFactory = _ => "0.0.0.0" };
        var join = new Option<string?>("--join") { Description = "Join the online race at HOST or HOST:PORT at once, instead of the boot screen." };
        var hostRace = new Option<bool>("--host-race") { Description = "Host an online race at once and join it, instead of the boot screen." };
        var autoDrive = new Option<bool>("--online-autodrive") { Description = "In an online race, let a driver that follows the racing line drive the player's car (for checks)." };
        // An option declared above is recognised only if it is listed here; a new one left out
        // would be reported as unknown. They belong to the root command, so sub-commands do not
        // accept them.
        foreach (var o in new Option[] { scene, headless, frames, configDir, screenshot, mobile, recordAudio, telemetry, telemetryOverlay, width, height, fullscreen, seed, debugDraw, driveCheck, menuCheck, pauseCheck, raceCheck, tuningCheck, replay, replayCheck, recordReplay, discover, hostAddress, join, hostRace, autoDrive })
        {
            root.Options.Add(o);
        }

        // Runs from Invoke at the end of this method, and only when no sub-command was named. Its
        // return value becomes the exit code.
        root.SetAction(r =>
        {
            var err = error;
            // A null does not match the pattern, so leaving the option out passes while 0 and
            // negative numbers are refused.
            if (r.GetValue(frames) is < 1)
            {
                return UsageErrors.Refuse(err, $"--frames must be at least 1, not {r.GetValue(frames)}.");
            }

            // Each size is tested on its own, and one left out passes: 63 is refused, 64 is
            // accepted.
            if (r.GetValue(width) is < 64 || r.GetValue(height) is < 64)
            {
                return UsageErrors.Refuse(err, "--width and --height must be at least 64 pixels.");
            }

            // The arguments are mostly bools matched by position, so a swapped pair would still
            // compile. The order is drive, menu, pause, headless, scene given, frames, tuning,
            // race.
            if (ScriptedCheckProblem(r.GetValue(driveCheck), r.GetValue(menuCheck), r.GetValue(pauseCheck), r.GetValue(headless), r.GetValue(scene) is not null, r.GetValue(frames), r.GetValue(tuningCheck), r.GetValue(raceCheck)) is { } check)
            {
                return UsageErrors.Refuse(err, check);
            }

            // A null result means the text could not be understood, with the reason in
            // searchProblem; otherwise `targets` stays in scope and goes into GameOptions below.
            if (Karo.Net.Links.RaceFinder.ParseTargets(r.GetValue(discover) ?? "", out string? searchProblem) is not { } targets)
            {
                return UsageErrors.Refuse(err, $"--discover: {searchProblem}.");
            }

            // TryParse also accepts IPv6, so the address family is tested as well: "::1" parses
            // but is refused, and so is a host name.
            if (!System.Net.IPAddress.TryParse(r.GetValue(hostAddress), out var hostAt) || hostAt.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            {
                return UsageErrors.Refuse(err, $"--host-address must be an IPv4 address such as 0.0.0.0 or 127.0.0.1, not '{r.GetValue(hostAddress)}'.");
            }

            // Only the form is tested here: the parsed end point is discarded and GameOptions gets
            // the text as typed.
            if (r.GetValue(join) is { } joinAt && !Karo.Net.Links.RaceFinder.TryEndPoint(joinAt, out _))
            {
                return UsageErrors.Refuse(err, $"--join must be HOST or HOST:PORT with an IPv4 host and a port in 1..65535, not '{joinAt}'.");
            }

            // Catches --join or --host-race beside --scene or --replay, and the two together. The
            // pair --scene and --replay passes here and is refused by ReplayProblem below.
            if ((r.GetValue(join) is not null || r.GetValue(hostRace)) && (r.GetValue(scene) is not null || r.GetValue(replay) is not null || (r.GetValue(join) is not null && r.GetValue(hostRace))))
            {
                return UsageErrors.Refuse(err, "--join, --host-race, --replay and --scene each choose where the game starts: give one of them.");
            }

            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
            {
                return UsageErrors.Refuse(err, "--screenshot needs the window and cannot be used with --headless.");
            }

            // ReplayProblem asks whether an option was typed, not what its value is, so "--mobile
            // false" clashes too. The first clashing option in this list's order is the one named.
            if (r.GetValue(replay) is not null && ReplayProblem(r, [scene, seed, recordReplay, driveCheck, menuCheck, pauseCheck, raceCheck, tuningCheck, mobile]) is { } clash)
            {
                return UsageErrors.Refuse(err, clash);
            }

            // When the replay is missing and --headless is set as well, the message is about
            // --headless.
            if (r.GetValue(replayCheck) && (r.GetValue(replay) is null || r.GetValue(headless)))
            {
                return UsageErrors.Refuse(err, r.GetValue(headless)
                    ? "--replay-check drives the replay viewer in its window and cannot be used with --headless."
                    : "--replay-check goes through a replay: give it one with --replay FILE.");
            }

            // Checked before the run, so a long run does not end in a file that cannot be written.
            foreach (var (option, path) in new[] { ("--screenshot", r.GetValue(screenshot)), ("--record-audio", r.GetValue(recordAudio)), ("--telemetry", r.GetValue(telemetry)), ("--record-replay", r.GetValue(recordReplay)) })
            {
                // Null means the option was not given, so there is no path to probe.
                if (path is null)
                {
                    continue;
                }

                // A blank name is a mistake in the command line itself and is refused as such,
                // before the path is probed.
                if (string.IsNullOrWhiteSpace(path))
                {
                    return UsageErrors.Refuse(err, $"{option} needs a file name.");
                }

                if (OutputFile.Problem(path) is { } problem)
                {
                    // The command line is well formed and it is the file that cannot be written,
                    // so this returns Failure instead of going through UsageErrors.Refuse.
                    err.WriteLine($"error: {option}: cannot write '{path}': {problem}.");
                    return ExitCodes.Failure;
                }
            }

            // Read before anything starts: a damaged replay or one of another version is one line, and no window opens.
            Karo.Engine.Replay.ReplayFile? played = null;
            if (r.GetValue(replay) is { } replayPath)
            {
                // Read is given the error writer to report with, so a null result needs no further
                // message here, only the exit code.
                played = Replay.Replays.Read(replayPath, err);
                if (played is null)
                {
                    return ExitCodes.Failure;
                }
            }

            // Everything was checked above, so the parsed targets, address and replay are passed
            // on and not worked out again. A replay's seed comes from its header; --seed counts
            // only without a replay, since the two together were refused.
            return GameLauncher.Run(
                new GameOptions
                {
                    CommandLine = args,
                    Scene = r.GetValue(scene),
                    Headless = r.GetValue(headless),
                    Frames = r.GetValue(frames),
                    ConfigDir = r.GetValue(configDir),
                    Screenshot = r.GetValue(screenshot),
                    DriveCheck = r.GetValue(driveCheck),
                    MenuCheck = r.GetValue(menuCheck),
                    PauseCheck = r.GetValue(pauseCheck),
                    RaceCheck = r.GetValue(raceCheck),
                    TuningCheck = r.GetValue(tuningCheck),
                    Mobile = r.GetValue(mobile),
                    RecordAudio = r.GetValue(recordAudio),
                    Telemetry = r.GetValue(telemetry),
                    TelemetryOverlay = r.GetValue(telemetryOverlay),
                    Width = r.GetValue(width),
                    Height = r.GetValue(height),
                    Fullscreen = r.GetValue(fullscreen),
                    Seed = played?.Header.Random.Seed ?? r.GetValue(seed),
                    DebugDraw = r.GetValue(debugDraw),
                    SearchTargets = targets,
                    HostAddress = hostAt,
                    Join = r.GetValue(join),
                    HostRace = r.GetValue(hostRace),
                    OnlineAutoDrive = r.GetValue(autoDrive),
                    Replay = played,
                    ReplayPath = r.GetValue(replay),
                    ReplayCheck = r.GetValue(replayCheck),
                    RecordReplay = r.GetValue(recordReplay),
                },
                output,
                err);
        });

        // Has to happen before Parse, or the sub-command names would be taken for unknown
        // arguments.
        foreach (var command in ExtraCommands.All(output, error))
        {
            root.Subcommands.Add(command);
        }

        // The library's own exception handler is turned off so that exceptions reach the catch
        // below and become a crash report. The writers are set so that the library's own text,
        // such as help, takes the same route as the game's.
        var config = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        var parsed = root.Parse(args);
        // Handled here and not left to Invoke, so that UsageErrors decides the wording and the
        // exit code.
        if (parsed.Errors.Count > 0)
        {
            return UsageErrors.Report(parsed, error);
        }

        // With a debugger attached the filter is false and the exception stays unhandled, so the
        // debugger stops where it was thrown.
        try
        {
            return parsed.Invoke(config);
        }
        catch (Exception ex) when (!System.Diagnostics.Debugger.IsAttached)
        {
            // The game's own run reports its crashes with its scene and log; this catches the commands' ones.
            var folders = AppFolders.Resolve(null, new Logger());
            // Log, scene and seed are not known at this level, so the report says "none" for scene
            // and seed and lists 0 log lines. Write returns ExitCodes.Crash.
            return CrashReport.Write(ex, new CrashReport.Context(args, folders, null, null, null), error, DateTime.Now, "no settings were changed");
        }
    }
}
