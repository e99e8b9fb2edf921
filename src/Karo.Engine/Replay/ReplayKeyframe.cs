namespace Karo.Engine.Replay;

/// <summary>Every body of the scene after <see cref="Step"/> fixed steps, and their state hash.</summary>
public sealed record ReplayKeyframe(int Step, ulong Hash, BodyState[] Bodies);
