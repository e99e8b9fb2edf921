namespace Karo.Content.Race;

/// <summary>
/// What a difficulty puts on the grid: the driver tuning files the AI cars take in turn, and the share of their pace
/// (the speed limits each car's data leaves its driver on the circuit) they drive at. Nothing in it looks at the
/// player: the field drives the same however the player does, unless the race's catch-up is on.
/// </summary>
public sealed record DifficultyMix(string Label, IReadOnlyList<string> Drivers, float Pace, string Description)
{
    public static readonly DifficultyMix Easy = new("Easy", ["race-calm", "race-calm", "race-bold"], 0.90f,
        "calm drivers, one in three bold; 90 % of their pace");

    public static readonly DifficultyMix Medium = new("Medium", ["race-calm", "race-bold", "race-wild"], 0.96f,
        "calm, bold and wild drivers in turn; 96 % of their pace");

    public static readonly DifficultyMix Hard = new("Hard", ["race-bold", "race-wild"], 1f,
        "bold and wild drivers in turn; their full pace");

    public static DifficultyMix Of(RaceDifficulty difficulty) => difficulty switch
    {
        RaceDifficulty.Easy => Easy,
        RaceDifficulty.Hard => Hard,
        _ => Medium,
    };
}
