using Karo.Engine;

namespace Karo.Content.Scenes;

/// <summary>A scene with nothing in it: the fallback and a smoke test of loading.</summary>
public sealed class EmptyScene : IContentScene
{
    public string Name => "Empty";

    public int Order => 1000;

    public void Build(Scene scene) => _ = new SceneObject("Root", scene);
}
