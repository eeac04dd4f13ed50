using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Hud;

/// <summary>
/// The in-game interface of a map: the on-screen controls, the panels the character switches when the player
/// walks, drives or dies, the health and fuel bars, the crosshair and the sniper scope, the kill feed, the spawn
/// catalogue, the chat, and the pause menu with its options, graphics, room and save pages. Settings go to the
/// protected store. There is one per map scene, reached through <see cref="Instance"/>; its buttons forward to
/// the local player's components. Main thread of its host.
/// </summary>
public sealed partial class PlayerCanvas : Component, IPlayerHud, INetworkCallbacks
{
    /// <summary>Most kill-feed lines shown at once.</summary>
    public const int MaxKillFeedLines = 6;

    /// <summary>The HUD of the map running on this host.</summary>
    public static PlayerCanvas? Instance => Singleton<PlayerCanvas>.Instance;

    /// <summary>The on-screen axes are registered (once per run of the game on this host).</summary>
    public static bool m_AxisRegister
    {
        get => Singleton<AxisRegistration>.Instance?.Done ?? false;
        set => Singleton<AxisRegistration>.GetOrCreate(() => new AxisRegistration()).Done = value;
    }

    public List<SceneObject> m_ListPlayerInRoom = new();
    public Transform? PlayerControlerCanvas;
    public Transform? CarControlerCanvas;
    public Transform? HeliControlCanvas;
    public Transform? BikeControlCanvas;
    public Transform? TankControlCanvas;
    public Transform? PlayerObjectControlCanvas;
    public Slider? jetpackFuelAmount;
    public SceneObject? CanvasRestart;

    /// <summary>Template of one kill-feed line (it carries a <see cref="Combat.KillFeedUI"/>).</summary>
    public string KillFeedPrefab = "KillFeedLine";

    /// <summary>The panel the kill-feed lines stack in, newest on top.</summary>
    public Transform? KillfeedPanel;

    public TouchPad? m_TouchPad;
    public Joystick? m_Joystick;
    public TouchPad? MaintouchPad;
    public TouchPad? FireTouchPad;
    public TouchPad? JetpackTouchPad;
    public SceneObject? PropsMenu;

    /// <summary>One image pair per weapon slot: shown while in hand, and the slot's selection button.</summary>
    public Combat.WeaponImage[] weaponImage = [];
    public Transform? ChatSpawnPos;
    public Transform? ChatSpawnPosLocal;
    public Transform? ChatCanvas;
    public Transform? ChatLocalCanvas;
    public ScrollBar? ChatSlider;
    public TextField? m_ChatInput;
    public Transform? OptionMenuCanvas;
    public Transform? GraphicsMenuCanvas;
    public Transform? RoomMenuCanvas;
    public Transform? SaveMenuCanvas;
    public Transform? SpawnTranformPlayerInRoom;
    public Toggle? ToggleDepth;
    public Toggle? ToggleBloom;
    public Toggle? ToggleSSAO;
    public Transform[] disableCanvasObj = [];
    public Transform? ChatButtonCanvas;
    public Transform? YouDontHaveCarText;

    /// <summary>The name typed into the save menu.</summary>
    public TextField? SaveNameText;

    /// <summary>Full-screen red overlay whose alpha grows as health falls.</summary>
    public Image? m_ImageBloodEffect;

    /// <summary>The normal crosshair and the sniper scope.</summary>
    public SceneObject? pricel;
    public SceneObject? pricelAWP;

    /// <summary>The helicopter control panel (<see cref="Vehicles.HeliControlPanel"/>: the two sticks the helicopter
    /// reads besides its keys) and the motorbike's input record.</summary>
    public Component? m_ControlPanel;
    public Vehicles.controlHub? m_ControlHub;

    /// <summary>The kick notice panel and its text.</summary>
    public SceneObject? YouKick;
    public TextLabel? PlayerKickText;

