using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Game.Tools;
using Quarrytide.Net;

namespace Quarrytide.Game.Core;

/// <summary>
/// Console commands for playing in rooms before any lobby screen: connect, list, create, join and leave.
/// A joined room opens its map through the synchronized scene load, as the lobby does.
/// </summary>
public sealed class RoomCommands : Component, INetworkCallbacks
{
    /// <summary>The game version the current host's rooms are made with; clients of another version do not see them.</summary>
    public static string GameVersion
    {
        get => RoomVersion.Of(GameHost.RequireCurrent).Value;
        set => RoomVersion.Of(GameHost.RequireCurrent).Value = value;
    }

    private bool _listWanted;

    public static void Install(GameHost host)
    {
        var c = host.Console;
        c.Register("connect", "connect [NAME]", "connects to the room server and joins the lobby", a => Agent(host).Connect(a));
        c.Register("rooms", "rooms [PAGE]", "lists the rooms of the lobby, a page of them at a time (1 is the first)",
            a => Agent(host).ListRooms(a));
        c.Register("room", "room create NAME MODE MAP [PASSWORD] | room join NAME [PASSWORD] | room leave | room list",
            "creates, joins or leaves a room, or lists the lobby's rooms; a joined room opens its map", a => Agent(host).Room(a));
        c.RegisterCondition("lobby", "lobby", _ => () => NetworkClient.Of(host).InLobby);
        c.RegisterCondition("room", "room NAME", a =>
        {
            if (a.Length == 0) throw new ConsoleError("a room name is needed");
            return () => NetworkClient.Of(host) is { InRoom: true, CurrentRoom: { } room } && room.Name == a[0];
        });
    }

    /// <summary>The one agent of the host: it survives scene loads so it can open the map of a joined room.</summary>
    private static RoomCommands Agent(GameHost host)
    {
        var agent = host.Objects.FindComponent<RoomCommands>();
        if (agent != null) return agent;
        var obj = new SceneObject(host, "RoomCommands");
        SceneObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<RoomCommands>();
    }

    private void Connect(string[] args)
    {
        if (args.Length > 0) Network.PlayerName = args[0];
        else if (Network.PlayerName.Length == 0)
            Network.PlayerName = Host.SecurePrefs.HasKey("NamePlayer") ? Host.SecurePrefs.GetString("NamePlayer") : "Player" + Random.Shared.Next(1, 100000);
        if (Network.IsConnected)
        {
            Host.Console.Print("already connected");
            return;
        }
        if (Network.IsConnecting)
        {
            Host.Console.Print("already connecting");
            return;
        }
        Network.AutoJoinLobby = true;
        if (!Network.Connect(RoomVersion.Of(Host).Value))
            throw new ConsoleError(string.IsNullOrEmpty(NetworkClient.Of(Host).Options.ServerAddress)
                ? "no room server is configured"
                : $"the room server address '{NetworkClient.Of(Host).Options.ServerAddress}' is not HOST:PORT");
        Host.Console.Print($"connecting as {Network.PlayerName}");
    }

    private void ListRooms(string[] args)
    {
        if (!Network.InLobby) throw new ConsoleError("not in the lobby (use 'connect' first)");
        _listWanted = true;
        if (args.Length > 0)
        {
            int page = DevConsole.ArgInt(args, 0, "PAGE");
            if (page < 1) throw new ConsoleError("pages count from 1");
            if (page - 1 != Network.RoomListPage)
            {
                // The page is printed when it arrives.
                Network.RequestRoomListPage(page - 1);
                return;
            }
        }
        PrintRooms(Network.RoomList);
    }

    private void PrintRooms(IReadOnlyList<RoomInfo> rooms)
    {
        var c = Host.Console;
        c.Print($"rooms = {rooms.Count}");
        if (Network.RoomListPages > 1) c.Print($"page = {Network.RoomListPage + 1} of {Network.RoomListPages}");
        foreach (var r in rooms)
        {
            int mode = r.CustomProperties.Get(RoomProperty.Mode, 1), map = r.CustomProperties.Get(RoomProperty.Map, 1);
            c.Print($"{r.Name} {r.PlayerCount}/{r.MaxPlayers} {GameModes.ModeLabel(mode)} {GameModes.SceneNameFor(map, mode)}{(r.IsLocked ? " locked" : "")}");
        }
    }

