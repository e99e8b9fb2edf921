using System.Numerics;
using Karo.Engine.Rendering;

namespace Karo.Content.Rendering;

public sealed partial class MeshBuilder
{
    /// <summary>
    /// Normals of a grid of points (<paramref name="columns"/> per row, row-major), each the area-weighted mean
    /// of the cells around it, facing the side cross(column step, row step) points to. A column given twice
    /// in a row makes a crease: the zero-width cells between the copies weigh nothing.
    /// </summary>
    public static Vector3[] GridNormals(ReadOnlySpan<Vector3> points, int columns, bool wrap)
    {
        int rows = points.Length / columns;
        var normals = new Vector3[points.Length];
        int cellColumns = wrap ? columns : columns - 1;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int c = 0; c < cellColumns; c++)
            {
                int c1 = (c + 1) % columns;
                int a = r * columns + c, b = (r + 1) * columns + c, d = r * columns + c1, e = (r + 1) * columns + c1;

                // The cell's normal from its diagonals (its length twice the cell's area), shared by its four corners
                // alike, so uneven spacing does not tilt the result.
                var n = Vector3.Cross(points[d] - points[b], points[e] - points[a]);
                normals[a] += n;
                normals[b] += n;
                normals[d] += n;
                normals[e] += n;
            }
        }

        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.Zero;
        }

        // A point whose cells all have no area takes a neighbour's normal in its column.
        for (int i = 0; i < normals.Length; i++)
        {
            if (normals[i] == Vector3.Zero)
            {
                normals[i] = Neighbour(normals, i, columns);
            }
        }

        return normals;
    }

    /// <summary>
    /// Adds the cells of a grid of points (see <see cref="GridNormals"/>) that <paramref name="cells"/> accepts
    /// (cell (r, c) joins rows r, r + 1 and columns c, c + 1; with <paramref name="wrap"/> the last column joins
    /// the first). The accepted cells share their vertices; each call gets vertices of its own, so separate parts
    /// cut from one grid still shade as one surface. <paramref name="offset"/> moves the points along their
    /// normals; <paramref name="flip"/> turns the surface to face the other way. Cells without area are left out.
    /// </summary>
    public void AddGrid(Vector3[] points, Vector3[] normals, int columns, bool wrap, int subMesh, Func<int, int, bool>? cells = null, float offset = 0f, bool flip = false)
    {
        int rows = points.Length / columns;
        int cellColumns = wrap ? columns : columns - 1;
        var index = new Dictionary<int, int>();
        float sign = flip ? -1f : 1f;
        for (int r = 0; r < rows - 1; r++)
        {
            for (int c = 0; c < cellColumns; c++)
            {
                if (cells is not null && !cells(r, c))
                {
                    continue;
                }

                int c1 = (c + 1) % columns;
                int a = r * columns + c, b = (r + 1) * columns + c, d = r * columns + c1, e = (r + 1) * columns + c1;
                var n = normals[a] + normals[b] + normals[d] + normals[e];
                Triangle(a, d, b);
                Triangle(d, e, b);

                void Triangle(int i, int j, int k)
                {
                    var face = Vector3.Cross(points[j] - points[i], points[k] - points[i]);
                    if (face.LengthSquared() < 1e-14f)
                    {
                        return;
                    }

                    // Wound so the face's own normal agrees with the surface's side.
                    if (Vector3.Dot(face, n) * sign < 0f)
                    {
                        (j, k) = (k, j);
                    }

                    AddTriangle(Vertex(i), Vertex(j), Vertex(k), subMesh);
                }
            }
        }

        int Vertex(int i)
        {
            if (!index.TryGetValue(i, out int v))
            {
                int columnIndex = i % columns, row = i / columns;
                v = AddVertex(points[i] + (normals[i] * offset), normals[i] * sign, new Vector2(columnIndex / (float)(columns - 1), row / (float)Math.Max(1, rows - 1)));
                index[i] = v;
            }

            return v;
        }
    }

    /// <summary>
    /// A panel on a surface: the grid of <paramref name="points"/> (one smooth skin, facing where
    /// cross(column step, row step) points, or the other way with <paramref name="flip"/>; or along the
    /// <paramref name="normals"/> given, the surface's own) and a rim down to <paramref name="thickness"/> metres
    /// behind it all round its edge, so it reads as a pressed part with a gap.
    /// </summary>
    public void AddPanel(Vector3[] points, Vector3[]? normals, int columns, float thickness, int subMesh, bool flip = false)
    {
        if (normals is null)
        {
            normals = GridNormals(points, columns, wrap: false);
            if (flip)
            {
                for (int i = 0; i < normals.Length; i++)
                {
                    normals[i] = -normals[i];
                }
            }
        }

        AddGrid(points, normals, columns, wrap: false, subMesh);

        // The rim: the outline walked round, and the same outline pushed back along the normals.
        int rows = points.Length / columns;
        var outline = new List<int>();
        for (int c = 0; c < columns - 1; c++)
        {
            outline.Add(c);
        }

        for (int r = 0; r < rows - 1; r++)
        {
            outline.Add((r * columns) + columns - 1);
        }

        for (int c = columns - 1; c > 0; c--)
        {
            outline.Add(((rows - 1) * columns) + c);
        }

        for (int r = rows - 1; r > 0; r--)
        {
            outline.Add(r * columns);
        }

        var centre = Vector3.Zero;
        foreach (var p in points)
        {
            centre += p;
        }

        centre /= points.Length;
        var rim = new Vector3[outline.Count * 2];
        for (int k = 0; k < outline.Count; k++)
        {
            rim[k] = points[outline[k]];
            rim[outline.Count + k] = points[outline[k]] - (normals[outline[k]] * thickness);
        }

        // Outward is across the edge in the panel's surface, on the side away from the panel's middle.
        var rimNormals = new Vector3[rim.Length];
        for (int k = 0; k < outline.Count; k++)
        {
            var n = normals[outline[k]];
            var along = points[outline[(k + 1) % outline.Count]] - points[outline[(k + outline.Count - 1) % outline.Count]];
            var across = Vector3.Cross(along, n);
            if (Vector3.Dot(across, rim[k] - centre) < 0f)
            {
                across = -across;
            }

            rimNormals[k] = rimNormals[outline.Count + k] = across.LengthSquared() > 1e-12f ? Vector3.Normalize(across) : n;
        }

        AddGrid(rim, rimNormals, outline.Count, wrap: true, subMesh);
    }

    /// <summary>A flat polygon closed with a fan from its centre, facing <paramref name="normal"/>.</summary>
    public void AddFan(ReadOnlySpan<Vector3> ring, Vector3 normal, int subMesh = 0)
    {
        var centre = Vector3.Zero;
        foreach (var p in ring)
        {
            centre += p;
        }

        centre /= ring.Length;
        int middle = AddVertex(centre, normal, new Vector2(0.5f, 0.5f));
        int first = positions.Count;
        foreach (var p in ring)
        {
            AddVertex(p, normal, new Vector2(0.5f, 0.5f));
        }

        for (int i = 0; i < ring.Length; i++)
        {
            int j = (i + 1) % ring.Length;
            var face = Vector3.Cross(ring[i] - centre, ring[j] - centre);
            if (face.LengthSquared() < 1e-14f)
            {
                continue;
            }

            if (Vector3.Dot(face, normal) > 0f)
            {
                AddTriangle(middle, first + i, first + j, subMesh);
            }
            else
            {
                AddTriangle(middle, first + j, first + i, subMesh);
            }
        }
    }

    private static Vector3 Neighbour(Vector3[] normals, int i, int columns)
    {
        for (int step = columns; step < normals.Length; step += columns)
        {
            if (i + step < normals.Length && normals[i + step] != Vector3.Zero)
            {
                return normals[i + step];
            }

            if (i - step >= 0 && normals[i - step] != Vector3.Zero)
            {
                return normals[i - step];
            }
        }

        return Vector3.UnitY;
    }
}
