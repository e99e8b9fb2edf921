using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// How the race driver races on a path that carries racing speeds (a racing line with the speed profile of its car):
/// it brakes to the speed the line asks for, keeps its distance to a car in its lane, passes on the inside of the
/// next bend or on a straight where the line leaves room, covers the inside when a car closes from behind, and
/// steers allowing for the counter-steer its car's steering help adds in a bend.
/// </summary>
public partial class RaceAIControl
{
    // Seconds of travel the front rays reach at speed; the tuning's ray length is their least reach.
    private const float RayTime = 1.2f;

    // Pedal per share of speed off the racing speed.
    private const float BrakeGain = 10f;

    // A shift of more than this many metres has the driver off its line.
    private const float OffLine = 0.5f;

    // The deceleration the gap keeping counts on, m/s²: most cars brake harder, so it leaves a margin.
    private const float FollowDeceleration = 7f;

    // Room a car ahead is given: metres between the two bodies, then seconds of following time at the least aggressive.
    private const float FollowGap = 2f;

    private const float FollowTime = 0.5f;

    // Below this speed (m/s) a car is as good as stopped; the pedal that creeps round one, just over what the stuck rule counts.
    private const float CrawlSpeed = 3f;

    private const float CreepPedal = 0.15f;

    // Metres a car passing another aims to be clear of sharing its lane, and the lane's widening per m/s the two
    // close at: the one behind brakes for the other until it is that much further out.
    private const float PassingClearance = 0.8f;

    private const float ClearancePerClosing = 0.05f;

    // How far past the car ahead the room to pass it must last, metres, and how many places along that are checked.
    private const float RoomReach = 50f;

    private const int RoomChecks = 5;

    // How far ahead of the car ahead a bend counts for passing on its inside, metres, and the least turn that makes it a bend, degrees.
    private const float BendReach = 80f;

    private const float BendAngle = 8f;

    // A defender covers the inside by this much at most, metres, for a car closing within its rays' reach behind.
    private const float DefendOffset = 3f;

    // Degrees the two outer rear rays spread from straight back.
    private const float RearFan = 12f;

    // The slip of the car's body (degrees) per m/s² of sideways acceleration its bend asks for, up to which the driver
    // takes back its car's counter-steer help: beyond it the car slides, and the help is left to catch it.
    private const float SlipPerAcceleration = 0.6f;

    // Degrees of slip beyond what the bend explains at which the car slides.
    private const float SlideSlip = 5f;

    // Seconds a rival out of the rays' sight is still raced with: alongside, or pulled out to pass, the rays miss it.
    private const float RivalMemory = 10f;

    private RaycastHit rearHit;
    private float rivalUnseen;

    /// <summary>The path carries racing speeds where the car is, and the driver races on it.</summary>
    public bool IsRacing { get; private set; }

    /// <summary>A car is closing from behind within the rear ray's reach (racing only).</summary>
    public bool Defending { get; private set; }

    /// <summary>The front rays' length, metres: the tuning's, and while racing as far as the car runs in <see cref="RayTime"/>.</summary>
    protected float RayLength => IsRacing ? MathF.Max(ObstacleHitDistance, CurrentSpeed * RayTime) : ObstacleHitDistance;

    /// <summary>
    /// The car the driver races with ahead: the nearest its front rays last saw, followed from then on (the rays see it
    /// only now and then, across a bend not at all) until it is passed, left behind out of reach, or long unseen.
    /// </summary>
    public RigidBody? Rival { get; private set; }

    /// <summary>The room to <see cref="Rival"/>, metres along the path between the two cars' ends.</summary>
    public float RivalGap { get; private set; }

