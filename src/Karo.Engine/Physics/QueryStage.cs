using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Karo.Engine.Physics;

/// <summary>
/// Casts and overlap tests against a world's tree. The filter of the cast under way (layers, triggers, a host
/// to skip, a lightest ground) lives here and is read by delegates made once, so a cast allocates nothing.
/// </summary>
internal sealed class QueryStage
{
    private readonly World world;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.RayCastFilterPost rayCollect;
    private readonly DynamicTree.RayCastFilterPost rayKeepNearest;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private readonly SphereShape probeSphere;
    private readonly CapsuleShape probeCapsule;
    private readonly List<IDynamicTreeProxy> candidates = new();
    private int queryMask;
    private bool queryTriggers;
    private BodyHost? queryExclude;
    private float queryMinGroundMass;
    private RaycastHit[]? collectBuffer;
    private int collectCount;
    private JVector collectOrigin;
    private JVector collectDirection;
    private IDynamicTreeProxy? nearest;
    private JVector nearestNormal;
    private float nearestLambda;

    public QueryStage(World world)
    {
        this.world = world;
        rayPre = Accept;
        rayPost = static r => r.Lambda > 0f;
        rayCollect = CollectRayHit;
        rayKeepNearest = KeepNearest;
        sweepPre = Accept;
        sweepPost = static r => r.Lambda > 0f;
        probeSphere = new SphereShape(1f);
        probeCapsule = new CapsuleShape(0.5f, 1f);
    }

