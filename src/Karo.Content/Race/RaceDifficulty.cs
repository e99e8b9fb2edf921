namespace Karo.Content.Race;

/// <summary>How hard the field is: a mix of the driver tunings and a share of their pace (see <see cref="DifficultyMix"/>).</summary>
public enum RaceDifficulty
{
    Easy,
    Medium,
    Hard,
}