    /// <summary>Field of view of the on-foot camera while the sniper scope is up, and its turn speed then.</summary>
    public const float ScopeFieldOfView = 5.5f;
    public const float ScopeTurnSpeed = 0.25f;
    public const float NormalFieldOfView = 60f;

    /// <summary>Sensitivity when none is stored.</summary>
    public const float DefaultSensitivity = 2f;

    private sealed class AxisRegistration
    {
        public bool Done;
    }

    private bool _built;

    protected override void Awake()
    {
        Singleton<PlayerCanvas>.Claim(this);
        PlayerHud.Set(Host, this);
        BuildLayout();
        // The motorbike reads the HUD's input record; the on-screen sticks drive the same axes as the keys.
        m_ControlHub ??= Vehicles.controlHub.Of(Host);
        Host.FrameStarted += KeepViewStillUnderMenus;
        // Texts the HUD writes itself follow a change of language.
        if (Frontend.LocalManager.Instance is { } words) words.LanguageChanged += OnLanguageChanged;
    }

    private void OnLanguageChanged(Frontend.LocalManager.LangType language) => _weaponShown = ((WeaponState)(-1), 0, 0);

    protected override void Start()
    {
        if (!m_AxisRegister)
        {
            if (m_TouchPad is { AxesRegistered: false }) m_TouchPad.RegisterAxes();
            if (m_Joystick is { AxesRegistered: false }) m_Joystick.RegisterAxes();
            m_AxisRegister = true;
        }
        // Each map's HUD drives the axes itself; the flag only says the first HUD of the run did it.
        m_TouchPad?.RegisterAxes();
        m_Joystick?.RegisterAxes();
        ApplyControlScheme();
        if (InRoom) _roomName = Network.CurrentRoom?.Name;
    }

    protected override void OnDestroy()
    {
        Host.FrameStarted -= KeepViewStillUnderMenus;
        if (Frontend.LocalManager.Instance is { } words) words.LanguageChanged -= OnLanguageChanged;
        Singleton<PlayerCanvas>.Release(this);
        if (PlayerHud.Of(Host) == this) PlayerHud.Set(Host, null);
    }

    // ---- What the character asks of the HUD ----

    /// <summary>
    /// Before the character's first frame: the stored sensitivity (cut to one decimal, 2 when none) goes to the
    /// controller and to both its on-foot and vehicle camera rigs; stored graphics options are restored and
    /// applied; game mode 2 hides the controls listed for it; single-player hides the chat button.
    /// </summary>
    public void SetStart()
    {
        var prefs = Host.SecurePrefs;
        float s = prefs.HasKey(PrefKeys.Sensivity) ? CutToTenth(prefs.GetFloat(PrefKeys.Sensivity))
            : DefaultSensitivity;
        var player = PlayerMain.Instance;
        if (player != null)
        {
            player.currentSensivity = s;
            if (player.s_FreeLookCamCar != null) player.s_FreeLookCamCar.m_TurnSpeed = s;
            // The on-foot rig took the controller's value before it was read from the store; it gets the stored one
            // too.
            if (player.s_FreeLookCamPlayer != null) player.s_FreeLookCamPlayer.m_TurnSpeed = s;
        }
        if (_sensitivitySlider != null) _sensitivitySlider.SetValueWithoutNotify(s);
        var camera = Camera.Main;
        RestoreToggle(PrefKeys.Depth, ToggleDepth, SetDepth, camera?.DepthOfField);
        RestoreToggle(PrefKeys.SSAO, ToggleSSAO, SetSSAO, camera?.SSAO);
        RestoreToggle(PrefKeys.Bloom, ToggleBloom, SetBloom, camera?.Bloom);
        if (GameModeNow == GameModes.DeathMatch)
            foreach (var t in disableCanvasObj) t?.SceneObject.SetActive(false);
        if (IsSinglePlayer) ChatButtonCanvas?.SceneObject.SetActive(false);
        if (_qualityDropdown != null) _qualityDropdown.SetValueWithoutNotify((int)Host.Render.Quality);
    }

