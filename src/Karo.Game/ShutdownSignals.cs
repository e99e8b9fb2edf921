using System.Runtime.InteropServices;

namespace Karo.Game;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM ask the game to stop: the main loop ends on its next frame and the run shuts
/// down the normal way, so the settings are saved. A second signal is not caught and ends the process at
/// once, for a game that no longer reaches its next frame.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly CancellationTokenSource requested = new();
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile string? received;
    private volatile int exitCode;
    private int caught;

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => requested.Token;

    /// <summary>The first signal's name (SIGINT or SIGTERM), or none.</summary>
    public string? Received => received;

    /// <summary>What the shell expects of a program stopped by the signal: 128 plus its number.</summary>
    public int ExitCode => exitCode;

    /// <summary>Catches both signals until disposed.</summary>
    public static ShutdownSignals Register()
    {
        var signals = new ShutdownSignals();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.Handle));
            }
            catch (PlatformNotSupportedException)
            {
                // A system without this signal keeps its default behaviour.
            }
        }

        return signals;
    }

    /// <summary>Handles one delivery of a signal; runs on a thread of the runtime's choosing.</summary>
    internal void Handle(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref caught, 1) != 0)
        {
            return;
        }

        bool interrupt = context.Signal == PosixSignal.SIGINT;
        exitCode = 128 + (interrupt ? 2 : 15);
        received = interrupt ? "SIGINT" : "SIGTERM";
        context.Cancel = true;
        requested.Cancel();
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        requested.Dispose();
    }
}
