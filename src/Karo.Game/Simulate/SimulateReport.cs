/*
 * Holds a headless run's measurements, judges them, and prints them as a text panel or as JSON.
 * The stored figures are set once by whoever creates the report; the verdicts (late cars, cars no
 * longer lapping, soak faults) are worked out from them on each read. Write picks the format and
 * then derives the exit code from ChaosFaults, so both formats and the exit code rest on the same
 * rules. Race and chaos sections appear only when the scene is the Race or soak findings are
 * present. Entries, Order and the soak's resets per car are tied together by entry index and must
 * stay in step.
 */
using System.Globalization;
using System.Text.Json;
using Karo.Content.AI;
using Karo.Content.Tracks;

namespace Karo.Game.Simulate;

/// <summary>
/// What a headless run measured: for the race, each car beside its least lap time and whether every car did what
/// a race asks of it; for the other scenes their own figures; the chaos soak's findings; the simulation's cost.
/// </summary>
internal sealed class SimulateReport : ICommandReport
{
    /// <summary>Laps every car should complete, and the game time they have for it.</summary>
    public const int TargetLaps = 3;

    /// <summary>
    /// Late compares each car's ThirdLapAt with this limit. The JSON key threeLapsWithin600s and
    /// the panel's "3 laps at" heading spell the targets out, so they have to follow if either
    /// constant changes.
    /// </summary>
    public const float TargetSeconds = 600f;

    /// <summary>The share of the run at its end in which a car must complete a lap to be lapping to the end.</summary>
    public const double EndShare = 0.1;

    /// <summary>In a run whose last tenth is shorter, this many of the slowest car's least lap times instead.</summary>
    public const double EndLaps = 1.5;

    /// <summary>Under the chaos soak, rammed every few seconds, a car laps at about twice its least lap (its best laps
    /// run to 2.3 times it): this many least laps instead.</summary>
    public const double ChaosEndLaps = 3.0;

    /// <summary>
    /// Must be spelled exactly "Race" for the race sections and verdicts to apply, since IsRace
    /// compares with case.
    /// </summary>
    public required string Scene { get; init; }

    public required int Cars { get; init; }

    /// <summary>The cars took damage (false with <c>--no-damage</c>).</summary>
    public bool Damage { get; init; } = true;

    /// <summary>What the scene's own meters measured (drift angles, catches).</summary>
    public required IReadOnlyList<IRunFigures> Figures { get; init; }

    public required int Seed { get; init; }

    /// <summary>
    /// Kept unrounded, because the verdicts compare lap times with it; rounding happens only on
    /// output.
    /// </summary>
    public required double GameSeconds { get; init; }

    public required double WallSeconds { get; init; }

    /// <summary>
    /// Not part of WallSeconds: the panel prints it as time on top, and the real-time factor leaves
    /// it out.
    /// </summary>
    public required double StartUpSeconds { get; init; }

    /// <summary>
    /// 600 s of game time in 12 s of wall time gives 50. The floor of 1e-9 keeps a run measured at
    /// zero from dividing by zero.
    /// </summary>
    public double RealTimeFactor => GameSeconds / Math.Max(WallSeconds, 1e-9);

    public required double MedianMicroseconds { get; init; }

    public required double P99Microseconds { get; init; }

    /// <summary>
    /// The panel describes this as the average over the second half of the run, so what is
    /// allocated early on is not in it.
    /// </summary>
    public required double BytesPerStep { get; init; }

    public required double PeakWorkingSetMB { get; init; }

    /// <summary>
    /// Hexadecimal digits without a 0x prefix: SimulateReplay parses this text back into a 64-bit
    /// number.
    /// </summary>
    public required string Checksum { get; init; }

    public required float LapLength { get; init; }

    public required int TotalOvertakes { get; init; }

    /// <summary>
    /// In entry order, not race order. Order holds indices into this list and the soak's
    /// ResetsPerCar is read with the same index, so sorting it would credit figures to the wrong
    /// cars.
    /// </summary>
    public required IReadOnlyList<RaceEntry> Entries { get; init; }

    /// <summary>Each car file's least lap along the circuit's centre line, beside the one along the racing line its drivers take.</summary>
    public IReadOnlyDictionary<string, float> CentreLineMinimum { get; init; } = new Dictionary<string, float>();

