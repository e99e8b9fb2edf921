using System.Numerics;

namespace Karo.Engine.Rendering;

/// <summary>
/// A terrain's shape and paint. Heights are a square grid of <see cref="HeightmapResolution"/>² samples,
/// 0..1 of <see cref="Size"/>.Y, stored row by row along Z (index z × resolution + x), spanning Size.X × Size.Z
/// metres from the terrain's origin. The splat map is a square grid of <see cref="AlphamapResolution"/>² cells,
/// each with one weight per layer; cell (x, z) covers Size.X / resolution metres along X from x.
/// </summary>
public sealed class TerrainData : Asset
{
    private float[] heights;
    private float[] weights;

    public TerrainData(int heightmapResolution, int alphamapResolution, Vector3 size, params TerrainLayer[] layers)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(heightmapResolution, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(alphamapResolution, 1);
        if (layers.Length == 0)
        {
            throw new ArgumentException("A terrain needs at least one layer.", nameof(layers));
        }

        Name = "TerrainData";
        HeightmapResolution = heightmapResolution;
        AlphamapResolution = alphamapResolution;
        Size = size;
        Layers = layers;
        heights = new float[heightmapResolution * heightmapResolution];
        weights = new float[alphamapResolution * alphamapResolution * layers.Length];

        // Unpainted ground is all layer 0.
        for (int i = 0; i < alphamapResolution * alphamapResolution; i++)
        {
            weights[i * layers.Length] = 1f;
        }
    }

    public int HeightmapResolution { get; }

    public int AlphamapResolution { get; }

    /// <summary>Metres: X width, Y height of a sample of 1, Z depth.</summary>
    public Vector3 Size { get; }

    public IReadOnlyList<TerrainLayer> Layers { get; }

    public int LayerCount => Layers.Count;

    /// <summary>Bumped by every change of heights or weights.</summary>
    public uint Version { get; private set; } = 1;

    /// <summary>Normalised heights (0..1), index z × resolution + x: hand this to a heightfield collider.</summary>
    public ReadOnlySpan<float> Heights => heights;

    public float GetHeight(int x, int z) => heights[z * HeightmapResolution + x];

    /// <summary>Sets a normalised height (clamped to 0..1).</summary>
    public void SetHeight(int x, int z, float normalised)
    {
        heights[z * HeightmapResolution + x] = Math.Clamp(normalised, 0f, 1f);
        Version++;
    }

    /// <summary>Sets every height from a function of the local position in metres returning metres.</summary>
    public void SetHeights(Func<float, float, float> metresAt)
    {
        int n = HeightmapResolution;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                float h = metresAt(x * Size.X / (n - 1), z * Size.Z / (n - 1));
                heights[z * n + x] = Size.Y > 0f ? Math.Clamp(h / Size.Y, 0f, 1f) : 0f;
            }
        }

        Version++;
    }

    /// <summary>Height in metres at a local position (bilinear; clamped to the edges).</summary>
    public float SampleHeight(float localX, float localZ)
    {
        int n = HeightmapResolution;
        float fx = Math.Clamp(localX / Size.X * (n - 1), 0f, n - 1);
        float fz = Math.Clamp(localZ / Size.Z * (n - 1), 0f, n - 1);
        int x0 = Math.Min((int)fx, n - 2), z0 = Math.Min((int)fz, n - 2);
        float tx = fx - x0, tz = fz - z0;
        float a = GetHeight(x0, z0) + (GetHeight(x0 + 1, z0) - GetHeight(x0, z0)) * tx;
        float b = GetHeight(x0, z0 + 1) + (GetHeight(x0 + 1, z0 + 1) - GetHeight(x0, z0 + 1)) * tx;
        return (a + (b - a) * tz) * Size.Y;
    }

    /// <summary>Surface normal at a local position from the height slope.</summary>
    public Vector3 SampleNormal(float localX, float localZ)
    {
        float d = Size.X / (HeightmapResolution - 1);
        float hx = SampleHeight(localX + d, localZ) - SampleHeight(localX - d, localZ);
        float hz = SampleHeight(localX, localZ + d) - SampleHeight(localX, localZ - d);
        return Vector3.Normalize(new Vector3(-hx, 2f * d, -hz));
    }

    public float GetSplatWeight(int x, int z, int layer) => weights[((z * AlphamapResolution) + x) * LayerCount + layer];

    /// <summary>Sets the weights of cell (x, z), one per layer; they are stored as given (not normalised).</summary>
    public void SetSplatWeights(int x, int z, ReadOnlySpan<float> layerWeights)
    {
        if (layerWeights.Length != LayerCount)
        {
            throw new ArgumentException($"Terrain \"{Name}\": {layerWeights.Length} weights given for {LayerCount} layers.", nameof(layerWeights));
        }

        layerWeights.CopyTo(weights.AsSpan(((z * AlphamapResolution) + x) * LayerCount, LayerCount));
        Version++;
    }

    /// <summary>The splat cell containing a local position (clamped to the map).</summary>
    public (int X, int Z) CellAt(float localX, float localZ)
    {
        int m = AlphamapResolution;
        return (Math.Clamp((int)(localX / Size.X * m), 0, m - 1), Math.Clamp((int)(localZ / Size.Z * m), 0, m - 1));
    }
}
