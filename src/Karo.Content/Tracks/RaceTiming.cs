using System.Globalization;
using Karo.Engine;

namespace Karo.Content.Tracks;

/// <summary>
/// Lap counting and timing at a start line on a looped path, the running order, overtakes, stuck spells and, in a race
/// of set laps, the finish. A car's distance is its driver's progress along the path, which only moves forward; or,
/// with a <see cref="Layout"/>, its place on the circuit's centre line, found for every car alike (the player's too,
/// which may reverse or turn round). Times are counted in fixed steps from the start (<see cref="RaceTime"/>), in
/// doubles like the distances, so a lap a day into a run is timed as closely as the first: the game clock is a float,
/// whose steps grow coarse after hours. A lap is timed from one crossing of the line to the next; the race time of a
/// car from the start. Overtakes are counted per pair of cars when one goes from more than
/// <see cref="OvertakeMargin"/> behind the other to more than that ahead, by race distance (so a lapped car passed
/// counts too, and side-by-side jitter does not). When the leader has run <see cref="Laps"/> laps, every other car
/// finishes at its next crossing of the line, or is left unfinished <see cref="FinishTimeLimit"/> seconds later.
/// </summary>
public sealed class RaceTiming : Behaviour
{
    /// <summary>Metres by which one car must lead another before a pass counts.</summary>
    public const float OvertakeMargin = 3f;

    /// <summary>Metres of race distance between the marks whose passing times give the gaps and the running delta.</summary>
    public const float MarkSpacing = 10f;

    /// <summary>Seconds the rest of the field has, once the leader has finished, to finish the lap it is on.</summary>
    public const float FinishTimeLimit = 180f;

    // Order states per pair: −1 the first behind, +1 ahead, 0 not yet apart.
    private sbyte[] order = [];
    private int[] running = [];
    private CircuitProgress[] trackers = [];

    // Metres added to a driver's progress: a lap back for a car that starts behind the path's origin, which its
    // progress puts near the end of the loop.
    private double[] offsets = [];
    private bool placed;
    private RaceEntry? player;

    /// <summary>Distance of the start line along the path (or the layout's centre line), metres.</summary>
    public float StartLineDistance;

    /// <summary>The path's length, metres.</summary>
    public float LapLength;

    /// <summary>The circuit whose centre line places every car; none reads each driver's progress.</summary>
    public CircuitLayout? Layout;

    /// <summary>Laps of the race; 0 runs on with no finish.</summary>
    public int Laps;

    /// <summary>The clock waits for <see cref="Begin"/> (the start lights); the cars are placed meanwhile.</summary>
    public bool WaitForStart;

    public List<RaceEntry> Entries { get; } = new();

    /// <summary>The player's entry, if there is one.</summary>
    public RaceEntry? Player => player ??= Entries.FirstOrDefault(e => e.IsPlayer);

    /// <summary>Game time at which the race started.</summary>
    public float StartTime { get; private set; }

    /// <summary>The race clock runs.</summary>
    public bool Started { get; private set; }

    /// <summary>Seconds since the start, summed over the fixed steps.</summary>
    public double RaceTime { get; private set; }

    /// <summary>The race time at which the first car finished, or NaN.</summary>
    public double LeaderFinishedAt { get; private set; } = double.NaN;

    /// <summary>Every car has finished, or the time left to the others after the leader's finish has run out.</summary>
    public bool IsOver { get; private set; }

    /// <summary>The entries by position, leader first.</summary>
    public IReadOnlyList<int> RunningOrder => running;

    public int TotalOvertakes { get; private set; }

    /// <summary>Raised as each car takes the flag.</summary>
    public event Action<RaceEntry>? EntryFinished;

    /// <summary>Starts the clock (the lights went out); nothing when it runs.</summary>
    public void Begin()
    {
        if (!Started)
        {
            Started = true;
            StartTime = Time.GameTime;
        }
    }

