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

    /// <summary>The collider's mesh at set-up, given back when a restore brings the points back to it.</summary>
    public CollisionMesh? RestCollision;

    /// <summary>Made at set-up: the dented points are copied into it, so a batch allocates no collision mesh.</summary>
    public CollisionMesh? DentedCollision;

    /// <summary><see cref="Verts"/> changed since the last finalize.</summary>
    public bool Damaged;

    /// <summary>The undamaged shape, local metres.</summary>
    public Vector3[] InitialVerts;

    /// <summary>Working positions, dented in place and pushed to <see cref="Mesh"/> once per batch.</summary>
    public Vector3[] Verts;

    /// <summary>The vehicle's own editable copy of the displayed mesh.</summary>
    public Mesh Mesh;
}
