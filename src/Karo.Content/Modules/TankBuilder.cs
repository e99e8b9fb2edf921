using System.Numerics;
using Karo.Content.Rendering;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.Tanks;

namespace Karo.Content.Modules;

/// <summary>
/// The tank: a 12 t hull on two tracks of five road wheels, a turret with a 3.6 m gun, track belts whose
/// pads ride on the road wheels and whose tread scrolls, a trigger under each track that mines set off, and
/// a tank engine sound.
/// </summary>
public static class TankBuilder
{
    public const string VehiclesTag = "Vehicles";
    public const float Mass = 12000f;
    public const float WheelRadius = 0.38f;
    public const float HalfTrack = 1.35f;

    /// <summary>Road wheel positions along the hull, front first.</summary>
    public static readonly float[] WheelZ = [2.0f, 1.0f, 0f, -1.0f, -2.0f];

    /// <summary>Lowest point of the hull above the ground at rest, metres: what a plain wheel would snag a step on.</summary>
    public const float HullClearance = 0.30f;

    /// <summary>How fast a road wheel's radius follows the obstacles it meets, per second: at 3 and above a 12 t tank driven hard at a 0.4 m step is thrown up as the wheel swells.</summary>
    public const float CorrectionSpeed = 2f;

    /// <summary>Builds the tank in the active scene (a test or tool that sets it down by hand).</summary>
    public static TanksController Build(string name, Vector3 ground, float yawDegrees) =>
        Build(Runtime.Current.Scenes.ActiveScene, name, ground, yawDegrees);

    /// <summary>Builds the tank in <paramref name="scene"/>, its tracks on the ground at <paramref name="ground"/>.</summary>
    public static TanksController Build(Scene scene, string name, Vector3 ground, float yawDegrees)
    {
        var armour = ModuleParts.Paint("Tank armour", new Color(0.33f, 0.38f, 0.24f), 0.3f, 0.15f);
        var dark = ModuleParts.Paint("Tank dark", new Color(0.16f, 0.17f, 0.15f), 0.25f, 0.3f);
        var steel = ModuleParts.Paint("Gun steel", new Color(0.28f, 0.3f, 0.27f), 0.5f, 0.6f);
        var rubber = ModuleParts.Paint("Road wheel rubber", new Color(0.08f, 0.08f, 0.08f), 0.2f, 0f);

        var root = new SceneObject(name, scene) { Tag = VehiclesTag };
        root.SetActive(false);
        // The wheel centres rest at the root's height (the suspension sits at its target position).
        root.Transform.SetPositionAndRotation(ground + new Vector3(0f, WheelRadius + 0.03f, 0f), Rotations.Euler(0f, yawDegrees, 0f));
        var body = root.AddComponent<RigidBody>();
        body.Mass = Mass;
        // Skid steering breaks the tracks loose all at once and then meets little resistance: the drag holds the
        // turn on the spot near 25°/s instead of a spin.
        body.AngularDrag = 4f;

        // Lower hull between the tracks, its nose just ahead of the front wheels; the upper hull and fenders high above.
        float lowerBottom = HullClearance - WheelRadius;
        ModuleParts.Solid(root, "LowerHull", new Vector3(2.2f, 0.62f, 4.3f), new Vector3(0f, lowerBottom + 0.31f, 0f));
        ModuleParts.Solid(root, "UpperHull", new Vector3(3.3f, 0.5f, 5.6f), new Vector3(0f, 0.85f, -0.1f));
        ModuleParts.Visual(root, "LowerHullBody", ModuleParts.Box(new Vector3(2.2f, 0.62f, 4.3f), 0.06f), new Vector3(0f, lowerBottom + 0.31f, 0f), armour);
        ModuleParts.Visual(root, "UpperHullBody", ModuleParts.Box(new Vector3(3.3f, 0.5f, 5.6f), 0.08f), new Vector3(0f, 0.85f, -0.1f), armour);
        var glacis = new MeshBuilder();
        glacis.AddExtrusion([new(0f, 0f), new(0.6f, 0f), new(0f, 0.5f)], 3.1f);
        ModuleParts.Visual(root, "Glacis", glacis, new Vector3(0f, 0.6f, 2.7f), Rotations.Euler(0f, -90f, 0f), armour);
        ModuleParts.Visual(root, "Exhaust", ModuleParts.Box(new Vector3(1.4f, 0.18f, 0.3f)), new Vector3(0f, 1.0f, -2.8f), dark);

        ModuleParts.EngineSound(root, SoundNames.TankEngine, 0.9f);

        var (turret, guns) = GunFitting.Fit(root, new GunFitting.Gun(
            BaseAt: new Vector3(0f, 1.1f, -0.3f), BaseSize: new Vector3(2.1f, 0.7f, 2.6f),
            BarrelRadius: 0.1f, BarrelLength: 3.6f, FireRate: 1.2f, ShellMass: 4f, ShellRadius: 0.09f,
            RecoilForce: 6000f, KickBack: 1.8f, CameraHeight: 2.6f, BurstSize: 2.2f), armour, steel);
        ModuleParts.Visual(turret.baseTurret!.SceneObject, "Hatch", TurretHatch(), new Vector3(-0.45f, 0.75f, -0.4f), dark);

        var tank = root.AddComponent<TanksController>();
        tank.centerOfMass = new Vector3(0f, -0.1f, 0f);
        tank.leftTracksMat = TreadMaterial("Left tread");
        tank.rightTracksMat = TreadMaterial("Right tread");
        tank.leftTrack = Side(root, -HalfTrack, "Left", tank.leftTracksMat, rubber, steel, TanksDamageController.Tracks.leftTrack, out var leftObject);
        tank.rightTrack = Side(root, HalfTrack, "Right", tank.rightTracksMat, rubber, steel, TanksDamageController.Tracks.rightTrack, out var rightObject);

        var damage = root.AddComponent<TanksDamageController>();
        damage.leftTrack = leftObject;
        damage.rightTrack = rightObject;
        damage.destroyTrack = Debris(tank.leftTracksMat);
        root.SetActive(true);
        return tank;
    }

