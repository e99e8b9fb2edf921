using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;
using Karo.Engine.Rendering;

namespace Karo;

/// <summary>
/// A racing driver: steers toward a point ahead on its path, slows for the next bend and for slower traffic
/// (less the more aggressive it is), moves sideways within the overtaking zones when its front rays see a
/// vehicle, backs up or resets when stuck, and stops with the handbrake at the end of an open path. On a path
/// that carries racing speeds it races as well (<see cref="IsRacing"/>).
/// </summary>
public partial class RaceAIControl : PositioningAIControl, IDebugDrawSource
{
    private RaceAIConfig raceAIConfig = new();
    private Vector3 horizontalOffset;
    private RigidBody? aheadRB;
    private float distanceToAheadCollider;
    private readonly RaycastHit[] mainHits = new RaycastHit[3];
    private readonly RaycastHit[] additionalHits = new RaycastHit[2];
    private readonly Vector3[] mainHitPoints = new Vector3[3];
    private readonly Vector3[] additionalHitPoints = new Vector3[2];
    private float lastMainHitsTime;
    private float lastAdditionalHitsTime;

    /// <summary>The steering target on the path, before the sideways shift.</summary>
    public AIPath.RoutePoint TargetPoint { get; private set; }

    /// <summary>The point further ahead whose bearing sets the target speed.</summary>
    public AIPath.RoutePoint TurnPredictionPoint { get; private set; }

    /// <summary>Sideways shift of the target, metres: positive to the right of the path.</summary>
    public float CurrentHorizontalOffset { get; set; }

    /// <summary>The race tuning in use.</summary>
    public RaceAIConfig RaceAIConfig => raceAIConfig;

    /// <summary>The rigid body the front rays saw nearest at their last cast, if any.</summary>
    public RigidBody? AheadRB => aheadRB;

    protected float Aggressiveness => raceAIConfig.Aggressiveness;

    protected float ObstacleHitDistance => raceAIConfig.ObstacleHitDistance;

    protected float HitPointHeight => raceAIConfig.HitPointHeight;

    protected float ChangeHorizontalOffsetSpeed => raceAIConfig.ChangeHorizontalOffsetSpeed;

    protected float OffsetForMainHitPoints => raceAIConfig.OffsetForMainHitPoints;

    protected float OffsetForMainHitDirections => raceAIConfig.OffsetForMainHitDirections;

    protected float OffsetForAdditionalHitPoints => raceAIConfig.OffsetForAdditionalHitPoints;

    protected float MainHitDellayTime => raceAIConfig.MainHitDellayTime;

    protected float AdditionalHitDellayTime => raceAIConfig.AdditionalHitDellayTime;

    protected override void OnStart()
    {
        base.OnStart();
        if (!Enabled)
        {
            return;
        }

        raceAIConfig = AIConfigAsset is RaceAIConfigAsset race ? race.RaceAIConfig : new RaceAIConfig();
        var bounds = Car?.Bounds ?? default;
        var s = bounds.Size;
        float h = HitPointHeight;
        mainHitPoints[0] = new Vector3(-(s.X / 2f + OffsetForMainHitPoints), h, s.Z / 2f);
        mainHitPoints[1] = new Vector3(s.X / 2f + OffsetForMainHitPoints, h, s.Z / 2f);
        mainHitPoints[2] = new Vector3(bounds.Center.X, h, s.Z / 2f + 1f);
        additionalHitPoints[0] = new Vector3(-(s.X / 2f + OffsetForAdditionalHitPoints), h, -s.Z / 2f);
        additionalHitPoints[1] = new Vector3(s.X / 2f + OffsetForAdditionalHitPoints, h, -s.Z / 2f);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Runtime?.Rendering.DebugDraw.Add(this, DebugOverlay.Paths);
    }

    protected override void OnDisable()
    {
        Runtime?.Rendering.DebugDraw.Remove(this);
        base.OnDisable();
    }

