using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>
/// What the physics step reports about one contact between two colliders, seen from one side ("this").
/// The runtime reuses the instance: read it inside the hook, do not keep it (copy what you need).
/// </summary>
public sealed class ContactReport
{
    private ContactPoint[] points = new ContactPoint[8];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's body, or none when it is static.</summary>
    public RigidBody? RigidBody { get; private set; }

    /// <summary>The other object: its body's object when it has a body, else the collider's object.</summary>
    public SceneObject SceneObject { get; private set; } = null!;

    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// Velocity of the other side relative to this side at the contact, m/s, taken before the step solved the
    /// contact (so a fresh impact reports its closing speed). Pointing at this side when the two approach.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Total impulse (N·s) the contact gave this side over the whole fixed step, all points and sub-steps.</summary>
    public Vector3 Impulse { get; private set; }

    public int ContactCount { get; private set; }

    /// <summary>The contact points of this step; valid until the hook returns.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => points.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The contact has {ContactCount} points.");
        }

        return points[index];
    }

    /// <summary>Copies the points into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetContacts(Span<ContactPoint> destination)
    {
        int n = Math.Min(destination.Length, ContactCount);
        Contacts[..n].CopyTo(destination);
        return n;
    }

    internal void Set(Collider self, Collider other, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = self;
        Collider = other;
        RigidBody = other.AttachedRigidBody;
        SceneObject = RigidBody?.SceneObject ?? other.SceneObject;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        ContactCount = 0;
    }

    internal void AddPoint(Vector3 point, Vector3 normal)
    {
        if (ContactCount == points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
        }

        points[ContactCount++] = new ContactPoint(point, normal, ThisCollider, Collider);
    }
}
