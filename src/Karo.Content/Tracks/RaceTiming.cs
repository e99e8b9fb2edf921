using System.Globalization;
using Karo.Engine;
using Karo.Engine.UI;

namespace Karo.Content.Tracks;

/// <summary>
/// Lap counting and timing at a start line on a looped path, the running order, overtakes and stuck spells, with a
/// table on screen. A car's distance is its driver's progress along the path, which only moves forward. Times are
/// counted in fixed steps from the start (<see cref="RaceTime"/>), in doubles like the distances, so a lap a day
/// into a run is timed as closely as the first: the game clock is a float, whose steps grow coarse after hours.
/// Overtakes are counted per pair of cars when one goes from more than <see cref="OvertakeMargin"/> behind the other
/// to more than that ahead, by race distance (so a lapped car passed counts too, and side-by-side jitter does not).
/// </summary>
public sealed class RaceTiming : Behaviour
{
    /// <summary>Metres by which one car must lead another before a pass counts.</summary>
    public const float OvertakeMargin = 3f;

    // Order states per pair: −1 the first behind, +1 ahead, 0 not yet apart.
    private sbyte[] order = [];
    private int[] running = [];
    private readonly char[] line = new char[32];

    // Left edges of the table's columns, pixels: a proportional font does not line up with spaces.
    private static readonly float[] ColumnX = [16f, 52f, 300f, 340f, 420f];

    /// <summary>Distance of the start line along the path, metres.</summary>
    public float StartLineDistance;

    /// <summary>The path's length, metres.</summary>
    public float LapLength;

    public List<RaceEntry> Entries { get; } = new();

    /// <summary>Game time at which the race started.</summary>
    public float StartTime { get; private set; }

    /// <summary>Seconds since the start, summed over the fixed steps.</summary>
    public double RaceTime { get; private set; }

    /// <summary>The entries by position, leader first.</summary>
    public IReadOnlyList<int> RunningOrder => running;

    public int TotalOvertakes { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        StartTime = Time.GameTime;

        // Paths measure themselves when created, which is after the scene that holds them is built.
        if (Entries.Count > 0 && Entries[0].Driver.AIPath is { IsReady: true } path)
        {
            LapLength = path.Length;
        }

        order = new sbyte[Entries.Count * Entries.Count];
        running = Enumerable.Range(0, Entries.Count).ToArray();
        foreach (var e in Entries)
        {
            e.LapStart = 0.0;
        }
    }

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        float dt = Time.FixedDeltaTime;
        RaceTime += dt;
        double now = RaceTime;
        for (int i = 0; i < Entries.Count; i++)
        {
            var e = Entries[i];
            e.RaceDistance = e.Driver.ProgressDistance - StartLineDistance;
            int crossings = e.RaceDistance < 0.0 || LapLength <= 0f ? 0 : (int)Math.Floor(e.RaceDistance / LapLength) + 1;
            while (e.Crossings < crossings)
            {
                e.Crossings++;
                if (e.Crossings > 1)
                {
                    e.AddLap((float)(now - e.LapStart));
                    e.LapStart = now;
                    e.LastLapAt = now;
                    if (e.LapsCompleted == 3)
                    {
                        e.ThirdLapAt = (float)now;
                    }
                }
            }

            float speed = e.Driver.Car?.CurrentSpeed ?? 0f;
            e.StuckFor = speed < 1f ? e.StuckFor + dt : 0f;
            e.LongestStuck = MathF.Max(e.LongestStuck, e.StuckFor);
        }

        CountOvertakes();
        SortRunningOrder();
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

    // Insertion sort: the order changes by a place or two per step, so this is near linear and allocates nothing.
    private void SortRunningOrder()
    {
        for (int i = 1; i < running.Length; i++)
        {
            int k = running[i];
            double d = Entries[k].RaceDistance;
            int j = i - 1;
            while (j >= 0 && Entries[running[j]].RaceDistance < d)
            {
                running[j + 1] = running[j];
                j--;
            }

            running[j + 1] = k;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Runtime?.Rendering.SkipDrawing ?? true)
        {
            return;
        }

        float y = 12f;
        Gui.Label(ColumnX[0], y, "Pos", 16f);
        Gui.Label(ColumnX[1], y, "Car", 16f);
        Gui.Label(ColumnX[2], y, "Lap", 16f);
        Gui.Label(ColumnX[3], y, "Last", 16f);
        Gui.Label(ColumnX[4], y, "Best", 16f);
        var span = line.AsSpan();
        for (int p = 0; p < running.Length; p++)
        {
            var e = Entries[running[p]];
            y += 18f;
            (p + 1).TryFormat(span, out int n, default, CultureInfo.InvariantCulture);
            Gui.Label(ColumnX[0], y, span[..n], 16f);
            Gui.Label(ColumnX[1], y, e.Name, 16f);
            Math.Min(e.Crossings, 999).TryFormat(span, out n, default, CultureInfo.InvariantCulture);
            Gui.Label(ColumnX[2], y, span[..n], 16f);
            Gui.Label(ColumnX[3], y, span[..LapText(span, e.LastLap)], 16f);
            Gui.Label(ColumnX[4], y, span[..LapText(span, e.BestLap)], 16f);
        }
    }

    /// <summary>A lap time as m:ss.000, or "-" when there is none.</summary>
    public static int LapText(Span<char> span, float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            span[0] = '-';
            return 1;
        }

        int ms = (int)MathF.Round(seconds * 1000f);
        int minutes = ms / 60000;
        ms -= minutes * 60000;
        int n = 0;
        minutes.TryFormat(span, out int w, default, CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ':';
        (ms / 1000).TryFormat(span[n..], out w, "00", CultureInfo.InvariantCulture);
        n += w;
        span[n++] = '.';
        (ms % 1000).TryFormat(span[n..], out w, "000", CultureInfo.InvariantCulture);
        return n + w;
    }

    /// <summary>A lap time as m:ss.000.</summary>
    public static string LapText(float seconds)
    {
        Span<char> buffer = stackalloc char[16];
        return new string(buffer[..LapText(buffer, seconds)]);
    }
}
