using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Hud;

/// <summary>How the player plays: keyboard and mouse, or the on-screen touch controls.</summary>
public enum ControlScheme { KeyboardMouse, Touch }

/// <summary>
/// The pause menu (options, graphics, room and save pages) and the settings it keeps in the protected store:
/// sensitivity, quality level, depth of field, ambient occlusion, bloom and the control scheme.
/// </summary>
public sealed partial class PlayerCanvas
{
    private ControlScheme _scheme = ControlScheme.KeyboardMouse;
    private bool _pointerWasLocked;
    private bool _menuOwnsPointer;

    /// <summary>The control scheme in use.</summary>
    public ControlScheme Scheme => _scheme;

    private Transform?[] MenuPages => _menuPages ??= [OptionMenuCanvas, GraphicsMenuCanvas, RoomMenuCanvas,
        SaveMenuCanvas];

    private Transform?[]? _menuPages;

    /// <summary>A page of the pause menu is open.</summary>
    public bool IsMenuOpen => OpenPageOf() != null;

    /// <summary>The open page's object name, or null.</summary>
    public string? OpenMenuPage => OpenPageOf()?.SceneObject.Name;

    private Transform? OpenPageOf()
    {
        foreach (var p in MenuPages)
            if (p != null && !p.SceneObject.IsDestroyed && p.SceneObject.ActiveSelf) return p;
        return null;
    }

    /// <summary>Opens the options page of the pause menu.</summary>
    public void OpenOptions() => OpenPage(OptionMenuCanvas);

    /// <summary>Shows one page of the pause menu and hides the others.</summary>
    public void OpenPage(Transform? page)
    {
        foreach (var p in MenuPages) p?.SceneObject.SetActive(p == page);
        if (page == null) return;
        if (page == OptionMenuCanvas)
        {
            _playersButton?.SceneObject.SetActive(InRoom);
            if (_sensitivitySlider != null && PlayerMain.Instance is { } player)
                _sensitivitySlider.SetValueWithoutNotify(StoredSensitivity ?? player.currentSensivity);
            _touchToggle?.SetIsOnWithoutNotify(_scheme == ControlScheme.Touch);
            UpdateSensitivityLabel();
        }
        if (page == SaveMenuCanvas && _saveStatus != null)
            _saveStatus.Text = CanSaveHere ? "" : Say("Constructions are saved in building games only");
        if (page == RoomMenuCanvas && _roomTitle != null)
            _roomTitle.Text = InRoom ? $"{Say("Room")} {Network.CurrentRoom!.Name}" : Say("Single-player");
        TakePointer();
    }

    /// <summary>Closes every page of the pause menu.</summary>
    public void CloseMenus()
    {
        foreach (var p in MenuPages) p?.SceneObject.SetActive(false);
        GiveBackPointer();
    }

    /// <summary>Shows or hides an object (a button's panel).</summary>
    public void OpenOrCloseWeaponPanel(SceneObject panel) => panel?.SetActive(!panel.ActiveSelf);

    // A menu needs a free pointer; the lock the player had comes back when the menu closes.
    private void TakePointer()
    {
        if (_menuOwnsPointer) return;
        _menuOwnsPointer = true;
        _pointerWasLocked = Host.Input.PointerLocked;
        Host.Input.PointerLocked = false;
        Host.Input.PointerVisible = true;
    }

    private void GiveBackPointer()
    {
        if (!_menuOwnsPointer) return;
        _menuOwnsPointer = false;
        if (!_pointerWasLocked) return;
        Host.Input.PointerLocked = true;
        Host.Input.PointerVisible = false;
    }

    /// <summary>True while a panel that is worked with the pointer is open over the game.</summary>
    public bool PointerMenuOpen =>
        IsMenuOpen || (PropsMenu?.ActiveSelf ?? false) || (ChatCanvas?.SceneObject.ActiveSelf ?? false)
        || (CanvasRestart?.ActiveSelf ?? false) || (YouKick?.ActiveSelf ?? false);

    // Moving the mouse to a button must not turn the view behind the menu.
    private void KeepViewStillUnderMenus()
    {
        if (!PointerMenuOpen || Host.Input.PointerLocked) return;
        Host.Input.ClearAxisDelta("Mouse X");
        Host.Input.ClearAxisDelta("Mouse Y");
    }

    // ---- Settings ----

    private float? StoredSensitivity =>
        Host.SecurePrefs.HasKey(PrefKeys.Sensivity) ? Host.SecurePrefs.GetFloat(PrefKeys.Sensivity) : null;

    /// <summary>Stores the sensitivity as given and uses it cut to one decimal; the camera rigs take it when they
    /// are next reset to the player's sensitivity.</summary>
    public void ChangeSensivity(float value)
    {
        if (!float.IsFinite(value)) return;
        Host.SecurePrefs.SetFloat(PrefKeys.Sensivity, value);
        if (PlayerMain.Instance is { } player) player.currentSensivity = CutToTenth(value);
        UpdateSensitivityLabel();
    }

