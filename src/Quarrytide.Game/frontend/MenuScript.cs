using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;
using Quarrytide.Net;

namespace Quarrytide.Game.Frontend;

/// <summary>The panels of the main menu, as the menu controller holds them.</summary>
public sealed class MenuPanels
{
    public SceneObject? MainMenu;
    public SceneObject? MainButtonPanel;
    public SceneObject? PlayMenuPanel;
    public SceneObject? LobbyMenu;
    public SceneObject? LoadingPanel;
    public SceneObject? ConnectPanel;
    public SceneObject? GooglePlayerIcon;
    public SceneObject? RegionPanel;
    public SceneObject? SettingsPanel;
    public SceneObject? SavesPanel;
    public SceneObject? MessagePanel;
    public SceneObject? ShopPanel;
    public SceneObject? RoulettePanel;
}

/// <summary>A picture of one time of day: an icon and its colour.</summary>
public sealed class TimeSprite
{
    public SpriteIcon Sprite = SpriteIcon.Sun;
    public Color Color = Color.White;
}

/// <summary>
/// The main menu's controller: grants the starter items at every menu load, switches the panels (main, play,
/// connect, lobby, settings, saves), follows the lobby's connection to the panels, cycles the single-player time
/// of day, stores the graphics quality, shows messages (a refused room, a kick) and goes back a panel on the back
/// key. One per menu scene.
/// </summary>
public sealed class MenuScript : Component
{
    public static MenuScript? Instance => Singleton<MenuScript>.Instance;

    /// <summary>The panel that was left when a sub-menu was opened.</summary>
    public SceneObject? CurrentMenu;
    public MenuPanels MenuPanels = new();
    public Setting? SettingScript;
    public NetMultiplayer? Multiplayer;

    /// <summary>One picture per time of day, in code order.</summary>
    public List<TimeSprite> TimeSprites = new();

    /// <summary>Index into <see cref="TimeSprites"/> of the single-player time of day.</summary>
    public ProtectedInt currentTimeDay = 0;

    /// <summary>Every image that shows the chosen time of day (the play panel's and the settings').</summary>
    public List<Image> TimeDayImages = new();

    /// <summary>Labels that name the chosen time of day.</summary>
    public List<TextLabel> TimeDayTexts = new();

    /// <summary>The message panel's text.</summary>
    public TextLabel? MessageText;

    /// <summary>The saves panel's list.</summary>
    public SavesList? SavesList;

    /// <summary>The saves panel's title, which says whether a save opens alone or as a new room.</summary>
    public TextLabel? SavesHint;

    /// <summary>Shown in the saves panel while there are no saves.</summary>
    public SceneObject? NoSavesNote;

    /// <summary>The player badge's name.</summary>
    public TextLabel? PlayerNameText;

    private SceneObject? _savesReturn;

    protected override void Awake()
    {
        Singleton<MenuScript>.Claim(this);
        // The menu's view is lit by day, whatever the last map showed.
        Host.Render.SetTimeOfDay(TimeOfDay.Day);
        foreach (var item in PrefKeys.StarterItems) Host.SecurePrefs.SetInt(item, 1);
        SettingScript?.OnStartVolume();
    }

    protected override void OnDestroy() => Singleton<MenuScript>.Release(this);

    protected override void Update()
    {
        if (PlayerNameText != null)
        {
            // The name is the player's own text: shown exactly as typed.
            PlayerNameText.RichText = false;
            PlayerNameText.Text = Network.PlayerName;
        }
    }

    protected override void Start()
    {
        BackendManager.Instance?.s_BackendShop?.ShowVirtualCurrency(BackendShop.Crystals);
        currentTimeDay = Math.Clamp(SavesAllFunctions.TimeDay - 1, 0, Math.Max(0, TimeSprites.Count - 1));
        ShowTimeDay();
        ShowOnly(MenuPanels.MainMenu, MenuPanels.MainButtonPanel);
        var words = LocalManager.Ensure(Host);
        words.LanguageChanged += _ => OnLanguageChanged();
        SettingScript?.SpriteLanguageChange();
        if (KickNotice.Of(Host) is { } notice)
        {
            ShowMessage(notice.Text);
            KickNotice.Clear(Host);
        }
        else if (LostRoomNotice.Take(Host) is { } lost) ShowMessage(NetMultiplayer.DisconnectText(lost.Cause, lost.Detail));
        if (FrontendRequests.TakeLobby(Host)) OpenMultiplayer();
    }

