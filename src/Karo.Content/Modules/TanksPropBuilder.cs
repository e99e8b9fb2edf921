using System.Numerics;
using Karo.Content.Rendering;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.SimpleVehicles;
using Karo.Modules.Tanks;

namespace Karo.Content.Modules;

/// <summary>Mines, targets, obstacles to climb and the moving and turning props of the Tanks scene.</summary>
public static class TanksPropBuilder
{
    /// <summary>Blast of the scene's mines, N·s on each axis: enough to lift a 12 t tank's corner visibly.</summary>
    public const float MineBlast = 25000f;

    /// <summary>A mine in the active scene (a test or tool that sets it down by hand).</summary>
    public static Mine Mine(Vector3 at) => Mine(Runtime.Current.Scenes.ActiveScene, at);

    /// <summary>A crate in the active scene (a test or tool that sets it down by hand).</summary>
    public static RigidBody Crate(Vector3 ground, float size, float mass, Material wood) => Crate(Runtime.Current.Scenes.ActiveScene, ground, size, mass, wood);

    /// <summary>A flat anti-tank mine lying on the ground: a trigger, tagged "Mine".</summary>
    public static Mine Mine(Scene scene, Vector3 at)
    {
        var o = new SceneObject("Mine", scene) { Tag = Karo.Modules.Tanks.Mine.MineTag };
        o.Transform.Position = at;
        var trigger = o.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(0.7f, 0.3f, 0.7f);
        trigger.Center = new Vector3(0f, 0.1f, 0f);
        trigger.IsTrigger = true;
        var disc = new MeshBuilder();
        disc.AddCylinder(0.32f, 0.1f, 20);
        ModuleParts.Visual(o, "Case", disc, new Vector3(0f, 0.05f, 0f), ModuleParts.Paint("Mine case", new Color(0.2f, 0.24f, 0.16f)));
        var fuse = new MeshBuilder();
        fuse.AddCylinder(0.07f, 0.06f, 10);
        var red = ModuleParts.Paint("Mine fuse", new Color(0.6f, 0.05f, 0.03f));
        red.EmissionColor = new Color(0.5f, 0.02f, 0f);
        ModuleParts.Visual(o, "Fuse", fuse, new Vector3(0f, 0.12f, 0f), red);
        var mine = o.AddComponent<Mine>();
        mine.explosionForce = MineBlast;
        return mine;
    }

    /// <summary>A static block to climb (a kerb, a step, a log), its base on the ground.</summary>
    public static BoxCollider Obstacle(Scene scene, string name, Vector3 ground, Vector3 size, float yawDegrees, Material material)
    {
        var o = new SceneObject(name, scene);
        o.Transform.SetPositionAndRotation(ground + new Vector3(0f, size.Y * 0.5f, 0f), Rotations.Euler(0f, yawDegrees, 0f));
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        o.AddComponent<MeshFilter>().SharedMesh = ModuleParts.Box(size, MathF.Min(0.05f, size.Y * 0.2f)).ToMesh(name);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return box;
    }

    /// <summary>A log lying across the way, <paramref name="diameter"/> thick (its collider a box of that height).</summary>
    public static void Log(Scene scene, Vector3 ground, float diameter, float length, float yawDegrees, Material bark)
    {
        var o = new SceneObject("Log", scene);
        o.Transform.SetPositionAndRotation(ground + new Vector3(0f, diameter * 0.5f, 0f), Rotations.Euler(0f, yawDegrees, 0f));
        o.AddComponent<BoxCollider>().Size = new Vector3(length, diameter, diameter * 0.9f);
        var b = new MeshBuilder();
        using (b.WithTransform(Matrix4x4.CreateRotationZ(MathF.PI / 2f)))
        {
            b.AddCylinder(diameter * 0.5f, length, 14);
        }

        o.AddComponent<MeshFilter>().SharedMesh = b.ToMesh("Log");
        o.AddComponent<MeshRenderer>().SharedMaterial = bark;
    }

    /// <summary>A loose crate to shoot or push, on the ground.</summary>
    public static RigidBody Crate(Scene scene, Vector3 ground, float size, float mass, Material wood)
    {
        var o = new SceneObject("Crate", scene);
        o.Transform.Position = ground + new Vector3(0f, size * 0.5f + 0.01f, 0f);
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        o.AddComponent<MeshFilter>().SharedMesh = ModuleParts.Box(new Vector3(size), 0.04f).ToMesh("Crate");
        o.AddComponent<MeshRenderer>().SharedMaterial = wood;
        return rb;
    }

    /// <summary>A kinematic block that slides to and fro between two points of its rail (local to the rail).</summary>
    public static MoveRB Slider(Scene scene, Vector3 railAt, float yawDegrees, Vector3 start, Vector3 end, Vector3 size, float speed, Material paint)
    {
        var rail = new SceneObject("SliderRail", scene);
        rail.Transform.SetPositionAndRotation(railAt, Rotations.Euler(0f, yawDegrees, 0f));
        var o = rail.CreateChild("Slider");
        o.SetActive(false);
        o.Transform.LocalPosition = start;
        o.AddComponent<BoxCollider>().Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 5000f;
        rb.IsKinematic = true;
        o.AddComponent<MeshFilter>().SharedMesh = ModuleParts.Box(size, 0.05f).ToMesh("Slider");
        o.AddComponent<MeshRenderer>().SharedMaterial = paint;
        var move = o.AddComponent<MoveRB>();
        move.StartPosition = start;
        move.EndPosition = end;
        move.Speed = speed;
        move.UseRBMovePosition = true;
        o.SetActive(true);
        return move;
    }

    /// <summary>A kinematic turnstile of two crossed beams on a post, turning about its upright axis.</summary>
    public static RotateRB Turnstile(Scene scene, Vector3 ground, float armLength, float degreesPerSecond, Material paint, Material post)
    {
        Obstacle(scene, "TurnstilePost", ground, new Vector3(0.4f, 1.6f, 0.4f), 0f, post);
        var o = new SceneObject("Turnstile", scene);
        o.SetActive(false);
        o.Transform.Position = ground + new Vector3(0f, 1.1f, 0f);
        foreach (var (name, size) in new[] { ("ArmA", new Vector3(armLength, 0.3f, 0.3f)), ("ArmB", new Vector3(0.3f, 0.3f, armLength)) })
        {
            ModuleParts.Solid(o, name, size, Vector3.Zero);
            ModuleParts.Visual(o, name + "Body", ModuleParts.Box(size, 0.04f), Vector3.Zero, paint);
        }

        var rb = o.AddComponent<RigidBody>();
        rb.Mass = 2000f;
        rb.IsKinematic = true;
        var rotate = o.AddComponent<RotateRB>();
        rotate.RotateVelocity = new Vector3(0f, degreesPerSecond, 0f);
        o.SetActive(true);
        return rotate;
    }
}
