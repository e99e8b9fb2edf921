using Karo.Engine;

namespace Karo.Content.Player;

/// <summary>The player rig templates: one for desktop and console, one for mobile.</summary>
public static class PlayerRigs
{
    /// <summary>Resource name of the desktop rig.</summary>
    public const string DesktopName = "PlayerController";

    /// <summary>Resource name of the mobile rig.</summary>
    public const string MobileName = "PlayerController_ForMobile";

    /// <summary>
    /// A rig: a <see cref="PlayerController"/> at the root. Its player-bound parts hang below it and are listed in
    /// <see cref="PlayerController.InitializeObjects"/> in binding order: car input, camera rig, HUD, and on mobile
    /// the touch controls that write into the input.
    /// </summary>
    public static SceneObject CreateTemplate(bool mobile)
    {
        var root = SceneObject.CreateTemplate(mobile ? MobileName : DesktopName);
        root.AddComponent<PlayerController>();
        return root;
    }
}
