using System.Net;
using Karo.Net.Protocol;
using LiteNetLib;

namespace Karo.Net.Links;

/// <summary>A race a search found: where it is and what its server said.</summary>
public sealed record FoundRace(IPEndPoint Address, DiscoveryReply Reply);

/// <summary>
/// Searches for races by asking each address it is given, once every <see cref="AskEverySeconds"/>; it never
/// broadcasts unless the local network's broadcast address is one of its targets. Call <see cref="Update"/> from
/// the frame loop.
/// </summary>
public sealed class RaceFinder : INetEventListener, IDisposable
{
    public const double AskEverySeconds = 1.0;

    private readonly NetManager manager;
    private readonly NetCodec codec = new();
    private readonly IReadOnlyList<IPEndPoint> targets;
    private readonly Dictionary<IPEndPoint, FoundRace> found = new();
    private double sinceAsked = AskEverySeconds;

    static RaceFinder() => QuietNetLog.Install();

    public RaceFinder(IReadOnlyList<IPEndPoint> targets)
    {
        this.targets = targets;
        manager = new NetManager(this) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, AutoRecycle = true };
        bool loopbackOnly = targets.All(t => IPAddress.IsLoopback(t.Address));
        manager.Start(loopbackOnly ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6None, 0);
    }

    public IReadOnlyCollection<FoundRace> Found => found.Values;

    /// <summary>Search requests sent so far.</summary>
    public int Asked { get; private set; }

    public void Update(double seconds)
    {
        sinceAsked += seconds;
        if (sinceAsked >= AskEverySeconds)
        {
            sinceAsked = 0;
            var request = codec.Encode(new DiscoveryRequest(NetVersion.ConnectionKey)).ToArray();
            foreach (var target in targets)
            {
                manager.SendUnconnectedMessage(request, target);
                Asked++;
            }
        }

        manager.PollEvents();
    }

    /// <summary>
    /// The addresses of a "--discover" list: "HOST" or "HOST:PORT" items separated by commas, the default port
    /// when none is given. Null and a line saying why for an item that is not an address.
    /// </summary>
    public static IReadOnlyList<IPEndPoint>? ParseTargets(string list, out string? problem)
    {
        var result = new List<IPEndPoint>();
        foreach (string raw in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (raw == "lan")
            {
                result.Add(new IPEndPoint(IPAddress.Broadcast, NetVersion.DefaultPort));
                continue;
            }

            if (!TryEndPoint(raw, out var ep))
            {
                problem = $"'{raw}' is not an address: give HOST or HOST:PORT, with a port in 1..65535";
                return null;
            }

            result.Add(ep);
        }

        problem = result.Count == 0 ? "no address to search" : null;
        return problem is null ? result : null;
    }

    /// <summary>An IPv4 address with an optional port ("10.0.0.5", "10.0.0.5:40750").</summary>
    public static bool TryEndPoint(string text, out IPEndPoint endPoint)
    {
        endPoint = new IPEndPoint(IPAddress.Loopback, NetVersion.DefaultPort);
        string host = text;
        int port = NetVersion.DefaultPort;
        int colon = text.LastIndexOf(':');
        if (colon >= 0)
        {
            host = text[..colon];
            if (!int.TryParse(text[(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
            {
                return false;
            }
        }

        if (host == "localhost")
        {
            host = "127.0.0.1";
        }

        if (!IPAddress.TryParse(host, out var address) || address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
        {
            return false;
        }

        endPoint = new IPEndPoint(address, port);
        return true;
    }

    public void Dispose() => manager.Stop();

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        if (codec.Decode(reader.GetRemainingBytesSpan()) is DiscoveryReply reply)
        {
            var at = new IPEndPoint(remoteEndPoint.Address, reply.Port);
            found[at] = new FoundRace(at, reply);
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
