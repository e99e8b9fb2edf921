using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>What one camera draws this frame: matrices, the draw lists, its lights. Reused every frame.</summary>
public sealed class CameraPass
{
    public const int MaxLights = 8;

    private readonly List<DrawItem> opaque = new(256);
    private readonly List<DrawItem> transparent = new(64);
    private readonly List<Light> lights = new(MaxLights);
    private readonly List<ParticleSystem> particles = new(32);
    private readonly List<TrailRenderer> trails = new(16);
    private float drawDistanceSq;

    public Camera Camera { get; private set; } = null!;

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    public Frustum Frustum { get; private set; }

    public Vector3 Position { get; private set; }

    public float FarClip { get; private set; }

    public (float X, float Y, float Width, float Height) PixelRect { get; private set; }

    /// <summary>Opaque items in collection order.</summary>
    public IReadOnlyList<DrawItem> Opaque => opaque;

    /// <summary>Transparent and additive items, farthest first.</summary>
    public IReadOnlyList<DrawItem> Transparent => transparent;

    /// <summary>Up to <see cref="MaxLights"/> point and spot lights, nearest the camera first.</summary>
    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<ParticleSystem> Particles => particles;

    public IReadOnlyList<TrailRenderer> Trails => trails;

    internal int Stamp { get; private set; }

    internal void Begin(Camera camera, int stamp, float drawDistance)
    {
        Camera = camera;
        Stamp = stamp;
        opaque.Clear();
        transparent.Clear();
        lights.Clear();
        particles.Clear();
        trails.Clear();
        FarClip = MathF.Min(camera.FarClipPlane, drawDistance);
        drawDistanceSq = FarClip * FarClip;
        View = camera.WorldToCameraMatrix;
        Projection = camera.GetProjectionMatrix(FarClip);
        Frustum = Frustum.FromViewProjection(View * Projection);
        Position = camera.Transform.Position;
        PixelRect = camera.PixelRect;
    }

    /// <summary>In the view volume and within the draw distance.</summary>
    public bool Sees(in Bounds b) => Frustum.Intersects(b) && b.SqrDistance(Position) <= drawDistanceSq;

    internal void Add(in DrawItem item)
    {
        if (item.Material.Blend == BlendMode.Opaque)
        {
            opaque.Add(item);
        }
        else
        {
            transparent.Add(item with { SortKey = Vector3.DistanceSquared(item.Center, Position) });
        }
    }

    internal void AddParticles(ParticleSystem ps) => particles.Add(ps);

    internal void AddTrail(TrailRenderer t) => trails.Add(t);

    internal void Finish(List<Light> allLights, int maxLights)
    {
        transparent.Sort(FarFirst.Instance);

        // Nearest lights by insertion into a short sorted list: no allocation, n × 8 at most.
        for (int i = 0; i < allLights.Count; i++)
        {
            var l = allLights[i];
            if (l.Type == LightType.Directional || l.Intensity <= 0f)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(l.Transform.Position, Position);
            if (d > (l.Range + FarClip) * (l.Range + FarClip))
            {
                continue;
            }

            int at = lights.Count;
            while (at > 0 && Vector3.DistanceSquared(lights[at - 1].Transform.Position, Position) > d)
            {
                at--;
            }

            if (at < maxLights)
            {
                if (lights.Count == maxLights)
                {
                    lights.RemoveAt(lights.Count - 1);
                }

                lights.Insert(at, l);
            }
        }
    }

    private sealed class FarFirst : IComparer<DrawItem>
    {
        public static readonly FarFirst Instance = new();

        public int Compare(DrawItem a, DrawItem b) => b.SortKey.CompareTo(a.SortKey);
    }
}
