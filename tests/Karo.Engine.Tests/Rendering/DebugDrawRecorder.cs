/*
 * Appends what is drawn through IDebugDrawer to one list per shape, in call order, so a test can
 * draw once and then search the results. Entries are never removed here, so a test that wants a
 * single draw's output needs a new recorder.
 */
using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Engine.Tests.Rendering;

/// <summary>Keeps what the debug overlay drew; boxes are kept whole instead of as their edges.</summary>
internal sealed class DebugDrawRecorder : IDebugDrawer
{
    public List<(Vector3 From, Vector3 To, Color Color)> Lines { get; } = new();

    public List<(Vector3 At, Color Color)> Points { get; } = new();

    public List<(Matrix4x4 Pose, Vector3 Half, Color Color)> Boxes { get; } = new();

    public int Count => Lines.Count + Points.Count + Boxes.Count;

    public void DrawLine(Vector3 from, Vector3 to, Color color) => Lines.Add((from, to, color));

    public void DrawPoint(Vector3 position, Color color) => Points.Add((position, color));

    public void DrawBox(in Matrix4x4 pose, Vector3 halfExtents, Color color) => Boxes.Add((pose, halfExtents, color));
}
