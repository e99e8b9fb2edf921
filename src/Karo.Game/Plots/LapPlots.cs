using Karo.Content.AI;
using Karo.Content.Scenes;
using Karo.Content.Tracks;
using Karo.Content.Vehicles;
using Karo.Engine;
using ScottPlot;

namespace Karo.Game.Plots;

/// <summary>
/// <c>simulate --plot</c>: watches a race and draws, for each car, its best lap's speed along the track beside the
/// speed profile its data allows there (the point-mass limit of <see cref="LapSpeedProfile"/>), one PNG per car.
/// </summary>
internal sealed class LapPlots(string folder, PlotSpeedUnit unit)
{
    private BestLapRecorder? recorder;
    private RaceTiming? timing;

    /// <summary>Starts keeping the laps of <paramref name="race"/>; call before the race runs.</summary>
    public void Watch(RaceTiming race)
    {
        timing = race;
        recorder = race.SceneObject.AddComponent<BestLapRecorder>();
        recorder.Timing = race;
    }

    /// <summary>Why <c>--plot</c> cannot draw <paramref name="scene"/> into <paramref name="folder"/>, said in one line with its exit code; none when it can.</summary>
    public static int? Refusal(string scene, string folder, TextWriter error)
    {
        if (scene != "Race")
        {
            return UsageErrors.Refuse(error, $"--plot draws the laps of the Race; {scene} has none.", "simulate --help");
        }

        if (string.IsNullOrWhiteSpace(folder))
        {
            return UsageErrors.Refuse(error, "--plot needs a folder.", "simulate --help");
        }

        if (PlotFolder.Problem(folder) is { } problem)
        {
            error.WriteLine($"error: --plot: cannot write into '{folder}': {problem}.");
            return ExitCodes.Failure;
        }

        return null;
    }

    /// <summary>Writes the plots after the race and lists them on <paramref name="list"/>; the exit code.</summary>
    public int Finish(TextWriter list, TextWriter error)
    {
        var logger = new Logger();
        logger.AddSink(new WriterLogSink(list, error));
        try
        {
            var written = Write(logger);
            foreach (var path in written)
            {
                list.WriteLine("Plot: " + path);
            }

            if (written.Count == 0)
            {
                list.WriteLine("Plot: no car finished a lap, so there is nothing to draw.");
            }

            return ExitCodes.Ok;
        }
        catch (IOException e)
        {
            error.WriteLine("error: --plot: " + e.Message.TrimEnd('.') + ".");
            return ExitCodes.Failure;
        }
    }

    /// <summary>Writes the plots of the cars that finished a lap and returns their paths.</summary>
    /// <exception cref="IOException">A file cannot be written.</exception>
    public IReadOnlyList<string> Write(Logger logger)
    {
        var written = new List<string>();
        if (timing is null || recorder is null)
        {
            return written;
        }

        var layout = RaceCircuit.Layout;
        var points = layout.Samples.Select(s => s.Position).ToArray();
        var profiles = new Dictionary<string, LapSpeedProfile?>();

        // The race's entries name their car file.
        var tunings = new Dictionary<string, CarTuning>(StringComparer.Ordinal);
        foreach (string file in RaceScene.CarNames)
        {
            if (CarFiles.TryLoad(file, logger) is { IsDrivable: true } tuning)
            {
                tunings[file] = tuning;
            }
        }

        for (int i = 0; i < timing.Entries.Count && i < recorder.Best.Length; i++)
        {
            var entry = timing.Entries[i];
            var lap = recorder.Best[i];
            if (lap.Count < 2)
            {
                continue;
            }

            if (!profiles.TryGetValue(entry.CarFile, out var profile))
            {
                profile = tunings.TryGetValue(entry.CarFile, out var tuning) ? LapSpeedProfile.Compute(tuning, points) : null;
                profiles[entry.CarFile] = profile;
            }

            string name = $"lap-{i + 1:00}-{PlotFolder.Slug(entry.CarFile)}.png";
            written.Add(PlotFolder.Save(folder, name, path => Render(entry, lap, profile, timing.LapLength).SavePng(path, PlotLook.Width, PlotLook.Height / 2 + 150)));
        }

        return written;
    }

    private Plot Render(RaceEntry entry, List<(float Distance, float Speed)> lap, LapSpeedProfile? profile, float lapLength)
    {
        var plot = new Plot();
        PlotLook.Apply(plot);
        string limit = profile is null ? "" : $" against the limit {RaceTiming.LapText(profile.LapTime)} (x{entry.BestLap / profile.LapTime:0.000})";
        plot.Title($"{entry.Name}: best lap {RaceTiming.LapText(entry.BestLap)}{limit}");
        plot.XLabel("distance from the start line (m)");
        plot.YLabel($"speed ({unit.Name})");
        PlotLook.Line(plot, lap.Select(p => (double)p.Distance).ToList(), lap.Select(p => (double)(p.Speed * unit.PerMetrePerSecond)).ToList(), PlotLook.Measured, "best lap", dashed: false);
        if (profile is not null)
        {
            // The profile runs from the layout's first sample; the lap from the start line, along the drivers' path.
            var along = new List<(double X, double V)>();
            for (int i = 0; i < profile.Speeds.Count; i++)
            {
                float d = profile.Distances[i] - RaceCircuit.StartLine;
                d = ((d % profile.Length) + profile.Length) % profile.Length;
                along.Add((d * lapLength / profile.Length, profile.Speeds[i] * unit.PerMetrePerSecond));
            }

            along.Sort();
            PlotLook.Line(plot, along.Select(p => p.X).ToList(), along.Select(p => p.V).ToList(), PlotLook.Predicted, "the limit its data allows", dashed: true);
        }

        plot.ShowLegend(Alignment.LowerRight);
        return plot;
    }
}
