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

    public bool IsLocked => Password.Length > 0;

    public int Controller(ViewState v) => v.Owner != 0 ? v.Owner : Master;
}
