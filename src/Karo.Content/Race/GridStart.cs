namespace Karo.Content.Race;

/// <summary>Where the player's car starts on the grid.</summary>
public enum GridStart
{
    /// <summary>Behind the whole field: every car is to be passed.</summary>
    Back,

    /// <summary>A slot drawn from the run's seed.</summary>
    Random,

    /// <summary>The front of the grid.</summary>
    Pole,
}
