using Karo.Engine.Audio;

namespace Karo.Content.Vehicles;

/// <summary>
/// The optional "sound" section of a car file: clip names (from the sound library or registered resources)
/// and the tables that pick them. Every field may be left out; the defaults are the library's car sounds.
/// </summary>
public sealed class SoundTuning
{
    public EngineSoundTuning Engine { get; init; } = new();

    /// <summary>Turbo whistle loop, heard when the engine has a turbo.</summary>
    public string? Turbo { get; init; } = SoundNames.TurboWhistle;

    public string? BlowOff { get; init; } = SoundNames.TurboBlowOff;

    /// <summary>Boost loop, heard when the engine has boost.</summary>
    public string? Boost { get; init; } = SoundNames.Boost;

    public string? Wind { get; init; } = SoundNames.Wind;

    public string[] Backfire { get; init; } = [SoundNames.Backfire1, SoundNames.Backfire2, SoundNames.Backfire3];

    /// <summary>Light, medium and heavy suspension thumps.</summary>
    public string[] Suspension { get; init; } = [SoundNames.SuspensionLight, SoundNames.SuspensionMedium, SoundNames.SuspensionHeavy];

    /// <summary>Light, medium and heavy breaking glass.</summary>
    public string[] Glass { get; init; } = [SoundNames.GlassEasy, SoundNames.GlassMedium, SoundNames.GlassHard];

    /// <summary>Rolling and skid loops per ground; the first row also sounds for a ground without a row.</summary>
    public GroundSoundTuning[] Ground { get; init; } =
    [
        new() { Ground = GroundType.Asphalt, Roll = SoundNames.TyreRollAsphalt, Skid = SoundNames.TyreSkid },
        new() { Ground = GroundType.Default, Roll = SoundNames.TyreRollAsphalt, Skid = SoundNames.TyreSkid },
        new() { Ground = GroundType.Ground, Roll = SoundNames.TyreRollGrass, Skid = SoundNames.TyreSlideLoose },
        new() { Ground = GroundType.Dirt, Roll = SoundNames.TyreRollDirt, Skid = SoundNames.TyreSlideLoose },
        new() { Ground = GroundType.Gravel, Roll = SoundNames.TyreRollGravel, Skid = SoundNames.TyreSlideLoose },
        new() { Ground = GroundType.Sand, Roll = SoundNames.TyreRollSand, Skid = SoundNames.TyreSlideLoose },
        new() { Ground = GroundType.Desert, Roll = SoundNames.TyreRollSand, Skid = SoundNames.TyreSlideLoose },
    ];

    /// <summary>Contact speed (m/s) of a full-volume impact, for rows without an upper speed and for the default impact.</summary>
    public float FullImpactSpeed { get; init; } = 14f;

    /// <summary>Impact sound when no row matches.</summary>
    public string? DefaultImpact { get; init; } = SoundNames.ImpactMedium;

    /// <summary>Impact rows, searched in order.</summary>
    public ContactSoundTuning[] Impacts { get; init; } =
    [
        new() { Clip = SoundNames.ImpactSoft, Min = 0f, Max = 4f },
        new() { Clip = SoundNames.ImpactMedium, Min = 4f, Max = 12f },
        new() { Clip = SoundNames.ImpactHard, Min = 12f },
    ];

    /// <summary>Scrape sound when no row matches.</summary>
    public string? DefaultScrape { get; init; } = SoundNames.ScrapeMetal;

    /// <summary>Scrape rows, searched in order.</summary>
    public ContactSoundTuning[] Scrapes { get; init; } =
    [
        new() { Clip = SoundNames.ScrapeSoft, Min = 0f, Max = 6f },
        new() { Clip = SoundNames.ScrapeMetal, Min = 6f },
    ];
}

/// <summary>The engine's loops and one-shots; the pitch range follows the engine's rpm range unless given.</summary>
public sealed class EngineSoundTuning
{
    public string? Low { get; init; } = SoundNames.EngineSmoothLow;

    public string? Medium { get; init; } = SoundNames.EngineSmoothMedium;

    public string? High { get; init; } = SoundNames.EngineSmoothHigh;

    /// <summary>Open-throttle layer, mixed in by the throttle.</summary>
    public string? Load { get; init; } = SoundNames.EngineSmoothLoad;

    public string? Start { get; init; } = SoundNames.EngineStart;

    public string? Stop { get; init; } = SoundNames.EngineStop;

    /// <summary>Pitch at the engine's minimum rpm; left out, the loops play true to the rpm.</summary>
    public float? MinPitch { get; init; }

    /// <summary>Pitch at the engine's maximum rpm; left out, the loops play true to the rpm.</summary>
    public float? MaxPitch { get; init; }
}

/// <summary>One ground's rolling and skid loops.</summary>
public sealed class GroundSoundTuning
{
    public GroundType Ground { get; init; }

    public string? Roll { get; init; }

    public string? Skid { get; init; }
}

/// <summary>One row of an impact or scrape table: the clip for contacts on these layers within this speed band.</summary>
public sealed class ContactSoundTuning
{
    public required string Clip { get; init; }

    /// <summary>Layers of the other object, 0..31; left out or empty, every layer.</summary>
    public int[]? Layers { get; init; }

    /// <summary>Lowest contact speed, m/s (inclusive).</summary>
    public float Min { get; init; }

    /// <summary>Highest contact speed, m/s (exclusive); left out, no upper bound.</summary>
    public float? Max { get; init; }
}
