namespace Karo.Engine.Rendering;

/// <summary>Holds the mesh an object displays.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
}
