using System.Numerics;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// Surface of a terrain by position: the painted layer with the largest weight in each splat-map cell,
/// baked once by <see cref="CacheDominantTextures"/> and mapped to a surface type.
/// Outside the baked area (and before baking) it answers with <see cref="DefaultType"/>.
/// </summary>
public sealed partial class TerrainGroundEntity : IGroundEntity
{
    /// <summary>Type for texture layers without a mapping, and for points outside the terrain.</summary>
    public GroundType DefaultType = GroundType.Asphalt;

    /// <summary>Texture layer to surface type, set by the designer.</summary>
    public List<TerrainGroundConfig> GroundConfigs = new();

    /// <summary>Per splat-map cell (x × N + z), the index of the heaviest texture layer. Baked.</summary>
    public byte[]? DominateTextures;

    /// <summary>World size of one splat-map cell along X, metres. Baked.</summary>
    public float StepX;

    /// <summary>World size of one splat-map cell along Z, metres. Baked.</summary>
    public float StepZ;

    public Dictionary<byte, GroundType> GroundConfigsDictionary = new();

    private Terrain? terrain;
    private TerrainData? terrainData;

    /// <summary>The terrain's world position, taken at creation.</summary>
    public Vector3 TerrainPos;

    private int resolution;

    public Terrain? Terrain => terrain;

    public TerrainData? TerrainData => terrainData;

    public override GroundConfig? GetGroundConfig(Vector3 position) =>
        GroundDetection.GetGroundConfig(GetGroundType(position));

    /// <summary>The surface type at a world position.</summary>
    public GroundType GetGroundType(Vector3 position)
    {
        var cells = DominateTextures;
        int n = resolution;
        if (cells is null || n == 0 || StepX <= 0f || StepZ <= 0f)
        {
            return DefaultType;
        }

        float fx = (position.X - TerrainPos.X) / StepX;
        float fz = (position.Z - TerrainPos.Z) / StepZ;

        // The far edge belongs to the last cell; anything beyond the terrain is not painted.
        if (!(fx >= 0f && fx <= n && fz >= 0f && fz <= n))
        {
            return DefaultType;
        }

        int ix = Math.Min((int)fx, n - 1);
        int iz = Math.Min((int)fz, n - 1);
        byte layer = cells[ix * n + iz];
        return GroundConfigsDictionary.TryGetValue(layer, out var type) ? type : DefaultType;
    }

    /// <summary>Bakes <see cref="DominateTextures"/>, <see cref="StepX"/> and <see cref="StepZ"/> from the terrain's splat map. Authoring time only.</summary>
    public void CacheDominantTextures()
    {
        var data = GetComponent<Terrain>()?.Data;
        if (data is null)
        {
            Log.Error($"[{Name}.TerrainGroundEntity] Without Terrain data to cache");
            return;
        }

        int n = data.AlphamapResolution;
        StepX = data.Size.X / n;
        StepZ = data.Size.Z / n;
        DominateTextures = new byte[n * n];
        for (int x = 0; x < n; x++)
        {
            for (int z = 0; z < n; z++)
            {
                DominateTextures[x * n + z] = DominantLayer(data, x, z);
            }
        }

        resolution = n;
        Log.Debug("Dominant textures cached");
    }

    /// <summary>The heaviest layer of a cell: the first on ties, layer 0 when every weight is 0.</summary>
    internal static byte DominantLayer(TerrainData data, int x, int z)
    {
        int best = 0;
        float bestWeight = data.GetSplatWeight(x, z, 0);
        for (int layer = 1; layer < data.LayerCount && layer <= byte.MaxValue; layer++)
        {
            float w = data.GetSplatWeight(x, z, layer);
            if (w > bestWeight)
            {
                best = layer;
                bestWeight = w;
            }
        }

        return (byte)best;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (var config in GroundConfigs)
        {
            if (!GroundConfigsDictionary.TryAdd(config.TextureIndex, config.GroundType))
            {
                Log.Error($"[TerrainGroundDetection.GroundConfigs] The value [{config.TextureIndex}] is already in the dictionary");
            }
        }

        terrain = GetComponent<Terrain>();
        terrainData = terrain?.Data;
        TerrainPos = Transform.Position;
        resolution = BakedResolution();
    }

    // The baked array is square; its side is the splat-map resolution it was baked from.
    private int BakedResolution()
    {
        int length = DominateTextures?.Length ?? 0;
        int n = (int)MathF.Round(MathF.Sqrt(length));
        return n * n == length ? n : 0;
    }
}
