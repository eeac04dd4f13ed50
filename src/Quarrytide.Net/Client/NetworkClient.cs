using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>How a host's network client reaches the room server.</summary>
public sealed class NetworkClientOptions
{
    /// <summary>"HOST:PORT" of the room server (or an in-memory address); null leaves only offline mode.</summary>
    public string? ServerAddress { get; set; }

    /// <summary>Makes the transport for each connection; default LiteNetLib over UDP.</summary>
    public Func<IClientTransport>? TransportFactory { get; set; }

    /// <summary>Whether pose streams send what is far from the other members' viewpoints more loosely, and what
    /// only the near members need to them alone (<see cref="NetworkClient.ViewerDistance"/>); off, everything is
    /// streamed to everybody as if near. On unless a measurement compares the two.</summary>
    public bool StreamRelevance { get; set; } = true;
}

/// <summary>
/// One host's client of the room server: connection, lobby, rooms, properties, spawns, views, remote calls
/// and state streams, or all of it locally in offline mode. Registered in the host's services; reach it with
/// <see cref="Of"/> or through the static <see cref="Network"/>. Everything runs on the host's main thread:
/// incoming messages are read at the start of each frame and streams are written at the end of it.
/// </summary>
public sealed partial class NetworkClient : IClientTransportHandler, IDisposable
{
    private readonly GameHost _host;
    private readonly Queue<Inbound> _inbound = new();
    private readonly List<Exception> _errors = new();
    private IClientTransport? _transport;
    private bool _connecting;
    private bool _offline;
    private bool _disposed;
    private bool _dropAfterPoll;

    public NetworkClient(GameHost host, NetworkClientOptions? options = null)
    {
        _host = host;
        Options = options ?? new NetworkClientOptions();
        // Templates name NetworkView and PoseSync by class name; make sure this assembly's components are known.
        ComponentTypes.Register(typeof(NetworkClient).Assembly);
        host.SetService(this);
        host.FrameStarted += OnFrameStarted;
        host.FrameEnding += OnFrameEnding;
    }

    /// <summary>The host's client, made with default options on first use.</summary>
    public static NetworkClient Of(GameHost host) => host.GetService<NetworkClient>() ?? new NetworkClient(host);

    public GameHost Host => _host;
    public NetworkClientOptions Options { get; }

    /// <summary>The game version sent on connect; servers of another version refuse the client.</summary>
    public string GameVersion { get; private set; } = "";
    public string Region { get; private set; } = "";

    /// <summary>
    /// The local player's name. In a room of a room server, the name the server gave (unique in the room and fixed
    /// while this client stays, the one every member sees). Otherwise the name asked for: sent with the hello, and
    /// to the backend with a room pass request on a server that checks members (the backend keeps it as the
    /// account's display name). Set in such a room, it changes only the name asked for next time.
    /// </summary>
    public string PlayerName
    {
        get => InServerRoom ? LocalPlayer!.Name : _playerName;
        set
        {
            value = SanitizeName(value);
            if (_playerName == value) return;
            _playerName = value;
            if (InServerRoom) return;
            if (LocalPlayer != null) LocalPlayer.Name = value;
            TellName();
        }
    }

    /// <summary>The name the server was last told, by the hello or a rename.</summary>
    private string _nameTold = "";

    /// <summary>Tells the server the name asked for, outside a room, when it has not heard it yet. A checked member's
    /// name is its account's, which the next room pass carries, so such a server is not told.</summary>
    private void TellName()
    {
        if (!IsConnected || _offline || InServerRoom || Identity == MemberKind.Verified || _nameTold == _playerName) return;
        _nameTold = _playerName;
        Send(w => { w.Byte((byte)ClientOp.SetName); w.String(_playerName); });
    }

    private bool InServerRoom => !_offline && CurrentRoom is { IsOffline: false } && LocalPlayer != null;
    private string _playerName = "";

    /// <summary>Connected to the server (or in offline mode) and ready for lobby and room requests.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>A connection to the server has been started and has not yet been answered.</summary>
    public bool IsConnecting => _connecting && !IsConnected;
    public bool InLobby { get; private set; }
    public bool InRoom => CurrentRoom != null && !_leaving;
    public bool IsConnectedAndReady => IsConnected && !_joining && !_leaving;

    /// <summary>Joins the lobby by itself once connected.</summary>
    public bool AutoJoinLobby { get; set; }

    /// <summary>State stream sends per second.</summary>
    public int SendRate
    {
        get => _sendRate;
        set => _sendRate = Math.Clamp(value, 1, 100);
    }
    private int _sendRate = 20;

