using System.Numerics;
using Karo.Content.Vehicles;
using Karo.Engine;
using Karo.Engine.Audio;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;
using Karo.Modules.Guns;

namespace Karo.Content.Modules;

/// <summary>
/// A turret and its gun on a vehicle: a yawing base, an elevating barrel that kicks back, an eject point
/// past the muzzle with a flash, a shot sound, shells that burst where they land, and the orbit camera's target.
/// </summary>
internal static class GunFitting
{
    /// <summary>What sets one gun apart from another.</summary>
    public sealed record Gun(
        Vector3 BaseAt,
        Vector3 BaseSize,
        float BarrelRadius,
        float BarrelLength,
        float FireRate,
        float ShellMass,
        float ShellRadius,
        float RecoilForce,
        float KickBack,
        float CameraHeight,
        float BurstSize,
        float LeftLimit = 60f,
        float RightLimit = 60f);

    public static (TurretController Turret, GunsController Guns) Fit(SceneObject root, Gun gun, Material armour, Material metal)
    {
        var turretBase = root.CreateChild("TurretBase");
        turretBase.Transform.LocalPosition = gun.BaseAt;
        ModuleParts.Visual(turretBase, "TurretBody", ModuleParts.Box(gun.BaseSize, gun.BaseSize.Y * 0.25f), new Vector3(0f, gun.BaseSize.Y * 0.5f, 0f), armour);

        // Trunnion at the turret's front; the recoiling tube is a child at the trunnion so its rest position is zero.
        var barrel = turretBase.CreateChild("Barrel");
        barrel.Transform.LocalPosition = new Vector3(0f, gun.BaseSize.Y * 0.55f, gun.BaseSize.Z * 0.35f);
        var recoil = barrel.CreateChild("BarrelRecoil");
        ModuleParts.Visual(recoil, "Tube", ModuleParts.Tube(gun.BarrelRadius, gun.BarrelLength), Vector3.Zero, metal);
        ModuleParts.Visual(recoil, "Mantlet", ModuleParts.Box(new Vector3(gun.BarrelRadius * 5f, gun.BarrelRadius * 4f, gun.BarrelRadius * 4f)), Vector3.Zero, armour);
        var eject = barrel.CreateChild("EjectPoint");
        eject.Transform.LocalPosition = new Vector3(0f, 0f, gun.BarrelLength + 0.3f);
        var kick = barrel.CreateChild("RecoilPoint");
        kick.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);

        var flash = EffectParticles.Add(eject, "MuzzleFlash", EffectParticles.Look.BackFire);
        flash.Main.StartSize = gun.BurstSize * 0.6f;
        flash.Main.StartSpeed = 6f;
        flash.Main.Looping = false;
        flash.Main.Duration = 0.06f;
        flash.Emission.Enabled = true;
        flash.Emission.RateOverTime = 600f;
        flash.Shape.Angle = 18f;
        flash.Shape.Radius = gun.BarrelRadius;

        var cameraTarget = root.CreateChild("CameraTarget");
        cameraTarget.Transform.LocalPosition = new Vector3(0f, gun.CameraHeight, 0f);

        var turret = root.AddComponent<TurretController>();
        turret.baseTurret = turretBase.Transform;
        turret.barrelTurret = barrel.Transform;
        turret.cameraTarget = cameraTarget.Transform;
        turret.lookPosMaxDistance = 40;
        turret.leftLimit = gun.LeftLimit;
        turret.rightLimit = gun.RightLimit;

        var guns = root.AddComponent<GunsController>();
        guns.fireRate = gun.FireRate;
        guns.ejectPoint = eject.Transform;
        guns.recoilPosition = kick.Transform;
        guns.recoilForce = gun.RecoilForce;
        guns.recoilBarrelTransform = recoil.Transform;
        guns.kickBackRecoilBarrel = new Vector3(0f, 0f, gun.KickBack);
        guns.muzzleFlash = flash;
        guns.barrelSource = ModuleParts.EffectSound(barrel, "ShotSound");
        guns.shotSound = Audio.SoundsInstaller.Find(SoundNames.GunShot);
        guns.ShellTemplate = Shell(gun, metal);
        guns.hitTemplate = Burst(gun.BurstSize);
        return (turret, guns);
    }

    /// <summary>A shell: a light ball with a projectile and a short smoke trail.</summary>
    public static SceneObject Shell(Gun gun, Material metal)
    {
        var shell = SceneObject.CreateTemplate("Shell");
        var rb = shell.AddComponent<RigidBody>();
        rb.Mass = gun.ShellMass;
        shell.AddComponent<SphereCollider>().Radius = gun.ShellRadius;
        ModuleParts.Visual(shell, "ShellBody", ModuleParts.Tube(gun.ShellRadius, gun.ShellRadius * 4f, 10), new Vector3(0f, 0f, -gun.ShellRadius * 2f), metal);
        var trail = shell.AddComponent<TrailRenderer>();
        trail.Time = 0.25f;
        trail.StartWidth = gun.ShellRadius * 2.5f;
        trail.StartColor = new Color(1f, 0.85f, 0.55f, 0.8f);
        trail.EndColor = new Color(0.7f, 0.7f, 0.7f, 0f);
        shell.AddComponent<Projectile>();
        return shell;
    }

    /// <summary>
    /// Where a shell lands: a fireball and thrown dirt jetting back out of what was hit (the effect's up axis
    /// points along the shell's flight), smoke turned with the camera, and a bang.
    /// </summary>
    public static SceneObject Burst(float size)
    {
        var burst = SceneObject.CreateTemplate("ShellHit");
        var back = Rotations.Euler(90f, 0f, 0f);
        var fire = EffectParticles.Add(burst, "Fireball", EffectParticles.Look.Fire, default, back);
        OneShot(fire, size, 0.12f, 250f, 60f);
        fire.Main.StartSpeed = 3f * size;
        fire.Main.StartLifetime = 0.5f;
        fire.Main.EndSizeMultiplier = 2f;
        var dirt = EffectParticles.Add(burst, "Dirt", EffectParticles.Look.Clods, default, back);
        OneShot(dirt, size * 0.25f, 0.08f, 400f, 50f);
        dirt.Main.StartSpeed = 7f * size;
        var smoke = EffectParticles.Add(burst, "Smoke", EffectParticles.Look.HeavySmoke);
        OneShot(smoke, size * 1.2f, 0.6f, 40f, 40f);
        smoke.Main.StartLifetime = 4f;
        smoke.SceneObject.AddComponent<BillboardFX>();
        ModuleParts.EffectSound(burst, "Bang", SoundNames.ImpactHard, 1f);
        return burst;
    }

    // A burst that plays once as soon as the effect appears.
    private static void OneShot(ParticleSystem ps, float size, float duration, float rate, float angle)
    {
        ps.Main.StartSize = size;
        ps.Main.Looping = false;
        ps.Main.PlayOnAwake = true;
        ps.Main.Duration = duration;
        ps.Emission.Enabled = true;
        ps.Emission.RateOverTime = rate;
        ps.Shape.Angle = angle;
        ps.Shape.Radius = 0.2f * size;
    }
}
