using Quarrytide.Protocol;

namespace Quarrytide.Server;

/// <summary>How a room server runs.</summary>
public sealed class RoomServerOptions
{
    /// <summary>The one game version served; null serves any version, keeping each version's rooms apart.</summary>
    public string? GameVersion { get; init; }

    /// <summary>Members per room when the creator asks for 0 (and the most any room may have).</summary>
    public int MaxPlayersPerRoom { get; init; } = 255;

    public int MaxRooms { get; init; } = 10_000;

    /// <summary>Messages per second a client may send, with bursts of twice that; above it the client is dropped.</summary>
    public int MessagesPerSecond { get; init; } = 1000;

    /// <summary>Buffered calls a room keeps for late joiners.</summary>
    public int MaxBufferedCallsPerRoom { get; init; } = 4096;

    /// <summary>Live networked spawns a room keeps.</summary>
    public int MaxSpawnsPerRoom { get; init; } = 5000;

    /// <summary>Seconds between room-list pushes to the lobby while rooms change.</summary>
    public double RoomListInterval { get; init; } = 0.25;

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
    internal long _messagesIn, _messagesOut, _dropped, _streamRecordsRelayed;
    internal int _rooms, _clients;

    public long MessagesIn => Interlocked.Read(ref _messagesIn);
    public long MessagesOut => Interlocked.Read(ref _messagesOut);
    /// <summary>Clients dropped for breaking the protocol or the rate limit.</summary>
    public long ClientsDropped => Interlocked.Read(ref _dropped);
    public long StreamRecordsRelayed => Interlocked.Read(ref _streamRecordsRelayed);
    public int Rooms => Volatile.Read(ref _rooms);
    public int Clients => Volatile.Read(ref _clients);
}

internal sealed class ClientState
{
    public required int Peer;
    public bool Welcomed;
    public string Version = "";
    public string Name = "";
    public bool InLobby;
    public ServerRoom? Room;
    public int Actor;
    public Dictionary<string, byte[]> Props = new(StringComparer.Ordinal);
    public double Tokens;
    public double TokensAt;
    public double ConnectedAt;
    // Identity: the name asked for (the hello's, or the account's display name); Name is the one held in a room.
    public string AskedName = "";
    public string AccountId = "";
    public bool IsVerified;
    public bool IsAdmin;
    public string Challenge = "";
    public bool AwaitingPass;
    public int RenameRefusals;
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
}

internal sealed class ViewState
{
    public required int Id;
    public required int Owner;
    public required SpawnRecord? Spawn;
    public OwnershipOption Option = OwnershipOption.Takeover;
}

/// <summary>One cached message a late joiner receives: a live spawn, a buffered call, or a scene view's removal.</summary>
internal sealed class CacheEntry
{
    public required int ViewId;
    public SpawnRecord? Spawn;
    public byte[]? Message;
}

internal sealed class ServerRoom
{
    public required string Name;
    public required string Version;
    public int MaxPlayers;
    public bool IsOpen = true;
    public bool IsVisible = true;
    public string Password = "";
    public Dictionary<string, byte[]> Props = new(StringComparer.Ordinal);
    public string[] LobbyKeys = [];
    public readonly SortedDictionary<int, ClientState> Members = new();
    public int NextActor = 1;
    public int Master;
    public readonly Dictionary<int, ViewState> Views = new();
    public readonly List<CacheEntry> Cache = new();
    public int BufferedCalls;
    public int Spawns;
    /// <summary>Seconds a kicked member stays out; the creator's choice.</summary>
    public int KickBanSeconds = 600;
    /// <summary>Ban key ("account:ID" or "name:NAME") → server clock seconds until which it may not join.</summary>
    public readonly Dictionary<string, double> Bans = new(StringComparer.Ordinal);

    public bool IsLocked => Password.Length > 0;

    public int Controller(ViewState v) => v.Owner != 0 ? v.Owner : Master;
}