    /// <summary>Entry indices by position, leader first.</summary>
    public required int[] Order { get; init; }

    /// <summary>Seconds the drivers' stuck rule lets a car stand before it is reset.</summary>
    public required float ResetLimit { get; init; }

    /// <summary>The chaos soak's findings, when the run was one.</summary>
    public ChaosSoak.ChaosResult? Chaos { get; init; }

    private bool IsRace => Scene == "Race";

    /// <summary>
    /// A car without a timed lap has a BestLap that is not finite; leaving it out keeps the spread
    /// and the fastest car meaningful.
    /// </summary>
    private IEnumerable<RaceEntry> Timed => Entries.Where(e => float.IsFinite(e.BestLap));

    /// <summary>(slowest best lap − fastest best lap) / fastest best lap, percent; null without two timed cars.</summary>
    public double? SpreadPercent => Timed.Count() < 2 ? null : (Timed.Max(e => e.BestLap) - Timed.Min(e => e.BestLap)) / Timed.Min(e => e.BestLap) * 100.0;

    /// <summary>The cars that did not complete <see cref="TargetLaps"/> laps in <see cref="TargetSeconds"/>.</summary>
    public IEnumerable<RaceEntry> Late => Entries.Where(e => !(e.ThirdLapAt <= TargetSeconds));

    /// <summary>Every car did its laps in time; null when the run was shorter than the time or had no race.</summary>
    public bool? AllDoneInTime => !IsRace || GameSeconds < TargetSeconds ? null : !Late.Any();

    /// <summary>The end of the run in which each car must complete a lap: its last tenth, or one and a half least laps if longer.</summary>
    public double EndWindow => Entries.Count == 0 ? 0.0 : Math.Max(GameSeconds * EndShare, (Chaos is null ? EndLaps : ChaosEndLaps) * Entries.Max(e => e.MinimumLap));

    /// <summary>The cars that completed no lap in <see cref="EndWindow"/>: stuck, wrecked or lost.</summary>
    public IEnumerable<RaceEntry> NotLapping => Entries.Where(e => !(e.LastLapAt >= GameSeconds - EndWindow));

    /// <summary>Every car still laps at the end; null when the run was too short to tell or had no race.</summary>
    public bool? LappingToTheEnd => !IsRace || GameSeconds < EndWindow ? null : !NotLapping.Any();

    /// <summary>What the chaos soak found wrong; empty when it passed (or was not run).</summary>
    public IEnumerable<string> ChaosFaults
    {
        // The faults are worked out anew on each enumeration and come in a fixed order: errors,
        // non-finite values, lapping, heap. A caller that needs both the count and the texts
        // should copy them to a list first.
        get
        {
            if (Chaos is not { } c)
            {
                yield break;
            }

            if (c.Errors > 0)
            {
                yield return $"{c.Errors} errors logged, the first: {c.FirstErrors.FirstOrDefault()}";
            }

            if (c.NonFiniteSteps > 0)
            {
                yield return $"{c.NonFiniteSteps} car checks found a state or control that is not a number, the first {c.FirstNonFinite}";
            }

            // A run too short to judge counts as a fault, so a soak cannot pass untested. With a
            // slowest least lap of 50 s, the window is three laps, 150 s; a 100 s soak gives null
            // here and is told it needs at least 150 s.
            if (LappingToTheEnd is null)
            {
                yield return F($"the run is too short to tell whether every car laps to the end (at least {EndWindow:0} s)");
            }
            else if (LappingToTheEnd == false)
            {
                yield return "not lapping to the end: " + string.Join(", ", NotLapping.Select(e => e.Name));
            }

            // No growth figure means the heap was never measured after the first minute, which is
            // again a fault and not a pass.
            if (c.HeapGrowth is not { } growth)
            {
                yield return "the run is too short to weigh the heap (more than a minute)";
            }
            else if (growth > ChaosSoak.HeapGrowthAllowed)
            {
                // Growth exactly at the limit passes. From 200 MB after the first minute, 210 MB
                // at the end is 5 % and accepted, while 212 MB is 6 % and reported.
                yield return F($"the heap grew {growth * 100:0.0} % after the first minute, more than {ChaosSoak.HeapGrowthAllowed * 100:0} %");
            }
        }
    }

