using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>Outlines made of lines, for any <see cref="IDebugDrawer"/>.</summary>
public static class DebugShapes
{
    private const int Segments = 24;

    /// <summary>A circle of <paramref name="radius"/> around <paramref name="center"/> in the plane spanned by the unit vectors <paramref name="u"/> and <paramref name="v"/>.</summary>
    public static void DrawCircle(this IDebugDrawer d, Vector3 center, Vector3 u, Vector3 v, float radius, Color color) =>
        d.DrawArc(center, u, v, radius, 0f, MathF.Tau, color);

    /// <summary>An arc from angle <paramref name="from"/> to <paramref name="to"/> (radians, from <paramref name="u"/> toward <paramref name="v"/>).</summary>
    public static void DrawArc(this IDebugDrawer d, Vector3 center, Vector3 u, Vector3 v, float radius, float from, float to, Color color)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(Segments * MathF.Abs(to - from) / MathF.Tau));
        var previous = center + radius * (MathF.Cos(from) * u + MathF.Sin(from) * v);
        for (int i = 1; i <= n; i++)
        {
            float a = from + (to - from) * i / n;
            var next = center + radius * (MathF.Cos(a) * u + MathF.Sin(a) * v);
            d.DrawLine(previous, next, color);
            previous = next;
        }
    }

    /// <summary>Three great circles in the planes of <paramref name="rotation"/>'s axes.</summary>
    public static void DrawSphere(this IDebugDrawer d, Vector3 center, Quaternion rotation, float radius, Color color)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        var y = Vector3.Transform(Vector3.UnitY, rotation);
        var z = Vector3.Transform(Vector3.UnitZ, rotation);
        d.DrawCircle(center, x, y, radius, color);
        d.DrawCircle(center, y, z, radius, color);
        d.DrawCircle(center, z, x, radius, color);
    }

    /// <summary>
    /// A capsule whose straight part runs <paramref name="halfLength"/> each way along <paramref name="rotation"/>'s
    /// Y axis: two rings, four side lines and the caps' half circles.
    /// </summary>
    public static void DrawCapsule(this IDebugDrawer d, Vector3 center, Quaternion rotation, float radius, float halfLength, Color color)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        var y = Vector3.Transform(Vector3.UnitY, rotation);
        var z = Vector3.Transform(Vector3.UnitZ, rotation);
        var top = center + y * halfLength;
        var bottom = center - y * halfLength;
        d.DrawCircle(top, x, z, radius, color);
        d.DrawCircle(bottom, x, z, radius, color);
        d.DrawLine(top + x * radius, bottom + x * radius, color);
        d.DrawLine(top - x * radius, bottom - x * radius, color);
        d.DrawLine(top + z * radius, bottom + z * radius, color);
        d.DrawLine(top - z * radius, bottom - z * radius, color);
        d.DrawArc(top, x, y, radius, 0f, MathF.PI, color);
        d.DrawArc(top, z, y, radius, 0f, MathF.PI, color);
        d.DrawArc(bottom, x, -y, radius, 0f, MathF.PI, color);
        d.DrawArc(bottom, z, -y, radius, 0f, MathF.PI, color);
    }

    /// <summary>An axis-aligned box between two corners.</summary>
    public static void DrawBounds(this IDebugDrawer d, Vector3 min, Vector3 max, Color color) =>
        d.DrawBox(Matrix4x4.CreateTranslation(0.5f * (min + max)), 0.5f * (max - min), color);

    /// <summary>The axes of a frame: X red, Y green, Z blue, each <paramref name="size"/> long.</summary>
    public static void DrawAxes(this IDebugDrawer d, Vector3 origin, Quaternion rotation, float size)
    {
        d.DrawLine(origin, origin + Vector3.Transform(Vector3.UnitX, rotation) * size, Color.Red);
        d.DrawLine(origin, origin + Vector3.Transform(Vector3.UnitY, rotation) * size, Color.Green);
        d.DrawLine(origin, origin + Vector3.Transform(Vector3.UnitZ, rotation) * size, Color.Blue);
    }
}
