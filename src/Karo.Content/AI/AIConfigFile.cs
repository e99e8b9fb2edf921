namespace Karo.Content.AI;

/// <summary>
/// A driver tuning file, <c>data/ai/&lt;name&gt;.json</c>: the shared section and at most one driver section,
/// which picks the kind of tuning asset. Fields left out keep their defaults.
/// </summary>
public sealed class AIConfigFile
{
    public BaseAIConfig Base { get; init; } = new();

    public RaceAIConfig? Race { get; init; }

    public DriftAIConfig? Drift { get; init; }

    public PursuitAIConfig? Pursuit { get; init; }
}
