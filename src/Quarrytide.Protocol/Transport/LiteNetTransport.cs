using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quarrytide.Protocol;

namespace Quarrytide.Protocol;

internal static class LiteNet
{
    /// <summary>LiteNetLib writes its own errors (a port already taken, say) to standard output; the
    /// transports report failures themselves, so its messages are dropped.</summary>
    private sealed class QuietLogger : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }

    public static void Init() => NetDebug.Logger ??= new QuietLogger();

    /// <summary>Bytes of one fragment of a reliable message: the 1024-byte MTU (MTU discovery stays off) less the
    /// channel and fragment headers.</summary>
    public static readonly int FragmentBytes = NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize;

    /// <summary>Fragments of the largest message the server takes: a message announcing more is dropped as it
    /// arrives, before any of it is kept, so no peer can make the server gather megabytes to refuse them.</summary>
    public static readonly ushort MaxFragments = (ushort)((Limits.MaxMessageBytes + FragmentBytes - 1) / FragmentBytes);

    public static DeliveryMethod Method(Delivery d) =>
        d == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;

    public static Delivery From(DeliveryMethod m) =>
        m is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? Delivery.Sequenced : Delivery.ReliableOrdered;

    /// <summary>A manager whose socket can be waited on, for a caller that runs the library without its threads
    /// (manual mode: it receives inside <see cref="LiteNetManager.PollEvents"/> and sends inside
    /// <see cref="LiteNetManager.ManualUpdate"/>).</summary>
    public sealed class Manager(INetEventListener listener) : NetManager(listener)
    {
        public Socket? Socket => _udpSocketv4;

        private readonly Stopwatch _sinceUpdate = Stopwatch.StartNew();

        /// <summary>Sends what is queued, resends what is due and checks time-outs (manual mode).</summary>
        public void Update()
        {
            float ms = (float)_sinceUpdate.Elapsed.TotalMilliseconds;
            _sinceUpdate.Restart();
            ManualUpdate(Math.Max(ms, 0.001f));
        }

        /// <summary>Blocks until the socket has a datagram to read or <paramref name="microseconds"/> passed;
        /// true when there is one. A closed socket returns at once.</summary>
        public bool WaitReadable(int microseconds)
        {
            var socket = _udpSocketv4;
            if (socket == null) return false;
            try
            {
                return socket.Available > 0 || socket.Poll(Math.Max(0, microseconds), SelectMode.SelectRead);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return false;
            }
        }
    }

    public static (string Host, int Port) Split(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], out int port) || port is <= 0 or > 65535)
            throw new ArgumentException($"\"{address}\" is not HOST:PORT", nameof(address));
        return (address[..colon], port);
    }
}