    /// <summary>Whether casts hit triggers when a cast does not say.</summary>
    public bool HitTriggers { get; set; } = true;

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        Begin(layerMask, triggers, null);
        return RaycastCore(origin, direction, maxDistance, out hit);
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0 || !Normalize(ref direction) || !JitterConversions.IsFinite(origin))
        {
            return 0;
        }

        Begin(layerMask, triggers, null);
        collectBuffer = results;
        collectCount = 0;
        collectOrigin = origin.ToJ();
        collectDirection = direction.ToJ();
        world.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), ClampDistance(maxDistance), rayPre, rayCollect, out _, out _, out _);
        collectBuffer = null;
        return collectCount;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!(radius > 0f) || !Normalize(ref direction) || !JitterConversions.IsFinite(origin))
        {
            return false;
        }

        Begin(layerMask, triggers, null);
        var o = origin.ToJ();
        var d = direction.ToJ();
        if (!world.DynamicTree.SweepCastSphere(radius, o, d, ClampDistance(maxDistance), sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
        {
            return false;
        }

        return FillSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>Colliders overlapping a sphere, each once, into <paramref name="results"/>; with no buffer, 1 at the first.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[]? results, int layerMask, QueryTriggers triggers)
    {
        if (!(radius > 0f) || !JitterConversions.IsFinite(center))
        {
            return 0;
        }

        Begin(layerMask, triggers, null);
        probeSphere.Radius = radius;
        var c = center.ToJ();
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        int count = 0;
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body)
            {
                continue;
            }

            var collider = ((IColliderShape)proxy).Collider;
            if (results is not null && Array.IndexOf(results, collider, 0, count) >= 0)
            {
                continue;
            }

            if (!NarrowPhase.Overlap(probeSphere, shape, identity, body.Orientation, c, body.Position))
            {
                continue;
            }

            if (results is null)
            {
                return 1;
            }

            results[count++] = collider;
            if (count == results.Length)
            {
                break;
            }
        }

        return count;
    }

    /// <summary>A wheel's ray: skips its own body and moving bodies lighter than <paramref name="minGroundMass"/>.</summary>
    public bool RaycastGround(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, BodyHost self, float minGroundMass, out RaycastHit hit)
    {
        Begin(layerMask, QueryTriggers.Ignore, self);
        queryMinGroundMass = minGroundMass;
        return RaycastCore(origin, direction, maxDistance, out hit, equalByShape: true);
    }

    /// <summary>
    /// Whether hit <paramref name="a"/> at <paramref name="lambdaA"/> goes before <paramref name="b"/> at
    /// <paramref name="lambdaB"/>: the nearer, and of two as near the lower shape id. The library keeps the first of two
    /// equal hits in the order it walks its tree, and that order differs from process to process, so a wheel on the
    /// seam of two flush colliders stood on either one.
    /// </summary>
    public static bool IsBefore(float lambdaA, IDynamicTreeProxy a, float lambdaB, IDynamicTreeProxy? b) =>
        lambdaA < lambdaB || (lambdaA == lambdaB && b is RigidBodyShape sb && a is RigidBodyShape sa && sa.ShapeId < sb.ShapeId);

    // Sees every hit and keeps the first by IsBefore; refuses them all, so the library walks the whole ray.
    private bool KeepNearest(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is { } hitProxy && IsBefore(r.Lambda, hitProxy, nearestLambda, nearest))
        {
            nearest = hitProxy;
            nearestNormal = r.Normal;
            nearestLambda = r.Lambda;
        }

        return false;
    }

    // Moving and lighter than a wheel may stand on.
    public static bool IsTooLightGround(Collider c, float minGroundMass) =>
        minGroundMass > 0f && c.Host is { IsStatic: false } h
        && h.JBody.MotionType == Jitter2.Dynamics.MotionType.Dynamic && h.JBody.Mass < minGroundMass;

    /// <summary>A capsule sweep (axis along world Y) that skips one host: used by the character mover.</summary>
    public bool CapsuleCastExcluding(Vector3 center, float radius, float halfLength, Vector3 direction, float maxDistance,
        int layerMask, BodyHost? exclude, out RaycastHit hit)
    {
        hit = default;
        if (!Normalize(ref direction))
        {
            return false;
        }

        Begin(layerMask, QueryTriggers.Ignore, exclude);
        var ori = JQuaternion.Identity;
        if (!world.DynamicTree.SweepCastCapsule(radius, halfLength, ori, center.ToJ(), direction.ToJ(), maxDistance, sweepPre, sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda))
        {
            return false;
        }

        return FillSweepHit(proxy, pointB, normal, lambda, out hit);
    }

    /// <summary>
    /// Pushes an upright capsule out of the solid colliders it overlaps (skipping one host), leaving
    /// <paramref name="gap"/> metres to each: at most <paramref name="maxPasses"/> passes over the overlaps
    /// found around it, fewer once a pass moves nothing. Returns the capsule's new centre.
    /// Triangles push only along their face normal, so a walker sunk into a mesh or terrain comes up, never
    /// out through a neighbouring edge.
    /// </summary>
    public Vector3 DepenetrateCapsule(Vector3 center, float radius, float halfLength, float gap, int layerMask, BodyHost? exclude, int maxPasses)
    {
        if (!(radius > 0f) || !JitterConversions.IsFinite(center))
        {
            return center;
        }

        Begin(layerMask, QueryTriggers.Ignore, exclude);
        probeCapsule.Radius = radius;
        probeCapsule.Length = 2f * MathF.Max(0f, halfLength);
        var identity = JQuaternion.Identity;
        var extent = new JVector(radius, radius + halfLength, radius);
        for (int pass = 0; pass < maxPasses; pass++)
        {
            var c = center.ToJ();
            candidates.Clear();
            world.DynamicTree.Query(candidates, new JBoundingBox(c - extent, c + extent));
            bool moved = false;
            foreach (var proxy in candidates)
            {
                if (!Accept(proxy) || proxy is not RigidBodyShape shape || shape.RigidBody is not { } body)
                {
                    continue;
                }

                c = center.ToJ();
                if (!NarrowPhase.MprEpa(probeCapsule, shape, identity, body.Orientation, c, body.Position,
                        out _, out _, out var normal, out float depth, 0.01f) || !(depth > 1e-4f))
                {
                    continue;
                }

                // The normal separates the other shape from the capsule, so the capsule goes the other way.
                var push = -normal.ToN();
                if (shape is ColliderTriangle tri)
                {
                    tri.GetWorldVertices(out var a, out var b, out var cc);
                    var face = Vector3.Cross((b - a).ToN(), (cc - a).ToN());
                    if (!(face.LengthSquared() > 1e-12f))
                    {
                        continue;
                    }

                    push = Vector3.Normalize(face);
                    var lowest = center - push * radius - Vector3.UnitY * (MathF.Sign(push.Y) * halfLength);
                    depth = Vector3.Dot(a.ToN() - lowest, push);
                    if (!(depth > 0f))
                    {
                        continue;
                    }
                }

                center += push * (depth + gap);
                moved = true;
            }

            if (!moved)
            {
                break;
            }
        }

        candidates.Clear();
        return center;
    }

    /// <summary>Sets the filter that <see cref="Accept"/> applies until the next query begins.</summary>
    public void Begin(int layerMask, QueryTriggers triggers, BodyHost? exclude)
    {
        queryMask = layerMask;
        queryTriggers = triggers switch
        {
            QueryTriggers.Ignore => false,
            QueryTriggers.Collide => true,
            _ => HitTriggers,
        };
        queryExclude = exclude;
        queryMinGroundMass = 0f;
    }

    public bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs)
        {
            return false;
        }

        var c = cs.Collider;
        if (c.IsTrigger && !queryTriggers)
        {
            return false;
        }

        if (queryExclude is not null && c.Host == queryExclude)
        {
            return false;
        }

        if (IsTooLightGround(c, queryMinGroundMass))
        {
            return false;
        }

        return (queryMask & (1 << c.SceneObject.Layer)) != 0;
    }

    private bool RaycastCore(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool equalByShape = false)
    {
        hit = default;
        if (!Normalize(ref direction) || !JitterConversions.IsFinite(origin))
        {
            return false;
        }

        var o = origin.ToJ();
        var d = direction.ToJ();
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (equalByShape)
        {
            nearest = null;
            nearestLambda = float.PositiveInfinity;
            world.DynamicTree.RayCast(o, d, ClampDistance(maxDistance), rayPre, rayKeepNearest, out _, out _, out _);
            (proxy, normal, lambda) = (nearest, nearestNormal, nearestLambda);
            nearest = null;
        }
        else if (!world.DynamicTree.RayCast(o, d, ClampDistance(maxDistance), rayPre, rayPost, out proxy, out normal, out lambda))
        {
            return false;
        }

        if (proxy is not IColliderShape cs)
        {
            return false;
        }

        hit.Collider = cs.Collider;
        hit.Distance = lambda;
        hit.Point = origin + direction * lambda;
        hit.Normal = Vector3.Normalize(normal.ToN());
        return true;
    }

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda <= 0f || r.Entity is not IColliderShape cs || collectBuffer is null)
        {
            return false;
        }

        var hit = new RaycastHit
        {
            Collider = cs.Collider,
            Distance = r.Lambda,
            Point = (collectOrigin + collectDirection * r.Lambda).ToN(),
            Normal = Vector3.Normalize(r.Normal.ToN()),
        };

        // Keep the nearest hits, sorted, in the caller's buffer.
        var buf = collectBuffer;
        int n = collectCount;
        if (n == buf.Length)
        {
            if (hit.Distance >= buf[n - 1].Distance)
            {
                return false;
            }

            n--;
        }

        int i = n;
        while (i > 0 && buf[i - 1].Distance > hit.Distance)
        {
            buf[i] = buf[i - 1];
            i--;
        }

        buf[i] = hit;
        collectCount = n + 1;

        // Rejecting every hit makes the tree report all of them.
        return false;
    }

    private static bool FillSweepHit(IDynamicTreeProxy? proxy, JVector pointB, JVector normal, float lambda, out RaycastHit hit)
    {
        hit = default;
        if (proxy is not IColliderShape cs)
        {
            return false;
        }

        hit.Collider = cs.Collider;
        hit.Distance = lambda;
        hit.Point = pointB.ToN();

        // Jitter2's sweep normal points from the query shape into the hit; the surface normal is its opposite.
        var n = -normal.ToN();
        hit.Normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.Zero;
        return true;
    }

    private static float ClampDistance(float d) => float.IsFinite(d) ? MathF.Max(0f, d) : 1e7f;

    private static bool Normalize(ref Vector3 v)
    {
        float len = v.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            return false;
        }

        v /= len;
        return true;
    }
}
