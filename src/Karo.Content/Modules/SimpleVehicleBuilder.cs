/*
 * Builds the two vehicles in code, from physics body to visible parts. Each public builder fills a
 * Layout with its numbers and passes it to Chassis, which makes the root, body, controller and
 * four wheels. The builder then hangs its own bodywork on that root and has GunFitting add the
 * gun. Chassis hands the root back inactive, and the builder switches it on as its last step, so
 * new parts belong before that call. Bodywork offsets are local to the root, whose origin lies at
 * wheel-centre height and not on the ground.
 */
using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.SimpleVehicles;

namespace Karo.Content.Modules;

/// <summary>
/// The simple vehicles: a light rear-driven buggy with a machine gun on its roll bar, and a four-wheel-driven
/// armoured car with a turret.
/// </summary>
public static class SimpleVehicleBuilder
{
    /// <summary>
    /// Sets the brakes as well as the body's mass: Chassis scales brake torque by it, giving 600
    /// here and 3000 for the armoured car.
    /// </summary>
    public const float BuggyMass = 900f;
    public const float ArmouredCarMass = 4500f;

    /// <summary>What sets the two apart.</summary>
    private sealed record Layout(
        float Mass, Vector3 BodySize, float BodyHeight, float WheelRadius, float WheelWidth, float HalfTrack, float HalfBase,
        float Suspension, float Spring, float Damper, float MotorForce, float TopSpeed, bool FrontDriven, string EngineClip);

    /// <summary>The buggy in the active scene (a test or tool that sets it down by hand).</summary>
    public static Karo.Modules.SimpleVehicles.VehicleController Buggy(string name, Vector3 ground, float yawDegrees) =>
        Buggy(Runtime.Current.Scenes.ActiveScene, name, ground, yawDegrees);

    /// <summary>The armoured car in the active scene (a test or tool that sets it down by hand).</summary>
    public static Karo.Modules.SimpleVehicles.VehicleController ArmouredCar(string name, Vector3 ground, float yawDegrees) =>
        ArmouredCar(Runtime.Current.Scenes.ActiveScene, name, ground, yawDegrees);

    public static Karo.Modules.SimpleVehicles.VehicleController Buggy(Scene scene, string name, Vector3 ground, float yawDegrees)
    {
        // The body's underside is 0.25 above the root, and the root is placed 0.42 + 0.05 = 0.47
        // above the ground point.
        var layout = new Layout(BuggyMass, new Vector3(1.5f, 0.35f, 3.0f), 0.25f, 0.42f, 0.32f, 0.85f, 1.25f,
            0.3f, 26000f, 2600f, 900f, 110f, FrontDriven: false, SoundNames.EngineSmallLow);
        var paint = ModuleParts.Paint("Buggy paint", new Color(0.85f, 0.45f, 0.08f), 0.6f, 0.3f);
        var frame = ModuleParts.Paint("Roll bar", new Color(0.12f, 0.12f, 0.13f), 0.5f, 0.7f);
        var (root, car) = Chassis(scene, name, ground, yawDegrees, layout, paint);

        // Open tub, seats and a roll cage of tubes.
        ModuleParts.Visual(root, "Nose", ModuleParts.Box(new Vector3(1.1f, 0.3f, 0.8f), 0.1f), new Vector3(0f, 0.45f, 1.35f), paint);
        ModuleParts.Visual(root, "Seats", ModuleParts.Box(new Vector3(1.1f, 0.5f, 0.5f), 0.1f), new Vector3(0f, 0.6f, -0.2f), frame);
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            // A tube starts at its position and runs along +Z, so this one spans z -0.8 to 1.0,
            // the two places where the cross tubes go.
            ModuleParts.Visual(root, "CageSide", ModuleParts.Tube(0.04f, 1.8f, 8), new Vector3(x, 1.35f, -0.8f), frame);
            // Tilted 18° back from upright: 0.95 of tube climbs about 0.9 and leans back about
            // 0.29, so it ends near y 1.35, z 1.0, at the front end of the side tube.
            ModuleParts.Visual(root, "CagePost", ModuleParts.Tube(0.04f, 0.95f, 8), new Vector3(x, 0.45f, 1.3f), Rotations.Euler(-108f, 0f, 0f), frame);
            // Straight up from 0.4 to 1.35, meeting the rear end of the side tube.
            ModuleParts.Visual(root, "CageRear", ModuleParts.Tube(0.04f, 0.95f, 8), new Vector3(x, 0.4f, -0.8f), Rotations.Euler(-90f, 0f, 0f), frame);
        }

