using System.Collections;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Mobs;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Core;

/// <summary>
/// The manager of a map: decides single-player or room play, spawns the local character from
/// "PlayerFirst" at a random spawn point, hides the city vehicles, starts the survival waves on the
/// master client, keeps the list of players the mobs hunt, loads the chosen construction and sets the
/// map's gravity and time of day.
/// </summary>
public sealed class GameManager : Component, INetworkCallbacks
{
    /// <summary>The game version string the test room connects with unless the host sets its own.</summary>
    public const string TestRoomVersion = RoomVersion.Default;

    public static GameManager? Instance => Singleton<GameManager>.Instance;

    public Color[] m_PlayerMaterial = [];
    public bool single;
    public SaveAndLoad? s_SaveAndLoad;
    public int currentPlayerskin;
    public SceneObject?[] MyVechiles = [];
    public SceneObject[] RPVechiles = [];
    public Transform[] SpawnPosition = [];
    public int GameMode;
    public int GameMap;
    public int GameTimeDay = 1;
    public float gravity = -9.81f;
    public SceneObject? PlayerCanvas;
    public ManagerTime? ManageTime;
    public SpawnMobManager? s_SpawnMobManager;
    public int GameModeTest = 1;
    public List<SceneObject> connectedPlayers = new();

    /// <summary>The local character once spawned.</summary>
    public SceneObject? LocalPlayer { get; private set; }

    private bool _inTestRoomFlow;

    protected override void Awake()
    {
        Singleton<GameManager>.Claim(this);
        s_SaveAndLoad = GetComponent<SaveAndLoad>();
        MyVechiles = new SceneObject?[3];
        if (SavesAllFunctions.Instance != null)
        {
            single = SavesAllFunctions.Local;
            if (!single) GameMode = RoomPropertyFunction.GetGameMode();
        }
        Host.Physics.Gravity = new Vector3(0, gravity, 0);
    }

    protected override void OnDestroy()
    {
        Singleton<GameManager>.Release(this);
    }

    protected override void Start()
    {
        if (single)
        {
            GameTimeDay = SavesAllFunctions.TimeDay;
            StartSequence("StartSpawnPlayer");
        }
        else if (!Network.InRoom || Network.OfflineMode)
        {
            GoToTestRoom();
        }
        else
        {
            SpawnPlayer();
            GameTimeDay = RoomPropertyFunction.GetGameTimeDay();
        }
        // The stored time of day is shown as soon as the map starts.
        ManageTime?.SetTimeDay(GameTimeDay);

        Host.Input.PointerLocked = false;
        Host.Input.PointerVisible = true;
        var prefs = Host.SecurePrefs;
        if (prefs.HasKey("QualitySetting"))
            Host.Render.Quality = (QualityLevel)Math.Clamp(prefs.GetInt("QualitySetting"), (int)QualityLevel.Low, (int)QualityLevel.Ultra);
        if (prefs.HasKey("LoadMap") && prefs.GetString("LoadMap").Length > 0)
            s_SaveAndLoad?.Load(prefs.GetString("LoadMap"));
    }

    public IEnumerator StartSpawnPlayer()
    {
        PlayerCanvas?.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        SpawnPlayer();
    }

    /// <summary>Spawns the local player's character; called once per map load.</summary>
    public void SpawnPlayer()
    {
        if (single) GameMode = 1;
        else
        {
            GameMode = RoomPropertyFunction.GetGameMode();
            GameMap = RoomPropertyFunction.GetGameMap();
        }
        var prefs = Host.SecurePrefs;
        currentPlayerskin = prefs.HasKey("CurrentPlayer") ? prefs.GetInt("CurrentPlayer") : 0;
        // In a room the admin flag the character carries is the room server's checked one; "ADMIN1" counts
        // only in single-player, where the character reads it itself.
        bool admin = Network.InRoom && !Network.OfflineMode ? Network.LocalPlayer?.IsAdmin ?? false
            : prefs.HasKey("ADMIN1") && prefs.GetInt("ADMIN1") == 1;
        bool creator = prefs.HasKey("YOUTUBE1") && prefs.GetInt("YOUTUBE1") == 1;

        // The character brings its own camera rig.
        var mainCamera = Camera.FindMain(Host);
        if (mainCamera != null) SceneObject.Destroy(mainCamera.SceneObject);

        var position = GetRandomPlayerPosition();
        if (!Network.InRoom || Network.OfflineMode)
        {
            LocalPlayer = Host.Templates.Instantiate("PlayerFirst", position, Quaternion.Identity);
        }
        else
        {
            LocalPlayer = Network.Instantiate("PlayerFirst", position, Quaternion.Identity, 0, [currentPlayerskin, admin, creator]);
            PlayerCanvas?.SetActive(true);
        }

        if (GameMode == GameModes.CityVehiclesStay) return;
        SpawnCityVechiels();
        if (GameMode == GameModes.Survival && !single)
        {
            if (s_SpawnMobManager != null) s_SpawnMobManager.Enabled = true;
            Invoke(nameof(UpdatePlayers), 5f);
            if (Network.IsMasterClient) OnMasterClientSwitched();
        }
    }

