namespace Karo.Content.Modes;

/// <summary>Where a drift run stands.</summary>
public enum DriftRunState
{
    /// <summary>Waiting for the car to pull away; the clock has not started.</summary>
    Ready,

    Running,

    /// <summary>The time is up: the score is final.</summary>
    Over,
}
