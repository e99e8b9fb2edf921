using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// A regular grid of heights for a <see cref="TerrainCollider"/> (and for whoever draws the terrain).
/// Sample (x, z) sits at local (x·Size.X/(SamplesX−1), height, z·Size.Z/(SamplesZ−1)); heights are stored
/// normalised 0..1 and scaled by Size.Y. Bump <see cref="Version"/> through <see cref="SetHeights"/> or
/// <see cref="SetHeight"/>; the collider rebuilds on the next physics step.
/// </summary>
public sealed class TerrainHeightfield
{
    private readonly float[] heights;

    public TerrainHeightfield(int samplesX, int samplesZ, Vector3 size)
    {
        if (samplesX < 2 || samplesZ < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(samplesX), $"A heightfield needs at least 2×2 samples, got {samplesX}×{samplesZ}.");
        }

        if (!(size.X > 0f && size.Z > 0f) || !float.IsFinite(size.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(size), $"Heightfield size {size} must be positive in X and Z.");
        }

        SamplesX = samplesX;
        SamplesZ = samplesZ;
        Size = size;
        heights = new float[samplesX * samplesZ];
    }

    public int SamplesX { get; }

    public int SamplesZ { get; }

    /// <summary>Extent along X and Z and the height of a normalised 1, in metres.</summary>
    public Vector3 Size { get; }

    /// <summary>Changes each time the heights change.</summary>
    public int Version { get; private set; }

    /// <summary>Normalised height 0..1 of one sample.</summary>
    public float GetHeight(int x, int z) => heights[Index(x, z)];

    public void SetHeight(int x, int z, float normalised)
    {
        heights[Index(x, z)] = Clean(normalised);
        Version++;
    }

    /// <summary>All samples, row by row (z outer, x inner), normalised 0..1.</summary>
    public void SetHeights(ReadOnlySpan<float> normalised)
    {
        if (normalised.Length != heights.Length)
        {
            throw new ArgumentException($"Heightfield expects {heights.Length} samples, got {normalised.Length}.", nameof(normalised));
        }

        for (int i = 0; i < heights.Length; i++)
        {
            heights[i] = Clean(normalised[i]);
        }

        Version++;
    }

    /// <summary>Height in metres at a local point, interpolated on the same triangles the collider uses.</summary>
    public float SampleHeight(float localX, float localZ)
    {
        float fx = Math.Clamp(localX / Size.X * (SamplesX - 1), 0f, SamplesX - 1.0001f);
        float fz = Math.Clamp(localZ / Size.Z * (SamplesZ - 1), 0f, SamplesZ - 1.0001f);
        int x = (int)fx, z = (int)fz;
        float u = fx - x, v = fz - z;
        float h00 = GetHeight(x, z), h10 = GetHeight(x + 1, z), h01 = GetHeight(x, z + 1), h11 = GetHeight(x + 1, z + 1);
        float h = u >= v ? h00 + (h10 - h00) * u + (h11 - h10) * v : h00 + (h11 - h01) * u + (h01 - h00) * v;
        return h * Size.Y;
    }

    internal Vector3 LocalPoint(int x, int z) =>
        new(x * Size.X / (SamplesX - 1), GetHeight(x, z) * Size.Y, z * Size.Z / (SamplesZ - 1));

    private static float Clean(float h) => float.IsFinite(h) ? h : 0f;

    private int Index(int x, int z)
    {
        if ((uint)x >= (uint)SamplesX || (uint)z >= (uint)SamplesZ)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Sample ({x}, {z}) is outside the {SamplesX}×{SamplesZ} heightfield.");
        }

        return z * SamplesX + x;
    }
}