    /// <summary>A point 2 m above and 2.5–4 m away on each horizontal axis from a random spawn point.</summary>
    public Vector3 GetRandomPlayerPosition()
    {
        if (SpawnPosition.Length == 0)
        {
            Host.Log.Error($"Map {Host.Scenes.ActiveSceneName} has no spawn points; the player starts at the origin");
            return new Vector3(0, 2, 0);
        }
        var random = GameRandom.Of(Host);
        int index = random.Next(0, SpawnPosition.Length);
        float x = 2.5f + (float)random.NextDouble() * 1.5f;
        if (random.Next(0, 2) == 1) x = -x;
        float z = 2.5f + (float)random.NextDouble() * 1.5f;
        if (random.Next(0, 2) == 1) z = -z;
        return SpawnPosition[index].Position + new Vector3(x, 2, z);
    }

    /// <summary>Hides the map's pre-placed city vehicles.</summary>
    public void SpawnCityVechiels()
    {
        foreach (var v in RPVechiles) v?.SetActive(false);
    }

    /// <summary>Refreshes the list of player objects the mobs hunt.</summary>
    public void UpdatePlayers()
    {
        connectedPlayers.Clear();
        connectedPlayers.AddRange(SceneObject.FindObjectsWithTag("Player"));
    }

    /// <summary>Also reached by the characters' announcement when they appear.</summary>
    [RemoteCall]
    public void RPCUpdatePlayers() => UpdatePlayers();

    /// <summary>
    /// In survival rooms the new master client takes over the waves, from the wave the room says they reached;
    /// a client that is no longer the master stops its own, so that one spawner runs in the room.
    /// </summary>
    public void OnMasterClientSwitched()
    {
        if (GameMode != GameModes.Survival || s_SpawnMobManager == null) return;
        if (!Network.IsMasterClient)
        {
            s_SpawnMobManager.StopWaves();
            return;
        }
        s_SpawnMobManager.Enabled = true;
        s_SpawnMobManager.monserCount = RoomPropertyFunction.GetCountMobs();
        s_SpawnMobManager.WaveCurrent = RoomPropertyFunction.GetCurrentWave();
        s_SpawnMobManager.i = 0;
        s_SpawnMobManager.StartWaves();
        Host.Log.Info("Swith");
    }

    public IEnumerator OnPlayerConnectedOrDisconnected()
    {
        yield return new WaitForSeconds(3f);
        UpdatePlayers();
    }

    /// <summary>Remote call with a player name; only compared, the working kick is the player list's.</summary>
    [RemoteCall]
    public void Kick(string playerName) => _ = playerName == Network.PlayerName;

    /// <summary>Remote call with a player name; only compared, like <see cref="Kick"/>.</summary>
    [RemoteCall]
    public void NBA(string playerName) => _ = playerName == Network.PlayerName;

    void INetworkCallbacks.OnPlayerEnteredRoom(RoomMember newPlayer) => StartSequence(nameof(OnPlayerConnectedOrDisconnected), OnPlayerConnectedOrDisconnected());

    void INetworkCallbacks.OnPlayerLeftRoom(RoomMember otherPlayer) => StartSequence(nameof(OnPlayerConnectedOrDisconnected), OnPlayerConnectedOrDisconnected());

    void INetworkCallbacks.OnMasterClientSwitched(RoomMember newMasterClient) => OnMasterClientSwitched();

    void INetworkCallbacks.OnDisconnected(DisconnectCause cause)
    {
        Host.Log.Info("DISCONENECT");
        if (cause == DisconnectCause.Kicked)
        {
            KickNotice.Set(Host, Network.Client.LastDisconnectMessage);
            // The kicked player reads the notice on the HUD, which then goes back to the menu.
            if (Hud.PlayerCanvas.Instance?.ShowKick(KickNotice.Of(Host)?.Text ?? "") == true) return;
        }
        // A single-player map has no connection to lose; a lost room goes back to the menu, which says why.
        if (single) return;
        if (cause != DisconnectCause.DisconnectByClient)
            LostRoomNotice.Set(Host, cause, Network.Client.LastDisconnectMessage);
        MenuScene.Return(Host);
    }

    private void GoToTestRoom()
    {
        _inTestRoomFlow = true;
        Network.AutoJoinLobby = true;
        Network.Connect(RoomVersion.Of(Host).Value);
    }

    void INetworkCallbacks.OnJoinedLobby()
    {
        if (!_inTestRoomFlow) return;
        Network.JoinOrCreateRoom("ROOOMNAME", new RoomOptions
        {
            MaxPlayers = 2,
            CustomRoomProperties = new PropertyTable
            {
                [RoomProperty.CurrentProps] = 0,
                [RoomProperty.Mode] = GameModeTest,
                [RoomProperty.FriendlyFire] = true,
                [RoomProperty.Building] = true,
                [RoomProperty.MaxProps] = 250,
            },
        });
    }
}
