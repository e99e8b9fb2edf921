namespace Karo;

/// <summary>The drift driver's obstacle ray (metres, seconds).</summary>
public class DriftAIConfig
{
    /// <summary>Ray length, and the distance over which a vehicle ahead slows the driver down.</summary>
    public float ObstacleHitDistance = 15f;

    /// <summary>Height of the ray origin.</summary>
    public float HitPointHeight = 0.5f;

    /// <summary>Seconds between two casts.</summary>
    public float HitDellayTime = 0.5f;
}
