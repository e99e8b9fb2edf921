using Karo.Engine;

namespace Karo;

/// <summary>
/// Templates the game instantiates at run time. Each is loaded by name from the runtime's resources on
/// its first read; a name that is not a registered template is logged once and reads as none.
/// The templates are scene objects until their component types exist.
/// </summary>
public sealed class ResourcesSettings : Asset
{
    private readonly TemplateReference playerController = new("ResourcesSettings." + nameof(PlayerControllerTemplate));
    private readonly TemplateReference playerControllerForMobile = new("ResourcesSettings." + nameof(PlayerControllerTemplate_ForMobile));
    private readonly TemplateReference orbMainCamera = new("ResourcesSettings." + nameof(OrbMainCamera));
    private readonly TemplateReference defaultGroundDetection = new("ResourcesSettings." + nameof(DefaultGroundDetection));

    /// <summary>The player rig (input, camera, HUD) on console and PC.</summary>
    public SceneObject? PlayerControllerTemplate
    {
        get => playerController.Get();
        set => playerController.Set(value);
    }

    /// <summary>The player rig on a mobile platform; it also carries the touch controls.</summary>
    public SceneObject? PlayerControllerTemplate_ForMobile
    {
        get => playerControllerForMobile.Get();
        set => playerControllerForMobile.Set(value);
    }

    /// <summary>The camera instantiated when a scene has no main camera.</summary>
    public SceneObject? OrbMainCamera
    {
        get => orbMainCamera.Get();
        set => orbMainCamera.Set(value);
    }

    /// <summary>The ground detection instantiated when a scene has none.</summary>
    public SceneObject? DefaultGroundDetection
    {
        get => defaultGroundDetection.Get();
        set => defaultGroundDetection.Set(value);
    }

    /// <summary>The player rig for this platform: the mobile one when <see cref="GameSettings.IsMobilePlatform"/>.</summary>
    public SceneObject? PlayerControllerTemplateForPlatform =>
        GameSettings.IsMobilePlatform ? PlayerControllerTemplate_ForMobile : PlayerControllerTemplate;

    internal TemplateReference Reference(string field) => field switch
    {
        nameof(PlayerControllerTemplate) => playerController,
        nameof(PlayerControllerTemplate_ForMobile) => playerControllerForMobile,
        nameof(OrbMainCamera) => orbMainCamera,
        nameof(DefaultGroundDetection) => defaultGroundDetection,
        _ => throw new ArgumentOutOfRangeException(nameof(field), field, null),
    };
}
