/*
 * Passes factories, not built objects, to the resource registry, each under the name that its
 * CreateTemplate also gives the root, with the mobile flag choosing between the two rigs.
 */
using Karo.Engine;

namespace Karo.Content.Player;

/// <summary>Registers the two player rig templates and the walker.</summary>
public sealed class PlayerInstaller : IContentInstaller
{
    public void Install(Runtime runtime)
    {
        runtime.Resources.Register(PlayerRigs.DesktopName, () => PlayerRigs.CreateTemplate(mobile: false));
        runtime.Resources.Register(PlayerRigs.MobileName, () => PlayerRigs.CreateTemplate(mobile: true));
        runtime.Resources.Register(WalkerTemplate.Name, WalkerTemplate.CreateTemplate);
    }
}
