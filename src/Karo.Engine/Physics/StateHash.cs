using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// FNV-1a over the exact bits of simulation states: two runs that agree to the last bit give the same value,
/// so a replay or a second process can be checked against the first with one number.
/// </summary>
public struct StateHash
{
    private ulong value;

    public StateHash() => value = 14695981039346656037UL;

    public readonly ulong Value => value;

    public void Add(float f) => value = (value ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;

    public void Add(int i) => value = (value ^ (uint)i) * 1099511628211UL;

    public void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    /// <summary>Position, rotation, velocity and angular velocity of a body.</summary>
    public void Add(RigidBody body)
    {
        Add(body.Position);
        Add(body.Rotation);
        Add(body.Velocity);
        Add(body.AngularVelocity);
    }

    public override readonly string ToString() => value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}
