/*
 * Starts a process without waiting for it; disposing the handle leaves it running.
 */
using System.Diagnostics;

namespace Karo.Engine;

internal sealed class ProcessStarter : IProcessStarter
{
    public static ProcessStarter Instance { get; } = new();

    public void Start(ProcessStartInfo info)
    {
        using var _ = Process.Start(info);
    }
}
