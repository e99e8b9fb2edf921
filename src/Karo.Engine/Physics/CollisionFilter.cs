using Jitter2.Collision;

namespace Karo.Engine.Physics;

/// <summary>
/// Decides, every step and for every pair of overlapping bounding boxes, whether Jitter2 makes a contact:
/// never for triggers (they are queried on their own), not across layers the matrix separates, not between
/// bodies whose joint turned their collision off, not between a static-contacts-only collider and a moving body.
/// </summary>
internal sealed class CollisionFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b)
        {
            return true;
        }

        var ca = a.Collider;
        var cb = b.Collider;
        if (ca.IsTrigger || cb.IsTrigger)
        {
            return false;
        }

        if (!world.LayersCollide(ca.SceneObject.Layer, cb.SceneObject.Layer))
        {
            return false;
        }

        if ((ca.StaticContactsOnly && cb.Host is { IsStatic: false }) || (cb.StaticContactsOnly && ca.Host is { IsStatic: false }))
        {
            return false;
        }

        return !world.IsPairIgnored(ca.Host, cb.Host);
    }
}
