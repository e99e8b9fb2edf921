using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo.Content.Vehicles;

/// <summary>
/// Builds a road car from its tuning: body with colliders, four wheels with models and hubs, a low
/// centre-of-mass marker, anti-roll bars and an aerodynamic force. The root sits at wheel-centre height
/// of the suspension's top mount; at rest the ground is <see cref="GroundOffset"/> below it.
/// </summary>
public static class RoadCarBuilder
{
    private static readonly string[] WheelNames = ["WheelFL", "WheelFR", "WheelRL", "WheelRR"];

    /// <summary>The vehicle's rigid body with the data's mass and drags, and the air drag of its "body.dragArea".</summary>
    internal static RigidBody AddBody(SceneObject root, CarTuning t)
    {
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = t.Body.Mass;
        rb.Drag = t.Body.Drag;
        rb.AngularDrag = t.Body.AngularDrag;
        if (t.Body.DragArea > 0f)
        {
            root.AddComponent<AirDrag>().DragArea = t.Body.DragArea;
        }

        return rb;
    }

    /// <summary>The downforce and forward push of the data's "aero", at the centre of mass height and "aero.forward".</summary>
    internal static void AddAero(SceneObject root, CarTuning t, float ground)
    {
        var aeroObject = root.CreateChild("Aerodynamics");
        aeroObject.Transform.LocalPosition = new Vector3(0f, ground + t.Body.ComHeight, t.Aero.Forward);
        var aero = aeroObject.AddComponent<AerodynamicForce>();
        aero.MaxUpForce = t.Aero.MaxUpForce;
        aero.MaxForvardForce = t.Aero.MaxForwardForce;
        aero.MaxSpeed = t.Aero.MaxSpeed;
    }

    /// <summary>Distance from the root down to the ground when the car rests on level ground, metres.</summary>
    public static float GroundOffset(CarTuning t) => t.Suspension.Distance * (1f - t.Suspension.TargetPosition) + t.Wheels.Radius;

    /// <summary>
    /// Builds the car in <paramref name="scene"/> with its root at <paramref name="position"/>. Hooks run when it is
    /// complete (at once in a running scene).
    /// </summary>
    public static VehicleController Build(Scene scene, CarTuning t, Vector3 position, Quaternion rotation)
    {
        var root = new SceneObject(t.Name, scene);
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(position, rotation);
        var vehicle = Assemble(root, t);
        root.SetActive(true);
        return vehicle;
    }

    /// <summary>Builds the car in the active scene (a test or tool that sets a car down by hand).</summary>
    public static VehicleController Build(CarTuning t, Vector3 position, Quaternion rotation) =>
        Build(Runtime.Current.Scenes.ActiveScene, t, position, rotation);

    /// <summary>The car as a template, to be instantiated later (no hook runs on it).</summary>
    public static VehicleController BuildTemplate(CarTuning t) => Assemble(SceneObject.CreateTemplate(t.Name), t);

    private static VehicleController Assemble(SceneObject root, CarTuning t)
    {
        float ground = -GroundOffset(t);

        var rb = AddBody(root, t);

        var body = CarBodyBuilder.Build(root, t, ground);
        CarFittings.Add(root, t, ground);
        var com = root.CreateChild("COM");
        com.Transform.LocalPosition = new Vector3(0f, ground + t.Body.ComHeight, t.Body.ComForward);

        var vehicle = t.IsDrivable ? AddCar(root, t) : root.AddComponent<VehicleController>();
        if (vehicle is CarController car)
        {
            EngineBuilder.Add(root, car, EngineBuilder.InRoadCar(t, ground));
        }

        vehicle.VehicleName = t.Name;
        vehicle.COM = com;
        vehicle.BaseViews = [body];
        CockpitBuilder.Build(root, t, ground, vehicle);

        var wheels = new Wheel[4];
        var materials = new WheelMaterials();
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2;
            bool left = i % 2 == 0;
            float track = front ? t.Wheels.FrontTrack : t.Wheels.RearTrack;
            var at = new Vector3((left ? -0.5f : 0.5f) * track, 0f, (front ? 0.5f : -0.5f) * t.Wheels.Wheelbase);
            wheels[i] = BuildWheel<Wheel>(root, t, WheelNames[i], at, front, left, materials);
        }

        Pair(wheels[0], wheels[1], t.Suspension.FrontAntiRoll);
        Pair(wheels[2], wheels[3], t.Suspension.RearAntiRoll);
        vehicle.Wheels = wheels;

