/*
 * Builds the gun vehicle and the shell that the gun tests share. Build assembles the vehicle while
 * it is inactive, wires the gun to its barrel, eject point and audio source, and activates it
 * last, so a runtime must exist before the call. Shell makes the template the gun copies for a
 * shot; without it the gun still counts shots but launches nothing.
 */
using System.Numerics;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Physics;
using Karo.Modules.Guns;

namespace Karo.Modules.Tests.Guns;

/// <summary>A gun on a floating 1 t body, with an optional shell template (a 5 kg ball carrying a projectile).</summary>
public static class GunRig
{
    public static GunsController Build(bool withShell, SceneObject? hit = null)
    {
        var root = new SceneObject("Gunship");
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1000f;
        // Without gravity the gun stays at a height of 5 m with no ground under it, level with the
        // wall some tests put in front.
        body.UseGravity = false;
        root.AddComponent<BoxCollider>().Size = Vector3.One;
        var barrel = root.CreateChild("Barrel");
        barrel.Transform.LocalPosition = Vector3.Zero;
        var eject = barrel.CreateChild("Eject");
        // The hull reaches 0.5 m from its centre, so a shell of radius 0.1 m starts well clear of
        // it at 2.5 m.
        eject.Transform.LocalPosition = new Vector3(0f, 0f, 2.5f);
        var source = root.AddComponent<AudioSource>();
        var gun = root.AddComponent<GunsController>();
        gun.gunsActive = true;
        gun.barrelSource = source;
        gun.ejectPoint = eject.Transform;
        gun.recoilPosition = eject.Transform;
        gun.recoilBarrelTransform = barrel.Transform;
        gun.hitTemplate = hit;
        if (withShell)
        {
            gun.ShellTemplate = Shell();
        }

        root.SetActive(true);
        return gun;
    }

    public static SceneObject Shell()
    {
        // The tests count shells with FindObjectsOfType, which works because a search does not
        // return the template itself.
        var shell = SceneObject.CreateTemplate("Shell");
        var rb = shell.AddComponent<RigidBody>();
        rb.Mass = 5f;
        rb.UseGravity = false;
        shell.AddComponent<SphereCollider>().Radius = 0.1f;
        shell.AddComponent<Projectile>();
        return shell;
    }
}
