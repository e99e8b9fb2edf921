namespace Karo.Frontend;

/// <summary>The second waiting screen: moves on to the scene at build-list position 2.</summary>
public sealed class Timer2 : WaitingTimer
{
    /// <summary>Build-list position of the scene this screen moves on to.</summary>
    public const int NextSceneIndex = 2;

    protected override int NextScene => NextSceneIndex;
}
