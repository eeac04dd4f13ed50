/*
 * Registers the front end's console commands on the host's console and builds the text lines for
 * settings, rooms and status. The handlers work on the live menu, network client, settings and
 * widgets of the given host, and refuse bad input by throwing ConsoleError, whose text tells the
 * user what is accepted. Going to the lobby from another scene takes two steps: a request is left
 * among the host's singletons, the menu scene is loaded, and the request is later taken once.
 * Register has to run before the commands can be used.
 */
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;
using Quarrytide.Net;

namespace Quarrytide.Game.Frontend;

/// <summary>Asks the menu for something it does once it has loaded (the console's "lobby" from a map).</summary>
public sealed class FrontendRequests
{
    /// <summary>
    /// Set by AskLobby and cleared by TakeLobby, so one request opens the lobby at most once.
    /// </summary>
    public bool OpenLobby;

    /// <summary>
    /// Keeps the request with the host rather than in a scene, so it is still there after the scene
    /// change. Asking twice before it is taken still counts as one request.
    /// </summary>
    public static void AskLobby(GameHost host)
    {
        var r = host.Singletons.Get<FrontendRequests>() ?? new FrontendRequests();
        r.OpenLobby = true;
        host.Singletons.Set(r);
    }

    /// <summary>Whether the lobby was asked for; the request is used up.</summary>
    public static bool TakeLobby(GameHost host)
    {
        // Null here means the lobby was never asked for on this host, which counts the same as a
        // request already used.
        var r = host.Singletons.Get<FrontendRequests>();
        if (r == null || !r.OpenLobby) return false;
        // Without this reset, a later ordinary return to the menu would find the old request and
        // open the lobby again.
        r.OpenLobby = false;
        return true;
    }
}

/// <summary>The front end's console commands (menu, lobby, the room list, language, settings) and status lines.</summary>
public static class FrontendConsole
{
    /// <summary>The build position of the main menu.</summary>
    public const int MenuBuildIndex = 1;

    /// <summary>
    /// Binds the handlers to this host, so a command acts on the host whose console it was typed
    /// in.
    /// </summary>
    public static void Register(GameHost host)
    {
        var c = host.Console;
        c.Register("menu", "menu", "leaves the map (and the room) for the main menu", _ => GoToMenu(host));
        c.Register("lobby", "lobby", "opens the multiplayer lobby of the main menu (connecting to the room server)", _ => OpenLobby(host));
        c.Register("lang", "lang [ru|en]", "shows or switches the language of the game's texts", a => Lang(host, a));
        c.Register("settings", "settings [NAME VALUE]",
            "prints the stored settings, or sets one (sensitivity, volume, quality, timeday, resolution, fullscreen, vsync)",
            a => Settings(host, a));
        c.Register("click", "click NAME [VALUE]",
            "clicks the shown button or toggle of that name, or picks option VALUE (from 0) of a dropdown or sets a slider",
            a => Click(host, a));
        c.Register("type", "type NAME TEXT", "puts TEXT into the shown text field of that name, as typed and ended", a => Type(host, a));
        c.Register("ui_check", "ui_check",
            "lists texts cut off, widgets off the screen and widgets lying over each other on the screen shown now",
            _ => UiCheck(host));
        c.RegisterCondition("shown", "shown NAME", a =>
        {
            // The name is checked once, when the condition is set up. The returned function
            // searches anew at each call, so it notices a control that appears or goes away while
            // something waits on it.
            if (a.Length == 0) throw new ConsoleError("a control's name is needed");
            return () => FindShown(host, a[0]) != null;
        });
    }

    private static void GoToMenu(GameHost host)
    {
        // Checked before anything is changed: in a build without a menu the command fails with the
        // room and the scene's objects left as they were.
        if (host.Content.FindScene(MenuBuildIndex) == null) throw new ConsoleError("this build has no main menu");
        var client = NetworkClient.Of(host);
        // Only an online room is left here; a room in offline mode is passed over.
        if (client.InRoom && !client.OfflineMode) client.LeaveRoom();
        // A map left for the menu takes its holder of the menu's choices with it; the menu brings a new one.
        if (host.Scenes.ActiveScene?.BuildIndex != MenuBuildIndex && SavesAllFunctions.Instance is { } holder)
            SceneObject.Destroy(holder.SceneObject);
        host.Scenes.LoadScene(MenuBuildIndex);
    }

