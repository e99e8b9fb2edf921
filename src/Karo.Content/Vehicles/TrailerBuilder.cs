using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Builds a box semi-trailer for the truck: a rear tandem on the truck's wheel tuning, a kingpin connector at
/// the truck's fifth-wheel height inside a connector trigger, a support leg whose two feet carry the nose
/// while parked and clear the ground when raised, and rear lamps that the towing truck's lighting drives.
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
        var body = root.CreateChild("Body");
        float deck = ground + TruckBuilder.HitchHeight + 0.1f;
        float boxHeight = 2.6f;
        var box = HeavyVehicleParts.Box(body, "Box", new Vector3(width, boxHeight, Length), new Vector3(0f, deck + (boxHeight * 0.5f), 0f), panel, solid: true, bevel: 0.05f);
        HeavyVehicleParts.Box(body, "Stripe", new Vector3(width + 0.02f, 0.3f, Length - 0.4f), new Vector3(0f, deck + 0.5f, 0f), frame, solid: false);
        HeavyVehicleParts.Box(body, "UnderRun", new Vector3(width - 0.2f, 0.15f, 0.15f), new Vector3(0f, ground + 0.55f, (-Length * 0.5f) + 0.2f), frame, solid: false);
        HeavyVehicleParts.Box(body, "LampBar", new Vector3(width - 0.1f, 0.3f, 0.1f), new Vector3(0f, deck - 0.2f, (-Length * 0.5f) + 0.05f), frame, solid: false);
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
            HeavyVehicleParts.Box(leg, side < 0f ? "Leg_L" : "Leg_R", new Vector3(0.12f, legTop - footY, 0.12f), new Vector3(side * 0.9f, (legTop + footY) * 0.5f, 0f), frame, solid: false);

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
        return trailer;
    }
}
