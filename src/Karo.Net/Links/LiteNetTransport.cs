using System.Net;
using System.Net.Sockets;
using Karo.Net.Protocol;
using LiteNetLib;

namespace Karo.Net.Links;

/// <summary>
/// The transport over UDP through LiteNetLib: a server listening on a port, or a client connected to one server.
/// The handshake carries the game version's connection key, so another version is refused before any packet.
/// A server also answers searches (<see cref="DiscoveryRequest"/>) with <see cref="Answer"/>'s reply.
/// Peers that stay silent for <see cref="SilenceMs"/> are disconnected (a dropped player is noticed within 5 s).
/// </summary>
public sealed class LiteNetTransport : INetTransport, INetEventListener
{
    /// <summary>Milliseconds without a packet after which a peer counts as gone.</summary>
    public const int SilenceMs = 5000;

    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> peers = new();
    private readonly NetCodec codec = new();
    private readonly bool server;
    private INetReceiver? receiver;

    static LiteNetTransport() => QuietNetLog.Install();

    private LiteNetTransport(bool server)
    {
        this.server = server;
        manager = new NetManager(this)
        {
            DisconnectTimeout = SilenceMs,
            UnconnectedMessagesEnabled = server,
            IPv6Enabled = false,
            AutoRecycle = true,
        };
    }

    /// <summary>What a server says to a search; null answers nothing.</summary>
    public Func<DiscoveryReply?>? Answer { get; set; }

    public long BytesSent { get; private set; }

    public long BytesReceived { get; private set; }

    public long PacketsSent { get; private set; }

    public long PacketsReceived { get; private set; }

    public int Port => manager.LocalPort;

    /// <summary>A server on <paramref name="port"/> of <paramref name="address"/> (0 picks a free port).</summary>
    /// <exception cref="SocketException">The port is taken or the address is not this machine's.</exception>
    public static LiteNetTransport Listen(IPAddress address, int port)
    {
        var t = new LiteNetTransport(server: true);
        if (!t.manager.Start(address, IPAddress.IPv6None, port))
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }

        return t;
    }

    /// <summary>A client that connects to <paramref name="host"/>; the connection is reported by a later poll.</summary>
    public static LiteNetTransport Connect(IPEndPoint host)
    {
        var t = new LiteNetTransport(server: false);
        var local = host.Address.Equals(IPAddress.Loopback) ? IPAddress.Loopback : IPAddress.Any;
        if (!t.manager.Start(local, IPAddress.IPv6None, 0))
        {
            throw new SocketException((int)SocketError.AddressNotAvailable);
        }

        t.manager.Connect(host, NetVersion.ConnectionKey);
        return t;
    }

    public void Send(int peer, ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            BytesSent += packet.Length;
            PacketsSent++;
            p.Send(packet, 0, delivery == Delivery.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
        }
    }

    public void Disconnect(int peer)
    {
        if (peers.TryGetValue(peer, out var p))
        {
            // After what is queued for it: a refusal reaches the peer before the disconnect.
            manager.DisconnectPeer(p);
        }
    }

    public void Poll(INetReceiver receiver)
    {
        this.receiver = receiver;
        manager.PollEvents();
        this.receiver = null;
    }

    public void Dispose() => manager.Stop(true);

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        int id = IdOf(peer);
        peers[id] = peer;
        receiver?.OnConnected(id);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        int id = IdOf(peer);
        if (peers.Remove(id))
        {
            receiver?.OnDisconnected(id);
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        BytesReceived += data.Length;
        PacketsReceived++;
        receiver?.OnPacket(IdOf(peer), data);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        // Only a search of our own version gets an answer, and only to whoever asked.
        if (server && codec.Decode(reader.GetRemainingBytesSpan()) is DiscoveryRequest { Key: var key } && key == NetVersion.ConnectionKey && Answer?.Invoke() is { } reply)
        {
            manager.SendUnconnectedMessage(codec.Encode(reply), remoteEndPoint);
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.AcceptIfKey(NetVersion.ConnectionKey);

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    // A server's peers count from 1, the client's one server is 0.
    private int IdOf(NetPeer peer) => server ? peer.Id + 1 : INetTransport.ServerPeer;
}
