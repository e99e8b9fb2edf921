using System.Numerics;
using Karo.Engine.Rendering;
using Raylib_cs;
using EColor = Karo.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;

namespace Karo.Engine.Raylib.Rendering;

/// <summary>
/// Draws the debug overlay into a camera pass with raylib's line batch. Depth testing is off so rays inside
/// wheels and outlines behind walls stay visible; points are small cubes sized by distance so they read the
/// same near and far.
/// </summary>
internal sealed class RaylibDebugDrawer : IDebugDrawer
{
    private Vector3 eye;

    /// <summary>Sets up drawing for a pass seen from <paramref name="eyePosition"/>; the pass's matrices are already set.</summary>
    public void Begin(Vector3 eyePosition)
    {
        eye = eyePosition;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawLine(Vector3 from, Vector3 to, EColor color) => RL.DrawLine3D(from, to, RaylibRenderer.ToRl(color));

    public void DrawPoint(Vector3 position, EColor color)
    {
        float size = MathF.Max(0.02f, 0.006f * Vector3.Distance(position, eye));
        RL.DrawCube(position, size, size, size, RaylibRenderer.ToRl(color));
    }
}