        foreach (float z in new[] { -0.8f, 1.0f })
        {
            // The quarter turn lays the tube along +X, from the left side at -0.6 across 1.2 to
            // the right side at 0.6.
            ModuleParts.Visual(root, "CageTop", ModuleParts.Tube(0.04f, 1.2f, 8), new Vector3(-0.6f, 1.35f, z), Rotations.Euler(0f, 90f, 0f), frame);
        }

        // The gun's base is centred just above the cage tubes at 1.35, so raising or lowering the
        // cage means moving it too.
        GunFitting.Fit(root, new GunFitting.Gun(
            BaseAt: new Vector3(0f, 1.38f, -0.8f), BaseSize: new Vector3(0.3f, 0.2f, 0.4f),
            BarrelRadius: 0.035f, BarrelLength: 1.0f, FireRate: 0.17f, ShellMass: 0.5f, ShellRadius: 0.04f,
            RecoilForce: 40f, KickBack: 0.15f, CameraHeight: 2.0f, BurstSize: 0.6f,
            LeftLimit: 120f, RightLimit: 120f), frame, frame);
        root.SetActive(true);
        return car;
    }

    public static Karo.Modules.SimpleVehicles.VehicleController ArmouredCar(Scene scene, string name, Vector3 ground, float yawDegrees)
    {
        var layout = new Layout(ArmouredCarMass, new Vector3(2.3f, 1.0f, 5.0f), 0.45f, 0.55f, 0.42f, 1.05f, 1.65f,
            0.3f, 90000f, 8000f, 1500f, 90f, FrontDriven: true, SoundNames.EngineDeepLow);
        var armour = ModuleParts.Paint("Armoured car paint", new Color(0.42f, 0.4f, 0.3f), 0.3f, 0.2f);
        var steel = ModuleParts.Paint("Armoured car steel", new Color(0.24f, 0.25f, 0.24f), 0.5f, 0.6f);
        var (root, car) = Chassis(scene, name, ground, yawDegrees, layout, armour);
        var nose = new MeshBuilder();
        nose.AddExtrusion([new(0f, 0f), new(0.8f, 0f), new(0.8f, 0.35f), new(0f, 1f)], 2.2f);
        // The turn points the profile's X axis forward, so the wedge starts at the body's front
        // face (half of 5.0) and slopes down from its roof at 1.45. It is only drawn; the collider
        // ends at the face.
        ModuleParts.Visual(root, "Nose", nose, new Vector3(0f, 0.45f, 2.5f), Rotations.Euler(0f, -90f, 0f), armour);
        ModuleParts.Visual(root, "Visor", ModuleParts.Box(new Vector3(1.6f, 0.12f, 0.05f)), new Vector3(0f, 1.2f, 2.51f), steel);
        // The base is centred at roof height, 0.45 + 1.0, so its lower half is sunk in the body.
        GunFitting.Fit(root, new GunFitting.Gun(
            BaseAt: new Vector3(0f, 1.45f, -0.3f), BaseSize: new Vector3(1.3f, 0.5f, 1.5f),
            BarrelRadius: 0.06f, BarrelLength: 2.0f, FireRate: 0.5f, ShellMass: 1.5f, ShellRadius: 0.06f,
            RecoilForce: 800f, KickBack: 0.8f, CameraHeight: 2.4f, BurstSize: 1.3f), armour, steel);
        root.SetActive(true);
        return car;
    }

    private static (SceneObject Root, Karo.Modules.SimpleVehicles.VehicleController Car) Chassis(Scene scene, string name, Vector3 ground, float yawDegrees, Layout l, Material paint)
    {
        var rubber = ModuleParts.Paint("Tyre", new Color(0.07f, 0.07f, 0.07f), 0.2f, 0f);
        var rim = ModuleParts.Paint("Rim", new Color(0.6f, 0.6f, 0.62f), 0.7f, 0.8f);
        var root = new SceneObject(name, scene) { Tag = TankBuilder.VehiclesTag };
        // Kept inactive while components are added and their fields set, so that none of them runs
        // half configured.
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(ground + new Vector3(0f, l.WheelRadius + 0.05f, 0f), Rotations.Euler(0f, yawDegrees, 0f));
        var body = root.AddComponent<RigidBody>();
        body.Mass = l.Mass;
        body.AngularDrag = 0.2f;
        // BodyHeight is the underside, so half the body's height is added to reach the centre:
        // 0.25 + 0.175 = 0.425 for the buggy. Collider and shell share this point and must stay
        // together.
        var bodyAt = new Vector3(0f, l.BodyHeight + l.BodySize.Y * 0.5f, 0f);
        ModuleParts.Solid(root, "Body", l.BodySize, bodyAt);
        ModuleParts.Visual(root, "BodyShell", ModuleParts.Box(l.BodySize, 0.08f), bodyAt, paint);
        ModuleParts.EngineSound(root, l.EngineClip, 0.8f);

        var car = root.AddComponent<Karo.Modules.SimpleVehicles.VehicleController>();
        // Half of BodyHeight puts the centre of mass below the body's underside, 0.125 above the
        // root for the buggy, which helps against rolling over.
        car.centerOfMass = new Vector3(0f, l.BodyHeight * 0.5f, 0f);
        car.motorForce = l.MotorForce;
        car.topSpeed = l.TopSpeed;
        car.maxBrakeTorque = 1000f * l.Mass / 1500f;
        var mesh = new MeshBuilder();
        mesh.AddWheel(l.WheelRadius, l.WheelWidth, l.WheelRadius * 0.62f);
        var wheels = new List<wheel>();
        // Negative x is left and positive z is front; the names, steering and drive below are all
        // worked out from these signs.
        foreach (var (x, z) in new[] { (-l.HalfTrack, l.HalfBase), (l.HalfTrack, l.HalfBase), (-l.HalfTrack, -l.HalfBase), (l.HalfTrack, -l.HalfBase) })
        {
            bool front = z > 0f;
            var w = root.CreateChild($"Wheel{(front ? "F" : "R")}{(x < 0f ? "L" : "R")}");
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = l.WheelRadius;
            // Raised by half the travel to match the spring's 0.5 target, so the wheel rests near
            // its own object's height: 0.15 for a travel of 0.3.
            wc.Center = new Vector3(0f, l.Suspension * 0.5f, 0f);
            wc.SuspensionDistance = l.Suspension;
            wc.SuspensionSpring = new JointSpring(l.Spring, l.Damper, 0.5f);
            wc.ConfigureVehicleSubsteps(10f, 8, 4);
            var anti = w.AddComponent<VehiclesAntiStuckSystem>();
            anti.enable = true;
            anti.wheelWidth = l.WheelWidth;
            anti.raysMaxAngle = 140f;
            anti.raysNumber = 28;
            // Shared with the tank, so tuning it there changes these wheels too.
            anti.correctionSpeed = TankBuilder.CorrectionSpeed;
            // Mirrored on the left so the rim faces out.
            var model = ModuleParts.Visual(root, w.Name + "Model", mesh, w.Transform.LocalPosition, rubber, rim);
            if (x < 0f)
            {
                // Only left wheels get this block, centred on their outer face at -x. As a child
                // of the model it moves and turns with the wheel.
                ModuleParts.Visual(model, "Hub", ModuleParts.Box(new Vector3(0.05f, l.WheelRadius * 0.5f, l.WheelRadius * 0.5f)), new Vector3(-l.WheelWidth * 0.5f, 0f, 0f), rim);
            }

            anti.wheelModel = model.Transform;
            // Rear wheels are always driven and front ones only if FrontDriven is set, so the
            // buggy drives two and the armoured car four. The controller and the anti-stuck
            // component hold the same model transform.
            wheels.Add(new wheel { wheelC = wc, wheelT = model.Transform, steering = front, steeringAngle = 28f, motorTorque = !front || l.FrontDriven });
        }

        car.wheels = wheels.ToArray();
        return (root, car);
    }
}