    /// <summary>A stored option is shown and applied; without one the toggle shows what the camera does now.</summary>
    private void RestoreToggle(string key, Toggle? toggle, Action<bool> apply, bool? scene)
    {
        if (!Host.SecurePrefs.HasKey(key))
        {
            if (scene is { } state) toggle?.SetIsOnWithoutNotify(state);
            return;
        }
        bool on = Host.SecurePrefs.GetBool(key);
        toggle?.SetIsOnWithoutNotify(on);
        apply(on);
    }

    /// <summary>A value cut to one decimal toward zero: 2.37 is 2.3, -2.37 is -2.3.</summary>
    public static float CutToTenth(float value)
    {
        if (!float.IsFinite(value)) return DefaultSensitivity;
        // The float nearest 2.3 times 10 may land a hair below 23; the cut works on the decimal value.
        return (float)(Math.Truncate((decimal)value * 10m) / 10m);
    }

    /// <summary>The sniper scope up or down: field of view 5.5 and slow turning, or 60 and the player's
    /// sensitivity.</summary>
    public void AWPZoom(bool active)
    {
        var player = PlayerMain.Instance;
        var rig = player?.s_FreeLookCamPlayer;
        if (active)
        {
            pricel?.SetActive(false);
            if (rig != null)
            {
                rig.FieldOfView = ScopeFieldOfView;
                rig.m_TurnSpeed = ScopeTurnSpeed;
            }
            pricelAWP?.SetActive(true);
        }
        else
        {
            pricelAWP?.SetActive(false);
            if (rig != null)
            {
                rig.FieldOfView = NormalFieldOfView;
                rig.m_TurnSpeed = player!.currentSensivity;
            }
            pricel?.SetActive(true);
        }
    }

    public void SetPanel(HudPanel panel, bool visible)
    {
        var target = panel switch
        {
            HudPanel.PlayerControlerCanvas => PlayerControlerCanvas?.SceneObject,
            HudPanel.PropsMenu => PropsMenu,
            HudPanel.CanvasRestart => CanvasRestart,
            HudPanel.CarControlerCanvas => CarControlerCanvas?.SceneObject,
            HudPanel.HeliControlCanvas => HeliControlCanvas?.SceneObject,
            HudPanel.BikeControlCanvas => BikeControlCanvas?.SceneObject,
            HudPanel.TankControlCanvas => TankControlCanvas?.SceneObject,
            HudPanel.PlayerObjectControlCanvas => PlayerObjectControlCanvas?.SceneObject,
            _ => null,
        };
        target?.SetActive(visible);
        if (panel == HudPanel.PropsMenu && visible) RefreshCatalogue();
    }

    public void BindWeaponSlot(int index, IWeaponSlot slot)
    {
        if (index < 0 || index >= MaxWeaponSlots) return;
        while (_slots.Count <= index) _slots.Add(null);
        _slots[index] = slot;
        RebuildWeaponBar();
    }

    public void SetFuelBar(bool visible, float maxValue, float value)
    {
        if (jetpackFuelAmount == null) return;
        jetpackFuelAmount.MaxValue = MathF.Max(0, maxValue);
        jetpackFuelAmount.SetValueWithoutNotify(value);
        if (_fuelGroup != null && _fuelGroup.ActiveSelf != visible) _fuelGroup.SetActive(visible);
    }

    public void SetJetpackTouchPad(bool enabled)
    {
        if (JetpackTouchPad != null) JetpackTouchPad.Enabled = enabled;
    }

    public void SetYouDontHaveCarText(bool visible) => YouDontHaveCarText?.SceneObject.SetActive(visible);

    // ---- Every frame ----

