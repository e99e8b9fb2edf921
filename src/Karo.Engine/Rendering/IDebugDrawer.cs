using System.Numerics;
using Karo.Engine.Mathematics;

namespace Karo.Engine.Rendering;

/// <summary>
/// Receives debug geometry in world space (metres) while an overlay of <see cref="DebugDraw"/> is on. The window
/// backend draws it over the scene; tests record it. Called on the main thread inside the drawing phase.
/// </summary>
public interface IDebugDrawer
{
    void DrawLine(Vector3 from, Vector3 to, Color color);

    /// <summary>A marker the backend keeps readable at any distance.</summary>
    void DrawPoint(Vector3 position, Color color);

    /// <summary>The edges of a box of <paramref name="halfExtents"/> around the origin of <paramref name="pose"/> (a row-vector world matrix).</summary>
    void DrawBox(in Matrix4x4 pose, Vector3 halfExtents, Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -halfExtents.X : halfExtents.X, (i & 2) == 0 ? -halfExtents.Y : halfExtents.Y, (i & 4) == 0 ? -halfExtents.Z : halfExtents.Z);
            c[i] = PlainMath.Transform(local, pose);
        }

        // Corners differing in one bit share an edge.
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    DrawLine(c[i], c[i | bit], color);
                }
            }
        }
    }
}
