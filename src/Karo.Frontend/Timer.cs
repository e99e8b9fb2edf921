namespace Karo.Frontend;

/// <summary>The first waiting screen: moves on to the scene at build-list position 1.</summary>
public sealed class Timer : WaitingTimer
{
    protected override int NextScene => 1;
}
