using System.Diagnostics.CodeAnalysis;
using Karo.Engine;

namespace Karo.Frontend;

/// <summary>The error screen's button target: enters the game at build-list position 4.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "The component's name in the scene documentation designers work from.")]
#pragma warning disable CS8981 // The name designers know it by, all in lower case.
public sealed class hatasahnesi : Behaviour
#pragma warning restore CS8981
{
    /// <summary>Build-list position of the scene the button enters.</summary>
    public const int GameSceneIndex = 4;

    [SuppressMessage("Style", "IDE1006", Justification = "The operation's name in the scene documentation designers work from.")]
    public void oyunagir() => FrontendScenes.Load(Runtime!, GameSceneIndex);
}
