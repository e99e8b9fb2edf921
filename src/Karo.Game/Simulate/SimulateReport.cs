using System.Globalization;
using System.Text.Json;
using Karo.Content.AI;
using Karo.Content.Tracks;

namespace Karo.Game.Simulate;

/// <summary>What a headless race run measured: the race per car beside each car's least lap time, and the simulation's cost.</summary>
internal sealed class SimulateReport : ICommandReport
{
    /// <summary>Laps every car should complete, and the game time they have for it.</summary>
    public const int TargetLaps = 3;

    public const float TargetSeconds = 600f;

    public required string Scene { get; init; }

    public required int Cars { get; init; }

    /// <summary>The cars took damage (false with <c>--no-damage</c>).</summary>
    public bool Damage { get; init; } = true;

    /// <summary>What the scene's own meters measured (drift angles, catches).</summary>
    public required IReadOnlyList<IRunFigures> Figures { get; init; }

    public required int Seed { get; init; }

    public required double GameSeconds { get; init; }

    public required double WallSeconds { get; init; }

    public required double StartUpSeconds { get; init; }

    public double RealTimeFactor => GameSeconds / Math.Max(WallSeconds, 1e-9);

    public required double MedianMicroseconds { get; init; }

    public required double P99Microseconds { get; init; }

    public required double BytesPerStep { get; init; }

    public required double PeakWorkingSetMB { get; init; }

    public required string Checksum { get; init; }

    public required float LapLength { get; init; }

    public required int TotalOvertakes { get; init; }

    public required IReadOnlyList<RaceEntry> Entries { get; init; }

    /// <summary>Entry indices by position, leader first.</summary>
    public required int[] Order { get; init; }

    /// <summary>Seconds the drivers' stuck rule lets a car stand before it is reset.</summary>
    public required float ResetLimit { get; init; }

    private IEnumerable<RaceEntry> Timed => Entries.Where(e => float.IsFinite(e.BestLap));

    /// <summary>(slowest best lap − fastest best lap) / fastest best lap, percent; null without two timed cars.</summary>
    public double? SpreadPercent => Timed.Count() < 2 ? null : (Timed.Max(e => e.BestLap) - Timed.Min(e => e.BestLap)) / Timed.Min(e => e.BestLap) * 100.0;

