using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// Triangle data for a <see cref="MeshCollider"/>: vertex positions (local metres) and index triples.
/// The front of a triangle (a, b, c) is the side its normal (b − a) × (c − a) points to: (0,0,0), (0,0,1),
/// (1,0,1) faces up. Rays and contacts see the front only.
/// </summary>
public sealed class CollisionMesh
{
    public CollisionMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Collision mesh index count {indices.Length} is not a multiple of 3.", nameof(indices));
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Collision mesh index {i} is out of range (vertex count {vertices.Length}).", nameof(indices));
            }
        }

        foreach (var v in vertices)
        {
            if (!JitterConversions.IsFinite(v))
            {
                throw new ArgumentException($"Collision mesh vertex {v} is not finite.", nameof(vertices));
            }
        }

        Vertices = vertices.ToArray();
        Indices = indices.ToArray();
    }

    public Vector3[] Vertices { get; }

    public int[] Indices { get; }

    public int TriangleCount => Indices.Length / 3;
}
