using System.Numerics;
using Karo.Engine;
using Karo.Engine.Mathematics;
using Karo.Engine.Physics;

namespace Karo.Modules.SimpleVehicles;

/// <summary>Moves a prop's body back and forth between two points at <see cref="Speed"/> metres per second.</summary>
public sealed class MoveRB : Behaviour
{
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public float Speed = 10f;
    public bool UseRBMovePosition;
    public Vector3 GlobalStartPosition;
    public Vector3 GlobalEndPosition;
    public Vector3 TargetPosition;
    public RigidBody? RB;

    private bool arrived;

    protected override void OnStart()
    {
        RB = GetComponent<RigidBody>();
        var parent = Transform.Parent;
        GlobalStartPosition = parent?.TransformPoint(StartPosition) ?? StartPosition;
        GlobalEndPosition = parent?.TransformPoint(EndPosition) ?? EndPosition;
        SetPosition(GlobalStartPosition, false);
        TargetPosition = GlobalEndPosition;
    }

    protected override void OnFixedStep()
    {
        var position = RB?.Position ?? Transform.Position;
        // Arrival also counts when the last move was to the target itself: far from the origin the body's
        // position may never come within the tolerance, and the prop would stop at one end for good.
        if (arrived || Vector3.DistanceSquared(position, TargetPosition) < 1e-10f)
        {
            TargetPosition = TargetPosition == GlobalEndPosition ? GlobalStartPosition : GlobalEndPosition;
        }

        var next = Vectors.MoveTowards(position, TargetPosition, Speed * Time.FixedDeltaTime);
        arrived = next == TargetPosition;
        SetPosition(next, UseRBMovePosition);
    }

    private void SetPosition(Vector3 position, bool kinematicMove)
    {
        if (RB is null)
        {
            Transform.Position = position;
        }
        else if (kinematicMove)
        {
            RB.MovePosition(position);
        }
        else
        {
            RB.Position = position;
        }
    }
}
