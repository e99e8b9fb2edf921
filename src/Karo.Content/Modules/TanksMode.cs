using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Modules.Guns;

namespace Karo.Content.Modules;

/// <summary>
/// The Tanks ground's rules: a shell takes <see cref="DamagePerShellKilogram"/> points per kilogram from the target it
/// hits or bursts beside (a tank shell brings a target down, a machine-gun round takes eight), and from a vehicle it
/// hits; the run is lost when the vehicle being driven is wrecked or every gun is empty with targets still up.
/// </summary>
public sealed class TanksMode : Behaviour
{
    public const float DamagePerShellKilogram = 25f;

    /// <summary>A burst this near a target's centre counts as a hit on it, metres.</summary>
    public const float SplashRadius = 1.5f;

    public TargetRun? Run;
    public List<CombatVehicle> Vehicles = new();

    /// <summary>Says which vehicle the player drives.</summary>
    public TanksHud? Hud;

    /// <summary>Metres from the middle of the ground to its edges (each way along X and Z).</summary>
    public float FieldHalfSize = float.PositiveInfinity;

    private readonly List<GunsController> guns = new();

    protected override void OnStart()
    {
        base.OnStart();
        foreach (var v in Vehicles)
        {
            if (v.GetComponent<GunsController>() is { } g)
            {
                guns.Add(g);
                g.OnShellHitAction += ShellHit;
            }
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (Run is null || Run.IsOver)
        {
            return;
        }

        if (Hud?.Current is { IsWrecked: true } v)
        {
            Run.Fail($"{v.Title} wrecked", $"The {v.Title.ToLowerInvariant()} took too much damage");
            return;
        }

        // Shells still flying may yet bring the last targets down; the count waits for them.
        if (guns.Count > 0 && guns.TrueForAll(g => g.currentBullets <= 0) && !ShellInPlay())
        {
            Run.Fail("Out of ammunition", "Every gun has fired its last round");
        }
    }

    // A shell past the ground's edge falls for ever and can come back to no target: waiting for it, the run never ended.
    private bool ShellInPlay()
    {
        foreach (var shell in SceneObject.FindObjectsOfType<Projectile>())
        {
            var at = shell.Transform.Position;
            if (MathF.Abs(at.X) <= FieldHalfSize && MathF.Abs(at.Z) <= FieldHalfSize)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnDestroy()
    {
        foreach (var g in guns)
        {
            if (IsAlive(g))
            {
                g.OnShellHitAction -= ShellHit;
            }
        }

        base.OnDestroy();
    }

    private void ShellHit(Projectile shell, Collider? what, Vector3 at)
    {
        float damage = (shell.GetComponent<RigidBody>()?.Mass ?? 1f) * DamagePerShellKilogram;
        var direct = ShootingTarget.Of(what);
        direct?.Hit(damage, at);
        foreach (var t in Run?.Targets ?? [])
        {
            if (t != direct && Vector3.DistanceSquared(t.AimPoint, at) < SplashRadius * SplashRadius)
            {
                t.Hit(damage, at);
            }
        }

        what?.GetComponentInParent<CombatVehicle>()?.Damage(damage);
    }
}
