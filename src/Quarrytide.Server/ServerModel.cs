using Quarrytide.Protocol;

namespace Quarrytide.Server;

/// <summary>How a room server runs.</summary>
public sealed record RoomServerOptions
{
    /// <summary>The one game version served; null serves any version, keeping each version's rooms apart.</summary>
    public string? GameVersion { get; init; }

    /// <summary>Members per room when the creator asks for 0 (and the most any room may have).</summary>
    public int MaxPlayersPerRoom { get; init; } = 255;

    public int MaxRooms { get; init; } = 10_000;

    /// <summary>Message units per second a client may send, with bursts of twice that; above it the client is
    /// dropped. A plain message costs one unit; messages that make the server work or keep more cost more (see
    /// <see cref="RoomServer.Cost"/>), and every kilobyte adds one.</summary>
    public int MessagesPerSecond { get; init; } = 1000;

    /// <summary>Buffered calls a room keeps for late joiners.</summary>
    public int MaxBufferedCallsPerRoom { get; init; } = 4096;

    /// <summary>Live networked spawns a room keeps.</summary>
    public int MaxSpawnsPerRoom { get; init; } = 5000;

    /// <summary>Bytes one room keeps for late joiners (spawns, buffered calls, removed scene views).</summary>
    public long MaxCacheBytesPerRoom { get; init; } = 2L << 20;

    /// <summary>Bytes all rooms together keep for late joiners.</summary>
    public long MaxCacheBytes { get; init; } = 192L << 20;

    /// <summary>Scene views whose owner the server keeps per room (views a scene places, handed over by the master).</summary>
    public int MaxSceneViewsPerRoom { get; init; } = 4096;

    /// <summary>Bytes of custom properties one room, or one member, may hold.</summary>
    public int MaxPropertyBytes { get; init; } = 64 << 10;

    /// <summary>Spawns of a leaving member the server removes per poll; the rest follow on later polls, so a
    /// member with a big room never holds up the other rooms.</summary>
    public int LeaveCleanupPerPoll { get; init; } = 256;

    /// <summary>Room requests (create, join, leave) a client may make per second, with bursts of
    /// <see cref="RoomRequestBurst"/>; beyond that a request is refused.</summary>
    public double RoomRequestsPerSecond { get; init; } = 2;

    public int RoomRequestBurst { get; init; } = 10;

    /// <summary>Failed joins (wrong password, no such room, closed or full) one client may have per second, with
    /// bursts of <see cref="FailedJoinBurst"/>; beyond that its joins are refused unchecked for a while.</summary>
    public double FailedJoinsPerSecond { get; init; } = 0.5;

    public int FailedJoinBurst { get; init; } = 5;

    /// <summary>Wrong passwords one room takes per second from everybody together, with bursts of
    /// <see cref="RoomWrongPasswordBurst"/>; beyond that joins with a password are refused unchecked for a while.</summary>
    public double RoomWrongPasswordsPerSecond { get; init; } = 0.2;

    public int RoomWrongPasswordBurst { get; init; } = 20;

    /// <summary>Rooms on one page of the room list.</summary>
    public int RoomListPageSize { get; init; } = 100;

    /// <summary>Bytes of lobby-visible properties one room shows in the room list; larger values are left out.</summary>
    public int MaxListedPropertyBytes { get; init; } = 512;

    /// <summary>Seconds between room-list pushes to the lobby while rooms change.</summary>
    public double RoomListInterval { get; init; } = 0.25;

    /// <summary>Connections one IP address may hold.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Connections from one IP address that have not said hello yet.</summary>
    public int MaxPendingPerAddress { get; init; } = 8;

    /// <summary>Connections from all addresses that have not said hello yet.</summary>
    public int MaxPendingConnections { get; init; } = 512;

    /// <summary>Seconds a new connection has to say hello before it is dropped.</summary>
    public double HelloTimeout { get; init; } = 10;

    /// <summary>Seconds now; default a stopwatch. Lockstep tests pass the in-memory network's clock.</summary>
    public Func<double>? Clock { get; init; }

