namespace Karo.Tests.AI;

/// <summary>Tests that create paths share the process-wide path list, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class AIPathCollection
{
    public const string Name = "AI paths";
}
