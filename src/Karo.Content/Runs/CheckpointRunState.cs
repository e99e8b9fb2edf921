namespace Karo.Content.Runs;

/// <summary>Where a checkpoint run stands.</summary>
public enum CheckpointRunState
{
    /// <summary>Waiting for the player's car to drive through the start.</summary>
    Ready,

    /// <summary>The clock runs; the next gate is lit.</summary>
    Running,

    /// <summary>The last run's result is shown; the start is open for another.</summary>
    Finished,
}
