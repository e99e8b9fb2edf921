using System.Numerics;
using Karo.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// Camera-facing particle quads and trail ribbons, streamed through raylib's immediate-mode batch in the
/// order the pass sorted them. The batch is drawn late, so it must be flushed before any mesh is drawn.
/// </summary>
internal sealed unsafe class BillboardDrawer : IDisposable
{
    private readonly GpuTextureCache textures;
    private readonly Karo.Engine.Rendering.Texture2D dot;
    private readonly Karo.Engine.Rendering.Texture2D white;
    private Vector3 right;
    private Vector3 up;
    private Vector3 camPos;
    private RenderEnvironment? env;
    private Karo.Engine.Rendering.Color blendedLight = Karo.Engine.Rendering.Color.White;
    private ParticleSystem? current;
    private Matrix4x4 toWorld;
    private bool isLocal;
    private Karo.Engine.Rendering.BlendMode currentBlend;
    private bool open;

    public BillboardDrawer(GpuTextureCache textures)
    {
        this.textures = textures;
        dot = SoftDot(64);
        white = new Karo.Engine.Rendering.Texture2D("White", 1, 1);
        white.SetPixel(0, 0, Karo.Engine.Rendering.Color.White);
    }

    /// <summary>
    /// Takes the camera's axes, the fog and the light for the billboards of one pass: blended ones (smoke, dust,
    /// skid marks) are lit by the sky and <paramref name="sun"/>, additive ones (flames, sparks) give their own light.
    /// </summary>
    public void BeginPass(CameraPass pass, RenderEnvironment environment, Light? sun)
    {
        blendedLight = environment.BlendedLight(sun is null ? Karo.Engine.Rendering.Color.Black : sun.Color * sun.Intensity);
        var camRot = pass.Camera.Transform.Rotation;
        right = Vector3.Transform(Vector3.UnitX, camRot);
        up = Vector3.Transform(Vector3.UnitY, camRot);
        camPos = pass.Position;
        env = environment;
        current = null;
    }

    /// <summary>One alpha-blended particle; consecutive particles of one system share one batch.</summary>
    public void DrawParticle(ParticleSystem ps, int element)
    {
        Use(ps);
        Quad(ps, ps.Particles[element]);
    }

    /// <summary>Every particle of a system in stored order (additive ones need no sort).</summary>
    public void DrawSystem(ParticleSystem ps)
    {
        Use(ps);
        foreach (ref readonly var p in ps.Particles)
        {
            Quad(ps, p);
        }
    }

    public void DrawTrail(TrailRenderer t)
    {
        var m = t.SharedMaterial;
        var blend = m?.Blend == Karo.Engine.Rendering.BlendMode.Additive ? Karo.Engine.Rendering.BlendMode.Additive : Karo.Engine.Rendering.BlendMode.Transparent;
        Open(null, textures.Get(m?.MainTexture ?? white).Id, blend);
        var tint = m?.Color ?? Karo.Engine.Rendering.Color.White;
        int n = t.PositionCount;
        var prev = t.GetPosition(0);
        var prevSide = Side(t, 0, camPos);
        float prevAge = t.GetNormalizedAge(0);
        var ca = Fogged(t.GetColor(prevAge) * tint, prev, blend);
        for (int i = 1; i < n; i++)
        {
            var p = t.GetPosition(i);
            var side = Side(t, i, camPos);
            float age = t.GetNormalizedAge(i);
            var cb = Fogged(t.GetColor(age) * tint, p, blend);
            var wa = prevSide * (t.GetWidth(prevAge) * 0.5f);
            var wb = side * (t.GetWidth(age) * 0.5f);
            float ua = (float)(i - 1) / (n - 1), ub = (float)i / (n - 1);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Corner(prev - wa, ua, 0);
            Corner(prev + wa, ua, 1);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Corner(p + wb, ub, 1);
            Corner(p - wb, ub, 0);
            prev = p;
            prevSide = side;
            prevAge = age;
            ca = cb;
        }

        // A trail's ribbon is its own batch: the next particle opens a new one.
        current = null;
    }

    /// <summary>Draws what is batched and restores mesh state (culling, no texture); call before a mesh.</summary>
    public void Flush()
    {
        if (!open)
        {
            return;
        }

        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        open = false;
        current = null;
    }

    public void Dispose()
    {
    }

    private void Use(ParticleSystem ps)
    {
        if (open && ReferenceEquals(current, ps))
        {
            return;
        }

        currentBlend = ps.Blend == Karo.Engine.Rendering.BlendMode.Additive ? Karo.Engine.Rendering.BlendMode.Additive : Karo.Engine.Rendering.BlendMode.Transparent;
        Open(ps, textures.Get(ps.Texture ?? dot).Id, currentBlend);
        isLocal = ps.Main.SimulationSpace == ParticleSimulationSpace.Local;
        toWorld = isLocal ? ps.SimulationToWorld : Matrix4x4.Identity;
    }

    private void Open(ParticleSystem? ps, uint texture, Karo.Engine.Rendering.BlendMode blend)
    {
        if (open)
        {
            Rlgl.End();
        }
        else
        {
            // Quads face the camera either way round; the Z flip of the view would cull them.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }

        // Setting the blend mode draws the batch first when it changes, so earlier quads keep theirs.
        GlowBlend.For(blend);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        open = true;
        current = ps;
    }

    private void Quad(ParticleSystem ps, in Particle p)
    {
        var (size, color) = ps.Appearance(p);
        var c = isLocal ? Vector3.Transform(p.Position, toWorld) : p.Position;
        var r = right * (size * 0.5f);
        var u = up * (size * 0.5f);
        var (cr, cg, cb, ca) = Fogged(color, c, currentBlend);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(cr, cg, cb, ca);
        Corner(c - r - u, 0, 1);
        Corner(c + r - u, 1, 1);
        Corner(c + r + u, 1, 0);
        Corner(c - r + u, 0, 0);
    }

    private (byte R, byte G, byte B, byte A) Fogged(Karo.Engine.Rendering.Color c, Vector3 at, Karo.Engine.Rendering.BlendMode blend)
    {
        if (blend != Karo.Engine.Rendering.BlendMode.Additive)
        {
            c = new Karo.Engine.Rendering.Color(c.R * blendedLight.R, c.G * blendedLight.G, c.B * blendedLight.B, c.A);
        }

        return env!.ApplyFog(c, Vector3.Distance(at, camPos), blend).ToBytes();
    }

    // Across the ribbon at point i, facing the camera or the trail's own Z axis.
    private static Vector3 Side(TrailRenderer t, int i, Vector3 camPos)
    {
        int n = t.PositionCount;
        var a = t.GetPosition(Math.Max(i - 1, 0));
        var b = t.GetPosition(Math.Min(i + 1, n - 1));
        var along = b - a;
        var p = t.GetPosition(i);
        var facing = t.Alignment == TrailAlignment.TransformZ ? t.Transform.Forward : camPos - p;
        var s = Vector3.Cross(along, facing);
        float len = s.Length();
        return len > 1e-6f ? s / len : Vector3.UnitX;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static Karo.Engine.Rendering.Texture2D SoftDot(int size)
    {
        var t = new Karo.Engine.Rendering.Texture2D("Particle", size, size) { Repeat = false };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                t.SetPixel(x, y, new Karo.Engine.Rendering.Color(1, 1, 1, a * a * (3f - 2f * a)));
            }
        }

        return t;
    }
}
