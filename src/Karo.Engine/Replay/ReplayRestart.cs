using Karo.Engine.Mathematics;

namespace Karo.Engine.Replay;

/// <summary>The scene loaded again at the end of <see cref="Frame"/>, with the random state just before it was built.</summary>
public sealed record ReplayRestart(int Frame, int Step, RuntimeRandomState Random);
