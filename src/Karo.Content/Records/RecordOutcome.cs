namespace Karo.Content.Records;

/// <summary>What a submitted value did: whether it set a new best, the best now held, and the one it beat (none for a first).</summary>
public readonly record struct RecordOutcome(bool IsNew, BestValue Best, BestValue? Previous);
