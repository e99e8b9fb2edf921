using System.Numerics;
using Karo.Content.Modules;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.Guns;
using Karo.Modules.SimpleVehicles;
using Karo.Modules.Tanks;

namespace Karo.Content.Scenes;

/// <summary>
/// Rough ground with a tank, a buggy and an armoured car (C / V switch between them): a course of steps and
/// logs to climb, a minefield, crates and a wall to shoot, a sliding block and a turnstile on kinematic bodies,
/// and eight targets to shoot down against the clock, one of them riding the sliding block.
/// </summary>
public class TanksScene : IContentScene
{
    public const float FieldSize = 180f;

    /// <summary>The step the course starts with, as tall as a plain road wheel cannot climb with the hull in the way.</summary>
    public const float StepHeight = 0.4f;

    public static readonly Vector3 TankStart = new(0f, 0f, 0f);
    public static readonly Vector3 BuggyStart = new(-7f, 0f, -1f);
    public static readonly Vector3 ArmouredCarStart = new(7f, 0f, -1f);
    public static readonly Vector3 StepAt = new(0f, 0f, 12f);
    public static readonly Vector3 MinefieldCentre = new(-16f, 0f, 18f);
    public static readonly Vector3 CratesAt = new(14f, 0f, 24f);

    /// <summary>Where the standing targets are, on the ground; each faces the start.</summary>
    public static readonly Vector3[] TargetSpots =
    [
        new(6f, 0f, 20f), new(-8f, 0f, 30f), new(30f, 0f, 30f), new(-30f, 0f, 42f),
        new(2f, 0f, 56f), new(34f, 0f, 18f), new(-4f, 0f, -32f),
    ];

    public const float TargetRadius = 1.2f;

    /// <summary>Height of a standing target's centre above the ground, metres.</summary>
    public const float TargetHeight = 1.7f;

    public virtual string Name => "Tanks";

    public int Order => 300;

    public virtual string? MenuTitle => "Tanks";

    public void Build(Scene scene)
    {
        SceneLights.Sun(scene, 42f, -40f, new Color(1f, 0.95f, 0.86f));
        Ground(scene);
        var slider = Course(scene);

        var tank = TankBuilder.Build(scene, "Tank", TankStart, 0f);
        var buggy = SimpleVehicleBuilder.Buggy(scene, "Buggy", BuggyStart, 0f);
        var armoured = SimpleVehicleBuilder.ArmouredCar(scene, "ArmouredCar", ArmouredCarStart, 0f);

        var pivot = new SceneObject("CameraPivot", scene);
        pivot.Transform.Position = TankStart + new Vector3(0f, 2.6f, 0f);
        var camera = pivot.CreateChild("VehiclesCamera");
        camera.SetActive(false);
        camera.Tag = TurretController.CameraTag;
        camera.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 75f;
        cam.FarClipPlane = 1500f;
        camera.AddComponent<AudioListener>();
        var orbit = camera.AddComponent<CameraOrbit>();
        orbit.aimingTime = 4f;
        orbit.stabilizeWeapons = true;
        orbit.MouseSensitivity = 2f;
        orbit._LocalRotation = new Vector3(0f, 12f, 0f);
        camera.SetActive(true);

        var manager = new SceneObject("VehiclesManager", scene).AddComponent<VehiclesManager>();
        manager.cam = orbit;
        var hud = Mode(scene, slider.SceneObject, [(tank.SceneObject, "Tank", "Shells"), (buggy.SceneObject, "Buggy", "Rounds"), (armoured.SceneObject, "Armoured car", "Shells")], manager, cam);
        Dress(scene, new Vehicles(tank, buggy, armoured, manager, orbit, hud));
        Frontend.InGameMenu.AddPauseTo(scene);
    }

    /// <summary>What a scene variant adds to the vehicles once they stand.</summary>
    protected virtual void Dress(Scene scene, Vehicles vehicles)
    {
    }

    /// <summary>The scene's vehicles, the switcher and the orbit camera.</summary>
    protected sealed record Vehicles(TanksController Tank, Karo.Modules.SimpleVehicles.VehicleController Buggy, Karo.Modules.SimpleVehicles.VehicleController ArmouredCar, VehiclesManager Manager, CameraOrbit Orbit, TanksHud Hud);

    /// <summary>The targets, the run against the clock, its rules and the HUD.</summary>
    private static TanksHud Mode(Scene scene, SceneObject slider, (SceneObject Vehicle, string Title, string Ammo)[] vehicles, VehiclesManager manager, Camera view)
    {
        var targets = new List<ShootingTarget>();
        for (int i = 0; i < TargetSpots.Length; i++)
        {
            var at = TargetSpots[i];
            at.Y = GroundHeight(at.X, at.Z);
            targets.Add(TargetBuilder.Facing(scene, $"Target{i + 1}", at, TankStart, TargetRadius, TargetHeight, 100f));
        }

        targets.Add(TargetBuilder.On(slider, "MovingTarget", new Vector3(0f, 0.8f + TargetRadius * 0.8f, 0f), TargetRadius * 0.8f, 100f));

        var run = TargetRun.Build(scene, "TanksHud", targets, "Aim with the mouse, fire with the left mouse button. C / V changes vehicle", BestTimeKey);
        var rules = run.SceneObject.AddComponent<TanksMode>();
        rules.Run = run;
        foreach (var (vehicle, title, ammo) in vehicles)
        {
            var info = vehicle.AddComponent<CombatVehicle>();
            info.Title = title;
            info.AmmoName = ammo;
            rules.Vehicles.Add(info);
        }

        rules.Hud = TanksHud.Build(run.Hud!, run, manager, view);
        return rules.Hud;
    }