    /// <summary>
    /// Opens the lobby directly when the menu is the active scene; from elsewhere it leaves a
    /// request and loads the menu.
    /// </summary>
    private static void OpenLobby(GameHost host)
    {
        if (MenuScript.Instance is { } menu && host.Scenes.ActiveScene?.BuildIndex == MenuBuildIndex)
        {
            // With the lobby or its connecting panel already up, a repeated command does nothing
            // instead of starting the multiplayer opening again.
            if (menu.CurrentPanel is "Lobby" or "Connect") return;
            menu.OpenMultiplayer();
            return;
        }
        // The request has to be in place before the menu is loaded, since the menu looks for it
        // after loading.
        FrontendRequests.AskLobby(host);
        GoToMenu(host);
    }

    /// <summary>
    /// Without an argument it only prints the language. Codes are matched exactly, so "RU" is
    /// refused, and so is "key", which names the word list's key column.
    /// </summary>
    private static void Lang(GameHost host, string[] args)
    {
        var words = LocalManager.Ensure(host);
        if (args.Length > 0 && !words.SetLanguage(args[0])) throw new ConsoleError("LANG must be ru or en");
        MenuScript.Instance?.SettingScript?.SpriteLanguageChange();
        host.Console.Print($"lang = {words.language}");
    }

    private static void Settings(GameHost host, string[] args)
    {
        if (args.Length == 1) throw new ConsoleError("a setting needs a value: settings NAME VALUE");
        // Set throws on an unknown name or a bad value, so the list and the refresh below are
        // reached only after a change that was accepted.
        if (args.Length >= 2) Set(host, args[0], args[1]);
        foreach (var line in SettingLines(host)) host.Console.Print(line);
        // Lets a settings screen that exists pick up the new value; a plain listing changes
        // nothing and skips it.
        if (args.Length >= 2) MenuScript.Instance?.SettingScript?.Refresh();
    }