    /// <summary>Where the server writes its log lines; null writes nothing.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>How members are checked; null runs the server anonymous (names not checked, nobody admin).</summary>
    public MemberIdentityOptions? Identity { get; init; }

    /// <summary>Seconds a client asked for a room pass has to bring one before it is dropped.</summary>
    public double PassTimeout { get; init; } = 30;

    /// <summary>The wall clock room passes are checked against; default the system's.</summary>
    public TimeProvider WallClock { get; init; } = TimeProvider.System;

    /// <summary>The room directory this server shares with others; null runs it alone (one lobby of its own
    /// rooms).</summary>
    public Cluster.RoomDirectoryOptions? Directory { get; init; }
}

/// <summary>How a room server checks who its members are.</summary>
public sealed class MemberIdentityOptions
{
    /// <summary>The keys of the backend whose room passes the server takes.</summary>
    public required Identity.RoomPassKeys Keys { get; init; }

    /// <summary>Lets a client that brings no pass in as a guest (never admin, its own name) instead of refusing it:
    /// for the desktop program's embedded server, which only this machine reaches.</summary>
    public bool AdmitGuests { get; init; }
}

/// <summary>Counters of a running server; safe to read from any thread.</summary>
public sealed class RoomServerStats
{
    internal long _messagesIn, _messagesOut, _dropped, _refused, _streamRecordsRelayed;
    internal int _rooms, _clients;

    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    /// <summary>Clients dropped for breaking the protocol or the rate limit.</summary>
    public long ClientsDropped => Interlocked.Read(ref _dropped);
    public long StreamRecordsRelayed => Interlocked.Read(ref _streamRecordsRelayed);
    /// <summary>Connections refused before they started (too many from one address, or starting at once).</summary>
    public long ConnectionsRefused => Interlocked.Read(ref _refused);
    public int Rooms => Volatile.Read(ref _rooms);
    public int Clients => Volatile.Read(ref _clients);
}

internal sealed class ClientState
{
    public required int Peer;
    /// <summary>The IP address the client speaks from.</summary>
    public string Address = "";
    public bool Welcomed;
    public string Version = "";
    public string Name = "";
    public bool InLobby;
    /// <summary>The page of the room list the client asked for last.</summary>
    public int ListPage;
    public ServerRoom? Room;
    public int Actor;
    public Dictionary<string, byte[]> Props = new(StringComparer.Ordinal);
    public int PropBytes;
    public double Tokens;
    public double TokensAt;
    public double ConnectedAt;
    /// <summary>Room requests (create, join, leave) the client may still make, refilled over time.</summary>
    public double RoomTokens;
    public double RoomTokensAt = double.NaN;
    /// <summary>Failed joins the client may still have before its joins are refused for a while.</summary>
    public double JoinFailTokens;
    public double JoinFailTokensAt = double.NaN;
    // Identity: the name asked for (the hello's, or the account's display name); Name is the one held in a room.
    public string AskedName = "";
    public string AccountId = "";
    public bool IsVerified;
    public bool IsAdmin;
    public string Challenge = "";
    public bool AwaitingPass;
    public int RenameRefusals;
    /// <summary>A join proof it brought is being checked (its issuer's key is being read from the directory).</summary>
    public bool CheckingProof;
    /// <summary>A room request of it waits on the directory (a name claim or a look-up).</summary>
    public bool RoomAskPending;
    /// <summary>The server this one last handed the client over to, for the join proof the client asks for.</summary>
    public HandOverTicket? HandOver;
    public int ProofsIssued;
    /// <summary>Per room member whose streams this client is sent: what the last relay told it of the sender's clock
    /// (<see cref="StreamTimes"/>). Cleared when it joins a room; a leaver's entry goes with it.</summary>
    public readonly Dictionary<int, RelayedTime> RelayedTimes = new();
}

/// <summary>The sender a relayed stream came from, its clock in the last relay, in the last relay that gave the
/// whole clock, and when the run of relays started.</summary>
internal record struct RelayedTime(ClientState Sender, uint Last, uint WholeAt, uint Since);

/// <summary>A hand-over to another server of the directory: which, for which room, until when (server clock).</summary>
internal sealed record HandOverTicket(string ServerId, string Room, double Until);

