using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The multiplayer lobby of the main menu: connects to the room server, keeps the player name, composes and
/// creates rooms, shows the live room list (<see cref="ServerInfo"/> rows, rebuilt by <see cref="OnlineStatistics"/>
/// and whenever the list changes), joins rooms (asking for the password of a locked one) and hands a joined
/// room's map to the loading scene; it also starts single-player maps. One per menu scene.
/// </summary>
public sealed partial class NetMultiplayer : Component, INetworkCallbacks
{
    public static NetMultiplayer? Instance => Singleton<NetMultiplayer>.Instance;

    /// <summary>The game version sent when connecting; set in the scene.</summary>
    public ProtectedString versionNetwork = RoomCommands.GameVersion;

    public ProtectedInt m_GameMode = 1;
    public ProtectedInt m_GameMap = 1;
    public ProtectedInt CurrentPlayersInRoom = 4;
    public ProtectedInt CurrentPropsInRoom = 250;
    public ProtectedInt m_TimeDay = 1;

    public TextField? ServerNameInputField;
    public TextField? PasswrodFieldCreate;
    public TextField? PlayerNameInputField;
    public Dropdown? GameModDropDown;
    public TextLabel? PlayersInLobby;
    public Dropdown? TimeDropdown;

    /// <summary>Template of one room row (it carries a <see cref="ServerInfo"/>).</summary>
    public string ServerInfo = "ServerInfo";

    /// <summary>The parent of the room rows.</summary>
    public SceneObject? ServerList;
    public TouchPad? m_TouchPad;
    public Dropdown? FreeDropDown;
    public Dropdown? DeathMatchDropDown;
    public Dropdown? SurvivalDropDown;
    public Slider? PlayerCountSlider;
    public TextLabel? PlayerCountTextSlider;
    public TextLabel? PropsCountTextSlider;
    public SceneObject? PasswordMenu;
    public TextField? PasswrodFieldJoin;
    public List<SceneObject> m_ServerList = new();

    /// <summary>The row waiting for its password.</summary>
    public ServerInfo? serverInfo;
    public SavesAllFunctions? m_SavesAllFunct;

    /// <summary>Shows why a join with a password failed, inside the prompt.</summary>
    public TextLabel? PasswordMessage;

    /// <summary>Shown when the room list is empty (or everything is filtered out).</summary>
    public SceneObject? EmptyListNote;

    /// <summary>Shows the room list's page when the server has more than one.</summary>
    public TextLabel? PageText;

    /// <summary>The page buttons and their text, shown when the server has more than one page of rooms.</summary>
    public SceneObject? Pager;

    /// <summary>The maximum-props slider.</summary>
    public Slider? PropsCountSlider;

    private bool _wantsLobby;

    protected override void Awake()
    {
        Singleton<NetMultiplayer>.Claim(this);
        if (m_TouchPad != null && !m_TouchPad.AxesRegistered) m_TouchPad.RegisterAxes();
        if (m_SavesAllFunct != null)
        {
            // The menu brings a fresh holder; one kept from an earlier visit goes.
            foreach (var old in Host.Objects.All().SelectMany(o => o.GetComponents<SavesAllFunctions>()).ToList())
                if (old != m_SavesAllFunct) SceneObject.Destroy(old.SceneObject);
            Singleton<SavesAllFunctions>.Claim(m_SavesAllFunct);
            SceneObject.DontDestroyOnLoad(m_SavesAllFunct.SceneObject);
        }
        var prefs = Host.SecurePrefs;
        if (prefs.HasKey(PrefKeys.NamePlayer) && prefs.GetString(PrefKeys.NamePlayer).Length > 0)
        {
            string name = prefs.GetString(PrefKeys.NamePlayer);
            if (PlayerNameInputField != null) PlayerNameInputField.Text = name;
            Network.PlayerName = name;
        }
        else EnterName();
        if (prefs.HasKey(PrefKeys.ADMIN1) && prefs.GetInt(PrefKeys.ADMIN1) == 1 && PlayerCountSlider != null)
            PlayerCountSlider.MaxValue = 30;
    }