    /// <summary>The name of the panel the player sees now, for the status lines.</summary>
    public string CurrentPanel
    {
        get
        {
            var p = MenuPanels;
            if (p.MessagePanel is { ActiveSelf: true }) return "Message";
            if (Multiplayer?.PasswordMenuOpen == true) return "Password";
            if (p.SettingsPanel is { ActiveSelf: true }) return "Settings";
            if (p.SavesPanel is { ActiveSelf: true }) return "Saves";
            if (p.ShopPanel is { ActiveSelf: true }) return "Shop";
            if (p.RoulettePanel is { ActiveSelf: true }) return "Cases";
            if (p.LobbyMenu is { ActiveSelf: true }) return "Lobby";
            if (p.ConnectPanel is { ActiveSelf: true }) return "Connect";
            if (p.PlayMenuPanel is { ActiveInHierarchy: true }) return "Play";
            return "Main";
        }
    }

    public void setQuality(int level)
    {
        Setting.ApplyQuality(Host, level);
    }

    public void OpenSettingMenu(SceneObject currentMenu)
    {
        currentMenu.SetActive(false);
        CurrentMenu = currentMenu;
    }

    public void ReturnToOldMenu()
    {
        (CurrentMenu ?? MenuPanels.MainMenu)?.SetActive(true);
    }

    public void ExitSettingMenu()
    {
        MenuPanels.SettingsPanel?.SetActive(false);
        ReturnToOldMenu();
        MenuPanels.GooglePlayerIcon?.SetActive(true);
    }

    /// <summary>The quit button: ends the program.</summary>
    public void ExitGame() => Host.Quit(0);

    /// <summary>The lobby's back button: leaves the lobby and the room server.</summary>
    public void BackMultyplayer()
    {
        MenuPanels.LobbyMenu?.SetActive(false);
        MenuPanels.ConnectPanel?.SetActive(false);
        ReturnToOldMenu();
        Multiplayer?.DisconnectForLoby();
    }

    /// <summary>The time-of-day button: the next picture (after the last, the first), and the saves holder learns the code.</summary>
    public void ChangeTimeDay(Image im)
    {
        int count = Math.Max(1, TimeSprites.Count);
        currentTimeDay = (currentTimeDay + 1) % count;
        SavesAllFunctions.Ensure(Host).ChangeTimeDay(currentTimeDay + 1);
        if (im != null && currentTimeDay < TimeSprites.Count)
        {
            im.Sprite = TimeSprites[currentTimeDay].Sprite;
            im.Color = TimeSprites[currentTimeDay].Color;
        }
        ShowTimeDay();
    }

    /// <summary>The time-of-day button where it has no picture of its own.</summary>
    public void NextTimeDay() => ChangeTimeDay(null!);

