using System.Numerics;
using Karo.Content.Modules;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Modules.FirstPerson;

namespace Karo.Content.Scenes;

/// <summary>
/// Plays the first-person targets by script from where the walker stands: turns the view onto the nearest standing
/// target over <see cref="TurnTime"/>, clicks the left mouse button once the crosshair is on it, and presses R when
/// the magazine is spent, as a player would.
/// </summary>
public sealed class FirstPersonGunner : Behaviour
{
    public TargetRun? Run;
    public FP_Controller? Walker;

    /// <summary>Seconds to swing the view from one target to the next.</summary>
    public float TurnTime = 0.6f;

    /// <summary>Shots after which the gunner lets go (a demo of the marks they leave); 0 for no limit.</summary>
    public int MaxShots;

    /// <summary>How far from a target's centre the shots are spread round it, metres (0: all at the centre).</summary>
    public float Spread;

    private int shots;

    private readonly InputOverlay overlay = new();
    private ShootingTarget? target;
    private float turned;
    private Vector2 from;
    private bool clickedLastFrame;

    protected override void OnFrame()
    {
        base.OnFrame();
        overlay.Install(Runtime!);
        overlay.Mouse(MouseButton.Left, false);
        overlay.Key(KeyCode.R, false);

        // The mouse stays still, so it does not turn the view the script sets.
        overlay.Axis("Mouse X", 0f);
        overlay.Axis("Mouse Y", 0f);
        var look = Walker?.GetComponent<FP_CameraLook>();
        var weapon = Walker?.GetComponent<WeaponExample>();
        if (Run is null || Run.IsOver || (MaxShots > 0 && shots >= MaxShots) || Walker is null || look?.headBob.MainCamera is not { } eye || weapon is null)
        {
            return;
        }

        if (weapon.ammoCount == 0)
        {
            overlay.Key(KeyCode.R, !weapon.reloading);
            return;
        }

        if (target is null || target.IsDown)
        {
            target = Run.NearestStanding(eye.Position);
            turned = 0f;
            from = new Vector2(Walker.Transform.EulerAngles.Y, look.rotationY);
            if (target is null)
            {
                return;
            }
        }

        // The view turns by the walker's heading and the head's pitch, as the mouse look leaves them.
        float angle = shots * 2.4f;
        var spread = target.Centre is { } c ? (c.Right * MathF.Cos(angle) + c.Up * MathF.Sin(angle)) * Spread : Vector3.Zero;
        var to = target.AimPoint + spread - eye.Position;
        var aim = new Vector2(MathF.Atan2(to.X, to.Z) * Rotations.Rad2Deg, MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotations.Rad2Deg);
        turned = MathF.Min(1f, turned + Time.DeltaTime / TurnTime);
        float s = turned * turned * (3f - 2f * turned);
        float yaw = from.X + Mathf.DeltaAngle(from.X, aim.X) * s;
        Walker.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
        look.rotationY = Mathf.Lerp(from.Y, aim.Y, s);

        // A click per shot: held, the weapon fires at its rate whether or not the view has settled.
        bool onTarget = turned >= 1f && ShootingTarget.Of(Probe(eye)) == target;
        bool fire = onTarget && !clickedLastFrame && Time.GameTime > weapon.delay;
        overlay.Mouse(MouseButton.Left, fire);
        clickedLastFrame = fire;
        if (fire)
        {
            shots++;
            if (Spread > 0f)
            {
                // The next shot goes elsewhere on the board: the view swings there afresh.
                turned = 0f;
                from = new Vector2(Walker.Transform.EulerAngles.Y, look.rotationY);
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

    private Karo.Engine.Physics.Collider? Probe(Transform eye) =>
        Runtime!.Physics.Raycast(eye.Position, eye.Forward, out var hit, FirstPersonShots.Range, Karo.Engine.Physics.PhysicsWorld.AllLayers, Karo.Engine.Physics.QueryTriggers.Ignore)
            ? hit.Collider
            : null;
}
