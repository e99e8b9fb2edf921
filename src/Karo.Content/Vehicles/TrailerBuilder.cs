using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Builds a box semi-trailer for the truck: a rear tandem on the truck's wheel tuning, a kingpin connector at
/// the truck's fifth-wheel height inside a connector trigger, a support leg whose two feet carry the nose
/// while parked and clear the ground when raised, and rear lamps that the towing truck's lighting drives. Its box
/// dents, its lamps and wheels break, and its tyres smoke, mark the road and are heard.
/// </summary>
public static class TrailerBuilder
{
    public const float Mass = 6000f;
    public const float Length = 10f;

    /// <summary>How far the support leg rises when the trailer is connected, metres.</summary>
    public const float LegLift = 0.5f;

    /// <summary>Builds the trailer in <paramref name="scene"/>; its hooks run once it is complete.</summary>
    public static TrailerController Build(Scene scene, CarTuning truck, Vector3 position, Quaternion rotation) =>
        HeavyVehicleParts.InScene(scene, "Box trailer", position, rotation, root => Assemble(root, truck));

    /// <summary>Builds the trailer in the active scene (a test or tool that sets it down by hand).</summary>
    public static TrailerController Build(CarTuning truck, Vector3 position, Quaternion rotation) =>
        Build(Runtime.Current.Scenes.ActiveScene, truck, position, rotation);

    /// <summary>The kingpin, in the trailer's root space.</summary>
    public static Vector3 ConnectorPoint(CarTuning truck) =>
        new(0f, TruckBuilder.HitchHeight - RoadCarBuilder.GroundOffset(truck), (Length * 0.5f) - 1f);

    private static TrailerController Assemble(SceneObject root, CarTuning t)
    {
        float ground = -RoadCarBuilder.GroundOffset(t);
        float width = 2.5f;
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = Mass;
        rb.Drag = 0.01f;
        rb.AngularDrag = 0.1f;
        rb.CanSleep = false;

        var panel = new Material("Trailer panel") { Color = new Color(0.86f, 0.87f, 0.88f), Smoothness = 0.4f };
        var frame = new Material("Trailer frame") { Color = new Color(0.16f, 0.16f, 0.18f), Smoothness = 0.3f };
        var steel = new Material("Trailer steel") { Color = new Color(0.6f, 0.61f, 0.63f), Metallic = 0.8f, Smoothness = 0.5f };
        var marker = HeavyVehicleParts.MarkerLamps(root, "Trailer marker lamp");
        var body = root.CreateChild("Body");
        float deck = ground + TruckBuilder.HitchHeight + 0.1f;
        float boxHeight = 2.6f;
        var boxSize = new Vector3(width, boxHeight, Length);
        var box = HeavyVehicleParts.Shaped(body, "Box", new Vector3(0f, deck + (boxHeight * 0.5f), 0f), [panel, frame, steel, marker], mb => Van(mb, boxSize), solid: boxSize);
        HeavyVehicleParts.Box(body, "Stripe", new Vector3(width + 0.02f, 0.3f, Length - 0.4f), new Vector3(0f, deck + 0.5f, 0f), frame, solid: false);
        // The under-run guard's bar collides: drawn only, it let a car run into the trailer's back pass under the box.
        var guard = new Vector3(width - 0.2f, 0.15f, 0.15f);
        HeavyVehicleParts.Shaped(body, "UnderRun", new Vector3(0f, ground + 0.55f, (-Length * 0.5f) + 0.2f), [frame, steel], mb =>
        {
            HeavyVehicleParts.Block(mb, guard, Vector3.Zero, 0.03f, 0);
            foreach (float side in new[] { -0.7f, 0.7f })
            {
                float h = deck - ground - 0.55f;
                HeavyVehicleParts.Block(mb, new Vector3(0.08f, h, 0.08f), new Vector3(side, h * 0.5f, 0.05f), 0.01f, 1);
            }
        }, solid: guard);
        HeavyVehicleParts.Shaped(body, "LampBar", new Vector3(0f, deck - 0.2f, (-Length * 0.5f) + 0.05f), [frame, NumberPlates.For("Box trailer")], mb =>
        {
            HeavyVehicleParts.Block(mb, new Vector3(width - 0.1f, 0.3f, 0.1f), Vector3.Zero, 0.02f, 0);
            NumberPlates.Add(mb, new Vector3(0f, 0f, -0.054f), -1f, 1);
        });
        HeavyVehicleParts.RearLamps(body, (width * 0.5f) - 0.05f, deck - 0.2f, (-Length * 0.5f) - 0.01f);

        var connector = root.CreateChild("Kingpin");
        connector.Transform.LocalPosition = ConnectorPoint(t);
        var trigger = connector.CreateChild("Connector trigger");
        trigger.Layer = TruckBuilder.TrailerConnectorLayer;
        var zone = trigger.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2.2f, 1.6f, 2.4f);

