namespace Karo.Frontend;

/// <summary>The first waiting screen: moves on to the scene at build-list position 1.</summary>
public sealed class Timer : WaitingTimer
{
    /// <summary>Build-list position of the scene this screen moves on to.</summary>
    public const int NextSceneIndex = 1;

    protected override int NextScene => NextSceneIndex;
}
