using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>
/// Triangle geometry: positions (local metres), normals, texture coordinates, vertex colours and one index
/// list per sub-mesh (one material slot each). A mesh is an asset shared by every filter that uses it;
/// <see cref="MeshFilter.Mesh"/> gives an object its own editable copy. The window backend uploads the mesh
/// again only when <see cref="VertexVersion"/> or <see cref="TopologyVersion"/> moved.
/// </summary>
public sealed class Mesh : Asset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[][] subMeshes = [[]];
    private Bounds bounds;

    public Mesh()
    {
        Name = "Mesh";
    }

    public Mesh(string name)
    {
        Name = name;
    }

    /// <summary>False after <see cref="MarkNoLongerReadable"/>: vertex data can no longer be read or written from code.</summary>
    public bool IsReadable { get; private set; } = true;

    /// <summary>Bumped by every change of positions, normals, texture coordinates or colours.</summary>
    public uint VertexVersion { get; private set; } = 1;

    /// <summary>Bumped by every change of the vertex count or the triangles.</summary>
    public uint TopologyVersion { get; private set; } = 1;

    public int VertexCount => vertices.Length;

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            int old = subMeshes.Length;
            Array.Resize(ref subMeshes, value);
            for (int i = old; i < value; i++)
            {
                subMeshes[i] = [];
            }

            TopologyVersion++;
        }
    }

    /// <summary>Local-space box around the vertices, as last computed or set.</summary>
    public Bounds Bounds
    {
        get => bounds;
        set => bounds = value;
    }

    /// <summary>A copy of the positions; setting replaces them (other channels are resized to match).</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])Readable(vertices).Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])Readable(normals).Clone();
        set => SetChannel(ref normals, value, nameof(Normals));
    }

    public Vector2[] Uv
    {
        get => (Vector2[])Readable(uv).Clone();
        set => SetChannel(ref uv, value, nameof(Uv));
    }

    /// <summary>Vertex colours; white when never set.</summary>
    public Color[] Colors
    {
        get => (Color[])Readable(colors).Clone();
        set => SetChannel(ref colors, value, nameof(Colors));
    }

    /// <summary>All sub-meshes' triangles in one list; setting makes one sub-mesh.</summary>
    public int[] Triangles
    {
        get
        {
            Readable(vertices);
            return subMeshes.SelectMany(s => s).ToArray();
        }

        set
        {
            subMeshes = [[]];
            SetTriangles(value, 0);
        }
    }

    public ReadOnlySpan<Vector3> VertexSpan => Readable(vertices);

    public ReadOnlySpan<Vector3> NormalSpan => Readable(normals);

    public ReadOnlySpan<Vector2> UvSpan => Readable(uv);

    /// <summary>Empty when the mesh has no vertex colours.</summary>
    public ReadOnlySpan<Color> ColorSpan => Readable(colors);

    /// <summary>Positions to edit in place; counts as a change (the GPU copy is refreshed).</summary>
    public Span<Vector3> EditVertices()
    {
        Readable(vertices);
        VertexVersion++;
        return vertices;
    }

    /// <summary>Normals to edit in place; counts as a change.</summary>
    public Span<Vector3> EditNormals()
    {
        Readable(normals);
        VertexVersion++;
        return normals;
    }

    /// <summary>Copies <paramref name="positions"/> in; an equal count keeps the other channels.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        Readable(vertices);
        if (positions.Length != vertices.Length)
        {
            vertices = new Vector3[positions.Length];
            Array.Resize(ref normals, positions.Length);
            Array.Resize(ref uv, positions.Length);
            if (colors.Length > 0)
            {
                int old = colors.Length;
                Array.Resize(ref colors, positions.Length);
                colors.AsSpan(Math.Min(old, colors.Length)).Fill(Color.White);
            }

            TopologyVersion++;
        }

        positions.CopyTo(vertices);
        VertexVersion++;
    }

    public ReadOnlySpan<int> GetTriangleSpan(int subMesh) => Readable(subMeshes[subMesh]);

    public int[] GetTriangles(int subMesh) => (int[])Readable(subMeshes[subMesh]).Clone();

    /// <summary>Sets one sub-mesh's triangles (three indices each, all below <see cref="VertexCount"/>).</summary>
    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh, bool calculateBounds = true)
    {
        Readable(vertices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh \"{Name}\": the triangle list of sub-mesh {subMesh} has {triangles.Length} indices, not a multiple of 3.", nameof(triangles));
        }

        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Mesh \"{Name}\": sub-mesh {subMesh} refers to vertex {i} of {vertices.Length}.", nameof(triangles));
            }
        }

        if (subMesh >= subMeshes.Length)
        {
            SubMeshCount = subMesh + 1;
        }

        subMeshes[subMesh] = triangles.ToArray();
        TopologyVersion++;
        if (calculateBounds)
        {
            RecalculateBounds();
        }
    }

    public int GetTriangleCount()
    {
        int n = 0;
        foreach (var s in subMeshes)
        {
            n += s.Length / 3;
        }

        return n;
    }

    public void RecalculateBounds()
    {
        var v = Readable(vertices);
        if (v.Length == 0)
        {
            bounds = default;
            return;
        }

        Vector3 min = v[0], max = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            min = Vector3.Min(min, v[i]);
            max = Vector3.Max(max, v[i]);
        }

        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles, weighted by triangle area, over vertices that share an index
    /// (split vertices stay creased). A vertex no triangle uses gets (0, 1, 0).
    /// </summary>
    public void RecalculateNormals()
    {
        Readable(vertices);
        if (normals.Length != vertices.Length)
        {
            normals = new Vector3[vertices.Length];
        }
        else
        {
            Array.Clear(normals);
        }

        foreach (var tris in subMeshes)
        {
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int a = tris[t], b = tris[t + 1], c = tris[t + 2];
                var n = FaceNormal(vertices[a], vertices[b], vertices[c]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }

        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }

        VertexVersion++;
    }

    /// <summary>
    /// Un-normalised normal of a triangle whose corners run clockwise seen from its front (the winding of
    /// a left-handed world): its length is twice the area.
    /// </summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>Keeps the data for drawing but forbids further reads and writes from code.</summary>
    public void MarkNoLongerReadable() => IsReadable = false;

    /// <summary>Removes all vertices and triangles.</summary>
    public void Clear()
    {
        Readable(vertices);
        vertices = [];
        normals = [];
        uv = [];
        colors = [];
        subMeshes = [[]];
        bounds = default;
        VertexVersion++;
        TopologyVersion++;
    }

    /// <summary>A deep, readable copy named "<c>Name</c> (Instance)".</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? Name : Name + " (Instance)")
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            subMeshes = subMeshes.Select(s => (int[])s.Clone()).ToArray(),
            bounds = bounds,
        };
        return m;
    }

    // The window backend reads these without the readable check.
    internal Vector3[] RawVertices => vertices;

    internal Vector3[] RawNormals => normals;

    internal Vector2[] RawUv => uv;

    internal Color[] RawColors => colors;

    internal int[] RawTriangles(int subMesh) => subMeshes[subMesh];

    private void SetChannel<T>(ref T[] channel, T[] value, string what)
    {
        Readable(vertices);
        if (value.Length != 0 && value.Length != vertices.Length)
        {
            throw new ArgumentException($"Mesh \"{Name}\": {what} has {value.Length} entries for {vertices.Length} vertices.", nameof(value));
        }

        channel = (T[])value.Clone();
        VertexVersion++;
    }

    private T[] Readable<T>(T[] data)
    {
        if (!IsReadable)
        {
            throw new InvalidOperationException($"Mesh \"{Name}\" is not readable.");
        }

        return data;
    }
}