    /// <summary>Writes the report; a chaos soak that found a fault exits with code 1.</summary>
    public int Write(bool json, TextWriter output)
    {
        if (json)
        {
            WriteJson(output);
        }
        else
        {
            WritePanel(output);
        }

        // Only soak faults fail the run. Late cars or cars that stopped lapping in an ordinary
        // race are printed but leave the code at Ok.
        return ChaosFaults.Any() ? ExitCodes.Failure : ExitCodes.Ok;
    }

    /// <summary>
    /// Takes the interpolated string before it is formatted, so its numbers get a decimal point
    /// whatever the system's culture; a plain interpolated string would use the current culture.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Only 1 takes the singular, so zero reads as "0 laps".
    /// </summary>
    private static string Count(int n, string one, string many) => $"{n} {(n == 1 ? one : many)}";

    public void WritePanel(TextWriter o)
    {
        if (IsRace)
        {
            WriteRace(o);
        }
        else
        {
            o.WriteLine($"{Scene}: {Count(Cars, "car", "cars")}, seed {Seed}, {F(GameSeconds, "0")} s game time");
        }

        // Each meter supplies its own lines; the indent is added here so they line up with the
        // rest of the panel.
        foreach (var f in Figures)
        {
            foreach (var line in f.Panel())
            {
                o.WriteLine("  " + line);
            }
        }

        o.WriteLine($"  checksum {Checksum}; damage {(Damage ? "on" : "off")}");
        if (Chaos is { } c)
        {
            WriteChaos(o, c);
        }

        o.WriteLine($"Cost: {F(WallSeconds, "0.00")} s wall (start-up {F(StartUpSeconds, "0.00")} s more), real-time factor {F(RealTimeFactor, "0.0")}, " +
            $"{F(MedianMicroseconds, "0")} us per step median, {F(P99Microseconds, "0")} us 99th percentile, {F(BytesPerStep, "0.#")} bytes allocated per step in the second half, peak working set {F(PeakWorkingSetMB, "0")} MB");
    }

    private void WriteRace(TextWriter o)
    {
        o.WriteLine($"Race: {Count(Cars, "AI car", "AI cars")}, {F(LapLength, "0")} m lap, seed {Seed}, {F(GameSeconds, "0")} s game time");
        // The widths here must match those of the row written in the loop below, column by column.
        // A negative width aligns left, a positive one right.
        o.WriteLine($"  {"pos car",-36} {"laps",4} {"best",9} {"minimum",9} {"ratio",6} {"centre",9} {"3 laps at",9} {"last lap",9} {"resets",6} {"backs",5} {"stuck",6} {"passes",6}");
        for (int p = 0; p < Order.Length; p++)
        {
            // Order turns a position into an entry index: with Order [2, 0, 1] the leader's row
            // shows Entries[2].
            var e = Entries[Order[p]];
            string best = RaceTiming.LapText(e.BestLap);
            // How far the best lap is from the least possible one: 52.5 s against 50 s prints
            // 1.050. A car without a timed lap gets a dash, as do the other columns that have no
            // finite value.
            string ratio = float.IsFinite(e.BestLap) ? F(e.BestLap / e.MinimumLap, "0.000") : "-";
            string third = float.IsFinite(e.ThirdLapAt) ? F(e.ThirdLapAt, "0.0") + " s" : "-";
            string last = double.IsFinite(e.LastLapAt) ? F(e.LastLapAt, "0") + " s" : "-";
            // Looked up by car file, so cars sharing a file show the same figure, and a file with
            // no entry shows a dash.
            string centre = CentreLineMinimum.TryGetValue(e.CarFile, out float c) ? RaceTiming.LapText(c) : "-";
            o.WriteLine($"  {(p + 1) + " " + e.Name,-36} {e.LapsCompleted,4} {best,9} {RaceTiming.LapText(e.MinimumLap),9} {ratio,6} {centre,9} {third,9} {last,9} {e.Driver.ResetCount,6} {e.Driver.ReverseCount,5} {F(e.LongestStuck, "0.0") + " s",6} {e.Overtakes,6}");
        }

        o.WriteLine("  minimum: the least lap the car's data allows along the racing line the AI drives; centre: the same along the centre line");

        o.WriteLine($"  lap times:");
        // Listed in entry order, unlike the table above, which goes by position.
        foreach (var e in Entries)
        {
            o.WriteLine($"    {e.Name,-34} {string.Join("  ", e.LapTimes.Select(RaceTiming.LapText))}");
        }

        // Null means the run was shorter than the target time. Late is written as a negated "at
        // most", so a third-lap time of NaN or positive infinity, for a car that never got there,
        // counts as late and not as in time.
        string late = AllDoneInTime switch
        {
            null => $"not judged, the run was {F(GameSeconds, "0")} s",
            true => $"every car (the last at {F(Entries.Max(e => e.ThirdLapAt), "0.0")} s)",
            false => $"{Entries.Count - Late.Count()} of {Entries.Count} cars; not " + string.Join(", ", Late.Select(e => $"{e.Name} ({Count(e.LapsCompleted, "lap", "laps")})")),
        };
        o.WriteLine($"  {TargetLaps} laps within {F(TargetSeconds, "0")} s: {late}");
        // The window is the longer of the run's last tenth and a number of least laps of the
        // slowest car. For 600 s and a 50 s least lap that is max(60, 75) = 75 s, so a car must
        // finish a lap at 525 s or later; under the soak it is max(60, 150) = 150 s.
        string lapping = LappingToTheEnd switch
        {
            null => $"not judged, the run was {F(GameSeconds, "0")} s",
            true => "every car",
            false => $"{Entries.Count - NotLapping.Count()} of {Entries.Count} cars; not " + string.Join(", ", NotLapping.Select(e => $"{e.Name} (last lap {(double.IsFinite(e.LastLapAt) ? "at " + F(e.LastLapAt, "0") + " s" : "none")}, {Count(e.Driver.ResetCount, "reset", "resets")})")),
        };
        o.WriteLine($"  lapping to the end (a lap in the last {F(EndWindow, "0")} s): {lapping}");
        // Max throws on an empty list of floats, hence the test for a race without entries.
        o.WriteLine($"  longest stand {F(Entries.Count == 0 ? 0f : Entries.Max(e => e.LongestStuck), "0.0")} s (the stuck rule resets a car after {F(ResetLimit, "0.0")} s)");
        // Null when no car has a timed lap, which the next line prints as a dash.
        var fastest = Timed.OrderBy(e => e.BestLap).FirstOrDefault();
        // The spread needs two timed cars: best laps of 50 s and 52 s give 4.0 %. The fastest
        // car's excess is its ratio less one, so 52.5 s over a 50 s minimum gives 5.0 %.
        o.WriteLine($"  best laps spread {(SpreadPercent is { } s ? F(s, "0.0") + " %" : "-")}; fastest {(fastest is null ? "-" : $"{fastest.Name} {RaceTiming.LapText(fastest.BestLap)}, {F((fastest.BestLap / fastest.MinimumLap - 1f) * 100f, "0.0")} % over its minimum {RaceTiming.LapText(fastest.MinimumLap)}")}");
        o.WriteLine($"  overtakes {TotalOvertakes} (one car from more than {F(RaceTiming.OvertakeMargin, "0")} m behind another to more than {F(RaceTiming.OvertakeMargin, "0")} m ahead, by distance run)");
    }

    private void WriteChaos(TextWriter o, ChaosSoak.ChaosResult c)
    {
        // Adds up what the director counted, not how often it drew. A draw that hit a car without
        // a body, a panel already loose or a car with no live wheel added to none of these.
        int events = c.Rams + c.Resets + c.Repairs + c.WheelsTorn + c.PanelsLoosened + c.TimeScaleChanges;
        o.WriteLine($"  chaos: {Count(events, "event", "events")}: {Count(c.Rams, "ram", "rams")}, {Count(c.Resets, "reset", "resets")}, {Count(c.Repairs, "repair", "repairs")}, " +
            $"{Count(c.WheelsTorn, "wheel", "wheels")} torn off, {Count(c.PanelsLoosened, "panel", "panels")} knocked loose, {Count(c.TimeScaleChanges, "time-scale change", "time-scale changes")}");
        // Reads ResetsPerCar with the index of the entry, so that array must have a number for
        // each entry in the same order.
        o.WriteLine("  resets per car (the soak's + the driver's own): " + string.Join(", ", Entries.Select((e, i) => $"{e.Name} {c.ResetsPerCar[i]}+{e.Driver.ResetCount}")));
        o.WriteLine($"  errors {c.Errors}, warnings {c.Warnings}, car checks with a state or control that is not a number {c.NonFiniteSteps}");
        // The inner pieces need their own F call, as a nested interpolated string would otherwise
        // be formatted in the current culture before the outer one sees it. The two-part format
        // always shows a sign: +3.2 for growth, -1.5 for shrinkage.
        o.WriteLine(F($"  heap {c.HeapStartMB:0.0} MB at the start, {(c.HeapSettledMB is { } m ? F($"{m:0.0} MB") : "-")} after the first minute, {c.HeapEndMB:0.0} MB at the end ({(c.HeapGrowth is { } g ? F($"{g * 100:+0.0;-0.0} %") : "-")}, at most +{ChaosSoak.HeapGrowthAllowed * 100:0} %); working set {c.WorkingSetStartMB:0} MB at the start, {c.WorkingSetEndMB:0} MB at the end"));
        // Copied to a list because the faults are used twice and each enumeration would work them
        // out again.
        var faults = ChaosFaults.ToList();
        o.WriteLine(faults.Count == 0 ? "  chaos soak: passed" : "  chaos soak: FAILED: " + string.Join("; ", faults));
    }

    public void WriteJson(TextWriter output)
    {
        using var stream = new MemoryStream();
        // Closed before the stream is read below, since disposing the writer flushes its remaining
        // bytes.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("carCount", Cars);
            w.WriteNumber("seed", Seed);
            // Rounding here and below only shortens the output; the verdicts are taken from the
            // unrounded values.
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
            w.WriteBoolean("damage", Damage);
            w.WriteString("checksum", Checksum);
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            w.WriteNumber("startUpSeconds", Math.Round(StartUpSeconds, 3));
            w.WriteNumber("realTimeFactor", Math.Round(RealTimeFactor, 1));
            w.WriteNumber("stepMicrosecondsMedian", Math.Round(MedianMicroseconds, 1));
            w.WriteNumber("stepMicrosecondsP99", Math.Round(P99Microseconds, 1));
            w.WriteNumber("bytesPerStep", Math.Round(BytesPerStep, 2));
            w.WriteNumber("peakWorkingSetMB", Math.Round(PeakWorkingSetMB, 1));
            foreach (var f in Figures)
            {
                // Meters write straight into the open root object, so each must write named
                // properties and close whatever it opens, without reusing a name from this report.
                f.WriteJson(w);
            }

            if (IsRace)
            {
                WriteRaceJson(w);
            }

            if (Chaos is { } c)
            {
                WriteChaosJson(w, c);
            }

            w.WriteEndObject();
        }

        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// Writes null for a verdict that could not be reached, so the key is present in each race
    /// report and a reader can tell "not judged" from false.
    /// </summary>
    private static void Write(Utf8JsonWriter w, string name, bool? value)
    {
        if (value is { } v)
        {
            w.WriteBoolean(name, v);
        }
        else
        {
            w.WriteNull(name);
        }
    }

    private void WriteRaceJson(Utf8JsonWriter w)
    {
        w.WriteNumber("lapLengthMetres", Math.Round(LapLength, 1));
        w.WriteNumber("overtakes", TotalOvertakes);
        Write(w, "threeLapsWithin600s", AllDoneInTime);
        Write(w, "lappingToTheEnd", LappingToTheEnd);
        w.WriteNumber("lappingWindowSeconds", Math.Round(EndWindow, 1));
        // Left out when fewer than two cars have a timed lap, unlike the verdicts above, which are
        // written as null.
        if (SpreadPercent is { } spread)
        {
            w.WriteNumber("bestLapSpreadPercent", Math.Round(spread, 2));
        }

        w.WriteNumber("resetAfterSeconds", ResetLimit);
        w.WriteStartArray("cars");
        // Cars come in race order, leader first, with the position counted from 1.
        for (int p = 0; p < Order.Length; p++)
        {
            var e = Entries[Order[p]];
            w.WriteStartObject();
            w.WriteNumber("position", p + 1);
            w.WriteString("name", e.Name);
            w.WriteString("carFile", e.CarFile);
            w.WriteString("driverFile", e.DriverFile);
            w.WriteNumber("laps", e.LapsCompleted);
            w.WriteStartArray("lapSeconds");
            foreach (float t in e.LapTimes)
            {
                w.WriteNumberValue(Math.Round(t, 3));
            }

            w.WriteEndArray();
            // Utf8JsonWriter refuses NaN and infinity with an exception, so times that may never
            // have been set are tested first, and their properties are left out when they are not
            // finite.
            if (float.IsFinite(e.BestLap))
            {
                w.WriteNumber("bestLapSeconds", Math.Round(e.BestLap, 3));
                w.WriteNumber("bestToMinimum", Math.Round(e.BestLap / e.MinimumLap, 4));
            }

            w.WriteNumber("minimumLapSeconds", Math.Round(e.MinimumLap, 3));
            if (CentreLineMinimum.TryGetValue(e.CarFile, out float centre))
            {
                w.WriteNumber("centreLineMinimumLapSeconds", Math.Round(centre, 3));
            }

            if (float.IsFinite(e.ThirdLapAt))
            {
                w.WriteNumber("threeLapsAtSeconds", Math.Round(e.ThirdLapAt, 2));
            }

            if (double.IsFinite(e.LastLapAt))
            {
                w.WriteNumber("lastLapAtSeconds", Math.Round(e.LastLapAt, 2));
            }

            w.WriteNumber("resets", e.Driver.ResetCount);
            w.WriteNumber("backUps", e.Driver.ReverseCount);
            w.WriteNumber("longestStandSeconds", Math.Round(e.LongestStuck, 2));
            w.WriteNumber("overtakes", e.Overtakes);
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private void WriteChaosJson(Utf8JsonWriter w, ChaosSoak.ChaosResult c)
    {
        w.WriteStartObject("chaos");
        w.WriteNumber("rams", c.Rams);
        w.WriteNumber("resets", c.Resets);
        w.WriteNumber("repairs", c.Repairs);
        w.WriteNumber("wheelsTornOff", c.WheelsTorn);
        w.WriteNumber("panelsKnockedLoose", c.PanelsLoosened);
        w.WriteNumber("timeScaleChanges", c.TimeScaleChanges);
        w.WriteStartArray("resetsPerCar");
        // In entry order, not by position as the cars array is, because the index is shared with
        // ResetsPerCar; the name is what links the two arrays.
        for (int i = 0; i < Entries.Count; i++)
        {
            w.WriteStartObject();
            w.WriteString("name", Entries[i].Name);
            w.WriteNumber("soak", c.ResetsPerCar[i]);
            w.WriteNumber("driver", Entries[i].Driver.ResetCount);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteNumber("errors", c.Errors);
        w.WriteNumber("warnings", c.Warnings);
        w.WriteStartArray("firstErrors");
        foreach (string e in c.FirstErrors)
        {
            w.WriteStringValue(e);
        }

        w.WriteEndArray();
        w.WriteNumber("nonFiniteCarChecks", c.NonFiniteSteps);
        w.WriteNumber("heapStartMB", Math.Round(c.HeapStartMB, 2));
        // Left out when the run ended before the heap was measured a second time; the faults below
        // then say the run was too short.
        if (c.HeapSettledMB is { } settled)
        {
            w.WriteNumber("heapAfterFirstMinuteMB", Math.Round(settled, 2));
        }

        w.WriteNumber("heapEndMB", Math.Round(c.HeapEndMB, 2));
        w.WriteNumber("workingSetStartMB", Math.Round(c.WorkingSetStartMB, 1));
        w.WriteNumber("workingSetEndMB", Math.Round(c.WorkingSetEndMB, 1));
        // The passed flag and the list come from one copy, so they cannot disagree; Write bases
        // the exit code on the same rules.
        var faults = ChaosFaults.ToList();
        w.WriteBoolean("passed", faults.Count == 0);
        w.WriteStartArray("faults");
        foreach (string f in faults)
        {
            w.WriteStringValue(f);
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }
}
