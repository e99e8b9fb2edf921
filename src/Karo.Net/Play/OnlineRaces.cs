using System.Net;
using System.Net.Sockets;
using Karo.Content.Frontend;
using Karo.Content.Scenes;
using Karo.Engine;
using Karo.Net.Links;
using Karo.Net.Session;

namespace Karo.Net.Play;

/// <summary>
/// The game's side of the "Online race" screens: searches the addresses it was given (never the whole network
/// unless told "lan"), joins a race by address, or hosts one: the host's own server runs on a thread of its own and
/// the host's game joins it over an in-memory link, racing by the same packets as everyone else.
/// </summary>
public sealed class OnlineRaces : IOnlineRaces, IDisposable
{
    public const string SceneName = "Online race";

    private readonly Runtime runtime;
    private readonly IReadOnlyList<IPEndPoint> targets;
    private readonly IPAddress hostAddress;
    private readonly int hostPort;
    private RaceFinder? finder;
    private (INetTransport Transport, IDisposable? Server)? pending;

    private OnlineRaces(Runtime runtime, IReadOnlyList<IPEndPoint> targets, IPAddress hostAddress, int hostPort)
    {
        this.runtime = runtime;
        this.targets = targets;
        this.hostAddress = hostAddress;
        this.hostPort = hostPort;
    }

    /// <summary>Drive the player's online car by the line-following driver instead of the controls (for checks).</summary>
    public bool AutoDrive { get; set; }

    /// <summary>The driver's name the server lists.</summary>
    public string PlayerName { get; init; } = Environment.UserName;

    /// <summary>Registers the screens' network and the online race scene with <paramref name="runtime"/>.</summary>
    public static OnlineRaces Install(Runtime runtime, IReadOnlyList<IPEndPoint> searchTargets, IPAddress hostAddress, int hostPort)
    {
        var races = new OnlineRaces(runtime, searchTargets, hostAddress, hostPort);
        runtime.Resources.Register(IOnlineRaces.ResourceName, races);
        runtime.Scenes.Register(SceneName, races.Build);
        return races;
    }

    public IReadOnlyList<OnlineRaceListing> Found => finder is null ? [] :
        [.. finder.Found.Select(f => new OnlineRaceListing(f.Address.ToString(), f.Reply.Host, f.Reply.Players, f.Reply.MaxPlayers, f.Reply.Circuit, f.Reply.Version))];

    public void Search(double seconds)
    {
        try
        {
            finder ??= new RaceFinder(targets);
            finder.Update(seconds);
        }
        catch (SocketException e)
        {
            // No network to search on: the lobby finds nobody, as it would.
            runtime.Logger.Write(LogLevel.Warning, $"The search for online races cannot use the network: {e.Message}");
            finder?.Dispose();
            finder = null;
        }
    }

    public string? Join(string address)
    {
        if (!RaceFinder.TryEndPoint(address.Trim(), out var at))
        {
            return $"'{address}' is not an address: give HOST or HOST:PORT, such as 192.168.1.20:{NetVersion.DefaultPort}.";
        }

        try
        {
            pending = (LiteNetTransport.Connect(at), null);
        }
        catch (SocketException e)
        {
            return $"Cannot reach {at}: {e.Message}";
        }

        runtime.Scenes.Load(SceneName);
        return null;
    }

    /// <summary>The race a host's lobby starts.</summary>
    public ServerOptions HostOptions { get; init; } = new() { Host = Environment.MachineName };

    public string? Host() => Host(HostOptions);

    public string? Host(int laps) => Host(HostOptions with { Laps = laps, WaitForReady = true });

    /// <summary>Hosts a race on <c>hostAddress:hostPort</c> and joins it; null when it started, else the line to show.</summary>
    public string? Host(ServerOptions options)
    {
        var memory = new MemoryLink();
        ServerHost server;
        try
        {
            server = ServerHost.Start(() => new TransportGroup(LiteNetTransport.Listen(hostAddress, hostPort), memory.Server), options, seed: Environment.TickCount);
        }
        catch (SocketException)
        {
            return $"UDP port {hostPort} is in use by another program; the race cannot be hosted on it.";
        }

        pending = (memory.Client, server);
        runtime.Scenes.Load(SceneName);
        return null;
    }

    public void Dispose() => finder?.Dispose();

    private void Build(Scene scene)
    {
        // The circuit's own table times AI drivers; an online race's laps are the server's, shown by the view.
        RaceScene.Build(scene, 0).Enabled = false;
        var view = new SceneObject("Online race", scene).AddComponent<OnlineRaceView>();
        view.CameraObject = scene.Runtime.FindWithTag(Engine.Rendering.Camera.MainCameraTag);
        if (pending is not { } p)
        {
            return;
        }

        pending = null;
        var line = AutoDrive ? new LineDriver() : null;
        view.Client = new RaceClient(p.Transport, PlayerName, c => line is null ? view.Input : VirtualRace.Drive(c, line), Environment.TickCount);
        view.Owned.Add(p.Transport);
        if (p.Server is { } server)
        {
            view.Owned.Add(server);
        }
    }
}