    /// <summary>
    /// The pedal while racing: the path's pedal (<paramref name="pathPedal"/>, without traffic) corrected towards the racing
    /// speed, then no more than the gap to a rival in the lane allows. The path's own speed rule alone brakes too lightly to
    /// hold a car to a speed under hard braking (at target / speed − 1 a car braking at 0.8 of its pedal gains only 0.2 of a
    /// pedal per doubling of its excess speed), and lifts off the line, where the bend's bearing reads larger than on it.
    /// </summary>
    public float RacePedal(float pathPedal, float racingSpeed, float speed)
    {
        float pedal = pathPedal;
        if (speed > 1f && racingSpeed > 0f)
        {
            // Below the racing speed it only lets off the brake, and opens the throttle only off the line, where the
            // bend's bearing reads larger than the path's pedal counts on.
            float correction = BrakeGain * (racingSpeed - speed) / speed;
            float ceiling = pedal < 0f ? 0f : MathF.Abs(CurrentHorizontalOffset) > OffLine ? 1f : pedal;
            pedal = correction < 0f ? MathF.Max(-1f, pedal + correction) : MathF.Min(ceiling, pedal + correction);
        }

        // A car sliding more than its bend explains has its driver lift, as a throttle held open spins it.
        if (Sliding)
        {
            pedal = MathF.Min(pedal, 0f);
        }

        if (Rival is { } rival && InLane(rival))
        {
            pedal = MathF.Min(pedal, GapPedal(speed, Vector3.Dot(rival.Velocity, Transform.Forward), RivalGap));
        }

        return pedal;
    }

    /// <summary>
    /// The pedal that keeps a car <paramref name="distance"/> metres ahead, running at <paramref name="aheadSpeed"/> m/s,
    /// from being closed on within the gap: the braking that matches its speed by then, as a share of a firm stop; none when
    /// the gap holds. A bold driver leaves less room.
    /// </summary>
    public float GapPedal(float speed, float aheadSpeed, float distance)
    {
        float gap = FollowGap + (1f - Math.Clamp(Aggressiveness, 0f, 1f)) * FollowTime * speed;
        float closing = speed - aheadSpeed;
        float room = distance - gap;
        if (room <= 0f)
        {
            // Up to a car stopped in the way the driver creeps, neither waiting behind it nor shoving it: the shift
            // takes it round where there is room, and the stuck rule, which the creeping pedal keeps counting, backs it
            // off where not.
            return aheadSpeed < CrawlSpeed && speed < CrawlSpeed ? CreepPedal : closing > 0f ? -1f : 0f;
        }

        if (closing <= 0f)
        {
            return 1f;
        }

        float need = closing * closing / (2f * room);
        return -Math.Clamp(need / FollowDeceleration, 0f, 1f);
    }

    private void SeeRival(RigidBody seen)
    {
        Rival = seen;
        rivalUnseen = 0f;
    }

    // Where the rival is now: the room to it along the path; dropped once passed, out of reach or unseen too long.
    private void TrackRival(AIPath path)
    {
        if (Rival is not { } rival)
        {
            return;
        }

        rivalUnseen += Time.FixedDeltaTime;
        float length = Car?.Bounds.Size.Z ?? 4.5f;
        var here = ProgressPoint;
        RivalGap = Vector3.Dot(rival.Position - Transform.Position, here.Direction) - length;
        if (!EngineObject.IsAlive(rival) || RivalGap < -2f * length || RivalGap > RayLength * 1.5f || rivalUnseen > RivalMemory)
        {
            Rival = null;
        }
    }

    // How fast the shift moves towards its target: the closer the rival, the quicker, never slower than half as quick.
    private float RivalShiftShare() => Rival is null ? 0.2f : MathF.Max(1f - RivalGap / RayLength, 0.5f);

    // Metres right of the path at the place on it level with a world point.
    private float Lateral(AIPath path, Vector3 world, out AIPath.RoutePoint at)
    {
        var here = ProgressPoint;
        at = path.GetRoutePoint(ProgressDistance + Vector3.Dot(world - here.Position, here.Direction));
        return Vector3.Dot(world - at.Position, Right(at.Direction));
    }

    private static Vector3 Right(Vector3 direction) => new(direction.Z, 0f, -direction.X);

    private float Width => Car?.Bounds.Size.X ?? 2f;

