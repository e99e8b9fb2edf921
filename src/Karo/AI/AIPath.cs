using System.Numerics;
using System.Runtime.CompilerServices;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// A route for AI drivers: waypoints, open or looped, each with a speed limit (m/s) and overtaking room (m)
/// to either side. Waypoint positions are cached at creation; queries go by distance along the path and
/// return a point on a uniform Catmull-Rom curve through the waypoints.
/// </summary>
public sealed partial class AIPath : Behaviour, IDebugDrawSource
{
    /// <summary>The path closes from the last waypoint back to the first.</summary>
    public bool LoopedPath = true;

    /// <summary>The default of <see cref="MaxSpeedLimit"/>, m/s.</summary>
    public const float DefaultMaxSpeedLimit = 150f;

    /// <summary>Upper bound of every waypoint's speed limit, m/s.</summary>
    public float MaxSpeedLimit = DefaultMaxSpeedLimit;

    /// <summary>Driver tuning for drivers on this path that have none of their own.</summary>
    public BaseAIConfigAsset? AIConfigAsset;

    public List<WaypointData> Waypoints = new();

    // Paths belong to their runtime, so races run side by side (tests, tools) never see each other's.
    private static readonly ConditionalWeakTable<Runtime, Registry> Registries = new();
    private static readonly Registry Detached = new();

    /// <summary>Every registered path of the current runtime; destroyed ones are dropped when another path is created.</summary>
    public static List<AIPath> AIPaths => RegistryOf(Runtime.CurrentOrNull).Paths;

    /// <summary>The path that registered while the current runtime's list was empty.</summary>
    public static AIPath? FirstPath => RegistryOf(Runtime.CurrentOrNull).First;

    private int pointsCount;
    private List<Vector3>? points;
    private List<float>? distances;

    /// <summary>Total length, metres (a looped path includes its closing segment).</summary>
    public float Length { get; private set; }


    /// <summary>The scene object of the last waypoint.</summary>
    public Transform? GetLastPoint => Waypoints.Count == 0 ? null : Waypoints[^1].Point;

    /// <summary>Whether the cache is built, which takes two waypoints or more.</summary>
    public bool IsReady => points is not null;

