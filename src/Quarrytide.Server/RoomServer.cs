/*
 * Runs the server's message loop: Poll lets the transport report connects, data and disconnects to
 * the handler methods, then does the timed work. OnData charges a message against the client's
 * rate, checks its size and copies it into _current, and Handle picks the method for its op code.
 * A client has to get through Hello and the identity step that follows before other ops are
 * accepted. Handlers reject bad input by throwing, which OnData turns into Drop. Poll holds
 * _pollGate throughout, so handlers share the dictionaries, _current and the reply writer _out
 * without locks of their own.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quarrytide.Protocol;

namespace Quarrytide.Server;

/// <summary>
/// The room server: lobby, rooms and relay for many rooms in one process. It checks every message (sizes,
/// counts, types, membership, ownership, passwords, rate) and drops a client that breaks the protocol with a
/// reason, going on serving everyone else. Single-threaded: <see cref="Poll"/> runs everything; a server made
/// by <see cref="Start(int, string, RoomServerOptions?)"/> polls on its own thread.
/// </summary>
public sealed partial class RoomServer : IServerTransportHandler, IDisposable
{
    private readonly IServerTransport _transport;
    private readonly RoomServerOptions _options;
    /// <summary>
    /// Time in seconds, from the options or else from a stopwatch started in the constructor;
    /// time-outs and push intervals are measured on it.
    /// </summary>
    private readonly Func<double> _clock;
    /// <summary>
    /// Keyed by transport peer. Removing the entry is what ends a client: Drop and
    /// OnPeerDisconnected go on only if their Remove succeeds, so room and connection counts are
    /// undone once.
    /// </summary>
    private readonly Dictionary<int, ClientState> _clients = new();
    /// <summary>
    /// The game version is part of the key, so clients of two versions can each have a room of the
    /// same name and never meet in it.
    /// </summary>
    private readonly Dictionary<(string Version, string Name), ServerRoom> _rooms = new();
    /// <summary>
    /// Shared by replies and stream relays. Its content lasts only until the next Reset, so send a
    /// message before starting another.
    /// </summary>
    private readonly NetWriter _out = new(256);
    private Thread? _thread;
    /// <summary>
    /// Volatile because Dispose clears it on one thread while the polling thread reads it.
    /// </summary>
    private volatile bool _running;
    private bool _lobbyDirty;
    /// <summary>
    /// Minus infinity makes the first change go out at once instead of waiting a full interval.
    /// </summary>
    private double _lastListPush = double.NegativeInfinity;
    private double _lastHelloSweep;
    private int _roomSerial;
    /// <summary>
    /// Keeps two calls of Poll, or a Poll and the transport's disposal, from overlapping when they
    /// come from different threads.
    /// </summary>
    private readonly object _pollGate = new();
    /// <summary>The message being handled, in a buffer kept from one message to the next.</summary>
    private readonly MessageBuffer _current = new();

    public RoomServer(IServerTransport transport, RoomServerOptions? options = null)
    {
        _transport = transport;
        _options = options ?? new RoomServerOptions();
        var watch = Stopwatch.StartNew();
        _clock = _options.Clock ?? (() => watch.Elapsed.TotalSeconds);
        // Address has to be known before the directory is joined below.
        Address = _transport.Start();
        if (_options.Directory == null) return;
        try
        {
            JoinDirectory(_options.Directory);
        }
        catch
        {
            // A throwing constructor leaves the caller no object to dispose, so the started
            // transport is released here.
            _transport.Dispose();
            throw;
        }
    }

    /// <summary>The address clients connect to ("127.0.0.1:5055", or the in-memory address).</summary>
    public string Address { get; }

    /// <summary>The UDP port (0 for in-memory servers).</summary>
    public int Port => int.TryParse(Address[(Address.LastIndexOf(':') + 1)..], out var p) ? p : 0;

    public RoomServerStats Stats { get; } = new();

    public long BytesSent => _transport.BytesSent;
    public long BytesReceived => _transport.BytesReceived;

    /// <summary>Starts a UDP server polling on its own thread. Port 0 picks a free port; see <see cref="Address"/>.</summary>
    public static RoomServer Start(int port = 0, string bind = "127.0.0.1", RoomServerOptions? options = null)
    {
        // The bind text must be an IP address, as Parse throws on a host name. The constructor has
        // already started the transport, so Address and Port are valid when this returns.
        var server = new RoomServer(new LiteNetServerTransport(IPAddress.Parse(bind), port), options);
        server.RunInBackground();
        return server;
    }

    /// <summary>Longest the background thread waits for the network before it polls anyway: time-outs, resends,
    /// the room list push and the room directory are looked after at least this often.</summary>
    private const int IdlePollMs = 5;

    /// <summary>Polls on a background thread until disposed. The thread waits on the transport, so a message is
    /// handled, and what it makes sent, as soon as it arrives.</summary>
    public void RunInBackground()
    {
        // _thread is not cleared again, so a second call does nothing, even after Dispose.
        if (_thread != null) return;
        // Set before the thread starts, or its loop could find false and end at once.
        _running = true;
        _thread = new Thread(() =>
        {
            while (_running)
            {
                Poll();
                // The wait is outside _pollGate, so it does not hold up another thread that calls
                // Poll.
                _transport.Wait(IdlePollMs);
            }
        }) { IsBackground = true, Name = "room server" };
        _thread.Start();
    }

    /// <summary>Handles everything that arrived; pushes the room list when it changed.</summary>
    public void Poll()
    {
        lock (_pollGate)
        {
            _transport.Poll(this);
            RunCleanup();
            double now = _clock();
            PollDirectory(now);
            // Checked once a second, so a time-out can run over by about that much. With a limit
            // of 5, a client connected at 10.2 is 4.8 old at a sweep at 15.0 and is dropped by the
            // one at 16.0.
            if (now - _lastHelloSweep >= 1)
            {
                _lastHelloSweep = now;
                // Late clients are gathered first because Drop removes from _clients, which is
                // being enumerated here.
                List<ClientState>? late = null;
                foreach (var c in _clients.Values)
                {
                    bool identity = c.AwaitingPass || c.CheckingProof;
                    // Both limits count from the connection, so the pass time-out includes the
                    // time taken by the hello.
                    if (!c.Welcomed && now - c.ConnectedAt > (identity ? _options.PassTimeout : _options.HelloTimeout))
                        (late ??= new List<ClientState>()).Add(c);
                }
                if (late != null)
                    foreach (var c in late)
                    {
                        bool identity = c.AwaitingPass || c.CheckingProof;
                        Drop(c, identity ? DisconnectCause.IdentityRefused : DisconnectCause.ProtocolViolation,
                            identity ? "No room pass came in time." : "No hello in time.");
                    }
            }
            // Changes inside the interval wait and go out as one push; the flag stays set until
            // then.
            if (_lobbyDirty && now - _lastListPush >= _options.RoomListInterval)
            {
                // Cleared before the push, so a change flagged during it is kept for the next one.
                _lobbyDirty = false;
                _lastListPush = now;
                PushRoomLists();
            }
            Stats._rooms = _rooms.Count;
            Stats._clients = _clients.Count;
        }
    }

    public void Dispose()
    {
        _running = false;
        // Waits for a running Poll to finish, so Dispose must not be called from the polling
        // thread, for instance from the log callback: it would wait for itself.
        _thread?.Join();
        // Out of the directory first, so no other server sends clients here any more.
        _directory?.Dispose();
        // A caller that polls on its own thread is not covered by the Join, so the lock waits for
        // its Poll.
        lock (_pollGate) _transport.Dispose();
    }

    /// <summary>
    /// Lines logged while polling reach the callback under _pollGate, so a slow callback delays all
    /// clients.
    /// </summary>
    private void Log(string line) => _options.Log?.Invoke(line);

    // ---- Transport events ----

    void IServerTransportHandler.OnPeerConnected(int peer)
    {
        double now = _clock();
        // The allowance starts at two seconds' worth: at 100 units per second a new client begins
        // with 200.
        var c = new ClientState { Peer = peer, Tokens = _options.MessagesPerSecond * 2, TokensAt = now, ConnectedAt = now };
        _clients[peer] = c;
        CountConnection(c);
    }

    void IServerTransportHandler.OnPeerDisconnected(int peer)
    {
        // A client the server dropped is already out of the dictionary, so its later disconnect
        // event ends here.
        if (!_clients.Remove(peer, out var c)) return;
        UncountConnection(c);
        if (c.Room != null) LeaveRoom(c);
        LobbyChanged();
    }

    void IServerTransportHandler.OnData(int peer, ReadOnlySpan<byte> data, Delivery delivery)
    {
        // Data of a peer already dropped in this poll may still be delivered; it is ignored.
        if (!_clients.TryGetValue(peer, out var c)) return;
        Interlocked.Increment(ref Stats._messagesIn);
        // Charged before the size check and any parsing, so malformed messages use up the
        // allowance too.
        if (!TakeTokens(c, Cost(data)))
        {
            Drop(c, DisconnectCause.RateLimited, $"More than {_options.MessagesPerSecond} message units per second.");
            return;
        }
        try
        {
            if (data.Length == 0 || data.Length > Limits.MaxMessageBytes)
                throw new ProtocolException($"message of {data.Length} bytes");
            // Handlers note reader positions and later slice the same bytes out of _current, so it
            // must hold this message before Handle runs.
            _current.Set(data);
            Handle(c, _current.Span, delivery);
        }
        catch (ProtocolException e)
        {
            // The exception's text is sent to the client as the reason, so write such messages for
            // its eyes.
            Drop(c, DisconnectCause.ProtocolViolation, e.Message);
        }
        catch (ArgumentException e)
        {
            Drop(c, DisconnectCause.ProtocolViolation, e.Message);
        }
        catch (Exception e)
        {
            // A fault of the server itself must not take the other clients down with it.
            Log($"internal error handling a message of peer {peer}: {e}");
            // The client gets a general reason; the details go only to the log.
            Drop(c, DisconnectCause.ProtocolViolation, "The server could not handle a message.");
        }
    }

    /// <summary>
    /// Ends a client from the server's side. The entry goes first, so a nested or repeated Drop
    /// does nothing. The caller should return afterwards, as the client has left its room and its
    /// peer is disconnected.
    /// </summary>
    private void Drop(ClientState c, DisconnectCause cause, string reason)
    {
        if (!_clients.Remove(c.Peer)) return;
        UncountConnection(c);
        Interlocked.Increment(ref Stats._dropped);
        Log($"dropped peer {c.Peer} ('{c.Name}'): {cause}: {reason}");
        if (c.Room != null) LeaveRoom(c);
        _transport.Disconnect(c.Peer, DisconnectReason.Encode(cause, reason));
        LobbyChanged();
    }

    // ---- Sending ----

    private NetWriter Begin(ServerOp op)
    {
        // Hands out the shared writer with only the op code in it; the caller appends the fields
        // and sends before the next Begin.
        _out.Reset();
        _out.Byte((byte)op);
        return _out;
    }

    private void SendTo(ClientState c, NetWriter w, Delivery d = Delivery.ReliableOrdered) => SendTo(c, w.Span, d);

    private void SendTo(ClientState c, ReadOnlySpan<byte> data, Delivery d = Delivery.ReliableOrdered)
    {
        Interlocked.Increment(ref Stats._messagesOut);
        _transport.Send(c.Peer, data, d);
    }

    private void SendToRoom(ServerRoom room, ReadOnlySpan<byte> data, ClientState? except, Delivery d = Delivery.ReliableOrdered)
    {
        // A null exception sends to every member, as when an ownership takeover must also reach
        // the new owner.
        foreach (var m in room.MemberList)
            if (m != except) SendTo(m, data, d);
    }

    private void Fail(ClientState c, FailedOperation op, short code, string text)
    {
        // Answers a refused request and leaves the client connected, unlike Drop.
        var w = Begin(ServerOp.OperationFailed);
        w.Byte((byte)op);
        w.VarInt(code);
        w.String(text);
        SendTo(c, w);
    }

    // ---- Dispatch ----

    private void Handle(ClientState c, ReadOnlySpan<byte> data, Delivery delivery)
    {
        var r = new NetReader(data);
        var op = (ClientOp)r.Byte();
        // While a pass is awaited only Pass is accepted, otherwise only Hello; anything else costs
        // the connection.
        if (!c.Welcomed)
        {
            if (c.AwaitingPass && op == ClientOp.Pass) ReceivePass(c, ref r);
            else if (op == ClientOp.Hello && !c.AwaitingPass) Hello(c, ref r);
            else throw new ProtocolException($"{op} before the welcome");
            return;
        }
        // Sequenced delivery may lose messages, which only stream data can bear. The reverse is
        // allowed: a stream may come reliably.
        if (delivery == Delivery.Sequenced && op is not (ClientOp.Stream or ClientOp.StreamTo))
            throw new ProtocolException($"{op} on the stream channel");
        switch (op)
        {
            case ClientOp.Hello: throw new ProtocolException("second hello");
            case ClientOp.JoinLobby:
                r.End();
                if (c.Room != null) return;
                c.InLobby = true;
                SendTo(c, Begin(ServerOp.JoinedLobby));
                SendRoomList(c);
                LobbyChanged();
                break;
            case ClientOp.RoomListPage:
            {
                // Clamped before the cast, so 4294967295 becomes 2147483647 and not -1.
                int page = (int)Math.Min(r.VarUInt(), int.MaxValue);
                r.End();
                if (!c.InLobby) return;
                c.ListPage = page;
                SendRoomList(c);
                break;
            }
            case ClientOp.LeaveLobby:
                r.End();
                if (!c.InLobby) return;
                c.InLobby = false;
                SendTo(c, Begin(ServerOp.LeftLobby));
                LobbyChanged();
                break;
            case ClientOp.CreateRoom:
            case ClientOp.JoinRoom:
            case ClientOp.JoinOrCreateRoom:
            case ClientOp.JoinRandomRoom:
                RoomRequest(c, op, ref r);
                break;
            case ClientOp.LeaveRoom:
                r.End();
                if (c.Room == null) return;
                LeaveRoom(c);
                SendTo(c, Begin(ServerOp.LeftRoom));
                break;
            case ClientOp.SetRoomProperties: SetRoomProperties(c, ref r); break;
            case ClientOp.SetPlayerProperties: SetPlayerProperties(c, ref r); break;
            case ClientOp.SetName:
            {
                var name = Clean(r.String(Limits.MaxNameChars));
                r.End();
                Rename(c, name);
                break;
            }
            case ClientOp.SetMasterClient:
            {
                int actor = r.VarInt();
                r.End();
                var room = c.Room;
                // A failed check is answered, not punished: the master or the member may have
                // changed while the message travelled.
                if (room == null || room.Master != c.Actor || !room.Members.ContainsKey(actor))
                {
                    Fail(c, FailedOperation.SetMasterClient, ErrorCode.InvalidOperation, "Only the master client can hand over, to a member.");
                    return;
                }
                SetMaster(room, actor);
                break;
            }
            case ClientOp.Spawn: Spawn(c, ref r); break;
            case ClientOp.Destroy: Destroy(c, ref r); break;
            case ClientOp.RemoteCall: RemoteCall(c, ref r); break;
            // An empty target list means the whole room.
            case ClientOp.Stream: Stream(c, ref r, []); break;
            case ClientOp.StreamTo: StreamTo(c, ref r); break;
            case ClientOp.RequestOwnership: RequestOwnership(c, ref r); break;
            case ClientOp.TransferOwnership: TransferOwnership(c, ref r); break;
            case ClientOp.Kick: Kick(c, ref r); break;
            case ClientOp.JoinProofRequest: GiveJoinProof(c, ref r); break;
            // The op is a plain cast of a byte, so values the enum does not define end up here.
            default: throw new ProtocolException($"unknown message {(byte)op}");
        }
    }

    private void Hello(ClientState c, ref NetReader r)
    {
        uint protocol = r.VarUInt();
        var version = r.String(Limits.MaxNameChars);
        r.String(Limits.MaxNameChars); // region: one server serves every region
        var name = Clean(r.String(Limits.MaxNameChars));
        r.End();
        if (protocol != WireProtocol.Version)
        {
            Drop(c, DisconnectCause.VersionMismatch, $"Protocol {protocol} is not spoken here (server speaks {WireProtocol.Version}).");
            return;
        }
        // Null serves any version. Otherwise the text must match exactly, so "1.0" is refused
        // where "1.0.0" is served.
        if (_options.GameVersion != null && version != _options.GameVersion)
        {
            Drop(c, DisconnectCause.VersionMismatch, $"Game version \"{version}\" is not served here; this server serves \"{_options.GameVersion}\".");
            return;
        }
        c.Version = version;
        c.AskedName = name;
        c.Name = name;
        // The client is not welcomed yet; the identity step takes over from here.
        BeginIdentity(c);
    }

    private static string Clean(string s)
    {
        // Trimming comes after the filter, so spaces that stood behind a control character go too.
        // A name of nothing else comes out empty.
        var t = new string(s.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return t.Length > Limits.MaxNameChars ? t[..Limits.MaxNameChars] : t;
    }

    /// <summary>
    /// Hashing makes both sides 32 bytes long, as FixedTimeEquals returns early on unequal lengths;
    /// the comparison then takes the same time wherever they differ.
    /// </summary>
    private static bool SamePassword(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(expected)), SHA256.HashData(Encoding.UTF8.GetBytes(given)));
}

/// <summary>A message's bytes, copied into an array that grows as needed and is kept for the next message.</summary>
internal sealed class MessageBuffer
{
    private byte[] _bytes = new byte[256];

    public int Length { get; private set; }

    /// <summary>
    /// Valid until the next Set, which overwrites or replaces the array.
    /// </summary>
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    /// <summary>
    /// Slices the message and not the array, so a range past Length throws instead of reaching
    /// bytes left from a longer message.
    /// </summary>
    public ReadOnlySpan<byte> AsSpan(int start, int length) => Span.Slice(start, length);

    public void Set(ReadOnlySpan<byte> data)
    {
        // At least doubles, so growth is rare: from 256, a message of 300 bytes gives 512 and one
        // of 2000 gives 2000. The old bytes are not carried over, as the copy replaces them.
        if (data.Length > _bytes.Length) _bytes = new byte[Math.Max(data.Length, _bytes.Length * 2)];
        data.CopyTo(_bytes);
        Length = data.Length;
    }
}
