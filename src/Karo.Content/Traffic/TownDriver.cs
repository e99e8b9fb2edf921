using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo.Content.Traffic;

/// <summary>
/// A driver for town traffic: keeps to its lane's path at the path's speed limits and slows for bends, and looks
/// for anything standing in its lane ahead, along the lane rather than straight ahead so that bends and junctions
/// are seen as the car will drive them. It follows what it finds at a distance it can stop in, waits with the
/// handbrake on while its lane is blocked and drives on once it clears. Stuck, on its side, pushed well off its lane
/// or tangled with what it waits on, the car is put back on its path and repaired. Speeds in m/s, distances in metres, times in seconds.
/// </summary>
/// <remarks>
/// The tuning's race section sets the lane check: <c>obstacleHitDistance</c> how far ahead it looks,
/// <c>hitPointHeight</c> at what height, <c>offsetForMainHitPoints</c> how far beyond the car's half-width it looks
/// to either side of the lane, <c>mainHitDellayTime</c> how often.
/// </remarks>
public sealed class TownDriver : PositioningAIControl
{
    /// <summary>The gap kept to what stands ahead, front to back.</summary>
    public const float StandOff = 3f;

    /// <summary>Deceleration the driver plans its stops with (a calm driver's, well inside the tyres' grip), m/s².</summary>
    public const float Braking = 2.5f;

    /// <summary>Off the lane by more than this, for <see cref="LostTime"/>, the car is put back on its path.</summary>
    public const float LostDistance = 10f;

    public const float LostTime = 3f;

    /// <summary>On its side or roof for this long, the car is put back on its path.</summary>
    public const float UpsetTime = 2f;

    /// <summary>
    /// Waiting this long on a vehicle that touches the car, or that waits on the car in turn, the two are tangled
    /// (after a crash, or nose to nose in a junction): the car is put back on its path, further on where it is free.
    /// </summary>
    public const float TangledTime = 5f;

    /// <summary>Most throttle the driver uses.</summary>
    public const float MaxThrottle = 0.7f;

    // The lane check's spheres stand this far apart along the lane.
    private const float ProbeStep = 2f;

    // Below this speed the foot brake would select reverse on an automatic gearbox: the handbrake holds the car.
    private const float FootBrakeBelow = 2f;

    private readonly Collider[] probeHits = new Collider[8];
    private RaceAIConfig sensing = new();
    private float lastProbe = float.NegativeInfinity;
    private float offLane;
    private float upset;
    private float tangled;

    /// <summary>Metres from the car's front to what blocks its lane at the last look, or infinity when the lane is clear.</summary>
    public float Gap { get; private set; } = float.PositiveInfinity;

    /// <summary>Speed of what blocks the lane along the lane at the last look, m/s (0 for something standing).</summary>
    public float AheadSpeed { get; private set; }

    /// <summary>The vehicle (its AI-detection box) that blocks the lane, if any.</summary>
    public Collider? Blocker { get; private set; }

    /// <summary>The car stands waiting for its lane to clear.</summary>
    public bool Waiting { get; private set; }

    /// <summary>Times the car was put back on its path for being upset, lost or tangled (besides the stuck test's resets).</summary>
    public int Recoveries { get; private set; }

    /// <summary>Seconds after start of the first look ahead: cars given different phases do not all look in the same step.</summary>
    public float ProbePhase;

    protected override void OnStart()
    {
        base.OnStart();
        if (!Enabled)
        {
            return;
        }

        sensing = AIConfigAsset is RaceAIConfigAsset race ? race.RaceAIConfig : new RaceAIConfig();
        lastProbe = Time.GameTime - sensing.MainHitDellayTime + ProbePhase;
        if (Car is { } car)
        {
            car.Gearbox.AutomaticGearBox = true;
        }
    }

    protected override void Drive()
    {
        var path = AIPath!;
        var car = Car;
        if (car is null)
        {
            return;
        }

        float speed = CurrentSpeed;
        var (target, turn) = LookAhead(path, speed);
        ProbeLane(path, car);
        Horizontal = SteerFor(SignedAngleTo(target.Position));
        float wanted = MathF.Min(BendLimit(MathF.Abs(SignedAngleTo(turn.Position)), SpeedLimit), FollowSpeed(Gap, AheadSpeed));

        if (WatchForUpset(car))
        {
            return;
        }

        if (wanted < 0.3f)
        {
            Hold(speed);
            return;
        }

        Waiting = false;
        tangled = 0f;

        // Some throttle held at the wanted speed, none just over it; the brake only when clearly over.
        float error = (wanted - speed) / MathF.Max(wanted, 1f);
        Acceleration = Math.Clamp(error * 6f + 0.2f, 0f, MaxThrottle);
        BrakeReverse = error < -0.1f && speed > FootBrakeBelow ? Math.Clamp(-error * 3f, 0f, 1f) : 0f;
        HandBrake = error < -0.1f && speed <= FootBrakeBelow;
        CheckStuck();
    }

