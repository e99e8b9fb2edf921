using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// A pursuer: waits with the handbrake on until it notices its target (close by, or seen ahead by a ray), then
/// chases a point predicted from the target's velocity, for good. The base tuning's look-ahead values act as
/// seconds here.
/// </summary>
public class PursuitAIControl : BaseAIControl
{
    /// <summary>The body to chase.</summary>
    public RigidBody? TargetRB;

    private PursuitAIConfig pursuitAIConfig = new();
    private float visibilityAreaIgnoreObstacleSqr;
    private float lastHitTime;
    private float startHitPointDistance;
    private RaycastHit hit;

    /// <summary>The steering aim, world.</summary>
    public Vector3 TargetPoint { get; private set; }

    /// <summary>The point whose bearing sets the target speed, world.</summary>
    public Vector3 TurnPredictionPoint { get; private set; }

    /// <summary>The target has been noticed; it is chased from then on.</summary>
    public bool InPursuit { get; private set; }

    protected int ObstacleHitMask => pursuitAIConfig.ObstacleHitMask;

    protected float HitPointHeight => pursuitAIConfig.HitPointHeight;

    protected float VisibilityArea => pursuitAIConfig.VisibilityArea;

    protected float VisibilityAreaIgnoreObstacle => pursuitAIConfig.VisibilityAreaIgnoreObstacle;

    protected float HitDellayTime => pursuitAIConfig.HitDellayTime;

    protected override void OnStart()
    {
        base.OnStart();
        if (TargetRB is null)
        {
            Log.Error($"[{Name}] PursuitAIControl without TargetRB");
        }

        if (BaseAIConfig is null || TargetRB is null)
        {
            // Nothing to chase or no tuning to chase with: the car is left parked.
            Park();
            Enabled = false;
            return;
        }

        pursuitAIConfig = AIConfigAsset is PursuitAIConfigAsset pursuit ? pursuit.PursuitAIConfig : new PursuitAIConfig();
        visibilityAreaIgnoreObstacleSqr = VisibilityAreaIgnoreObstacle * VisibilityAreaIgnoreObstacle;
        var s = Car?.Bounds.Size ?? Vector3.Zero;
        startHitPointDistance = 0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) + 0.1f;
    }

    /// <summary>
    /// Back to waiting, handbrake on, until the target is noticed again: for a pursuit that ends and starts over
    /// (within one pursuit the target is chased for good).
    /// </summary>
    public void StopPursuit()
    {
        InPursuit = false;
        Reverse = false;
        ReverseTimer = 0f;
        lastHitTime = Time.GameTime;
        Park();
    }

    /// <summary>Chases the target once noticed (parked before), then looks for it.</summary>
    protected override void Drive()
    {
        Chase();
        LookForTarget();
    }

    private void Chase()
    {
        if (!InPursuit)
        {
            Park();
            return;
        }

        HandBrake = false;
        var p = TargetRB!.Position;
        var u = TargetRB.Velocity;
        TargetPoint = p + u * OffsetToTargetPoint + u * SpeedFactorToTargetPoint;
        TurnPredictionPoint = p + u * OffsetTurnPrediction + u * SpeedFactorToTurnPrediction;
        float v = BendSpeed(MathF.Abs(SignedAngleTo(TurnPredictionPoint)), MaxSpeed);
        if (Transform.InverseTransformPoint(TargetPoint).Z < 0f)
        {
            v = MinSpeed;
        }

        Vertical = PedalFor(v);
        Horizontal = SteerFor(SignedAngleTo(TargetPoint));
        CheckStuck();
    }

    private void LookForTarget()
    {
        if (InPursuit)
        {
            return;
        }

        var position = Transform.Position;
        var toTarget = TargetRB!.Position - position;
        if (toTarget.LengthSquared() <= visibilityAreaIgnoreObstacleSqr)
        {
            InPursuit = true;
            return;
        }

        float now = Time.GameTime;
        if (now - lastHitTime < HitDellayTime)
        {
            return;
        }

        lastHitTime = now;
        var d = Vector3.Normalize(toTarget);
        var origin = position + d * startHitPointDistance + new Vector3(0f, HitPointHeight, 0f);
        bool seen = Runtime!.Physics.Raycast(origin, d, out hit, VisibilityArea, ObstacleHitMask, QueryTriggers.Ignore);
        InPursuit = Vector3.Dot(d, Transform.Forward) > 0f && seen && hit.RigidBody == TargetRB;
    }
}
