/*
 * Builds a playable town in code: slabs for the ground and roads, merged meshes for painted lines,
 * boxes for buildings and lamp posts, then vehicles, traffic and a camera. Build is the entry
 * point and runs the helpers in turn; they share the layout constants but hand nothing on through
 * instance state. East is +X, north is +Z, and the road surfaces lie within a few millimetres of Y
 * = 0. The checkpoint run has to exist before the vehicles, since each is offered to it, and the
 * traffic comes after them because it takes their loaded tunings.
 */
using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Runs;
using Karo.Content.Traffic;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Scenes;

/// <summary>
/// A small town: an avenue crossed by three streets, a bend joining two of them, blocks of buildings, lamp
/// posts, a plaza with a car park (the box trailer parked in it, the truck in front of it), ramps, the three
/// cars, the truck and the motorbike, each at a "Respawn" point, and the game controller.
/// </summary>
public sealed class CityScene : IContentScene
{
    /// <summary>
    /// The avenue is laid 4 m wider than this, 16 m in all, so its edges are 8 m from the centre
    /// line. LampPosts relies on that: half this width plus 3 m puts a post at 9 m, 1 m clear of
    /// the tarmac.
    /// </summary>
    public const float StreetWidth = 12f;
    public const float AvenueLength = 360f;
    /// <summary>
    /// Ordered south to north, and the order matters: Build starts the bend from the first entry
    /// and fits the north-east corner to the third.
    /// </summary>
    public static readonly float[] CrossStreetsZ = [-120f, 0f, 120f];
    public const float CrossStreetLength = 260f;

    /// <summary>Centre of the plaza east of the avenue, with the car park at its south end.</summary>
    public static readonly Vector3 PlazaCentre = new(70f, 0f, 60f);
    /// <summary>
    /// The plaza covers X 25 to 115 and Z 15 to 105. Buildings keeps its plots free with fixed
    /// numbers, so those must change too if the plaza moves or grows.
    /// </summary>
    public const float PlazaSize = 90f;

    /// <summary>The side street east of the avenue, joining the south and middle streets through the gap in their block.</summary>
    public const float SideStreetX = 36f;

    /// <summary>Radius of the bend from the east end of the south street, metres along its centre line.</summary>
    public const float BendRadius = 30f;

    /// <summary>The street the bend leads into, along the town's east edge.</summary>
    public const float BendStreetX = CrossStreetLength * 0.5f;

    /// <summary>Where the trailer stands in the car park, facing north.</summary>
    public static readonly Vector3 TrailerSpot = new(90f, 0f, 30f);

    public string Name => "City";

    public int Order => 150;

    public string? MenuTitle => "City";

