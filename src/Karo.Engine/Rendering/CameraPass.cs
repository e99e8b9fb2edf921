using System.Numerics;
using Karo.Engine.Mathematics;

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
    private readonly int[] digitCounts = new int[3 * 256];
    private TransparentEntry[] order = new TransparentEntry[256];
    private TransparentEntry[] orderSpare = new TransparentEntry[256];
    private uint[] orderKeys = new uint[256];
    private uint[] orderKeysSpare = new uint[256];
    private int orderCount;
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

    /// <summary>Transparent and additive mesh items in collection order; they are drawn in <see cref="TransparentOrder"/>.</summary>
    public IReadOnlyList<DrawItem> Transparent => transparent;

    /// <summary>
    /// Everything blended, farthest from the camera first, to draw after the opaque items: blended meshes
    /// and trails by their centres, each alpha-blended particle on its own, additive systems whole at their
    /// centres. Valid until the next drawing phase.
    /// </summary>
    public ReadOnlySpan<TransparentEntry> TransparentOrder => order.AsSpan(0, orderCount);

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
        orderCount = 0;
        FarClip = MathF.Min(camera.FarClipPlane, drawDistance);
        drawDistanceSq = FarClip * FarClip;
        View = camera.WorldToCameraMatrix;
        Projection = camera.GetProjectionMatrix(FarClip);
        Frustum = Frustum.FromViewProjection(PlainMath.Multiply(View, Projection));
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
        BuildTransparentOrder();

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

    private void BuildTransparentOrder()
    {
        orderCount = 0;
        for (int i = 0; i < transparent.Count; i++)
        {
            Push(transparent[i].SortKey, new TransparentEntry(TransparentKind.Mesh, i, 0));
        }

        for (int i = 0; i < particles.Count; i++)
        {
            var ps = particles[i];
            if (ps.Blend == BlendMode.Additive)
            {
                Push(Vector3.DistanceSquared(ps.WorldBounds.Center, Position), new TransparentEntry(TransparentKind.ParticleSystem, i, 0));
                continue;
            }

            var live = ps.Particles;
            bool local = ps.Main.SimulationSpace == ParticleSimulationSpace.Local;
            var toWorld = local ? ps.SimulationToWorld : Matrix4x4.Identity;
            Reserve(orderCount + live.Length);
            for (int j = 0; j < live.Length; j++)
            {
                var p = local ? PlainMath.Transform(live[j].Position, toWorld) : live[j].Position;
                orderKeys[orderCount] = FarFirstKey(Vector3.DistanceSquared(p, Position));
                order[orderCount++] = new TransparentEntry(TransparentKind.Particle, i, j);
            }
        }

        for (int i = 0; i < trails.Count; i++)
        {
            Push(Vector3.DistanceSquared(trails[i].Bounds.Center, Position), new TransparentEntry(TransparentKind.Trail, i, 0));
        }

        SortByKey();
    }

    // Squared distances are never negative, so their bits order like the floats; inverted, the farthest is smallest.
    private static uint FarFirstKey(float distanceSq) => ~BitConverter.SingleToUInt32Bits(distanceSq);

    // Stable radix sort on the keys, a byte at a time, into the spare buffers and back: linear in the
    // count (thousands of smoke puffs every frame), and equal keys keep their order, so nothing flickers.
    // The lowest byte is left out: 15 bits of mantissa still part things a few millimetres apart at 100 m.
    private void SortByKey()
    {
        int n = orderCount;
        if (n < 2)
        {
            return;
        }

        var counts = digitCounts;
        Array.Clear(counts);
        for (int i = 0; i < n; i++)
        {
            uint k = orderKeys[i];
            counts[(k >> 8) & 0xFF]++;
            counts[256 + ((k >> 16) & 0xFF)]++;
            counts[512 + (k >> 24)]++;
        }

        for (int pass = 0; pass < 3; pass++)
        {
            int shift = 8 + pass * 8;
            var c = counts.AsSpan(pass * 256, 256);
            if (c[(int)((orderKeys[0] >> shift) & 0xFF)] == n)
            {
                continue; // every key has this byte alike: the pass would not move anything
            }

            int sum = 0;
            for (int d = 0; d < 256; d++)
            {
                int t = c[d];
                c[d] = sum;
                sum += t;
            }

            for (int i = 0; i < n; i++)
            {
                uint k = orderKeys[i];
                int at = c[(int)((k >> shift) & 0xFF)]++;
                orderKeysSpare[at] = k;
                orderSpare[at] = order[i];
            }

            (orderKeys, orderKeysSpare) = (orderKeysSpare, orderKeys);
            (order, orderSpare) = (orderSpare, order);
        }
    }

    private void Push(float distanceSq, TransparentEntry e)
    {
        Reserve(orderCount + 1);
        orderKeys[orderCount] = FarFirstKey(distanceSq);
        order[orderCount++] = e;
    }

    private void Reserve(int n)
    {
        if (n <= order.Length)
        {
            return;
        }

        int size = Math.Max(n, order.Length * 2);
        Array.Resize(ref order, size);
        Array.Resize(ref orderKeys, size);
        orderSpare = new TransparentEntry[size];
        orderKeysSpare = new uint[size];
    }
}
