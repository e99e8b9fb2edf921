namespace Karo.Content.Tracks;

/// <summary>One car's race: its driver, laps and lap times (game seconds), resets, overtakes and the longest time it stood stuck.</summary>
public sealed class RaceEntry(string name, string carFile, RaceAIControl driver, float minimumLap)
{
    private readonly List<float> lapTimes = new(64);

    public string Name { get; } = name;

    /// <summary>The car file the car was built from, by its name without ".json".</summary>
    public string CarFile { get; } = carFile;

    /// <summary>The driver tuning file of its driver, by its name without ".json".</summary>
    public string? DriverFile { get; init; }

    public RaceAIControl Driver { get; } = driver;

    /// <summary>The car's least lap time round the circuit as its data and the physics allow (the speed profile).</summary>
    public float MinimumLap { get; } = minimumLap;

    /// <summary>Times the start line was crossed; the first crossing starts the first lap.</summary>
    public int Crossings { get; internal set; }

    public int LapsCompleted => lapTimes.Count;

    public IReadOnlyList<float> LapTimes => lapTimes;

    public float BestLap { get; private set; } = float.PositiveInfinity;

    public float LastLap => lapTimes.Count == 0 ? float.NaN : lapTimes[^1];

    /// <summary>Race time (seconds since the start) at which the lap under way began.</summary>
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

    internal void AddLap(float time)
    {
        lapTimes.Add(time);
        BestLap = MathF.Min(BestLap, time);
    }
}
