namespace Karo.Game;

/// <summary>The options of the game executable.</summary>
internal static class GameCommandLine
{
    public static int Run(string[] args)
    {
        Console.WriteLine("karo: not yet playable");
        return 0;
    }
}
