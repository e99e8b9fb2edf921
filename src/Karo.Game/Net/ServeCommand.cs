/*
 * Defines the serve command and runs its server loop. Create turns the command line into plain
 * values and a ServerOptions, and Run checks them, starts the host and stays in a loop until a
 * shutdown signal arrives. Messages from the host go through a queue, which the loop empties about
 * ten times a second and prints as text made by Describe. Arguments that make no sense are refused
 * as usage errors, a host that cannot start gives the failure code, and a stopped server returns
 * the signal's own code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Net;
using System.Net.Sockets;
using Karo.Engine;
using Karo.Net;
using Karo.Net.Links;
using Karo.Net.Protocol;
using Karo.Net.Session;

namespace Karo.Game.Net;

/// <summary>
/// <c>serve --scene Race [--port P] [--laps N] [--max-players M] [--wait-ready] [--address A]</c>: a headless race server that
/// decides the race for the clients that join it, until Ctrl+C.
/// </summary>
internal static class ServeCommand
{
    /// <summary>
    /// Passed with each refusal in Run as the command that shows the help.
    /// </summary>
    private const string Help = "serve --help";

    /// <summary>
    /// The range parsers look at one number at a time, so whether the options fit together is left
    /// to Run. The writers are captured by the action and used when the command is invoked.
    /// </summary>
    public static Command Create(TextWriter output, TextWriter error)
    {
        var scene = new Option<string>("--scene") { Description = "Scene to race: Race.", DefaultValueFactory = _ => "Race" };
        var port = new Option<int>("--port") { Description = $"UDP port to listen on, 1 to 65535 (default {NetVersion.DefaultPort}); forward it on the router for Internet play.", DefaultValueFactory = _ => NetVersion.DefaultPort, CustomParser = r => Simulate.SimulateCommand.InRange(r, 1, 65535) };
        var laps = new Option<int>("--laps") { Description = $"Laps of the race, 1 to {ResultsMessage.MaxLaps}.", DefaultValueFactory = _ => 3, CustomParser = r => Simulate.SimulateCommand.InRange(r, 1, ResultsMessage.MaxLaps) };
        var players = new Option<int>("--max-players") { Description = $"Drivers the grid takes, 1 to {SnapshotMessage.MaxCars}.", DefaultValueFactory = _ => SnapshotMessage.MaxCars, CustomParser = r => Simulate.SimulateCommand.InRange(r, 1, SnapshotMessage.MaxCars) };
        var start = new Option<int>("--start-players") { Description = "Drivers in before the lights are scheduled (default 1).", DefaultValueFactory = _ => 1, CustomParser = r => Simulate.SimulateCommand.InRange(r, 1, SnapshotMessage.MaxCars) };
        var ready = new Option<bool>("--wait-ready") { Description = "The lights wait, besides, until every driver in is ready." };
        var address = new Option<string>("--address") { Description = "Local address to listen on: 0.0.0.0 for every network (default), 127.0.0.1 for this machine only.", DefaultValueFactory = _ => "0.0.0.0" };
        var seed = SeedOption.Create("default 1.");
        var command = new Command("serve", "Run a headless online race server that decides contacts, lights, laps and results.");
        command.Options.Add(scene);
        command.Options.Add(port);
        command.Options.Add(laps);
        command.Options.Add(players);
        command.Options.Add(start);
        command.Options.Add(ready);
        command.Options.Add(address);
        command.Options.Add(seed);
        // Only here are parsed options read; Run gets plain values and can be called without a
        // command line. Without --seed the seed is 1, so it is the same from one start to the
        // next.
        command.SetAction(r => Run(r.GetValue(scene) ?? "Race", r.GetValue(address) ?? "0.0.0.0", r.GetValue(port), new ServerOptions
        {
            Laps = r.GetValue(laps),
            MaxPlayers = r.GetValue(players),
            StartPlayers = r.GetValue(start),
            WaitForReady = r.GetValue(ready),
            Host = Environment.MachineName,
        }, r.GetValue(seed) ?? 1, output, error));
        return command;
    }

    internal static int Run(string scene, string address, int port, ServerOptions options, int seed, TextWriter output, TextWriter error)
    {
        // Letter case does not matter, so "race" is accepted too.
        if (!string.Equals(scene, "Race", StringComparison.OrdinalIgnoreCase))
        {
            return UsageErrors.Refuse(error, $"serve races the Race scene, not '{scene}'.", Help);
        }

        // TryParse also accepts IPv6, so "::1" gets through it and is refused by the address
        // family. A host name such as "localhost" does not parse, as no lookup is made.
        if (!IPAddress.TryParse(address, out var bind) || bind.AddressFamily != AddressFamily.InterNetwork)
        {
            return UsageErrors.Refuse(error, $"--address must be an IPv4 address such as 0.0.0.0 or 127.0.0.1, not '{address}'.", Help);
        }

        // Asked about the options as a whole, before any socket is opened. The full stop is added
        // here, so the text has to come without one.
        if (options.Problem() is { } problem)
        {
            return UsageErrors.Refuse(error, problem + ".", Help);
        }

        var logger = new Logger();
        // What the sink would write to its first writer is dropped, which keeps the command's
        // output to the "serve:" lines.
        logger.AddSink(new WriterLogSink(TextWriter.Null, error));
        // Registered before the host starts, so a Ctrl+C during the start is already noted and
        // ends the loop at its first wait.
        using var signals = ShutdownSignals.Register();
        ServerHost host;
        try
        {
            // The socket is opened inside the callback, so an address or port that cannot be bound
            // surfaces here as a SocketException.
            host = ServerHost.Start(() => LiteNetTransport.Listen(bind, port), options, seed, logger);
        }
        catch (SocketException)
        {
            error.WriteLine($"error: UDP port {port} on {address} is in use by another program, or the address is not one of this machine's; choose another with --port.");
            return ExitCodes.Failure;
        }
        catch (InvalidDataException e)
        {
            error.WriteLine("error: " + e.Message);
            return ExitCodes.Failure;
        }

        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The handler only queues text. Whichever thread raises the event, the writing is left to
        // the loop below, and a slow console does not hold up the host.
        host.Event += m => lines.Enqueue(Describe(m));
        using (host)
        {
            output.WriteLine($"serve: Race, {options.Laps} laps, up to {options.MaxPlayers} players, on UDP {address}:{port}, version {NetVersion.Version}; Ctrl+C ends it.");
            output.Flush();
            // Starts at 0, so an empty server prints no player line until somebody joins.
            int players = 0;
            // The wait is both the loop's pace and its way out: it returns false after 100 ms, and
            // true at once when the signal cancels the token.
            while (!signals.Token.WaitHandle.WaitOne(100))
            {
                while (lines.TryDequeue(out var line))
                {
                    output.WriteLine("serve: " + line);
                }

                if (host.Now.Players != players)
                {
                    players = host.Now.Players;
                    output.WriteLine($"serve: {players} of {options.MaxPlayers} players in.");
                }

                // Flushed on each pass so that output sent to a pipe or a file shows up while the
                // server runs.
                output.Flush();
            }
        }

        // As the game does: the shell's code for a program ended by its signal.
        output.WriteLine($"serve: stopped by {signals.Received}.");
        return signals.ExitCode;
    }

    /// <summary>
    /// Slots count from 0 and are shown from 1, so slot 0 is "car 1". Places in the results come
    /// from the order of the rows. A finish tick of 0 leaves the time out; otherwise the time is
    /// the sum of the lap ticks at 0.02 s each, so laps of 1500, 1500 and 1450 ticks give 4450
    /// ticks, or 89.00 s. A message type without its own line here is printed as its type name.
    /// </summary>
    private static string Describe(NetMessage m) => m switch
    {
        LightsMessage l => $"the lights go out at tick {l.OutTick}.",
        JumpStartMessage j => $"car {j.Slot + 1} jumped the start at tick {j.Tick}.",
        LapMessage l => $"car {l.Slot + 1} finished lap {l.Lap} at tick {l.Tick}.",
        ResultsMessage r => "results: " + string.Join("; ", r.Rows.Select((row, i) => $"{i + 1}. {row.Name}, {row.LapTicks.Length} laps" + (row.FinishTick != 0 ? $", {row.LapTicks.Sum() * 0.02:0.00} s" : ""))),
        _ => m.GetType().Name,
    };
}
