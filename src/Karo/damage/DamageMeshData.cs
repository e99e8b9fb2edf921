using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>One deformable mesh of a vehicle with the working vertex positions the dents are made in.</summary>
public struct DamageMeshData
{
    public Transform Transform;

    /// <summary>Collider whose collision mesh follows this mesh, or none.</summary>
    public MeshCollider? MeshCollider;

    /// <summary><see cref="Verts"/> changed since the last finalize.</summary>
    public bool Damaged;

    /// <summary>The undamaged shape, local metres.</summary>
    public Vector3[] InitialVerts;

    /// <summary>Working positions, dented in place and pushed to <see cref="Mesh"/> once per batch.</summary>
    public Vector3[] Verts;

    /// <summary>The vehicle's own editable copy of the displayed mesh.</summary>
    public Mesh Mesh;
}
