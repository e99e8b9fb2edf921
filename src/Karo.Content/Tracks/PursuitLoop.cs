using static Karo.Content.Tracks.CircuitLayout.Segment;

namespace Karo.Content.Tracks;

/// <summary>The pursuit's road: a loop of about 5.6 km, two long straights and two short ones joined by wide bends, so a chase never runs out of road.</summary>
public static class PursuitLoop
{
    public const float Width = 14f;

    public static readonly CircuitLayout.Segment[] Segments =
    [
        Open("North straight"),
        Bend(90f, 250f),
        Open("East straight"),
        Bend(90f, 250f),
        Straight(1500f, "South straight"),
        Bend(90f, 250f),
        Straight(500f, "West straight"),
        Bend(90f, 250f),
    ];

    private static readonly Lazy<CircuitLayout> Built = new(() => CircuitLayout.Build(Segments));

    public static CircuitLayout Layout => Built.Value;
}
