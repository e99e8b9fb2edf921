using System.Numerics;
using Karo.Content.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>Panels laid on a body's surface and bars swept along a path, for the car and the heavy vehicles.</summary>
internal static class BodyPanels
{
    /// <summary>
    /// A panel through a grid of points (rows × <paramref name="columns"/>) with a rim
    /// <paramref name="thickness"/> deep, facing the side <paramref name="outward"/> points to.
    /// </summary>
    public static void Skin(MeshBuilder mb, Vector3[] points, int columns, float thickness, int subMesh, Vector3 outward) =>
        mb.AddPanel(points, null, columns, thickness, subMesh, flip: Vector3.Dot(GridFacing(points, columns), outward) < 0f);

    /// <summary>
    /// A panel on the body through <paramref name="rows"/> × <paramref name="columns"/> points that
    /// <paramref name="at"/> finds on it, <paramref name="lift"/> metres proud along the body's normals and shaded
    /// with them, so it reads as part of the same smooth surface.
    /// </summary>
    public static void OnBody(MeshBuilder mb, Func<int, int, BodyShape.SurfacePoint> at, int rows, int columns, float lift, float thickness, int subMesh)
    {
        var points = new Vector3[rows * columns];
        var normals = new Vector3[rows * columns];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var p = at(r, c);
                points[(r * columns) + c] = p.Position + (p.Normal * lift);
                normals[(r * columns) + c] = p.Normal;
            }
        }

        mb.AddPanel(points, normals, columns, thickness, subMesh);
    }

    /// <summary>
    /// A panel on the body's end (the nose with <paramref name="front"/>, else the tail) over x in
    /// [<paramref name="x0"/>, <paramref name="x1"/>] and y in [<paramref name="y0"/>, <paramref name="y1"/>],
    /// <paramref name="lift"/> metres proud of it, following its curve round the corners.
    /// </summary>
    public static void EndPanel(MeshBuilder mb, BodyShape shape, float x0, float x1, float y0, float y1, bool front, float lift, float thickness, int subMesh, int columns = 7, int rows = 4) =>
        OnBody(mb, (r, c) => shape.EndPoint(x0 + ((x1 - x0) * c / (columns - 1)), y0 + ((y1 - y0) * r / (rows - 1)), front), rows, columns, lift, thickness, subMesh);

    /// <summary>
    /// A bar of <paramref name="profile"/> section (each point: out from the path, along <paramref name="across"/>,
    /// up by default) swept along a <paramref name="path"/> whose points carry their outward directions; the open
    /// ends are closed flat. <paramref name="limit"/>, when given, moves each point (to keep the bar inside a box).
    /// </summary>
    public static void Sweep(MeshBuilder mb, ReadOnlySpan<Vector3> path, ReadOnlySpan<Vector3> outward, ReadOnlySpan<Vector2> profile, int subMesh, Func<Vector3, Vector3>? limit = null, Vector3? across = null)
    {
        var side = across ?? Vector3.UnitY;
        int columns = profile.Length;
        var points = new Vector3[path.Length * columns];
        for (int r = 0; r < path.Length; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                var p = path[r] + (outward[r] * profile[c].X) + (side * profile[c].Y);
                points[(r * columns) + c] = limit is null ? p : limit(p);
            }
        }

        var normals = MeshBuilder.GridNormals(points, columns, wrap: true);
        int mid = (path.Length / 2 * columns) + OutermostColumn(profile);
        bool flip = Vector3.Dot(normals[mid], outward[path.Length / 2]) < 0f;
        if (flip)
        {
            for (int i = 0; i < normals.Length; i++)
            {
                normals[i] = -normals[i];
            }
        }

        mb.AddGrid(points, normals, columns, wrap: true, subMesh);
        var first = points.AsSpan(0, columns);
        var last = points.AsSpan(points.Length - columns, columns);
        mb.AddFan(first, Vector3.Normalize(path[0] - path[1]), subMesh);
        mb.AddFan(last, Vector3.Normalize(path[^1] - path[^2]), subMesh);
    }

    /// <summary>
    /// A curved guard over a wheel: a plate <paramref name="width"/> wide across X and 3 cm thick, following a
    /// circle of <paramref name="radius"/> round <paramref name="centre"/> (in the YZ plane) between two angles
    /// measured from straight ahead (0) over the top (90°).
    /// </summary>
    public static void Guard(MeshBuilder mb, Vector3 centre, float radius, float width, float fromDegrees, float toDegrees, int subMesh)
    {
        const int n = 10;
        var path = new Vector3[n];
        var outward = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = float.DegreesToRadians(fromDegrees + ((toDegrees - fromDegrees) * i / (n - 1)));
            outward[i] = new Vector3(0f, MathF.Sin(a), MathF.Cos(a));
            path[i] = centre + (outward[i] * radius);
        }

        // Each corner given twice, so the thin plate's faces shade flat with crisp edges.
        float w = width * 0.5f;
        ReadOnlySpan<Vector2> section = [new(0f, -w), new(0.03f, -w), new(0.03f, -w), new(0.03f, w), new(0.03f, w), new(0f, w), new(0f, w), new(0f, -w)];
        Sweep(mb, path, outward, section, subMesh, across: Vector3.UnitX);
    }

    // The side a grid faces by the cross(column step, row step) rule, taken at its middle.
    private static Vector3 GridFacing(Vector3[] points, int columns)
    {
        int rows = points.Length / columns;
        int r = rows / 2, c = columns / 2;
        var colStep = points[(r * columns) + Math.Min(c + 1, columns - 1)] - points[(r * columns) + Math.Max(c - 1, 0)];
        var rowStep = points[(Math.Min(r + 1, rows - 1) * columns) + c] - points[(Math.Max(r - 1, 0) * columns) + c];
        return Vector3.Cross(colStep, rowStep);
    }

    private static int OutermostColumn(ReadOnlySpan<Vector2> profile)
    {
        int best = 0;
        for (int i = 1; i < profile.Length; i++)
        {
            if (profile[i].X > profile[best].X)
            {
                best = i;
            }
        }

        return best;
    }
}
