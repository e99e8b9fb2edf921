using Karo.Engine;

namespace Karo;

/// <summary>
/// Templates the game instantiates at run time. Each is loaded by name from the runtime's resources on
/// its first read; a name that is not a registered template is logged once and reads as none.
/// The player rigs read as their <see cref="PlayerController"/>; the others are scene objects until their
/// component types exist.
/// </summary>
public sealed class ResourcesSettings : Asset
{
    private const string PlayerRig = "a player rig";
    private const string SceneTemplate = "a scene object";

    private readonly TemplateReference<PlayerController> playerController = new("ResourcesSettings." + nameof(PlayerControllerTemplate), PlayerRig);
    private readonly TemplateReference<PlayerController> playerControllerForMobile = new("ResourcesSettings." + nameof(PlayerControllerTemplate_ForMobile), PlayerRig);
    private readonly TemplateReference<SceneObject> orbMainCamera = new("ResourcesSettings." + nameof(OrbMainCamera), SceneTemplate);
    private readonly TemplateReference<SceneObject> defaultGroundDetection = new("ResourcesSettings." + nameof(DefaultGroundDetection), SceneTemplate);

    /// <summary>The player rig (input, camera, HUD) on console and PC.</summary>
    public PlayerController? PlayerControllerTemplate
    {
        get => playerController.Get();
        set => playerController.Set(value);
    }

    /// <summary>The player rig on a mobile platform; it also carries the touch controls.</summary>
    public PlayerController? PlayerControllerTemplate_ForMobile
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
    public PlayerController? PlayerControllerTemplateForPlatform =>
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
