/*
 * Covers the path from a scene object or terrain point to the surface record that a wheel uses.
 * The first tests go through the static GroundDetection lookups: records by type, cached entities
 * per object, and the fallbacks when no instance or no usable template exists. One test compares
 * the stiffness values in SurfaceConfigs. The last ones paint a small terrain and check how a
 * world position becomes a splat cell, the cell a dominant layer, and the layer a GroundType.
 */
using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Rendering;

namespace Karo.Tests.Vehicles;

public sealed class GroundDetectionTests
{
    private static GroundDetection AddDetection(params GroundConfig[] configs)
    {
        var obj = new SceneObject("GroundDetection");
        // The object stays inactive until Configs is filled, so the component first becomes active
        // with its records in place.
        obj.SetActive(false);
        var detection = obj.AddComponent<GroundDetection>();
        detection.Configs = configs.ToList();
        obj.SetActive(true);
        return detection;
    }

    private static GroundConfig Config(GroundType type, float stiffness) => new() { GroundType = type, WheelStiffness = stiffness };

    [Fact]
    public void Records_are_found_by_type_with_the_default_for_missing_types_and_the_first_of_duplicates()
    {
        using var rt = VehicleFixture.Create(out var log);
        var asphalt = Config(GroundType.Asphalt, 1f);
        var sand = Config(GroundType.Sand, 0.4f);
        AddDetection(asphalt, sand, Config(GroundType.Sand, 0.9f));

        Assert.Equal(1, log.Count("Has duplicate type configs"));
        Assert.Same(sand, GroundDetection.GetGroundConfig(GroundType.Sand));
        // No Gravel record was added, so the lookup falls back to the default, which is the
        // Asphalt record.
        Assert.Same(asphalt, GroundDetection.GetGroundConfig(GroundType.Gravel));
        Assert.Same(asphalt, GroundDetection.GetDefaultGroundConfig);
    }

    [Fact]
    public void Entity_lookups_are_cached_per_object_including_misses()
    {
        using var rt = VehicleFixture.Create(out _);
        var detection = AddDetection(Config(GroundType.Asphalt, 1f));
        var plain = new SceneObject("Plain");
        var patch = new SceneObject("Patch");
        var entity = patch.AddComponent<ObjectGroundEntity>();

        Assert.Null(GroundDetection.GetGroundEntity(plain));
        plain.AddComponent<ObjectGroundEntity>(); // too late: the miss was cached
        Assert.Null(GroundDetection.GetGroundEntity(plain));
        Assert.Same(entity, GroundDetection.GetGroundEntity(patch));
        // Two objects were looked up, one of them a miss that was asked for twice, and each takes
        // one entry.
        Assert.Equal(2, detection.GroundsDictionary.Count);
    }

    [Fact]
    public void Without_an_instance_lookups_log_and_the_default_request_creates_one()
    {
        using var rt = VehicleFixture.Create(out var log);

        // GetGroundEntity and GetGroundConfig only log when there is no instance; neither creates
        // one, so the two calls give exactly two log lines.
        Assert.Null(GroundDetection.GetGroundEntity(new SceneObject("Road")));
        // The answer is a non-null record with stiffness 0, so a caller can read it without a null
        // check but gets no grip value from it.
        Assert.Equal(0f, GroundDetection.GetGroundConfig(GroundType.Sand)!.WheelStiffness);
        Assert.Equal(2, log.Count("Scene without GroundDetection"));

        // Reading this property has a side effect: it creates the instance. The second read below
        // must return the same record and leave the creation count at 1.
        var config = GroundDetection.GetDefaultGroundConfig;
        Assert.Equal(GroundType.Asphalt, config!.GroundType);
        Assert.True(log.Contains("GroundDetection has been created"));
        Assert.NotNull(GroundDetection.Instance);
        Assert.Same(config, GroundDetection.GetDefaultGroundConfig);
        Assert.Equal(1, log.Count("GroundDetection has been created"));
    }

    /// <summary>
    /// The two cases are no template at all and a template without the component. Each has its own
    /// error text, matched in full, so rewording a message breaks this test.
    /// </summary>
    [Theory]
    [InlineData(false, "The resources settings have no DefaultGroundDetection template; surfaces fall back to none.")]
    [InlineData(true, "The resources settings' DefaultGroundDetection template \"Empty\" has no GroundDetection; surfaces fall back to none.")]
    public void Without_a_usable_template_a_bare_instance_is_made_once(bool emptyTemplate, string error)
    {
        using var rt = VehicleFixture.Create(out var log);
        B.ResourcesSettings.DefaultGroundDetection = emptyTemplate ? SceneObject.CreateTemplate("Empty") : null;

        Assert.Null(GroundDetection.GetDefaultGroundConfig);
        // The second read finds the bare instance made by the first, so neither the error nor the
        // creation message is logged again.
        Assert.Null(GroundDetection.GetDefaultGroundConfig);
        Assert.NotNull(GroundDetection.Instance);
        Assert.Equal(1, log.Count(error));
        Assert.Equal(1, log.Count("GroundDetection has been created"));
    }

