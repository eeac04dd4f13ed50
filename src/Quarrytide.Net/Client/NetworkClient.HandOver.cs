using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>
/// Hand-overs between the room servers of one directory, which the game never sees. When the room a request
/// names is held by another server, the server answers with that server's address and the request to make there.
/// The client opens a second connection to it, says hello, and when that server asks who it is, asks the first
/// server for a join proof made for the new connection's challenge (or, without one, gets a room pass from its
/// backend as it would at any server). Once the new server welcomes it, the client moves over: the first
/// connection ends, the request is made again at the new server, and its answer (joined, or failed) reaches the
/// game as if the first server had given it. If the new server cannot be reached or refuses the client, the client
/// stays where it was and the request fails with <see cref="ErrorCode.HandOverFailed"/>.
/// </summary>
public sealed partial class NetworkClient
{
    /// <summary>Hand-overs one request may take (a room made elsewhere may be found moved once more).</summary>
    private const int MaxHandOvers = 2;

    private HandOverLink? _handOver;
    private int _handOvers;
    private bool _quietLobby;
    private readonly List<IClientTransport> _retired = new();

    /// <summary>The connection to the server a hand-over goes to, until that server welcomes the client.</summary>
    private sealed class HandOverLink(NetworkClient owner, IClientTransport transport, string address, ClientOp op,
        string room, bool wasInLobby) : IClientTransportHandler
    {
        public IClientTransport Transport { get; } = transport;
        public string Address { get; } = address;
        public ClientOp Op { get; } = op;
        public string Room { get; } = room;
        public bool WasInLobby { get; } = wasInLobby;
        /// <summary>The new server's challenge, once it asked who this client is.</summary>
        public string? Challenge;
        public bool Optional;
        /// <summary>The client moved over: what arrives now is the new server's ordinary traffic.</summary>
        public bool Done;

        public void OnConnected() => owner.SendHello(Transport);
        public void OnData(ReadOnlySpan<byte> data, Delivery delivery) => owner.HandOverData(this, data.ToArray());
        public void OnDisconnected(DisconnectCause cause, ReadOnlySpan<byte> reason) =>
            owner.HandOverEnded(this, cause, reason);
    }

    private void ReadHandOver(ref NetReader r)
    {
        string address = r.String(Limits.MaxNameChars * 4);
        r.String(Limits.MaxNameChars); // the server's id: the address is what the client needs
        var op = (ClientOp)r.Byte();
        string room = r.String(Limits.MaxRoomNameChars);
        r.End();
        if (op is not (ClientOp.JoinRoom or ClientOp.CreateRoom or ClientOp.JoinOrCreateRoom
            or ClientOp.JoinRandomRoom))
            throw new ProtocolException($"hand-over for {op}");
        // Only a request of this client is handed anywhere; a server cannot send a client off unasked.
        if (!_joining || _request == null || _handOver != null || CurrentRoom != null)
        {
            _host.Log.Warning("The room server handed this client over without a room request; ignored.");
            return;
        }
        if (++_handOvers > MaxHandOvers)
        {
            FailRequest(ErrorCode.HandOverFailed, $"Room \"{room}\" moved between room servers too often.");
            return;
        }
        IClientTransport transport;
        try
        {
            transport = NewTransport();
            transport.Connect(address);
        }
        catch (Exception e) when (e is ArgumentException or System.Net.Sockets.SocketException)
        {
            FailRequest(ErrorCode.HandOverFailed, $"Room \"{room}\" is on the room server at {address}: {e.Message}");
            return;
        }
        _handOver = new HandOverLink(this, transport, address, op, room, InLobby);
        _host.Log.Info($"Room \"{room}\" is on the room server at {address}; moving there");
    }

    private void PollHandOver()
    {
        var link = _handOver;
        link?.Transport.Poll(link);
        RetireTransports();
    }

    /// <summary>Lets go of connections that ended or were left, outside their own polls.</summary>
    private void RetireTransports()
    {
        foreach (var t in _retired) t.Dispose();
        _retired.Clear();
    }

