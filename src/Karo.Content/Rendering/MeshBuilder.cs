using System.Numerics;
using Karo.Engine.Mathematics;
using Karo.Engine.Rendering;

namespace Karo.Content.Rendering;

/// <summary>
/// Builds meshes in code: primitives (bevelled boxes, cylinders, wheels, lathes, extrusions, height-mapped
/// planes) appended with a transform into numbered sub-meshes (one material each), then
/// <see cref="ToMesh"/>. Triangles run clockwise seen from their front, the winding of our left-handed world.
/// </summary>
public sealed partial class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<List<int>> subMeshes = new() { new() };

    /// <summary>Applied to everything added next (see <see cref="WithTransform"/>).</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    /// <summary>Vertex colour of what is added next.</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;

    /// <summary>Sets <see cref="Transform"/> for a block of additions; dispose the result to restore the previous one.</summary>
    public TransformScope WithTransform(Matrix4x4 transform)
    {
        var old = Transform;
        Transform = PlainMath.Multiply(transform, old);
        return new TransformScope(this, old);
    }

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(PlainMath.Transform(position, Transform));
        var n = PlainMath.TransformNormal(normal, Transform);
        normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(Color);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c, int subMesh = 0)
    {
        var list = Sub(subMesh);
        if (Mirrored)
        {
            (b, c) = (c, b);
        }

        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A flat quad; corners clockwise seen from the front (p0 bottom left, p1 top left, p2 top right, p3 bottom right).</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, int subMesh = 0, float uvScale = 1f)
    {
        var n = Vector3.Normalize(Mesh.FaceNormal(p0, p1, p2) + Mesh.FaceNormal(p0, p2, p3));
        float w = Vector3.Distance(p0, p3) * uvScale, h = Vector3.Distance(p0, p1) * uvScale;
        int a = AddVertex(p0, n, new Vector2(0, h));
        int b = AddVertex(p1, n, new Vector2(0, 0));
        int c = AddVertex(p2, n, new Vector2(w, 0));
        int d = AddVertex(p3, n, new Vector2(w, h));
        AddTriangle(a, b, c, subMesh);
        AddTriangle(a, c, d, subMesh);
    }

    /// <summary>Adds another builder's geometry (through the current transform), its sub-mesh k going to k + <paramref name="subMeshOffset"/>.</summary>
    public void Append(MeshBuilder other, int subMeshOffset = 0)
    {
        int baseIndex = positions.Count;
        for (int i = 0; i < other.positions.Count; i++)
        {
            var c = Color;
            Color = other.colors[i];
            AddVertex(other.positions[i], other.normals[i], other.uvs[i]);
            Color = c;
        }

        for (int s = 0; s < other.subMeshes.Count; s++)
        {
            var src = other.subMeshes[s];
            for (int t = 0; t < src.Count; t += 3)
            {
                AddTriangle(baseIndex + src[t], baseIndex + src[t + 1], baseIndex + src[t + 2], s + subMeshOffset);
            }
        }
    }

    /// <summary>The mesh, with its bounds; <paramref name="smoothNormals"/> recomputes normals over shared vertices.</summary>
    public Mesh ToMesh(string name, bool smoothNormals = false)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray());
        mesh.Normals = normals.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.SubMeshCount = subMeshes.Count;
        for (int s = 0; s < subMeshes.Count; s++)
        {
            mesh.SetTriangles(subMeshes[s].ToArray(), s, calculateBounds: false);
        }

        mesh.RecalculateBounds();
        if (smoothNormals)
        {
            mesh.RecalculateNormals();
        }

        return mesh;
    }

    // A transform with a negative determinant turns triangles inside out; swap the winding back.
    private bool Mirrored => Transform.GetDeterminant() < 0f;

    private List<int> Sub(int index)
    {
        while (subMeshes.Count <= index)
        {
            subMeshes.Add(new());
        }

        return subMeshes[index];
    }

    /// <summary>Restores the builder's previous transform when disposed.</summary>
    public readonly struct TransformScope(MeshBuilder builder, Matrix4x4 previous) : IDisposable
    {
        public void Dispose() => builder.Transform = previous;
    }
}
