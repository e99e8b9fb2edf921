namespace Karo.Content.Modes;

/// <summary>Where the player's round of a pursuit stands.</summary>
public enum PursuitPlayState
{
    /// <summary>Everyone waits for the player to pull away.</summary>
    Ready,

    Running,

    /// <summary>Caught or escaped: the cars stop and the result shows.</summary>
    Over,
}
