using System.Globalization;

namespace Karo.Engine.Rendering;

/// <summary>A named set of drawing costs. The levels are <see cref="All"/>; the index is what settings store.</summary>
public sealed record QualityLevel
{
    public required string Name { get; init; }

    /// <summary>Sun shadow map size in pixels; 0 draws no shadows.</summary>
    public int ShadowResolution { get; init; }

    /// <summary>Metres from the camera that receive sun shadows.</summary>
    public float ShadowDistance { get; init; } = 60f;

    /// <summary>Cap on one particle system's live particles (the smaller of this and its own maximum).</summary>
    public int MaxParticlesPerSystem { get; init; }

    /// <summary>Samples per pixel asked of the GL for the 3-D picture (0 none); it may give fewer (<see cref="AntiAliasingFor"/>).</summary>
    public int Msaa { get; init; }

    /// <summary>
    /// A screen-space filter that softens stair-stepped edges: on its own where <see cref="Msaa"/> is 0, and in
    /// place of multisampling where the GL gives none.
    /// </summary>
    public bool EdgeFilter { get; init; }

    /// <summary>Metres; nothing farther is drawn.</summary>
    public float DrawDistance { get; init; }

    /// <summary>Point and spot lights per camera (at most 8).</summary>
    public int MaxLights { get; init; }

    /// <summary>Glow round lamps, brake lights, flames and the sun: 0 off .. 1 full.</summary>
    public float Bloom { get; init; }

    /// <summary>
    /// Share of a scene's trees, bushes and grass tufts to place, 0..1: content reads it when it builds a scene
    /// (a change of level shows from the next scene on).
    /// </summary>
    public float VegetationDensity { get; init; } = 1f;

    public static IReadOnlyList<QualityLevel> All { get; } =
    [
        new() { Name = "Low", ShadowResolution = 0, ShadowDistance = 0f, MaxParticlesPerSystem = 100, Msaa = 0, EdgeFilter = false, DrawDistance = 250f, MaxLights = 2, Bloom = 0f, VegetationDensity = 0.25f },
        new() { Name = "Medium", ShadowResolution = 1024, ShadowDistance = 40f, MaxParticlesPerSystem = 300, Msaa = 0, EdgeFilter = true, DrawDistance = 500f, MaxLights = 4, Bloom = 0f, VegetationDensity = 0.5f },
        new() { Name = "High", ShadowResolution = 2048, ShadowDistance = 60f, MaxParticlesPerSystem = 1000, Msaa = 4, EdgeFilter = true, DrawDistance = 1000f, MaxLights = 8, Bloom = 1f, VegetationDensity = 0.75f },
        new() { Name = "Ultra", ShadowResolution = 4096, ShadowDistance = 90f, MaxParticlesPerSystem = 5000, Msaa = 8, EdgeFilter = true, DrawDistance = 2000f, MaxLights = 8, Bloom = 1f, VegetationDensity = 1f },
    ];

    /// <summary>The default level index ("High").</summary>
    public const int DefaultIndex = 2;

    /// <summary>
    /// How edges are smoothed with a GL that gives at most <paramref name="maxSamples"/> samples per pixel: the
    /// level's multisampling capped to that, or, where fewer than 2 remain, the edge filter if the level has one.
    /// </summary>
    public (int Samples, bool Filter) AntiAliasingFor(int maxSamples)
    {
        int samples = Math.Min(Msaa, Math.Max(maxSamples, 0));
        return samples >= 2 ? (samples, false) : (0, EdgeFilter);
    }

    /// <summary>What this level sets, one line each, in the player's words (the options page lists them).</summary>
    public IReadOnlyList<string> Describe()
    {
        var c = CultureInfo.InvariantCulture;
        string aa = Msaa >= 2 ? string.Format(c, "{0}× multisampling", Msaa) : EdgeFilter ? "edge filter" : "off";
        string shadows = ShadowResolution > 0 ? string.Format(c, "{0} px, to {1:0} m", ShadowResolution, ShadowDistance) : "off";
        return
        [
            "Anti-aliasing: " + aa,
            "Shadows: " + shadows,
            string.Format(c, "Draw distance: {0:0} m", DrawDistance),
            string.Format(c, "Vegetation: {0:0} %", VegetationDensity * 100f),
            string.Format(c, "Particles: up to {0} per effect", MaxParticlesPerSystem),
            string.Format(c, "Lights: {0} per view", MaxLights),
            "Bloom: " + (Bloom > 0f ? "on" : "off"),
        ];
    }
}
