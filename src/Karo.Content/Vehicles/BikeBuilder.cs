using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Builds a motorbike from a car file: frame, tank and seat, a front fork carrying the front wheel model, a
/// swing arm carrying the rear one, a handlebar, and a rider whose arms reach for the grips and whose legs
/// reach for the pegs. The lean and crash tuning is the bike's own; "wheels.frontTrack" and "rearTrack" are unused.
/// </summary>
public static class BikeBuilder
{
    public const string BikeFile = "bikes/bike";

    public static CarTuning LoadTuning() => CarTuningLoader.LoadCar(BikeFile);

    /// <summary>Builds the bike in <paramref name="scene"/>; its hooks run once it is complete.</summary>
    public static BikeController Build(Scene scene, CarTuning t, Vector3 position, Quaternion rotation) =>
        HeavyVehicleParts.InScene(scene, t.Name, position, rotation, root => Assemble(root, t));

    /// <summary>Builds the bike in the active scene (a test or tool that sets it down by hand).</summary>
    public static BikeController Build(CarTuning t, Vector3 position, Quaternion rotation) =>
        Build(Runtime.Current.Scenes.ActiveScene, t, position, rotation);

    /// <summary>Target lean over speed: upright when crawling, up to 15° from 20 m/s.</summary>
    public static Curve SpeedRollAngle() => Curve.Linear(0f, 0f, 20f, 15f);

    /// <summary>The drive backs off from a rear slip angle of 0.3 × its 0.15 rad peak and is gone at 0.6 ×.</summary>
    public const float ThrottleCutSlide = 0.3f;

    /// <summary>Roll rate over lean error: 6 rad/s at 30° of error.</summary>
    public static Curve RollRate() => Curve.Linear(0f, 0f, 30f, 6f);

    private static BikeController Assemble(SceneObject root, CarTuning t)
    {
        float ground = -RoadCarBuilder.GroundOffset(t);
        float frontZ = t.Wheels.Wheelbase * 0.5f;
        float rearZ = -frontZ;
        // With its air drag: without it the bike ran into its rev limit at 225 km/h.
        var rb = RoadCarBuilder.AddBody(root, t);
        rb.CanSleep = false;

        var paint = new Material("Bike paint") { Color = t.Look.Paint, Metallic = 0.4f, Smoothness = 0.7f };
        var dark = new Material("Bike frame") { Color = t.Look.Trim, Smoothness = 0.4f };
        var chrome = new Material("Bike chrome") { Color = new Color(0.8f, 0.8f, 0.82f), Metallic = 0.9f, Smoothness = 0.8f };
        var suit = new Material("Rider suit") { Color = new Color(0.12f, 0.13f, 0.16f), Smoothness = 0.3f };
        var helmet = new Material("Rider helmet") { Color = new Color(0.9f, 0.85f, 0.1f), Smoothness = 0.8f };

        var body = root.CreateChild("Body");
        var frame = HeavyVehicleParts.Box(body, "Frame", new Vector3(0.3f, 0.45f, 1.1f), new Vector3(0f, ground + 0.62f, -0.05f), dark, solid: true);
        HeavyVehicleParts.Box(body, "Tank", new Vector3(0.36f, 0.22f, 0.5f), new Vector3(0f, ground + 0.92f, 0.2f), paint, solid: false, bevel: 0.06f);
        HeavyVehicleParts.Box(body, "Seat", new Vector3(0.3f, 0.1f, 0.6f), new Vector3(0f, ground + 0.88f, -0.3f), dark, solid: false);
        HeavyVehicleParts.Box(body, "Engine", new Vector3(0.4f, 0.3f, 0.4f), new Vector3(0f, ground + 0.42f, 0.05f), chrome, solid: false);
        HeavyVehicleParts.Box(body, "Exhaust", new Vector3(0.1f, 0.1f, 0.8f), new Vector3(0.2f, ground + 0.35f, -0.45f), chrome, solid: false);
        HeavyVehicleParts.Lamp(body, "HeadLight", new Vector3(0f, ground + 0.95f, frontZ - 0.15f), new Vector3(0.16f, 0.14f, 0.06f), CarLightType.Main, new Color(1f, 1f, 0.92f));
        HeavyVehicleParts.Lamp(body, "BrakeLight", new Vector3(0f, ground + 0.85f, -0.65f), new Vector3(0.12f, 0.06f, 0.04f), CarLightType.Brake, new Color(0.9f, 0.06f, 0.03f));
        root.AddComponent<CarLighting>();

        var com = Marker(root, "COM", new Vector3(0f, ground + t.Body.ComHeight, t.Body.ComForward));
        var bike = root.AddComponent<BikeController>();
        bike.Engine = t.Engine! with { };
        bike.Gearbox = t.Gearbox! with { GearsRatio = (float[])t.Gearbox.GearsRatio.Clone() };
        bike.Steer = t.Steer! with { };
        bike.VehicleName = t.Name;
        bike.COM = com;
        bike.FrontComPosition = Marker(root, "FrontCOM", com.Transform.LocalPosition + new Vector3(0f, 0f, 0.35f));
        bike.RearComPosition = Marker(root, "RearCOM", com.Transform.LocalPosition + new Vector3(0f, 0f, -0.35f));
        bike.FirstPersonCameraPos = Marker(root, "FirstPersonCamera", new Vector3(0f, ground + 1.55f, -0.1f));
        bike.BaseViews = [frame.GetComponent<MeshRenderer>()!];
        bike.Bike.SpeedRollAngle = SpeedRollAngle();
        bike.Bike.RollAngualrLimit = RollRate();
        bike.Bike.ThrottleCutSlide = ThrottleCutSlide;

        var materials = new RoadCarBuilder.WheelMaterials();
        var front = RoadCarBuilder.BuildWheel<BikeWheel>(root, t, "FrontWheel", new Vector3(0f, 0f, frontZ), true, false, materials);
        var rear = RoadCarBuilder.BuildWheel<BikeWheel>(root, t, "RearWheel", new Vector3(0f, 0f, rearZ), false, false, materials);
        bike.Wheels = [front, rear];
        RoadCarBuilder.AddAero(root, t, ground);

        // The fork and the swing arm carry the wheel models; the wheels only spin them.
        var handlebar = root.CreateChild("Handlebar");
        handlebar.Transform.LocalPosition = new Vector3(0f, ground + 1.05f, frontZ - 0.3f);
        HeavyVehicleParts.Box(handlebar, "Bar", new Vector3(0.7f, 0.04f, 0.04f), Vector3.Zero, chrome, solid: false);
        var gripL = Marker(handlebar, "Grip_L", new Vector3(-0.33f, 0f, 0f));
        var gripR = Marker(handlebar, "Grip_R", new Vector3(0.33f, 0f, 0f));
        bike.Handlebar = handlebar;

        var fork = root.CreateChild("FrontFork");
        fork.Transform.LocalPosition = new Vector3(0f, 0f, frontZ);
        HeavyVehicleParts.Box(fork, "Legs", new Vector3(0.22f, 0.75f, 0.05f), new Vector3(0f, 0.37f, -0.08f), chrome, solid: false);
        Carry(front, fork.Transform, Vector3.Zero);
        bike.FrontFork = fork;

        var arm = root.CreateChild("SwingArm");
        arm.Transform.LocalPosition = new Vector3(0f, ground + 0.4f, -0.15f);
        HeavyVehicleParts.Box(arm, "Arm", new Vector3(0.2f, 0.06f, 0.6f), new Vector3(0f, -0.03f, -0.3f), dark, solid: false);
        Carry(rear, arm.Transform, null);
        bike.RearFork = arm;

        AddRider(root, ground, suit, helmet, gripL, gripR);
        return bike;
    }

