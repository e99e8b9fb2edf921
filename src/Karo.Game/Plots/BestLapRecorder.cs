using Karo.Content.Tracks;
using Karo.Engine;

namespace Karo.Game.Plots;

/// <summary>
/// Keeps each race car's speed along the lap, metres from the start line, every fixed step, and the whole of its best
/// lap so far. It only reads, so the race runs as it would without it.
/// </summary>
/// <remarks>Runs after the race timing in a fixed step, so a lap it counted is seen in the same step.</remarks>
[ExecutionOrder(1000)]
internal sealed class BestLapRecorder : Behaviour
{
    private List<(float Distance, float Speed)>[] current = [];
    private int[] laps = [];

    public RaceTiming? Timing;

    /// <summary>Per race entry, its best lap's samples (empty before a lap is done).</summary>
    public List<(float Distance, float Speed)>[] Best { get; private set; } = [];

    protected override void OnFixedStep()
    {
        base.OnFixedStep();
        if (Timing is not { LapLength: > 0f } timing)
        {
            return;
        }

        var entries = timing.Entries;
        if (current.Length != entries.Count)
        {
            current = entries.Select(_ => new List<(float, float)>(8192)).ToArray();
            Best = entries.Select(_ => new List<(float, float)>()).ToArray();
            laps = new int[entries.Count];
        }

        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.LapsCompleted > laps[i])
            {
                laps[i] = e.LapsCompleted;
                if (e.LastLap <= e.BestLap)
                {
                    Best[i].Clear();
                    Best[i].AddRange(current[i]);
                }

                current[i].Clear();
            }

            if (e.Crossings >= 1)
            {
                float along = (float)(e.RaceDistance - ((e.Crossings - 1) * (double)timing.LapLength));
                current[i].Add((along, e.Driver.Car?.CurrentSpeed ?? 0f));
            }
        }
    }
}