    public bool AllDoneInTime => Entries.All(e => e.ThirdLapAt <= TargetSeconds);

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    public void WritePanel(TextWriter o)
    {
        if (Entries.Count > 0)
        {
            WriteRace(o);
        }
        else
        {
            o.WriteLine($"{Scene}: {Cars} cars, seed {Seed}, {F(GameSeconds, "0")} s game time");
        }

        foreach (var f in Figures)
        {
            foreach (var line in f.Panel())
            {
                o.WriteLine("  " + line);
            }
        }

        o.WriteLine($"  checksum {Checksum}; damage {(Damage ? "on" : "off")}");
        o.WriteLine($"Cost: {F(WallSeconds, "0.00")} s wall (start-up {F(StartUpSeconds, "0.00")} s more), real-time factor {F(RealTimeFactor, "0.0")}, " +
            $"{F(MedianMicroseconds, "0")} us per step median, {F(P99Microseconds, "0")} us 99th percentile, {F(BytesPerStep, "0.#")} bytes allocated per step in the second half, peak working set {F(PeakWorkingSetMB, "0")} MB");
    }

    private void WriteRace(TextWriter o)
    {
        o.WriteLine($"Race: {Cars} AI cars, {F(LapLength, "0")} m lap, seed {Seed}, {F(GameSeconds, "0")} s game time");
        o.WriteLine($"  {"pos car",-36} {"laps",4} {"best",9} {"minimum",9} {"ratio",6} {"3 laps at",9} {"resets",6} {"backs",5} {"stuck",6} {"passes",6}");
        for (int p = 0; p < Order.Length; p++)
        {
            var e = Entries[Order[p]];
            string best = RaceTiming.LapText(e.BestLap);
            string ratio = float.IsFinite(e.BestLap) ? F(e.BestLap / e.MinimumLap, "0.000") : "-";
            string third = float.IsFinite(e.ThirdLapAt) ? F(e.ThirdLapAt, "0.0") + " s" : "-";
            o.WriteLine($"  {(p + 1) + " " + e.Name,-36} {e.LapsCompleted,4} {best,9} {RaceTiming.LapText(e.MinimumLap),9} {ratio,6} {third,9} {e.Driver.ResetCount,6} {e.Driver.ReverseCount,5} {F(e.LongestStuck, "0.0") + " s",6} {e.Overtakes,6}");
        }

        o.WriteLine($"  lap times:");
        foreach (var e in Entries)
        {
            o.WriteLine($"    {e.Name,-34} {string.Join("  ", e.LapTimes.Select(RaceTiming.LapText))}");
        }

        var fastest = Timed.OrderBy(e => e.BestLap).FirstOrDefault();
        o.WriteLine($"  {TargetLaps} laps by every car within {F(TargetSeconds, "0")} s: {(AllDoneInTime ? "yes" : "no")}; longest stand {F(Entries.Max(e => e.LongestStuck), "0.0")} s (the stuck rule resets a car after {F(ResetLimit, "0.0")} s)");
        o.WriteLine($"  best laps spread {(SpreadPercent is { } s ? F(s, "0.0") + " %" : "-")}; fastest {(fastest is null ? "-" : $"{fastest.Name} {RaceTiming.LapText(fastest.BestLap)}, {F((fastest.BestLap / fastest.MinimumLap - 1f) * 100f, "0.0")} % over its minimum {RaceTiming.LapText(fastest.MinimumLap)}")}");
        o.WriteLine($"  overtakes {TotalOvertakes} (one car from more than {F(RaceTiming.OvertakeMargin, "0")} m behind another to more than {F(RaceTiming.OvertakeMargin, "0")} m ahead, by distance run)");
    }

    public void WriteJson(TextWriter output)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("cars", Cars);
            w.WriteNumber("seed", Seed);
            w.WriteNumber("lapLengthMetres", Math.Round(LapLength, 1));
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            w.WriteNumber("startUpSeconds", Math.Round(StartUpSeconds, 3));
            w.WriteNumber("realTimeFactor", Math.Round(RealTimeFactor, 1));
            w.WriteNumber("stepMicrosecondsMedian", Math.Round(MedianMicroseconds, 1));
            w.WriteNumber("stepMicrosecondsP99", Math.Round(P99Microseconds, 1));
            w.WriteNumber("bytesPerStep", Math.Round(BytesPerStep, 2));
            w.WriteNumber("peakWorkingSetMB", Math.Round(PeakWorkingSetMB, 1));
            w.WriteString("checksum", Checksum);
            w.WriteBoolean("damage", Damage);
            foreach (var f in Figures)
            {
                f.WriteJson(w);
            }

            w.WriteNumber("overtakes", TotalOvertakes);
            w.WriteBoolean("threeLapsWithin600s", AllDoneInTime);
            if (SpreadPercent is { } spread)
            {
                w.WriteNumber("bestLapSpreadPercent", Math.Round(spread, 2));
            }

            w.WriteNumber("resetAfterSeconds", ResetLimit);
            w.WriteStartArray("cars");
            for (int p = 0; p < Order.Length; p++)
            {
                var e = Entries[Order[p]];
                w.WriteStartObject();
                w.WriteNumber("position", p + 1);
                w.WriteString("name", e.Name);
                w.WriteString("carFile", e.CarFile);
                w.WriteNumber("laps", e.LapsCompleted);
                w.WriteStartArray("lapSeconds");
                foreach (float t in e.LapTimes)
                {
                    w.WriteNumberValue(Math.Round(t, 3));
                }

                w.WriteEndArray();
                if (float.IsFinite(e.BestLap))
                {
                    w.WriteNumber("bestLapSeconds", Math.Round(e.BestLap, 3));
                    w.WriteNumber("bestToMinimum", Math.Round(e.BestLap / e.MinimumLap, 4));
                }

                w.WriteNumber("minimumLapSeconds", Math.Round(e.MinimumLap, 3));
                if (float.IsFinite(e.ThirdLapAt))
                {
                    w.WriteNumber("threeLapsAtSeconds", Math.Round(e.ThirdLapAt, 2));
                }

                w.WriteNumber("resets", e.Driver.ResetCount);
                w.WriteNumber("backUps", e.Driver.ReverseCount);
                w.WriteNumber("longestStandSeconds", Math.Round(e.LongestStuck, 2));
                w.WriteNumber("overtakes", e.Overtakes);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }
}
