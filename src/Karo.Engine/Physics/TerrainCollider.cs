using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// A static collider over a <see cref="TerrainHeightfield"/>, with the object's position as the grid's
/// corner (sample 0, 0). Changes to the heightfield are picked up at the next physics step.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private TerrainHeightfield? heightfield;

    public TerrainHeightfield? Heightfield
    {
        get => heightfield;
        set
        {
            heightfield = value;
            BuiltVersion = value?.Version ?? 0;
            ShapeChanged();
        }
    }

    internal int BuiltVersion { get; set; }

    internal override bool HasGeometry => heightfield is not null;

    internal override void BuildShapes(ShapeSink sink, Vector3 scale)
    {
        var hf = heightfield;
        if (hf is null)
        {
            return;
        }

        BuiltVersion = hf.Version;
        var verts = new Vector3[hf.SamplesX * hf.SamplesZ];
        for (int z = 0; z < hf.SamplesZ; z++)
        {
            for (int x = 0; x < hf.SamplesX; x++)
            {
                verts[z * hf.SamplesX + x] = hf.LocalPoint(x, z);
            }
        }

        // Two triangles per cell, both facing up, split along the same diagonal as SampleHeight.
        var idx = new int[(hf.SamplesX - 1) * (hf.SamplesZ - 1) * 6];
        int k = 0;
        for (int z = 0; z < hf.SamplesZ - 1; z++)
        {
            for (int x = 0; x < hf.SamplesX - 1; x++)
            {
                int i00 = z * hf.SamplesX + x, i10 = i00 + 1, i01 = i00 + hf.SamplesX, i11 = i01 + 1;
                idx[k++] = i00; idx[k++] = i01; idx[k++] = i11;
                idx[k++] = i00; idx[k++] = i11; idx[k++] = i10;
            }
        }

        sink.AddTriangles(MeshCollider.BuildTriangles(verts, idx, scale, Center * scale));
    }
}