/// <summary>
/// A client link over UDP with LiteNetLib. The library's thread takes each event as it comes off the socket, notes
/// when, and queues it in order; the events are delivered only inside <see cref="Poll"/>, on the polling thread.
/// A transport made <c>manual</c> has no threads of its own: whoever drives it waits on <see cref="Socket"/> (many
/// links can share one thread that way), reads with <see cref="Receive"/> or <see cref="Poll"/>, and each send
/// goes out at once on the sending thread.
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly LiteNet.Manager _manager;
    private readonly System.Collections.Concurrent.ConcurrentQueue<Event> _events = new();
    private NetPeer? _peer;
    private long _sent, _received;

    private readonly IPAddress? _bind;
    private readonly bool _manual;

    private enum Kind : byte { Connected, Data, Disconnected }

    /// <summary>A queued event; a message's bytes are the first <c>Length</c> of <c>Data</c>, an array lent by the
    /// shared pool and handed back once the message was delivered.</summary>
    private readonly record struct Event(
        Kind Kind, byte[] Data, int Length, Delivery Delivery, DisconnectCause Cause, long At);

    /// <param name="bind">Local address to send from; null sends from any.</param>
    /// <param name="manual">No library threads: the caller waits on <see cref="Socket"/> and polls (IPv4 only).</param>
    public LiteNetClientTransport(IPAddress? bind = null, bool manual = false)
    {
        // Eight attempts a quarter second apart: an absent server is reported after about two seconds.
        _bind = bind;
        _manual = manual;
        LiteNet.Init();
        _manager = new LiteNet.Manager(_listener)
        {
            AutoRecycle = true, DisconnectTimeout = 10000, ChannelsCount = 1, ReconnectDelay = 250, MaxConnectAttempts = 8,
            UnsyncedEvents = true, IPv6Enabled = !manual,
        };
        _listener.PeerConnectedEvent += _ =>
            Add(new Event(Kind.Connected, [], 0, default, default, Stopwatch.GetTimestamp()));
        _listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            var span = reader.GetRemainingBytesSpan();
            var data = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(1, span.Length));
            span.CopyTo(data);
            Interlocked.Add(ref _received, span.Length);
            Add(new Event(Kind.Data, data, span.Length, LiteNet.From(method), default, Stopwatch.GetTimestamp()));
        };
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            var cause = info.Reason switch
            {
                LiteNetLib.DisconnectReason.Timeout => DisconnectCause.Timeout,
                LiteNetLib.DisconnectReason.ConnectionFailed => DisconnectCause.ServerUnreachable,
                LiteNetLib.DisconnectReason.ConnectionRejected => DisconnectCause.ServerUnreachable,
                LiteNetLib.DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
                LiteNetLib.DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerShutdown,
                _ => DisconnectCause.ConnectionLost,
            };
            byte[] extra = info.AdditionalData is { AvailableBytes: > 0 } ad ? ad.GetRemainingBytes() : [];
            Add(new Event(Kind.Disconnected, extra, extra.Length, default, cause, Stopwatch.GetTimestamp()));
        };
    }

    private void Add(Event e)
    {
        _events.Enqueue(e);
        Arrived?.Invoke();
    }

    /// <summary>Called on the library's thread whenever an event was queued (to wake a thread that polls). It must
    /// return at once and touch nothing of the transport.</summary>
    public Action? Arrived { get; set; }

    /// <summary>When the event being delivered came off the socket (<see cref="Stopwatch"/> ticks); 0 outside a poll.</summary>
    public long ArrivedAt { get; private set; }

    public long BytesSent => Interlocked.Read(ref _sent);
    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The library's measured round trip to the server, in milliseconds; -1 while not connected.</summary>
    public int RoundTripMs => _peer is { ConnectionState: ConnectionState.Connected } p ? p.RoundTripTime : -1;

    /// <summary>The UDP socket of a manual transport, to wait on until it is readable; null before
    /// <see cref="Connect"/>, after <see cref="Dispose"/> and for a transport with threads of its own.</summary>
    public Socket? Socket => _manual && _manager.IsRunning ? _manager.Socket : null;

    public void Connect(string address)
    {
        var (host, port) = LiteNet.Split(address);
        if (!_manager.IsRunning)
        {
            var v6 = _bind != null || _manual ? IPAddress.IPv6None : IPAddress.IPv6Any;
            _manager.Start(_bind ?? IPAddress.Any, v6, 0, _manual);
        }
        _peer = _manager.Connect(host, port, WireProtocol.ConnectKey) as NetPeer;
    }

    /// <summary>Sends a message; a sequenced one longer than <see cref="Limits.MaxUnreliablePacketBytes"/> is
    /// not sent (the link would refuse it).</summary>
    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        var peer = _peer;
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return;
        if (delivery == Delivery.Sequenced && data.Length > Limits.MaxUnreliablePacketBytes) return;
        Interlocked.Add(ref _sent, data.Length);
        peer.Send(data, LiteNet.Method(delivery));
        // Out now rather than at the library's next update, up to 15 ms later.
        if (_manual) _manager.Update();
        else _manager.TriggerUpdate();
    }

    public void Disconnect()
    {
        if (_peer != null) _manager.DisconnectPeer(_peer);
    }

    /// <summary>A manual transport reads what its socket holds, noting when, and answers it (acknowledgements,
    /// pongs, resends due); the events wait for <see cref="Poll"/>. Does nothing for a transport with
    /// threads.</summary>
    public void Receive()
    {
        if (!_manual || !_manager.IsRunning) return;
        _manager.PollEvents();
        _manager.Update();
    }

    public void Poll(IClientTransportHandler handler)
    {
        Receive();
        // What came before this poll; an event arriving meanwhile waits for the next, as before.
        for (int n = _events.Count; n > 0 && _events.TryDequeue(out var e); n--)
        {
            ArrivedAt = e.At;
            try
            {
                switch (e.Kind)
                {
                    case Kind.Connected: handler.OnConnected(); break;
                    case Kind.Data: handler.OnData(e.Data.AsSpan(0, e.Length), e.Delivery); break;
                    case Kind.Disconnected:
                        _peer = null;
                        handler.OnDisconnected(e.Cause, e.Data);
                        break;
                }
            }
            finally
            {
                ArrivedAt = 0;
                if (e.Kind == Kind.Data) System.Buffers.ArrayPool<byte>.Shared.Return(e.Data);
            }
        }
    }

    public void Dispose() => _manager.Stop();
}

