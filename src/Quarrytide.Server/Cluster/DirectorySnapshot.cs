using System.Security.Cryptography;
using Quarrytide.Protocol;

namespace Quarrytide.Server.Cluster;

/// <summary>One room server of the directory as it registered itself.</summary>
public sealed class ServerRecord
{
    /// <summary>The server's id: the key id of its join proof key.</summary>
    public required string Id { get; init; }
    /// <summary>"HOST:PORT" clients reach it at.</summary>
    public required string Address { get; init; }
    /// <summary>The one game version it serves, or empty when it serves any.</summary>
    public string GameVersion { get; init; } = "";
    public uint Protocol { get; init; }
    /// <summary>Players it takes before it sends new rooms elsewhere.</summary>
    public int Capacity { get; init; }
    public int MaxRooms { get; init; }
    /// <summary>Players connected to it (welcomed).</summary>
    public int Load { get; init; }
    public int InRooms { get; init; }
    public int Rooms { get; init; }
    /// <summary>Counts the writes of its rooms; a reader fetches them again only when it changed.</summary>
    public long Revision { get; init; }
    /// <summary>Its public join proof key (SubjectPublicKeyInfo).</summary>
    public byte[] PublicKey { get; init; } = [];

    private readonly object _gate = new();
    private ECDsa? _key;
    private bool _keyRead;

    /// <summary>The public key, or null when the record's key is unreadable or does not match the id.</summary>
    public ECDsa? Key
    {
        get
        {
            lock (_gate)
            {
                if (_keyRead) return _key;
                _keyRead = true;
                if (PublicKey.Length == 0 || Identity.RoomPassKeys.KeyIdOf(PublicKey) != Id) return null;
                try
                {
                    var key = ECDsa.Create();
                    key.ImportSubjectPublicKeyInfo(PublicKey, out _);
                    _key = key.KeySize == 256 ? key : null;
                }
                catch (CryptographicException)
                {
                    _key = null;
                }
                return _key;
            }
        }
    }

    /// <summary>Whether it can take another room of <paramref name="gameVersion"/>.</summary>
    public bool HasRoomFor(string gameVersion) =>
        Protocol == WireProtocol.Version && (GameVersion.Length == 0 || GameVersion == gameVersion)
        && Rooms < MaxRooms && Load < Capacity;
}

/// <summary>A room of another server as the directory lists it.</summary>
public sealed class RemoteRoom
{
    public required string ServerId { get; init; }
    public required string GameVersion { get; init; }
    public required string Name { get; init; }
    public int Players { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    public bool IsLocked { get; init; }
    /// <summary>The room as one entry of a room list page: name, counts, flags, listed properties.</summary>
    public required byte[] Entry { get; init; }
}

/// <summary>
/// What the directory held at one read, without this server's own rooms (those the server knows better):
/// the other live servers, their rooms by game version and name, and their counters summed. Immutable; the
/// directory swaps in a new one when something changed.
/// </summary>
public sealed class DirectorySnapshot
{
    public static readonly DirectorySnapshot Empty = new([], []);

    private readonly Dictionary<(string Version, string Name), RemoteRoom> _rooms = new();
    private readonly Dictionary<string, List<RemoteRoom>> _listed = new(StringComparer.Ordinal);

    public DirectorySnapshot(IReadOnlyList<ServerRecord> servers, IReadOnlyList<RemoteRoom> rooms)
    {
        Servers = servers.ToDictionary(s => s.Id, StringComparer.Ordinal);
        foreach (var r in rooms) _rooms.TryAdd((r.GameVersion, r.Name), r);
        foreach (var r in _rooms.Values.Where(r => r.IsVisible))
        {
            if (!_listed.TryGetValue(r.GameVersion, out var list)) _listed[r.GameVersion] = list = new();
            list.Add(r);
        }
        foreach (var list in _listed.Values) list.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        foreach (var s in servers)
        {
            Load += s.Load;
            InRooms += s.InRooms;
            RoomCount += s.Rooms;
        }
    }

    /// <summary>The other live servers by id.</summary>
    public IReadOnlyDictionary<string, ServerRecord> Servers { get; }
    /// <summary>Players on the other servers, and of them in rooms.</summary>
    public int Load { get; }
    public int InRooms { get; }
    /// <summary>Rooms on the other servers, hidden ones too.</summary>
    public int RoomCount { get; }

    public RemoteRoom? Find(string version, string name) => _rooms.GetValueOrDefault((version, name));

    /// <summary>The visible rooms of a game version on the other servers, by name.</summary>
    public IReadOnlyList<RemoteRoom> Listed(string version) =>
        _listed.TryGetValue(version, out var list) ? list : [];
}
