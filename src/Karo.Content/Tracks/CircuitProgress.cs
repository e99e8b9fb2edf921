using System.Numerics;

namespace Karo.Content.Tracks;

/// <summary>
/// Where a car is along a closed circuit's centre line, found by projection, so it follows a car driven any way: a
/// player who turns round goes back, one who is put elsewhere is found again. <see cref="Distance"/> counts on past
/// the circuit's length lap after lap (and back below it when the car reverses over the origin). Metres.
/// </summary>
public sealed class CircuitProgress
{
    // Samples searched either side of the last one; a car moves under 3 m (one sample or so) in a step at 500 km/h.
    private const int Reach = 8;

    // Farther than this from the nearest sample searched, the car was put elsewhere and the whole circuit is searched.
    private const float Lost = 30f;

    private readonly CircuitLayout layout;
    private int index;
    private int laps;

    public CircuitProgress(CircuitLayout layout) => this.layout = layout;

    /// <summary>Metres along the centre line from the circuit's origin, laps included.</summary>
    public double Distance { get; private set; }

    /// <summary>The centre line's direction where the car is (unit, on the level).</summary>
    public Vector3 Direction => layout.Samples[index].Direction;

    /// <summary>Places the car anew at <paramref name="position"/>, with its distance within half a lap of <paramref name="around"/>.</summary>
    public void Reset(Vector3 position, double around)
    {
        index = Nearest(position, 0, layout.Samples.Count);
        double along = Along(position, index);
        double length = layout.Length;
        laps = (int)Math.Round((around - along) / length);
        Distance = along + laps * length;
    }

    /// <summary>Follows the car to <paramref name="position"/>.</summary>
    public void Update(Vector3 position)
    {
        var samples = layout.Samples;
        int count = samples.Count;
        int found = Nearest(position, index - Reach, index + Reach + 1);
        if (Vector3.DistanceSquared(Level(samples[found].Position), Level(position)) > Lost * Lost)
        {
            // Put elsewhere (a reset, a teleport): the nearest place anywhere, the lap kept nearest the last distance.
            Reset(position, Distance);
            return;
        }

        // Over the origin forwards or backwards.
        if (found < count / 4 && index > 3 * count / 4)
        {
            laps++;
        }
        else if (found > 3 * count / 4 && index < count / 4)
        {
            laps--;
        }

        index = found;
        Distance = Along(position, index) + (double)laps * layout.Length;
    }

    private static Vector3 Level(Vector3 v) => new(v.X, 0f, v.Z);

    // The nearest sample among from..to (wrapping round the circuit).
    private int Nearest(Vector3 position, int from, int to)
    {
        var samples = layout.Samples;
        int count = samples.Count;
        int best = 0;
        float bestSq = float.MaxValue;
        var p = Level(position);
        for (int i = from; i < to; i++)
        {
            int k = ((i % count) + count) % count;
            float sq = Vector3.DistanceSquared(Level(samples[k].Position), p);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = k;
            }
        }

        return best;
    }

    // The distance of the position's foot on the centre line near sample i, within the sample's spacing either side.
    private double Along(Vector3 position, int i)
    {
        var s = layout.Samples[i];
        var next = layout.Samples[(i + 1) % layout.Samples.Count];
        float spacing = i + 1 < layout.Samples.Count ? next.Distance - s.Distance : layout.Length - s.Distance;
        float foot = Math.Clamp(Vector3.Dot(Level(position - s.Position), s.Direction), -spacing, spacing);
        return s.Distance + foot;
    }
}
