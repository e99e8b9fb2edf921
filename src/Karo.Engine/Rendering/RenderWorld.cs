using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>
/// The drawing side of a runtime: registers cameras, renderers, lights, particle systems and trails;
/// simulates particles and trails after the frame's late hooks; in the drawing phase culls every renderer
/// against every camera (that sets <see cref="Renderer.IsVisible"/>), builds the draw lists and hands them
/// to the <see cref="Backend"/> if there is one. Headless runtimes cull too, so visibility works in tests.
/// </summary>
public sealed class RenderWorld : IRuntimeSystem
{
    private readonly Runtime runtime;
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> ordered = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<ParticleSystem> particleSystems = new();
    private readonly List<CameraPass> passes = new();
    private int stamp;
    private int passCount;
    private int qualityIndex = QualityLevel.DefaultIndex;

    internal RenderWorld(Runtime runtime)
    {
        this.runtime = runtime;
        DebugDraw = new DebugDraw(runtime);
    }

    public IRenderBackend? Backend { get; set; }

    /// <summary>The debug overlay the backend draws over every camera's view (off by default).</summary>
    public DebugDraw DebugDraw { get; }

    /// <summary>
    /// No drawing work at all: no particles or trails simulated, no culling, no draw lists, and no renderer
    /// counts as visible. For headless simulation runs that draw nothing; tests keep the default, which culls
    /// so that visibility can be checked without a window.
    /// </summary>
    public bool SkipDrawing { get; set; }

    /// <summary>Pixels of the window (1280×720 headless); the backend sets it every frame.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public RenderEnvironment Environment { get; } = new();

    /// <summary>Game time of the frame being drawn, seconds: what drifts on its own (clouds) follows it.</summary>
    public float FrameTime => runtime.Time.FrameTime;

    public QualityLevel Quality => QualityLevel.All[qualityIndex];

    /// <summary>Index into <see cref="QualityLevel.All"/>; out-of-range values are clamped.</summary>
    public int QualityIndex
    {
        get => qualityIndex;
        set => qualityIndex = Math.Clamp(value, 0, QualityLevel.All.Count - 1);
    }

    /// <summary>The passes filled this frame, in camera depth order (the first <see cref="PassCount"/> entries are live).</summary>
    public IReadOnlyList<CameraPass> Passes => passes;

    public int PassCount => passCount;

    public ShadowPass Shadow { get; } = new();

    /// <summary>The brightest enabled directional light, or none.</summary>
    public Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (var l in lights)
            {
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity))
                {
                    best = l;
                }
            }

            return best;
        }
    }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
            {
                if (c.CompareTag(Camera.MainCameraTag))
                {
                    return c;
                }
            }

            return null;
        }
    }

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<Renderer> Renderers => renderers;

    public IReadOnlyList<Light> Lights => lights;

    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    /// <summary>Stamp of the last finished drawing phase; renderers seen in it carry the same stamp.</summary>
    internal int CompletedStamp { get; private set; }

    internal Runtime Runtime => runtime;

    public void LateFrame(float dt)
    {
        if (SkipDrawing)
        {
            return;
        }

        float now = runtime.Time.FrameTime;
        for (int i = 0; i < particleSystems.Count; i++)
        {
            particleSystems[i].Simulate(dt);
        }

        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is TrailRenderer t)
            {
                t.Sample(now);
            }
        }
    }

    /// <summary>Culls and builds the draw lists, then calls the backend.</summary>
    public void Render()
    {
        int s = ++stamp;
        if (SkipDrawing)
        {
            passCount = 0;
            CompletedStamp = s;
            return;
        }

        ordered.Clear();
        foreach (var c in cameras)
        {
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].Depth > c.Depth)
            {
                at--;
            }

            ordered.Insert(at, c);
        }

        var q = Quality;
        passCount = 0;
        foreach (var cam in ordered)
        {
            if (passCount == passes.Count)
            {
                passes.Add(new CameraPass());
            }

            var pass = passes[passCount++];
            pass.Begin(cam, s, q.DrawDistance);
            for (int i = 0; i < renderers.Count; i++)
            {
                renderers[i].Collect(pass);
            }

            for (int i = 0; i < particleSystems.Count; i++)
            {
                var ps = particleSystems[i];
                if (ps.ParticleCount > 0 && pass.Sees(ps.WorldBounds))
                {
                    pass.AddParticles(ps);
                }
            }

            pass.Finish(lights, Math.Min(q.MaxLights, CameraPass.MaxLights));
        }

        CollectShadows(q);
        CompletedStamp = s;
        Backend?.Draw(this);
    }

    /// <summary>Moves whenever a renderer registers or leaves (the backend uploads new meshes then).</summary>
    internal int RenderersVersion { get; private set; }

    internal void Add(Renderer r)
    {
        AddTo(renderers, r, ref r.Slot);
        RenderersVersion++;
    }

    internal void Remove(Renderer r)
    {
        RemoveFrom(renderers, r, ref r.Slot, (x, i) => x.Slot = i);
        RenderersVersion++;
    }

    internal void Add(Camera c) => AddTo(cameras, c, ref c.Slot);

    internal void Remove(Camera c) => RemoveFrom(cameras, c, ref c.Slot, (x, i) => x.Slot = i);

    internal void Add(Light l) => AddTo(lights, l, ref l.Slot);

    internal void Remove(Light l) => RemoveFrom(lights, l, ref l.Slot, (x, i) => x.Slot = i);

    internal void Add(ParticleSystem p) => AddTo(particleSystems, p, ref p.Slot);

    internal void Remove(ParticleSystem p) => RemoveFrom(particleSystems, p, ref p.Slot, (x, i) => x.Slot = i);

    private void CollectShadows(QualityLevel q)
    {
        var sun = Sun;
        if (passCount == 0 || sun is null || !sun.Shadows || q.ShadowResolution <= 0)
        {
            Shadow.Begin(null, default, 0, 0);
            return;
        }

        var cam = passes[0];
        float radius = q.ShadowDistance * 0.5f;
        var forward = cam.Camera.Transform.Forward;
        Shadow.Begin(sun, cam.Position + forward * radius, radius, q.ShadowResolution);
        for (int i = 0; i < renderers.Count; i++)
        {
            renderers[i].CollectShadows(Shadow);
        }
    }

    private static void AddTo<T>(List<T> list, T item, ref int slot)
    {
        if (slot >= 0)
        {
            return;
        }

        slot = list.Count;
        list.Add(item);
    }

    private static void RemoveFrom<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot)
    {
        if (slot < 0)
        {
            return;
        }

        // Swap with the last: O(1), order does not matter for drawing.
        int i = slot;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            setSlot(list[i], i);
        }

        list.RemoveAt(last);
        slot = -1;
    }
}