    /// <summary>The place of <paramref name="entry"/> in the running order, 1 for the leader; 0 when it is not in the race.</summary>
    public int PositionOf(RaceEntry entry)
    {
        for (int p = 0; p < running.Length; p++)
        {
            if (Entries[running[p]] == entry)
            {
                return p + 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// The result: by laps run, then the finished cars by race time with their penalties, then the others by the
    /// distance they covered.
    /// </summary>
    public List<RaceEntry> Classification() =>
        Entries.OrderByDescending(e => e.LapsCompleted).ThenBy(e => e.HasFinished ? 0 : 1)
            .ThenBy(e => e.HasFinished ? e.TotalTime : -e.RaceDistance).ToList();

    protected override void OnStart()
    {
        base.OnStart();
        StartTime = Time.GameTime;
        Started = !WaitForStart;

        // Paths measure themselves when created, which is after the scene that holds them is built.
        if (Layout is not null)
        {
            LapLength = Layout.Length;
        }
        else if (Entries.Count > 0 && Entries[0].Driver.AIPath is { IsReady: true } path)
        {
            LapLength = path.Length;
        }

        order = new sbyte[Entries.Count * Entries.Count];
        running = Enumerable.Range(0, Entries.Count).ToArray();
        offsets = new double[Entries.Count];
        trackers = Layout is null ? [] : Entries.Select(_ => new CircuitProgress(Layout)).ToArray();
        int marks = Laps > 0 && LapLength > 0f ? (int)(Laps * LapLength / MarkSpacing) + 2 : 0;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            e.LapStart = 0.0;
            if (marks > 0)
            {
                e.KeepMarks(marks);
            }

            if (trackers.Length > 0 && e.Car is { } car)
            {
                trackers[i].Reset(car.Transform.Position, StartLineDistance);
            }
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        float dt = Time.FixedDeltaTime;
        double before = RaceTime;
        if (Started)
        {
            RaceTime += dt;
        }

        double now = RaceTime;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            double previous = e.RaceDistance;
            e.RaceDistance = Distance(i, e) - StartLineDistance + offsets[i];
            if (!placed && trackers.Length == 0 && LapLength > 0f && e.RaceDistance > LapLength * 0.5)
            {
                offsets[i] = -LapLength;
                e.RaceDistance -= LapLength;
            }

            if (!Started)
            {
                e.ClassifiedDistance = e.RaceDistance;
                continue;
            }

            e.PassMarks(before, now, previous, e.RaceDistance);
            if (!e.HasFinished)
            {
                CountLaps(e, now);
                e.ClassifiedDistance = e.HasFinished ? e.LapsCompleted * (double)LapLength : e.RaceDistance;
            }

            float speed = e.Car?.CurrentSpeed ?? 0f;
            e.StuckFor = speed < 1f ? e.StuckFor + dt : 0f;
            e.LongestStuck = MathF.Max(e.LongestStuck, e.StuckFor);
        }

        placed = true;
        if (Laps > 0 && Started && !IsOver && !double.IsNaN(LeaderFinishedAt)
            && (now - LeaderFinishedAt >= FinishTimeLimit || Entries.TrueForAll(e => e.HasFinished)))
        {
            IsOver = true;
        }

        CountOvertakes();
        SortRunningOrder();
    }

    private double Distance(int i, RaceEntry e)
    {
        if (trackers.Length == 0)
        {
            return e.Driver.ProgressDistance;
        }

        if (e.Car is { } car)
        {
            trackers[i].Update(car.Transform.Position);
        }

        return trackers[i].Distance;
    }

    private void CountLaps(RaceEntry e, double now)
    {
        int crossings = e.RaceDistance < 0.0 || LapLength <= 0f ? 0 : (int)Math.Floor(e.RaceDistance / LapLength) + 1;
        while (e.Crossings < crossings && !e.HasFinished)
        {
            e.Crossings++;
            if (e.Crossings <= 1)
            {
                // Laps are timed line to line, so the first compares with the rest and with the flying lap a car's
                // data allows; the race time counts from the start.
                e.LapStart = now;
                continue;
            }

            e.AddLap((float)(now - e.LapStart));
            e.LapStart = now;
            e.LastLapAt = now;
            if (e.LapsCompleted == 3)
            {
                e.ThirdLapAt = (float)now;
            }

            // The leader finishes with its last lap; the rest at the line after it.
            if (Laps > 0 && (e.LapsCompleted >= Laps || !double.IsNaN(LeaderFinishedAt)))
            {
                e.FinishedAt = now;
                if (double.IsNaN(LeaderFinishedAt))
                {
                    LeaderFinishedAt = now;
                }

                EntryFinished?.Invoke(e);
            }
        }
    }

    private void CountOvertakes()
    {
        int n = Entries.Count;
        for (int a = 0; a < n; a++)
        {
            for (int b = a + 1; b < n; b++)
            {
                double gap = Entries[a].RaceDistance - Entries[b].RaceDistance;
                sbyte state = gap > OvertakeMargin ? (sbyte)1 : gap < -OvertakeMargin ? (sbyte)-1 : (sbyte)0;
                ref sbyte last = ref order[a * n + b];
                if (state == 0 || state == last)
                {
                    continue;
                }

                if (last != 0)
                {
                    (state > 0 ? Entries[a] : Entries[b]).Overtakes++;
                    TotalOvertakes++;
                }

                last = state;
            }
        }
    }

    // Ahead: further by the distance that counts (the laps run, for a car that has finished); between two at the same
    // finish, the one that got there first.
    private bool Ahead(RaceEntry a, RaceEntry b) =>
        a.ClassifiedDistance > b.ClassifiedDistance
        || (a.ClassifiedDistance == b.ClassifiedDistance && a.HasFinished && (!b.HasFinished || a.FinishedAt < b.FinishedAt));

    // Insertion sort: the order changes by a place or two per step, so this is near linear and allocates nothing.
    private void SortRunningOrder()
    {
        for (int i = 1; i < running.Length; i++)
        {
            int k = running[i];
            var e = Entries[k];
            int j = i - 1;
            while (j >= 0 && Ahead(e, Entries[running[j]]))
            {
                running[j + 1] = running[j];
                j--;
            }

            running[j + 1] = k;
        }
    }

    /// <summary>A lap time as m:ss.000 (or with <paramref name="decimals"/> 0 to 3 places), or "-" when there is none.</summary>
    public static int LapText(Span<char> span, float seconds, int decimals = 3) => LapText(span, (double)seconds, decimals);

    /// <inheritdoc cref="LapText(Span{char}, float, int)"/>
    public static int LapText(Span<char> span, double seconds, int decimals = 3)
    {
        if (!double.IsFinite(seconds))
        {
            span[0] = '-';
            return 1;
        }

        decimals = Math.Clamp(decimals, 0, 3);
        int unit = decimals switch { 0 => 1000, 1 => 100, 2 => 10, _ => 1 };
        long ms = (long)Math.Round(Math.Abs(seconds) * 1000.0 / unit) * unit;
        long minutes = ms / 60000;
        ms -= minutes * 60000;
        int n = 0;
        if (seconds < 0.0 && (minutes > 0 || ms > 0))
        {
            span[n++] = '-';
        }

        minutes.TryFormat(span[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ':';
        (ms / 1000).TryFormat(span[n..], out w, "00", CultureInfo.InvariantCulture);
        n += w;
        if (decimals == 0)
        {
            return n;
        }

        span[n++] = '.';
        (ms % 1000 / unit).TryFormat(span[n..], out w, decimals == 1 ? "0" : decimals == 2 ? "00" : "000", CultureInfo.InvariantCulture);
        return n + w;
    }

    /// <summary>A lap time as m:ss.000 (or with <paramref name="decimals"/> places).</summary>
    public static string LapText(float seconds) => TimeText(seconds, 3);

    /// <inheritdoc cref="LapText(float)"/>
    public static string TimeText(double seconds, int decimals)
    {
        Span<char> buffer = stackalloc char[32];
        return new string(buffer[..LapText(buffer, seconds, decimals)]);
    }
}