    /// <summary>
    /// The speed at which the car can still stop <see cref="StandOff"/> short of something <paramref name="gap"/>
    /// metres ahead that moves on at <paramref name="aheadSpeed"/>, braking at <see cref="Braking"/>; closer than the
    /// stand-off, less than the other's speed, falling to nothing at no gap.
    /// </summary>
    public static float FollowSpeed(float gap, float aheadSpeed)
    {
        if (!float.IsFinite(gap))
        {
            return float.PositiveInfinity;
        }

        float u = MathF.Max(aheadSpeed, 0f);
        if (gap <= StandOff)
        {
            float share = MathF.Max(gap, 0f) / StandOff;
            return u * share * share;
        }

        return MathF.Sqrt(u * u + 2f * Braking * (gap - StandOff));
    }

    /// <summary>The path's limit straight ahead, falling to the slowest speed as the bend ahead reaches the look angle, and staying there beyond it.</summary>
    public float BendLimit(float angle, float limit)
    {
        float look = LookAngleSppedFactor;
        float share = look <= 0f ? 0f : Math.Clamp(angle / look, 0f, 1f);
        float top = MathF.Min(limit, MaxSpeed);
        return MathF.Max(top + (MathF.Min(MinSpeed, top) - top) * share, 0f);
    }

    // Standing for the lane to clear is not being stuck: no backing up, no reset; but tangled with what it waits on, it is.
    private void Hold(float speed)
    {
        bool stuckTogether = Gap < 0.5f || (Blocker?.Transform.Root.SceneObject.GetComponent<TownDriver>() is { Waiting: true } other
            && other.Blocker?.Transform.Root == Transform.Root);
        tangled = stuckTogether ? tangled + Time.FixedDeltaTime : 0f;
        if (tangled >= TangledTime)
        {
            tangled = 0f;
            Recover();
            return;
        }

        Waiting = true;
        Acceleration = 0f;
        BrakeReverse = speed > FootBrakeBelow ? 1f : 0f;
        HandBrake = speed <= FootBrakeBelow;
        ReverseTimer = 0f;
    }

    // Spheres along the lane ahead of the car's front; the first that meets another vehicle's AI-detection box gives the gap.
    private void ProbeLane(AIPath path, CarController car)
    {
        float now = Time.GameTime;
        if (now - lastProbe < sensing.MainHitDellayTime)
        {
            return;
        }

        lastProbe = now;
        Gap = float.PositiveInfinity;
        AheadSpeed = 0f;
        Blocker = null;
        var size = car.Bounds.Size;
        float radius = size.X * 0.5f + sensing.OffsetForMainHitPoints;
        double front = ProgressDistance + Vector3.Dot(ProgressPoint.Direction, car.Transform.Position - ProgressPoint.Position) + size.Z * 0.5f;
        var nose = car.Transform.TransformPoint(car.Bounds.Center + new Vector3(0f, 0f, size.Z * 0.5f));
        var lift = new Vector3(0f, sensing.HitPointHeight, 0f);
        var physics = Runtime!.Physics;
        var self = Transform.Root;
        for (float d = 0f; d <= sensing.ObstacleHitDistance; d += ProbeStep)
        {
            var point = path.GetRoutePoint(front + d);
            int n = physics.OverlapSphere(point.Position + lift, radius, probeHits, AiDetectionMask, QueryTriggers.Collide);
            for (int i = 0; i < n; i++)
            {
                var hit = probeHits[i];
                if (hit.Transform.Root == self)
                {
                    continue;
                }

                // From the car's front to the nearest point of the other's box, along the lane.
                                var (min, max) = hit.WorldBounds;
                Gap = MathF.Max(Vector3.Dot(Vector3.Clamp(nose, min, max) - nose, point.Direction), 0f);
                AheadSpeed = hit.AttachedRigidBody is { } body ? Vector3.Dot(body.Velocity, point.Direction) : 0f;
                Blocker = hit;
                Array.Clear(probeHits);
                return;
            }
        }

        Array.Clear(probeHits);
    }

    // On its side or roof, or pushed well off its lane, for a while: back on the path, repaired.
    private bool WatchForUpset(CarController car)
    {
        float dt = Time.FixedDeltaTime;
        upset = car.Transform.Up.Y < 0.5f ? upset + dt : 0f;
        var toLane = car.Transform.Position - ProgressPoint.Position;
        offLane = (toLane with { Y = 0f }).Length() > LostDistance ? offLane + dt : 0f;
        if (upset < UpsetTime && offLane < LostTime)
        {
            return false;
        }

        Recover();
        return true;
    }

    private void Recover()
    {
        upset = 0f;
        offLane = 0f;
        Waiting = false;
        Horizontal = 0f;
        Vertical = 0f;
        HandBrake = false;
        Recoveries++;
        RecoverCar();
    }
}