    protected override void Update()
    {
        var input = Host.Input;
        bool typing = UIEventSystem.For(Host).IsTyping;
        if (!typing && (input.GetButtonDown(PlayerButtons.Escaper) || input.GetKeyDown(Key.Escape))) Escape();
        UpdateBars();
        UpdateFireButtons();
        UpdateToolModes();
        var player = PlayerMain.Instance;
        if (player == null) return;
        if (input.GetButtonDown(PlayerButtons.SitDown) && !player.HoldsWithGravyGun) SitDownCar();
        if (input.GetButtonDown(PlayerButtons.Bomb)) Boom();
        if (!typing && _scheme == ControlScheme.KeyboardMouse && !Host.Console.IsOpen) KeyboardShortcuts(player);
    }

    /// <summary>Escape: with any page of the pause menu open all of them close; otherwise the options open.</summary>
    public void Escape()
    {
        if (IsMenuOpen) CloseMenus();
        else OpenOptions();
    }

    /// <summary>The game mode: single-player plays as free building, a room has its own.</summary>
    private static int GameModeNow
    {
        get
        {
            var gm = GameManager.Instance;
            if (gm != null && gm.single) return GameModes.Free;
            if (InRoom) return RoomPropertyFunction.GetGameMode();
            return gm?.GameMode ?? 0;
        }
    }

    private static bool InRoom => Network.InRoom && !Network.OfflineMode;

    /// <summary>Single-player: the saves holder says so, or there is no room.</summary>
    public static bool IsSinglePlayer => GameManager.Instance?.single == true || !InRoom;

    /// <summary>The HUD's panels by field name, with their objects.</summary>
    public IEnumerable<(string Name, SceneObject? Panel)> Panels =>
    [
        (nameof(PlayerControlerCanvas), PlayerControlerCanvas?.SceneObject),
        (nameof(CarControlerCanvas), CarControlerCanvas?.SceneObject),
        (nameof(HeliControlCanvas), HeliControlCanvas?.SceneObject),
        (nameof(BikeControlCanvas), BikeControlCanvas?.SceneObject),
        (nameof(TankControlCanvas), TankControlCanvas?.SceneObject),
        (nameof(PlayerObjectControlCanvas), PlayerObjectControlCanvas?.SceneObject),
        (nameof(CanvasRestart), CanvasRestart),
        (nameof(jetpackFuelAmount), _fuelGroup),
        (nameof(pricel), pricel),
        (nameof(pricelAWP), pricelAWP),
        (nameof(KillfeedPanel), KillfeedPanel?.SceneObject),
        (nameof(PropsMenu), PropsMenu),
        (nameof(ChatButtonCanvas), ChatButtonCanvas?.SceneObject),
        (nameof(ChatLocalCanvas), ChatLocalCanvas?.SceneObject),
        (nameof(ChatCanvas), ChatCanvas?.SceneObject),
        (nameof(OptionMenuCanvas), OptionMenuCanvas?.SceneObject),
        (nameof(GraphicsMenuCanvas), GraphicsMenuCanvas?.SceneObject),
        (nameof(RoomMenuCanvas), RoomMenuCanvas?.SceneObject),
        (nameof(SaveMenuCanvas), SaveMenuCanvas?.SceneObject),
        (nameof(YouDontHaveCarText), YouDontHaveCarText?.SceneObject),
        (nameof(YouKick), YouKick),
        (nameof(m_Joystick), m_Joystick?.SceneObject),
        ("ToolModes", _toolModes),
        ("HeliSticks", (m_ControlPanel as Vehicles.HeliControlPanel)?.m_LiftStick?.SceneObject),
        ("BikeStick", BikeControls?.SceneObject),
    ];

    /// <summary>The names of the panels shown now.</summary>
    public IEnumerable<string> ShownPanels =>
        Panels.Where(p => p.Panel is { IsDestroyed: false, ActiveInHierarchy: true }).Select(p => p.Name).ToList();

    // ---- Network events: join and leave lines ----

    void INetworkCallbacks.OnPlayerEnteredRoom(RoomMember newPlayer) => PresenceLine(newPlayer.Name + " Connected");

    void INetworkCallbacks.OnPlayerLeftRoom(RoomMember otherPlayer) => PresenceLine(otherPlayer.Name + " Disconnect");
}
