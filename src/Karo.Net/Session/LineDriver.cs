using System.Numerics;
using Karo.Content.Tracks;
using Karo.Net.Protocol;

namespace Karo.Net.Session;

/// <summary>
/// A plain driver for test and benchmark clients: follows the racing line by pursuing a point ahead of the car, and
/// keeps to the speed the line's bends and the brakes allow. It sees only the car's pose and velocity, so it can
/// drive a predicted car or one known from snapshots alone.
/// </summary>
public sealed class LineDriver
{
    private const float Gravity = 9.81f;
    private const float Braking = 4.5f;
    private const float MaxSteerRadians = 0.55f;
    private const int Window = 30;

    private readonly IReadOnlyList<Vector3> points;
    private readonly float[] limit;
    private int at = -1;

    /// <param name="grip">The share of the tyres' sideways grip (in g) the driver uses in bends.</param>
    public LineDriver(float grip = 0.5f, float lateral = 0f)
    {
        points = RaceCircuit.Line.Points;
        limit = new float[points.Count];
        int n = points.Count;
        for (int i = 0; i < n; i++)
        {
            var a = points[(i - 4 + n) % n];
            var b = points[i];
            var c = points[(i + 4) % n];
            limit[i] = MathF.Min(75f, MathF.Sqrt(grip * Gravity * Radius(a, b, c)));
        }

        Lateral = lateral;
    }

    /// <summary>Metres to the right of the line the driver keeps (to run two cars side by side).</summary>
    public float Lateral { get; }

    public NetInput Drive(Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        int n = points.Count;
        at = Nearest(position);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float speed = Vector3.Dot(velocity, forward);

        float look = 6f + 0.5f * MathF.Max(speed, 0f);
        int i = at;
        for (float d = 0f; d < look; i = (i + 1) % n)
        {
            d += Vector3.Distance(points[i], points[(i + 1) % n]);
        }

        var dir = Vector3.Normalize(points[(i + 1) % n] - points[i]);
        var target = points[i] + Vector3.Cross(Vector3.UnitY, dir) * Lateral;
        var local = Vector3.Transform(target - position, Quaternion.Inverse(rotation));
        float steer = Math.Clamp(MathF.Atan2(local.X, local.Z) / MaxSteerRadians, -1f, 1f);

        // The speed the next bends allow from here: their limit plus what the brakes take off on the way.
        float allowed = float.MaxValue;
        float reach = speed * speed / (2f * Braking) + 30f;
        int k = at;
        for (float d = 0f; d < reach; k = (k + 1) % n)
        {
            allowed = MathF.Min(allowed, MathF.Sqrt(limit[k] * limit[k] + 2f * Braking * d));
            d += Vector3.Distance(points[k], points[(k + 1) % n]);
        }

        float throttle = speed < allowed - 1f ? 1f : speed < allowed ? 0.3f : 0f;
        float brake = speed > allowed + 2f ? 1f : 0f;
        return NetInput.From(throttle, brake, steer, false, false);
    }

    private int Nearest(Vector3 p)
    {
        int n = points.Count, best = 0;
        float bestD = float.MaxValue;
        bool all = at < 0;
        for (int k = all ? 0 : -Window; all ? k < n : k <= Window; k++)
        {
            int i = all ? k : ((at + k) % n + n) % n;
            float d = Vector3.DistanceSquared(points[i], p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        if (!all && bestD > 30f * 30f)
        {
            at = -1;
            return Nearest(p);
        }

        return best;
    }

    private static float Radius(Vector3 a, Vector3 b, Vector3 c)
    {
        a.Y = b.Y = c.Y = 0f;
        float ab = Vector3.Distance(a, b), bc = Vector3.Distance(b, c), ca = Vector3.Distance(c, a);
        float area2 = MathF.Abs(Vector3.Cross(b - a, c - a).Y);
        return area2 < 1e-4f ? 10_000f : ab * bc * ca / (2f * area2);
    }
}
