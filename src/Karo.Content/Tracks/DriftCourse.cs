using static Karo.Content.Tracks.CircuitLayout.Segment;

namespace Karo.Content.Tracks;

/// <summary>A twisty loop of about 500 m for the drift driver: tight bends of 20 to 35 m radius joined by short straights.</summary>
public static class DriftCourse
{
    public const float Width = 16f;

    public static readonly CircuitLayout.Segment[] Segments =
    [
        Straight(60f, "Start straight"),
        Bend(90f, 30f),
        Open(),
        Bend(-60f, 25f),
        Straight(30f),
        Bend(150f, 20f, "Hairpin"),
        Open(),
        Bend(90f, 35f),
        Straight(40f),
        Bend(-30f, 30f),
        Bend(120f, 28f),
    ];

    private static readonly Lazy<CircuitLayout> Built = new(() => CircuitLayout.Build(Segments));

    public static CircuitLayout Layout => Built.Value;
}
