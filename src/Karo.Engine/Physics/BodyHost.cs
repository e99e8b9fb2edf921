using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Karo.Engine.Physics;

/// <summary>
/// A Jitter2 body and the colliders whose shapes it carries: either a <see cref="RigidBody"/>'s compound
/// or one static collider. The host frame is the pose of <see cref="Frame"/>; the Jitter2 body sits at the
/// frame's centre of mass (<see cref="CenterOfMass"/>, local to the frame; zero for static hosts).
/// </summary>
internal sealed class BodyHost
{
    public BodyHost(JBody jbody, Transform frame, RigidBody? body)
    {
        JBody = jbody;
        Frame = frame;
        Body = body;
    }

    public JBody JBody { get; }

    public Transform Frame { get; }

    public RigidBody? Body { get; }

    public List<Collider> Colliders { get; } = new();

    public Vector3 CenterOfMass { get; set; }

    /// <summary>The frame's <see cref="Transform.Version"/> after physics last wrote or read it.</summary>
    public uint SyncedVersion { get; set; }

    public bool IsStatic => Body is null;

    /// <summary>Frame pose before the last physics step (world).</summary>
    public Vector3 PreviousPosition { get; private set; }

    public Quaternion PreviousRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Frame pose after the last physics step (world): the simulated pose.</summary>
    public Vector3 StepPosition { get; private set; }

    public Quaternion StepRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The frame's transform shows a blend of the two poses rather than the step pose.</summary>
    public bool ShowsBlend { get; set; }

    /// <summary>The transform was as physics left it when the current draw or restore pass began.</summary>
    public bool Untouched { get; set; }

    public bool IsMoving => PreviousPosition != StepPosition || PreviousRotation != StepRotation;

    /// <summary>Fixed steps in a row the body's wheels stood still on static ground with unchanged input.</summary>
    public int QuietSteps { get; set; }

    /// <summary>A step moved the frame to this pose.</summary>
    public void StepTo(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = StepPosition;
        PreviousRotation = StepRotation;
        StepPosition = position;
        StepRotation = rotation;
    }

    /// <summary>A step left the frame where it was (a sleeping body).</summary>
    public void Hold()
    {
        PreviousPosition = StepPosition;
        PreviousRotation = StepRotation;
    }

    /// <summary>A teleport or a new body: nothing to blend from.</summary>
    public void JumpTo(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = StepPosition = position;
        PreviousRotation = StepRotation = rotation;
        ShowsBlend = false;
    }

    /// <summary>Frame pose from the Jitter2 body pose.</summary>
    public void ReadPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = JBody.Orientation.ToN();
        position = JBody.Position.ToN() - Vector3.Transform(CenterOfMass, rotation);
    }

    /// <summary>Jitter2 body position for a frame pose.</summary>
    public Vector3 BodyPosition(Vector3 framePosition, Quaternion frameRotation) =>
        framePosition + Vector3.Transform(CenterOfMass, frameRotation);
}
