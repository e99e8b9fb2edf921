using System.Numerics;
using Karo.Content.Rendering;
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
        var marker = HeavyVehicleParts.MarkerLamps(root, "Truck marker lamp");

        var body = root.CreateChild("Body");
        float cabLength = 2.2f;
        float cabBottom = ground + 1.0f;
        float cabHeight = t.Body.Height - 1.0f;
        var cabSize = new Vector3(t.Body.Width, cabHeight, cabLength);
        var cabAt = new Vector3(0f, cabBottom + (cabHeight * 0.5f), front - (cabLength * 0.5f));
        var cab = HeavyVehicleParts.Shaped(body, "Cab", cabAt, [paint, trim, glass, steel, marker], mb => Cab(mb, cabSize), solid: cabSize);
        HeavyVehicleParts.Shaped(body, "Windscreen", cabAt, [glass], mb => Windscreen(mb, cabSize));
        var bumperSize = new Vector3(t.Body.Width, 0.35f, 0.25f);
        HeavyVehicleParts.Shaped(body, "Bumper", new Vector3(0f, ground + 0.7f, front - 0.1f), [trim, steel, NumberPlates.For(t.Name)], mb => Bumper(mb, bumperSize), solid: bumperSize);
        var chassisSize = new Vector3(1.0f, 0.3f, t.Body.Length - 0.3f);
        HeavyVehicleParts.Shaped(body, "Chassis", new Vector3(0f, ground + 0.85f, -0.15f), [trim], mb => Chassis(mb, chassisSize), solid: chassisSize);
        HeavyVehicleParts.Shaped(body, "FuelTank", new Vector3(-halfW + 0.35f, ground + 0.75f, front - cabLength - 0.8f), [steel, trim], FuelTank);
        HeavyVehicleParts.Shaped(body, "Exhaust", new Vector3(halfW - 0.25f, cabBottom + cabHeight - 0.6f, front - cabLength - 0.1f), [steel, trim], Exhaust);
        var hitch = HitchPoint(t);
        HeavyVehicleParts.Shaped(body, "FifthWheel", hitch - new Vector3(0f, 0.05f, 0f), [steel, trim], FifthWheel);
        foreach (float side in new[] { -1f, 1f })
        {
            // Guards over the tandem, and over the steered wheels where they stand out under the cab.
            float x = side * (t.Wheels.RearTrack * 0.5f);
            HeavyVehicleParts.Shaped(body, side < 0f ? "Fender_L" : "Fender_R", new Vector3(x, ground + t.Wheels.Radius, -t.Wheels.Wheelbase * 0.5f), [trim], mb =>
            {
                foreach (float dz in new[] { -TandemSpacing * 0.5f, TandemSpacing * 0.5f })
                {
                    BodyPanels.Guard(mb, new Vector3(0f, 0f, dz), t.Wheels.Radius + 0.07f, 0.42f, 15f, 165f, 0);
                }

                HeavyVehicleParts.Block(mb, new Vector3(0.4f, 0.05f, 2.9f), new Vector3(0f, t.Wheels.Radius + 0.09f, 0f), 0.015f, 0);
                HeavyVehicleParts.Block(mb, new Vector3(0.42f, 0.5f, 0.02f), new Vector3(0f, -0.05f, -TandemSpacing - 0.02f), 0.005f, 0);
            });
            HeavyVehicleParts.Shaped(body, side < 0f ? "FrontGuard_L" : "FrontGuard_R", new Vector3(side * (t.Wheels.FrontTrack * 0.5f), ground + t.Wheels.Radius, t.Wheels.Wheelbase * 0.5f), [trim], mb =>
                BodyPanels.Guard(mb, Vector3.Zero, t.Wheels.Radius + 0.06f, t.Wheels.Width + 0.1f, 25f, 150f, 0));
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

    // A cab-over cab in its own frame (its box's middle at the origin): rounded edges, a steep windscreen under a
    // rounded brow, a door with its window and handle, a grille, a sun visor, marker lamps, mirrors and steps.
    private static void Cab(MeshBuilder mb, Vector3 size)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f, hz = size.Z * 0.5f;

        // The panels stand a little inside the box, so the windows, shut lines and handles stay within the truck's width.
        float side = hx - 0.004f;
        HeavyVehicleParts.RoundedLoft(
            mb,
            [
                (-hz, hx - 0.05f, -hy + 0.03f, hy - 0.05f, 0.1f),
                (-hz + 0.05f, side, -hy, hy, 0.14f),
                (hz - 0.4f, side, -hy, hy, 0.14f),
                (hz - 0.33f, side, -hy, hy - 0.04f, 0.14f),
                (hz - 0.28f, side, -hy, hy - 0.15f, 0.14f),
                (hz - 0.12f, side, -hy, hy - 1.0f, 0.14f),
                (hz - 0.05f, hx - 0.01f, -hy + 0.01f, hy - 1.06f, 0.12f),
                (hz, hx - 0.06f, -hy + 0.04f, hy - 1.1f, 0.08f),
            ],
            0);

        // The grille under the windscreen: a dark panel with bright bars.
        HeavyVehicleParts.Block(mb, new Vector3(1.6f, 0.8f, 0.03f), new Vector3(0f, -hy + 0.6f, hz - 0.005f), 0.01f, 1);
        for (int i = 0; i < 5; i++)
        {
            HeavyVehicleParts.Block(mb, new Vector3(1.52f, 0.04f, 0.03f), new Vector3(0f, -hy + 0.3f + (i * 0.15f), hz + 0.008f), 0.01f, 3);
        }

        // Sun visor over the windscreen, and amber marker lamps along the cab's brow.
        using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(0.25f), Matrix4x4.CreateTranslation(0f, hy - 0.1f, hz - 0.24f))))
        {
            mb.AddBox(new Vector3(size.X - 0.3f, 0.04f, 0.28f), 0.015f, 1);
        }

        for (int i = -2; i <= 2; i++)
        {
            HeavyVehicleParts.Block(mb, new Vector3(0.09f, 0.04f, 0.05f), new Vector3(i * 0.35f, hy - 0.05f, hz - 0.33f), 0.01f, 4);
        }

        foreach (float sign in new[] { -1f, 1f })
        {
            float x = sign * (hx - 0.003f);

            // The door's window, its shut lines and handle.
            var w0 = new Vector3(x, hy - 1.0f, hz - 1.0f);
            var w1 = new Vector3(x, hy - 0.2f, hz - 1.0f);
            var w2 = new Vector3(x, hy - 0.2f, hz - 0.42f);
            var w3 = new Vector3(x, hy - 1.06f, hz - 0.3f);
            mb.OutwardQuad(w0, w1, w2, w3, new Vector3(sign, 0f, 0f), 2);
            float dx = sign * (hx - 0.004f);
            HeavyVehicleParts.Block(mb, new Vector3(0.008f, size.Y - 0.25f, 0.025f), new Vector3(dx, 0.02f, hz - 1.1f), 0.003f, 1);
            HeavyVehicleParts.Block(mb, new Vector3(0.008f, size.Y - 0.25f, 0.025f), new Vector3(dx, 0.02f, hz - 0.22f), 0.003f, 1);
            HeavyVehicleParts.Block(mb, new Vector3(0.008f, 0.025f, 0.9f), new Vector3(dx, -hy + 0.12f, hz - 0.66f), 0.003f, 1);
            HeavyVehicleParts.Block(mb, new Vector3(0.03f, 0.04f, 0.18f), new Vector3(sign * (hx - 0.016f), hy - 1.2f, hz - 0.95f), 0.01f, 3);

            // A mirror on an arm from the front corner, kept within the cab's width.
            HeavyVehicleParts.Tube(mb, new Vector3(sign * (hx - 0.05f), hy - 0.55f, hz - 0.1f), new Vector3(sign * (hx - 0.08f), hy - 0.55f, hz + 0.02f), 0.015f, 3, 8);
            HeavyVehicleParts.Block(mb, new Vector3(0.07f, 0.45f, 0.05f), new Vector3(sign * (hx - 0.08f), hy - 0.6f, hz + 0.04f), 0.015f, 1);

            // Steps up to the cab behind the steered wheel.
            for (int i = 0; i < 2; i++)
            {
                HeavyVehicleParts.Block(mb, new Vector3(0.22f, 0.035f, 0.3f), new Vector3(sign * (hx - 0.14f), -hy - 0.12f - (i * 0.25f), -hz + 0.3f), 0.008f, 3);
            }

            HeavyVehicleParts.Block(mb, new Vector3(0.03f, 0.55f, 0.26f), new Vector3(sign * (hx - 0.03f), -hy - 0.22f, -hz + 0.3f), 0.008f, 1);
        }
    }

    // The windscreen on the cab's sloping front, in the cab's frame.
    private static void Windscreen(MeshBuilder mb, Vector3 size)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f, hz = size.Z * 0.5f;
        var top = new Vector2(hz - 0.27f, hy - 0.2f);
        var bottom = new Vector2(hz - 0.125f, hy - 0.96f);
        var slope = Vector2.Normalize(bottom - top);
        var lift = new Vector2(-slope.Y, slope.X) * 0.012f;
        top += lift;
        bottom += lift;
        float w = hx - 0.16f;
        mb.OutwardQuad(new(-w, bottom.Y, bottom.X), new(-w, top.Y, top.X), new(w, top.Y, top.X), new(w, bottom.Y, bottom.X), new Vector3(0f, lift.Y, lift.X), 0);
    }

    // The front bumper bar with the registration plate between the headlamps and a towing eye.
    private static void Bumper(MeshBuilder mb, Vector3 size)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f, hz = size.Z * 0.5f;
        HeavyVehicleParts.RoundedLoft(mb, [(-hz, hx - 0.02f, -hy, hy, 0.05f), (hz - 0.03f, hx, -hy, hy, 0.06f), (hz, hx - 0.03f, -hy + 0.02f, hy - 0.02f, 0.05f)], 0);
        HeavyVehicleParts.Block(mb, new Vector3(0.12f, 0.08f, 0.05f), new Vector3(0f, -hy + 0.06f, hz + 0.01f), 0.02f, 1);
        NumberPlates.Add(mb, new Vector3(0f, 0.04f, hz + 0.004f), 1f, 2);
    }

    // Two C-section rails with cross members.
    private static void Chassis(MeshBuilder mb, Vector3 size)
    {
        float hz = size.Z * 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            HeavyVehicleParts.Block(mb, new Vector3(0.1f, size.Y, size.Z), new Vector3(side * ((size.X * 0.5f) - 0.08f), 0f, 0f), 0.01f, 0);
        }

        for (float z = -hz + 0.3f; z < hz - 0.2f; z += 1.2f)
        {
            HeavyVehicleParts.Block(mb, new Vector3(size.X - 0.3f, 0.08f, 0.1f), new Vector3(0f, 0.02f, z), 0.01f, 0);
        }
    }

    // A round tank along the truck with two straps.
    private static void FuelTank(MeshBuilder mb)
    {
        HeavyVehicleParts.Tube(mb, new Vector3(0f, 0f, -0.6f), new Vector3(0f, 0f, 0.6f), 0.25f, 0, 20);
        foreach (float z in new[] { -0.35f, 0.35f })
        {
            HeavyVehicleParts.Tube(mb, new Vector3(0f, 0f, z - 0.025f), new Vector3(0f, 0f, z + 0.025f), 0.255f, 1, 20);
        }

        HeavyVehicleParts.Tube(mb, new Vector3(0f, 0.24f, 0.4f), new Vector3(0f, 0.29f, 0.4f), 0.05f, 0, 10);
    }

    // An upright stack with a heat shield and a band at its top.
    private static void Exhaust(MeshBuilder mb)
    {
        HeavyVehicleParts.Tube(mb, new Vector3(0f, -0.8f, 0f), new Vector3(0f, 0.8f, 0f), 0.065f, 0, 14);
        HeavyVehicleParts.Tube(mb, new Vector3(0f, -0.2f, 0f), new Vector3(0f, 0.35f, 0f), 0.08f, 1, 14);
        HeavyVehicleParts.Tube(mb, new Vector3(0f, 0.72f, 0f), new Vector3(0f, 0.78f, 0f), 0.07f, 1, 14);
    }

    // The coupling plate with its slot, on a mounting.
    private static void FifthWheel(MeshBuilder mb)
    {
        using (mb.WithTransform(Matrix4x4.CreateTranslation(0f, 0.02f, 0f)))
        {
            mb.AddCylinder(0.55f, 0.06f, 28, 0);
        }

        HeavyVehicleParts.Block(mb, new Vector3(0.12f, 0.02f, 0.5f), new Vector3(0f, 0.055f, -0.3f), 0f, 1);
        HeavyVehicleParts.Block(mb, new Vector3(1.0f, 0.08f, 0.5f), new Vector3(0f, -0.04f, 0f), 0.01f, 1);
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
            head.LightGO = HeavyVehicleParts.Beam(head.SceneObject, new Vector3(0f, 0f, 0.05f), Rotations.Euler(6f, side * 3f, 0f), 26f, 50f, 58f);
            HeavyVehicleParts.Lamp(body, "TurnLight_F" + s, new Vector3(side * (halfW - 0.08f), ground + 0.75f, front + 0.04f),
                new Vector3(0.12f, 0.12f, 0.05f), side < 0f ? CarLightType.TurnLeft : CarLightType.TurnRight, new Color(1f, 0.55f, 0.05f));
        }

        HeavyVehicleParts.RearLamps(body, halfW - 0.2f, ground + 0.85f, (-t.Body.Length * 0.5f) + 0.05f);
    }
}
