/*
 * Turns the neighbouring filter's mesh into draw items, one per sub-mesh, for a camera pass or a
 * shadow pass. Both paths skip empty input, test the mesh's world-space box against the pass, then
 * pair sub-meshes with materials.
 */
using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    /// <summary>
    /// The filter is cached once found, but its mesh is read on each call, so a swapped SharedMesh
    /// takes effect. While no filter is found, the lookup repeats.
    /// </summary>
    public Mesh? DrawnMesh => (filter ??= GetComponent<MeshFilter>())?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh is null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    internal override void Collect(CameraPass pass)
    {
        var mesh = DrawnMesh;
        var mats = RawMaterials;
        if (mesh is null || mats.Length == 0 || mesh.VertexCount == 0)
        {
            return;
        }

        var world = Transform.LocalToWorldMatrix;
        var bounds = mesh.Bounds.Transformed(world);
        if (!pass.Sees(bounds))
        {
            return;
        }

        // Stamped only after the visibility test, so a culled renderer keeps its old stamp.
        SeenStamp = pass.Stamp;
        int n = mesh.SubMeshCount;
        for (int s = 0; s < n; s++)
        {
            // Sub-meshes beyond the material array reuse the last material.
            var m = mats[Math.Min(s, mats.Length - 1)];
            pass.Add(new DrawItem(this, mesh, s, m, world, bounds.Center));
        }
    }

    internal override void CollectShadows(ShadowPass shadow)
    {
        var mesh = DrawnMesh;
        var mats = RawMaterials;
        if (!CastShadows || mesh is null || mats.Length == 0 || mesh.VertexCount == 0)
        {
            return;
        }

        var world = Transform.LocalToWorldMatrix;
        var bounds = mesh.Bounds.Transformed(world);
        // Tested against the shadow pass alone, so an object outside the camera's view can still
        // cast.
        if (!shadow.Reaches(bounds))
        {
            return;
        }

        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var m = mats[Math.Min(s, mats.Length - 1)];
            // Decided per sub-mesh: with three sub-meshes and two materials the picks are 0, 1, 1,
            // so a non-opaque second material leaves only sub-mesh 0 casting.
            if (m.Blend == BlendMode.Opaque)
            {
                shadow.Add(new DrawItem(this, mesh, s, m, world, bounds.Center));
            }
        }
    }
}
