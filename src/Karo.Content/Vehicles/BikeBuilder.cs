using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Builds a motorbike from a car file: frame, tank and seat, a front fork carrying the front wheel model, a
/// swing arm carrying the rear one, a handlebar, and a rider whose arms reach for the grips and whose legs
/// reach for the pegs. It sounds, smokes, marks the road, lights and dents as a car does from the same file's sections; its
/// lamps, wheels and engine break. The lean and crash tuning is the bike's own; "wheels.frontTrack" and "rearTrack" are unused.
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
        var frame = HeavyVehicleParts.Shaped(body, "Frame", new Vector3(0f, ground + 0.62f, -0.05f), [dark], Frame, solid: new Vector3(0.3f, 0.45f, 1.1f));
        HeavyVehicleParts.Shaped(body, "Tank", new Vector3(0f, ground + 0.92f, 0.2f), [paint, chrome], Tank);
        HeavyVehicleParts.Shaped(body, "Seat", new Vector3(0f, ground + 0.88f, -0.3f), [dark, paint], Seat);
        HeavyVehicleParts.Shaped(body, "Engine", new Vector3(0f, ground + 0.42f, 0.05f), [chrome, dark], Engine);
        HeavyVehicleParts.Shaped(body, "Exhaust", new Vector3(0.2f, ground + 0.35f, -0.45f), [chrome], Exhaust);
        HeavyVehicleParts.Shaped(body, "RearGuard", new Vector3(0f, 0f, rearZ), [dark, NumberPlates.For(t.Name)], mb => RearGuard(mb, t.Wheels.Radius));
        AddLamps(body, ground, frontZ, dark);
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
        HeavyVehicleParts.Shaped(handlebar, "Bar", Vector3.Zero, [chrome, dark], Handlebar);
        var gripL = Marker(handlebar, "Grip_L", new Vector3(-0.33f, 0f, 0f));
        var gripR = Marker(handlebar, "Grip_R", new Vector3(0.33f, 0f, 0f));
        bike.Handlebar = handlebar;

        var fork = root.CreateChild("FrontFork");
        fork.Transform.LocalPosition = new Vector3(0f, 0f, frontZ);
        HeavyVehicleParts.Shaped(fork, "Legs", Vector3.Zero, [chrome, dark, paint], mb => Fork(mb, t.Wheels.Radius));
        Carry(front, fork.Transform, Vector3.Zero);
        bike.FrontFork = fork;

        var arm = root.CreateChild("SwingArm");
        arm.Transform.LocalPosition = new Vector3(0f, ground + 0.4f, -0.15f);
        HeavyVehicleParts.Shaped(arm, "Arm", Vector3.Zero, [dark], SwingArm);
        Carry(rear, arm.Transform, arm.Transform.InverseTransformPoint(rear.Transform.Position));
        bike.RearFork = arm;

        AddRider(root, ground, suit, helmet, gripL, gripR);

        // The engine part in the crankcase; exhaust smoke from the silencer's end, engine smoke off the cylinder.
        EngineBuilder.Add(root, bike, new Vector3(0f, ground + 0.42f, 0.05f));
        CarSounds.Attach(root, t);
        var silencer = new Vector3(0.215f, ground + 0.42f, -0.77f);
        CarEffectsBuilder.Build(root, t, new CarEffectsBuilder.EngineOutlets([silencer], EffectParticles.Back, new Vector3(0f, ground + 0.7f, 0.15f)));
        CarDamageBuilder.AddToBike(root);
        return bike;
    }

    // A round headlamp throwing a beam between the fork legs; tail and brake lamps on the end of the seat's tail;
    // indicators on short stalks outside the fork legs and beside the tail.
    private static void AddLamps(SceneObject body, float ground, float frontZ, Material dark)
    {
        var amber = new Color(1f, 0.55f, 0.05f);
        var red = new Color(0.9f, 0.06f, 0.03f);
        var head = HeavyVehicleParts.Lamp(body, "HeadLight", new Vector3(0f, ground + 0.95f, frontZ - 0.15f), new Vector3(0.16f, 0.14f, 0.06f), CarLightType.Main, new Color(1f, 1f, 0.92f));
        head.SceneObject.GetComponent<MeshFilter>()!.SharedMesh = RoundLamp();
        head.IsSoftSwitch = false;
        head.LightGO = HeavyVehicleParts.Beam(head.SceneObject, new Vector3(0f, 0f, 0.06f), Rotations.Euler(7f, 0f, 0f), 20f, 40f, 50f);

        float tailZ = -0.695f;
        HeavyVehicleParts.Lamp(body, "TailLight", new Vector3(0f, ground + 0.85f, tailZ), new Vector3(0.09f, 0.03f, 0.03f), CarLightType.Main, red * 0.7f);
        HeavyVehicleParts.Lamp(body, "BrakeLight", new Vector3(0f, ground + 0.81f, tailZ), new Vector3(0.09f, 0.035f, 0.03f), CarLightType.Brake, red);
        var front = new Vector3(0f, ground + 0.98f, frontZ - 0.16f);
        var rear = new Vector3(0f, ground + 0.82f, tailZ + 0.01f);
        HeavyVehicleParts.Shaped(body, "LampStalks", Vector3.Zero, [dark], mb =>
        {
            foreach (float side in new[] { -1f, 1f })
            {
                HeavyVehicleParts.Tube(mb, front + new Vector3(side * 0.11f, 0f, 0f), front + new Vector3(side * 0.16f, 0f, 0f), 0.008f, 0, 6);
                HeavyVehicleParts.Tube(mb, rear + new Vector3(side * 0.04f, 0f, 0f), rear + new Vector3(side * 0.09f, 0f, 0f), 0.008f, 0, 6);
            }
        });
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0f ? "L" : "R";
            var turn = side < 0f ? CarLightType.TurnLeft : CarLightType.TurnRight;
            var size = new Vector3(0.045f, 0.03f, 0.04f);
            HeavyVehicleParts.Lamp(body, "TurnLight_F" + s, front + new Vector3(side * 0.18f, 0f, 0f), size, turn, amber);
            HeavyVehicleParts.Lamp(body, "TurnLight_R" + s, rear + new Vector3(side * 0.11f, 0f, 0f), size, turn, amber);
        }
    }

    // The fork moves to the wheel's pose, so its model sits at the fork's origin. The swing arm turns from its pivot
    // by the angle between the wheel's mount, where it points at creation, and the wheel's pose: its model hangs at
    // the mount, so that turned it lands on the pose (hung at the rest pose, it sank 7 cm into the road).
    private static void Carry(Wheel wheel, Transform carrier, Vector3 at)
    {
        var view = wheel.WheelView!.Transform;
        view.SetParent(carrier, true);
        view.LocalPosition = at;

        if (wheel.WheelHub is { } hub)
        {
            hub.SetActive(false);
        }
    }

    private static void AddRider(SceneObject root, float ground, Material suit, Material helmet, SceneObject gripL, SceneObject gripR)
    {
        var rider = root.CreateChild("Rider");
        rider.Transform.LocalPosition = new Vector3(0f, ground + 0.95f, -0.3f);

        // The torso collides as it always has (a box), drawn as a leaning body with a back protector.
        var torso = HeavyVehicleParts.Shaped(rider, "Torso", new Vector3(0f, 0.3f, 0.1f), [suit, helmet], Torso, solid: new Vector3(0.38f, 0.6f, 0.25f));
        torso.Transform.LocalRotation = Rotations.Euler(25f, 0f, 0f);
        HeavyVehicleParts.Shaped(rider, "Helmet", new Vector3(0f, 0.72f, 0.28f), [helmet, suit], Helmet);
        foreach (var (side, grip) in new[] { (-1f, gripL), (1f, gripR) })
        {
            string s = side < 0f ? "L" : "R";
            var shoulder = rider.CreateChild("Arm_" + s);
            shoulder.Transform.LocalPosition = new Vector3(side * 0.22f, 0.5f, 0.2f);
            HeavyVehicleParts.Shaped(shoulder, "Sleeve", Vector3.Zero, [suit, helmet], mb =>
            {
                // Elbows a little bent, below the line from shoulder to grip.
                mb.AddLimb(Vector3.Zero, new Vector3(0f, -0.06f, 0.26f), 0.06f, 0.05f, 10, 0);
                mb.AddLimb(new Vector3(0f, -0.06f, 0.26f), new Vector3(0f, 0f, 0.46f), 0.05f, 0.042f, 10, 0);
                mb.AddBall(new Vector3(0f, 0f, 0.5f), 0.05f, new Vector3(0.9f, 0.9f, 1.2f), 10, 1);
            });
            var look = shoulder.AddComponent<LookAtTransform>();
            look.TargetTransform = grip;
            look.ParentTransform = rider;

            var hip = rider.CreateChild("Leg_" + s);
            hip.Transform.LocalPosition = new Vector3(side * 0.16f, 0f, 0f);
            var peg = Marker(root, "Peg_" + s, new Vector3(side * 0.22f, ground + 0.35f, -0.05f));
            HeavyVehicleParts.Shaped(hip, "Trouser", Vector3.Zero, [suit, helmet], mb =>
            {
                // The knee forward of the line from hip to peg, the boot on the peg.
                mb.AddLimb(Vector3.Zero, new Vector3(0f, 0.13f, 0.32f), 0.085f, 0.065f, 10, 0);
                mb.AddLimb(new Vector3(0f, 0.13f, 0.32f), new Vector3(0f, 0.01f, 0.6f), 0.06f, 0.05f, 10, 0);
                mb.Color = new Color(0.5f, 0.5f, 0.5f);
                HeavyVehicleParts.Block(mb, new Vector3(0.11f, 0.12f, 0.2f), new Vector3(0f, 0.02f, 0.63f), 0.03f, 0);
            });
            var leg = hip.AddComponent<LookAtTransform>();
            leg.TargetTransform = peg;
            leg.ParentTransform = rider;
        }
    }

    // A trellis of tubes from the steering head back to the swing-arm pivot and the seat rails (the frame's own frame).
    private static void Frame(MeshBuilder mb)
    {
        var head = new Vector3(0f, 0.38f, 0.44f);
        HeavyVehicleParts.Tube(mb, head + new Vector3(0f, 0.1f, -0.04f), head + new Vector3(0f, -0.1f, 0.04f), 0.04f, 0, 12);
        foreach (float x in new[] { -0.1f, 0.1f })
        {
            var pivot = new Vector3(x, -0.17f, -0.1f);
            var rail = new Vector3(x * 0.8f, 0.28f, -0.55f);
            HeavyVehicleParts.Tube(mb, head, pivot, 0.022f, 0, 8);
            HeavyVehicleParts.Tube(mb, head + new Vector3(0f, -0.04f, 0f), new Vector3(x, 0.2f, -0.15f), 0.02f, 0, 8);
            HeavyVehicleParts.Tube(mb, new Vector3(x, 0.2f, -0.15f), rail, 0.018f, 0, 8);
            HeavyVehicleParts.Tube(mb, pivot, rail, 0.016f, 0, 8);
            HeavyVehicleParts.Tube(mb, head, new Vector3(x * 0.6f, -0.12f, 0.3f), 0.02f, 0, 8);
        }
    }

    // A fuel tank swelling over the frame and narrowing to the seat, with a filler cap.
    private static void Tank(MeshBuilder mb)
    {
        HeavyVehicleParts.RoundedLoft(
            mb,
            [(-0.25f, 0.12f, -0.09f, 0.06f, 0.05f), (-0.16f, 0.17f, -0.11f, 0.1f, 0.08f), (0.08f, 0.185f, -0.1f, 0.12f, 0.09f), (0.2f, 0.15f, -0.08f, 0.09f, 0.07f), (0.25f, 0.1f, -0.05f, 0.05f, 0.04f)],
            0);
        HeavyVehicleParts.Tube(mb, new Vector3(0f, 0.11f, 0.02f), new Vector3(0f, 0.135f, 0.02f), 0.04f, 1, 12);
    }

    // A padded seat rising a little at the back, over a tail in the paint.
    private static void Seat(MeshBuilder mb)
    {
        HeavyVehicleParts.RoundedLoft(mb, [(-0.3f, 0.08f, -0.03f, 0.07f, 0.04f), (-0.2f, 0.12f, -0.05f, 0.06f, 0.05f), (0.2f, 0.15f, -0.05f, 0.04f, 0.05f), (0.3f, 0.11f, -0.05f, 0.03f, 0.04f)], 0);
        HeavyVehicleParts.RoundedLoft(mb, [(-0.38f, 0.05f, -0.1f, -0.01f, 0.03f), (-0.28f, 0.1f, -0.14f, -0.02f, 0.05f), (0.1f, 0.13f, -0.14f, -0.02f, 0.05f)], 1);
    }

    // The crankcase with its side covers and a finned cylinder leaning forward.
    private static void Engine(MeshBuilder mb)
    {
        HeavyVehicleParts.Block(mb, new Vector3(0.3f, 0.2f, 0.34f), new Vector3(0f, -0.05f, 0f), 0.05f, 1);
        foreach (float side in new[] { -1f, 1f })
        {
            HeavyVehicleParts.Tube(mb, new Vector3(side * 0.15f, -0.05f, -0.02f), new Vector3(side * 0.19f, -0.05f, -0.02f), 0.1f, 0, 18);
        }

        using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(0.35f), Matrix4x4.CreateTranslation(0f, 0.05f, 0.06f))))
        {
            for (int i = 0; i < 6; i++)
            {
                mb.AddBox(new Vector3(0.22f - (i * 0.005f), 0.018f, 0.2f - (i * 0.004f)), 0.004f, 0);
                using (mb.WithTransform(Matrix4x4.CreateTranslation(0f, 0.028f * (i + 1), 0f)))
                {
                    mb.AddBox(new Vector3(0.2f, 0.01f, 0.18f), 0.002f, 1);
                }
            }

            using (mb.WithTransform(Matrix4x4.CreateTranslation(0f, 0.19f, 0f)))
            {
                mb.AddBox(new Vector3(0.2f, 0.05f, 0.17f), 0.02f, 0);
            }
        }
    }

    // From the cylinder's front, down under the engine and back along the right to a silencer (the pipe's frame is the silencer's middle).
    private static void Exhaust(MeshBuilder mb)
    {
        Vector3[] run = [new(-0.17f, 0.2f, 0.68f), new(-0.13f, -0.08f, 0.66f), new(-0.12f, -0.17f, 0.45f), new(-0.03f, -0.12f, 0.2f), new(0f, -0.03f, 0.08f)];
        for (int i = 0; i < run.Length - 1; i++)
        {
            HeavyVehicleParts.Tube(mb, run[i], run[i + 1], 0.025f, 0, 10);
        }

        HeavyVehicleParts.Tube(mb, new Vector3(0f, -0.04f, 0.12f), new Vector3(0.015f, 0.07f, -0.3f), 0.055f, 0, 16);
    }

    // The fork in the fork's frame (the front axle at its origin): two legs, the crown and the front mudguard, which
    // stays within the tyre's reach.
    private static void Fork(MeshBuilder mb, float wheelRadius)
    {
        var top = new Vector3(0f, 0.75f, -0.16f);
        foreach (float x in new[] { -0.095f, 0.095f })
        {
            var axle = new Vector3(x, 0f, 0f);
            var mid = PlainMath.Lerp(axle, top + new Vector3(x, 0f, 0f), 0.45f);
            HeavyVehicleParts.Tube(mb, axle, mid, 0.032f, 1, 10);
            HeavyVehicleParts.Tube(mb, mid, top + new Vector3(x, 0f, 0f), 0.024f, 0, 10);
        }

        HeavyVehicleParts.Block(mb, new Vector3(0.26f, 0.05f, 0.08f), top + new Vector3(0f, -0.06f, 0.01f), 0.015f, 1);
        HeavyVehicleParts.Block(mb, new Vector3(0.05f, 0.05f, 0.05f), Vector3.Zero, 0.01f, 1);
        BodyPanels.Guard(mb, Vector3.Zero, wheelRadius + 0.05f, 0.13f, 40f, 140f, 2);
    }

    // Two tapering arms from the pivot to the rear axle and a chain guard (the swing arm's own frame).
    private static void SwingArm(MeshBuilder mb)
    {
        foreach (float x in new[] { -0.09f, 0.09f })
        {
            HeavyVehicleParts.Tube(mb, new Vector3(x, 0f, 0f), new Vector3(x, -0.05f, -0.58f), 0.03f, 0, 10);
        }

        HeavyVehicleParts.Tube(mb, new Vector3(-0.09f, -0.01f, -0.05f), new Vector3(0.09f, -0.01f, -0.05f), 0.025f, 0, 8);
        HeavyVehicleParts.Block(mb, new Vector3(0.02f, 0.06f, 0.45f), new Vector3(-0.13f, 0.01f, -0.3f), 0.01f, 0);
    }

    // The rear mudguard over the wheel, within the tyre's reach, carrying the registration plate (its frame is over
    // the rear axle).
    private static void RearGuard(MeshBuilder mb, float wheelRadius)
    {
        BodyPanels.Guard(mb, Vector3.Zero, wheelRadius + 0.06f, 0.16f, 60f, 140f, 0);
        float z = -wheelRadius * 0.8f, y = wheelRadius + 0.14f;
        HeavyVehicleParts.Block(mb, new Vector3(0.23f, 0.065f, 0.01f), new Vector3(0f, y, z + 0.008f), 0.004f, 0);
        NumberPlates.Add(mb, new Vector3(0f, y, z), -1f, 1, scale: 0.4f);
    }

    // The handlebar tube with its grips and levers (the handlebar's frame).
    private static void Handlebar(MeshBuilder mb)
    {
        HeavyVehicleParts.Tube(mb, new Vector3(-0.26f, 0.02f, -0.03f), new Vector3(0.26f, 0.02f, -0.03f), 0.016f, 0, 10);
        HeavyVehicleParts.Tube(mb, new Vector3(0f, -0.04f, 0f), new Vector3(0f, 0.02f, -0.03f), 0.022f, 0, 10);
        foreach (float side in new[] { -1f, 1f })
        {
            HeavyVehicleParts.Tube(mb, new Vector3(side * 0.22f, 0.02f, -0.03f), new Vector3(side * 0.35f, 0.02f, -0.03f), 0.022f, 1, 10);
            HeavyVehicleParts.Block(mb, new Vector3(0.14f, 0.012f, 0.02f), new Vector3(side * 0.24f, 0.02f, 0.03f), 0.004f, 0);
        }
    }

    // A round headlamp: a lens in a deep shell (one material, switched with the lamp).
    private static Mesh RoundLamp()
    {
        var mb = new MeshBuilder();
        using (mb.WithTransform(Matrix4x4.CreateRotationX(MathF.PI / 2f)))
        {
            mb.AddLathe([new(0.03f, -0.06f), new(0.075f, -0.03f), new(0.085f, 0.02f), new(0.082f, 0.035f), new(0.06f, 0.045f), new(0f, 0.05f)], 20, 0);
        }

        return mb.ToMesh("HeadLight");
    }

    // The rider's body in the torso's frame: a chest tapering to the waist, shoulders, and a hump on the back.
    private static void Torso(MeshBuilder mb)
    {
        mb.AddLimb(new Vector3(0f, -0.26f, 0f), new Vector3(0f, 0.14f, 0f), 0.13f, 0.16f, 14, 0);
        mb.AddBall(new Vector3(0f, 0.18f, 0f), 0.17f, new Vector3(1.15f, 0.5f, 0.72f), 16, 0);
        mb.AddLimb(new Vector3(0f, 0.22f, 0.0f), new Vector3(0f, 0.3f, 0.02f), 0.045f, 0.04f, 10, 1);
        mb.AddBall(new Vector3(0f, 0.05f, -0.09f), 0.12f, new Vector3(1.1f, 1.4f, 0.45f), 12, 1);
    }

    // A full-face helmet with a dark visor.
    private static void Helmet(MeshBuilder mb)
    {
        mb.AddBall(Vector3.Zero, 0.14f, new Vector3(0.95f, 1f, 1.1f), 18, 0);
        using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(-0.15f), Matrix4x4.CreateTranslation(0f, 0.0f, 0.1f))))
        {
            mb.AddBox(new Vector3(0.2f, 0.07f, 0.08f), 0.03f, 1);
        }
    }

    private static SceneObject Marker(SceneObject parent, string name, Vector3 at)
    {
        var marker = parent.CreateChild(name);
        marker.Transform.LocalPosition = at;
        return marker;
    }
}
