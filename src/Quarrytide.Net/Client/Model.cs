using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>Custom properties of a room or a member: string keys, sendable values. Absent keys read as a default.</summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> items) : base(StringComparer.Ordinal)
    {
        foreach (var (k, v) in items) this[k] = v;
    }

    /// <summary>The value under <paramref name="key"/> when it is a <typeparamref name="T"/>, else <paramref name="fallback"/>.</summary>
    public T Get<T>(string key, T fallback) => TryGetValue(key, out var v) && v is T t ? t : fallback;

    public PropertyTable Clone() => new(this);
}

/// <summary>A player in the current room. Read on the host's main thread.</summary>
public sealed class RoomMember : IActorRef
{
    private readonly NetworkClient _client;

    internal RoomMember(NetworkClient client, int actorNumber, string name, bool isLocal)
    {
        _client = client;
        ActorNumber = actorNumber;
        Name = name;
        IsLocal = isLocal;
    }

    /// <summary>The member's number in the room: 1 for the first, never reused within a room.</summary>
    public int ActorNumber { get; }

    /// <summary>The player name (also the key of seat lists and kicks): the one the room server gave, unique in the
    /// room and fixed while the member stays; for a checked member, its account's display name.</summary>
    public string Name { get; internal set; }

    public bool IsLocal { get; }

    /// <summary>The backend account the room server checked this member as; empty for guests and on anonymous servers.</summary>
    public string AccountId { get; internal set; } = "";

    /// <summary>True when the room server's check says this member is an admin. Never set by what a client claims
    /// (instantiation data, local keys): only by the backend's room pass.</summary>
    public bool IsAdmin { get; internal set; }

    /// <summary>True when the room server checked this member with its backend.</summary>
    public bool IsVerified { get; internal set; }

    public PropertyTable CustomProperties { get; } = new();

    public bool IsMasterClient => _client.CurrentRoom?.MasterClientId == ActorNumber;

    /// <summary>Changes this member's properties; with <paramref name="expected"/>, only if those keys still hold those values.</summary>
    public bool SetCustomProperties(PropertyTable changes, PropertyTable? expected = null) =>
        _client.SetPlayerProperties(this, changes, expected);

    public override string ToString() => $"#{ActorNumber} '{Name}'";
}

/// <summary>The room this client is in. Read on the host's main thread.</summary>
public sealed class Room
{
    private readonly NetworkClient _client;
    internal readonly SortedDictionary<int, RoomMember> Members = new();

    internal Room(NetworkClient client, string name)
    {
        _client = client;
        Name = name;
    }

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; } = true;
    public bool IsVisible { get; internal set; } = true;
    public bool IsOffline { get; internal set; }
    public int MasterClientId { get; internal set; }
    public int PlayerCount => Members.Count;
    public PropertyTable CustomProperties { get; } = new();
    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];

    /// <summary>Members by actor number, in joining order.</summary>
    public IReadOnlyCollection<RoomMember> Players => Members.Values;

    public RoomMember? GetPlayer(int actorNumber) => Members.GetValueOrDefault(actorNumber);

    /// <summary>Changes room properties; with <paramref name="expected"/>, only if those keys still hold those values.</summary>
    public bool SetCustomProperties(PropertyTable changes, PropertyTable? expected = null) =>
        _client.SetRoomProperties(changes, expected);

    public override string ToString() => $"room '{Name}' ({PlayerCount}/{MaxPlayers})";
}

/// <summary>A room as the lobby lists it: only the lobby-visible properties, and whether a password locks it.</summary>
public sealed class RoomInfo
{
    public required string Name { get; init; }
    public int PlayerCount { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    /// <summary>True when joining needs a password; the password itself never leaves the server.</summary>
    public bool IsLocked { get; init; }
    public PropertyTable CustomProperties { get; init; } = new();

    public override string ToString() => $"{Name} {PlayerCount}/{MaxPlayers}{(IsLocked ? " locked" : "")}";
}

/// <summary>How a room is created.</summary>
public sealed class RoomOptions
{
    /// <summary>The property key a creator may use for the join password; it is moved out of the properties.</summary>
    public const string PasswordKey = WireProtocol.PasswordKey;

    /// <summary>Most members at once; 0 means the server's limit.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public PropertyTable? CustomRoomProperties { get; set; }
    /// <summary>Keys whose values the lobby's room list shows, in this order.</summary>
    public string[]? CustomRoomPropertiesForLobby { get; set; }
    /// <summary>Join password; empty or null for an open room. Checked by the server, never shown to others.</summary>
    public string? Password { get; set; }
    /// <summary>Seconds a kicked member may not rejoin the room (the server keeps it to at most a day); 0 kicks without a ban.</summary>
    public int KickBanSeconds { get; set; } = 600;
}

/// <summary>Where a remote call or stream value came from.</summary>
public readonly struct NetworkMessageInfo
{
    public NetworkMessageInfo(RoomMember? sender, NetworkView? view, double sentTime)
    {
        Sender = sender;
        View = view;
        SentTime = sentTime;
    }

    /// <summary>The member that sent it; null when it is unknown or local-only.</summary>
    public RoomMember? Sender { get; }
    public NetworkView? View { get; }
    /// <summary>The sender's clock in seconds when it was sent (stream values), else the local time of arrival.</summary>
    public double SentTime { get; }
}

/// <summary>Network events the game's components receive, on the host's main thread during its frame.
/// Implement the ones you need; active enabled components are found automatically.</summary>
public interface INetworkCallbacks
{
    void OnConnectedToMaster() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(short code, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(short code, string message) { }
    void OnJoinRandomFailed(short code, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RoomMember newPlayer) { }
    void OnPlayerLeftRoom(RoomMember otherPlayer) { }
    void OnMasterClientSwitched(RoomMember newMasterClient) { }
    void OnRoomPropertiesUpdate(PropertyTable changed) { }
    void OnPlayerPropertiesUpdate(RoomMember target, PropertyTable changed) { }
    /// <summary>A compare-and-set of properties found other values, or a change was refused.</summary>
    void OnPropertiesChangeFailed(short code, string message) { }
    void OnOwnershipRequest(NetworkView view, RoomMember requester) { }
    void OnOwnershipTransferred(NetworkView view, RoomMember? previousOwner) { }
    /// <summary>The room server kicked <paramref name="kicked"/> (possibly this client) at the request of
    /// <paramref name="by"/>; the member leaves the room right after. The kicked client itself is then disconnected
    /// with <see cref="DisconnectCause.Kicked"/>.</summary>
    void OnPlayerKicked(RoomMember kicked, RoomMember? by) { }
    /// <summary>The room server refused this client's kick.</summary>
    void OnKickFailed(short code, string message) { }
}

/// <summary>Components of a networked spawn implementing this hear of it once the object exists.</summary>
public interface INetworkInstantiated
{
    void OnNetworkInstantiate(NetworkMessageInfo info);
}

/// <summary>A component whose values the owner writes into the view's state stream and the others read, in one fixed order.</summary>
public interface IStreamObserver
{
    void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info);
}

/// <summary>Marks a method that remote calls may invoke by name. Unmarked methods are never called from the network.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RemoteCallAttribute : Attribute;
