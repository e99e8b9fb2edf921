namespace Karo.Engine.Replay;

/// <summary>A car of the recorded scene: its object's name, its data file (relative to the data folder) and a hash of that file's bytes.</summary>
public sealed record ReplayCar(string Name, string? File, string? TuningHash);
