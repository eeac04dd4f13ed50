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

    public static DeliveryMethod Method(Delivery d) =>
        d == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;

    public static Delivery From(DeliveryMethod m) =>
        m is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable ? Delivery.Sequenced : Delivery.ReliableOrdered;

    public static (string Host, int Port) Split(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], out int port) || port is <= 0 or > 65535)
            throw new ArgumentException($"\"{address}\" is not HOST:PORT", nameof(address));
        return (address[..colon], port);
    }
}

/// <summary>A client link over UDP with LiteNetLib. Its events are delivered only inside <see cref="Poll"/>.</summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private NetPeer? _peer;
    private IClientTransportHandler? _handler;
    private long _sent, _received;

    public LiteNetClientTransport()
    {
        // Eight attempts a quarter second apart: an absent server is reported after about two seconds.
        LiteNet.Init();
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true, DisconnectTimeout = 10000, ChannelsCount = 1, ReconnectDelay = 250, MaxConnectAttempts = 8,
        };
        _listener.PeerConnectedEvent += _ => _handler?.OnConnected();
        _listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            var data = reader.GetRemainingBytesSegment();
            _received += data.Count;
            _handler?.OnData(data.AsSpan(), LiteNet.From(method));
        };
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            _peer = null;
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
            _handler?.OnDisconnected(cause, extra);
        };
    }

    public long BytesSent => Interlocked.Read(ref _sent);
    public long BytesReceived => Interlocked.Read(ref _received);

    public void Connect(string address)
    {
        var (host, port) = LiteNet.Split(address);
        if (!_manager.IsRunning) _manager.Start();
        _peer = _manager.Connect(host, port, WireProtocol.ConnectKey) as NetPeer;
    }

    public void Send(ReadOnlySpan<byte> data, Delivery delivery)
    {
        var peer = _peer;
        if (peer == null || peer.ConnectionState != ConnectionState.Connected) return;
        _sent += data.Length;
        peer.Send(data, LiteNet.Method(delivery));
    }

    public void Disconnect()
    {
        if (_peer != null) _manager.DisconnectPeer(_peer);
    }

    public void Poll(IClientTransportHandler handler)
    {
        _handler = handler;
        try
        {
            _manager.PollEvents();
        }
        finally
        {
            _handler = null;
        }
    }

    public void Dispose() => _manager.Stop();
}

/// <summary>The server's UDP listener with LiteNetLib.</summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private readonly IPAddress _bind;
    private readonly int _port;
    private readonly int _maxPeers;
    private IServerTransportHandler? _handler;
    private long _sent, _received;

    /// <param name="bind">Address to listen on (127.0.0.1 for the embedded server).</param>
    /// <param name="port">UDP port; 0 picks a free one.</param>
    public LiteNetServerTransport(IPAddress bind, int port, int maxPeers = 4000)
    {
        _bind = bind;
        _port = port;
        _maxPeers = maxPeers;
        LiteNet.Init();
        _manager = new NetManager(_listener) { AutoRecycle = true, DisconnectTimeout = 10000, ChannelsCount = 1 };
        _listener.ConnectionRequestEvent += request =>
        {
            if (_manager.ConnectedPeersCount >= _maxPeers) request.Reject();
            else request.AcceptIfKey(WireProtocol.ConnectKey);
        };
        _listener.PeerConnectedEvent += peer =>
        {
            _peers[peer.Id] = peer;
            _handler?.OnPeerConnected(peer.Id);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var data = reader.GetRemainingBytesSegment();
            _received += data.Count;
            _handler?.OnData(peer.Id, data.AsSpan(), LiteNet.From(method));
        };
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (_peers.Remove(peer.Id)) _handler?.OnPeerDisconnected(peer.Id);
        };
    }

    public long BytesSent => Interlocked.Read(ref _sent);
    public long BytesReceived => Interlocked.Read(ref _received);

    public string Start()
    {
        if (!_manager.Start(_bind, IPAddress.IPv6Any, _port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        return $"{_bind}:{_manager.LocalPort}";
    }

    public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        if (!_peers.TryGetValue(peer, out var p)) return;
        _sent += data.Length;
        p.Send(data, LiteNet.Method(delivery));
    }

    public void Disconnect(int peer, ReadOnlySpan<byte> reason)
    {
        if (!_peers.Remove(peer, out var p)) return;
        _manager.DisconnectPeer(p, reason);
    }

    public void Poll(IServerTransportHandler handler)
    {
        _handler = handler;
        try
        {
            _manager.PollEvents();
        }
        finally
        {
            _handler = null;
        }
    }

    public void Dispose() => _manager.Stop(true);
}
