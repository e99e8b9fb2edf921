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

    /// <summary>Multisampling (window creation only: 0 or 4).</summary>
    public int Msaa { get; init; }

    /// <summary>Metres; nothing farther is drawn.</summary>
    public float DrawDistance { get; init; }

    /// <summary>Point and spot lights per camera (at most 8).</summary>
    public int MaxLights { get; init; }

    public static IReadOnlyList<QualityLevel> All { get; } =
    [
        new() { Name = "Low", ShadowResolution = 0, MaxParticlesPerSystem = 100, Msaa = 0, DrawDistance = 250f, MaxLights = 2 },
        new() { Name = "Medium", ShadowResolution = 1024, ShadowDistance = 40f, MaxParticlesPerSystem = 300, Msaa = 0, DrawDistance = 500f, MaxLights = 4 },
        new() { Name = "High", ShadowResolution = 2048, ShadowDistance = 60f, MaxParticlesPerSystem = 1000, Msaa = 4, DrawDistance = 1000f, MaxLights = 8 },
        new() { Name = "Ultra", ShadowResolution = 4096, ShadowDistance = 90f, MaxParticlesPerSystem = 5000, Msaa = 4, DrawDistance = 2000f, MaxLights = 8 },
    ];

    /// <summary>The default level index ("High").</summary>
    public const int DefaultIndex = 2;
}
