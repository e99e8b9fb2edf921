using Karo.Content.AI;
using static Karo.Content.Tracks.CircuitLayout.Segment;

namespace Karo.Content.Tracks;

/// <summary>The race circuit's layout: a long main straight, a slow first bend, fast kinks, a chicane, a hairpin and a long back straight.</summary>
public static class RaceCircuit
{
    /// <summary>Width of the tarmac, metres.</summary>
    public const float Width = 12f;

    /// <summary>Run-off between the tarmac's edge and the wall, metres.</summary>
    public const float RunOff = 10f;

    /// <summary>Distance of the start line from the circuit's origin along the main straight, metres.</summary>
    public const float StartLine = 130f;

    /// <summary>Bends of this radius or less have sand in their run-off, wider ones gravel.</summary>
    public const float SandRadius = 50f;

    public static readonly CircuitLayout.Segment[] Segments =
    [
        Straight(700f, "Main straight"),
        Bend(90f, 45f, "Turn 1"),
        Straight(250f),
        Bend(-30f, 200f, "Kink left"),
        Bend(30f, 200f, "Kink right"),
        Straight(200f),
        Bend(25f, 30f, "Chicane"),
        Bend(-50f, 30f, "Chicane"),
        Bend(25f, 30f, "Chicane"),
        Straight(150f),
        Bend(90f, 120f, "Sweeper"),
        Open("South straight"),
        Bend(60f, 80f, "Turn 5"),
        Open("Back straight"),
        Bend(-60f, 60f, "Turn 6"),
        Straight(120f),
        Bend(180f, 22f, "Hairpin"),
        Straight(300f),
        Bend(-30f, 150f, "Final kink"),
        Bend(30f, 150f, "Final kink"),
    ];

    /// <summary>How far inside the tarmac's edges the racing line keeps, metres: half the widest car and room to spare.</summary>
    public const float LineMargin = 1.6f;

    private static readonly Lazy<CircuitLayout> Built = new(() => CircuitLayout.Build(Segments));

    private static readonly Lazy<RacingLine> Racing = new(() => RacingLine.Compute(Layout, Width * 0.5f, LineMargin));

    public static CircuitLayout Layout => Built.Value;

    /// <summary>The circuit's racing line, found once.</summary>
    public static RacingLine Line => Racing.Value;
}
