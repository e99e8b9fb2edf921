namespace Karo;

/// <summary>The race driver's tuning: how it reacts to traffic and where its rays go (metres, seconds).</summary>
public class RaceAIConfig
{
    /// <summary>0..1: how little the driver slows down for a vehicle ahead.</summary>
    public float Aggressiveness = 0.5f;

    /// <summary>Length of the side forward rays; the centre ray is half as long.</summary>
    public float ObstacleHitDistance = 15f;

    /// <summary>Height of the ray origins in the car's local space.</summary>
    public float HitPointHeight = 0.5f;

    /// <summary>Speed of the sideways shift of the target point.</summary>
    public float ChangeHorizontalOffsetSpeed = 3f;

    /// <summary>How far outside the car's half-width the two front side rays start.</summary>
    public float OffsetForMainHitPoints = 0.7f;

    /// <summary>How much the two front side rays lean inward.</summary>
    public float OffsetForMainHitDirections = 0.8f;

    /// <summary>How far outside the car's half-width the two rear side rays start.</summary>
    public float OffsetForAdditionalHitPoints = 1.2f;

    /// <summary>Seconds between two casts of the front rays.</summary>
    public float MainHitDellayTime = 0.4f;

    /// <summary>Seconds between two casts of the rear side rays.</summary>
    public float AdditionalHitDellayTime = 0.6f;
}
