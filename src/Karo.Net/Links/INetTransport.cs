namespace Karo.Net.Links;

public enum Delivery
{
    /// <summary>May be lost, repeated or reordered: inputs, relays, snapshots.</summary>
    Unreliable,

    /// <summary>Arrives once and in order: the handshake and race events.</summary>
    ReliableOrdered,
}

/// <summary>What a transport reports when polled; called on the polling thread.</summary>
public interface INetReceiver
{
    void OnConnected(int peer);

    void OnDisconnected(int peer);

    void OnPacket(int peer, ReadOnlySpan<byte> packet);
}

/// <summary>
/// Packets between a server and its clients. A server numbers its peers; a client has one peer, the server,
/// numbered <see cref="ServerPeer"/>. Nothing is delivered or reported except inside <see cref="Poll"/>.
/// </summary>
public interface INetTransport : IDisposable
{
    public const int ServerPeer = 0;

    void Send(int peer, ReadOnlySpan<byte> packet, Delivery delivery);

    void Disconnect(int peer);

    void Poll(INetReceiver receiver);

    /// <summary>Payload bytes sent and received so far (the transport's own headers not counted).</summary>
    long BytesSent { get; }

    long BytesReceived { get; }

    /// <summary>Packets sent and received so far: each costs an IP and a UDP header on the wire besides.</summary>
    long PacketsSent { get; }

    long PacketsReceived { get; }
}
