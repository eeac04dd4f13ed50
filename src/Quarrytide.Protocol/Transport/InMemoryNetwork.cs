/*
 * Simulates a network in memory so that client and server transports can talk under a clock the
 * caller moves. A sender puts packets with Enqueue into the receiver's inbox, stamped with a
 * delivery time; the receiver's Poll takes the due ones with TakeDue and turns them into handler
 * calls. Call Start on the server before a client's Connect, then advance the clock and poll both
 * ends, since nothing arrives by itself. Each link has two Direction objects, owned by the client
 * transport and used by both ends, which hold its ordering state. One lock in the network covers
 * queueing, taking and the servers' peer tables.
 */
namespace Quarrytide.Protocol;

/// <summary>Latency, jitter and loss the in-memory network applies to every packet (seconds, probability).</summary>
public sealed record LinkConditions(double Latency = 0, double Jitter = 0, double Loss = 0)
{
    public static readonly LinkConditions Perfect = new();
}

/// <summary>
/// A network inside the process for tests and benchmarks. Every message is copied as bytes, delayed by
/// latency and jitter from a seeded random, and lost with the given probability: reliable messages are then
/// resent after a round trip (so they arrive late but in order), sequenced ones are dropped, and a sequenced
/// packet that is overtaken by a newer one is dropped on arrival. Time moves only through <see cref="Advance"/>.
/// Thread-safe.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly object _gate = new();
    private readonly Random _random;
    private readonly Dictionary<string, InMemoryServerTransport> _servers = new();
    /// <summary>
    /// Breaks ties between packets due at the same moment, because List.Sort does not keep equal
    /// items in their order.
    /// </summary>
    private long _order;
    private long _clients;

    public InMemoryNetwork(int seed = 1, LinkConditions? conditions = null)
    {
        _random = new Random(seed);
        Conditions = conditions ?? LinkConditions.Perfect;
    }

    /// <summary>Conditions for packets sent from now on.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>Seconds of network time since the network was made.</summary>
    public double Now { get; private set; }

    public long PacketsDelivered { get; private set; }
    public long PacketsLost { get; private set; }

    /// <summary>
    /// Only moves the clock; packets that become due wait for the receiver's Poll. A negative step
    /// counts as zero, so time cannot run backwards.
    /// </summary>
    public void Advance(double seconds)
    {
        lock (_gate) Now += Math.Max(0, seconds);
    }

    public InMemoryServerTransport CreateServer(string address = "mem:server") => new(this, address);

    /// <summary>A client link; <paramref name="address"/> is the IP address the server sees (each client its own
    /// unless given).</summary>
    public InMemoryClientTransport CreateClient(string? address = null)
    {
        long n;
        lock (_gate) n = ++_clients;
        return new InMemoryClientTransport(this, address ?? $"mem:{n}");
    }

    internal object Gate => _gate;

    internal void Register(string address, InMemoryServerTransport server)
    {
        lock (_gate)
        {
            if (_servers.ContainsKey(address)) throw new InvalidOperationException($"{address} is already in use");
            _servers[address] = server;
        }
    }

    internal void Unregister(string address)
    {
        lock (_gate) _servers.Remove(address);
    }

    internal InMemoryServerTransport? Find(string address)
    {
        lock (_gate) return _servers.GetValueOrDefault(address);
    }

    /// <summary>Queues a packet on one direction of a link; null when it is lost.</summary>
    internal void Enqueue(Inbox to, Direction dir, Packet p)
    {
        lock (_gate)
        {
            var c = Conditions;
            // Jitter only lengthens the delay: latency 0.05 and jitter 0.02 give 0.05 up to 0.07.
            // A random number is drawn only when jitter is above zero, so a seed repeats a run
            // only with the same conditions and the same order of sends.
            double delay = c.Latency + (c.Jitter > 0 ? _random.NextDouble() * c.Jitter : 0);
            // Connect and disconnect packets take the other branch whatever their Delivery, so
            // loss can delay them but not remove them.
            if (p.Kind == PacketKind.Data && p.Delivery == Delivery.Sequenced)
            {
                if (c.Loss > 0 && _random.NextDouble() < c.Loss)
                {
                    PacketsLost++;
                    return;
                }
                // Numbered after the loss check and starting at 1, while SequenceDelivered starts
                // at 0, so the first packet to arrive passes the check in TakeDue.
                p.Sequence = ++dir.SequenceSent;
                p.DeliverAt = Now + delay;
            }
            else
            {
                // Each loss adds a resend delay: with latency 0.05 and no jitter that is 0.13, so
                // two losses give 0.05 + 0.26 = 0.31. After ten losses the packet goes through
                // anyway, which bounds the loop even at a loss of 1. These losses are not counted
                // in PacketsLost.
                for (int i = 0; i < 10 && c.Loss > 0 && _random.NextDouble() < c.Loss; i++)
                    delay += 2 * c.Latency + c.Jitter + 0.03;
                // Reliable packets keep their order: one never arrives before an earlier one.
                p.DeliverAt = Math.Max(Now + delay, dir.LastReliableAt);
                // Holds later reliable packets back: if this one is due at 0.31, one sent at 0.1
                // with delay 0.05 is moved from 0.15 to 0.31 and follows by Order. Sequenced
                // packets ignore this time and may overtake.
                dir.LastReliableAt = p.DeliverAt;
            }
            p.Order = ++_order;
            to.Items.Add(p);
        }
    }

    /// <summary>Takes the packets of an inbox that are due, in arrival order.</summary>
    internal List<Packet> TakeDue(Inbox inbox)
    {
        lock (_gate)
        {
            var due = new List<Packet>();
            if (inbox.Items.Count == 0) return due;
            // The tolerance absorbs rounding in the clock: ten steps of 0.1 add up to slightly
            // less than 1.0, yet a packet due at 1.0 must count as due.
            foreach (var p in inbox.Items)
                if (p.DeliverAt <= Now + 1e-9) due.Add(p);
            if (due.Count == 0) return due;
            // The condition must match the one above, or a packet would be delivered twice or
            // vanish; the lock keeps Now the same for both.
            inbox.Items.RemoveAll(p => p.DeliverAt <= Now + 1e-9);
            due.Sort((a, b) => a.DeliverAt != b.DeliverAt ? a.DeliverAt.CompareTo(b.DeliverAt) : a.Order.CompareTo(b.Order));
            var kept = new List<Packet>(due.Count);
            foreach (var p in due)
            {
                if (p.Kind == PacketKind.Data && p.Delivery == Delivery.Sequenced)
                {
                    // If packet 2 is due at 0.1 and packet 1 at 0.2, packet 2 raises
                    // SequenceDelivered to 2 and packet 1 is then dropped as stale. Sequenced data
                    // therefore needs Dir set to the direction it was queued on.
                    if (p.Sequence <= p.Dir!.SequenceDelivered)
                    {
                        PacketsLost++;
                        continue;
                    }
                    p.Dir.SequenceDelivered = p.Sequence;
                }
                // Counts connect and disconnect packets too, and packets the receiving transport
                // then ignores.
                PacketsDelivered++;
                kept.Add(p);
            }
            return kept;
        }
    }

    internal enum PacketKind : byte { Connect, Data, Disconnect }

    internal sealed class Packet
    {
        public PacketKind Kind;
        /// <summary>
        /// Set on packets to a server, whose inbox is shared by its clients; packets to a client
        /// leave it 0.
        /// </summary>
        public int Peer;
        public byte[] Data = [];
        public Delivery Delivery;
        public DisconnectCause Cause;
        public double DeliverAt;
        public long Order;
        public long Sequence;
        public Direction? Dir;
    }

    internal sealed class Inbox
    {
        public readonly List<Packet> Items = new();
    }

    /// <summary>State of one direction of one link.</summary>
    internal sealed class Direction
    {
        public double LastReliableAt;
        public long SequenceSent;
        public long SequenceDelivered;
    }
}