    private void Room(string[] args)
    {
        if (args.Length == 0) throw new ConsoleError("create, join or leave?");
        switch (args[0])
        {
            case "create":
            {
                if (args.Length < 4) throw new ConsoleError("a name, a mode and a map are needed");
                int mode = DevConsole.ArgInt(args, 2, "MODE"), map = DevConsole.ArgInt(args, 3, "MAP");
                if (GameModes.SceneFor(map, mode) == null) throw new ConsoleError($"mode {mode} has no map {map}");
                RequireLobby();
                // A room started from the room list opens without a construction.
                Host.SecurePrefs.SetString("LoadMap", "");
                if (!CreateBuildingRoom(Host, args[1], mode, map, args.Length > 4 ? args[4] : null)) throw new ConsoleError(Refused);
                break;
            }
            case "join":
                if (args.Length < 2) throw new ConsoleError("a room name is needed");
                RequireLobby();
                // Joining someone else's room never loads a construction of this client.
                Host.SecurePrefs.SetString("LoadMap", "");
                if (!Network.JoinRoom(args[1], args.Length > 2 ? args[2] : null)) throw new ConsoleError(Refused);
                break;
            case "leave":
                if (!Network.InRoom) throw new ConsoleError("not in a room");
                Network.LeaveRoom();
                break;
            case "list":
                Frontend.FrontendConsole.PrintRoomList(Host);
                break;
            default:
                throw new ConsoleError($"unknown room action '{args[0]}'");
        }
    }

    /// <summary>
    /// Asks for a new room with the settings rooms are made with here (at most 10 players, 250 props, the
    /// menu's time of day); a save opened from the lobby uses it too. False when the request was not sent.
    /// </summary>
    /// <summary>The percentage of the props limit one player may use in the rooms made here.</summary>
    public const int DefaultPropsShare = 25;

    public static bool CreateBuildingRoom(GameHost host, string name, int mode, int map, string? password = null)
    {
        // The agent opens the room's map once the room is joined.
        Agent(host);
        var props = new PropertyTable
        {
            [RoomProperty.Mode] = mode, [RoomProperty.Map] = map, [RoomProperty.TimeDay] = SavesAllFunctions.TimeDay,
            [RoomProperty.MaxProps] = 250, [RoomProperty.CurrentProps] = 0, [RoomProperty.PropsShare] = DefaultPropsShare,
            [RoomProperty.FriendlyFire] = true, [RoomProperty.Building] = true,
        };
        return NetworkClient.Of(host).CreateRoom(name, new RoomOptions
        {
            MaxPlayers = 10, CustomRoomProperties = props,
            CustomRoomPropertiesForLobby = [RoomProperty.Mode, RoomProperty.Map, RoomProperty.TimeDay],
            Password = password,
        });
    }

    private static readonly string Refused =
        $"the request was not sent: a room is being joined already, or the name or password is longer than {Quarrytide.Protocol.Limits.MaxNameChars} characters";

    private static void RequireLobby()
    {
        if (!Network.IsConnected) throw new ConsoleError("not connected (use 'connect' first)");
        if (Network.InRoom) throw new ConsoleError("already in a room (use 'room leave' first)");
    }

    void INetworkCallbacks.OnJoinedLobby() => Host.Console.Print("joined the lobby");

    void INetworkCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        if (!_listWanted) return;
        _listWanted = false;
        PrintRooms(rooms);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        var room = Network.CurrentRoom!;
        int mode = RoomPropertyFunction.GetGameMode(), map = RoomPropertyFunction.GetGameMap();
        var scene = GameModes.SceneFor(map, mode);
        Host.Console.Print(string.Create(CultureInfo.InvariantCulture, $"joined room {room.Name} ({GameModes.ModeLabel(mode)}, {scene?.ToString() ?? "no map"})"));
        if (scene == null) return; // a room whose pair has no map opens nothing
        // In the main menu the lobby opens the map, through the loading scene.
        if (Frontend.NetMultiplayer.Instance is { IsDestroyed: false }) return;
        SavesAllFunctions.Ensure(Host);
        SavesAllFunctions.Local = false;
        Network.LoadLevel(scene.Value.ToString());
    }

    void INetworkCallbacks.OnCreateRoomFailed(short code, string message) => Host.Console.Print($"error: room not created: {message}");

    void INetworkCallbacks.OnJoinRoomFailed(short code, string message) => Host.Console.Print($"error: room not joined: {message}");

    void INetworkCallbacks.OnLeftRoom() => Host.Console.Print("left the room");

    void INetworkCallbacks.OnPlayerKicked(RoomMember kicked, RoomMember? by) =>
        Host.Console.Print($"{kicked.Name} was kicked by {by?.Name ?? "the room server"}");

    void INetworkCallbacks.OnKickFailed(short code, string message) => Host.Console.Print($"error: kick refused: {message}");
}
