namespace Karo.Content.Modes;

/// <summary>The player's side of a pursuit.</summary>
public enum PursuitSide
{
    /// <summary>The player pursues: catch the car that flees.</summary>
    Chase,

    /// <summary>The player flees: get away from the pursuers.</summary>
    Escape,
}
