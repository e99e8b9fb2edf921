using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>Vertex data of a shape.</summary>
public sealed class Mesh : Asset
{
    public Vector3[] Vertices { get; set; } = [];

    public int VertexCount => Vertices.Length;
}