    /// <summary>False holds incoming messages back (a synchronized scene load does this while it runs).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>Same API with no server: rooms are local, this client is their only member and master client.</summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (_offline == value) return;
            if (value && (IsConnected || _connecting))
            {
                _host.Log.Warning("Offline mode cannot start while connected; disconnect first.");
                return;
            }
            if (!value) LeaveOfflineState();
            _offline = value;
            if (value)
            {
                IsConnected = true;
                Queue(() => Raise(c => c.OnConnectedToMaster()));
            }
        }
    }

    public Room? CurrentRoom { get; private set; }
    public RoomMember? LocalPlayer { get; private set; }
    /// <summary>Members who entered the current rooms since this client started; the streams send whole values
    /// again when it grows, for the newcomer.</summary>
    public int MembersEntered { get; private set; }

    public int LocalActorNumber => LocalPlayer?.ActorNumber ?? -1;
    public bool IsMasterClient => InRoom && CurrentRoom!.MasterClientId == LocalActorNumber;
    public RoomMember? MasterClient => CurrentRoom?.GetPlayer(CurrentRoom.MasterClientId);

    /// <summary>The rooms of the page of the room list this client asked for (the first unless it asked for
    /// another with <see cref="RequestRoomListPage"/>).</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = [];
    /// <summary>The page <see cref="RoomList"/> shows (0 is the first) and how many pages the list has.</summary>
    public int RoomListPage { get; private set; }
    public int RoomListPages { get; private set; } = 1;
    public int CountOfRooms { get; private set; }
    public int CountOfPlayers { get; private set; }
    public int CountOfPlayersInRooms { get; private set; }
    /// <summary>Players connected but not in a room.</summary>
    public int CountOfPlayersOnMaster { get; private set; }

    /// <summary>"HOST:PORT" of the room server this client is connected to now: the one it was set to, or the one a
    /// hand-over took it to; empty while not connected. Main thread.</summary>
    public string ConnectedServer { get; private set; } = "";

    /// <summary>Why the last connection ended, with the server's text when it gave one.</summary>
    public DisconnectCause LastDisconnectCause { get; private set; }
    public string LastDisconnectMessage { get; private set; } = "";

    public long BytesSent => _transport?.BytesSent ?? _bytesSentBefore;
    public long BytesReceived => _transport?.BytesReceived ?? 0;

    /// <summary>The last measured round trip to the room server in milliseconds; -1 when not connected or offline.</summary>
    public int RoundTripTime => IsConnected && !_offline ? _transport?.RoundTripMs ?? -1 : -1;
    private long _bytesSentBefore;

    /// <summary>Objects that hear network callbacks besides the scene's components (tests, services).</summary>
    private readonly List<INetworkCallbacks> _callbackTargets = new();

    public void AddCallbackTarget(INetworkCallbacks target)
    {
        if (!_callbackTargets.Contains(target)) _callbackTargets.Add(target);
    }

    public void RemoveCallbackTarget(INetworkCallbacks target) => _callbackTargets.Remove(target);

    // ---- Connection ----

    /// <summary>Connects to the room server with a game version and a region code (kept for the interface).
    /// The outcome arrives as connected-to-master or disconnected. In offline mode it only raises connected.</summary>
    public bool Connect(string gameVersion, string region = "eu")
    {
        GameVersion = gameVersion ?? "";
        Region = region ?? "";
        if (_offline)
        {
            Queue(() => Raise(c => c.OnConnectedToMaster()));
            return true;
        }
        if (IsConnected || _connecting) return false;
        if (string.IsNullOrEmpty(Options.ServerAddress))
        {
            QueueDisconnected(DisconnectCause.NoServerAddress, "No room server address is set.");
            return false;
        }
        try
        {
            _transport = NewTransport();
            _connecting = true;
            _transport.Connect(Options.ServerAddress);
            ConnectedServer = Options.ServerAddress;
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            DropTransport();
            QueueDisconnected(DisconnectCause.ServerUnreachable, e.Message);
            return false;
        }
        return true;
    }

    /// <summary>Ends the connection (or offline mode's connected state); raises disconnected.</summary>
    public void Disconnect()
    {
        if (_offline)
        {
            LeaveOfflineState();
            _offline = false;
            QueueDisconnected(DisconnectCause.DisconnectByClient, "");
            return;
        }
        if (_transport == null) return;
        _transport.Disconnect();
        DropTransport();
        ResetSession();
        QueueDisconnected(DisconnectCause.DisconnectByClient, "");
    }

    private IClientTransport NewTransport() => (Options.TransportFactory ?? (() => new LiteNetClientTransport()))();

    private void DropTransport()
    {
        if (_transport == null) return;
        _bytesSentBefore = _transport.BytesSent;
        _transport.Dispose();
        _transport = null;
        _connecting = false;
    }

    private void ResetSession()
    {
        bool hadRoom = CurrentRoom != null;
        IsConnected = false;
        _connecting = false;
        InLobby = false;
        _joining = false;
        _leaving = false;
        ConnectedServer = "";
        AbandonHandOver();
        ClearIdentity();
        if (hadRoom) ClearRoom();
    }

    private void QueueDisconnected(DisconnectCause cause, string text)
    {
        LastDisconnectCause = cause;
        LastDisconnectMessage = text;
        Queue(() =>
        {
            _host.Log.Info(text.Length > 0 ? $"Disconnected: {cause}: {text}" : $"Disconnected: {cause}");
            Raise(c => c.OnDisconnected(cause));
        });
    }

    void IClientTransportHandler.OnConnected() => SendHello(_transport);

    private void SendHello(IClientTransport? transport)
    {
        SendOn(transport, w =>
        {
            w.Byte((byte)ClientOp.Hello);
            w.VarUInt(WireProtocol.Version);
            w.String(GameVersion);
            w.String(Region);
            w.String(_playerName);
        });
        _nameTold = _playerName;
    }

    void IClientTransportHandler.OnData(ReadOnlySpan<byte> data, Delivery delivery) =>
        _inbound.Enqueue(new Inbound(data.ToArray(), null, _transport?.ArrivedAt ?? 0));

    void IClientTransportHandler.OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason)
    {
        var (c, text) = DisconnectReason.Decode(reason, _connecting && !IsConnected ? DisconnectCause.ServerUnreachable : cause);
        if (text.Length == 0) text = PlainWords(c);
        // The transport is inside its own poll here; it is let go once the poll returns.
        _dropAfterPoll = true;
        ResetSession();
        QueueDisconnected(c, text);
    }

    /// <summary>What a cause says when the server gave no words of its own (it crashed, or the network broke).</summary>
    private static string PlainWords(DisconnectCause cause) => cause switch
    {
        DisconnectCause.Timeout => "The room server stopped answering: it stopped or crashed, or the network broke.",
        DisconnectCause.ServerUnreachable => "No room server answered at that address.",
        DisconnectCause.ServerShutdown => "The room server closed the connection.",
        DisconnectCause.ConnectionLost => "The connection to the room server broke.",
        _ => "",
    };

    // ---- Frame hooks ----

    private readonly record struct Inbound(byte[]? Message, Action? Local, long ArrivedAt = 0);

    private void Queue(Action local) => _inbound.Enqueue(new Inbound(null, local));

    /// <summary>While a message from the room server is handled (its remote calls, its stream values): when it came
    /// off the network, in <see cref="System.Diagnostics.Stopwatch"/> ticks; 0 when the transport does not say, and
    /// outside a message. Main thread.</summary>
    public long MessageArrivedAt { get; private set; }

    private void OnFrameStarted()
    {
        var polled = _transport;
        polled?.Poll(this);
        if (_dropAfterPoll)
        {
            _dropAfterPoll = false;
            if (_transport == polled) DropTransport();
        }
        PollHandOver();
        ResumeAfterLoad();
        while (IsMessageQueueRunning && _inbound.Count > 0)
        {
            var item = _inbound.Dequeue();
            MessageArrivedAt = item.ArrivedAt;
            try
            {
                if (item.Local != null) item.Local();
                else Handle(item.Message!);
            }
            catch (ProtocolException e)
            {
                _host.Log.Warning($"Dropped a malformed message from the room server: {e.Message}");
            }
            catch (Exception e)
            {
                _errors.Add(e);
            }
        }
        MessageArrivedAt = 0;
        ThrowCollected();
    }

    private void ThrowCollected()
    {
        if (_errors.Count == 0) return;
        var errors = _errors.ToArray();
        _errors.Clear();
        if (errors.Length == 1) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(errors[0]).Throw();
        throw new AggregateException("Network callbacks threw.", errors);
    }

    private void OnFrameEnding()
    {
        if (InRoom && !_offline) WriteStreams();
        ThrowCollected();
    }

    /// <summary>Calls every active enabled component implementing the callbacks, then the registered targets.
    /// An exception in one does not stop the others; it fails the frame afterwards.</summary>
    internal void Raise(Action<INetworkCallbacks> call)
    {
        var targets = _host.Objects.FindComponents<INetworkCallbacks>()
            .Where(c => c is not Component comp || comp.IsActiveAndEnabled)
            .Concat(_callbackTargets.ToArray())
            .Distinct() // a component may also have registered itself
            .ToArray();
        foreach (var t in targets)
        {
            try
            {
                call(t);
            }
            catch (Exception e)
            {
                _errors.Add(e);
            }
        }
    }

    /// <summary>
    /// Sends one message; false when it is larger than the server takes (the server would drop the client
    /// for it), in which case nothing is sent.
    /// </summary>
    private bool Send(Action<NetWriter> build, Delivery delivery = Delivery.ReliableOrdered) =>
        SendOn(_transport, build, delivery);

    private bool SendOn(IClientTransport? transport, Action<NetWriter> build, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (transport == null) return true;
        var w = new NetWriter(32);
        build(w);
        if (w.Length > Limits.MaxMessageBytes)
        {
            _host.Log.Warning($"A message of {w.Length} bytes was not sent: the server takes at most {Limits.MaxMessageBytes}.");
            return false;
        }
        transport.Send(w.Span, delivery);
        return true;
    }

    private static string SanitizeName(string? name)
    {
        name ??= "";
        var clean = new string(name.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return clean.Length > Limits.MaxNameChars ? clean[..Limits.MaxNameChars] : clean;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _host.FrameStarted -= OnFrameStarted;
        _host.FrameEnding -= OnFrameEnding;
        AbandonHandOver();
        RetireTransports();
        _transport?.Disconnect();
        DropTransport();
    }
}