    /// <summary>A tread material whose texture repeats once per road wheel circumference, so the scrolling tread keeps pace with the ground.</summary>
    public static Material TreadMaterial(string name) => new(name)
    {
        MainTexture = ProceduralTextures.TyreTread(),
        Color = new Color(0.45f, 0.45f, 0.43f),
        TextureScale = new Vector2(1f, 1f / (2f * MathF.PI * WheelRadius)),
        Smoothness = 0.2f,
        Metallic = 0.4f,
    };

    private static Track Side(SceneObject root, float x, string name, Material tread, Material rubber, Material steel,
        TanksDamageController.Tracks side, out SceneObject trackObject)
    {
        trackObject = root.CreateChild(name + "Track");
        var colliders = new WheelCollider[WheelZ.Length];
        var models = new Transform[WheelZ.Length];
        var bones = new Transform[WheelZ.Length];
        var wheelMesh = new MeshBuilder();
        wheelMesh.AddWheel(WheelRadius, 0.42f, WheelRadius * 0.7f, 24, 0);
        float padLength = 1.05f;
        for (int i = 0; i < WheelZ.Length; i++)
        {
            var w = root.CreateChild($"{name}Wheel{i}");
            w.Transform.LocalPosition = new Vector3(x, 0f, WheelZ[i]);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.Mass = 80f;
            wc.Center = new Vector3(0f, 0.125f, 0f);
            wc.SuspensionDistance = 0.25f;
            wc.SuspensionSpring = new JointSpring(160000f, 14000f, 0.5f);
            wc.ForwardFriction = new WheelFrictionCurve(0.2f, 1.1f, 0.8f, 0.9f, 1f);
            // Skid steering drags the tracks sideways: a soft sideways grip lets the tank turn on the spot.
            wc.SidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.6f, 0.8f, 0.42f);
            wc.ConfigureVehicleSubsteps(5f, 8, 4);
            colliders[i] = wc;

            var model = ModuleParts.Visual(root, $"{name}WheelModel{i}", wheelMesh, w.Transform.LocalPosition, rubber, steel);
            models[i] = model.Transform;
            var anti = w.AddComponent<TanksAntiStuckSystem>();
            anti.enable = true;
            anti.wheelModel = model.Transform;
            anti.wheelWidth = 0.42f;
            // The sweep stops 20° short of straight down: a loaded wheel pressed into flat ground is not an obstacle.
            anti.raysMaxAngle = 140f;
            anti.raysNumber = 28;
            anti.correctionSpeed = CorrectionSpeed;

            var bone = trackObject.CreateChild($"{name}Bone{i}");
            bone.Transform.LocalPosition = w.Transform.LocalPosition;
            ModuleParts.Visual(bone, "Pad", ModuleParts.Box(new Vector3(0.5f, 0.07f, padLength)), new Vector3(0f, -WheelRadius - 0.035f, 0f), tread);
            bones[i] = bone.Transform;
        }

