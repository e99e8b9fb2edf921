using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// A test track: a large asphalt pad with patches of sand, gravel and dirt, ramps and bumps, a painted terrain
/// hill, a start point, a spawn point at each parked car, the game controller, a light and a camera; beside it a
/// clean asphalt skid pad with its circle and a long asphalt straight, where the test drives run.
/// </summary>
public sealed class ProvingGroundScene : IContentScene
{
    /// <summary>The car file the scene puts at its start point.</summary>
    public const string CarName = "sedan";

    /// <summary>The car files parked on the pad: the start-point car first, the others beside it.</summary>
    public static readonly string[] CarNames = [CarName, "hatchback", "sports"];

    /// <summary>Sideways spacing of the parked cars, metres.</summary>
    public const float CarSpacing = 5f;

    /// <summary>Half the pad's side, metres; the pad's top is at y = 0.</summary>
    public const float PadHalfSize = 100f;

    /// <summary>Centres of the loose-surface patches on the pad (their tops sit 5 mm above it).</summary>
    public static readonly Vector3 SandCentre = new(40f, 0f, -60f);

    public static readonly Vector3 GravelCentre = new(0f, 0f, -60f);

    public static readonly Vector3 DirtCentre = new(-40f, 0f, -60f);

    /// <summary>Width of each patch along X, metres.</summary>
    public const float PatchSize = 24f;

    /// <summary>Length of each patch along Z, metres: room to brake from speed on it.</summary>
    public const float PatchLength = 48f;

    /// <summary>Where the car starts: its wheels 0.5 m above the pad.</summary>
    public static readonly Vector3 StartPoint = new(0f, 0f, -20f);

    /// <summary>South-west corner of the terrain hill (local origin of the terrain).</summary>
    public static readonly Vector3 HillCorner = new(-180f, 0f, -40f);

    public const float HillSize = 80f;

    /// <summary>Width of the straight, metres.</summary>
    public const float StraightWidth = 14f;

    /// <summary>Length of the straight north of the pad, metres: the fastest car settles at its top speed on it.</summary>
    public const float StraightLength = 8000f;

    /// <summary>Where the test drives start on the straight (its centre line, clear of the seam with the pad).</summary>
    public static readonly Vector3 StraightStart = new(0f, 0f, PadHalfSize + 10f);

    /// <summary>The straight's far end on its centre line.</summary>
    public static readonly Vector3 StraightEnd = new(0f, 0f, PadHalfSize + StraightLength);

    /// <summary>Centre of the skid pad, a square of clean asphalt east of the straight.</summary>
    public static readonly Vector3 SkidPadCentre = new(75f, 0f, 160f);

    public const float SkidPadSize = 90f;

    /// <summary>Radius of the circle painted on the skid pad, metres.</summary>
    public const float SkidCircleRadius = 30f;

    /// <summary>Side of a square of the grass field, metres; squares laid northwards carry it past the end of the straight.</summary>
    public const float FieldSize = 3000f;

    public string Name => "ProvingGround";

    public int Order => 200;

