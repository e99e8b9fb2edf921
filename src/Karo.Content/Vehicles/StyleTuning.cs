namespace Karo.Content.Vehicles;

/// <summary>The optional "style" section of a car file: how the car looks. Every field may be left out.</summary>
public sealed class StyleTuning
{
    /// <summary>"sedan", "hatchback" or "coupe"; sedan when left out.</summary>
    public string? Shape { get; init; }

    /// <summary>Body colour, "#RRGGBB".</summary>
    public string? Paint { get; init; }

    /// <summary>Colour of bumpers, grille and mirrors, "#RRGGBB".</summary>
    public string? Trim { get; init; }

    /// <summary>A rear wing on the boot lid.</summary>
    public bool? Spoiler { get; init; }
}
