namespace Karo.Engine.Physics;

/// <summary>Two colliders, at least one a trigger, found overlapping.</summary>
internal sealed class TriggerPair
{
    public Collider A = null!;
    public Collider B = null!;
    public long Stamp;
}
