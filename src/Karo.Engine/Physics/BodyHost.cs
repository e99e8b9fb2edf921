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
