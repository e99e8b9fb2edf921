using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// A drifting driver: follows its path without overtaking, aims between its target and turn prediction points,
/// throws the car into sharp bends with the handbrake, and slows for what one ray along the mean of its heading
/// and its travel sees.
/// </summary>
public class DriftAIControl : PositioningAIControl
{
    // Below this slide (degrees either way) the car still runs straight, so a bend is entered with the handbrake.
    private const float DriftEntryVelocityAngle = 15f;

    private DriftAIConfig driftAIConfig = new();
    private RigidBody? aheadRB;
    private float distanceToAheadRB;
    private RaycastHit mainHit;
    private float lastMainHitTime;
    private float startPointDistance;

    /// <summary>The aim point: midway between the target and the turn prediction points.</summary>
    public Vector3 TargetPointResult { get; private set; }

    public AIPath.RoutePoint TargetPoint { get; private set; }

    public AIPath.RoutePoint TurnPredictionPoint { get; private set; }

    protected float ObstacleHitDistance => driftAIConfig.ObstacleHitDistance;

    protected float HitPointHeight => driftAIConfig.HitPointHeight;

    protected float HitDellayTime => driftAIConfig.HitDellayTime;

    protected override void OnStart()
    {
        base.OnStart();
        if (!Enabled)
        {
            return;
        }

        driftAIConfig = AIConfigAsset is DriftAIConfigAsset drift ? drift.DriftAIConfig : new DriftAIConfig();
        var s = Car?.Bounds.Size ?? Vector3.Zero;
        startPointDistance = 0.5f * MathF.Max(s.X, MathF.Max(s.Y, s.Z)) + 0.5f;
    }

    /// <summary>Drives toward the aim point, then casts the obstacle ray for the next steps.</summary>
    protected override void Drive()
    {
        var path = AIPath!;
        float speed = CurrentSpeed;
        (TargetPoint, TurnPredictionPoint) = LookAhead(path, speed);
        TargetPointResult = (TargetPoint.Position + TurnPredictionPoint.Position) * 0.5f;
        float beta = SignedAngleTo(TargetPointResult);
        float a = MathF.Abs(beta);
        float v = BendSpeed(a, MaxSpeed);
        if (aheadRB is not null)
        {
            float u = aheadRB.Velocity.Length();
            u += (v - u) * Math.Clamp(distanceToAheadRB / ObstacleHitDistance, 0f, 1f);
            v = MathF.Min(v, u);
        }

        float w = PedalFor(MathF.Min(v, SpeedLimit));
        (w, bool handBrake) = DriftPedal(w, a, VelocityAngle);
        HandBrake = handBrake;
        Acceleration = MathF.Max(w, 0f);
        BrakeReverse = MathF.Max(-w, 0f);
        Horizontal = SteerFor(beta);
        CheckStuck();
        CastRay();
    }

    /// <summary>
    /// The pedal and handbrake for a bend at <paramref name="bendAngle"/> degrees: while the car still runs straight,
    /// slowing by more than a tenth pulls the handbrake instead of the brake pedal. A car already sliding, to either
    /// side, brakes with the pedal.
    /// </summary>
    public (float Pedal, bool HandBrake) DriftPedal(float pedal, float bendAngle, float velocityAngle)
    {
        if (bendAngle > LookAngleSppedFactor && MathF.Abs(velocityAngle) < DriftEntryVelocityAngle)
        {
            return (Math.Clamp(pedal, 0f, 1f), pedal < -0.1f);
        }

        return (Math.Clamp(pedal, -1f, 1f), false);
    }

    // The car's slide from its body, as CurrentSpeed: the car's own figure is derived after the driver's step.
    private float VelocityAngle => Car is { RB: { } rb } ? VehicleController.ComputeVelocityAngle(Transform.InverseTransformDirection(rb.Velocity)) : 0f;

    /// <summary>A stuck drift car backs up at full reverse whatever its last pedal was.</summary>
    protected override void BeginBackingUp()
    {
        Horizontal = -Horizontal;
        Acceleration = 0f;
        BrakeReverse = 1f;
    }

    private void CastRay()
    {
        float now = Time.GameTime;
        if (now - lastMainHitTime < HitDellayTime)
        {
            return;
        }

        aheadRB = null;
        lastMainHitTime = now;
        distanceToAheadRB = float.MaxValue;
        var f = Transform.Forward;
        var velocity = Car?.RB?.Velocity ?? Vector3.Zero;
        float speed = velocity.Length();
        var g = speed <= 0.00001f ? Vector3.Zero : velocity / speed;
        var d = (f + g) * 0.5f;
        var origin = Transform.TransformPoint(new Vector3(0f, HitPointHeight, 0f)) + d * startPointDistance;
        if (Runtime!.Physics.Raycast(origin, d, out mainHit, ObstacleHitDistance, AiDetectionMask, QueryTriggers.Collide))
        {
            distanceToAheadRB = mainHit.Distance;
            aheadRB = mainHit.RigidBody;
        }
    }
}