    private void ShowTimeDay()
    {
        if (currentTimeDay < TimeSprites.Count)
            foreach (var image in TimeDayImages)
            {
                image.Sprite = TimeSprites[currentTimeDay].Sprite;
                image.Color = TimeSprites[currentTimeDay].Color;
            }
        string word = LocalManager.Word("Time" + (currentTimeDay + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var label in TimeDayTexts) label.Text = word;
    }

    // ---- panels ----

    /// <summary>The main menu's play button: the single-player maps and the way to multiplayer.</summary>
    public void OpenPlay()
    {
        MenuPanels.MainButtonPanel?.SetActive(false);
        MenuPanels.PlayMenuPanel?.SetActive(true);
    }

    /// <summary>The play panel's back button.</summary>
    public void ClosePlay()
    {
        MenuPanels.PlayMenuPanel?.SetActive(false);
        MenuPanels.MainButtonPanel?.SetActive(true);
    }

    /// <summary>The multiplayer button: the connect panel while connecting, the lobby once it is joined.</summary>
    public void OpenMultiplayer()
    {
        if (MenuPanels.MainMenu != null && MenuPanels.MainMenu.ActiveSelf) OpenSettingMenu(MenuPanels.MainMenu);
        MenuPanels.ConnectPanel?.SetActive(true);
        Multiplayer?.ConnectToLobby();
    }

    /// <summary>The connect panel's cancel button.</summary>
    public void CancelConnect() => BackMultyplayer();

    public void OpenSettings()
    {
        var from = MenuPanels.MainMenu;
        if (from != null && from.ActiveSelf) OpenSettingMenu(from);
        MenuPanels.GooglePlayerIcon?.SetActive(false);
        MenuPanels.SettingsPanel?.SetActive(true);
        SettingScript?.Refresh();
    }

    /// <summary>The saves panel, from the main menu (a save opens alone) or the lobby (it opens as a new room).</summary>
    public void OpenSaves()
    {
        var from = MenuPanels.LobbyMenu is { ActiveSelf: true } lobby ? lobby : MenuPanels.MainMenu;
        _savesReturn = from;
        from?.SetActive(false);
        MenuPanels.SavesPanel?.SetActive(true);
        if (SavesHint != null) SavesHint.Text = LocalManager.Word(Network.InLobby ? "SavesHintRoom" : "SavesHintAlone");
        SavesList?.GetListSaves();
        ShowSaveMaps();
    }

    public void CloseSaves()
    {
        MenuPanels.SavesPanel?.SetActive(false);
        (_savesReturn ?? MenuPanels.MainMenu)?.SetActive(true);
        _savesReturn = null;
    }

    private void ShowSaveMaps()
    {
        if (SavesList == null) return;
        NoSavesNote?.SetActive(SavesList.Entries.Count == 0);
        foreach (var entry in SavesList.Entries)
        {
            // A long save name is shortened with "…" rather than running under the map column.
            if (entry.name_Load != null) entry.name_Load.Text = ServerInfo.Fit(entry.SaveName, entry.name_Load);
            if (entry.mapName != null)
                entry.mapName.Text = ServerInfo.Fit(
                    entry.MapName.Length > 0 ? ServerInfo.MapTitle(entry.MapName) : LocalManager.Word("SaveUnreadable"), entry.mapName);
        }
    }

    /// <summary>Shows a message over the menu until the player closes it.</summary>
    public void ShowMessage(string text)
    {
        if (MessageText != null)
        {
            // Messages may carry the room server's or a player's text: shown as written.
            MessageText.RichText = false;
            MessageText.Text = text;
        }
        MenuPanels.MessagePanel?.SetActive(true);
        Log.Info("Menu message: " + text.Replace('\n', ' '));
    }

    public void CloseMessage() => MenuPanels.MessagePanel?.SetActive(false);

    /// <summary>The back key: closes the message or the prompt, else goes back one panel. The main panel stays.</summary>
    public void Back()
    {
        var p = MenuPanels;
        if (UIEventSystem.For(Host).Focused is Dropdown { IsExpanded: true } open)
        {
            open.Hide();
            return;
        }
        if (p.MessagePanel is { ActiveSelf: true })
        {
            CloseMessage();
            return;
        }
        if (Multiplayer?.PasswordMenuOpen == true)
        {
            Multiplayer.ClosePasswordMenu();
            return;
        }
        if (p.SettingsPanel is { ActiveSelf: true }) ExitSettingMenu();
        else if (p.SavesPanel is { ActiveSelf: true }) CloseSaves();
        else if (p.ShopPanel is { ActiveSelf: true }) Shop.Instance?.CloseShop();
        else if (p.RoulettePanel is { ActiveSelf: true }) Roullete.Existing?.CloseRoulette();
        else if (p.LobbyMenu is { ActiveSelf: true } || p.ConnectPanel is { ActiveSelf: true }) BackMultyplayer();
        else if (p.PlayMenuPanel is { ActiveInHierarchy: true }) ClosePlay();
    }

    // ---- the lobby's connection, as the panels follow it ----

    internal void OnJoinedLobby()
    {
        MenuPanels.ConnectPanel?.SetActive(false);
        MenuPanels.LobbyMenu?.SetActive(true);
        if (Multiplayer?.ServerNameInputField is { } field)
            field.Text = "Room" + Random.Shared.Next(1, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    internal void OnDisconnectedFromServer()
    {
        MenuPanels.MainMenu?.SetActive(true);
        MenuPanels.MainButtonPanel?.SetActive(true);
        MenuPanels.PlayMenuPanel?.SetActive(false);
        MenuPanels.LobbyMenu?.SetActive(false);
        MenuPanels.ConnectPanel?.SetActive(false);
    }

    internal void OnJoinedRoom()
    {
        MenuPanels.LobbyMenu?.SetActive(false);
        MenuPanels.SavesPanel?.SetActive(false);
    }

    private void ShowOnly(params SceneObject?[] shown)
    {
        var p = MenuPanels;
        foreach (var panel in new[]
                 {
                     p.PlayMenuPanel, p.LobbyMenu, p.ConnectPanel, p.SettingsPanel, p.SavesPanel, p.MessagePanel, p.LoadingPanel,
                     p.ShopPanel, p.RoulettePanel,
                 })
            panel?.SetActive(false);
        foreach (var panel in shown) panel?.SetActive(true);
    }

    private void OnLanguageChanged()
    {
        ShowTimeDay();
        SettingScript?.SpriteLanguageChange();
        ShowSaveMaps();
        if (Multiplayer != null && Multiplayer.serverInfo == null && Network.InLobby) Multiplayer.UpdateServerList();
        OnlineStatistics.Instance?.Set();
    }
}