    public void Build(Scene scene)
    {
        var detection = new SceneObject("GroundDetection", scene);
        SurfaceConfigs.AddGroundDetection(detection);

        SceneLights.Sun(scene, 50f, -30f, new Color(1f, 0.97f, 0.9f));

        var asphalt = new Material("Asphalt") { Color = new Color(0.23f, 0.23f, 0.24f), Smoothness = 0.15f };
        var marking = new Material("Marking") { Color = new Color(0.9f, 0.9f, 0.85f) };
        Slab(scene, "Pad", new Vector3(2f * PadHalfSize, 1f, 2f * PadHalfSize), new Vector3(0f, -0.5f, 0f), asphalt, GroundType.Asphalt);
        Slab(scene, "Straight", new Vector3(StraightWidth, 1f, StraightLength), new Vector3(0f, -0.5f, PadHalfSize + StraightLength * 0.5f), asphalt, GroundType.Asphalt);
        Slab(scene, "SkidPad", new Vector3(SkidPadSize, 1f, SkidPadSize), SkidPadCentre + new Vector3(0f, -0.5f, 0f), asphalt, GroundType.Asphalt);
        Markings(scene, marking);

        Patch(scene, "SandPatch", SandCentre, Textured("Sand", ProceduralTextures.Sand()), GroundType.Sand);
        Patch(scene, "GravelPatch", GravelCentre, Textured("Gravel", ProceduralTextures.Gravel()), GroundType.Gravel);
        Patch(scene, "DirtPatch", DirtCentre, Textured("Dirt", ProceduralTextures.Dirt()), GroundType.Dirt);

        var concrete = new Material("Concrete") { Color = new Color(0.62f, 0.61f, 0.58f) };
        Ramp(scene, "RampLow", new Vector3(50f, 0f, 30f), 8f, 6f, 8f, concrete);
        Ramp(scene, "RampHigh", new Vector3(70f, 0f, 30f), 8f, 6f, 14f, concrete);
        Ramp(scene, "RampKicker", new Vector3(90f, 0f, 30f), 5f, 4f, 20f, concrete);
        var yellow = new Material("Bump") { Color = new Color(0.95f, 0.75f, 0.1f) };
        for (int i = 0; i < 4; i++)
        {
            Slab(scene, $"Bump{i + 1}", new Vector3(10f, 0.08f, 0.6f), new Vector3(-50f, 0.04f, 20f + 8f * i), yellow, GroundType.Asphalt);
        }

        Hill(scene);

        // Grass all round, a little below the pad, so a car that leaves the tarmac drives on instead of falling.
        // Laid in squares: on one slab as long as the straight the grass texture washed out to a flat colour.
        var grass = new Material("Field") { MainTexture = ProceduralTextures.Grass(), TextureScale = new Vector2(FieldSize / 6f, FieldSize / 6f), TextureVariation = 1f };
        for (float z = 0f; z - FieldSize * 0.5f < StraightEnd.Z + 500f; z += FieldSize)
        {
            Slab(scene, "Field", new Vector3(FieldSize, 1f, FieldSize), new Vector3(0f, -0.55f, z), grass, GroundType.Ground);
        }

        // A bad car file is logged and left out; the first good one takes the start point. Every parking place
        // is a spawn point, the start point first; the player starts in the first car.
        var cars = CarFiles.LoadAll(CarNames);
        for (int i = 0; i < cars.Count; i++)
        {
            var tuning = cars[i];
            float side = (i % 2 == 1 ? -1f : 1f) * CarSpacing * ((i + 1) / 2);
            var respawn = new SceneObject("Respawn", scene) { Tag = GameController.RespawnTag };
            respawn.Transform.Position = StartPoint + new Vector3(side, RoadCarBuilder.GroundOffset(tuning) + 0.5f, 0f);
            RoadCarBuilder.Build(scene, tuning, respawn.Transform.Position, Quaternion.Identity);
        }

        new SceneObject("GameController", scene).AddComponent<GameController>();

        var camera = new SceneObject("MainCamera", scene) { Tag = Camera.MainCameraTag };
        // A front-quarter view of the three parked cars side by side.
        camera.Transform.Position = StartPoint + new Vector3(6f, 2.6f, 8.5f);
        camera.Transform.LookAt(StartPoint + new Vector3(-0.4f, 0.4f, -0.5f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 1500f;
    }

    // Patch textures repeat every few metres rather than stretching over the whole patch.
    private static Material Textured(string name, Texture2D texture) =>
        new(name) { MainTexture = texture, TextureScale = new Vector2(PatchSize / 4f, PatchLength / 4f), TextureVariation = 1f };

    /// <summary>A flat box of one surface type whose collider and drawn top coincide.</summary>
    internal static SceneObject Slab(Scene scene, string name, Vector3 size, Vector3 centre, Material material, GroundType type)
    {
        var obj = new SceneObject(name, scene);
        obj.Transform.Position = centre;
        var mb = new MeshBuilder();
        mb.AddBox(size);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        obj.AddComponent<BoxCollider>().Size = size;
        obj.AddComponent<ObjectGroundEntity>().GroundType = type;
        return obj;
    }

    private static void Patch(Scene scene, string name, Vector3 centre, Material material, GroundType type) =>
        Slab(scene, name, new Vector3(PatchSize, 0.1f, PatchLength), centre + new Vector3(0f, 0.005f - 0.05f, 0f), material, type);

    // A wedge: a box tilted up by its angle, its top's low edge on the pad (the rest of it sunk below).
    private static void Ramp(Scene scene, string name, Vector3 lowEdge, float width, float length, float degrees, Material material)
    {
        const float thickness = 0.5f;
        var rotation = Rotations.Euler(-degrees, 0f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = lowEdge + along * (length * 0.5f) - up * (thickness * 0.5f);
        var obj = Slab(scene, name, new Vector3(width, thickness, length), centre, material, GroundType.Asphalt);
        obj.Transform.Rotation = rotation;
    }

    // The skid circle's ring, lane lines and the start line of the straight and a start box, as thin marks on the asphalt.
    private static void Markings(Scene scene, Material material)
    {
        var mb = new MeshBuilder();
        const float radius = SkidCircleRadius;
        var circleCentre = SkidPadCentre + new Vector3(0f, 0.004f, 0f);
        const int dashes = 64;
        for (int i = 0; i < dashes; i++)
        {
            float angle = 360f * i / dashes;
            var at = circleCentre + Vector3.Transform(new Vector3(0f, 0f, radius), Rotations.Euler(0f, angle, 0f));
            using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateFromQuaternion(Rotations.Euler(0f, angle + 90f, 0f)), Matrix4x4.CreateTranslation(at))))
            {
                mb.AddBox(new Vector3(0.3f, 0.008f, 2.2f));
            }
        }

        for (float z = PadHalfSize; z < PadHalfSize + StraightLength; z += 12f)
        {
            using (mb.WithTransform(Matrix4x4.CreateTranslation(0f, 0.004f, z + 3f)))
            {
                mb.AddBox(new Vector3(0.2f, 0.008f, 6f));
            }
        }

        using (mb.WithTransform(Matrix4x4.CreateTranslation(StraightStart + new Vector3(0f, 0.004f, 0f))))
        {
            mb.AddBox(new Vector3(StraightWidth - 1f, 0.008f, 0.4f));
        }

        foreach (float x in new[] { -2f, 2f })
        {
            using (mb.WithTransform(Matrix4x4.CreateTranslation(StartPoint + new Vector3(x, 0.004f, 0f))))
            {
                mb.AddBox(new Vector3(0.15f, 0.008f, 6f));
            }
        }

        var obj = new SceneObject("Markings", scene);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("Markings");
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // A grassy hill with a dirt track up its side and a sand top; layer 3 (rock) has no surface mapping.
    private static void Hill(Scene scene)
    {
        var layers = new[]
        {
            new TerrainLayer { Name = "Grass", Texture = ProceduralTextures.Grass() },
            new TerrainLayer { Name = "Dirt", Texture = ProceduralTextures.Dirt() },
            new TerrainLayer { Name = "Sand", Texture = ProceduralTextures.Sand() },
            new TerrainLayer { Name = "Rock", Texture = ProceduralTextures.Gravel() },
        };
        const int splat = 64;
        var data = new TerrainData(65, splat, new Vector3(HillSize, 12f, HillSize), layers);
        float half = HillSize * 0.5f;
        data.SetHeights((x, z) =>
        {
            float r = MathF.Sqrt((x - half) * (x - half) + (z - half) * (z - half)) / (half * 0.85f);
            return r >= 1f ? 0f : 9f * (0.5f + 0.5f * MathF.Cos(MathF.PI * r));
        });
        Span<float> w = stackalloc float[4];
        for (int x = 0; x < splat; x++)
        {
            for (int z = 0; z < splat; z++)
            {
                float lx = (x + 0.5f) * HillSize / splat, lz = (z + 0.5f) * HillSize / splat;
                float h = data.SampleHeight(lx, lz);
                w.Clear();
                if (h > 7.5f)
                {
                    w[2] = 1f;
                }
                else if (MathF.Abs(lz - half) < 3f)
                {
                    w[1] = 0.8f;
                    w[0] = 0.2f;
                }
                else if (h > 4.5f && lx > half)
                {
                    w[3] = 0.7f;
                    w[0] = 0.3f;
                }
                else
                {
                    w[0] = 1f;
                }

                data.SetSplatWeights(x, z, w);
            }
        }

        var hill = new SceneObject("Hill", scene);
        hill.Transform.Position = HillCorner;
        hill.AddComponent<Terrain>().Data = data;
        var heightfield = new TerrainHeightfield(data.HeightmapResolution, data.HeightmapResolution, data.Size);
        heightfield.SetHeights(data.Heights);
        hill.AddComponent<TerrainCollider>().Heightfield = heightfield;
        var entity = hill.AddComponent<TerrainGroundEntity>();
        entity.DefaultType = GroundType.Ground;
        entity.GroundConfigs =
        [
            new() { Caption = "Grass", TextureIndex = 0, GroundType = GroundType.Ground },
            new() { Caption = "Dirt track", TextureIndex = 1, GroundType = GroundType.Dirt },
            new() { Caption = "Sand top", TextureIndex = 2, GroundType = GroundType.Sand },
        ];
        entity.CacheDominantTextures();
    }
}
