using System.Numerics;
using Karo.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>Camera-facing particle quads and trail ribbons, streamed through raylib's immediate-mode batch.</summary>
internal sealed unsafe class BillboardDrawer : IDisposable
{
    private readonly GpuTextureCache textures;
    private readonly Karo.Engine.Rendering.Texture2D dot;
    private readonly Karo.Engine.Rendering.Texture2D white;

    public BillboardDrawer(GpuTextureCache textures)
    {
        this.textures = textures;
        dot = SoftDot(64);
        white = new Karo.Engine.Rendering.Texture2D("White", 1, 1);
        white.SetPixel(0, 0, Karo.Engine.Rendering.Color.White);
    }

    public void Draw(CameraPass pass)
    {
        var camRot = pass.Camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var ps in pass.Particles)
        {
            DrawParticles(ps, right, up);
        }

        foreach (var t in pass.Trails)
        {
            DrawTrail(t, pass.Position);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    public void Dispose()
    {
    }

    private void DrawParticles(ParticleSystem ps, Vector3 right, Vector3 up)
    {
        var tex = textures.Get(ps.Texture ?? dot);
        Rlgl.SetBlendMode(ps.Blend == Karo.Engine.Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        var toWorld = ps.SimulationToWorld;
        bool local = ps.Main.SimulationSpace == ParticleSimulationSpace.Local;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            var (size, color) = ps.Appearance(p);
            var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            var (cr, cg, cb, ca) = color.ToBytes();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(cr, cg, cb, ca);
            Corner(c - r - u, 0, 1);
            Corner(c + r - u, 1, 1);
            Corner(c + r + u, 1, 0);
            Corner(c - r + u, 0, 0);
        }

        Rlgl.End();
    }

    private void DrawTrail(TrailRenderer t, Vector3 camPos)
    {
        var m = t.SharedMaterial;
        var tex = textures.Get(m?.MainTexture ?? white);
        var tint = m?.Color ?? Karo.Engine.Rendering.Color.White;
        Rlgl.SetBlendMode(m?.Blend == Karo.Engine.Rendering.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        int n = t.PositionCount;
        var prev = t.GetPosition(0);
        var prevSide = Side(t, 0, camPos);
        float prevAge = t.GetNormalizedAge(0);
        for (int i = 1; i < n; i++)
        {
            var p = t.GetPosition(i);
            var side = Side(t, i, camPos);
            float age = t.GetNormalizedAge(i);
            var ca = (t.GetColor(prevAge) * tint).ToBytes();
            var cb = (t.GetColor(age) * tint).ToBytes();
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
        }

        Rlgl.End();
    }

    // Across the ribbon at point i, facing the camera.
    private static Vector3 Side(TrailRenderer t, int i, Vector3 camPos)
    {
        int n = t.PositionCount;
        var a = t.GetPosition(Math.Max(i - 1, 0));
        var b = t.GetPosition(Math.Min(i + 1, n - 1));
        var along = b - a;
        var p = t.GetPosition(i);
        var s = Vector3.Cross(along, camPos - p);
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
