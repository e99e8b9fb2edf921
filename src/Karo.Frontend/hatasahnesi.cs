using Karo.Engine;

namespace Karo.Frontend;

/// <summary>The error screen's button target: enters the game at build-list position 4.</summary>
#pragma warning disable CS8981 // Lower case: a kept public name, which content files and saved data use.
public sealed class hatasahnesi : Behaviour
#pragma warning restore CS8981
{
    /// <summary>Build-list position of the scene the button enters.</summary>
    public const int GameSceneIndex = 4;

    public void oyunagir() => FrontendScenes.Load(Runtime!, GameSceneIndex);
}
