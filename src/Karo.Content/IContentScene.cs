using Karo.Engine;

namespace Karo.Content;

/// <summary>
/// A scene the game ships. Every non-abstract implementation in this assembly is put on the build list,
/// ordered by <see cref="Order"/> then name, so adding a scene is adding one class.
/// </summary>
public interface IContentScene
{
    string Name { get; }

    /// <summary>Position hint in the build list (front-end scenes first).</summary>
    int Order => 100;

    /// <summary>Title of the scene's button in the main menu; null keeps the scene off the menu (demos, test pads).</summary>
    string? MenuTitle => null;

    void Build(Scene scene);
}
