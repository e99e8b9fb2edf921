/*
 * Builds the tank, ground slab and mines that tank tests run against, wholly in code. Build makes
 * an inactive root, adds the body, hull and controllers, calls Side once for the left and once for
 * the right track, and then activates the root. Side creates the wheels, their models and bones
 * and the damage trigger, and hands the track object back for the damage controller. Tests lay a
 * Ground slab first and then read the tank through the rig's properties.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.Guns;
using Karo.Modules.Tanks;

namespace Karo.Modules.Tests.Tanks;

/// <summary>
/// A bare tank for module tests: an 8 t box hull on two tracks of four road wheels, with gun, turret, engine
/// source, damage controller, a visible track object per side and a trigger volume under each track.
/// </summary>
public sealed class TankRig
{
    /// <summary>
    /// Tests also turn tread offset into metres with this, so the colliders and that sum must share
    /// one value.
    /// </summary>
    public const float WheelRadius = 0.35f;

    private TankRig(TanksController tank)
    {
        Tank = tank;
    }

    public TanksController Tank { get; }

    /// <summary>
    /// Looked up on the tank at each read; the null-forgiving mark relies on Build having added the
    /// component.
    /// </summary>
    public RigidBody Body => Tank.GetComponent<RigidBody>()!;

    public TanksDamageController Damage => Tank.GetComponent<TanksDamageController>()!;

    public IEnumerable<WheelCollider> Wheels => Tank.leftTrack.wheelsCollider.Concat(Tank.rightTrack.wheelsCollider);

    /// <summary>A static ground slab with its top at y = 0.</summary>
    public static BoxCollider Ground(float size = 400f)
    {
        var g = new SceneObject("Ground");
        // Half of the 1 m thickness below zero, which puts the top face at y = 0.
        g.Transform.Position = new Vector3(0.003f, -0.5f, 0.007f);
        var box = g.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public static TankRig Build(Vector3 at, SceneObject? debris = null)
    {
        var root = new SceneObject("Tank");
        // Kept inactive until both tracks and the damage fields are filled in, so nothing runs on
        // a half-built tank.
        root.SetActive(false);
        // The wheel colliders' centres sit 0.1 m above the root, so they start 0.85 m above the
        // given point and the tank drops onto its suspension.
        root.Transform.Position = at + new Vector3(0f, 0.75f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 8000f;
        var hull = root.CreateChild("Hull");
        hull.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        hull.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 0.8f, 4.5f);

        root.AddComponent<AudioSource>().Loop = true;
        root.AddComponent<GunsController>();
        root.AddComponent<TurretController>();
        var tank = root.AddComponent<TanksController>();
        tank.centerOfMass = new Vector3(0f, 0.2f, 0f);
        var damage = root.AddComponent<TanksDamageController>();
        damage.destroyTrack = debris;
        // The out argument writes straight into the damage controller, which therefore has to be
        // added before the tracks are made.
        tank.leftTrack = Side(root, -1.35f, "Left", out damage.leftTrack, TanksDamageController.Tracks.leftTrack);
        tank.rightTrack = Side(root, 1.35f, "Right", out damage.rightTrack, TanksDamageController.Tracks.rightTrack);
        root.SetActive(true);
        return new TankRig(tank);
    }

    private static Track Side(SceneObject root, float x, string name, out SceneObject? visible, TanksDamageController.Tracks side)
    {
        var track = new Track { enable = true };
        var trackObject = root.CreateChild(name + "Track");
        visible = trackObject;
        var colliders = new List<WheelCollider>();
        var models = new List<Transform>();
        var bones = new List<Transform>();
        // Front to back: index 0 is the front wheel, and the same index must mean the same wheel
        // in the collider, model and bone arrays.
        foreach (float z in new[] { 1.6f, 0.55f, -0.55f, -1.6f })
        {
            var w = root.CreateChild($"{name}Wheel{colliders.Count}");
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = WheelRadius;
            wc.Center = new Vector3(0f, 0.1f, 0f);
            wc.SuspensionSpring = new JointSpring(120000f, 12000f, 0.5f);
            colliders.Add(wc);
            models.Add(root.CreateChild($"{name}WheelModel{models.Count}").Transform);
            bones.Add(trackObject.CreateChild($"{name}Bone{bones.Count}").Transform);
        }

        var volume = trackObject.CreateChild(name + "TrackDamage");
        // The track object stays at the root's origin, so the side offset x has to be given again
        // here.
        volume.Transform.LocalPosition = new Vector3(x, -0.4f, 0f);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.6f, 0.6f, 4f);
        trigger.IsTrigger = true;
        var damage = volume.AddComponent<TrackDamage>();
        damage.track = side;
        damage.spawnPoint = volume.Transform;

        track.wheelsCollider = colliders.ToArray();
        track.wheelsTransform = models.ToArray();
        track.wheelsBones = bones.ToArray();
        return track;
    }

    /// <summary>A mine object tagged "Mine": a flat trigger on the ground.</summary>
    public static Mine Mine(Vector3 at)
    {
        // The full name is needed because plain Mine means this method inside the class.
        var o = new SceneObject("Mine") { Tag = Karo.Modules.Tanks.Mine.MineTag };
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.2f, 0.5f);
        box.IsTrigger = true;
        return o.AddComponent<Mine>();
    }
}
