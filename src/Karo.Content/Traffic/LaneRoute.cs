using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Content.Traffic;

/// <summary>
/// A lane as a driver follows it: a closed polygon of corners on the level, each rounded off by its own radius,
/// sampled at an even spacing (an AI path's spline bends its spacing when waypoints are uneven), with a speed limit
/// at every sample that lets a car take each bend at a comfortable sideways acceleration and brake for it in time.
/// </summary>
public static class LaneRoute
{
    /// <summary>A corner of the lane and the radius its bend is rounded to, metres.</summary>
    public readonly record struct Corner(Vector3 At, float Radius);

    /// <summary>A sample of the lane: where it is and the speed limit there, m/s.</summary>
    public readonly record struct Sample(Vector3 Position, float SpeedLimit);

    // Arcs are drawn in steps of this many degrees before the lane is sampled evenly.
    private const float ArcStepDegrees = 5f;

    /// <summary>
    /// The closed lane through <paramref name="corners"/> (in driving order), sampled every <paramref name="spacing"/>
    /// metres from the end of the first corner's bend. Speeds: <paramref name="cruise"/> on the straights, at most
    /// √(<paramref name="sideways"/> × radius) in a bend, and no more than braking at <paramref name="braking"/> m/s²
    /// leaves before the next slower stretch.
    /// </summary>
    /// <exception cref="ArgumentException">Fewer than three corners, or a radius that does not fit between its corner's neighbours.</exception>
    public static List<Sample> Loop(IReadOnlyList<Corner> corners, float spacing, float cruise, float sideways, float braking)
    {
        if (corners.Count < 3)
        {
            throw new ArgumentException("A lane loop needs at least three corners.", nameof(corners));
        }

        // The lane drawn finely: each bend's arc, then the straight to the next bend, with the radius it has there.
        var fine = new List<(Vector3 At, float Radius, int Bend)>();
        int n = corners.Count;
        for (int i = 0; i < n; i++)
        {
            Arc(fine, i, corners[(i + n - 1) % n].At, corners[i], corners[(i + 1) % n].At);
        }

        var samples = Resample(fine, spacing, cruise, sideways);
        LimitForBraking(samples, braking);
        return samples;
    }

    private static void Arc(List<(Vector3, float, int)> fine, int bend, Vector3 before, Corner corner, Vector3 after)
    {
        var c = corner.At;
        var inward = Vector3.Normalize(Flat(before - c));
        var outward = Vector3.Normalize(Flat(after - c));
        float turn = MathF.Acos(Math.Clamp(Vector3.Dot(-inward, outward), -1f, 1f));
        float r = corner.Radius;
        float back = r * MathF.Tan(turn * 0.5f);
        if (back > Flat(before - c).Length() * 0.5f || back > Flat(after - c).Length() * 0.5f)
        {
            throw new ArgumentException($"The bend at ({c.X:0}, {c.Z:0}) with a radius of {r:0.#} m does not fit between its neighbours.", nameof(corner));
        }

        var start = c + inward * back;
        var end = c + outward * back;
        if (turn < 1e-4f || r <= 0f)
        {
            fine.Add((c, float.PositiveInfinity, bend));
            return;
        }

        // The centre lies off the start, toward the side the lane turns to.
        var heading = -inward;
        var side = Vector3.Normalize(outward - heading * Vector3.Dot(outward, heading));
        var centre = start + side * r;
        int steps = Math.Max(1, (int)MathF.Ceiling(turn * (180f / MathF.PI) / ArcStepDegrees));
        var from = start - centre;
        var to = end - centre;
        for (int s = 0; s <= steps; s++)
        {
            float t = (float)s / steps;
            var p = centre + Slerp(from, to, t, turn);
            fine.Add((p with { Y = c.Y }, r, bend));
        }
    }

    // Turns a toward b (same length, angle between them given) by the share t.
    private static Vector3 Slerp(Vector3 a, Vector3 b, float t, float angle)
    {
        float sin = MathF.Sin(angle);
        if (sin < 1e-5f)
        {
            return PlainMath.Lerp(a, b, t);
        }

        return (a * MathF.Sin((1f - t) * angle) + b * MathF.Sin(t * angle)) / sin;
    }

    private static List<Sample> Resample(List<(Vector3 At, float Radius, int Bend)> fine, float spacing, float cruise, float sideways)
    {
        var samples = new List<Sample>();
        int n = fine.Count;
        float along = 0f, next = 0f;
        for (int i = 0; i < n; i++)
        {
            var (a, radius, bend) = fine[i];
            var (b, _, nextBend) = fine[(i + 1) % n];
            float length = Vector3.Distance(a, b);

            // Between two points of one bend the radius is the bend's; from one bend to the next runs a straight.
            if (nextBend != bend)
            {
                radius = float.PositiveInfinity;
            }

            float limit = MathF.Min(cruise, MathF.Sqrt(sideways * radius));
            for (; next < along + length; next += spacing)
            {
                samples.Add(new Sample(PlainMath.Lerp(a, b, (next - along) / length), limit));
            }

            along += length;
        }

        return samples;
    }

    // Twice round, backwards: a slow bend lowers the limits before it as far as braking needs, across the loop's start too.
    private static void LimitForBraking(List<Sample> samples, float braking)
    {
        int n = samples.Count;
        for (int k = 2 * n - 1; k >= 0; k--)
        {
            int i = k % n, next = (k + 1) % n;
            float gap = Vector3.Distance(samples[i].Position, samples[next].Position);
            float reachable = MathF.Sqrt(samples[next].SpeedLimit * samples[next].SpeedLimit + 2f * braking * gap);
            if (samples[i].SpeedLimit > reachable)
            {
                samples[i] = samples[i] with { SpeedLimit = reachable };
            }
        }
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };
}