    // A car ahead in the lane: too little sideways between the two to pass it, the more the faster they close.
    private bool InLane(RigidBody other)
    {
        var path = AIPath!;
        float them = Lateral(path, other.Position, out _);
        float us = Lateral(path, Transform.Position, out _);
        return MathF.Abs(them - us) < LaneWidth(other);
    }

    // The sideways distance between two cars' middles under which they share a lane.
    private float LaneWidth(RigidBody other) =>
        Width + 0.2f + ClearancePerClosing * MathF.Max(CurrentSpeed - Vector3.Dot(other.Velocity, Transform.Forward), 0f);

    /// <summary>
    /// Where the sideways shift heads while racing: round a car ahead on the inside of the bend after it, or on a
    /// straight on the side with the room, as far as it takes to pass clear; over to the inside of the next bend when a
    /// car closes from behind; never across a car alongside. Otherwise <paramref name="fromRays"/>, the rays' choice.
    /// </summary>
    private float RaceOffsetTarget(float fromRays, AIPath path)
    {
        float t = fromRays;
        float current = CurrentHorizontalOffset;
        if (Rival is { } rival)
        {
            t = PassingOffset(path, rival) ?? current;
        }
        else if (Defending && additionalHits[0].Collider is null && additionalHits[1].Collider is null)
        {
            int side = BendSide(path, ProgressDistance, BendReach * 2f);
            var target = TargetPoint;
            t = side < 0 ? -MathF.Min(DefendOffset, target.OvertakeZoneLeft) : side > 0 ? MathF.Min(DefendOffset, target.OvertakeZoneRight) : t;
        }

        // A car alongside holds the shift on its side.
        if (additionalHits[0].Collider is not null)
        {
            t = MathF.Max(t, MathF.Min(current, 0f));
        }

        if (additionalHits[1].Collider is not null)
        {
            t = MathF.Min(t, MathF.Max(current, 0f));
        }

        return t;
    }

    // The offset (metres right of the path) that passes `other` clear of its lane: on the inside of the bend that follows
    // it, else on the side the driver is already on, else on the other; none when the line leaves no room either side.
    private float? PassingOffset(AIPath path, RigidBody other)
    {
        float them = Lateral(path, other.Position, out _);
        float need = LaneWidth(other) + PassingClearance;
        float left = them - need, right = them + need;
        double along = ProgressDistance + Vector3.Dot(other.Position - ProgressPoint.Position, ProgressPoint.Direction);

        // The room has to last past the car, or the line squeezes the two together where it reaches the edge.
        float roomLeft = TargetPoint.OvertakeZoneLeft, roomRight = TargetPoint.OvertakeZoneRight;
        for (int k = 0; k <= RoomChecks; k++)
        {
            var p = path.GetRoutePoint(along + k * RoomReach / RoomChecks);
            roomLeft = MathF.Min(roomLeft, p.OvertakeZoneLeft);
            roomRight = MathF.Min(roomRight, p.OvertakeZoneRight);
        }

        bool leftFits = left >= -roomLeft, rightFits = right <= roomRight;
        int bend = BendSide(path, along, BendReach);
        float us = Lateral(path, Transform.Position, out _);
        int preferred = bend != 0 ? bend : us < them ? -1 : 1;
        if (preferred < 0 ? leftFits : rightFits)
        {
            return OffsetAt(preferred < 0 ? left : right);
        }

        if (preferred < 0 ? rightFits : leftFits)
        {
            return OffsetAt(preferred < 0 ? right : left);
        }

        return null;
    }

    // A shift at the car ahead's place as a shift of the steering target, which has its own zones.
    private float OffsetAt(float offset) =>
        Math.Clamp(offset, -TargetPoint.OvertakeZoneLeft, MathF.Max(-TargetPoint.OvertakeZoneLeft, TargetPoint.OvertakeZoneRight));

    // Which way the path turns over `reach` metres from `from`: −1 left, 1 right, 0 near straight.
    private static int BendSide(AIPath path, double from, float reach)
    {
        var a = path.GetRoutePoint(from).Direction;
        var b = path.GetRoutePoint(from + reach).Direction;
        float sin = Vector3.Dot(b, Right(a));
        return MathF.Abs(sin) < MathF.Sin(BendAngle * MathF.PI / 180f) ? 0 : MathF.Sign(sin);
    }