/// <summary>
/// The server's UDP listener with LiteNetLib. It asks the server before a connection starts, drops a message
/// that announces more fragments than the largest message has before keeping any of it, and lets go of a peer
/// whose queue of unsent reliable packets outgrows <c>maxQueuedPackets</c> (a client that stopped reading).
/// The library runs without threads of its own: the server's thread waits on the socket (<see cref="Wait"/>),
/// reads and handles what arrived inside <see cref="Poll"/>, and sends what the handling queued before the poll
/// returns, so a relayed message leaves as soon as it was handled, on the thread that handled it.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly LiteNet.Manager _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly Dictionary<int, string> _addresses = new();
    private readonly HashSet<int> _overflowing = new();
    private readonly IPAddress _bind;
    private readonly int _port;
    private readonly int _maxPeers;
    private readonly int _maxQueuedPackets;
    private IServerTransportHandler? _handler;
    private long _sent, _received;

    /// <param name="bind">IPv4 address to listen on (127.0.0.1 for the embedded server); only that address is bound.</param>
    /// <param name="port">UDP port; 0 picks a free one.</param>
    /// <param name="maxQueuedPackets">Unsent reliable packets a peer may have waiting before it is let go.</param>
    /// <exception cref="ArgumentException"><paramref name="bind"/> is not an IPv4 address.</exception>
    public LiteNetServerTransport(IPAddress bind, int port, int maxPeers = 4000, int maxQueuedPackets = 8192)
    {
        if (bind.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException($"the room server listens on an IPv4 address, not {bind}", nameof(bind));
        _bind = bind;
        _port = port;
        _maxPeers = maxPeers;
        _maxQueuedPackets = maxQueuedPackets;
        LiteNet.Init();
        // IPv6 stays off: the server listens on the one address it is given and nothing else.
        // A poll reads at most this many datagrams before it sends what they made, so a burst cannot hold back
        // the relay of its first messages.
        _manager = new LiteNet.Manager(_listener)
        {
            AutoRecycle = true, DisconnectTimeout = 10000, ChannelsCount = 1, MtuDiscovery = false,
            MaxFragmentsCount = LiteNet.MaxFragments, IPv6Enabled = false, MaxPacketPerManualReceive = 256,
        };
        _listener.ConnectionRequestEvent += request =>
        {
            if (_manager.ConnectedPeersCount >= _maxPeers)
            {
                request.Reject(DisconnectReason.Encode(DisconnectCause.ServerFull, "The server holds no more connections."));
                return;
            }
            string address = request.RemoteEndPoint.Address.ToString();
            var refusal = _handler?.RefuseConnection(address);
            if (refusal != null)
            {
                request.Reject(refusal);
                return;
            }
            // The peer is known from here on, so the server counts it before the next request is asked about.
            if (request.AcceptIfKey(WireProtocol.ConnectKey) is not NetPeer peer) return;
            _peers[peer.Id] = peer;
            _addresses[peer.Id] = address;
            _handler?.OnPeerConnected(peer.Id);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var data = reader.GetRemainingBytesSegment();
            _received += data.Count;
            if (_peers.ContainsKey(peer.Id)) _handler?.OnData(peer.Id, data.AsSpan(), LiteNet.From(method));
        };
        _listener.PeerDisconnectedEvent += (peer, _) => Forget(peer.Id, tell: true);
    }

    public long BytesSent => Interlocked.Read(ref _sent);
    public long BytesReceived => Interlocked.Read(ref _received);

    public string Start()
    {
        if (!_manager.Start(_bind, IPAddress.IPv6None, _port, manualMode: true))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        return $"{_bind}:{_manager.LocalPort}";
    }

    public string AddressOf(int peer) => _addresses.GetValueOrDefault(peer, "");

    /// <summary>Sends a message; a sequenced one longer than <see cref="Limits.MaxUnreliablePacketBytes"/> is not
    /// sent, and nothing more is queued for a peer that stopped taking what it was sent.</summary>
    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var p) || _overflowing.Contains(peer)) return;
        if (delivery == Delivery.Sequenced && data.Length > Limits.MaxUnreliablePacketBytes) return;
        if (delivery == Delivery.ReliableOrdered && p.GetPacketsCountInReliableQueue(0, true) > _maxQueuedPackets)
        {
            // Let go on the next poll: the server may be walking a room's members right now.
            _overflowing.Add(peer);
            return;
        }
        _sent += data.Length;
        p.Send(data, LiteNet.Method(delivery));
    }

    public void Disconnect(int peer, ReadOnlySpan<byte> reason)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        Forget(peer, tell: false);
        _manager.DisconnectPeer(p, reason);
    }

    public void Poll(IServerTransportHandler handler)
    {
        _handler = handler;
        try
        {
            foreach (int id in _overflowing.ToArray())
            {
                if (!_peers.TryGetValue(id, out var p)) continue;
                Forget(id, tell: true);
                _manager.DisconnectPeer(p, DisconnectReason.Encode(DisconnectCause.ConnectionLost,
                    "The client did not take what the server sent."));
            }
            _overflowing.Clear();
            // Reads what the socket holds and hands each message to the server as it is read; then sends what
            // the server queued (with the library's resends, pings and time-outs) before returning.
            _manager.PollEvents();
            _manager.Update();
        }
        finally
        {
            _handler = null;
        }
    }

    /// <summary>Waits on the socket until a datagram is there to read, or at most
    /// <paramref name="milliseconds"/>.</summary>
    public void Wait(int milliseconds) => _manager.WaitReadable(milliseconds * 1000);

    private void Forget(int peer, bool tell)
    {
        _overflowing.Remove(peer);
        _addresses.Remove(peer);
        if (_peers.Remove(peer) && tell) _handler?.OnPeerDisconnected(peer);
    }

    public void Dispose() => _manager.Stop(true);
}