    protected override void OnCreate()
    {
        base.OnCreate();
        var registry = RegistryOf(Runtime);
        registry.Paths.RemoveAll(p => !IsAlive(p));
        if (registry.Paths.Count == 0)
        {
            registry.First = this;
        }

        registry.Paths.Add(this);
        if (Waypoints.Count > 1)
        {
            BuildCache();
        }

        pointsCount = Waypoints.Count;
        for (int i = 0; i < Waypoints.Count; i++)
        {
            var w = Waypoints[i];
            w.SpeedLimit = Math.Clamp(w.SpeedLimit, 0f, MaxSpeedLimit);
            Waypoints[i] = w;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Runtime?.Rendering.DebugDraw.Add(this, DebugOverlay.Paths);
    }

    protected override void OnDisable()
    {
        Runtime?.Rendering.DebugDraw.Remove(this);
        base.OnDisable();
    }

    /// <summary>The waypoints joined in order, a little above the ground.</summary>
    public void DrawDebug(IDebugDrawer drawer, DebugOverlay overlays)
    {
        if (points is null)
        {
            return;
        }

        var lift = new Vector3(0f, 0.3f, 0f);
        for (int i = 1; i < points.Count; i++)
        {
            drawer.DrawLine(points[i - 1] + lift, points[i] + lift, new Color(0.2f, 0.9f, 1f));
        }
    }

    private void BuildCache()
    {
        points = new List<Vector3>(Waypoints.Count + 1);
        distances = new List<float>(Waypoints.Count + 1);
        float sum = 0f;
        int n = Waypoints.Count;
        for (int i = 0; i < n; i++)
        {
            points.Add(Waypoints[i].position);
            distances.Add(sum);
            sum += Vector3.Distance(Waypoints[i].position, Waypoints[(i + 1) % n].position);
        }

        if (LoopedPath)
        {
            distances.Add(sum);
            points.Add(Waypoints[0].position);
        }

        Length = distances[^1];
    }

    /// <summary>
    /// The route point at <paramref name="dist"/> metres along the path. The distance is a double so a driver's
    /// progress, which grows lap after lap, keeps its centimetres however long a run goes.
    /// </summary>
    public RoutePoint GetRoutePoint(double dist)
    {
        var pos = GetRoutePosition(dist, out float left, out float right, out float limit);
        var ahead = GetRoutePosition(dist + 0.1, out _, out _, out _);
        var delta = ahead - pos;
        float length = delta.Length();
        var direction = length <= 0.00001f ? Vector3.Zero : delta / length;
        return new RoutePoint(pos, direction, left, right, limit);
    }

    /// <summary>The position at <paramref name="dist"/> metres along the path, with the blended zone widths and speed limit.</summary>
    /// <exception cref="InvalidOperationException">The path has fewer than two waypoints.</exception>
    public Vector3 GetRoutePosition(double dist, out float overtakeZoneLeft, out float overtakeZoneRight, out float speedLimit)
    {
        if (points is null || distances is null)
        {
            throw new InvalidOperationException($"[{Name}] AIPath needs at least two waypoints to be queried.");
        }

        var (k, p1n, p2n, curveT) = Locate(dist);
        var w1 = Waypoints[p1n];
        var w2 = Waypoints[p2n];
        overtakeZoneLeft = w1.OvertakeZoneLeft + (w2.OvertakeZoneLeft - w1.OvertakeZoneLeft) * curveT;
        overtakeZoneRight = w1.OvertakeZoneRight + (w2.OvertakeZoneRight - w1.OvertakeZoneRight) * curveT;
        speedLimit = w1.SpeedLimit + (w2.SpeedLimit - w1.SpeedLimit) * curveT;
        int p0n, p3n;
        if (LoopedPath)
        {
            p3n = (k + 1) % pointsCount;
            p0n = (k + pointsCount - 2) % pointsCount;
        }
        else
        {
            p0n = (Math.Max(k, 2) + pointsCount - 2) % pointsCount;
            p3n = Math.Min(k + 1, points.Count - 1);
        }

        return CatmullRom(points[p0n], points[p1n], points[p2n], points[p3n], curveT);
    }

    /// <summary>The racing speed at <paramref name="dist"/> metres along the path, blended between its waypoints; 0 where it gives none.</summary>
    public float GetRacingSpeed(double dist)
    {
        if (points is null || distances is null)
        {
            return 0f;
        }

        var (_, p1n, p2n, t) = Locate(dist);
        float v1 = Waypoints[p1n].RacingSpeed, v2 = Waypoints[p2n].RacingSpeed;
        return v1 <= 0f || v2 <= 0f ? 0f : v1 + (v2 - v1) * t;
    }

    // The stretch `dist` falls in: the index of the first distance past it, its two waypoints and the share of the way
    // between them. The distance is brought onto the path before it narrows to a float: far into a run the float
    // would have lost the metres.
    private (int K, int P1, int P2, float T) Locate(double dist)
    {
        float d = (float)(LoopedPath
            ? Math.Clamp(dist - Length * Math.Floor(dist / Length), 0.0, Length)
            : Math.Min(dist, Length));
        int k = FirstAbove(distances!, d);
        int p1n = (k + pointsCount - 1) % pointsCount;
        int p2n = k % pointsCount;
        float a = distances![p1n], b = distances[k % distances.Count];
        return (k, p1n, p2n, a == b ? 0f : Math.Clamp((d - a) / (b - a), 0f, 1f));
    }

    /// <summary>The uniform Catmull-Rom point between <paramref name="p1"/> and <paramref name="p2"/> at t (0..1).</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }

    // The first index whose distance exceeds d, or the count when none does; distances never fall, so a binary search
    // finds what a scan from the start would, at a cost that does not grow with the circuit.
    private static int FirstAbove(List<float> distances, float d)
    {
        int lo = 0, hi = distances.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (d < distances[mid])
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }

    private static Registry RegistryOf(Runtime? runtime) =>
        runtime is null ? Detached : Registries.GetValue(runtime, static _ => new Registry());

    private sealed class Registry
    {
        public readonly List<AIPath> Paths = new();
        public AIPath? First;
    }
}
