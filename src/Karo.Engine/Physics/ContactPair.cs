using System.Numerics;

namespace Karo.Engine.Physics;

/// <summary>The contact state of two colliders, gathered from all Jitter2 shape pairs between them.</summary>
internal sealed class ContactPair
{
    private Vector3[] points = new Vector3[8];
    private Vector3[] normals = new Vector3[8];

    public Collider A = null!;
    public Collider B = null!;
    public long Key;
    public long Stamp;
    public bool Began;

    /// <summary>Impulse given to A over the step (N·s).</summary>
    public Vector3 ImpulseOnA;

    /// <summary>Velocity of B relative to A at the mean point, before the solve.</summary>
    public Vector3 RelativeVelocityOfB;

    public int Count;

    public ReadOnlySpan<Vector3> Points => points.AsSpan(0, Count);

    /// <summary>Normals pointing from B toward A.</summary>
    public ReadOnlySpan<Vector3> Normals => normals.AsSpan(0, Count);

    public void Reset(long stamp)
    {
        Stamp = stamp;
        Count = 0;
        ImpulseOnA = Vector3.Zero;
        RelativeVelocityOfB = Vector3.Zero;
    }

    public void Add(Vector3 point, Vector3 normalTowardA)
    {
        if (Count == points.Length)
        {
            Array.Resize(ref points, Count * 2);
            Array.Resize(ref normals, Count * 2);
        }

        points[Count] = point;
        normals[Count] = normalTowardA;
        Count++;
    }
}