        AddAero(root, t, ground);
        CarSounds.Attach(root, t);
        CarDamageBuilder.Add(root);
        return vehicle;
    }

    // Copies, so cars built from one tuning never share settings records (the curves are only read).
    internal static CarController AddCar(SceneObject root, CarTuning t)
    {
        var car = root.AddComponent<CarController>();
        car.Engine = t.Engine! with { };
        car.Gearbox = t.Gearbox! with { GearsRatio = (float[])t.Gearbox.GearsRatio.Clone() };
        car.Steer = t.Steer! with { };
        return car;
    }

    internal static void Pair(Wheel a, Wheel b, float bar)
    {
        a.AntiRollWheel = b;
        b.AntiRollWheel = a;
        a.AntiRollBar = bar;
        b.AntiRollBar = bar;
    }

    /// <summary>A wheel at <paramref name="at"/> (root space, at the suspension's top mount); front and rear tuning by <paramref name="front"/>.</summary>
    internal static T BuildWheel<T>(SceneObject root, CarTuning t, string name, Vector3 at, bool front, bool left, WheelMaterials materials)
        where T : Wheel, new()
    {
        var obj = root.CreateChild(name);
        obj.Transform.LocalPosition = at;

        var collider = obj.AddComponent<WheelCollider>();
        collider.Radius = t.Wheels.Radius;
        collider.Mass = t.Wheels.Mass;
        collider.SuspensionDistance = t.Suspension.Distance;
        collider.SuspensionSpring = new JointSpring(t.Suspension.Spring, t.Suspension.Damper, t.Suspension.TargetPosition);
        collider.ForceAppPointDistance = t.Suspension.ForceAppPointDistance;
        collider.ForwardFriction = Curve(t.Friction.Forward);
        collider.SidewaysFriction = Curve(t.Friction.Sideways);
        collider.LoadSensitivity = t.Friction.LoadSensitivity;

        // The model hangs at rest height; the wheel moves it to the suspension's pose every frame.
        var view = obj.CreateChild("View");
        view.Transform.LocalPosition = new Vector3(0f, -t.Suspension.Distance * (1f - t.Suspension.TargetPosition), 0f);
        var tyre = view.CreateChild("Tyre");
        if (left)
        {
            // The rim faces outwards on both sides.
            tyre.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        }

        tyre.AddComponent<MeshFilter>().SharedMesh = materials.WheelMesh(t.Wheels.Radius, t.Wheels.Width);
        tyre.AddComponent<MeshRenderer>().SharedMaterials = [materials.Rubber, materials.Rim];
        var loose = view.AddComponent<SphereCollider>();
        loose.Radius = t.Wheels.Radius;
        loose.Enabled = false;

        var hub = obj.CreateChild("Hub");
        hub.Transform.LocalPosition = view.Transform.LocalPosition;
        var hubModel = hub.CreateChild("BrakeDisc");
        hubModel.Transform.LocalPosition = new Vector3((left ? 1f : -1f) * t.Wheels.Width * 0.2f, 0f, 0f);
        hubModel.AddComponent<MeshFilter>().SharedMesh = materials.DiscMesh(t.Wheels.Radius * 0.55f);
        hubModel.AddComponent<MeshRenderer>().SharedMaterial = materials.Disc;

        var wheel = obj.AddComponent<T>();
        wheel.SteerPercent = front ? t.Wheels.FrontSteerPercent : t.Wheels.RearSteerPercent;
        wheel.DriveWheel = t.Wheels.Drive == DriveAxle.All || (t.Wheels.Drive == DriveAxle.Front) == front;
        wheel.MaxBrakeTorque = front ? t.Wheels.FrontBrakeTorque : t.Wheels.RearBrakeTorque;
        wheel.HandBrakeWheel = !front && t.Wheels.RearHandBrake;
        wheel.BrakeSpeed = t.Wheels.BrakeSpeed;
        wheel.MaxSuspensionWheelAngle = t.Wheels.MaxSuspensionWheelAngle;
        wheel.WheelView = view;
        wheel.WheelHub = hub;
        return wheel;
    }

    private static WheelFrictionCurve Curve(FrictionCurveTuning c) =>
        new(c.ExtremumSlip, c.ExtremumValue, c.AsymptoteSlip, c.AsymptoteValue, 1f);

    // Materials and meshes shared by the wheels of one car.
    internal sealed class WheelMaterials
    {
        private Mesh? wheel;
        private Mesh? disc;

        public Material Rubber { get; } = new("Tyre") { Color = new Color(0.06f, 0.06f, 0.065f), Smoothness = 0.1f };

        public Material Rim { get; } = new("Rim") { Color = new Color(0.75f, 0.76f, 0.78f), Metallic = 0.8f, Smoothness = 0.6f };

        public Material Disc { get; } = new("BrakeDisc") { Color = new Color(0.35f, 0.35f, 0.36f), Metallic = 0.6f };

        public Mesh WheelMesh(float radius, float width)
        {
            if (wheel is null)
            {
                var mb = new MeshBuilder();
                mb.AddWheel(radius, width, radius * 0.62f, tyreSubMesh: 0, rimSubMesh: 1);
                wheel = mb.ToMesh("Wheel");
            }

            return wheel;
        }

        public Mesh DiscMesh(float radius)
        {
            if (disc is null)
            {
                // The disc with its raised hat, and a calliper gripping it behind the axle, a little darker.
                var mb = new MeshBuilder();
                using (mb.WithTransform(Matrix4x4.CreateRotationZ(MathF.PI / 2f)))
                {
                    mb.AddCylinder(radius, 0.03f, 24);
                    mb.AddCylinder(radius * 0.45f, 0.05f, 16);
                }

                mb.Color = new Color(0.45f, 0.45f, 0.47f);
                using (mb.WithTransform(PlainMath.Multiply(Matrix4x4.CreateRotationX(-0.5f), Matrix4x4.CreateTranslation(0f, radius * 0.35f, -radius * 0.65f))))
                {
                    mb.AddBox(new Vector3(0.07f, radius * 0.65f, radius * 0.3f), 0.012f);
                }

                disc = mb.ToMesh("BrakeDisc");
            }

            return disc;
        }
    }
}
