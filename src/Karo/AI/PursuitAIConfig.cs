namespace Karo;

/// <summary>How a pursuer notices its target (metres, seconds).</summary>
public class PursuitAIConfig
{
    /// <summary>Layers the sight ray can hit (0, 8, 10, 11, 12, 13, 15 and 17).</summary>
    public int ObstacleHitMask = 179457;

    /// <summary>Height of the sight ray's origin above the car's position.</summary>
    public float HitPointHeight = 0.5f;

    /// <summary>Length of the sight ray.</summary>
    public float VisibilityArea = 150f;

    /// <summary>Within this distance the target is noticed without a ray.</summary>
    public float VisibilityAreaIgnoreObstacle = 30f;

    /// <summary>Seconds between two sight rays.</summary>
    public float HitDellayTime = 5f;
}