/// <summary>A client's end of an in-memory link.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    private readonly InMemoryNetwork _net;
    internal readonly InMemoryNetwork.Inbox Inbox = new();
    internal readonly InMemoryNetwork.Direction Up = new();
    internal readonly InMemoryNetwork.Direction Down = new();
    private InMemoryServerTransport? _server;
    private int _peer;
    /// <summary>
    /// Set during Connect by the server's Accept, not when the connect packet is polled, so Send
    /// works before OnConnected has been called.
    /// </summary>
    private bool _connected;
    private long _sent, _received;

    internal InMemoryClientTransport(InMemoryNetwork net, string address)
    {
        _net = net;
        Address = address;
    }

    /// <summary>The address the server sees this client speak from.</summary>
    public string Address { get; }

    public long BytesSent => Interlocked.Read(ref _sent);
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The network's latency both ways, with the mean jitter, in milliseconds; -1 while not connected.</summary>
    public int RoundTripMs => _connected
        ? (int)Math.Round((2 * _net.Conditions.Latency + _net.Conditions.Jitter) * 1000)
        : -1;

    public void Connect(string address)
    {
        _server = _net.Find(address);
        if (_server == null)
        {
            // An unknown address is reported through the inbox, so the caller learns of it as
            // OnDisconnected in a later Poll and not as an exception from Connect.
            _net.Enqueue(Inbox, Down, new InMemoryNetwork.Packet { Kind = InMemoryNetwork.PacketKind.Disconnect, Cause = DisconnectCause.ServerUnreachable });
            return;
        }
        _peer = _server.Accept(this);
    }

    internal void MarkConnected() => _connected = true;

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (_server == null || !_connected) return;
        // Counted before the loss draw, so lost packets are included.
        _sent += data.Length;
        _net.Enqueue(_server.Inbox, Up, new InMemoryNetwork.Packet
        {
            Kind = InMemoryNetwork.PacketKind.Data, Peer = _peer, Data = data.ToArray(), Delivery = delivery, Dir = Up,
        });
    }

    public void Disconnect()
    {
        if (_server == null) return;
        _net.Enqueue(_server.Inbox, Up, new InMemoryNetwork.Packet { Kind = InMemoryNetwork.PacketKind.Disconnect, Peer = _peer });
        // With the server cleared, a second Disconnect or a Dispose does nothing.
        _server = null;
        _connected = false;
        // A fresh Direction keeps the client's own notice from waiting behind reliable packets
        // still on their way down.
        _net.Enqueue(Inbox, new InMemoryNetwork.Direction(), new InMemoryNetwork.Packet
        {
            Kind = InMemoryNetwork.PacketKind.Disconnect, Cause = DisconnectCause.DisconnectByClient,
        });
    }

    internal void Dropped() { _server = null; _connected = false; }

    public void Poll(IClientTransportHandler handler)
    {
        // Handlers run after the lock is released, on a list already taken, so they may send or
        // disconnect; what they queue waits for the next Poll, even without latency.
        foreach (var p in _net.TakeDue(Inbox))
        {
            switch (p.Kind)
            {
                case InMemoryNetwork.PacketKind.Connect:
                    if (_server != null) handler.OnConnected();
                    break;
                case InMemoryNetwork.PacketKind.Data:
                    _received += p.Data.Length;
                    handler.OnData(p.Data, p.Delivery);
                    break;
                case InMemoryNetwork.PacketKind.Disconnect:
                    _server = null;
                    _connected = false;
                    handler.OnDisconnected(p.Cause, p.Data);
                    // Ends the batch: packets taken after the disconnect are discarded, so the
                    // handler hears nothing more in this poll.
                    return;
            }
        }
    }

    public void Dispose()
    {
        if (_server != null) Disconnect();
    }
}

