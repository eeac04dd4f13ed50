using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// One row of the lobby's room list: the room's name, players and maximum, mode, map and the round trip to its
/// server, a lock on rooms with a password, and the join button. The room server keeps passwords to itself, so a
/// locked row asks for one and the server checks it.
/// </summary>
public sealed class ServerInfo : Component
{
    public TextLabel? NameServer;
    public TextLabel? playerNumber;
    public TextLabel? GameMode;
    public TextLabel? GameMap;

    /// <summary>The round trip to the room's server.</summary>
    public TextLabel? Ping;

    /// <summary>The room name used to join.</summary>
    public string name = "";

    /// <summary>Whether the room asks for a password.</summary>
    public bool Locked;

    /// <summary>The lock marker, shown for rooms with a password.</summary>
    public SceneObject? PasswordImage;

    /// <summary>The row's join button (dimmed when the room is full).</summary>
    public Button? JoinButton;

    public RoomInfo? GameRoomInfo;

    private NetMultiplayer? _lobby;

    /// <summary>Fills the row from a listing entry of the room list.</summary>
    /// <param name="nameWidth">The name column's width in pixels when the caller knows it (all rows share it).</param>
    public void Fill(RoomInfo room, NetMultiplayer lobby, float? nameWidth = null)
    {
        _lobby = lobby;
        GameRoomInfo = room;
        name = room.Name;
        int mode = room.CustomProperties.Get(RoomProperty.Mode, 1), map = room.CustomProperties.Get(RoomProperty.Map, 1);
        if (NameServer != null)
        {
            // A room's name is the player's own text: shown exactly as typed, never read as markup, and shortened
            // with "…" when it is wider than its column.
            NameServer.RichText = false;
            NameServer.Text = Fit(room.Name, NameServer, nameWidth);
        }
        if (GameMode != null) GameMode.Text = ModeTitle(mode);
        if (GameMap != null) GameMap.Text = MapTitle(GameModes.SceneNameFor(map, mode));
        Locked = room.IsLocked;
        PasswordImage?.SetActive(Locked);
        if (playerNumber != null)
            playerNumber.Text = string.Create(CultureInfo.InvariantCulture, $"{room.PlayerCount}/{room.MaxPlayers}");
        if (Ping != null) Ping.Text = PingText(Network.RoundTripTime);
        if (JoinButton != null) JoinButton.Interactable = room.PlayerCount < room.MaxPlayers;
    }

    /// <summary>The row's button: a room without a password is joined at once, a locked one asks first.</summary>
    public void CheckJoinRoom()
    {
        if (!Locked)
        {
            JoinRoom();
            return;
        }
        if (IsFull) return;
        Lobby?.AskPassword(this);
    }

    private NetMultiplayer? Lobby => _lobby ?? NetMultiplayer.Instance;

    private bool IsFull => GameRoomInfo is { } r && r.PlayerCount >= r.MaxPlayers;

    /// <summary>Asks the server to join the row's room (a full room is ignored); a locked room sends the typed password.</summary>
    public void JoinRoom()
    {
        if (GameRoomInfo == null || IsFull) return;
        Host.SecurePrefs.SetString(PrefKeys.LoadMap, "");
        var lobby = Lobby;
        if (lobby != null)
        {
            lobby.m_GameMode = GameRoomInfo.CustomProperties.Get(RoomProperty.Mode, 1);
            lobby.m_GameMap = GameRoomInfo.CustomProperties.Get(RoomProperty.Map, 1);
        }
        string? password = Locked ? lobby?.PasswrodFieldJoin?.Text ?? "" : null;
        if (!Network.JoinRoom(name, password))
            MenuScript.Instance?.ShowMessage(LocalManager.Word("MsgRequestRefused"));
    }

    /// <summary>The translated name of a mode; the room list's own label when the word file has none.</summary>
    public static string ModeTitle(int mode)
    {
        string key = "Mode" + mode.ToString(CultureInfo.InvariantCulture);
        var words = LocalManager.Ensure(GameHost.RequireCurrent);
        return words.HasWord(key) ? words.GetWord(key) : GameModes.ModeLabel(mode);
    }

    /// <summary>The translated name of a map scene; the scene name when the word file has none.</summary>
    public static string MapTitle(string scene)
    {
        if (scene.Length == 0) return "";
        var words = LocalManager.Ensure(GameHost.RequireCurrent);
        return words.HasWord(scene) ? words.GetWord(scene) : scene;
    }

    /// <summary>
    /// The text, cut at the end with "…" until it fits the label's width less a small gap, so a shortened text
    /// never runs up against the column beside it.
    /// </summary>
    public static string Fit(string text, TextLabel label, float? knownWidth = null)
    {
        float size = label.FontSize * label.Scale, width = (knownWidth ?? label.Rect.Width) - size * 0.5f;
        if (width <= 0 || UIText.Measure(text, size) <= width) return text;
        int n = text.Length;
        while (n > 1 && UIText.Measure(text[..n] + "…", size) > width) n--;
        return text[..n] + "…";
    }

    internal static string PingText(int ms) =>
        ms < 0 ? "—" : ms.ToString(CultureInfo.InvariantCulture) + " " + LocalManager.Word("Ms");
}