    // Behind, a fan of three rays: a car closing within reach makes the driver defend. The fan catches one already pulled
    // out to pass.
    private void CastRearRays(PhysicsWorld physics)
    {
        var s = Car?.Bounds.Size ?? Vector3.One;
        var origin = Transform.TransformPoint(new Vector3(0f, HitPointHeight, -s.Z * 0.5f - 0.5f));
        float reach = RayLength;
        Defending = false;
        for (int i = -1; i <= 1 && !Defending; i++)
        {
            var back = Transform.TransformDirection(new Vector3(MathF.Sin(i * RearFan * MathF.PI / 180f), 0f, -MathF.Cos(i * RearFan * MathF.PI / 180f)));
            Defending = physics.Raycast(origin, back, out rearHit, reach, AiDetectionMask, QueryTriggers.Collide)
                && rearHit.RigidBody is { } behind
                && Vector3.Dot(behind.Velocity, Transform.Forward) > CurrentSpeed;
        }

        if (!Defending)
        {
            rearHit = default;
        }
    }

    /// <summary>The slip of the car's body, degrees (the velocity's angle from the nose, positive to the right), and the slip its bend explains.</summary>
    public float Slip { get; private set; }

    public float ExplainedSlip { get; private set; }

    // Reads the slip and what the bend a little ahead explains of it: turning left, the body slips to the right of the nose.
    private void ReadSlip(AIPath path, float speed)
    {
        Slip = 0f;
        ExplainedSlip = 0f;
        if (Car is not { RB: { } rb })
        {
            return;
        }

        var local = Transform.InverseTransformDirection(rb.Velocity);
        Slip = local.X == 0f && local.Z == 0f ? 0f : MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);

        // Where the steering now takes effect: the path's curvature there, positive to the left.
        double at = ProgressDistance + speed * 0.2f;
        var p0 = path.GetRoutePoint(at - 4.0).Position;
        var p1 = path.GetRoutePoint(at).Position;
        var p2 = path.GetRoutePoint(at + 4.0).Position;
        float cross = (p1.X - p0.X) * (p2.Z - p0.Z) - (p2.X - p0.X) * (p1.Z - p0.Z);
        float chords = Vector3.Distance(p0, p1) * Vector3.Distance(p1, p2) * Vector3.Distance(p0, p2);
        float curvature = chords <= 1e-6f ? 0f : 2f * cross / chords;
        ExplainedSlip = SlipPerAcceleration * speed * speed * curvature;
    }

    // The body slides: it slips this many degrees more than the bend explains, running faster than a crawl.
    private bool Sliding => CurrentSpeed > CrawlSpeed * 2f && MathF.Abs(Slip - ExplainedSlip) > SlideSlip;

    /// <summary>
    /// The steering that takes back the counter-steer the car's help adds for the slip of its body, as far as the bend
    /// the path takes explains that slip: in a steady bend at speed the help would otherwise steer out of it by most of
    /// the little steering range left at speed, and the car runs wide. Beyond that slip the car slides, and the help stays.
    /// </summary>
    private float HelpAllowance(float speed)
    {
        if (Car is not { } car)
        {
            return 0f;
        }

        var steer = car.Steer;
        float abs = MathF.Abs(Slip);
        if (!(abs > 0.001f && abs < steer.MaxVelocityAngleForHelp && speed > steer.MinSpeedForHelp && car.CurrentGear > 0))
        {
            return 0f;
        }

        float explained = ExplainedSlip;
        float taken = explained >= 0f ? Math.Clamp(Slip, 0f, explained) : Math.Clamp(Slip, explained, 0f);
        float max = steer.MaxSteerAngle;
        float range = (steer.EnableSteerLimit && speed >= 1f ? steer.SteerLimitCurve.Evaluate(speed) : 1f) * max;
        return range <= 0f ? 0f : -Math.Clamp(taken * steer.HelpDriftIntensity, -max, max) / range;
    }
}
