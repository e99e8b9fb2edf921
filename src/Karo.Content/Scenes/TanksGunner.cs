using System.Numerics;
using Karo.Content.Modules;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Modules.Guns;
using Karo.Modules.SimpleVehicles;

namespace Karo.Content.Scenes;

/// <summary>
/// Plays the Tanks targets by script, as a player would with the mouse: takes the tank, swings the camera (and so
/// the turret) onto the nearest standing target, turns the hull when the target is beyond the turret's reach, and
/// holds the fire button once the barrel lies on the shell's line to it. The camera looks at the target, led by its
/// motion and raised by the shell's drop; once the barrel has caught up, what is left is trimmed away.
/// </summary>
public sealed class TanksGunner : Behaviour
{
    public TanksHud? Hud;
    public TargetRun? Run;
    public VehiclesManager? Manager;
    public CameraOrbit? Orbit;
    public SceneObject? Vehicle;

    /// <summary>Bearing off the hull's nose beyond which the hull turns, degrees (the turret reaches 60).</summary>
    public float HullTurnAngle = 45f;

    /// <summary>The target being aimed at.</summary>
    public ShootingTarget? Target => target;

    public Vector2 Trim => trim;

    private readonly InputOverlay overlay = new();
    private readonly GunSight sight = new();
    private ShootingTarget? target;
    private Vector2 trim;
    private Vector3? lastAim;

    /// <summary>Shots fired, and of those the ones fired while the HUD's ring was red.</summary>
    public int Shots { get; private set; }

    public int ShotsWithRingOnTarget { get; private set; }

    protected override void OnStart()
    {
        base.OnStart();
        if (Manager is not null && Vehicle is not null)
        {
            TanksDemoDirector.Choose(Manager, Vehicle);
        }

        if (Orbit is not null)
        {
            Orbit.CameraDisabled = true;
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        overlay.Install(Runtime!);
        overlay.Mouse(MouseButton.Left, false);
        overlay.Axis("Horizontal", 0f);
        overlay.Axis("Vertical", 0f);
        if (Run is null || Run.IsOver || Orbit?._XForm_Parent is not { } pivot || Vehicle?.GetComponent<GunsController>() is not { } guns
            || Vehicle.GetComponent<TurretController>() is not { } turret)
        {
            return;
        }

        if (target is null || target.IsDown)
        {
            target = Run.NearestStanding(guns.Transform.Position);
            trim = Vector2.Zero;
            lastAim = null;
            if (target is null)
            {
                return;
            }
        }

        // Beyond the turret's reach the hull turns toward the target first.
        var hull = Vehicle.Transform;
        float bearing = Vectors.SignedAngle(hull.Forward with { Y = 0f }, (target.AimPoint - hull.Position) with { Y = 0f }, Vector3.UnitY);
        float turn = MathF.Abs(bearing) > HullTurnAngle ? MathF.Sign(bearing) : 0f;
        overlay.Axis("Horizontal", turn);

        // The look: at the target, led by its motion over the flight and raised by the drop, plus the trim.
        var barrel = turret.barrelTurret;
        var from = barrel?.Position ?? hull.Position;
        float speed = guns.shellVelocity / (guns.ShellTemplate?.GetComponent<Karo.Engine.Physics.RigidBody>()?.Mass ?? 1f);
        var aim = target.AimPoint;
        var velocity = Time.DeltaTime > 0f && lastAim is { } last ? (aim - last) / Time.DeltaTime : Vector3.Zero;
        lastAim = aim;
        aim += velocity * (Vector3.Distance(from, aim) / speed);
        var flat = (aim - from) with { Y = 0f };
        float range = flat.Length();
        float drop = 0.5f * 9.81f * range * range / (speed * speed);
        var look = aim + new Vector3(0f, drop, 0f) - pivot.Position;
        float yaw = MathF.Atan2(look.X, look.Z) * Rotations.Rad2Deg;
        float pitch = -Elevation(look);
        Orbit._LocalRotation = new Vector3(yaw + trim.X, pitch + trim.Y, 0f);

        bool settled = barrel is not null && Vectors.Angle(barrel.Forward, turret.lookPos - barrel.Position) < 1f;
        if (!settled)
        {
            return;
        }

        // What is left between the barrel and the line the shell needs, trimmed away a little each frame.
        float yawError = Vectors.SignedAngle(barrel!.Forward with { Y = 0f }, flat, Vector3.UnitY);
        float pitchError = MathF.Atan2(aim.Y - from.Y + drop, range) * Rotations.Rad2Deg - Elevation(barrel.Forward);
        trim.X += Math.Clamp(yawError * 0.3f, -0.3f, 0.3f);
        trim.Y -= Math.Clamp(pitchError * 0.3f, -0.3f, 0.3f);

        bool onLine = MathF.Abs(yawError) < 0.4f && MathF.Abs(pitchError) < 0.4f;
        bool fire = onLine && turn == 0f;
        overlay.Mouse(MouseButton.Left, fire);
        if (fire && guns.fireTimer >= guns.fireRate && guns.currentBullets > 0)
        {
            Shots++;
            if (Hud is { Aim.OnTarget: true })
            {
                ShotsWithRingOnTarget++;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (Runtime is { } rt)
        {
            overlay.Remove(rt);
        }

        base.OnDestroy();
    }

    private static float Elevation(Vector3 v) => MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * Rotations.Rad2Deg;
}
