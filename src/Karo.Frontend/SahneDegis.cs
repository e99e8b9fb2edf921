using Karo.Engine;

namespace Karo.Frontend;

/// <summary>A button's target that loads a scene by name.</summary>
public sealed class SahneDegis : Behaviour
{
    public void LoadNextScene(string sceneName) => FrontendScenes.Load(Runtime!, sceneName);
}
