namespace Karo.Game.Tests;

/// <summary>Runs the game's command line in-process and keeps what it printed.</summary>
internal static class GameRun
{
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
