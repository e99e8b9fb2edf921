namespace Karo.Content.Tracks;

/// <summary>
/// One car's race: its driver, laps and lap times (seconds), its finish and penalty, resets, overtakes, the longest
/// time it stood stuck, and when it passed each mark of the race (for the gaps and the running delta). The player's
/// car is an entry too (<see cref="IsPlayer"/>): its <see cref="Driver"/> is the autopilot it carries, off unless turned
/// on, and its <see cref="Car"/> is given.
/// </summary>
public sealed class RaceEntry(string name, string carFile, RaceAIControl driver, float minimumLap)
{
    private readonly List<float> lapTimes = new(64);
    private readonly CarController? car;
    private double[] passes = [];
    private double reached, reachedAt;

    public string Name { get; } = name;

    /// <summary>The car file the car was built from, by its name without ".json".</summary>
    public string CarFile { get; } = carFile;

    /// <summary>The driver tuning file of its driver, by its name without ".json".</summary>
    public string? DriverFile { get; init; }

    public RaceAIControl Driver { get; } = driver;

    /// <summary>The car raced: the one given, else the driver's (on the driver's object while it waits to start).</summary>
    public CarController? Car
    {
        get => car ?? Driver.Car ?? Driver.GetComponent<CarController>();
        init => car = value;
    }

    /// <summary>The player's car.</summary>
    public bool IsPlayer { get; init; }

    /// <summary>The car's least lap time round the circuit as its data and the physics allow (the speed profile).</summary>
    public float MinimumLap { get; } = minimumLap;

    /// <summary>Times the start line was crossed; the first crossing starts the first lap.</summary>
    public int Crossings { get; internal set; }

    public int LapsCompleted => lapTimes.Count;

    public IReadOnlyList<float> LapTimes => lapTimes;

    public float BestLap { get; private set; } = float.PositiveInfinity;

    public float LastLap => lapTimes.Count == 0 ? float.NaN : lapTimes[^1];

    /// <summary>Race time (seconds since the start) at which the lap under way began: its crossing of the line.</summary>
    public double LapStart { get; internal set; }

    /// <summary>Distance run since the start line, metres (negative on the grid).</summary>
    public double RaceDistance { get; internal set; }

    public int Overtakes { get; internal set; }

    /// <summary>Seconds the car has been standing (below 1 m/s) in one go, and the longest such spell.</summary>
    public float StuckFor { get; internal set; }

    public float LongestStuck { get; internal set; }

    /// <summary>Race time at which the last completed lap ended, or NaN before the first.</summary>
    public double LastLapAt { get; internal set; } = double.NaN;

    /// <summary>Race time of the third completed lap, or infinity before it.</summary>
    public float ThirdLapAt { get; internal set; } = float.PositiveInfinity;

    /// <summary>Race time at which the car took the flag, or NaN while it races.</summary>
    public double FinishedAt { get; internal set; } = double.NaN;

    public bool HasFinished => !double.IsNaN(FinishedAt);

    /// <summary>Seconds added to the race time (a jump start).</summary>
    public float Penalty { get; internal set; }

    /// <summary>The car moved off before the lights went out.</summary>
    public bool JumpStart { get; internal set; }

    /// <summary>The race time with the penalty, or NaN while it races.</summary>
    public double TotalTime => FinishedAt + Penalty;

    /// <summary>The race distance at the flag (the laps run), or the distance now while it races.</summary>
    public double ClassifiedDistance { get; internal set; }

    /// <summary>The times at which the first <see cref="PassCount"/> marks (every <see cref="RaceTiming.MarkSpacing"/> metres of race distance from the line) were passed.</summary>
    internal int PassCount { get; private set; }

    /// <summary>
    /// Race time at which the car first reached <paramref name="distance"/> metres of race distance, or NaN when it has
    /// not (or the race keeps no marks). Past its last mark it is timed between that mark and where the car is now, so
    /// a car a few metres ahead has a gap too.
    /// </summary>
    public double PassTime(double distance)
    {
        double at = distance / RaceTiming.MarkSpacing;
        if (at < 0.0 || PassCount == 0)
        {
            return double.NaN;
        }

        int k = (int)at;
        if (k + 1 < PassCount)
        {
            return passes[k] + (passes[k + 1] - passes[k]) * (at - k);
        }

        double last = (PassCount - 1) * (double)RaceTiming.MarkSpacing;
        if (distance > reached || distance < last)
        {
            return distance == last ? passes[PassCount - 1] : double.NaN;
        }

        return reached > last ? passes[PassCount - 1] + (reachedAt - passes[PassCount - 1]) * (distance - last) / (reached - last) : passes[PassCount - 1];
    }

    internal void KeepMarks(int count)
    {
        passes = new double[count];
        PassCount = 0;
        reached = double.NegativeInfinity;
    }

    // Marks passed since the last step, each timed between the last step and this one by the distance.
    internal void PassMarks(double before, double now, double from, double to)
    {
        while (PassCount < passes.Length && PassCount * RaceTiming.MarkSpacing <= to)
        {
            double mark = PassCount * RaceTiming.MarkSpacing;
            double f = to > from ? Math.Clamp((mark - from) / (to - from), 0.0, 1.0) : 1.0;
            passes[PassCount++] = before + (now - before) * f;
        }

        if (to > reached)
        {
            reached = to;
            reachedAt = now;
        }
    }

    internal void AddLap(float time)
    {
        lapTimes.Add(time);
        BestLap = MathF.Min(BestLap, time);
    }

    /// <summary>Adds <paramref name="seconds"/> to the car's race time.</summary>
    public void AddPenalty(float seconds) => Penalty += seconds;
}
