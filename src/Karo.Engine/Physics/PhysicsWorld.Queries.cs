using System.Numerics;

namespace Karo.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The mask of all layers.</summary>
    public const int AllLayers = -1;

    /// <summary>Whether casts hit triggers when a cast does not say. Default true.</summary>
    public bool QueriesHitTriggers
    {
        get => Queries.HitTriggers;
        set => Queries.HitTriggers = value;
    }

    /// <summary>Nearest hit of a ray. <paramref name="direction"/> need not be unit length.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Queries.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>True when a ray hits anything.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Queries.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// All hits of a ray, nearest first, written into <paramref name="results"/>; returns how many were written.
    /// When there are more hits than room, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Queries.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Nearest hit of a sphere of <paramref name="radius"/> swept from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Queries.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>True when a sphere overlaps any collider.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default) =>
        Queries.OverlapSphere(center, radius, null, layerMask, triggers) > 0;

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/> (each once); returns how many were written.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Default)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Queries.OverlapSphere(center, radius, results, layerMask, triggers);
    }
}
