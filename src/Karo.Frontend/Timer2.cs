namespace Karo.Frontend;

/// <summary>The second waiting screen: moves on to the scene at build-list position 2.</summary>
public sealed class Timer2 : WaitingTimer
{
    protected override int NextScene => 2;
}
