namespace Karo.Content.AI;

/// <summary>One round of a pursuit: its number (from 1), how it ended, its length in seconds, and the pursuer that caught the target (none for an escape).</summary>
public readonly record struct PursuitRoundResult(int Round, PursuitOutcome Outcome, float Seconds, VehicleController? CaughtBy);
