using System.Runtime.CompilerServices;

namespace Karo.Game.Tests;

/// <summary>
/// The game's command line run in these tests without --config-dir would read the player's settings and write
/// into their folders; the variable the game honours points every such run at a folder of the tests' own.
/// </summary>
internal static class PrivateFolders
{
    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "karo-game-tests-" + Guid.NewGuid().ToString("N"));

    [ModuleInitializer]
    internal static void Use()
    {
        Directory.CreateDirectory(Root);
        Environment.SetEnvironmentVariable(Karo.Engine.AppFolders.EnvironmentVariable, Root);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Root, recursive: true);
            }
            catch (IOException)
            {
            }
        };
    }
}
