namespace Karo;

/// <summary>Tuning every AI driver shares. Speeds in m/s, distances in metres, angles in degrees, times in seconds.</summary>
public class BaseAIConfig
{
    /// <summary>Highest target speed.</summary>
    public float MaxSpeed = 80f;

    /// <summary>Lowest target speed.</summary>
    public float MinSpeed = 6f;

    /// <summary>Gain from the angle to the target point to the steering value.</summary>
    public float SetSteerAngleMultiplayer = 2f;

    /// <summary>Distance along the path from the progress point to the steering target.</summary>
    public float OffsetToTargetPoint = 5f;

    /// <summary>Extra look-ahead to the steering target per m/s of speed (seconds).</summary>
    public float SpeedFactorToTargetPoint = 0.5f;

    /// <summary>Distance along the path from the progress point to the turn prediction point.</summary>
    public float OffsetTurnPrediction = 11f;

    /// <summary>Extra look-ahead to the turn prediction point per m/s of speed (seconds).</summary>
    public float SpeedFactorToTurnPrediction = 0.6f;

    /// <summary>Bearing of the turn prediction point at which the target speed drops to <see cref="MinSpeed"/>.</summary>
    public float LookAngleSppedFactor = 30f;

    /// <summary>Seconds a car must be stuck before it backs up.</summary>
    public float ReverseWaitTime = 2f;

    /// <summary>Seconds of backing up.</summary>
    public float ReverseTime = 2f;

    /// <summary>Stuck again within this many seconds after backing up, the car is reset instead.</summary>
    public float BetweenReverseTimeForReset = 6f;
}
