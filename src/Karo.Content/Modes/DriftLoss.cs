namespace Karo.Content.Modes;

/// <summary>Why a drift combo was lost.</summary>
public enum DriftLoss
{
    /// <summary>The car hit a wall or another car.</summary>
    Hit,

    /// <summary>The car spun: its slide went past <see cref="DriftScore.SpinAngle"/>.</summary>
    Spin,
}
