using Karo.Engine;

namespace Karo.Content.Vehicles;

/// <summary>
/// The shipped surface records. Stiffness scales the tyre curves: loose surfaces (sand, gravel, desert)
/// hold well under half to two thirds of asphalt's grip,
/// and roll several times harder.
/// </summary>
public static class SurfaceConfigs
{
    /// <summary>Name of the ground detection template made when a scene has none.</summary>
    public const string DefaultGroundDetectionName = "DefaultGroundDetection";

    /// <summary>Fresh records, one per surface type.</summary>
    public static List<GroundConfig> Create() =>
    [
        Config("Asphalt", GroundType.Asphalt, 1.0f, rolling: 0.013f, temperature: true, speed: false),
        Config("Ground", GroundType.Ground, 0.8f, rolling: 0.05f, temperature: false, speed: true),
        Config("Dirt", GroundType.Dirt, 0.7f, rolling: 0.06f, temperature: false, speed: true),
        Config("Gravel", GroundType.Gravel, 0.55f, rolling: 0.08f, temperature: false, speed: true),
        Config("Desert", GroundType.Desert, 0.5f, rolling: 0.12f, temperature: false, speed: true),
        Config("Sand", GroundType.Sand, 0.42f, rolling: 0.15f, temperature: false, speed: true),
    ];

    /// <summary>Adds a ground detection with the shipped records to <paramref name="obj"/>; asphalt is the default.</summary>
    public static GroundDetection AddGroundDetection(SceneObject obj)
    {
        // Filled in while inactive: the records are read when the component is created.
        bool active = obj.ActiveSelf;
        obj.SetActive(false);
        var detection = obj.AddComponent<GroundDetection>();
        detection.DefaultGroundType = GroundType.Asphalt;
        detection.Configs = Create();
        SurfaceParticles.Attach(obj, detection.Configs);
        obj.SetActive(active);
        return detection;
    }

    /// <summary>The template instantiated by the first request for the default surface in a scene without one.</summary>
    public static SceneObject CreateDefaultGroundDetectionTemplate()
    {
        var template = SceneObject.CreateTemplate(DefaultGroundDetectionName);
        AddGroundDetection(template);
        return template;
    }

    private static GroundConfig Config(string caption, GroundType type, float stiffness, float rolling, bool temperature, bool speed) => new()
    {
        Caption = caption,
        GroundType = type,
        WheelStiffness = stiffness,
        RollingResistance = rolling,
        TemperatureDependent = temperature,
        SpeedDependent = speed,
    };
}
