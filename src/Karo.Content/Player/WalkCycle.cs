using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;

namespace Karo.Content.Player;

/// <summary>
/// Swings a figure's legs and arms as it walks: the legs and the opposite arms swing forward and back with a
/// cadence and a reach that grow with the figure's speed over the ground, the knees bend as a leg swings
/// through and the elbows bend a little; standing still, the limbs settle back into their rest pose. Works
/// after every frame from how far the figure moved (so a mover, a script or a teleport all read the same).
/// </summary>
public sealed class WalkCycle : Behaviour
{
    /// <summary>Hip, knee, shoulder and elbow joints; left then right. Any may be missing.</summary>
    public Transform? LegL;

    public Transform? LegR;

    public Transform? ShinL;

    public Transform? ShinR;

    public Transform? ArmL;

    public Transform? ArmR;

    public Transform? ForearmL;

    public Transform? ForearmR;

    /// <summary>Thigh swing each way at full swing, degrees.</summary>
    public float LegSwing = 30f;

    /// <summary>Arm swing each way at full swing, degrees.</summary>
    public float ArmSwing = 26f;

    /// <summary>Knee bend as a leg swings through at full swing, degrees.</summary>
    public float KneeBend = 45f;

    /// <summary>Speed over the ground at which the limbs swing fully, m/s; slower walking swings less.</summary>
    public float FullSwingSpeed = 4f;

    /// <summary>How fast the swing grows or settles, share of full swing per second.</summary>
    public float SwingChange = 4f;

    /// <summary>Faster than this over one frame is a teleport, not a walk, m/s.</summary>
    public float MaxSpeed = 15f;

    private Quaternion legLRest = Quaternion.Identity, legRRest = Quaternion.Identity;
    private Quaternion armLRest = Quaternion.Identity, armRRest = Quaternion.Identity;
    private Vector3 lastPosition;
    private bool hasLastPosition;

    /// <summary>Where in the stride the figure is, radians (0 to 2π; at π/2 the left leg is furthest forward).</summary>
    public float Phase { get; private set; }

    /// <summary>Share of the full swing the limbs move with now, 0 (standing) to 1.</summary>
    public float Swing { get; private set; }

    /// <summary>Speed over the ground measured last frame, m/s.</summary>
    public float GroundSpeed { get; private set; }

    /// <summary>Finds the joints below <paramref name="figure"/> by their names ("Leg_L", "Shin_L", "Arm_L", "Forearm_L" and the right ones).</summary>
    public void Bind(Transform figure)
    {
        Transform? Find(string name) => figure.Find(name);
        LegL = Find("Leg_L");
        LegR = Find("Leg_R");
        ShinL = LegL?.Find("Shin_L");
        ShinR = LegR?.Find("Shin_R");
        ArmL = Find("Arm_L");
        ArmR = Find("Arm_R");
        ForearmL = ArmL?.Find("Forearm_L");
        ForearmR = ArmR?.Find("Forearm_R");
    }

    protected override void OnStart()
    {
        base.OnStart();
        legLRest = LegL?.LocalRotation ?? Quaternion.Identity;
        legRRest = LegR?.LocalRotation ?? Quaternion.Identity;
        armLRest = ArmL?.LocalRotation ?? Quaternion.Identity;
        armRRest = ArmR?.LocalRotation ?? Quaternion.Identity;
    }

    protected override void OnEnable()
    {
        base.OnEnable();

        // Coming back (out of a car, say) is not a step.
        hasLastPosition = false;
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        float dt = Time.DeltaTime;
        var position = Transform.Position;
        if (dt <= 0f)
        {
            return;
        }

        float speed = 0f;
        if (hasLastPosition)
        {
            var moved = position - lastPosition;
            speed = new Vector2(moved.X, moved.Z).Length() / dt;
            if (speed > MaxSpeed)
            {
                speed = 0f;
            }
        }

        lastPosition = position;
        hasLastPosition = true;
        GroundSpeed = speed;

        float target = Math.Clamp(speed / MathF.Max(FullSwingSpeed, 0.01f), 0f, 1f);
        Swing = Mathf.MoveTowards(Swing, target, SwingChange * dt);

        // A longer stride as the pace rises, so the cadence grows more slowly than the speed.
        float stride = 1.1f + (0.3f * speed);
        Phase = (Phase + (MathF.Tau * speed / stride * dt)) % MathF.Tau;
        Pose();
    }

    private void Pose()
    {
        float s = MathF.Sin(Phase);
        float c = MathF.Cos(Phase);

        // Positive turns about X swing a hanging limb backwards: a leg forward is a negative angle.
        Turn(LegL, legLRest, -s * LegSwing * Swing);
        Turn(LegR, legRRest, s * LegSwing * Swing);
        Turn(ShinL, Quaternion.Identity, KneeBend * Swing * MathF.Max(0f, c));
        Turn(ShinR, Quaternion.Identity, KneeBend * Swing * MathF.Max(0f, -c));
        Turn(ArmL, armLRest, s * ArmSwing * Swing);
        Turn(ArmR, armRRest, -s * ArmSwing * Swing);
        Turn(ForearmL, Quaternion.Identity, -Swing * (12f + (20f * MathF.Max(0f, -s))));
        Turn(ForearmR, Quaternion.Identity, -Swing * (12f + (20f * MathF.Max(0f, s))));
    }

    private static void Turn(Transform? joint, Quaternion rest, float degrees)
    {
        if (joint is not null)
        {
            joint.LocalRotation = rest * Rotations.Euler(degrees, 0f, 0f);
        }
    }
}
