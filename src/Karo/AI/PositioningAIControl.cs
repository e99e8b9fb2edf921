using System.Numerics;
using Karo.Engine;
using Karo.Engine.Physics;

namespace Karo;

/// <summary>
/// The base of the drivers that follow an <see cref="Karo.AIPath"/>: finds the car's place on the path at start
/// and moves that progress point forward as the car drives.
/// </summary>
public class PositioningAIControl : BaseAIControl
{
    // The nearest point is searched in steps of this many metres.
    private const float SearchStep = 0.5f;

    // Places tried along the path for a recovered car before it is put down where it stands.
    private const int RecoveryAttempts = 5;

    private readonly Collider[] recoveryHits = new Collider[16];

    /// <summary>The path to follow; the first registered path when none is set.</summary>
    public AIPath? AIPath;

    /// <summary>Speed limit at the progress point, m/s.</summary>
    protected float SpeedLimit;

    /// <summary>
    /// The car's distance along the path, metres; on a looped path it keeps growing past the length. A double: a
    /// float stops taking a 0.1 m step past 2 097 km, about a day of laps, and the driver would circle.
    /// </summary>
    public double ProgressDistance { get; set; }

    public AIPath.RoutePoint ProgressPoint { get; private set; }

    /// <summary>The end of an open path is reached; never on a looped one.</summary>
    public bool Finished => AIPath is { LoopedPath: false } path && ProgressDistance >= path.Length;

    /// <summary>The path's points ahead of the car that a driver steers at and slows for, moving out with speed (m/s).</summary>
    protected (AIPath.RoutePoint Target, AIPath.RoutePoint TurnPrediction) LookAhead(AIPath path, float speed) =>
        (path.GetRoutePoint(ProgressDistance + OffsetToTargetPoint + SpeedFactorToTargetPoint * speed),
         path.GetRoutePoint(ProgressDistance + OffsetTurnPrediction + SpeedFactorToTurnPrediction * speed));

    protected override void OnStart()
    {
        AIPath ??= AIPath.FirstPath is { } first && IsAlive(first) ? first : null;
        if (AIPath is null || !AIPath.IsReady)
        {
            Log.Error("AIPath not found");
            Enabled = false;
            return;
        }

        if (AIConfigAsset is null && AIPath.AIConfigAsset is null)
        {
            Log.Error("AIConfig not found");
            Enabled = false;
            return;
        }

        AIConfigAsset ??= AIPath.AIConfigAsset;
        base.OnStart();
        BaseAIConfig = AIConfigAsset!.AIConfig;
        FindPlaceOnPath();
    }

    /// <summary>
    /// Sets the progress to the nearest half metre of the path to the car: at start, and after the car was moved
    /// elsewhere (a round of a pursuit started again), since the progress otherwise only moves forward.
    /// </summary>
    public void FindPlaceOnPath()
    {
        if (AIPath is not { IsReady: true } path)
        {
            return;
        }

        var position = Transform.Position;
        float best = 0f;
        float bestSq = (path.GetRoutePoint(0f).Position - position).LengthSquared();
        float length = path.Length;
        for (int i = 1; ; i++)
        {
            float d = i * SearchStep;
            float sq = (path.GetRoutePoint(d).Position - position).LengthSquared();
            if (sq < bestSq)
            {
                best = d;
                bestSq = sq;
            }

            if (d >= length)
            {
                break;
            }
        }

        ProgressDistance = best;
        ProgressPoint = path.GetRoutePoint(best);
    }

    /// <summary>At the end of an open path the driver parks for good; before it, the progress moves on and the driver backs up or drives.</summary>
    protected override void OnFixedStep()
    {
        if (Finished)
        {
            Park();
            return;
        }

        AdvanceProgress();
        base.OnFixedStep();
    }

    /// <summary>
    /// A recovered car goes back onto its path at its progress point, 2 m up and facing along it; when another
    /// vehicle stands there, a few car lengths further on.
    /// </summary>
    protected override (Vector3 Position, Quaternion Rotation)? RecoveryPose()
    {
        var path = AIPath!;
        float room = MathF.Max(Car?.Size ?? 0f, 2f) * 0.5f + 1f;
        var self = Car?.SceneObject;
        for (int attempt = 0; attempt < RecoveryAttempts; attempt++)
        {
            var point = path.GetRoutePoint(ProgressDistance + attempt * room * 3f);
            if (point.Direction == Vector3.Zero)
            {
                break;
            }

            int n = Runtime!.Physics.OverlapSphere(point.Position, room, recoveryHits, AiDetectionMask, QueryTriggers.Collide);
            bool taken = false;
            for (int i = 0; i < n && !taken; i++)
            {
                taken = recoveryHits[i].SceneObject.Transform.Root != self?.Transform;
            }

            if (!taken)
            {
                float yaw = MathF.Atan2(point.Direction.X, point.Direction.Z);
                return (point.Position + new Vector3(0f, 2f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            }
        }

        return null;
    }

    /// <summary>Moves the progress point until it lies ahead of the car, then reads the speed limit there.</summary>
    private void AdvanceProgress()
    {
        var path = AIPath!;
        var position = Transform.Position;
        float stepLength = MathF.Max(CurrentSpeed * Time.FixedDeltaTime, SearchStep);
        while (Vector3.Dot(ProgressPoint.Direction, ProgressPoint.Position - position) < 0f)
        {
            ProgressDistance += stepLength;
            ProgressPoint = path.GetRoutePoint(ProgressDistance);
        }

        SpeedLimit = ProgressPoint.SpeedLimit;
    }
}