/// <summary>The server's end of the in-memory network.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    private readonly InMemoryNetwork _net;
    private readonly string _address;
    internal readonly InMemoryNetwork.Inbox Inbox = new();
    /// <summary>
    /// Holds the open links and is accessed under the network's Gate. A missing id means the link
    /// is closed, and its late packets are ignored.
    /// </summary>
    private readonly Dictionary<int, InMemoryClientTransport> _peers = new();
    private int _nextPeer;
    private bool _started;
    private long _sent, _received;

    internal InMemoryServerTransport(InMemoryNetwork net, string address)
    {
        _net = net;
        _address = address;
    }

    public long BytesSent => Interlocked.Read(ref _sent);
    public long BytesReceived => Interlocked.Read(ref _received);

    public string Start()
    {
        _net.Register(_address, this);
        // Set only once Register has succeeded, so disposing a server whose address was taken does
        // not unregister the other one.
        _started = true;
        return _address;
    }

    internal int Accept(InMemoryClientTransport client)
    {
        int id;
        lock (_net.Gate) id = ++_nextPeer;
        client.MarkConnected();
        // The server is asked about the client only when it polls this packet, so a client may see
        // OnConnected first and the refusal afterwards as a disconnect.
        _net.Enqueue(Inbox, client.Up, new InMemoryNetwork.Packet { Kind = InMemoryNetwork.PacketKind.Connect, Peer = id });
        _net.Enqueue(client.Inbox, client.Down, new InMemoryNetwork.Packet { Kind = InMemoryNetwork.PacketKind.Connect });
        lock (_net.Gate) _peers[id] = client;
        return id;
    }

    private InMemoryClientTransport? Peer(int id)
    {
        lock (_net.Gate) return _peers.GetValueOrDefault(id);
    }

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        var c = Peer(peer);
        if (c == null) return;
        _sent += data.Length;
        _net.Enqueue(c.Inbox, c.Down, new InMemoryNetwork.Packet
        {
            Kind = InMemoryNetwork.PacketKind.Data, Data = data.ToArray(), Delivery = delivery, Dir = c.Down,
        });
    }

    public void Disconnect(int peer, ReadOnlySpan<byte> reason)
    {
        InMemoryClientTransport? c;
        // Removing the entry first makes a repeated call do nothing and means the handler gets no
        // OnPeerDisconnected for a link the server closed itself.
        lock (_net.Gate)
            if (!_peers.Remove(peer, out c)) return;
        // Queued behind earlier reliable messages, so those arrive first. Cause is ConnectionLost
        // here in every case; a more exact one, such as ServerShutdown from Dispose, travels
        // encoded in Data.
        _net.Enqueue(c.Inbox, c.Down, new InMemoryNetwork.Packet
        {
            Kind = InMemoryNetwork.PacketKind.Disconnect, Cause = DisconnectCause.ConnectionLost, Data = reason.ToArray(),
        });
    }

    public void Poll(IServerTransportHandler handler)
    {
        foreach (var p in _net.TakeDue(Inbox))
        {
            switch (p.Kind)
            {
                case InMemoryNetwork.PacketKind.Connect:
                {
                    var client = Peer(p.Peer);
                    if (client == null) break;
                    var refusal = handler.RefuseConnection(client.Address);
                    if (refusal != null) Disconnect(p.Peer, refusal);
                    else handler.OnPeerConnected(p.Peer);
                    break;
                }
                case InMemoryNetwork.PacketKind.Data:
                    if (Peer(p.Peer) == null) break;
                    _received += p.Data.Length;
                    handler.OnData(p.Peer, p.Data, p.Delivery);
                    break;
                case InMemoryNetwork.PacketKind.Disconnect:
                    bool known;
                    lock (_net.Gate) known = _peers.Remove(p.Peer);
                    // Tells the handler only if the link was still open on this side.
                    if (known) handler.OnPeerDisconnected(p.Peer);
                    break;
            }
        }
    }

    public string AddressOf(int peer) => Peer(peer)?.Address ?? "";

    /// <summary>Injects raw bytes as if peer <paramref name="peer"/> had sent them (fuzz tests).</summary>
    internal void InjectFrom(int peer, byte[] data, Delivery delivery)
    {
        var c = Peer(peer);
        if (c == null) return;
        // Takes the normal path up, with delay, loss and ordering, but the array is not copied, so
        // the caller must leave it unchanged until it is polled.
        _net.Enqueue(Inbox, c.Up, new InMemoryNetwork.Packet { Kind = InMemoryNetwork.PacketKind.Data, Peer = peer, Data = data, Delivery = delivery, Dir = c.Up });
    }

    public void Dispose()
    {
        if (!_started) return;
        _started = false;
        // Done before the links are closed, so a Connect from now on finds no server.
        _net.Unregister(_address);
        int[] ids;
        // The ids are copied because Disconnect removes entries while the loop runs outside the
        // lock.
        lock (_net.Gate) ids = _peers.Keys.ToArray();
        foreach (var id in ids)
            Disconnect(id, DisconnectReason.Encode(DisconnectCause.ServerShutdown, "The server stopped."));
    }
}