        var legDown = new Vector3(0f, 0f, (Length * 0.5f) - 2f);
        var leg = root.CreateChild("Support leg");
        leg.Transform.LocalPosition = legDown;
        foreach (float side in new[] { -1f, 1f })
        {
            float legTop = deck, footY = ground + 0.25f;
            float legLength = legTop - footY;

            // An outer tube from the deck, the inner leg sliding in it, a crank box and a brace to the other side.
            HeavyVehicleParts.Shaped(leg, side < 0f ? "Leg_L" : "Leg_R", new Vector3(side * 0.9f, (legTop + footY) * 0.5f, 0f), [frame, steel], mb =>
            {
                HeavyVehicleParts.Block(mb, new Vector3(0.13f, legLength * 0.6f, 0.13f), new Vector3(0f, legLength * 0.2f, 0f), 0.01f, 0);
                HeavyVehicleParts.Block(mb, new Vector3(0.1f, legLength * 0.5f, 0.1f), new Vector3(0f, -legLength * 0.25f, 0f), 0.01f, 1);
                HeavyVehicleParts.Block(mb, new Vector3(0.14f, 0.05f, 0.22f), new Vector3(0f, -legLength * 0.5f, 0f), 0.01f, 0);
                HeavyVehicleParts.Tube(mb, new Vector3(0f, legLength * 0.25f, 0f), new Vector3(-side * 0.9f, legLength * 0.05f, 0f), 0.025f, 0, 8);
                if (side > 0f)
                {
                    HeavyVehicleParts.Block(mb, new Vector3(0.12f, 0.14f, 0.1f), new Vector3(0.1f, legLength * 0.3f, 0f), 0.01f, 0);
                    HeavyVehicleParts.Tube(mb, new Vector3(0.16f, legLength * 0.3f, 0f), new Vector3(0.3f, (legLength * 0.3f) - 0.12f, 0f), 0.012f, 1, 6);
                }
            });

            // The foot is a short, braked wheel: it carries the nose while down and finds no ground once raised.
            var foot = leg.CreateChild(side < 0f ? "Foot_L" : "Foot_R");
            foot.Transform.LocalPosition = new Vector3(side * 0.9f, footY, 0f);
            var pad = foot.AddComponent<WheelCollider>();
            pad.Radius = 0.15f;
            pad.Mass = 20f;
            pad.SuspensionDistance = 0.2f;
            pad.SuspensionSpring = new JointSpring(150000f, 14000f, 0.5f);
            pad.BrakeTorque = 100000f;
        }

        var com = root.CreateChild("COM");
        com.Transform.LocalPosition = new Vector3(0f, ground + 1.4f, -0.8f);

        var trailer = root.AddComponent<TrailerController>();
        trailer.VehicleName = "Box trailer";
        trailer.COM = com;
        trailer.BaseViews = [box.GetComponent<MeshRenderer>()!];
        trailer.TrailerConnectorPosition = connector;
        trailer.TrailerSupportObject = leg;
        trailer.DisconnectedSupportPosition = legDown;
        trailer.ConnectedSupportPosition = legDown + new Vector3(0f, LegLift, 0f);