    /// <summary>Settings-store key of the best time to bring every target down, milliseconds.</summary>
    public const string BestTimeKey = "Best.Tanks";

    /// <summary>Height of the rough ground; the course and the start area in the middle are flat.</summary>
    public static float GroundHeight(float x, float z)
    {
        float rough = 2.4f * (Perlin.Noise(x / 22f + 3.1f, z / 22f + 7.3f) - 0.5f) + 0.6f * (Perlin.Noise(x / 6f + 11.7f, z / 6f + 1.9f) - 0.5f);
        float dx = MathF.Max(0f, MathF.Abs(x) - 26f), dz = MathF.Max(0f, MathF.Max(-12f - z, z - 40f));
        float flat = Math.Clamp(MathF.Sqrt(dx * dx + dz * dz) / 14f, 0f, 1f);
        return rough * flat * flat * (3f - 2f * flat);
    }

    private static void Ground(Scene scene)
    {
        var b = new MeshBuilder();
        int cells = 72;
        b.AddPlane(FieldSize, FieldSize, cells, cells, height: GroundHeight, uvScale: 0.2f);
        var mesh = b.ToMesh("RoughGround", smoothNormals: true);
        var ground = new SceneObject("Ground", scene);
        ground.AddComponent<MeshFilter>().SharedMesh = mesh;
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Field") { MainTexture = ProceduralTextures.Dirt(), Smoothness = 0.05f, TextureVariation = 1f };
        ground.AddComponent<MeshCollider>().Mesh = new CollisionMesh(mesh.Vertices, mesh.Triangles);
    }

    /// <summary>The course and the props; returns the sliding block.</summary>
    private static MoveRB Course(Scene scene)
    {
        var concrete = ModuleParts.Paint("Concrete", new Color(0.62f, 0.61f, 0.58f), 0.1f, 0f);
        var bark = ModuleParts.Paint("Bark", new Color(0.36f, 0.25f, 0.15f), 0.15f, 0f);
        var wood = new Material("Crate wood") { Color = new Color(0.72f, 0.55f, 0.33f), MainTexture = ProceduralTextures.Gravel(), Smoothness = 0.2f };
        var warning = ModuleParts.Paint("Warning paint", new Color(0.9f, 0.7f, 0.05f), 0.4f, 0.1f);
        var red = ModuleParts.Paint("Red paint", new Color(0.7f, 0.08f, 0.06f), 0.5f, 0.2f);

        // The climbing lane straight ahead of the tank: a 0.4 m step, then logs and a higher step.
        TanksPropBuilder.Obstacle(scene, "Step", StepAt + new Vector3(0f, 0f, 2f), new Vector3(7f, StepHeight, 4f), 0f, concrete);
        TanksPropBuilder.Log(scene, new Vector3(0f, 0f, 22f), 0.45f, 7f, 0f, bark);
        TanksPropBuilder.Log(scene, new Vector3(0f, 0f, 27f), 0.35f, 7f, 8f, bark);
        TanksPropBuilder.Obstacle(scene, "HighStep", new Vector3(0f, 0f, 33f), new Vector3(7f, 0.55f, 3f), 0f, concrete);
        Ramp(scene, new Vector3(0f, 0f, 37f), concrete);

        for (int i = 0; i < 8; i++)
        {
            var at = MinefieldCentre + new Vector3((i % 4 - 1.5f) * 3.2f, 0f, (i / 4 - 0.5f) * 6f + (i % 2) * 1.3f);
            TanksPropBuilder.Mine(scene, at + new Vector3(0f, GroundHeight(at.X, at.Z), 0f));
        }

        foreach (var (x, z) in new[] { (-21f, 12f), (-11f, 12f), (-21f, 24f), (-11f, 24f) })
        {
            TanksPropBuilder.Obstacle(scene, "MinefieldPost", new Vector3(x, 0f, z), new Vector3(0.15f, 1.2f, 0.15f), 0f, warning);
        }

        for (int i = 0; i < 6; i++)
        {
            TanksPropBuilder.Crate(scene, CratesAt + new Vector3((i % 3) * 1.3f, (i / 3) * 1.2f, 0f), 1.2f, 150f, wood);
        }

        TanksPropBuilder.Obstacle(scene, "TargetWall", CratesAt + new Vector3(1.3f, 0f, 7f), new Vector3(10f, 3f, 1f), 0f, concrete);
        var slider = TanksPropBuilder.Slider(scene, new Vector3(-14f, 0f, 38f), 0f, new Vector3(-6f, 0.8f, 0f), new Vector3(6f, 0.8f, 0f), new Vector3(2.5f, 1.6f, 2.5f), 3f, warning);
        TanksPropBuilder.Turnstile(scene, new Vector3(16f, 0f, 40f), 8f, 35f, red, concrete);
        return slider;
    }

    // Down from the high step: a wedge along the lane.
    private static void Ramp(Scene scene, Vector3 ground, Material material)
    {
        var b = new MeshBuilder();
        b.AddExtrusion([new(-2.5f, 0f), new(2.5f, 0f), new(2.5f, 0.55f)], 7f);
        var mesh = b.ToMesh("Ramp");
        var o = new SceneObject("Ramp", scene);
        o.Transform.SetPositionAndRotation(ground, Rotations.Euler(0f, 90f, 0f));
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        o.AddComponent<MeshCollider>().Mesh = new CollisionMesh(mesh.Vertices, mesh.Triangles);
    }
}
