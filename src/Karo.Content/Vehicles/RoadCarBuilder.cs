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
        TuneBody(root, rb, t);
        return rb;
    }

    // The drags, which a running car takes from an edited file; the mass stays as built.
    private static void TuneBody(SceneObject root, RigidBody rb, CarTuning t)
    {
        rb.Drag = t.Body.Drag;
        rb.AngularDrag = t.Body.AngularDrag;
        var air = root.GetComponent<AirDrag>();
        if (t.Body.DragArea > 0f || air is not null)
        {
            (air ?? root.AddComponent<AirDrag>()).DragArea = t.Body.DragArea;
        }
    }

    /// <summary>The downforce and forward push of the data's "aero", at the centre of mass height and "aero.forward".</summary>
    internal static void AddAero(SceneObject root, CarTuning t, float ground)
    {
        var aeroObject = root.CreateChild("Aerodynamics");
        aeroObject.Transform.LocalPosition = new Vector3(0f, ground + t.Body.ComHeight, 0f);
        TuneAero(aeroObject.AddComponent<AerodynamicForce>(), t);
    }

    // The whole "aero" section; the height stays at the centre of mass as built.
    private static void TuneAero(AerodynamicForce aero, CarTuning t)
    {
        aero.Transform.LocalPosition = aero.Transform.LocalPosition with { Z = t.Aero.Forward };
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

        var source = root.AddComponent<CarSource>();
        source.Tuning = t;
        source.File = t.File;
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

    internal static CarController AddCar(SceneObject root, CarTuning t)
    {
        var car = root.AddComponent<CarController>();
        (car.Engine, car.Gearbox, car.Steer) = DriveTrain(t);
        return car;
    }

    /// <summary>
    /// The drive-train sections of a drivable tuning as copies, so cars built from one tuning never share settings
    /// records (the curves are only read).
    /// </summary>
    internal static (CarController.EngineConfig Engine, CarController.GearboxConfig Gearbox, CarController.SteerConfig Steer) DriveTrain(CarTuning t) =>
        (t.Engine! with { }, t.Gearbox! with { GearsRatio = (float[])t.Gearbox.GearsRatio.Clone() }, t.Steer! with { });

    /// <summary>
    /// Gives a running road car what it can take of <paramref name="t"/> without being built again: the drags, the
    /// wheels' brakes, steering and drive shares, tyres, springs, dampers and anti-roll bars, the aerodynamic force
    /// and the engine's pitch. The body's size and mass, where the wheels sit, their size and the ride height stay as
    /// built. The drive train is the caller's (<see cref="CarController.Retune"/>), after this, so it finds the
    /// drive and steering wheels the new shares make.
    /// </summary>
    internal static void Retune(CarController car, CarTuning t)
    {
        var root = car.SceneObject;
        if (car.RB is { } rb)
        {
            TuneBody(root, rb, t);
        }

        var wheels = car.Wheels;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (wheels[i].WheelCollider is { } collider)
            {
                TuneWheel(wheels[i], collider, t, front: i < 2);
            }
        }

        if (wheels.Length == WheelNames.Length)
        {
            Pair(wheels[0], wheels[1], t.Suspension.FrontAntiRoll);
            Pair(wheels[2], wheels[3], t.Suspension.RearAntiRoll);
        }

        if (root.GetComponentInChildren<AerodynamicForce>() is { } aero)
        {
            TuneAero(aero, t);
        }

        if (car.VehicleSFX is CarSFX sound)
        {
            CarSounds.TunePitch(sound, t.Sound, t.Engine ?? car.Engine);
        }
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
        collider.SuspensionDistance = t.Suspension.Distance;
        collider.SuspensionSpring = new JointSpring(0f, 0f, t.Suspension.TargetPosition);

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
        wheel.WheelView = view;
        wheel.WheelHub = hub;
        TuneWheel(wheel, collider, t, front);
        return wheel;
    }

    // What a running wheel takes from an edited file; its size, travel and rest position stay as built.
    private static void TuneWheel(Wheel wheel, WheelCollider collider, CarTuning t, bool front)
    {
        collider.Mass = t.Wheels.Mass;
        collider.SuspensionSpring = new JointSpring(t.Suspension.Spring, t.Suspension.Damper, collider.SuspensionSpring.TargetPosition);
        collider.ForceAppPointDistance = t.Suspension.ForceAppPointDistance;

        // The wheel sets the stiffness for the surface every step; keep the one it set.
        collider.ForwardFriction = Curve(t.Friction.Forward, collider.ForwardFriction.Stiffness);
        collider.SidewaysFriction = Curve(t.Friction.Sideways, collider.SidewaysFriction.Stiffness);
        collider.LoadSensitivity = t.Friction.LoadSensitivity;
        wheel.SteerPercent = front ? t.Wheels.FrontSteerPercent : t.Wheels.RearSteerPercent;
        wheel.DriveWheel = t.Wheels.Drive == DriveAxle.All || (t.Wheels.Drive == DriveAxle.Front) == front;
        wheel.MaxBrakeTorque = front ? t.Wheels.FrontBrakeTorque : t.Wheels.RearBrakeTorque;
        wheel.HandBrakeWheel = !front && t.Wheels.RearHandBrake;
        wheel.BrakeSpeed = t.Wheels.BrakeSpeed;
        wheel.MaxSuspensionWheelAngle = t.Wheels.MaxSuspensionWheelAngle;
    }

    private static WheelFrictionCurve Curve(FrictionCurveTuning c, float stiffness) =>
        new(c.ExtremumSlip, c.ExtremumValue, c.AsymptoteSlip, c.AsymptoteValue, stiffness);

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
