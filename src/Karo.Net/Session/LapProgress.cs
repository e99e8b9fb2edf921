using System.Numerics;
using Karo.Content.Tracks;

namespace Karo.Net.Session;

/// <summary>
/// How far a car has come along the circuit since the start line, in metres, unwrapped over laps: the grid lies
/// behind the line, so the race starts below zero and lap k is done once the progress reaches k laps.
/// Backwards driving counts back, so a car cannot gain a lap by turning round over the line.
/// </summary>
public sealed class LapProgress
{
    // Samples searched either side of the last one: far more than a car covers in one tick.
    private const int Window = 24;

    private readonly IReadOnlyList<CircuitLayout.Sample> samples;
    private readonly float length;
    private readonly float startLine;
    private int last = -1;

    public LapProgress(CircuitLayout layout, float startLine)
    {
        samples = layout.Samples;
        length = layout.Length;
        this.startLine = startLine;
    }

    public float LapLength => length;

    public float Metres { get; private set; }

    /// <summary>Laps completed by the progress so far.</summary>
    public int Laps => Metres <= 0f ? 0 : (int)(Metres / length);

    public void Update(Vector3 position)
    {
        int before = last;
        int best = Nearest(position);
        if (before < 0)
        {
            last = best;
            Metres = Wrap(samples[best].Distance - startLine);
            return;
        }

        Metres += Wrap(samples[best].Distance - samples[before].Distance);
        last = best;
    }

    /// <summary>Back to the grid (a reset to the start).</summary>
    public void Clear() => last = -1;

    private float Wrap(float d)
    {
        d %= length;
        return d > length / 2f ? d - length : d < -length / 2f ? d + length : d;
    }

    private int Nearest(Vector3 p)
    {
        int n = samples.Count, best = 0;
        float bestD = float.MaxValue;
        bool all = last < 0;
        for (int k = all ? 0 : -Window; all ? k < n : k <= Window; k++)
        {
            int i = all ? k : ((last + k) % n + n) % n;
            float d = Vector3.DistanceSquared(samples[i].Position, p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        // Far from where the window looked (a reset elsewhere on the circuit): search all of it.
        if (!all && bestD > 30f * 30f)
        {
            last = -1;
            best = Nearest(p);
        }

        return best;
    }
}