    // The fork moves to the wheel's pose, so its model sits at the fork's origin; the swing arm keeps the rest pose.
    private static void Carry(Wheel wheel, Transform carrier, Vector3? at)
    {
        var view = wheel.WheelView!.Transform;
        view.SetParent(carrier, true);
        if (at is { } local)
        {
            view.LocalPosition = local;
        }

        if (wheel.WheelHub is { } hub)
        {
            hub.SetActive(false);
        }
    }

    private static void AddRider(SceneObject root, float ground, Material suit, Material helmet, SceneObject gripL, SceneObject gripR)
    {
        var rider = root.CreateChild("Rider");
        rider.Transform.LocalPosition = new Vector3(0f, ground + 0.95f, -0.3f);
        var torso = HeavyVehicleParts.Box(rider, "Torso", new Vector3(0.38f, 0.6f, 0.25f), new Vector3(0f, 0.3f, 0.1f), suit, solid: true, bevel: 0.08f);
        torso.Transform.LocalRotation = Rotations.Euler(25f, 0f, 0f);
        HeavyVehicleParts.Box(rider, "Helmet", new Vector3(0.26f, 0.28f, 0.3f), new Vector3(0f, 0.72f, 0.28f), helmet, solid: false, bevel: 0.1f);
        foreach (var (side, grip) in new[] { (-1f, gripL), (1f, gripR) })
        {
            string s = side < 0f ? "L" : "R";
            var shoulder = rider.CreateChild("Arm_" + s);
            shoulder.Transform.LocalPosition = new Vector3(side * 0.22f, 0.5f, 0.2f);
            HeavyVehicleParts.Box(shoulder, "Sleeve", new Vector3(0.09f, 0.09f, 0.5f), new Vector3(0f, 0f, 0.25f), suit, solid: false);
            var look = shoulder.AddComponent<LookAtTransform>();
            look.TargetTransform = grip;
            look.ParentTransform = rider;

            var hip = rider.CreateChild("Leg_" + s);
            hip.Transform.LocalPosition = new Vector3(side * 0.16f, 0f, 0f);
            var peg = Marker(root, "Peg_" + s, new Vector3(side * 0.22f, ground + 0.35f, -0.05f));
            HeavyVehicleParts.Box(hip, "Trouser", new Vector3(0.13f, 0.13f, 0.55f), new Vector3(0f, 0f, 0.27f), suit, solid: false);
            var leg = hip.AddComponent<LookAtTransform>();
            leg.TargetTransform = peg;
            leg.ParentTransform = rider;
        }
    }

    private static SceneObject Marker(SceneObject parent, string name, Vector3 at)
    {
        var marker = parent.CreateChild(name);
        marker.Transform.LocalPosition = at;
        return marker;
    }
}