/// <summary>A room request as the client made it; kept while the directory is asked about its room.</summary>
internal sealed class RoomAsk
{
    public required ClientOp Op;
    public required string Name;
    public string Password = "";
    public int MaxPlayers;
    public bool Open = true;
    public bool Visible = true;
    public List<KeyValuePair<string, byte[]>> Props = [];
    public string[] LobbyKeys = [];
    public int BanSeconds = 600;

    public bool Creates => Op is ClientOp.CreateRoom or ClientOp.JoinOrCreateRoom;

    public FailedOperation FailKind => Op switch
    {
        ClientOp.CreateRoom => FailedOperation.CreateRoom,
        ClientOp.JoinRandomRoom => FailedOperation.JoinRandomRoom,
        _ => FailedOperation.JoinRoom,
    };
}

internal sealed class SpawnRecord
{
    public required int BaseId;
    public required int Count;
    public required int Creator;
    public required int InitialOwner;
    public required bool RoomObject;
    /// <summary>The spawn as the client sent it, from the base view id on.</summary>
    public required byte[] Payload;
    /// <summary>Where the spawn sits in its room's cache.</summary>
    public LinkedListNode<CacheEntry>? Node;
    /// <summary>Its creator left and it waits to be removed.</summary>
    public bool Leaving;
    public bool Removed;
}

internal sealed class ViewState
{
    public required int Id;
    public required int Owner;
    public required SpawnRecord? Spawn;
    /// <summary>Views are owner-fixed unless their spawn says otherwise; scene views always are.</summary>
    public OwnershipOption Option = OwnershipOption.Fixed;
}

/// <summary>One cached message a late joiner receives: a live spawn, a buffered call, or a scene view's removal.</summary>
internal sealed class CacheEntry
{
    public required int ViewId;
    public SpawnRecord? Spawn;
    public byte[]? Message;
    /// <summary>A buffered call (otherwise a scene view's removal).</summary>
    public bool IsCall;
    /// <summary>Bytes the entry holds, as counted against the room's and the server's budget.</summary>
    public long Bytes;
}

internal sealed class ServerRoom
{
    public required string Name;
    public required string Version;
    public required RoomCache Cache;
    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public string Password = "";
    public Dictionary<string, byte[]> Props = new(StringComparer.Ordinal);
    public int PropBytes;
    public string[] LobbyKeys = [];
    public readonly SortedDictionary<int, ClientState> Members = new();
    /// <summary><see cref="Members"/> in actor order, made again when one joins or leaves: walking a sorted
    /// dictionary allocates, and the relay walks the members for every message.</summary>
    public ClientState[] MemberList = [];
    public int NextActor = 1;
    public int Master;
    /// <summary>The room was removed (its last member left).</summary>
    public bool Closed;
    public readonly Dictionary<int, ViewState> Views = new();
    /// <summary>Scene views among <see cref="Views"/> (kept only once their owner changed).</summary>
    public int SceneViews;
    /// <summary>Views whose owner changed since they were placed or spawned.</summary>
    public readonly HashSet<ViewState> Reowned = new();
    /// <summary>Each member's own (not room-owned) spawns.</summary>
    public readonly Dictionary<int, HashSet<SpawnRecord>> SpawnsBy = new();
    /// <summary>Live spawned views per actor number whose id range they use; a range in use is not handed out again.</summary>
    public readonly Dictionary<int, int> ViewsInRange = new();
    /// <summary>Spawns of members who left, removed a few per poll.</summary>
    public readonly Queue<SpawnRecord> Leaving = new();
    /// <summary>Wrong passwords the room may still take before it refuses joins with a password for a while.</summary>
    public double PasswordTokens;
    public double PasswordTokensAt = double.NaN;
    /// <summary>Seconds a kicked member stays out; the creator's choice.</summary>
    public int KickBanSeconds = 600;
    /// <summary>Ban key ("account:ID" or "name:NAME") → server clock seconds until which it may not join.</summary>
    public readonly Dictionary<string, double> Bans = new(StringComparer.Ordinal);

    public bool IsLocked => Password.Length > 0;

    public int Controller(ViewState v) => v.Owner != 0 ? v.Owner : Master;
}
