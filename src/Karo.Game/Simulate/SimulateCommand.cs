using System.CommandLine;
using System.CommandLine.Parsing;
using Karo.Content.Scenes;
using Karo.Game.Plots;

namespace Karo.Game.Simulate;

/// <summary>
/// <c>simulate --scene Race --cars N --seconds S [--seed K] [--no-damage] [--chaos] [--json]</c>: runs a scene's AI cars headless on
/// one thread for S seconds of game time and prints the race and the cost of the simulation.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>The scenes the runner knows how to fill with AI cars.</summary>
    public static readonly string[] Scenes = ["Race", "Drift", "Pursuit"];

    public const int DefaultSeed = 1;

    private const string Help = "simulate --help";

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
        var command = new Command("simulate", "Run a scene's AI race headless and print laps, lap times and the simulation's cost.");
        command.Options.Add(sceneOption);
        command.Options.Add(carsOption);
        command.Options.Add(secondsOption);
        command.Options.Add(seedOption);
        command.Options.Add(noDamageOption);
        command.Options.Add(chaosOption);
        command.Options.Add(jsonOption);
        command.Options.Add(plotOption);
        command.SetAction(r => Run(r.GetValue(sceneOption) ?? "Race", r.GetValue(carsOption), r.GetValue(secondsOption),
            r.GetValue(seedOption) ?? DefaultSeed, r.GetValue(jsonOption), output, error, !r.GetValue(noDamageOption), r.GetValue(chaosOption), r.GetValue(plotOption)));
        return command;
    }

    // A whole number within min..max; anything else is one error naming the option.
    private static int InRange(ArgumentResult result, int min, int max)
    {
        if (UsageErrors.WholeNumber(result) is not { } value)
        {
            return 0;
        }

        if (value < min || value > max)
        {
            string name = (result.Parent as OptionResult)?.Option.Name ?? result.Argument.Name;
            result.AddError($"{name} must be from {min} to {max}, not {value}.");
        }

        return value;
    }

    internal static int Run(string scene, int cars, int seconds, int seed, bool json, TextWriter output, TextWriter error, bool damage = true, bool chaos = false, string? plot = null)
    {
        string? known = Scenes.FirstOrDefault(s => string.Equals(s, scene, StringComparison.OrdinalIgnoreCase));
        if (known is null)
        {
            return UsageErrors.Refuse(error, $"simulate runs the scenes {string.Join(", ", Scenes)}, not '{scene}'.", Help);
        }

        if (chaos && known != "Race")
        {
            return UsageErrors.Refuse(error, $"--chaos runs the Race scene, not {known}.", Help);
        }

        if (plot is not null && LapPlots.Refusal(known, plot, error) is { } refused)
        {
            return refused;
        }

        var plots = plot is null ? null : new LapPlots(plot, PlotSpeedUnit.Player());
        ICommandReport report;
        try
        {
            report = SimulateRunner.Run(known, cars, seconds, seed, error, damage, chaos, plots);
        }
        catch (InvalidDataException e)
        {
            error.WriteLine("error: " + e.Message);
            return ExitCodes.Usage;
        }

        int code = report.Write(json, output);
        return plots is null || code != ExitCodes.Ok ? code : plots.Finish(json ? error : output, error);
    }

}
