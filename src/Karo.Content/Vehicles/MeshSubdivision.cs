/*
 * Prepares meshes for denting by working on triangle lists. Subdivide refines a mesh until its
 * edges are short enough, and Split deals the triangles of a mesh out to smaller meshes by
 * position. Both leave their source untouched, return new meshes, and keep the number and order of
 * submeshes, so a material list for the source still fits the results. Normals and texture
 * coordinates must be there for each vertex; colours are optional.
 */
using System.Numerics;
using Karo.Engine.Rendering;
using Color = Karo.Engine.Rendering.Color;

namespace Karo.Content.Vehicles;

/// <summary>Splits long triangle edges so a mesh has vertices close enough together to dent smoothly.</summary>
internal static class MeshSubdivision
{
    /// <summary>
    /// A copy of <paramref name="mesh"/> in which no edge is longer than <paramref name="maxEdge"/> metres.
    /// Edges shared by two triangles share their new vertex, so no cracks open when the mesh is dented.
    /// </summary>
    public static Mesh Subdivide(Mesh mesh, float maxEdge)
    {
        // Working copies that only grow at the end, so the source's indices stay valid. maxEdge
        // must be above zero, or the splitting below has no length at which to stop.
        var positions = new List<Vector3>(mesh.VertexSpan.ToArray());
        var normals = new List<Vector3>(mesh.NormalSpan.ToArray());
        var uvs = new List<Vector2>(mesh.UvSpan.ToArray());
        var colors = new List<Color>(mesh.ColorSpan.ToArray());
        var midpoints = new Dictionary<(int, int), int>();
        float maxSq = maxEdge * maxEdge;

        // Returns the index of the vertex halfway between a and b, creating it on first request.
        // Neighbouring triangles usually run along their common edge in opposite directions, so
        // the key is sorted: (7, 3) and (3, 7) find the same vertex. The lists must grow together,
        // as one index serves them all.
        int Midpoint(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (!midpoints.TryGetValue(key, out int m))
            {
                m = positions.Count;
                positions.Add((positions[a] + positions[b]) * 0.5f);
                // The tiny offset keeps two exactly opposite normals from summing to zero, which
                // would normalise to NaN.
                normals.Add(Vector3.Normalize(normals[a] + normals[b] + new Vector3(1e-9f)));
                uvs.Add((uvs[a] + uvs[b]) * 0.5f);
                if (colors.Count > 0)
                {
                    // Takes one end's colour unblended.
                    colors.Add(colors[a]);
                }

                midpoints[key] = m;
            }

            return m;
        }

        var result = new Mesh(mesh.Name);
        var subMeshes = new List<int>[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var pending = new Stack<(int A, int B, int C)>();
            var done = new List<int>();
            var tris = mesh.GetTriangleSpan(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                pending.Push((tris[t], tris[t + 1], tris[t + 2]));
            }

            while (pending.TryPop(out var tri))
            {
                // An edge is halved only if it is the longest and over the limit, so a short edge
                // is never cut and both neighbours of a long one cut it at the same point. With
                // maxEdge 0.5, an edge of 1.2 becomes 0.6 and then 0.3.
                var (a, b, c) = tri;
                float ab = Vector3.DistanceSquared(positions[a], positions[b]);
                float bc = Vector3.DistanceSquared(positions[b], positions[c]);
                float ca = Vector3.DistanceSquared(positions[c], positions[a]);
                if (ab <= maxSq && bc <= maxSq && ca <= maxSq)
                {
                    done.AddRange([a, b, c]);
                    continue;
                }

                // Halving the longest edge keeps the winding and the triangles well shaped.
                if (ab >= bc && ab >= ca)
                {
                    int m = Midpoint(a, b);
                    pending.Push((a, m, c));
                    pending.Push((m, b, c));
                }
                else if (bc >= ca)
                {
                    int m = Midpoint(b, c);
                    pending.Push((a, b, m));
                    pending.Push((a, m, c));
                }
                else
                {
                    int m = Midpoint(c, a);
                    pending.Push((a, b, m));
                    pending.Push((m, b, c));
                }
            }

            subMeshes[s] = done;
        }

        result.Vertices = positions.ToArray();
        result.Normals = normals.ToArray();
        result.Uv = uvs.ToArray();
        if (colors.Count > 0)
        {
            result.Colors = colors.ToArray();
        }

        // The count has to be set before the submeshes are filled; bounds are worked out once,
        // after the last one.
        result.SubMeshCount = subMeshes.Length;
        for (int s = 0; s < subMeshes.Length; s++)
        {
            result.SetTriangles(subMeshes[s].ToArray(), s, calculateBounds: false);
        }

        result.RecalculateBounds();
        return result;
    }

