/*
 * Builds the car and trailer pair that the trailer tests share. NewCar adds a hitch and the
 * connector layer mask to the standard test car, and NewTrailer assembles a trailer from parts and
 * places it relative to a car position. Given the same position, the two are within hitching reach
 * as soon as the trigger has been noticed. ConnectorGap then measures how far apart the two
 * coupling points are.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Tests.Vehicles.Car;

namespace Karo.Tests.Vehicles.Trailer;

/// <summary>
/// A 1,000 kg four-wheel trailer standing behind the test car (both facing +Z), connector 1 m behind the
/// car's hitch, inside a 3 m connector trigger; car and trailer both carry a lighting component.
/// </summary>
internal static class TestTrailerBuilder
{
    /// <summary>
    /// The trigger's layer and the car's mask both come from this number; if they differed, the car
    /// would not find the trailer.
    /// </summary>
    public const int ConnectorLayer = 12;

    /// <summary>The car's hitch, local to the car.</summary>
    public static readonly Vector3 CarHitch = new(0f, 0.5f, -2.4f);

    /// <summary>The trailer's connector, local to the trailer.</summary>
    public static readonly Vector3 TrailerConnector = new(0f, 0.5f, 2.2f);

    /// <summary>
    /// The two leg positions are 0.5 m apart, and the tests' step counts for raising and lowering
    /// the leg rest on that distance.
    /// </summary>
    public static readonly Vector3 LegDown = new(0f, -0.2f, 1.8f);
    public static readonly Vector3 LegUp = new(0f, 0.3f, 1.8f);

    public static CarController NewCar(TestDriver? driver = null, Vector3 at = default) =>
        TestCarBuilder.Build(at, driver, c =>
        {
            // The mask is a bit field, so layer 12 becomes 1 << 12 = 4096; the bare layer number
            // would select layers 2 and 3.
            c.TrailerConnectorMask = 1 << ConnectorLayer;
            var hitch = c.SceneObject.CreateChild("Hitch");
            hitch.Transform.LocalPosition = CarHitch;
            c.TrailerConnectorPosition = hitch;
            c.SceneObject.AddComponent<CarLighting>();
        });

    /// <summary>The trailer, its connector 1 m behind the hitch of a car at <paramref name="carAt"/>.</summary>
    public static TrailerController NewTrailer(Vector3 carAt = default, Action<TrailerController>? setup = null, float maxBrakeTorque = 500f)
    {
        var root = new SceneObject("TestTrailer");
        // Everything is wired while the root is inactive, so the components do not come alive with
        // wheels, connector or leg still unset.
        root.SetActive(false);
        var connectorWorld = carAt + CarHitch - new Vector3(0f, 0f, 1f);
        // Works back from the connector to the root. For a car at the origin the connector point
        // is (0, 0.5, -3.4), so the root goes to (0, 0, -5.6) and is then lifted 0.55 m to stand
        // on its wheels.
        root.Transform.Position = connectorWorld - TrailerConnector + new Vector3(0f, 0.55f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1000f;
        body.CanSleep = false;
        var shell = root.CreateChild("Shell");
        shell.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        shell.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 0.8f, 3.6f);
        // Two opposite corners are enough to give the mesh the same 1.8 × 0.8 × 3.6 m extents as
        // the collider; there are no triangles to draw.
        shell.AddComponent<MeshFilter>().SharedMesh = new Mesh("Shell") { Vertices = [new(-0.9f, -0.4f, -1.8f), new(0.9f, 0.4f, 1.8f)] };
        shell.AddComponent<MeshRenderer>();
        var com = root.CreateChild("COM");
        com.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);

        var connector = root.CreateChild("Connector");
        connector.Transform.LocalPosition = TrailerConnector;
        var trigger = connector.CreateChild("Connector trigger");
        trigger.Layer = ConnectorLayer;
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Centred on the connector, the box reaches 1.5 m each way, which takes in a hitch 1 m
        // ahead.
        box.Size = new Vector3(3f, 3f, 3f);

        var leg = root.CreateChild("Support leg");
        leg.Transform.LocalPosition = LegDown;

        var trailer = root.AddComponent<TrailerController>();
        trailer.COM = com;
        trailer.TrailerConnectorPosition = connector;
        trailer.TrailerSupportObject = leg;
        trailer.DisconnectedSupportPosition = LegDown;
        trailer.ConnectedSupportPosition = LegUp;
        root.AddComponent<CarLighting>();

        // Pairs of local X and Z: the front axle at 1.2, the rear at -1.2, left wheel before
        // right.
        var spots = new[] { (-0.78f, 1.2f), (0.78f, 1.2f), (-0.78f, -1.2f), (0.78f, -1.2f) };
        var wheels = new Wheel[spots.Length];
        for (int i = 0; i < spots.Length; i++)
        {
            var w = root.CreateChild("Wheel" + i);
            w.Transform.LocalPosition = new Vector3(spots[i].Item1, 0f, spots[i].Item2);
            w.AddComponent<WheelCollider>().Center = new Vector3(0f, 0.1f, 0f);
            var wheel = w.AddComponent<Wheel>();
            wheel.WheelView = w.CreateChild("View");
            wheel.MaxBrakeTorque = maxBrakeTorque;
            wheels[i] = wheel;
        }

        trailer.Wheels = wheels;
        // Runs after the default wiring and before activation, so a test can replace or clear any
        // part and the trailer starts with that change.
        setup?.Invoke(trailer);
        root.SetActive(true);
        return trailer;
    }

    public static float ConnectorGap(CarController car, TrailerController trailer) =>
        Vector3.Distance(car.TrailerConnectorPosition!.Transform.Position, trailer.TrailerConnectorPosition!.Transform.Position);
}
