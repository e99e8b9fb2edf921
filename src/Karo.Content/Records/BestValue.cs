namespace Karo.Content.Records;

/// <summary>
/// A best value (seconds, points: the mode says), when it was set, and an optional trace that goes with it: the times
/// at even distances through a record lap, for a running delta against it.
/// </summary>
public sealed record BestValue(double Value, DateTimeOffset Date, IReadOnlyList<double>? Trace = null);