    /// <summary>
    /// Splits <paramref name="mesh"/> into pieces by a grid of <paramref name="cells"/> cells over its bounds
    /// (each triangle goes where its centre lies), so a dent rebuilds only the pieces it reaches. Vertices on
    /// a border are copied into each piece; as a dent moves equal positions equally, no seam opens.
    /// </summary>
    public static List<Mesh> Split(Mesh mesh, (int X, int Y, int Z) cells)
    {
        var v = mesh.VertexSpan.ToArray();
        var n = mesh.NormalSpan.ToArray();
        var uv = mesh.UvSpan.ToArray();
        var col = mesh.ColorSpan.ToArray();
        var b = mesh.Bounds;
        // A flat mesh has zero size along one axis; the floor avoids dividing by zero and puts its
        // triangles in cell 0 there.
        var size = Vector3.Max(b.Size, new Vector3(1e-6f));
        // Per cell: Map gives the source vertex for each new index, Index is its inverse, and Tris
        // holds one list per submesh, even if it stays empty.
        var pieces = new Dictionary<int, (List<int> Map, Dictionary<int, int> Index, List<int>[] Tris)>();
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var tris = mesh.GetTriangleSpan(s);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                var c = ((v[tris[t]] + v[tris[t + 1]] + v[tris[t + 2]]) / 3f - b.Min) / size;
                // Numbers the cells without overlap: with cells (4, 2, 3), cell (2, 1, 0) is (2 ×
                // 2 + 1) × 3 + 0 = 15.
                int cell = (Cell(c.X, cells.X) * cells.Y + Cell(c.Y, cells.Y)) * cells.Z + Cell(c.Z, cells.Z);
                if (!pieces.TryGetValue(cell, out var piece))
                {
                    piece = (new List<int>(), new Dictionary<int, int>(), Enumerable.Range(0, mesh.SubMeshCount).Select(_ => new List<int>()).ToArray());
                    pieces[cell] = piece;
                }

                for (int k = 0; k < 3; k++)
                {
                    int old = tris[t + k];
                    if (!piece.Index.TryGetValue(old, out int idx))
                    {
                        idx = piece.Map.Count;
                        piece.Map.Add(old);
                        piece.Index[old] = idx;
                    }

                    piece.Tris[s].Add(idx);
                }
            }
        }

        var result = new List<Mesh>();
        // Sorting by cell gives a fixed order of pieces. Cells without triangles have no entry, so
        // the number in a piece's name is its place in the list, not its cell.
        foreach (var (cell, piece) in pieces.OrderBy(p => p.Key))
        {
            var m = new Mesh($"{mesh.Name} {result.Count}")
            {
                Vertices = piece.Map.Select(i => v[i]).ToArray(),
                Normals = piece.Map.Select(i => n[i]).ToArray(),
                Uv = piece.Map.Select(i => uv[i]).ToArray(),
            };
            if (col.Length > 0)
            {
                m.Colors = piece.Map.Select(i => col[i]).ToArray();
            }

            m.SubMeshCount = piece.Tris.Length;
            for (int s = 0; s < piece.Tris.Length; s++)
            {
                m.SetTriangles(piece.Tris[s].ToArray(), s, calculateBounds: false);
            }

            m.RecalculateBounds();
            result.Add(m);
        }

        return result;
    }

    /// <summary>
    /// A centre on the far border has f = 1 and would land one past the end; with count 4, 0.5
    /// gives 2 and 1 gives 4, clamped to 3. The count must be at least 1, since Math.Clamp throws
    /// when its maximum is below its minimum.
    /// </summary>
    private static int Cell(float f, int count) => Math.Clamp((int)(f * count), 0, count - 1);
}
