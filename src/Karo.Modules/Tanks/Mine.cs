using Karo.Engine;

namespace Karo.Modules.Tanks;

/// <summary>A mine: a track that runs onto it (its object tagged "Mine") is blown off with this force.</summary>
public sealed class Mine : Behaviour
{
    public const string MineTag = "Mine";

    public float explosionForce = 5000f;
}
