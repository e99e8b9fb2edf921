using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>One sub-mesh to draw with one material at a world matrix (row-vector), for one camera.</summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 World, Vector3 Center)
{
    /// <summary>Squared distance from the camera, for sorting transparent items.</summary>
    public float SortKey { get; init; }
}
