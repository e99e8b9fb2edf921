namespace Karo.Content.Vehicles;

/// <summary>A tyre curve: grip rises to the extremum, then eases to the asymptote and stays there.</summary>
public sealed class FrictionCurveTuning
{
    public required float ExtremumSlip { get; init; }

    public required float ExtremumValue { get; init; }

    public required float AsymptoteSlip { get; init; }

    public required float AsymptoteValue { get; init; }
}
