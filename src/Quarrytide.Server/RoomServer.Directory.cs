using System.Collections.Concurrent;
using Quarrytide.Protocol;
using Quarrytide.Server.Cluster;
using Quarrytide.Server.Identity;

namespace Quarrytide.Server;

/// <summary>
/// Several room servers behind one directory (<see cref="RoomServerOptions.Directory"/>). Each server lists the
/// rooms of all of them in its lobby, with the counters summed, and writes its own rooms to the directory. A room
/// name is claimed in the directory before a room is made, so names are unique across servers. A room is made here
/// while this server has room (rooms under its maximum, players under its capacity), else on the server with the
/// most room. A request for a room another server holds is answered with a hand-over: that server's address and
/// the request to make there. The client connects there, and when that server asks who it is, asks this one for
/// a join proof made for that connection's challenge (<see cref="JoinProof"/>), so its identity (and with it its
/// bans) goes along without another trip to the backend. The password goes only to the server holding the room.
/// Without a directory none of this runs: the server is a lobby of its own rooms, as it always was.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>Seconds a hand-over lets the client ask for its join proof.</summary>
    private const double HandOverSeconds = 30;

    /// <summary>Join proofs one hand-over gives at most (a lost connection may be made again).</summary>
    private const int ProofsPerHandOver = 3;

    /// <summary>Requests that wait at once on the claim of one room name.</summary>
    private const int MaxClaimWaiters = 64;

    private const string DirectoryDown = "The room directory cannot be reached; try again in a moment.";

    private RoomDirectory? _directory;
    private DirectorySnapshot _snapshot = DirectorySnapshot.Empty;
    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly Dictionary<(string Version, string Name), PendingClaim> _claims = new();
    private bool _publishDirty = true;
    private double _lastPublish = double.NegativeInfinity;

    private sealed class PendingClaim
    {
        public readonly List<(ClientState Client, RoomAsk Ask)> Askers = new();
    }

    /// <summary>The directory this server is in, or null when it runs alone.</summary>
    public RoomDirectory? Directory => _directory;

    /// <summary>The rooms, players and state of this server changed: lobbies get a new list, the directory this
    /// server's new records.</summary>
    private void LobbyChanged()
    {
        _lobbyDirty = true;
        _publishDirty = true;
    }

    private void JoinDirectory(RoomDirectoryOptions options)
    {
        string advertise = options.Advertise ?? Address;
        if (!advertise.Contains(':')) advertise += ":" + Port;
        string host = advertise[..advertise.LastIndexOf(':')].Trim('[', ']');
        if (System.Net.IPAddress.TryParse(host, out var ip)
            && (ip.Equals(System.Net.IPAddress.Any) || ip.Equals(System.Net.IPAddress.IPv6Any)))
            throw new RoomDirectoryException(
                "this server listens on every address; give it the address players reach it at " +
                "(--advertise HOST[:PORT])");
        _directory = RoomDirectory.Join(options,
            new ServerSelf(advertise, _options.GameVersion ?? "", options.Capacity, _options.MaxRooms), _options.Log);
        Log($"room directory {_directory.Source}: this server is {_directory.ServerId} at {advertise}");
    }

    /// <summary>Runs what the directory answered, takes in its new snapshot, and writes this server's state.
    /// Poll thread.</summary>
    private void PollDirectory(double now)
    {
        if (_directory == null) return;
        while (_completions.TryDequeue(out var then))
        {
            try
            {
                then();
            }
            catch (Exception e)
            {
                Log($"internal error after a directory answer: {e}");
            }
        }
        var snapshot = _directory.Snapshot;
        if (!ReferenceEquals(snapshot, _snapshot))
        {
            _snapshot = snapshot;
            _listed.Clear();
            _lobbyDirty = true;
        }
        if (_publishDirty && now - _lastPublish >= _directory.Options.PublishInterval)
        {
            _publishDirty = false;
            _lastPublish = now;
            _directory.Publish(DirectoryStateNow());
        }
    }

    private DirectoryState DirectoryStateNow()
    {
        var rooms = new Dictionary<string, byte[]>(_rooms.Count, StringComparer.Ordinal);
        foreach (var room in _rooms.Values)
            rooms[RoomRecord.Field(room.Version, room.Name)] = RoomRecord.Encode(room.Version, room.Name,
                room.Members.Count, room.MaxPlayers, room.IsOpen, room.IsVisible, room.IsLocked,
                room.IsVisible ? ListedProperties(room) : []);
        var (welcomed, inRooms) = LocalCounts();
        return new DirectoryState(rooms, welcomed, inRooms, _rooms.Count);
    }

    /// <summary>Runs <paramref name="then"/> on the poll thread once <paramref name="task"/> is done, with its
    /// result or its fault.</summary>
    private void After<T>(Task<T> task, Action<T?, Exception?> then) =>
        task.ContinueWith(t => _completions.Enqueue(() =>
            then(t.IsCompletedSuccessfully ? t.Result : default, t.Exception?.GetBaseException())),
            TaskScheduler.Default);

    /// <summary>Whether the client is still connected, welcomed and out of a room after a wait.</summary>
    private bool StillWaiting(ClientState c) =>
        _clients.TryGetValue(c.Peer, out var now) && now == c && c.Welcomed && c.Room == null;

    // ---- Room requests for rooms this server does not hold ----

    /// <summary>Whether this server takes another room: under its room maximum and its player capacity.</summary>
    private bool HasRoomHere() =>
        _rooms.Count + _claims.Count < _options.MaxRooms && LocalCounts().Welcomed < _directory!.Options.Capacity;

    private void ServeFromDirectory(ClientState c, RoomAsk ask)
    {
        var key = (c.Version, ask.Name);
        if (_claims.TryGetValue(key, out var pending))
        {
            // The name is being claimed here: the request is answered once the claim is.
            if (pending.Askers.Count >= MaxClaimWaiters)
            {
                Fail(c, ask.FailKind, ErrorCode.InvalidOperation,
                    "Too many requests for this room at once; try again.");
                return;
            }
            pending.Askers.Add((c, ask));
            c.RoomAskPending = true;
            return;
        }
        if (ask.Creates && ask.Name.Length == 0)
        {
            if (HasRoomHere())
            {
                ask.Name = NewRoomName();
                Claim(c, ask);
            }
            else PlaceElsewhere(c, ask);
            return;
        }
        if (ask.Creates && HasRoomHere())
        {
            Claim(c, ask);
            return;
        }
        // A join, or a room to make elsewhere: who holds the name decides.
        c.RoomAskPending = true;
        After(_directory!.HolderAsync(c.Version, ask.Name), (holder, error) =>
        {
            c.RoomAskPending = false;
            if (!StillWaiting(c)) return;
            if (error != null)
            {
                Fail(c, ask.FailKind, ErrorCode.InvalidOperation, DirectoryDown);
                return;
            }
            if (_rooms.TryGetValue((c.Version, ask.Name), out var room))
            {
                // Made here meanwhile.
                ServeRoomAsk(c, ask);
                return;
            }
            if (holder != null && holder != _directory.ServerId)
            {
                if (ask.Op == ClientOp.CreateRoom)
                    FailJoin(c, ask.FailKind, ErrorCode.RoomExists, $"A room named \"{ask.Name}\" exists.");
                else HandOverTo(c, holder, ask);
                return;
            }
            // No server holds it (a name this server still holds names a room that was just removed).
            if (ask.Creates) PlaceElsewhere(c, ask);
            else FailJoin(c, ask.FailKind, ErrorCode.RoomNotFound, $"No room named \"{ask.Name}\".");
        });
    }

    /// <summary>Claims the request's room name for this server; the room is made (or the request handed to the
    /// name's holder) once the directory answers.</summary>
    private void Claim(ClientState c, RoomAsk ask)
    {
        var key = (c.Version, ask.Name);
        var pending = new PendingClaim();
        pending.Askers.Add((c, ask));
        _claims[key] = pending;
        c.RoomAskPending = true;
        After(_directory!.ClaimAsync(c.Version, ask.Name), (holder, error) => Claimed(key, pending, holder, error));
    }

    private void Claimed((string Version, string Name) key, PendingClaim pending, string? holder, Exception? error)
    {
        _claims.Remove(key);
        foreach (var (c, _) in pending.Askers) c.RoomAskPending = false;
        var askers = pending.Askers.Where(a => StillWaiting(a.Client)).ToList();
        if (error != null)
        {
            foreach (var (c, ask) in askers) Fail(c, ask.FailKind, ErrorCode.InvalidOperation, DirectoryDown);
            return;
        }
        if (holder == _directory!.ServerId)
        {
            // The name is this server's: the first that may make the room makes it, the others join it.
            foreach (var (c, ask) in askers)
            {
                if (_rooms.TryGetValue(key, out var room)) JoinExisting(c, room, ask.Password);
                else if (ask.Creates) CreateHere(c, ask);
                else FailJoin(c, ask.FailKind, ErrorCode.RoomNotFound, $"No room named \"{ask.Name}\".");
            }
            if (!_rooms.ContainsKey(key)) _directory.Release(key.Version, key.Name);
            return;
        }
        foreach (var (c, ask) in askers)
        {
            if (ask.Op == ClientOp.CreateRoom)
                FailJoin(c, ask.FailKind, ErrorCode.RoomExists, $"A room named \"{ask.Name}\" exists.");
            else HandOverTo(c, holder!, ask);
        }
    }

    /// <summary>Sends a room this server has no room for to the server with the most room.</summary>
    private void PlaceElsewhere(ClientState c, RoomAsk ask)
    {
        var target = _snapshot.Servers.Values.Where(s => s.HasRoomFor(c.Version))
            .OrderBy(s => (double)s.Load / Math.Max(1, s.Capacity)).ThenBy(s => s.Rooms)
            .ThenBy(s => s.Id, StringComparer.Ordinal)
            .FirstOrDefault();
        if (target == null)
        {
            Fail(c, ask.FailKind, ErrorCode.InvalidOperation, "No room server has room for another room.");
            return;
        }
        HandOver(c, target, ask.Op, ask.Name);
    }

    /// <summary>A random join with no room here: a room of another server that fits, handed over as a join of that
    /// room; false when there is none (or no directory).</summary>
    private bool JoinRandomElsewhere(ClientState c)
    {
        if (_directory == null) return false;
        var pick = _snapshot.Listed(c.Version).FirstOrDefault(r => r.IsOpen && !r.IsLocked && r.Players < r.MaxPlayers
            && _snapshot.Servers.ContainsKey(r.ServerId));
        if (pick == null) return false;
        HandOver(c, _snapshot.Servers[pick.ServerId], ClientOp.JoinRoom, pick.Name);
        return true;
    }

    private void HandOverTo(ClientState c, string serverId, RoomAsk ask)
    {
        var op = ask.Op == ClientOp.JoinOrCreateRoom ? ClientOp.JoinOrCreateRoom : ClientOp.JoinRoom;
        if (_snapshot.Servers.TryGetValue(serverId, out var known))
        {
            HandOver(c, known, op, ask.Name);
            return;
        }
        c.RoomAskPending = true;
        After(_directory!.FindServerAsync(serverId), (server, error) =>
        {
            c.RoomAskPending = false;
            if (!StillWaiting(c)) return;
            if (error != null) Fail(c, ask.FailKind, ErrorCode.InvalidOperation, DirectoryDown);
            else if (server == null || server.Protocol != WireProtocol.Version)
                FailJoin(c, ask.FailKind, ErrorCode.HandOverFailed,
                    $"Room \"{ask.Name}\" is on a room server that is not in the directory any more.");
            else HandOver(c, server, op, ask.Name);
        });
    }

    /// <summary>Tells the client which server to make its request at, and which request.</summary>
    private void HandOver(ClientState c, ServerRecord target, ClientOp op, string room)
    {
        c.HandOver = new HandOverTicket(target.Id, room, _clock() + HandOverSeconds);
        c.ProofsIssued = 0;
        var w = Begin(ServerOp.HandOver);
        w.String(target.Address);
        w.String(target.Id);
        w.Byte((byte)op);
        w.String(room);
        SendTo(c, w);
        Log($"'{c.Name}' handed over to server {target.Id} at {target.Address} for room \"{room}\"");
    }

    // ---- Join proofs ----

    /// <summary>A join proof for the client this server handed over, made for the other server's challenge; empty
    /// when this server handed it nowhere (lately), or has given enough proofs for that hand-over.</summary>
    private void GiveJoinProof(ClientState c, ref NetReader r)
    {
        string challenge = r.String(128);
        r.End();
        string proof = "";
        var ticket = c.HandOver;
        if (_directory != null && ticket != null && _clock() < ticket.Until && c.ProofsIssued < ProofsPerHandOver
            && challenge.Length > 0)
        {
            c.ProofsIssued++;
            var kind = c.IsVerified ? MemberKind.Verified
                : _options.Identity == null ? MemberKind.Anonymous
                : MemberKind.Guest;
            var member = new ProvenMember(kind, c.AccountId, c.AskedName, c.IsAdmin, ticket.Room, _directory.ServerId);
            proof = JoinProof.Issue(_directory.ProofKey, _directory.ServerId, member, ticket.ServerId, challenge,
                _options.WallClock.GetUtcNow());
        }
        var w = Begin(ServerOp.JoinProof);
        w.String(proof);
        SendTo(c, w);
    }

    /// <summary>Checks a join proof another server of the directory gave the client, with that server's key
    /// (read from the directory when the snapshot does not know the server yet), then welcomes the member as the
    /// proof names it.</summary>
    private void ReceiveJoinProof(ClientState c, string proof)
    {
        string? issuer = JoinProof.IssuerOf(proof);
        if (issuer == null || _directory == null)
        {
            RefuseProof(c, PassProblem.Malformed);
            return;
        }
        if (_snapshot.Servers.TryGetValue(issuer, out var known))
        {
            CheckJoinProof(c, proof, known);
            return;
        }
        c.CheckingProof = true;
        After(_directory.FindServerAsync(issuer), (server, error) =>
        {
            c.CheckingProof = false;
            if (!_clients.TryGetValue(c.Peer, out var now) || now != c || c.Welcomed) return;
            if (error != null) Drop(c, DisconnectCause.IdentityRefused, DirectoryDown);
            else CheckJoinProof(c, proof, server);
        });
    }

    private void CheckJoinProof(ClientState c, string proof, ServerRecord? issuer)
    {
        var member = JoinProof.Check(proof, c.Challenge, _directory!.ServerId, issuer?.Key,
            _options.WallClock.GetUtcNow(), out var problem);
        if (member == null)
        {
            RefuseProof(c, problem);
            return;
        }
        var identity = _options.Identity!;
        if (member.Kind == MemberKind.Verified)
        {
            c.AccountId = member.AccountId;
            c.IsAdmin = member.IsAdmin;
            c.IsVerified = true;
        }
        else if (!identity.AdmitGuests)
        {
            Drop(c, DisconnectCause.IdentityRefused,
                "This room server admits only players signed in to its backend: the join proof names a player " +
                "who is not signed in.");
            return;
        }
        c.AskedName = Clean(member.Name);
        c.Name = c.AskedName;
        Log($"'{c.Name}' came with a join proof of server {member.Issuer} for room \"{member.Room}\"");
        Welcome(c);
    }

    private void RefuseProof(ClientState c, PassProblem problem) =>
        Drop(c, DisconnectCause.IdentityRefused,
            $"This room server admits only players signed in to its backend: {JoinProof.Describe(problem)}.");
}
