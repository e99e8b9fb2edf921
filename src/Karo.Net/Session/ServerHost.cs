using System.Diagnostics;
using Karo.Engine;
using Karo.Net.Links;
using Karo.Net.Protocol;

namespace Karo.Net.Session;

/// <summary>
/// Runs a <see cref="RaceServer"/> in real time on a thread of its own: 50 ticks a second, caught up in a burst
/// after a short stall and re-timed after a long one rather than racing to make up seconds. The server, its world
/// and its transport live on that thread only; what others may read is copied out after every tick.
/// </summary>
public sealed class ServerHost : IDisposable
{
    private const double TickSeconds = 0.02;
    private const int MaxCatchUp = 5;

    private readonly Thread thread;
    private readonly ManualResetEventSlim ready = new();
    private volatile bool stopping;
    private Exception? failed;
    private volatile Status status = new(0, 0, null, null, 0);

    private ServerHost(Func<INetTransport> transport, ServerOptions options, int seed, Logger? logger)
    {
        thread = new Thread(() => Run(transport, options, seed, logger)) { IsBackground = true, Name = "Race server" };
    }

    /// <summary>Ticks, players, the lights and the results as of the last tick.</summary>
    public Status Now => status;

    /// <summary>Raised on the server's thread with each reliable event, in order.</summary>
    public event Action<NetMessage>? Event;

    /// <summary>
    /// Starts the server and waits until its world is built, so a caller that builds a scene of its own next does
    /// not build at the same time. The transport is made on the server's thread.
    /// </summary>
    /// <exception cref="Exception">Whatever stopped the server from starting (a taken port, a bad data file).</exception>
    public static ServerHost Start(Func<INetTransport> transport, ServerOptions options, int seed, Logger? logger = null)
    {
        var host = new ServerHost(transport, options, seed, logger);
        host.thread.Start();
        host.ready.Wait();
        if (host.failed is { } e)
        {
            host.thread.Join();
            throw e;
        }

        return host;
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
        ready.Dispose();
    }

    private void Run(Func<INetTransport> makeTransport, ServerOptions options, int seed, Logger? logger)
    {
        INetTransport? transport = null;
        RaceServer? server = null;
        try
        {
            transport = makeTransport();
            server = new RaceServer(transport, options, seed, logger);
            var answering = server;
            foreach (var member in transport is TransportGroup group ? group.Members : [transport])
            {
                if (member is LiteNetTransport udp)
                {
                    udp.Answer = () => answering.Describe(udp.Port);
                }
            }
        }
        catch (Exception e)
        {
            failed = e;
            transport?.Dispose();
            ready.Set();
            return;
        }

        ready.Set();
        int seen = 0;
        var clock = Stopwatch.StartNew();
        double due = 0;
        try
        {
            while (!stopping)
            {
                double now = clock.Elapsed.TotalSeconds;
                if (now < due)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(Math.Min(due - now, TickSeconds)));
                    continue;
                }

                if (now - due > MaxCatchUp * TickSeconds)
                {
                    due = now;
                }

                server.Step();
                due += TickSeconds;
                for (; seen < server.Events.Count; seen++)
                {
                    Event?.Invoke(server.Events[seen]);
                }

                status = new Status(server.Tick, server.Players, server.LightsOutTick, server.Results, server.DroppedPackets);
            }
        }
        finally
        {
            server.Dispose();
            transport.Dispose();
        }
    }

    public sealed record Status(uint Tick, int Players, uint? LightsOutTick, ResultsMessage? Results, long DroppedPackets);
}
