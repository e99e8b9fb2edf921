namespace Karo.Net.Links;

/// <summary>
/// One direction of a virtual link, counted in ticks of 20 ms: a packet takes <see cref="Delay"/> plus a uniform
/// 0..<see cref="Jitter"/> ticks (so packets overtake each other), and is lost with chance <see cref="Loss"/>.
/// </summary>
public readonly record struct LinkConditions(int Delay, int Jitter, double Loss)
{
    public static LinkConditions Perfect => new(0, 0, 0);

    /// <summary>A link of round trip <paramref name="roundTripMs"/> ± <paramref name="jitterMs"/> split evenly over both ways.</summary>
    public static LinkConditions FromRoundTrip(double roundTripMs, double jitterMs, double loss)
    {
        int jitter = (int)Math.Round(jitterMs / 20.0);
        int delay = Math.Max(0, (int)Math.Round(roundTripMs / 2.0 / 20.0) - jitter / 2);
        return new LinkConditions(delay, jitter, loss);
    }
}