    private void HandOverData(HandOverLink link, byte[] message)
    {
        if (link.Done)
        {
            _inbound.Enqueue(new Inbound(message, null));
            return;
        }
        if (_handOver != link) return;
        try
        {
            var r = new NetReader(message);
            switch ((ServerOp)r.Byte())
            {
                case ServerOp.PassRequired:
                    link.Challenge = r.String(128);
                    link.Optional = r.Bool();
                    r.End();
                    // The server that handed this client over vouches for it, for this connection only.
                    Send(w =>
                    {
                        w.Byte((byte)ClientOp.JoinProofRequest);
                        w.String(link.Challenge);
                    });
                    break;
                case ServerOp.Welcome:
                    MoveOver(link, ref r);
                    break;
                default:
                    _host.Log.Warning(
                        "The room server a hand-over went to sent something before its welcome; ignored.");
                    break;
            }
        }
        catch (ProtocolException e)
        {
            _host.Log.Warning($"Dropped a malformed message from the room server at {link.Address}: {e.Message}");
        }
    }

    private void ReadJoinProof(ref NetReader r)
    {
        string proof = r.String(2048);
        r.End();
        var link = _handOver;
        if (link?.Challenge == null || link.Done) return;
        string challenge = link.Challenge;
        link.Challenge = null;
        if (proof.Length > 0) SendPass(proof, link.Transport);
        // No proof (the first server had none to give): the new server is asked in as any server would be.
        else BringPass(challenge, link.Optional, link.Transport);
    }

    /// <summary>The new server welcomed this client: it is the connection from now on, and the request is made
    /// there.</summary>
    private void MoveOver(HandOverLink link, ref NetReader welcome)
    {
        ReadWelcome(ref welcome);
        var old = _transport;
        _transport = link.Transport;
        link.Done = true;
        _handOver = null;
        if (old != null)
        {
            old.Disconnect();
            _retired.Add(old);
        }
        ConnectedServer = link.Address;
        _host.Log.Info($"Moved to the room server at {link.Address} for room \"{link.Room}\"");
        if (link.WasInLobby)
        {
            // A request that fails there leaves the client in that server's lobby, as it was in the first one's.
            _quietLobby = true;
            Send(w => w.Byte((byte)ClientOp.JoinLobby));
        }
        SendRoomRequest(link.Op, link.Room);
    }

    private void HandOverEnded(HandOverLink link, DisconnectCause cause, ReadOnlySpan<byte> reason)
    {
        if (link.Done)
        {
            // Past the move this is the client's connection: its end is the client's disconnect.
            ((IClientTransportHandler)this).OnDisconnected(cause, reason);
            return;
        }
        if (_handOver != link) return;
        _handOver = null;
        _retired.Add(link.Transport);
        var (c, text) = DisconnectReason.Decode(reason, cause);
        if (text.Length == 0) text = PlainWords(c);
        FailRequest(ErrorCode.HandOverFailed,
            $"Room \"{link.Room}\" is on the room server at {link.Address}, which did not let this client in: {c}" +
            (text.Length > 0 ? $": {text}" : ""));
    }

    /// <summary>Ends a hand-over under way (the client disconnects, or its first connection ended).</summary>
    private void AbandonHandOver()
    {
        var link = _handOver;
        _handOver = null;
        _quietLobby = false;
        if (link == null) return;
        link.Transport.Disconnect();
        _retired.Add(link.Transport);
    }

    /// <summary>The room request failed before any server answered it: the game hears it as that request's
    /// failure.</summary>
    private void FailRequest(short code, string text)
    {
        _joining = false;
        _host.Log.Warning($"{_request?.Op} failed ({code}): {text}");
        switch (_request?.Op)
        {
            case ClientOp.CreateRoom:
                Raise(c => c.OnCreateRoomFailed(code, text));
                break;
            case ClientOp.JoinRandomRoom:
                Raise(c => c.OnJoinRandomFailed(code, text));
                break;
            default:
                Raise(c => c.OnJoinRoomFailed(code, text));
                break;
        }
    }
}
