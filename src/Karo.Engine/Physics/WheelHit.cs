using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>A wheel's contact with the ground in the last physics step.</summary>
public struct WheelHit
{
    /// <summary>World contact point, metres.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>Unit direction the tyre rolls in, along the ground (steer applied).</summary>
    public Vector3 ForwardDir;

    /// <summary>Unit direction to the tyre's right, along the ground.</summary>
    public Vector3 SidewaysDir;

    /// <summary>Suspension force pressing the tyre on the ground, newtons: its average over the physics step, so a bump met in one sub-step counts.</summary>
    public float Force;

    /// <summary>Slip ratio, see <see cref="WheelCollider"/>: positive when the tyre spins faster than the ground passes.</summary>
    public float ForwardSlip;

    /// <summary>Slip angle in radians, see <see cref="WheelCollider"/>: positive when the contact slides to the tyre's right.</summary>
    public float SidewaysSlip;

    public Collider? Collider;
}
