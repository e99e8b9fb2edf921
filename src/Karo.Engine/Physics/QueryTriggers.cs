namespace Karo.Engine.Physics;

/// <summary>Whether a cast or overlap query sees trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="PhysicsWorld.QueriesHitTriggers"/> says.</summary>
    Default = 0,
    Ignore = 1,
    Collide = 2,
}
