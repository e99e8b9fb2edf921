namespace Karo.Content.AI;

/// <summary>How a round of a pursuit ended.</summary>
public enum PursuitOutcome
{
    /// <summary>A pursuer stayed within <see cref="PursuitRound.CatchDistance"/> of the target for <see cref="PursuitRound.CatchSeconds"/>.</summary>
    Caught,

    /// <summary><see cref="PursuitRound.EscapeSeconds"/> passed without a catch.</summary>
    Escaped,
}