        // The return run over the wheels and the belt round the idler and sprocket at the ends.
        float front = WheelZ[0] + 0.55f, back = WheelZ[^1] - 0.55f;
        ModuleParts.Visual(trackObject, "TopRun", ModuleParts.Box(new Vector3(0.5f, 0.07f, front - back - 0.6f)), new Vector3(x, WheelRadius + 0.04f, 0.5f * (front + back)), tread);
        foreach (var (z, sign) in new[] { (front, 1f), (back, -1f) })
        {
            ModuleParts.Visual(trackObject, sign > 0f ? "FrontBelt" : "RearBelt", ModuleParts.Box(new Vector3(0.5f, 0.07f, 0.95f)),
                new Vector3(x, 0f, z - sign * 0.1f), Rotations.Euler(sign * -62f, 0f, 0f), tread);
            var hub = new MeshBuilder();
            hub.AddWheel(0.3f, 0.4f, 0.2f, 16, 8);
            ModuleParts.Visual(trackObject, sign > 0f ? "Idler" : "Sprocket", hub, new Vector3(x, 0.08f, z - sign * 0.35f), rubber, steel);
        }

        var volume = trackObject.CreateChild(name + "TrackDamage");
        volume.Transform.LocalPosition = new Vector3(x, -WheelRadius + 0.1f, 0f);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.6f, 0.5f, front - back);
        trigger.IsTrigger = true;
        var damage = volume.AddComponent<TrackDamage>();
        damage.track = side;
        damage.spawnPoint = volume.Transform;

        return new Track { enable = true, wheelsCollider = colliders, wheelsTransform = models, wheelsBones = bones };
    }

    private static MeshBuilder TurretHatch()
    {
        var b = new MeshBuilder();
        b.AddCylinder(0.32f, 0.12f, 16);
        return b;
    }

    /// <summary>What is left where a mine tore a track off: links flung about, fire and smoke.</summary>
    private static SceneObject Debris(Material tread)
    {
        var debris = SceneObject.CreateTemplate("TrackDebris");
        var fire = EffectParticles.Add(debris, "Fire", EffectParticles.Look.Fire, default, EffectParticles.Up);
        fire.Main.Looping = false;
        fire.Main.Duration = 0.3f;
        fire.Main.PlayOnAwake = true;
        fire.Emission.Enabled = true;
        fire.Emission.RateOverTime = 200f;
        fire.Main.StartSize = 1.4f;
        var smoke = EffectParticles.Add(debris, "Smoke", EffectParticles.Look.HeavySmoke, default, EffectParticles.Up);
        smoke.Main.Looping = false;
        smoke.Main.Duration = 3f;
        ModuleParts.EffectSound(debris, "Bang", SoundNames.ImpactHard);
        for (int i = 0; i < 5; i++)
        {
            var link = debris.CreateChild("Link" + i);
            link.Transform.LocalPosition = new Vector3((i - 2) * 0.3f, 0.4f + 0.15f * i, (i % 2) * 0.4f - 0.2f);
            link.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.07f, 0.5f);
            link.AddComponent<RigidBody>().Mass = 25f;
            ModuleParts.Visual(link, "LinkBody", ModuleParts.Box(new Vector3(0.5f, 0.07f, 0.5f)), Vector3.Zero, tread);
        }

        return debris;
    }
}
