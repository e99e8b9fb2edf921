using System.Numerics;

namespace Karo.Content.Dressing;

/// <summary>Distance on the level from a point to a closed polyline (a circuit's centre line), through buckets so a whole field of points stays cheap.</summary>
public sealed class CentreLine
{
    private const float Bucket = 25f;

    private readonly Vector2[] points;
    private readonly Dictionary<(int, int), List<int>> buckets = new();

    public CentreLine(IEnumerable<Vector3> line)
    {
        points = line.Select(p => new Vector2(p.X, p.Z)).ToArray();
        for (int i = 0; i < points.Length; i++)
        {
            // A segment goes in every bucket its ends touch; segments are far shorter than a bucket.
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            foreach (var key in new[] { Key(a), Key(b) }.Distinct())
            {
                if (!buckets.TryGetValue(key, out var list))
                {
                    buckets[key] = list = new List<int>();
                }

                list.Add(i);
            }
        }
    }

    /// <summary>Metres from (x, z) to the nearest point of the line, or <paramref name="range"/> where nothing is that close.</summary>
    public float Distance(float x, float z, float range)
    {
        var p = new Vector2(x, z);
        int reach = (int)MathF.Ceiling(range / Bucket);
        var (cx, cz) = Key(p);
        float best = range * range;
        for (int j = -reach; j <= reach; j++)
        {
            for (int i = -reach; i <= reach; i++)
            {
                if (!buckets.TryGetValue((cx + i, cz + j), out var list))
                {
                    continue;
                }

                foreach (int s in list)
                {
                    best = MathF.Min(best, SegmentDistanceSquared(p, points[s], points[(s + 1) % points.Length]));
                }
            }
        }

        return MathF.Sqrt(best);
    }

    private static (int, int) Key(Vector2 p) => ((int)MathF.Floor(p.X / Bucket), (int)MathF.Floor(p.Y / Bucket));

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }
}
