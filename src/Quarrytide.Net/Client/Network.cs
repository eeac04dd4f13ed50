/*
 * Gives static call sites a way to reach a per-host client. The class holds no state: each member
 * resolves the client through Client at the moment of the call, then passes arguments, results and
 * property writes straight through. The player lists are the exception, as they also supply an
 * empty result when there is no room. Requests return at once with a bool, while failures of room
 * requests arrive later through INetworkCallbacks, so callers need both.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>
/// The networking service as game code sees it: every member forwards to the <see cref="NetworkClient"/> of the
/// host that runs on the calling thread, so several game instances in one process each have their own.
/// Main thread only.
/// </summary>
public static class Network
{
    /// <summary>
    /// Resolved again on each access instead of being kept in a static field, because a static
    /// would be shared by all hosts in the process and one game instance would act on another's
    /// connection.
    /// </summary>
    public static NetworkClient Client => NetworkClient.Of(GameHost.RequireCurrent);

    public static bool Connect(string gameVersion, string region = "eu") => Client.Connect(gameVersion, region);
    public static void Disconnect() => Client.Disconnect();
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnecting => Client.IsConnecting;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static bool AutoJoinLobby { get => Client.AutoJoinLobby; set => Client.AutoJoinLobby = value; }
    public static string PlayerName { get => Client.PlayerName; set => Client.PlayerName = value; }
    public static string GameVersion => Client.GameVersion;
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }
    public static bool IsMessageQueueRunning { get => Client.IsMessageQueueRunning; set => Client.IsMessageQueueRunning = value; }
    public static DisconnectCause LastDisconnectCause => Client.LastDisconnectCause;
    /// <summary>Round trip to the room server in milliseconds; -1 when not known.</summary>
    public static int RoundTripTime => Client.RoundTripTime;

    public static bool JoinLobby() => Client.JoinLobby();
    public static bool LeaveLobby() => Client.LeaveLobby();
    public static IReadOnlyList<RoomInfo> RoomList => Client.RoomList;
    public static int RoomListPage => Client.RoomListPage;
    public static int RoomListPages => Client.RoomListPages;
    public static bool RequestRoomListPage(int page) => Client.RequestRoomListPage(page);
    public static int CountOfRooms => Client.CountOfRooms;
    public static int CountOfPlayers => Client.CountOfPlayers;
    public static int CountOfPlayersInRooms => Client.CountOfPlayersInRooms;
    public static int CountOfPlayersOnMaster => Client.CountOfPlayersOnMaster;

    /// <summary>
    /// True does not mean the room exists yet. The request may still be handed over to another room
    /// server, and a failure on that way is raised as OnCreateRoomFailed.
    /// </summary>
    public static bool CreateRoom(string? name, RoomOptions? options = null) => Client.CreateRoom(name, options);
    public static bool JoinRoom(string name, string? password = null) => Client.JoinRoom(name, password);
    /// <summary>
    /// A failed hand-over of this request is raised as OnJoinRoomFailed, not OnCreateRoomFailed, so
    /// a caller that handles only the create callback would miss it.
    /// </summary>
    public static bool JoinOrCreateRoom(string name, RoomOptions? options = null, string? password = null) =>
        Client.JoinOrCreateRoom(name, options, password);
    public static bool JoinRandomRoom() => Client.JoinRandomRoom();
    public static bool LeaveRoom() => Client.LeaveRoom();

    public static Room? CurrentRoom => Client.CurrentRoom;
    public static RoomMember? LocalPlayer => Client.LocalPlayer;
    public static RoomMember? MasterClient => Client.MasterClient;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static bool SetMasterClient(RoomMember member) => Client.SetMasterClient(member);
    /// <summary>Asks the room server to kick <paramref name="member"/> (master client or admin; admins only by admins).</summary>
    public static bool Kick(RoomMember member) => Client.Kick(member);
    /// <summary>
    /// Empty outside a room, so callers can loop without a null check. Inside one it is the live
    /// view of the room's members by ascending actor number, not a copy; a loop over it throws if a
    /// member is added or removed meanwhile.
    /// </summary>
    public static IReadOnlyCollection<RoomMember> PlayerList => Client.CurrentRoom?.Players ?? (IReadOnlyCollection<RoomMember>)[];
    /// <summary>
    /// Filters into a new array on each read, so keep the result in a local when indexing in a
    /// loop. With members 1, 2 (local) and 5 it gives 1 and 5; outside a room it is empty.
    /// </summary>
    public static RoomMember[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    public static SceneObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.Instantiate(template, position, rotation, group, data);
    public static SceneObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.InstantiateRoomObject(template, position, rotation, group, data);
    public static void Destroy(SceneObject? obj) => Client.Destroy(obj);
    public static void Destroy(NetworkView view) => Client.Destroy(view);

    /// <summary>The synchronized scene load: incoming messages are held back until the scene is loaded.</summary>
    public static SceneLoadOperation LoadLevel(string scene) => Client.LoadLevel(scene);
    public static SceneLoadOperation LoadLevel(int buildIndex) => Client.LoadLevel(buildIndex);

    /// <summary>
    /// Needed for targets that are not active enabled components, since those are found
    /// automatically. The target is registered with the current host's client only, so remove it
    /// while that same host is current.
    /// </summary>
    public static void AddCallbackTarget(INetworkCallbacks target) => Client.AddCallbackTarget(target);
    public static void RemoveCallbackTarget(INetworkCallbacks target) => Client.RemoveCallbackTarget(target);
}
