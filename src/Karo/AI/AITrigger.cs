using Karo.Engine;

namespace Karo;

/// <summary>A trigger volume for AI drivers; one that enters it uses boost with <see cref="BoostProbability"/>.</summary>
public sealed class AITrigger : Behaviour
{
    /// <summary>The chance, 0..1, that a driver entering the volume uses boost.</summary>
    public float BoostProbability;

    public bool Boost => BoostProbability > 0f;
}