    /// <summary>The front and rear side rays (red where they hit) and the line to the shifted target.</summary>
    public void DrawDebug(IDebugDrawer drawer, DebugOverlay overlays)
    {
        Color clear = new(1f, 0.9f, 0.2f), hit = new(1f, 0.2f, 0.1f);
        for (int i = 0; i < 3; i++)
        {
            var (origin, direction, length) = MainRay(i);
            bool seen = mainHits[i].Collider is not null;
            drawer.DrawLine(origin, origin + direction * (seen ? mainHits[i].Distance : length), seen ? hit : clear);
        }

        float rear = ObstacleHitDistance + (Car?.Bounds.Size.Z ?? 0f);
        for (int i = 0; i < 2; i++)
        {
            var origin = Transform.TransformPoint(additionalHitPoints[i]);
            bool seen = additionalHits[i].Collider is not null;
            drawer.DrawLine(origin, origin + Transform.Forward * (seen ? additionalHits[i].Distance : rear), seen ? hit : clear);
        }

        drawer.DrawLine(Transform.Position, TargetPoint.Position + horizontalOffset, new Color(0.3f, 1f, 0.3f));
    }

    /// <summary>The race driver holds the handbrake only at the end of its path, never while it drives or backs up.</summary>
    protected override void OnFixedStep()
    {
        HandBrake = false;
        base.OnFixedStep();
    }

    /// <summary>Drives forward, then casts the front rays, then the rear side rays.</summary>
    protected override void Drive()
    {
        var path = AIPath!;
        float speed = CurrentSpeed;
        (TargetPoint, TurnPredictionPoint) = LookAhead(path, speed);
        float racingSpeed = path.GetRacingSpeed(ProgressDistance);
        IsRacing = racingSpeed > 0f;
        if (IsRacing)
        {
            TrackRival(path);
            ReadSlip(path, speed);
        }

        float bearing = MathF.Abs(SignedAngleTo(TurnPredictionPoint.Position));
        float v = TargetSpeed(bearing, SpeedLimit, aheadRB?.Velocity.Length(), distanceToAheadCollider);
        float pedal = PedalFor(MathF.Min(SpeedLimit, v));
        if (IsRacing)
        {
            pedal = RacePedal(PedalFor(MathF.Min(SpeedLimit, TargetSpeed(bearing, SpeedLimit, null, 0f))), racingSpeed, speed);
        }

        Vertical = pedal;

        float t = OffsetTarget(mainHits[0].Collider is not null, mainHits[1].Collider is not null, mainHits[2].Collider is not null,
            mainHits[0].Distance, mainHits[1].Distance, additionalHits[0].Collider is null, additionalHits[1].Collider is null);
        if (IsRacing)
        {
            t = RaceOffsetTarget(t, path);
        }

        float rate = (IsRacing ? RivalShiftShare() : aheadRB is not null ? 1f - distanceToAheadCollider / RayLength : 0.2f) * Time.FixedDeltaTime * ChangeHorizontalOffsetSpeed;
        float moved = CurrentHorizontalOffset + Math.Clamp(t - CurrentHorizontalOffset, -MathF.Abs(rate), MathF.Abs(rate));
        CurrentHorizontalOffset = Math.Clamp(moved, -TargetPoint.OvertakeZoneLeft, MathF.Max(-TargetPoint.OvertakeZoneLeft, TargetPoint.OvertakeZoneRight));
        horizontalOffset = Vector3.Cross(TargetPoint.Direction, Transform.Up) * -CurrentHorizontalOffset;
        float steer = SteerFor(SignedAngleTo(TargetPoint.Position + horizontalOffset));
        Horizontal = IsRacing ? Math.Clamp(steer + HelpAllowance(speed), -1f, 1f) : steer;
        CheckStuck();
        CastMainRays();
        CastAdditionalRays();
    }

