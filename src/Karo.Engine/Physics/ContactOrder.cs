namespace Karo.Engine.Physics;

/// <summary>A contact of Jitter2's buffer by the ids of its two shapes, to walk the buffer in a repeatable order.</summary>
internal readonly record struct ContactOrder(ulong Shape1, ulong Shape2, int Index) : IComparable<ContactOrder>
{
    public int CompareTo(ContactOrder other)
    {
        int c = Shape1.CompareTo(other.Shape1);
        return c != 0 ? c : Shape2.CompareTo(other.Shape2);
    }
}
