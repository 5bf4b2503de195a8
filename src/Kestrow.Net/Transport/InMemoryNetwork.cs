/*
 * Simulates client-server links by keeping packets in priority queues ordered by due time: one
 * shared queue towards the server and one per link towards its client. Connect queues an Open
 * packet, PumpServer hands it to the server and queues an Open back, and the client counts as
 * connected once its Poll takes that one out, so a connection needs a pump and then a poll.
 * Enqueue decides each packet's delay, loss and place in the order. Both ends share one Link,
 * whose separate server and client flags let each side learn of an opening or closing only when
 * the news has travelled.
 */
using Kestrow.Net.Wire;

namespace Kestrow.Net.Transport;

/// <summary>
/// A network inside one process and one thread, on an injected clock: clients connect, packets wait
/// out their simulated latency and jitter, unreliable ones may be lost (seeded), and nothing moves
/// unless a client polls or <see cref="PumpServer"/> runs. Deterministic for a given seed and call order.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly IClock _clock;
    private readonly Random _random;
    /// <summary>
    /// Ordered by due time, then by _order, because PriorityQueue does not promise first in, first
    /// out among equal priorities.
    /// </summary>
    private readonly PriorityQueue<Packet, (double, long)> _toServer = new();
    private readonly List<Link> _links = [];
    private long _order;
    private int _connections;

    public InMemoryNetwork(IClock clock, LinkConditions? conditions = null, int seed = 1)
    {
        _clock = clock;
        Conditions = conditions ?? LinkConditions.Perfect;
        _random = new Random(seed);
    }

    /// <summary>
    /// Read when a packet is queued, so a change leaves packets already under way alone.
    /// </summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>Sees every frame on the wire: its bytes, true when client-to-server, and its channel.</summary>
    public Action<ReadOnlyMemory<byte>, bool, NetChannel>? Tap { get; set; }

    /// <summary>
    /// Counts data frames handed over in both directions; Open and Close packets, lost frames and
    /// stale unreliable ones are left out.
    /// </summary>
    public long PacketsDelivered { get; private set; }

    /// <summary>
    /// Largest unreliable frame one datagram carries. As over UDP, handing a larger one to a link throws,
    /// so what would take a real server down shows here too.
    /// </summary>
    public int MaxUnreliableFrame { get; set; } = WireLimits.MaxUnreliableFrameBytes;

    /// <param name="address">The network address the server sees; by default each connection has one of its own.</param>
    public IClientConnection Connect(string? address = null)
    {
        int n = _connections++;
        // The connection number is spread over the last three parts of the address: number 300
        // gives 10.0.1.44.
        var link = new Link(this, address ?? $"10.{n >> 16 & 255}.{n >> 8 & 255}.{n & 255}");
        _links.Add(link);
        Enqueue(_toServer, new Packet(link, PacketKind.Open, [], NetChannel.Reliable, 0), link, toServer: true);
        return link.Client;
    }

    /// <summary>Hands every packet that has arrived by now to the server, in arrival order.</summary>
    public void PumpServer(IServerEndpoint server)
    {
        double now = _clock.Now;
        while (_toServer.TryPeek(out var p, out var key) && key.Item1 <= now)
        {
            _toServer.Dequeue();
            var link = p.Link;
            switch (p.Kind)
            {
                case PacketKind.Open:
                    if (link.ServerClosed) break;
                    link.Session = server.OnOpen(link.Server);
                    link.ServerOpen = true;
                    // A server that closes the link inside OnOpen has queued its Close ahead of
                    // this Open, so the client reports the close and never a connection.
                    Enqueue(link.ToClient, new Packet(link, PacketKind.Open, [], NetChannel.Reliable, 0), link, toServer: false);
                    break;
                case PacketKind.Data:
                    if (!link.ServerOpen || link.ServerClosed) break;
                    if (p.Channel == NetChannel.Unreliable)
                    {
                        // Sequences start at 1 and the mark at 0; if 1, 3, 2 arrive, 3 raises the
                        // mark and 2 is dropped as stale.
                        if (p.Sequence <= link.LastUpSequence) break;
                        link.LastUpSequence = p.Sequence;
                    }
                    PacketsDelivered++;
                    server.OnReceive(link.Session, p.Data, p.Channel);
                    break;
                case PacketKind.Close:
                    // Only a close from the client gets past this check, so the server gets no
                    // OnClose for a link it closed itself.
                    if (!link.ServerOpen || link.ServerClosed) break;
                    link.ServerClosed = true;
                    server.OnClose(link.Session, p.Cause, p.Reason);
                    break;
            }
        }
        _links.RemoveAll(l => l.ServerClosed && l.ClientClosed);
    }

    private void Enqueue(PriorityQueue<Packet, (double, long)> queue, Packet p, Link link, bool toServer)
    {
        // With Latency 0.05 and Jitter 0.02 the delay runs from 0.05 to just under 0.07 seconds.
        // Random numbers are drawn only for jitter or loss above zero, so switching either on or
        // off shifts which draws later packets get.
        double delay = Conditions.Latency + (Conditions.Jitter > 0 ? _random.NextDouble() * Conditions.Jitter : 0);
        double due = _clock.Now + delay;
        if (p.Kind == PacketKind.Data && p.Channel == NetChannel.Unreliable)
        {
            if (Conditions.Loss > 0 && _random.NextDouble() < Conditions.Loss) return;
        }
        else
        {
            // Reliable traffic never overtakes itself.
            ref double last = ref toServer ? ref link.LastReliableUp : ref link.LastReliableDown;
            // With jitter, a packet due at 10.055 queued after one due at 10.07 is moved to 10.07,
            // and its higher _order keeps it second.
            due = Math.Max(due, last);
            last = due;
        }
        queue.Enqueue(p, (due, _order++));
    }

    private enum PacketKind { Open, Data, Close }

    private sealed record Packet(Link Link, PacketKind Kind, byte[] Data, NetChannel Channel, long Sequence)
    {
        public DisconnectCause Cause { get; init; }
        public string Reason { get; init; } = "";
    }

    private sealed class Link
    {
        public readonly InMemoryNetwork Net;
        public readonly PriorityQueue<Packet, (double, long)> ToClient = new();
        public readonly ClientEnd Client;
        public readonly ServerEnd Server;
        public int Session;
        /// <summary>
        /// ClientClosed can be set by Close between polls; ClientCloseReported says whether the
        /// receiver has been told, which happens at most once.
        /// </summary>
        public bool ServerOpen, ServerClosed, ClientOpen, ClientClosed, ClientCloseReported;
        public double LastReliableUp, LastReliableDown;
        public long UpSequence, DownSequence, LastUpSequence, LastDownSequence;

        public readonly string Address;

        public Link(InMemoryNetwork net, string address)
        {
            Net = net;
            Address = address;
            Client = new ClientEnd(this);
            Server = new ServerEnd(this);
        }
    }

    private void CheckSize(ReadOnlySpan<byte> frame, NetChannel channel)
    {
        if (channel == NetChannel.Unreliable && frame.Length > MaxUnreliableFrame)
            throw new InvalidOperationException($"an unreliable frame of {frame.Length} bytes exceeds the {MaxUnreliableFrame} one datagram carries");
    }

    private sealed class ClientEnd(Link link) : IClientConnection
    {
        public int MaxUnreliableFrame => link.Net.MaxUnreliableFrame;

        public void Send(ReadOnlySpan<byte> frame, NetChannel channel)
        {
            // Frames sent before a poll has seen the Open, or after closing, are dropped without
            // an error.
            if (!link.ClientOpen || link.ClientClosed) return;
            link.Net.CheckSize(frame, channel);
            // Copied because the packet outlives the call, while the span may lie over a buffer
            // the caller reuses. Tap runs before Enqueue can lose the frame, so it sees lost
            // frames too.
            var data = frame.ToArray();
            link.Net.Tap?.Invoke(data, true, channel);
            long seq = channel == NetChannel.Unreliable ? ++link.UpSequence : 0;
            link.Net.Enqueue(link.Net._toServer, new Packet(link, PacketKind.Data, data, channel, seq), link, toServer: true);
        }

        public void Poll(IConnectionEvents events)
        {
            double now = link.Net._clock.Now;
            while (!link.ClientCloseReported && link.ToClient.TryPeek(out var p, out var key) && key.Item1 <= now)
            {
                link.ToClient.Dequeue();
                switch (p.Kind)
                {
                    case PacketKind.Open:
                        if (link.ClientClosed) break;
                        link.ClientOpen = true;
                        events.OnTransportConnected();
                        break;
                    case PacketKind.Data:
                        if (!link.ClientOpen || link.ClientClosed) break;
                        if (p.Channel == NetChannel.Unreliable)
                        {
                            if (p.Sequence <= link.LastDownSequence) break;
                            link.LastDownSequence = p.Sequence;
                        }
                        link.Net.PacketsDelivered++;
                        events.OnTransportFrame(p.Data, p.Channel);
                        break;
                    case PacketKind.Close:
                        link.ClientClosed = true;
                        link.ClientCloseReported = true;
                        events.OnTransportClosed(p.Cause, p.Reason);
                        break;
                }
            }
            // A local Close is reported here, at the end of the poll, unless a Close from the
            // server was already due; then that one's cause and reason are reported instead.
            if (link.ClientClosed && !link.ClientCloseReported)
            {
                link.ClientCloseReported = true;
                events.OnTransportClosed(DisconnectCause.ClientRequest, "disconnected by this client");
            }
        }

        public void Close()
        {
            if (link.ClientClosed) return;
            link.ClientClosed = true;
            // Being reliable, this goes behind the Open and earlier reliable frames, so the server
            // gets OnOpen before OnClose even when the client closes before it ever connected.
            link.Net.Enqueue(link.Net._toServer, new Packet(link, PacketKind.Close, [], NetChannel.Reliable, 0)
            {
                Cause = DisconnectCause.ClientRequest,
                Reason = "client disconnected",
            }, link, toServer: true);
        }

        public void Dispose() => Close();
    }

    private sealed class ServerEnd(Link link) : ISessionLink
    {
        public int MaxUnreliableFrame => link.Net.MaxUnreliableFrame;
        public string Address => link.Address;

        public void Send(ReadOnlySpan<byte> frame, NetChannel channel)
        {
            if (link.ServerClosed) return;
            link.Net.CheckSize(frame, channel);
            var data = frame.ToArray();
            link.Net.Tap?.Invoke(data, false, channel);
            long seq = channel == NetChannel.Unreliable ? ++link.DownSequence : 0;
            link.Net.Enqueue(link.ToClient, new Packet(link, PacketKind.Data, data, channel, seq), link, toServer: false);
        }

        public void Close(DisconnectCause cause, string reason)
        {
            if (link.ServerClosed) return;
            link.ServerClosed = true;
            // Queued behind earlier reliable frames, so a client that keeps polling gets those
            // first; frames from the client are ignored from here on.
            link.Net.Enqueue(link.ToClient, new Packet(link, PacketKind.Close, [], NetChannel.Reliable, 0)
            {
                Cause = cause,
                Reason = reason,
            }, link, toServer: false);
        }
    }
}