    /// <summary>
    /// The target speed for a bend at <paramref name="bendAngle"/> degrees under <paramref name="speedLimit"/>, held back
    /// behind a vehicle <paramref name="aheadDistance"/> metres ahead moving at <paramref name="aheadSpeed"/> m/s: a timid
    /// driver matches its speed when close, an aggressive one barely slows.
    /// </summary>
    public float TargetSpeed(float bendAngle, float speedLimit, float? aheadSpeed, float aheadDistance)
    {
        float v = BendSpeed(bendAngle, speedLimit);
        if (aheadSpeed is { } u)
        {
            u += (v - u) * Math.Clamp(Aggressiveness, 0f, 1f);
            u += (v - u) * Math.Clamp((aheadDistance - 2f) / RayLength, 0f, 1f);
            v = MathF.Min(v, u);
        }

        return v;
    }

    /// <summary>Where the sideways shift heads, from the last ray records: round a blocked side, or back to the line once clear.</summary>
    public float OffsetTarget(bool frontLeft, bool frontRight, bool centre, float leftDistance, float rightDistance, bool rearLeftClear, bool rearRightClear)
    {
        var target = TargetPoint;
        float t = CurrentHorizontalOffset;
        if (frontLeft && frontRight)
        {
            t = OffsetToTargetPoint != 0f && leftDistance < rightDistance ? target.OvertakeZoneRight : -target.OvertakeZoneLeft;
        }
        else if (frontLeft)
        {
            t = target.OvertakeZoneRight;
        }
        else if (frontRight)
        {
            t = -target.OvertakeZoneLeft;
        }
        else if (centre)
        {
            t = CurrentHorizontalOffset > 0f ? target.OvertakeZoneRight : -target.OvertakeZoneLeft;
        }
        else if ((rearLeftClear && CurrentHorizontalOffset > 0f) || (rearRightClear && CurrentHorizontalOffset < 0f))
        {
            t = 0f;
        }

        return t;
    }

    private void CastMainRays()
    {
        float now = Time.GameTime;
        if (now - lastMainHitsTime < MainHitDellayTime)
        {
            return;
        }

        aheadRB = null;
        lastMainHitsTime = now;
        distanceToAheadCollider = float.MaxValue;
        var physics = Runtime!.Physics;
        for (int i = 0; i < 3; i++)
        {
            var (origin, direction, length) = MainRay(i);
            if (!physics.Raycast(origin, direction, out mainHits[i], length, AiDetectionMask, QueryTriggers.Collide))
            {
                mainHits[i] = default;
                continue;
            }

            if (mainHits[i].Distance < distanceToAheadCollider)
            {
                distanceToAheadCollider = mainHits[i].Distance;
                aheadRB = mainHits[i].RigidBody;
            }
        }

        if (IsRacing && aheadRB is not null)
        {
            SeeRival(aheadRB);
        }
    }

    // Front ray i in world space: the side rays lean toward the centre line and cross ahead of the car; the centre one is half as long.
    private (Vector3 Origin, Vector3 Direction, float Length) MainRay(int i)
    {
        var p = mainHitPoints[i];
        float length = RayLength;
        var direction = Transform.TransformDirection(Vector3.Normalize(new Vector3(-p.X * OffsetForMainHitDirections, 0f, length)));
        return (Transform.TransformPoint(p), direction, i < 2 ? length : length * 0.5f);
    }

    private void CastAdditionalRays()
    {
        float now = Time.GameTime;
        if (now - lastAdditionalHitsTime < AdditionalHitDellayTime)
        {
            return;
        }

        lastAdditionalHitsTime = now;
        var physics = Runtime!.Physics;
        float length = ObstacleHitDistance + (Car?.Bounds.Size.Z ?? 0f);
        var forward = Transform.Forward;
        for (int i = 0; i < 2; i++)
        {
            if (!physics.Raycast(Transform.TransformPoint(additionalHitPoints[i]), forward, out additionalHits[i], length, AiDetectionMask, QueryTriggers.Collide))
            {
                additionalHits[i] = default;
            }
        }

        if (IsRacing)
        {
            CastRearRays(physics);
        }
    }
}
