/*
 * Joins two ends in one process, each with an inbox of packets and a queue of connection events.
 * Send puts a packet in the other end's inbox, and that end's Poll hands it to its receiver, so
 * callbacks run on the polling thread. Closing one end also closes the other and queues a
 * disconnect for both.
 */
using System.Collections.Concurrent;

namespace Karo.Net.Links;

/// <summary>
/// A perfect link between two threads of one process: the host's own game joins its server through one, so it
/// plays by the same packets as everyone else and gains nothing over them but the missing delay.
/// </summary>
public sealed class MemoryLink
{
    private readonly End server, client;

    public MemoryLink()
    {
        server = new End(peer: 1);
        client = new End(peer: INetTransport.ServerPeer);
        server.Other = client;
        client.Other = server;
        // Queued before either end is handed out, so the first Poll reports the connection ahead
        // of the packets.
        server.Events.Enqueue(true);
        client.Events.Enqueue(true);
    }

    /// <summary>The server's side: one peer, numbered 1.</summary>
    public INetTransport Server => server;

    public INetTransport Client => client;

    private sealed class End(int peer) : INetTransport
    {
        /// <summary>
        /// Volatile because the other end's Close also sets it, possibly from another thread.
        /// </summary>
        private volatile bool closed;

        public End? Other { get; set; }

        public ConcurrentQueue<byte[]> Inbox { get; } = new();

        public ConcurrentQueue<bool> Events { get; } = new();

        public long BytesSent { get; private set; }

        public long BytesReceived { get; private set; }

        public long PacketsSent { get; private set; }

        public long PacketsReceived { get; private set; }

        public void Send(int to, ReadOnlySpan<byte> packet, Delivery delivery)
        {
            if (!closed && Other is { closed: false } other)
            {
                BytesSent += packet.Length;
                PacketsSent++;
                // The span is valid only during this call, while the packet waits for a later
                // Poll, so its bytes are copied.
                other.Inbox.Enqueue(packet.ToArray());
            }
        }

        public void Disconnect(int to) => Close();

        public void Poll(INetReceiver receiver)
        {
            while (Events.TryDequeue(out bool up))
            {
                if (up)
                {
                    receiver.OnConnected(peer);
                }
                else
                {
                    receiver.OnDisconnected(peer);
                }
            }

            // Checked again before each packet: a Disconnect made inside OnPacket stops delivery
            // at once, what is left in the inbox is dropped, and the next Poll reports the
            // disconnect.
            while (!closed && Inbox.TryDequeue(out var data))
            {
                BytesReceived += data.Length;
                PacketsReceived++;
                receiver.OnPacket(peer, data);
            }
        }

        public void Dispose() => Close();

        private void Close()
        {
            if (closed)
            {
                return;
            }

            closed = true;
            Events.Enqueue(false);
            if (Other is { closed: false } other)
            {
                other.closed = true;
                other.Events.Enqueue(false);
            }
        }
    }
}