    [Fact]
    public void Shipped_surfaces_make_sand_and_gravel_clearly_slipperier_than_asphalt()
    {
        // ToDictionary throws on a repeated key, so this line also proves that each GroundType
        // occurs once among the six records.
        var byType = SurfaceConfigs.Create().ToDictionary(c => c.GroundType);
        Assert.Equal(6, byType.Count);
        Assert.True(byType[GroundType.Sand].WheelStiffness <= 0.6f * byType[GroundType.Asphalt].WheelStiffness);
        Assert.True(byType[GroundType.Gravel].WheelStiffness <= 0.6f * byType[GroundType.Asphalt].WheelStiffness);
    }

    // A 40 m terrain with a 4 × 4 splat map of 4 layers; layer 2 is sand, layer 3 unmapped.
    private static TerrainGroundEntity PaintedTerrain(Vector3 corner, params TerrainGroundEntity.TerrainGroundConfig[] mapping)
    {
        // Four splat cells across 40 m make each cell 10 m wide. The cell indices below are (x,
        // z), so (2, 0) covers x from 20 to 30 and z from 0 to 10.
        var data = new TerrainData(5, 4, new Vector3(40f, 5f, 40f), new TerrainLayer(), new TerrainLayer(), new TerrainLayer(), new TerrainLayer());
        data.SetSplatWeights(1, 0, [0.4f, 0.4f, 0.2f, 0f]); // a tie: the first layer wins
        data.SetSplatWeights(2, 0, [0f, 0.1f, 0.9f, 0f]);
        data.SetSplatWeights(3, 3, [0.2f, 0f, 0f, 0.8f]);
        data.SetSplatWeights(0, 3, [0f, 0f, 0f, 0f]); // unpainted: layer 0
        var obj = new SceneObject("Terrain");
        obj.SetActive(false);
        obj.Transform.Position = corner;
        obj.AddComponent<Terrain>().Data = data;
        var entity = obj.AddComponent<TerrainGroundEntity>();
        entity.DefaultType = GroundType.Gravel;
        entity.GroundConfigs = mapping.ToList();
        // The dominant layers are computed from the weights set above, so this call has to come
        // after the painting and after Data is assigned.
        entity.CacheDominantTextures();
        obj.SetActive(true);
        return entity;
    }

    [Fact]
    public void Terrain_cells_map_their_dominant_layer_to_a_surface()
    {
        using var rt = VehicleFixture.Create(out var log);
        AddDetection(Config(GroundType.Asphalt, 1f), Config(GroundType.Sand, 0.4f), Config(GroundType.Ground, 0.8f), Config(GroundType.Gravel, 0.5f));
        // A corner away from the origin shows that positions are taken relative to the terrain;
        // used as world coordinates, these points would land in other cells or outside.
        var corner = new Vector3(-100f, 0f, 50f);
        var terrain = PaintedTerrain(corner,
            new() { TextureIndex = 0, GroundType = GroundType.Ground },
            new() { TextureIndex = 2, GroundType = GroundType.Sand },
            new() { TextureIndex = 2, GroundType = GroundType.Dirt });

        Assert.True(log.Contains("Dominant textures cached"));
        // Layer 2 is mapped twice, to Sand and then to Dirt. The repeat is logged and the first
        // mapping stays, which the Sand results below confirm.
        Assert.True(log.Contains("[TerrainGroundDetection.GroundConfigs] The value [2] is already in the dictionary"));
        Assert.Equal(10f, terrain.StepX);
        Assert.Equal(GroundType.Ground, terrain.GetGroundType(corner + new Vector3(15f, 0f, 5f))); // tie → layer 0
        // An offset of 25 m at 10 m a cell gives column 2, where layer 2 leads with 0.9, and layer
        // 2 maps to Sand.
        Assert.Equal(GroundType.Sand, terrain.GetGroundType(corner + new Vector3(25f, 0f, 5f)));
        Assert.Equal(GroundType.Gravel, terrain.GetGroundType(corner + new Vector3(35f, 0f, 35f))); // layer 3 unmapped
        Assert.Equal(GroundType.Ground, terrain.GetGroundType(corner + new Vector3(5f, 0f, 35f))); // all zero → layer 0
        Assert.Equal(0.4f, terrain.GetGroundConfig(corner + new Vector3(25f, 0f, 5f))!.WheelStiffness);
    }

    /// <summary>
    /// One case lies beyond each of the four sides. The small negative offsets matter most: -0.5 /
    /// 10 is -0.05, which a plain cast to int would turn into cell 0 and so count as on the
    /// terrain.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 5f)]
    [InlineData(5f, -0.01f)]
    [InlineData(40.5f, 5f)]
    [InlineData(5f, 400f)]
    public void Points_outside_the_terrain_get_the_default_type(float x, float z)
    {
        using var rt = VehicleFixture.Create(out _);
        var terrain = PaintedTerrain(Vector3.Zero, new TerrainGroundEntity.TerrainGroundConfig { TextureIndex = 0, GroundType = GroundType.Ground });

        Assert.Equal(GroundType.Gravel, terrain.GetGroundType(new Vector3(x, 0f, z)));
        // At x = 40 the division gives 4, one past the last column, 3, yet the point must still
        // resolve to a cell and not to the Gravel default.
        Assert.Equal(GroundType.Ground, terrain.GetGroundType(new Vector3(40f, 0f, 40f - 25f))); // the far edge is still on it
    }
}
