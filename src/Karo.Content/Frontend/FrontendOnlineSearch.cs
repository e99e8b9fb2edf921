using Karo.Engine;

namespace Karo.Content.Frontend;

/// <summary>Runs the search for online races while the search screen counts its five seconds.</summary>
public sealed class FrontendOnlineSearch : Behaviour
{
    protected override void OnFrame()
    {
        base.OnFrame();
        Runtime?.Resources.Load<IOnlineRaces>(IOnlineRaces.ResourceName)?.Search(Time.UnscaledDeltaTime);
    }
}