    protected override void Start()
    {
        // The menu is never inside a room: one still held (a map left without leaving it) is left now.
        if (Network.InRoom && !Network.OfflineMode) Network.LeaveRoom();
        PlayerCountSlider?.SetValueWithoutNotify(CurrentPlayersInRoom);
        PropsCountSlider?.SetValueWithoutNotify(CurrentPropsInRoom);
        ChangeMaxPlayerInRoomSlider(CurrentPlayersInRoom);
        ChangeMaxPropsInRoomSlider(CurrentPropsInRoom);
        if (PasswordMenu != null) PasswordMenu.SetActive(false);
    }

    protected override void OnDestroy() => Singleton<NetMultiplayer>.Release(this);

    /// <summary>Takes the player name from the name field; an empty field gets "Player" and a number 1..99,999.</summary>
    public void EnterName()
    {
        string text = PlayerNameInputField?.Text.Trim() ?? "";
        if (text.Length == 0)
        {
            text = "Player" + Random.Shared.Next(1, 100000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (PlayerNameInputField != null) PlayerNameInputField.Text = text;
        }
        if (text.Length > Limits.MaxNameChars) text = text[..Limits.MaxNameChars];
        Network.PlayerName = text;
        Host.SecurePrefs.SetString(PrefKeys.NamePlayer, text);
    }

    /// <summary>The connect button: connects to the room server and joins the lobby.</summary>
    public void ConnectToLobby()
    {
        _wantsLobby = true;
        var client = Network.Client;
        if (client.OfflineMode) client.OfflineMode = false;
        if (client.IsConnected)
        {
            // Back from a room, still connected: the lobby is one step away.
            if (client.InLobby) Raise(m => m.OnJoinedLobby());
            else if (client.InRoom) Network.LeaveRoom();
            else Network.JoinLobby();
            return;
        }
        Network.AutoJoinLobby = false;
        if (!Network.Connect(versionNetwork, "eu"))
            MenuScript.Instance?.ShowMessage(LocalManager.Word("MsgNoServer"));
    }

    /// <summary>Leaves the room server.</summary>
    public void DisconnectForLoby()
    {
        _wantsLobby = false;
        if (Network.IsConnected) Network.Disconnect();
    }

    public void SetGameMap(int value) => m_GameMap = value;

    public void ChangeMaxPlayerInRoomSlider(float value)
    {
        CurrentPlayersInRoom = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (PlayerCountTextSlider != null) PlayerCountTextSlider.Text = Decimal(CurrentPlayersInRoom);
    }

    public void ChangeMaxPropsInRoomSlider(float value)
    {
        CurrentPropsInRoom = (int)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (PropsCountTextSlider != null) PropsCountTextSlider.Text = Decimal(CurrentPropsInRoom);
    }

    public void ChangeTimeDay()
    {
        if (TimeDropdown != null) m_TimeDay = TimeDropdown.Value + 1;
    }

    public void ChangeGameMode()
    {
        if (GameModDropDown != null) m_GameMode = GameModDropDown.Value + 1;
        int mode = m_GameMode;
        if (mode is >= 1 and <= 4)
        {
            if (PlayerCountSlider != null)
            {
                PlayerCountSlider.MaxValue = mode switch { 2 => 20.4f, 3 => 16.4f, _ => 10.4f };
                // The slider keeps its value inside the new range.
                ChangeMaxPlayerInRoomSlider(PlayerCountSlider.Value);
            }
            else ChangeMaxPlayerInRoomSlider(CurrentPlayersInRoom);
            FreeDropDown?.SceneObject.SetActive(mode is 1 or 4);
            DeathMatchDropDown?.SceneObject.SetActive(mode == 2);
            SurvivalDropDown?.SceneObject.SetActive(mode == 3);
        }
        ChangeGameMap();
    }

    public void ChangeGameMap()
    {
        var dropdown = (int)m_GameMode switch
        {
            1 or 4 => FreeDropDown,
            2 => DeathMatchDropDown,
            3 => SurvivalDropDown,
            _ => null,
        };
        if ((int)m_GameMode is >= 1 and <= 4 && dropdown != null) m_GameMap = dropdown.Value + 1;
    }

    /// <summary>A single-player map button: loads the map's scene through the loading scene.</summary>
    public void LoadingSingleScene(int numberScene)
    {
        var time = Host.Time;
        time.TimeScale = 0;
        try
        {
            if (GameModes.SinglePlayerScene(numberScene) is { } scene)
            {
                SavesAllFunctions.Ensure(Host);
                Loading.LoadSingle(scene, true);
            }
            SavesAllFunctions.Local = true;
            Host.SecurePrefs.SetString(PrefKeys.LoadMap, "");
        }
        finally
        {
            time.TimeScale = 1;
        }
    }

    /// <summary>The mode name of the room list (Part of the shared code tables).</summary>
    public string GameModeInt(int ModNumber) => GameModes.ModeLabel(ModNumber);

    /// <summary>The map's scene name of the room list, or "" when the mode has no such map.</summary>
    public string GameMapInt(int MapNumber, int ModNumber) => GameModes.SceneNameFor(MapNumber, ModNumber);

    void INetworkCallbacks.OnConnectedToMaster()
    {
        SavesAllFunctions.Local = false;
        if (_wantsLobby && !Network.InLobby) Network.JoinLobby();
    }

    void INetworkCallbacks.OnLeftRoom()
    {
        if (_wantsLobby && Network.IsConnected && !Network.InLobby) Network.JoinLobby();
    }

    void INetworkCallbacks.OnJoinedLobby()
    {
        if (!_wantsLobby) return;
        Raise(m => m.OnJoinedLobby());
    }

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        bool wanted = _wantsLobby;
        _wantsLobby = false;
        serverInfo = null;
        PasswordMenu?.SetActive(false);
        ClearRows();
        var menu = MenuScript.Instance;
        if (menu == null) return;
        menu.OnDisconnectedFromServer();
        if (wanted && cause != DisconnectCause.DisconnectByClient)
            menu.ShowMessage(DisconnectText(cause, Network.Client.LastDisconnectMessage));
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        var time = Host.Time;
        time.TimeScale = 0;
        try
        {
            // The room's own codes decide the map, whoever made the room.
            m_GameMode = RoomPropertyFunction.GetGameMode();
            m_GameMap = RoomPropertyFunction.GetGameMap();
            MenuScript.Instance?.OnJoinedRoom();
            var scene = GameModes.SceneFor(m_GameMap, m_GameMode);
            if (scene == null)
            {
                // A room whose mode has no such map opens nothing; staying in it would leave the menu stuck.
                Log.Warning($"Room {Network.CurrentRoom?.Name} has mode {(int)m_GameMode} and map {(int)m_GameMap}, which have no scene");
                Network.LeaveRoom();
                MenuScript.Instance?.ShowMessage(LocalManager.Word("MsgRoomNoMap"));
                return;
            }
            SavesAllFunctions.Ensure(Host);
            SavesAllFunctions.Local = false;
            Loading.LoadSingle(scene.Value, false);
        }
        finally
        {
            time.TimeScale = 1;
        }
    }

    private void Raise(Action<MenuScript> action)
    {
        if (MenuScript.Instance is { } menu) action(menu);
    }

    internal static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the player is told when the room server could not be reached or dropped the client.</summary>
    internal static string DisconnectText(DisconnectCause cause, string detail)
    {
        string key = cause switch
        {
            DisconnectCause.ServerUnreachable or DisconnectCause.NoServerAddress => "MsgNoServer",
            DisconnectCause.VersionMismatch => "MsgVersion",
            DisconnectCause.Kicked => "MsgKicked",
            _ => "MsgConnectionLost",
        };
        string text = LocalManager.Word(key);
        // The server's reason is its own text; it is shown as written.
        return detail.Length > 0 && cause is not (DisconnectCause.ServerUnreachable or DisconnectCause.NoServerAddress)
            ? text + "\n" + detail
            : text;
    }
}