    private void UpdateSensitivityLabel()
    {
        if (_sensitivityLabel == null) return;
        float shown = CutToTenth(_sensitivitySlider?.Value ?? PlayerMain.Instance?.currentSensivity
            ?? DefaultSensitivity);
        _sensitivityLabel.Text = shown.ToString("0.0", CultureInfo.InvariantCulture);
    }

    /// <summary>Sets the engine's quality level and stores it.</summary>
    public void setQuality(int level)
    {
        var q = (QualityLevel)Math.Clamp(level, (int)QualityLevel.Low, (int)QualityLevel.Ultra);
        Host.Render.Quality = q;
        Host.SecurePrefs.SetInt(PrefKeys.QualitySetting, (int)q);
        _qualityDropdown?.SetValueWithoutNotify((int)q);
    }

    public void SetDepth(bool active) => SetEffect(PrefKeys.Depth, active, ToggleDepth, (c, on) => c.DepthOfField = on);

    public void SetSSAO(bool active) => SetEffect(PrefKeys.SSAO, active, ToggleSSAO, (c, on) => c.SSAO = on);

    public void SetBloom(bool active) => SetEffect(PrefKeys.Bloom, active, ToggleBloom, (c, on) => c.Bloom = on);

    private void SetEffect(string key, bool active, Toggle? toggle, Action<Camera, bool> apply)
    {
        var prefs = Host.SecurePrefs;
        prefs.SetBool(key, active);
        if (!prefs.HasKey(key)) return;
        bool on = prefs.GetBool(key);
        toggle?.SetIsOnWithoutNotify(on);
        foreach (var camera in FindCameras()) apply(camera, toggle?.IsOn ?? on);
    }

    /// <summary>Every camera on an object tagged "MainCamera", the vehicle cameras not in use included.</summary>
    public IEnumerable<Camera> FindCameras() =>
        Host.Objects.All().Where(o => !o.IsDestroyed
            && o.CompareTag("MainCamera")).SelectMany(o => o.GetComponents<Camera>()).ToList();

    /// <summary>Switches between keyboard and mouse and the touch controls, and stores the choice.</summary>
    public void SetControlScheme(ControlScheme scheme)
    {
        Host.SecurePrefs.SetInt(PrefKeys.TouchControls, scheme == ControlScheme.Touch ? 1 : 0);
        ApplyControlScheme();
    }

    private void ApplyControlScheme()
    {
        var prefs = Host.SecurePrefs;
        _scheme = prefs.HasKey(PrefKeys.TouchControls) && prefs.GetInt(PrefKeys.TouchControls) == 1
            ? ControlScheme.Touch : ControlScheme.KeyboardMouse;
        bool touch = _scheme == ControlScheme.Touch;
        foreach (var o in _touchOnly) o.SetActive(touch);
        foreach (var o in _keysOnly) o.SetActive(!touch);
        // The touch buttons take the bottom corners, so the weapon row moves to the top there.
        if (_weaponBar?.GetComponent<Widget>() is { } bar && _weaponName != null)
        {
            UIFactory.Place(bar, touch ? Anchor.Top : Anchor.Bottom, new System.Numerics.Vector2(0, touch ? 16 : -16),
                bar.Size);
            UIFactory.Place(_weaponName, touch ? Anchor.Top : Anchor.Bottom,
                new System.Numerics.Vector2(0, touch ? 84 : -88),
                _weaponName.Size);
        }
        PlaceToolModes(touch);
        // The chat strip makes room for the weapon's name and the tool modes above it.
        if (ChatLocalCanvas?.SceneObject.GetComponent<Widget>() is { } strip)
            strip.Position = new System.Numerics.Vector2(strip.Position.X, touch ? 170 : 104);
        _touchToggle?.SetIsOnWithoutNotify(touch);
        if (GameModeNow == GameModes.DeathMatch)
            foreach (var t in disableCanvasObj) t?.SceneObject.SetActive(false);
    }

    // ---- Saves and leaving ----

    private static bool CanSaveHere => GameManager.Instance is { } gm
        && gm.GameMode is GameModes.Free or GameModes.Private;

    /// <summary>Saves the construction under the typed name, in building games only; then clears the name.</summary>
    public void SaveMap()
    {
        string name = SaveNameText?.Text.Trim() ?? "";
        if (!CanSaveHere || name.Length == 0) return;
        var saves = GameManager.Instance?.s_SaveAndLoad;
        if (saves == null) return;
        saves.TrySave(name, out var message);
        SaveNameText?.SetTextWithoutNotify("");
        if (_saveStatus != null) _saveStatus.Text = message;
    }

    /// <summary>The respawn button.</summary>
    public void PlayerRespawn() => PlayerMain.Instance?.RespawnPlayer();

    /// <summary>
    /// Leaves the map: the gravity gun lets go; in a room the client disconnects (the game manager then goes
    /// back to the menu); in single-player the menu loads and the saves holder goes.
    /// </summary>
    public void PlayerDisconnect()
    {
        PlayerMain.Instance?.s_PlayerGravyGun?.DropObject(false);
        if (InRoom)
        {
            Network.Disconnect();
            return;
        }
        MenuScene.Return(Host);
    }
}
