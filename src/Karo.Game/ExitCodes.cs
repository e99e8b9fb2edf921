namespace Karo.Game;

internal static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;

    /// <summary>Bad command line: unknown option, scene, car or drive.</summary>
    public const int Usage = 2;

    /// <summary>An unexpected error stopped the run; a crash report says what happened.</summary>
    public const int Crash = 3;
}