    public void Build(Scene scene)
    {
        SurfaceConfigs.AddGroundDetection(new SceneObject("GroundDetection", scene));
        SceneLights.Sun(scene, 48f, -35f, new Color(1f, 0.96f, 0.9f));

        var grass = new Material("Park") { MainTexture = ProceduralTextures.Grass(), TextureScale = new Vector2(100f, 100f), TextureVariation = 1f };
        Slab(scene, "Ground", new Vector3(600f, 1f, 600f), new Vector3(0f, -0.55f, 0f), grass, GroundType.Ground);
        var asphalt = new Material("Road") { Color = new Color(0.22f, 0.22f, 0.23f), Smoothness = 0.15f };
        var paving = new Material("Plaza") { Color = new Color(0.36f, 0.36f, 0.37f), Smoothness = 0.15f };
        var marking = new Material("Marking") { Color = new Color(0.92f, 0.92f, 0.86f) };
        // Road slabs are 1 m thick and overlap, so each kind has its own top height to keep two
        // faces from flickering in one plane: avenue 0, plaza -0.001, cross streets -0.002, bend
        // -0.003, side street and corner -0.004. The grass lies at -0.05, below them all.
        Slab(scene, "Avenue", new Vector3(StreetWidth + 4f, 1f, AvenueLength), new Vector3(0f, -0.5f, 0f), asphalt, GroundType.Asphalt);
        foreach (float z in CrossStreetsZ)
        {
            Slab(scene, $"Street{z:0}", new Vector3(CrossStreetLength, 1f, StreetWidth), new Vector3(0f, -0.502f, z), asphalt, GroundType.Asphalt);
        }

        // The bend begins one radius short of the street's east end, at X = 130 - 30 = 100, so
        // that after a quarter turn its centre line arrives at X = 130, which is BendStreetX.
        Bend(scene, asphalt, new Vector3(CrossStreetLength * 0.5f - BendRadius, 0f, CrossStreetsZ[0]), BendRadius);

        // The side street, and the corner where the bend street meets the north street.
        Slab(scene, "SideStreet", new Vector3(StreetWidth, 1f, 120f + StreetWidth), new Vector3(SideStreetX, -0.504f, -60f), asphalt, GroundType.Asphalt);
        // Spans Z 108 to 126: it overlaps the last 2 m of the bend street, which stops at 110, and
        // reaches the north street's far edge. Without it the corner east of X = 130 would be
        // grass.
        Slab(scene, "CornerNE", new Vector3(StreetWidth, 1f, 18f), new Vector3(BendStreetX, -0.504f, CrossStreetsZ[2] - 3f), asphalt, GroundType.Asphalt);
        Slab(scene, "Plaza", new Vector3(PlazaSize, 1f, PlazaSize), PlazaCentre + new Vector3(0f, -0.501f, 0f), paving, GroundType.Asphalt);
        CarPark(scene, marking);
        LaneMarks(scene, marking);

        var concrete = new Material("Concrete") { Color = new Color(0.62f, 0.61f, 0.58f) };
        Ramp(scene, "Ramp", PlazaCentre + new Vector3(-25f, 0f, 20f), 8f, 6f, 10f, concrete);
        Ramp(scene, "Kicker", PlazaCentre + new Vector3(-10f, 0f, 25f), 5f, 4f, 16f, concrete);
        Buildings(scene);
        LampPosts(scene);
        CityHints.Add(scene);
        CityCrashArea.Build(scene);

        // Every vehicle waits at a spawn point; the player starts in the first car. Each keeps its own checkpoint records.
        var run = CityCheckpointCourse.Build(scene);
        // Files that fail to load drop out here, and the scene goes on with the rest. ToList makes
        // each file load once, not again on every pass over the query.
        var files = ProvingGroundScene.CarNames.Select(n => (File: n, Tuning: CarFiles.TryLoad(n))).Where(c => c.Tuning is not null).ToList();
        if (files.Count == 0)
        {
            throw new InvalidDataException(CarFiles.NoCarLeft(ProvingGroundScene.CarNames.Select(n => n + ".json")));
        }

        // Same order and length as files, so one index gives both a car's tuning and its file
        // name.
        var cars = files.Select(c => c.Tuning!).ToList();
        for (int i = 0; i < cars.Count; i++)
        {
            // Spreads the cars evenly from X -3.5 to 3.5, each 8 m behind the one before: three
            // cars get X -3.5, 0 and 3.5 at Z -60, -68 and -76. With a single car the Max avoids 0
            // / 0, which would make X not a number.
            var at = new Vector3(-3.5f + (i * 7f / Math.Max(1, cars.Count - 1)), 0f, -60f - (i * 8f));
            Keep(run, RoadCarBuilder.Build(scene, cars[i], Respawn(scene, at, RoadCarBuilder.GroundOffset(cars[i])), Quaternion.Identity), files[i].File, cars[i]);
        }

        if (CarFiles.TryLoad(TruckBuilder.TruckFile) is { } truck)
        {
            float rest = RoadCarBuilder.GroundOffset(truck);
            // The trailer is built from the truck's tuning and before the truck, whose place is
            // worked out from the finished kingpin. Without a truck file there is no trailer
            // either.
            var trailer = TrailerBuilder.Build(scene, truck, TrailerSpot + new Vector3(0f, rest, 0f), Quaternion.Identity);
            var kingpin = trailer.TrailerConnectorPosition!.Transform.Position;
            // Puts the truck's hitch, not its origin, 8 m north of the kingpin and in line with
            // it, so reversing straight back brings them together. A hitch at Z = -2 on the truck
            // would put its origin 10 m ahead of the kingpin.
            var truckAt = new Vector3(TrailerSpot.X, 0f, kingpin.Z + 8f - TruckBuilder.HitchPoint(truck).Z);
            Keep(run, TruckBuilder.Build(scene, truck, Respawn(scene, truckAt, rest), Quaternion.Identity), TruckBuilder.TruckFile, truck);
        }

        if (CarFiles.TryLoad(BikeBuilder.BikeFile) is { } bike)
        {
            Keep(run, BikeBuilder.Build(scene, bike, Respawn(scene, new Vector3(3.5f, 0f, -40f), RoadCarBuilder.GroundOffset(bike)), Quaternion.Identity), BikeBuilder.BikeFile, bike);
        }

        new SceneObject("GameController", scene).AddComponent<GameController>();

        // Built after the town's own cars, so the player is given the first of those.
        CityTraffic.Build(scene, cars);
        var camera = new SceneObject("MainCamera", scene) { Tag = Camera.MainCameraTag };
        camera.Transform.Position = TrailerSpot + new Vector3(-22f, 9f, 30f);
        // LookAt aims from the current position, so the position has to be set first.
        camera.Transform.LookAt(TrailerSpot + new Vector3(0f, 1.5f, 8f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 800f;
    }

    /// <summary>
    /// Registers a vehicle for checkpoint records under its file name. The parameter is the wider
    /// type, so a vehicle that is not a CarController passes through without being registered.
    /// </summary>
    private static void Keep(CheckpointRun run, VehicleController vehicle, string file, CarTuning tuning)
    {
        if (vehicle is CarController car)
        {
            run.Register(car, file, tuning);
        }
    }

    /// <summary>
    /// Creates a tagged spawn point above the given ground spot and returns its position, so the
    /// vehicle built there starts exactly on it.
    /// </summary>
    private static Vector3 Respawn(Scene scene, Vector3 at, float rest)
    {
        var respawn = new SceneObject("Respawn", scene) { Tag = GameController.RespawnTag };
        // The rest height comes from the vehicle's tuning; the extra 0.3 m lets it drop onto its
        // wheels instead of starting in contact with the road.
        respawn.Transform.Position = at + new Vector3(0f, rest + 0.3f, 0f);
        return respawn.Transform.Position;
    }

    private static SceneObject Slab(Scene scene, string name, Vector3 size, Vector3 centre, Material material, GroundType type) =>
        ProvingGroundScene.Slab(scene, name, size, centre, material, type);

    // A quarter circle of short road slabs from the east end of a street, turning north.
    private static void Bend(Scene scene, Material material, Vector3 start, float radius)
    {
        const int pieces = 9;
        var centre = start + new Vector3(0f, 0f, radius);
        for (int i = 0; i < pieces; i++)
        {
            // The middle of each piece's share of the quarter circle: 5 degrees for the first, 45
            // for the fifth, 85 for the ninth.
            float angle = 90f * (i + 0.5f) / pieces;
            var rotation = Rotations.Euler(0f, -angle, 0f);
            var at = centre + Vector3.Transform(new Vector3(0f, 0f, -radius), rotation) + new Vector3(0f, -0.503f, 0f);
            // Each piece is its share of the centre-line arc, 47.1 / 9 = 5.24 m, plus 1.2 m of
            // overlap. The outer edge, at radius 36, needs about 6.3 m per piece, so 6.44 m leaves
            // no wedge-shaped gaps there.
            var piece = Slab(scene, $"Bend{i}", new Vector3(StreetWidth, 1f, (MathF.PI * radius * 0.5f / pieces) + 1.2f), at, material, GroundType.Asphalt);
            // The slab's long side is Z, which at this point aims along the radius; a further 90
            // degrees lays it along the direction of travel.
            piece.Transform.Rotation = rotation * Rotations.Euler(0f, 90f, 0f);
        }

        Slab(scene, "BendStreet", new Vector3(StreetWidth, 1f, 200f), centre + new Vector3(radius, -0.503f, 100f), material, GroundType.Asphalt);
    }

    private static void CarPark(Scene scene, Material marking)
    {
        var mb = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            float x = PlazaCentre.X - 40f + (i * 4f);
            using (mb.WithTransform(Matrix4x4.CreateTranslation(x, 0.004f, PlazaCentre.Z - 38f)))
            {
                mb.AddBox(new Vector3(0.15f, 0.008f, 5f));
            }
        }

        foreach (float side in new[] { -1f, 1f })
        {
            using (mb.WithTransform(Matrix4x4.CreateTranslation(TrailerSpot.X + (side * 1.9f), 0.004f, TrailerSpot.Z)))
            {
                mb.AddBox(new Vector3(0.2f, 0.008f, 14f));
            }
        }

        Marks(scene, "CarParkLines", mb, marking);
    }

    internal static void LaneMarks(Scene scene, Material marking)
    {
        var mb = new MeshBuilder();
        // Each 10 m step holds a 4 m dash and a 6 m gap, giving 36 dashes. The boxes are 8 mm high
        // and centred at 4 mm, so they sit on the avenue's surface at 0.
        for (float z = -AvenueLength * 0.5f; z < AvenueLength * 0.5f; z += 10f)
        {
            using (mb.WithTransform(Matrix4x4.CreateTranslation(0f, 0.004f, z + 2.5f)))
            {
                mb.AddBox(new Vector3(0.18f, 0.008f, 4f));
            }
        }

        Marks(scene, "LaneLines", mb, marking);
    }

    /// <summary>
    /// Makes one visible object from the collected boxes. It gets no collider, so wheels do not
    /// feel the paint.
    /// </summary>
    private static void Marks(Scene scene, string name, MeshBuilder mb, Material material)
    {
        var obj = new SceneObject(name, scene);
        obj.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh(name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        renderer.CastShadows = false;
    }

    /// <summary>
    /// Lays a tilted slab that rises towards north and ends in a drop. The 6 m ramp at 10 degrees
    /// climbs about 1.04 m, the 4 m kicker at 16 degrees about 1.10 m.
    /// </summary>
    private static void Ramp(Scene scene, string name, Vector3 lowEdge, float width, float length, float degrees, Material material)
    {
        const float thickness = 0.5f;
        var rotation = Rotations.Euler(-degrees, 0f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var along = Vector3.Transform(Vector3.UnitZ, rotation);
        // Steps half a length up the slope and half a thickness down from its surface, so the top
        // face, not the slab's middle, starts at lowEdge and meets the ground without a lip.
        var centre = lowEdge + (along * (length * 0.5f)) - (up * (thickness * 0.5f));
        var obj = Slab(scene, name, new Vector3(width, thickness, length), centre, material, GroundType.Asphalt);
        obj.Transform.Rotation = rotation;
    }

    // Blocks between the streets, west of the avenue and east of it beyond the plaza; a fixed seed keeps the town the same.
    internal static void Buildings(Scene scene)
    {
        var random = new Random(7);
        var colours = new[] { new Color(0.72f, 0.66f, 0.58f), new Color(0.55f, 0.58f, 0.62f), new Color(0.68f, 0.45f, 0.36f), new Color(0.8f, 0.78f, 0.72f) };
        var materials = colours.Select((c, i) => new Material("Facade" + i) { Color = c, Smoothness = 0.2f }).ToArray();
        int n = 0;
        foreach (float blockZ in new[] { -60f, 60f, -170f, 170f })
        {
            for (float x = -120f; x <= 120f; x += 22f)
            {
                // The plaza ends at X 25 and 115; the 10 m margin covers a building's 8 m half
                // width.
                bool plaza = x > 15f && x < 125f && blockZ == 60f;
                bool road = MathF.Abs(x) < 20f;
                // The last test leaves out the plots at X 34 and 56 in the block the side street
                // runs through. Skipped plots draw no random numbers, so changing any of these
                // tests also changes the buildings that come after.
                if (plaza || road || (blockZ == -60f && x > 15f && x < 60f))
                {
                    continue;
                }

                float height = 8f + ((float)random.NextDouble() * 22f);
                // Depth is 30 to 70 m and the shift along Z at most 5 m, so a building reaches no
                // more than 40 m from its block's middle. The block at -170 then ends at -130,
                // short of the south street's edge at -126.
                var size = new Vector3(16f, height, 30f + ((float)random.NextDouble() * 40f));
                var building = Slab(scene, $"Building{n++}", size, new Vector3(x, height * 0.5f, blockZ + ((float)random.NextDouble() * 10f) - 5f), materials[random.Next(materials.Length)], GroundType.Asphalt);
                // Slab has to have put a ground entity on the object, or this throws; it is
                // switched off because a building is not a driving surface.
                building.GetComponent<ObjectGroundEntity>()!.Enabled = false;
            }
        }
    }

    internal static void LampPosts(Scene scene)
    {
        var pole = new Material("Lamp post") { Color = new Color(0.2f, 0.21f, 0.22f), Metallic = 0.6f };
        var glow = new Material("Lamp") { Color = new Color(1f, 0.92f, 0.7f), EmissionColor = new Color(0.6f, 0.5f, 0.3f) };
        int n = 0;
        for (float z = -160f; z <= 160f; z += 40f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var post = new SceneObject($"LampPost{n++}", scene);
                // The object's origin is the post's foot, so the mesh and the collider are both
                // raised by half the 6 m height and must be changed together.
                post.Transform.Position = new Vector3(side * ((StreetWidth * 0.5f) + 3f), 0f, z);
                var mb = new MeshBuilder();
                using (mb.WithTransform(Matrix4x4.CreateTranslation(0f, 3f, 0f)))
                {
                    mb.AddBox(new Vector3(0.18f, 6f, 0.18f));
                }

                post.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("LampPost");
                post.AddComponent<MeshRenderer>().SharedMaterial = pole;
                var collider = post.AddComponent<BoxCollider>();
                collider.Size = new Vector3(0.18f, 6f, 0.18f);
                collider.Center = new Vector3(0f, 3f, 0f);
                HeavyLamp(post, side, glow);
            }
        }
    }

    private static void HeavyLamp(SceneObject post, float side, Material glow)
    {
        var head = post.CreateChild("Head");
        // The minus sign points the head towards the avenue on both sides: the east post at X = 9
        // has its head centred at 8.1, reaching in to 7.5, just over the tarmac's edge.
        head.Transform.LocalPosition = new Vector3(-side * 0.9f, 6f, 0f);
        var mb = new MeshBuilder();
        mb.AddBox(new Vector3(1.2f, 0.2f, 0.4f));
        head.AddComponent<MeshFilter>().SharedMesh = mb.ToMesh("LampHead");
        head.AddComponent<MeshRenderer>().SharedMaterial = glow;
    }
}