        var materials = new RoadCarBuilder.WheelMaterials();
        var wheels = new List<Wheel>();
        foreach (var (name, z) in new[] { ("1", (-Length * 0.5f) + 1.8f), ("2", (-Length * 0.5f) + 1.8f - TruckBuilder.TandemSpacing) })
        {
            float track = t.Wheels.RearTrack;
            var left = RoadCarBuilder.BuildWheel<Wheel>(root, t, "Wheel" + name + "L", new Vector3(-track * 0.5f, 0f, z), false, true, materials);
            var right = RoadCarBuilder.BuildWheel<Wheel>(root, t, "Wheel" + name + "R", new Vector3(track * 0.5f, 0f, z), false, false, materials);
            RoadCarBuilder.Pair(left, right, t.Suspension.RearAntiRoll);
            wheels.Add(left);
            wheels.Add(right);
        }

        trailer.Wheels = wheels.ToArray();
        root.AddComponent<CarLighting>();

        // Its tyres and hits are heard and seen like a car's; its box dents and its lamps and wheels break.
        CarSounds.AttachWithoutEngine(root, trailer.VehicleName);
        CarEffectsBuilder.Build(root, t, engine: null);
        CarDamageBuilder.AddToTrailer(root);
        return trailer;
    }

    // The van body in its own frame (its middle at the origin): panels between side posts, rails top and bottom,
    // a front headboard, rear doors with hinges and lock bars, and amber markers along the sides.
    private static void Van(MeshBuilder mb, Vector3 size)
    {
        float hx = size.X * 0.5f, hy = size.Y * 0.5f, hz = size.Z * 0.5f;
        using (mb.WithTransform(Matrix4x4.CreateTranslation(0f, 0f, -0.01f)))
        {
            mb.AddBox(new Vector3(size.X - 0.02f, size.Y, size.Z - 0.02f), 0.04f, 0);
        }

        // Posts stand 8 mm proud, within the stripe's width so the trailer's size is the box's.
        mb.Color = new Color(0.82f, 0.83f, 0.85f);
        for (float z = -hz + 0.6f; z < hz - 0.3f; z += 0.6f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                HeavyVehicleParts.Block(mb, new Vector3(0.016f, size.Y - 0.2f, 0.06f), new Vector3(side * (hx - 0.004f), 0f, z), 0.004f, 0);
            }
        }

        mb.Color = Color.White;
        foreach (float y in new[] { -hy + 0.06f, hy - 0.05f })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                HeavyVehicleParts.Block(mb, new Vector3(0.02f, 0.1f, size.Z - 0.04f), new Vector3(side * (hx - 0.005f), y, 0f), 0.005f, 2);
            }
        }

        HeavyVehicleParts.Block(mb, new Vector3(size.X - 0.04f, 0.16f, 0.02f), new Vector3(0f, hy - 0.1f, hz - 0.01f), 0.005f, 1);

        // The rear doors: two leaves, their hinges and the lock bars with handles.
        float back = -hz - 0.004f;
        foreach (float side in new[] { -1f, 1f })
        {
            HeavyVehicleParts.Block(mb, new Vector3(hx - 0.06f, size.Y - 0.14f, 0.012f), new Vector3(side * ((hx * 0.5f) - 0.01f), 0f, back), 0.004f, 0);
            for (int i = 0; i < 4; i++)
            {
                HeavyVehicleParts.Block(mb, new Vector3(0.1f, 0.06f, 0.018f), new Vector3(side * (hx - 0.08f), -hy + 0.3f + (i * 0.65f), back - 0.004f), 0.004f, 2);
            }

            foreach (float x in new[] { 0.25f, 0.75f })
            {
                float lx = side * hx * x;
                HeavyVehicleParts.Tube(mb, new Vector3(lx, -hy + 0.08f, back - 0.014f), new Vector3(lx, hy - 0.08f, back - 0.014f), 0.012f, 2, 8);
                HeavyVehicleParts.Block(mb, new Vector3(0.1f, 0.03f, 0.02f), new Vector3(lx + (side * 0.05f), -hy + 0.9f, back - 0.014f), 0.005f, 2);
            }
        }

        for (float z = -hz + 0.8f; z < hz - 0.5f; z += 1.6f)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                HeavyVehicleParts.Block(mb, new Vector3(0.02f, 0.05f, 0.08f), new Vector3(side * (hx - 0.01f), -hy + 0.16f, z), 0.005f, 3);
            }
        }
    }
}
