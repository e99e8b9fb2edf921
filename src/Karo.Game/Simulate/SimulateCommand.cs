/*
 * Defines the simulate command and carries a run from its options to an exit code. Create builds
 * the options and an action that either hands a replay file to Replays.Headless or calls Run with
 * the parsed values. The first Run overload checks that a recording can be written and makes the
 * recorder; the second, which replay playback also enters, checks the scene and its options, calls
 * SimulateRunner and prints the report. The refusals come before the simulation starts, so a bad
 * combination of options does not cost a long run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Game.Plots;
using Karo.Game.Replay;

namespace Karo.Game.Simulate;

/// <summary>
/// <c>simulate --scene Race --cars N --seconds S [--seed K] [--no-damage] [--chaos] [--json] [--record-replay FILE]</c>: runs a
/// scene's AI cars headless on one thread for S seconds of game time and prints the race and the cost of the simulation;
/// <c>simulate --replay FILE</c> plays a replay headless instead.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>The scenes the runner knows how to fill with AI cars.</summary>
    public static readonly string[] Scenes = ["Race", "Drift", "Pursuit"];

    /// <summary>
    /// Used when no seed is given, so two plain runs with the same options start from the same
    /// randomness.
    /// </summary>
    public const int DefaultSeed = 1;

    /// <summary>
    /// The help command named at the end of the usage errors that Run reports.
    /// </summary>
    private const string Help = "simulate --help";

    /// <summary>
    /// Both writers are captured by the action, so whatever the command prints goes to them and a
    /// caller can pass its own.
    /// </summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var sceneOption = new Option<string>("--scene") { Description = $"Scene to run: {string.Join(", ", Scenes)}.", DefaultValueFactory = _ => "Race" };
        var carsOption = new Option<int>("--cars")
        {
            Description = $"AI cars on the race grid, 1 to {RaceScene.MaxCars}; the other scenes bring their own cars.",
            DefaultValueFactory = _ => RaceScene.DefaultCars,
            CustomParser = r => InRange(r, 1, RaceScene.MaxCars),
        };
        var secondsOption = new Option<int>("--seconds")
        {
            Description = "Seconds of game time to run, 1 to 86400.",
            DefaultValueFactory = _ => 600,
            CustomParser = r => InRange(r, 1, 86400),
        };
        var noDamageOption = new Option<bool>("--no-damage") { Description = "Switch the cars' damage off, to compare the cost." };
        var jsonOption = new Option<bool>("--json") { Description = "Print the figures as JSON instead of a panel." };
        var plotOption = new Option<string?>("--plot") { Description = "Also draw each car's best lap's speed along the track beside the limit its data allows, as PNG files in this folder (the Race only)." };
        var chaosOption = new Option<bool>("--chaos") { Description = "A soak of the race: random ramming, resets, repairs, torn-off parts and time-scale changes; exits with 1 if an error, a value that is not a number, a car that stops lapping or a growing heap shows." };
        var seedOption = SeedOption.Create($"default {DefaultSeed}, so runs repeat.");
        var recordReplayOption = new Option<string?>("--record-replay") { Description = "Also write the run's replay to this file: a keyframe of every body each second and the checksum at the end." };
        var replayOption = new Option<string?>("--replay") { Description = "Play a replay headless instead (of a simulation, or of a drive in the game), checked against its keyframes, and print its checksum beside the recorded one." };
        var command = new Command("simulate", "Run a scene's AI race headless and print laps, lap times and the simulation's cost.");
        command.Options.Add(sceneOption);
        command.Options.Add(carsOption);
        command.Options.Add(secondsOption);
        command.Options.Add(seedOption);
        command.Options.Add(noDamageOption);
        command.Options.Add(chaosOption);
        command.Options.Add(jsonOption);
        command.Options.Add(plotOption);
        command.Options.Add(recordReplayOption);
        command.Options.Add(replayOption);
        command.SetAction(r =>
        {
            if (r.GetValue(replayOption) is { } replay)
            {
                // The run comes from the file; an option that would change it cannot come with it.
                Option[] run = [sceneOption, carsOption, secondsOption, seedOption, noDamageOption, chaosOption, plotOption, recordReplayOption];
                // An option result is implicit when it only carries its default. Testing for a
                // result that is not implicit therefore refuses "--replay f --cars 8" even if 8 is
                // the default, yet lets a bare "--replay f" through. The JSON option is missing
                // from the list because it changes the printing and not the run.
                if (run.FirstOrDefault(o => r.GetResult(o) is { Implicit: false }) is { } given)
                {
                    return UsageErrors.Refuse(error, $"--replay plays the run its file holds; {given.Name} cannot be given with it.", "simulate --help");
                }

                return Replays.Headless(replay, r.GetValue(jsonOption), output, error);
            }

            // The damage option is worded in the negative, so it is inverted here: leaving it out
            // passes true. The seed has no value when it was not given, and that is where
            // DefaultSeed comes in.
            return Run(r.GetValue(sceneOption) ?? "Race", r.GetValue(carsOption), r.GetValue(secondsOption),
                r.GetValue(seedOption) ?? DefaultSeed, r.GetValue(jsonOption), output, error, !r.GetValue(noDamageOption), r.GetValue(chaosOption), r.GetValue(plotOption),
                r.GetValue(recordReplayOption));
        });
        return command;
    }

    // A whole number within min..max; anything else is one error naming the option.
    internal static int InRange(ArgumentResult result, int min, int max)
    {
        // Without a whole number there is nothing to compare, so 0 is returned and no range error
        // is added on top.
        if (UsageErrors.WholeNumber(result) is not { } value)
        {
            return 0;
        }

        // Both bounds are allowed: with 1 to 86400, 86400 passes and 86401 is refused. The value
        // is still returned after an error, but the error on the result keeps the command's action
        // from running.
        if (value < min || value > max)
        {
            // The parent is an option result when the value belongs to an option, which gives the
            // name as typed, such as --cars; otherwise the argument's own name is used.
            string name = (result.Parent as OptionResult)?.Option.Name ?? result.Argument.Name;
            result.AddError($"{name} must be from {min} to {max}, not {value}.");
        }

        return value;
    }

    /// <summary>
    /// Entry for a fresh run, with an optional recording. The path is tested before anything is
    /// simulated, so an unwritable file fails at once and not after the run.
    /// </summary>
    internal static int Run(string scene, int cars, int seconds, int seed, bool json, TextWriter output, TextWriter error, bool damage = true, bool chaos = false, string? plot = null, string? recordReplay = null)
    {
        if (recordReplay is not null && OutputFile.Problem(recordReplay) is { } unwritable)
        {
            error.WriteLine($"error: --record-replay: cannot write '{recordReplay}': {unwritable}.");
            return ExitCodes.Failure;
        }

        // Record only remembers the path; the file is begun later, in SimulateReplay.Begin, once
        // the scene is built.
        return Run(scene, cars, seconds, seed, json, output, error, damage, chaos, plot, recordReplay is null ? null : SimulateReplay.Record(recordReplay));
    }

    /// <summary>The run, recording its replay or held to the one it plays (<paramref name="replay"/>).</summary>
    internal static int Run(string scene, int cars, int seconds, int seed, bool json, TextWriter output, TextWriter error, bool damage, bool chaos, string? plot, SimulateReplay? replay)
    {
        // Case is ignored on input, but the spelling kept is the one in Scenes. "race" becomes
        // "Race", which the exact comparison below and the report's own race test depend on.
        string? known = Scenes.FirstOrDefault(s => string.Equals(s, scene, StringComparison.OrdinalIgnoreCase));
        if (known is null)
        {
            return UsageErrors.Refuse(error, $"simulate runs the scenes {string.Join(", ", Scenes)}, not '{scene}'.", Help);
        }

        if (chaos && known != "Race")
        {
            return UsageErrors.Refuse(error, $"--chaos runs the Race scene, not {known}.", Help);
        }

        // A value from Refusal is the exit code to return; null means the plots can go ahead.
        if (plot is not null && LapPlots.Refusal(known, plot, error) is { } refused)
        {
            return refused;
        }

        var plots = plot is null ? null : new LapPlots(plot, PlotSpeedUnit.Player());
        SimulateReport report;
        try
        {
            report = SimulateRunner.Run(known, cars, seconds, seed, error, damage, chaos, plots, replay);
        }
        catch (InvalidDataException e)
        {
            // Abandon drops a half-written recording before the error is told. It does nothing
            // when a replay is being played, as there is no writer then.
            replay?.Abandon();
            error.WriteLine("error: " + e.Message);
            return ExitCodes.Usage;
        }
        catch (IOException e)
        {
            replay?.Abandon();
            error.WriteLine("error: --record-replay: " + e.Message + ".");
            return ExitCodes.Failure;
        }

        // The code is a failure when the chaos soak found a fault; the replay line below is
        // printed in either case.
        int code = ((ICommandReport)report).Write(json, output);
        if (replay is not null)
        {
            // Beside the figures, or on the error stream when standard output carries JSON.
            (json ? error : output).WriteLine(replay.Summary(report.Checksum));
        }

        // Plots are finished only after a run that ended well, and their own result then becomes
        // the exit code. Their messages leave standard output free for the JSON.
        return plots is null || code != ExitCodes.Ok ? code : plots.Finish(json ? error : output, error);
    }

}
