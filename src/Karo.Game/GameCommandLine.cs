/*
 * Declares the options of the root command, turns a parsed command line into a GameOptions for
 * GameLauncher.Run and gives back the process's exit code. Run builds the option objects first,
 * because the action set on the root command captures them and reads their values only once the
 * parse result is invoked. That action tests single values and combinations before it launches
 * anything. A command line with parse errors never gets that far: it goes to UsageErrors.Report.
 */
using System.CommandLine;

namespace Karo.Game;

/// <summary>The options and commands of the game executable.</summary>
internal static class GameCommandLine
{
    /// <summary>
    /// A null writer means the console. Callers that pass their own get the launcher's lines, the
    /// sub-commands' writers and the parser's own text redirected together.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var scene = new Option<string?>("--scene") { Description = "Scene to start, by name or build-list position (default: the first scene)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, audio device or input; steps the scene and exits." };
        // Nullable, so that "not given" stays apart from any number: null lets the launcher use
        // its headless default, or puts no frame count on the window.
        var frames = new Option<int?>("--frames") { Description = "Number of frames to run, then exit (headless default: 300).", CustomParser = UsageErrors.WholeNumber };
        var configDir = new Option<string?>("--config-dir") { Description = "Folder for the settings file instead of the per-user config folder." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG to this file and exit (with --frames)." };
        var mobile = new Option<bool>("--mobile") { Description = "Act as the mobile platform: the touch controls appear, the left mouse button is a finger, keypad 4 / 6 tilt the device left / right, Page Up / Page Down forward / back." };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Render the game's sound to this WAV file (headless, in game time)." };
        var width = new Option<int?>("--width") { Description = "Window width in pixels.", CustomParser = UsageErrors.WholeNumber };
        var height = new Option<int?>("--height") { Description = "Window height in pixels.", CustomParser = UsageErrors.WholeNumber };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen." };
        var seed = SeedOption.Create("without it one is picked and logged.");
        var debugDraw = new Option<bool>("--debug-draw") { Description = "Start with the debug overlay on: wheel rays, contacts, suspension, colliders, triggers, centres of mass (F4 toggles it)." };

        var driveCheck = new Option<bool>("--drive-check") { Description = "Drive the player's car by script (throttle, steer, brake, change view twice) and log frame time and allocations." };

        var menuCheck = new Option<bool>("--menu-check") { Description = "Tour the front end by script: boot screen, main menu, the Race, the pause menu, back to the menu, quit; with --screenshot FILE each screen is saved as FILE-<screen>.png." };

        var pauseCheck = new Option<bool>("--pause-check") { Description = "Pause every scene of the main menu by script: Escape, the pointer over the menu, Escape to resume, Escape and \"Main menu\"; with --screenshot FILE each pause is saved as FILE-<scene>-pause.png." };

        var root = new RootCommand("Karo: drive cars, trucks and bikes.");
        // Declaring an option is not enough: one left out of this array is unknown to the parser,
        // and typing it is an error.
        foreach (var o in new Option[] { scene, headless, frames, configDir, screenshot, mobile, recordAudio, width, height, fullscreen, seed, debugDraw, driveCheck, menuCheck, pauseCheck })
        {
            root.Options.Add(o);
        }

        root.SetAction(r =>
        {
            var err = error ?? Console.Error;
            // A null never matches a relational pattern, so leaving the option out passes; 0 and
            // -5 are refused and 1 is the smallest run.
            if (r.GetValue(frames) is < 1)
            {
                err.WriteLine($"error: --frames must be at least 1, not {r.GetValue(frames)}.");
                return ExitCodes.Usage;
            }

            // Each size is tested by itself and only when given: --width 800 alone passes, --width
            // 63 with --height 600 does not.
            if (r.GetValue(width) is < 64 || r.GetValue(height) is < 64)
            {
                err.WriteLine("error: --width and --height must be at least 64 pixels.");
                return ExitCodes.Usage;
            }

            // The test is on presence, not value, so even --scene 0 is refused.
            if ((r.GetValue(menuCheck) || r.GetValue(pauseCheck)) && r.GetValue(scene) is not null)
            {
                err.WriteLine($"error: {(r.GetValue(menuCheck) ? "--menu-check" : "--pause-check")} starts at the boot screen and cannot be used with --scene.");
                return ExitCodes.Usage;
            }

            // The launcher's headless branch returns before the window host gets the screenshot
            // path, so no picture could be written.
            if (r.GetValue(headless) && r.GetValue(screenshot) is not null)
            {
                err.WriteLine("error: --screenshot needs the window and cannot be used with --headless.");
                return ExitCodes.Usage;
            }

            return GameLauncher.Run(
                new GameOptions
                {
                    Scene = r.GetValue(scene),
                    Headless = r.GetValue(headless),
                    Frames = r.GetValue(frames),
                    ConfigDir = r.GetValue(configDir),
                    Screenshot = r.GetValue(screenshot),
                    DriveCheck = r.GetValue(driveCheck),
                    MenuCheck = r.GetValue(menuCheck),
                    PauseCheck = r.GetValue(pauseCheck),
                    Mobile = r.GetValue(mobile),
                    RecordAudio = r.GetValue(recordAudio),
                    Width = r.GetValue(width),
                    Height = r.GetValue(height),
                    Fullscreen = r.GetValue(fullscreen),
                    Seed = r.GetValue(seed),
                    DebugDraw = r.GetValue(debugDraw),
                },
                output ?? Console.Out,
                err);
        });

        // The iterator runs here, which creates the sub-commands with their writers; they have to
        // be on the root before Parse below, or their names would not be recognised.
        foreach (var command in ExtraCommands.All(output ?? Console.Out, error ?? Console.Error))
        {
            root.Subcommands.Add(command);
        }

        // The configuration already points at the console, so a writer is replaced only when the
        // caller gave one.
        var config = new InvocationConfiguration();
        if (output is not null)
        {
            config.Output = output;
        }

        if (error is not null)
        {
            config.Error = error;
        }

        // Parse runs no action, only Invoke does. One parse error is therefore enough to keep the
        // checks above and the launch from running; otherwise the action's return value becomes
        // the exit code.
        var parsed = root.Parse(args);
        return parsed.Errors.Count > 0 ? UsageErrors.Report(parsed, error ?? Console.Error) : parsed.Invoke(config);
    }
}
