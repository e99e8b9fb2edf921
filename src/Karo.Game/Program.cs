/*
 * Hands the arguments to GameCommandLine.Run and returns its result as exit code.
 */
namespace Karo.Game;

public static class Program
{
    public static int Main(string[] args) => GameCommandLine.Run(args);
}
