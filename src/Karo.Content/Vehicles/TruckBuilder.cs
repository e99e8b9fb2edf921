using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Builds a tractor unit from a car file: a cab over the front axle, a ladder chassis, a steered front axle,
/// a driven rear tandem and a fifth-wheel hitch that trailers connect to. Its cab and bumper dent, and its engine
/// under the cab takes the hits on the front and smokes. "wheels.wheelbase" runs from the front axle to the
/// middle of the tandem. The root sits at wheel-centre height like the road cars'.
/// </summary>
public static class TruckBuilder
{
    /// <summary>The shipped truck file, beside the car files.</summary>
    public const string TruckFile = "trucks/truck";

    /// <summary>Distance between the two rear axles, metres.</summary>
    public const float TandemSpacing = 1.35f;

    /// <summary>Fifth-wheel height above the ground, metres; trailers rest their connector at it.</summary>
    public const float HitchHeight = 1.25f;

    /// <summary>The layer of trailer connector triggers.</summary>
    public const int TrailerConnectorLayer = 13;

    public static CarTuning LoadTuning() => CarTuningLoader.LoadCar(TruckFile);

    /// <summary>Builds the truck in <paramref name="scene"/>; its hooks run once it is complete.</summary>
    public static CarController Build(Scene scene, CarTuning t, Vector3 position, Quaternion rotation) =>
        HeavyVehicleParts.InScene(scene, t.Name, position, rotation, root => Assemble(root, t));

    /// <summary>Builds the truck in the active scene (a test or tool that sets it down by hand).</summary>
    public static CarController Build(CarTuning t, Vector3 position, Quaternion rotation) =>
        Build(Runtime.Current.Scenes.ActiveScene, t, position, rotation);

    /// <summary>Where the fifth wheel sits, in the truck's root space.</summary>
    public static Vector3 HitchPoint(CarTuning t) =>
        new(0f, HitchHeight - RoadCarBuilder.GroundOffset(t), -t.Wheels.Wheelbase * 0.5f + 0.3f);

