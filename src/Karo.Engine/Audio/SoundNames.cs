/*
 * Gives code and content one spelling for each clip name. A name does more than label:
 * SoundLibrary.Build uses it as the dictionary key and as the seed of the clip's Synth, and
 * RegisterIn publishes the clip under it. Renaming a clip therefore changes its noise as well as
 * breaking content that uses the old text. The footstep entries are prefixes that need a number
 * added before they name a clip.
 */
namespace Karo.Engine.Audio;

/// <summary>Names of the clips of the <see cref="SoundLibrary"/>, as content refers to them. Loops end in a seamless join.</summary>
public static class SoundNames
{
    /// <summary>
    /// Lookup in the library is ordinal, so case and hyphens must match exactly; the indexer throws
    /// on an unknown name, while TryGet returns false.
    /// </summary>
    public const string EngineLow = "engine-low";
    public const string EngineMedium = "engine-medium";
    public const string EngineHigh = "engine-high";
    public const string EngineStart = "engine-start";

    // Car engine loops by voice (small four, straight six, deep eight) and band, all made at SoundLibrary.EngineLoopRpm;
    // the "-load" loops are the open-throttle layer.
    public const string EngineSmallLow = "engine-small-low";
    public const string EngineSmallMedium = "engine-small-medium";
    public const string EngineSmallHigh = "engine-small-high";
    public const string EngineSmallLoad = "engine-small-load";
    public const string EngineSmoothLow = "engine-smooth-low";
    public const string EngineSmoothMedium = "engine-smooth-medium";
    public const string EngineSmoothHigh = "engine-smooth-high";
    public const string EngineSmoothLoad = "engine-smooth-load";
    public const string EngineDeepLow = "engine-deep-low";
    public const string EngineDeepMedium = "engine-deep-medium";
    public const string EngineDeepHigh = "engine-deep-high";
    public const string EngineDeepLoad = "engine-deep-load";
    public const string EngineStop = "engine-stop";
    public const string TurboWhistle = "turbo-whistle";
    public const string TurboBlowOff = "turbo-blow-off";
    public const string Boost = "boost";
    /// <summary>
    /// The number is already part of these names, so nothing is appended, unlike the footstep
    /// prefixes.
    /// </summary>
    public const string Backfire1 = "backfire-1";
    public const string Backfire2 = "backfire-2";
    public const string Backfire3 = "backfire-3";
    public const string Wind = "wind";
    public const string TyreRollAsphalt = "tyre-roll-asphalt";
    public const string TyreRollSand = "tyre-roll-sand";
    public const string TyreRollGravel = "tyre-roll-gravel";
    public const string TyreRollDirt = "tyre-roll-dirt";
    public const string TyreRollGrass = "tyre-roll-grass";
    public const string TyreSkid = "tyre-skid";
    public const string TyreSlideLoose = "tyre-slide-loose";
    public const string SuspensionLight = "suspension-light";
    public const string SuspensionMedium = "suspension-medium";
    public const string SuspensionHeavy = "suspension-heavy";
    public const string ImpactSoft = "impact-soft";
    public const string ImpactMedium = "impact-medium";
    public const string ImpactHard = "impact-hard";
    public const string ScrapeMetal = "scrape-metal";
    public const string ScrapeSoft = "scrape-soft";
    public const string GlassEasy = "glass-easy";
    public const string GlassMedium = "glass-medium";
    public const string GlassHard = "glass-hard";
    public const string TrackClank = "track-clank";
    public const string TankEngine = "tank-engine";
    public const string GunShot = "gun-shot";
    /// <summary>
    /// The trailing hyphen belongs to the prefix: AddWorld appends 1 to FootstepVariants, so
    /// variant 2 is "footstep-concrete-2". A caller picking a variant must start at 1 and include
    /// the upper bound.
    /// </summary>
    public const string FootstepConcrete = "footstep-concrete-";
    public const string FootstepGrass = "footstep-grass-";
    public const string FootstepGravel = "footstep-gravel-";
    public const string FootstepMetal = "footstep-metal-";
    public const string Jump = "jump";
    /// <summary>
    /// Built by the same method as the footsteps but with a single version, so this is a complete
    /// name.
    /// </summary>
    public const string Land = "land";
    /// <summary>
    /// The beep is 880 Hz for 0.2 s; the go signal is an octave higher, 1760 Hz, and three times as
    /// long.
    /// </summary>
    public const string CountdownBeep = "countdown-beep";
    public const string CountdownGo = "countdown-go";
    /// <summary>
    /// Loops every eight seconds, and is the one clip from AddWorld flagged as a loop.
    /// </summary>
    public const string MenuMusic = "menu-music";

    /// <summary>Variants per footstep surface: the surface prefix plus 1..this.</summary>
    public const int FootstepVariants = 3;
}