    /// <summary>
    /// Setting names are compared with case. Numbers are parsed culture-independently, so "0.5"
    /// reads the same on a machine whose decimal sign is a comma.
    /// </summary>
    private static void Set(GameHost host, string name, string value)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (name)
        {
            case "sensitivity":
                // The finite check is needed beside the sign check: NaN is not below 0 and would
                // otherwise get through.
                if (!float.TryParse(value, NumberStyles.Float, inv, out float s) || !float.IsFinite(s) || s < 0)
                    throw new ConsoleError("sensitivity must be a number of 0 or more");
                Setting.StoreSensitivity(host, s);
                break;
            case "volume":
                if (!float.TryParse(value, NumberStyles.Float, inv, out float v) || v is < 0 or > 100)
                    throw new ConsoleError("volume must be a number from 0 to 100");
                Setting.StoreVolume(host, v);
                break;
            case "quality":
                // TryParse also accepts a number with no matching level, such as "7"; IsDefined
                // turns that away.
                if (!Enum.TryParse<QualityLevel>(value, ignoreCase: true, out var q) || !Enum.IsDefined(q))
                    throw new ConsoleError("quality must be Low, Medium, High or Ultra (or 0..3)");
                Setting.ApplyQuality(host, (int)q);
                break;
            case "timeday":
                if (!int.TryParse(value, NumberStyles.Integer, inv, out int t) || t is < 1 or > 4)
                    throw new ConsoleError("timeday must be 1 (morning) to 4 (night)");
                SavesAllFunctions.Ensure(host).ChangeTimeDay(t);
                break;
            case "resolution":
                if (!Resolution.TryParse(value, out var r)) throw new ConsoleError("resolution must be WIDTHxHEIGHT");
                DisplayPrefs.SetResolution(host, r);
                break;
            case "fullscreen":
                DisplayPrefs.SetFullScreen(host, OnOff(value, "fullscreen"));
                break;
            case "vsync":
                DisplayPrefs.SetVSync(host, OnOff(value, "vsync"));
                break;
            default:
                throw new ConsoleError($"no setting '{name}' (sensitivity, volume, quality, timeday, resolution, fullscreen, vsync)");
        }
    }

    /// <summary>
    /// Accepts these lower-case words only, so "On" is refused. The name serves just the error
    /// message, which lets toggles in Click share this with the settings.
    /// </summary>
    private static bool OnOff(string value, string name) => value switch
    {
        "on" or "1" or "true" => true,
        "off" or "0" or "false" => false,
        _ => throw new ConsoleError($"{name} must be on or off"),
    };

    /// <summary>The stored settings, one "name = value" line each.</summary>
    public static IEnumerable<string> SettingLines(GameHost host)
    {
        // The lines are produced as the caller walks through them, so values are read at that
        // moment and not when the method is called.
        var prefs = host.SecurePrefs;
        var inv = CultureInfo.InvariantCulture;
        yield return "sensitivity = " + (prefs.HasKey(PrefKeys.Sensivity) ? prefs.GetFloat(PrefKeys.Sensivity).ToString(inv) : "none");
        // Prints the percentage worked out by Setting.Percent and, beside it, the raw stored
        // number, which may be on another scale.
        yield return "volume = " + (prefs.HasKey(PrefKeys.MainVolume)
            ? Setting.Percent(prefs.GetFloat(PrefKeys.MainVolume)).ToString(inv) + " (stored " + prefs.GetFloat(PrefKeys.MainVolume).ToString(inv) + ")"
            : "100 (none stored)");
        // Clamping keeps an out-of-range stored number from printing as a bare figure: a stored 7
        // is shown as level 3.
        yield return "quality = " + (prefs.HasKey(PrefKeys.QualitySetting)
            ? ((QualityLevel)Math.Clamp(prefs.GetInt(PrefKeys.QualitySetting), 0, 3)).ToString()
            : host.Render.Quality + " (none stored)");
        yield return "timeday = " + SavesAllFunctions.TimeDay.ToString(inv);
        yield return "lang = " + LocalManager.Ensure(host).language;
        // These three come from the platform's display, not from the stored preferences read
        // above.
        var display = Platform.Of(host).Display;
        yield return "resolution = " + display.Resolution;
        yield return "fullscreen = " + (display.FullScreen ? "on" : "off");
        yield return "vsync = " + (display.VSync ? "on" : "off");
        yield return "name = " + (prefs.HasKey(PrefKeys.NamePlayer) ? prefs.GetString(PrefKeys.NamePlayer) : "none");
    }

    /// <summary>The room list as the lobby holds it: "room = NAME PLAYERS/MAX MODE MAP LOCKED PING", then a count.</summary>
    public static void PrintRoomList(GameHost host)
    {
        var client = NetworkClient.Of(host);
        if (!client.InLobby) throw new ConsoleError("not in the lobby (use 'lobby' or 'connect' first)");
        var c = host.Console;
        var rooms = client.RoomList;
        // One round-trip time is read for the whole list; it belongs to this client's connection,
        // so the rooms all show the same ping.
        int ping = client.RoundTripTime;
        foreach (var r in rooms)
        {
            int mode = r.CustomProperties.Get(RoomProperty.Mode, 1), map = r.CustomProperties.Get(RoomProperty.Map, 1);
            string mapName = GameModes.SceneNameFor(map, mode);
            string modeName = GameModes.ModeLabel(mode);
            // Empty mode or map names and a negative ping become "-", so the columns keep their
            // places, as in "room = Den 3/8 - - open 42ms".
            c.Print(string.Create(CultureInfo.InvariantCulture,
                $"room = {r.Name} {r.PlayerCount}/{r.MaxPlayers} {(modeName.Length > 0 ? modeName : "-")} {(mapName.Length > 0 ? mapName : "-")} {(r.IsLocked ? "locked" : "open")} {(ping < 0 ? "-" : ping + "ms")}"));
        }
        c.Print($"rooms = {rooms.Count}");
        // The page index counts from 0, so index 0 of 3 pages prints "page = 1 of 3"; a single
        // page prints no line.
        if (client.RoomListPages > 1) c.Print($"page = {client.RoomListPage + 1} of {client.RoomListPages}");
    }

    /// <summary>The front end's lines of the "status" command.</summary>
    public static IEnumerable<string> StatusLines(GameHost host)
    {
        if (MenuScript.Instance is { } menu) yield return "menu.panel = " + menu.CurrentPanel;
        // Reads Instance instead of calling Ensure, so asking for the status does not create a
        // language manager in a scene that has none.
        if (LocalManager.Instance is { IsDestroyed: false } words) yield return "lang = " + words.language;
        var client = NetworkClient.Of(host);
        if (client.IsConnected && !client.OfflineMode)
            yield return "ping = " + (client.RoundTripTime < 0 ? "-" : client.RoundTripTime.ToString(CultureInfo.InvariantCulture) + "ms");
    }

    /// <summary>
    /// Turns FindShown's null into an error for Click and Type, while the "shown" condition uses
    /// the null itself. A name may be the object's own or the tail of its path, so "Panel/Ok" tells
    /// apart two buttons called "Ok".
    /// </summary>
    private static Widget Shown(GameHost host, string name) =>
        FindShown(host, name) ?? throw new ConsoleError($"no control named '{name}' is shown");

    /// <summary>The shown button, toggle, dropdown, slider or text field of that name (the topmost of several).</summary>
    private static Widget? FindShown(GameHost host, string name) =>
        UIEventSystem.For(host).WidgetsInOrder()
            .Where(w => w.SceneObject.Name == name || LayoutCheck.PathOf(w).EndsWith("/" + name, StringComparison.Ordinal))
            .LastOrDefault(w => w is Button or Toggle or Dropdown or Slider or TextField);

    private static void Click(GameHost host, string[] args)
    {
        if (args.Length == 0) throw new ConsoleError("usage: click NAME [VALUE]");
        switch (Shown(host, args[0]))
        {
            case Button b:
                b.Click();
                break;
            case Toggle t:
                // Without a value the toggle flips; with one it is set, so repeating "click NAME
                // on" leaves it on.
                t.IsOn = args.Length > 1 ? OnOff(args[1], args[0]) : !t.IsOn;
                break;
            case Dropdown d:
                d.Value = DevConsole.ArgInt(args, 1, "VALUE");
                break;
            case Slider s:
                s.Value = DevConsole.ArgFloat(args, 1, "VALUE");
                break;
            case TextField f:
                // A text field only takes the focus here, and a VALUE is ignored; its text is
                // entered with "type".
                UIEventSystem.For(host).SetFocus(f);
                break;
        }
    }

    private static void Type(GameHost host, string[] args)
    {
        if (args.Length < 1) throw new ConsoleError("usage: type NAME TEXT");
        if (Shown(host, args[0]) is not TextField field) throw new ConsoleError($"'{args[0]}' is not a text field");
        // The words after the name are joined with single spaces; with none given the field is
        // emptied.
        field.Text = string.Join(' ', args.Skip(1));
        // Raised after the text is set, so handlers that act on finished input run as they would
        // for a player and find the new text in the field.
        field.OnEndEdit?.Invoke(field.Text);
    }

    private static void UiCheck(GameHost host)
    {
        var problems = LayoutCheck.Problems(host);
        var screen = host.Input.ScreenSize;
        foreach (var p in problems) host.Console.Print("ui = " + p);
        // The count comes last and is printed even when it is 0, so a clean screen still gives a
        // line to read, such as "ui.problems = 0 at 1280x720".
        host.Console.Print(string.Create(CultureInfo.InvariantCulture, $"ui.problems = {problems.Count} at {screen.X:0}x{screen.Y:0}"));
    }
}