    private static CarController Assemble(SceneObject root, CarTuning t)
    {
        float ground = -RoadCarBuilder.GroundOffset(t);
        float halfW = t.Body.Width * 0.5f;
        float front = t.Body.Length * 0.5f;
        var rb = RoadCarBuilder.AddBody(root, t);
        rb.CanSleep = false;

        var paint = new Material("Truck paint") { Color = t.Look.Paint, Metallic = 0.3f, Smoothness = 0.55f };
        var trim = new Material("Truck trim") { Color = t.Look.Trim, Smoothness = 0.3f };
        var glass = new Material("Truck glass") { Color = new Color(0.12f, 0.16f, 0.2f), Smoothness = 0.95f };
        var steel = new Material("Truck steel") { Color = new Color(0.55f, 0.56f, 0.58f), Metallic = 0.8f, Smoothness = 0.5f };

        var body = root.CreateChild("Body");
        float cabLength = 2.2f;
        float cabBottom = ground + 1.0f;
        float cabHeight = t.Body.Height - 1.0f;
        var cab = HeavyVehicleParts.Box(body, "Cab", new Vector3(t.Body.Width, cabHeight, cabLength),
            new Vector3(0f, cabBottom + (cabHeight * 0.5f), front - (cabLength * 0.5f)), paint, solid: true, bevel: 0.08f);
        HeavyVehicleParts.Box(body, "Windscreen", new Vector3(t.Body.Width - 0.2f, 0.9f, 0.04f),
            new Vector3(0f, cabBottom + cabHeight - 0.75f, front + 0.005f), glass, solid: false);
        HeavyVehicleParts.Box(body, "Bumper", new Vector3(t.Body.Width, 0.35f, 0.25f), new Vector3(0f, ground + 0.7f, front - 0.1f), trim, solid: true);
        HeavyVehicleParts.Box(body, "Chassis", new Vector3(1.0f, 0.3f, t.Body.Length - 0.3f), new Vector3(0f, ground + 0.85f, -0.15f), trim, solid: true);
        HeavyVehicleParts.Box(body, "FuelTank", new Vector3(0.5f, 0.5f, 1.2f), new Vector3(-halfW + 0.35f, ground + 0.75f, front - cabLength - 0.8f), steel, solid: false);
        HeavyVehicleParts.Box(body, "Exhaust", new Vector3(0.14f, 1.6f, 0.14f), new Vector3(halfW - 0.25f, cabBottom + cabHeight - 0.6f, front - cabLength - 0.1f), steel, solid: false);
        var hitch = HitchPoint(t);
        HeavyVehicleParts.Box(body, "FifthWheel", new Vector3(1.2f, 0.1f, 1.0f), hitch - new Vector3(0f, 0.05f, 0f), steel, solid: false);
        foreach (float side in new[] { -1f, 1f })
        {
            HeavyVehicleParts.Box(body, side < 0f ? "Fender_L" : "Fender_R", new Vector3(0.4f, 0.06f, 2.9f),
                new Vector3(side * (t.Wheels.RearTrack * 0.5f), ground + (t.Wheels.Radius * 2f) + 0.08f, -t.Wheels.Wheelbase * 0.5f), trim, solid: false);
        }

        var connector = root.CreateChild("TrailerConnector");
        connector.Transform.LocalPosition = hitch;
        var com = root.CreateChild("COM");
        com.Transform.LocalPosition = new Vector3(0f, ground + t.Body.ComHeight, t.Body.ComForward);
        var firstPerson = root.CreateChild("FirstPersonCamera");
        firstPerson.Transform.LocalPosition = new Vector3(-0.55f, cabBottom + cabHeight - 0.7f, front - 0.6f);

        var truck = RoadCarBuilder.AddCar(root, t);
        truck.VehicleName = t.Name;
        truck.COM = com;
        truck.FirstPersonCameraPos = firstPerson;
        truck.BaseViews = [cab.GetComponent<MeshRenderer>()!];
        truck.TrailerConnectorPosition = connector;
        truck.TrailerConnectorMask = 1 << TrailerConnectorLayer;

        // Under the cab, 0.7 m behind the front at the height of the frame.
        EngineBuilder.Add(root, truck, new Vector3(0f, ground + 0.9f, front - 0.7f));

        var materials = new RoadCarBuilder.WheelMaterials();
        float frontZ = t.Wheels.Wheelbase * 0.5f;
        float rearZ = -t.Wheels.Wheelbase * 0.5f;
        var axles = new (string Name, float Z, bool Front)[] { ("F", frontZ, true), ("R1", rearZ + (TandemSpacing * 0.5f), false), ("R2", rearZ - (TandemSpacing * 0.5f), false) };
        var wheels = new List<Wheel>();
        foreach (var (name, z, isFront) in axles)
        {
            float track = isFront ? t.Wheels.FrontTrack : t.Wheels.RearTrack;
            var left = RoadCarBuilder.BuildWheel<Wheel>(root, t, "Wheel" + name + "L", new Vector3(-track * 0.5f, 0f, z), isFront, true, materials);
            var right = RoadCarBuilder.BuildWheel<Wheel>(root, t, "Wheel" + name + "R", new Vector3(track * 0.5f, 0f, z), isFront, false, materials);
            RoadCarBuilder.Pair(left, right, isFront ? t.Suspension.FrontAntiRoll : t.Suspension.RearAntiRoll);
            wheels.Add(left);
            wheels.Add(right);
        }

        truck.Wheels = wheels.ToArray();
        RoadCarBuilder.AddAero(root, t, ground);
        AddLamps(body, t, ground);
        root.AddComponent<CarLighting>();
        CarSounds.Attach(root, t);

        // Exhaust out of the top of the stack; engine smoke out of the grille under the windscreen.
        var stackTop = new Vector3(halfW - 0.25f, cabBottom + cabHeight + 0.2f, front - cabLength - 0.1f);
        CarEffectsBuilder.Build(root, t, new CarEffectsBuilder.EngineOutlets([stackTop], EffectParticles.Up, new Vector3(0f, cabBottom + 0.15f, front + 0.1f)));
        CarDamageBuilder.AddToTruck(root);
        return truck;
    }

    private static void AddLamps(SceneObject body, CarTuning t, float ground)
    {
        float halfW = t.Body.Width * 0.5f;
        float front = t.Body.Length * 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "L" : "R";
            var head = HeavyVehicleParts.Lamp(body, "HeadLight_" + s, new Vector3(side * (halfW - 0.35f), ground + 0.75f, front + 0.04f),
                new Vector3(0.35f, 0.18f, 0.05f), CarLightType.Main, new Color(1f, 1f, 0.92f));
            head.IsSoftSwitch = false;
            var beam = head.SceneObject.CreateChild("Beam");
            beam.Transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, 0.05f), Rotations.Euler(6f, side * 3f, 0f));
            var spot = beam.AddComponent<Light>();
            spot.Type = LightType.Spot;
            spot.Color = new Color(1f, 0.95f, 0.82f);
            spot.Intensity = 26f;
            spot.Range = 50f;
            spot.SpotAngle = 58f;
            head.LightGO = beam;
            HeavyVehicleParts.Lamp(body, "TurnLight_F" + s, new Vector3(side * (halfW - 0.08f), ground + 0.75f, front + 0.04f),
                new Vector3(0.12f, 0.12f, 0.05f), side < 0f ? CarLightType.TurnLeft : CarLightType.TurnRight, new Color(1f, 0.55f, 0.05f));
        }

        HeavyVehicleParts.RearLamps(body, halfW - 0.2f, ground + 0.85f, (-t.Body.Length * 0.5f) + 0.05f);
    }
}
