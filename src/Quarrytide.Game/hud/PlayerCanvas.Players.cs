using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Hud;

/// <summary>
/// The room page's player list, with one entry per member from the template "PlayerKickAdmin" (when the local
/// player is an admin) or "PlayerKick", and the notice a kicked player reads before going back to the menu.
/// </summary>
public sealed partial class PlayerCanvas
{
    /// <summary>Entry templates of the player list.</summary>
    public const string EntryTemplate = "PlayerKick";
    public const string AdminEntryTemplate = "PlayerKickAdmin";

    /// <summary>Seconds the kick notice stays before the game goes back to the menu by itself.</summary>
    public const float KickNoticeSeconds = 6f;

    private static readonly Color AdminGreen = Color.FromHex("#00FF00");

    /// <summary>True when the local player is an admin: verified by the room server in a room, by the store in
    /// single-player.</summary>
    public static bool CheckSS() => PlayerMain.Instance is { } player && GameAdmin.IsAdmin(player);

    /// <summary>Rebuilds the player list: one entry per member of the room, in the room's order.</summary>
    public void Refresh()
    {
        foreach (var entry in m_ListPlayerInRoom)
        {
            if (entry.IsDestroyed) continue;
            entry.SetActive(false);
            SceneObject.Destroy(entry);
        }
        m_ListPlayerInRoom.Clear();
        if (SpawnTranformPlayerInRoom == null) return;
        string template = CheckSS() ? AdminEntryTemplate : EntryTemplate;
        foreach (var member in Network.PlayerList)
        {
            var entry = Host.Templates.Instantiate(template, Transform.Position, Quaternion.Identity);
            if (entry == null) return;
            entry.SetParent(SpawnTranformPlayerInRoom.SceneObject, keepWorld: true);
            entry.Transform.LocalScale = Vector3.One;
            // The template's own words (its buttons) are put in the player's language before the member's name and
            // marks are written, so a name is never taken for a word.
            Frontend.LocalizedText.TranslateByEnglish(entry, WordPrefix);
            var function = entry.GetComponent<PlayerListFunction>() ?? entry.AddComponent<PlayerListFunction>();
            function.PlayerID = member.ActorNumber;
            if (function.pLayerName != null)
            {
                function.pLayerName.RichText = false;
                function.pLayerName.Text = member.Name;
            }
            if (function.pLayerTags != null)
            {
                var tags = new List<string>();
                if (GameAdmin.IsAdmin(member)) tags.Add("[ADMIN]");
                if (member.IsMasterClient) tags.Add(Say("[MASTER]"));
                if (member.IsLocal) tags.Add(Say("(you)"));
                function.pLayerTags.RichText = false;
                function.pLayerTags.Text = string.Join(' ', tags);
                function.pLayerTags.Color = GameAdmin.IsAdmin(member) ? AdminGreen : UITheme.TextDim;
            }
            // A kick button that the rules would refuse is shown dimmed; pressing it does nothing either way.
            bool kickable = !member.IsLocal && !GameAdmin.IsAdmin(member) && (Network.IsMasterClient || CheckSS());
            foreach (var button in entry.GetComponentsInChildren<Button>()) button.Interactable = kickable;
            m_ListPlayerInRoom.Add(entry);
        }
    }

    /// <summary>The entries of the player list, in order.</summary>
    public IReadOnlyList<PlayerListFunction> PlayerEntries =>
        m_ListPlayerInRoom.Where(e => !e.IsDestroyed && e.ActiveSelf).Select(e => e.GetComponent<PlayerListFunction>()!)
            .Where(f => f != null).ToList();

    /// <summary>
    /// Shows the kick notice in the player's language: from which room and by whom, and for how long the room is
    /// closed to them when the room server's text says so (otherwise the server's text shows under it as it
    /// came). The game goes back to the menu when the player presses the button, or by itself after a few seconds.
    /// False when this HUD cannot show it.
    /// </summary>
    public bool ShowKick(string serverText)
    {
        if (YouKick == null) return false;
        CloseMenus();
        PropsMenu?.SetActive(false);
        ChatCanvas?.SceneObject.SetActive(false);
        var (text, detail) = KickText(serverText);
        if (PlayerKickText != null)
        {
            PlayerKickText.RichText = false;
            PlayerKickText.Text = text;
        }
        if (KickDetailText != null)
        {
            KickDetailText.RichText = false;
            KickDetailText.Text = detail;
        }
        Core.KickNotice.Translate(Host, detail.Length > 0 ? text + "\n" + detail : text);
        YouKick.SetActive(true);
        TakePointer();
        StopSequence(nameof(KickReturn));
        StartSequence(nameof(KickReturn), KickReturn());
        return true;
    }

    /// <summary>The smaller line under the kick notice: the ban, or the room server's own text.</summary>
    public TextLabel? KickDetailText;

    private string? _roomName;
    private string? _kickedBy;

    /// <summary>
    /// The kick notice's two lines in the player's language: who kicked the player from which room (as far as this
    /// client heard), and how long the ban lasts, read from the room server's text; a server text that names no
    /// ban is kept as the second line.
    /// </summary>
    public (string Text, string Detail) KickText(string serverText)
    {
        var words = Frontend.LocalManager.Ensure(Host);
        string Word(string key, params object[] args) =>
            string.Format(System.Globalization.CultureInfo.InvariantCulture, words.GetWord(key), args);
        // The room server's notice is its own fixed text; what it says wins over what this client heard.
        var notice = ServerKickNotice().Match(serverText);
        string? room = notice.Success ? notice.Groups["room"].Value : Network.CurrentRoom?.Name ?? _roomName;
        string? by = notice.Success ? notice.Groups["by"].Value : _kickedBy;
        string text = room == null ? Word("HudKickedOut")
            : by == null ? Word("HudKickedFrom", room) : Word("HudKickedFromBy", room, by);
        string detail = notice.Success
            ? notice.Groups["minutes"].Success ? Word("HudKickedBan", notice.Groups["minutes"].Value) : ""
            : serverText;
        return (text, detail);
    }

    // The room server's notice: You were kicked from room "ROOM" by 'NAME'[; you may not rejoin it for N minutes].
    [GeneratedRegex(@"^You were kicked from room ""(?<room>.*)"" by '(?<by>.*)'"
        + @"(; you may not rejoin it for (?<minutes>\d{1,6}) minutes?)?\.$",
        RegexOptions.CultureInvariant | RegexOptions.Singleline)]
    private static partial Regex ServerKickNotice();

    void INetworkCallbacks.OnJoinedRoom() => _roomName = Network.CurrentRoom?.Name;

    void INetworkCallbacks.OnPlayerKicked(RoomMember kicked, RoomMember? by)
    {
        if (!kicked.IsLocal) return;
        _roomName = Network.CurrentRoom?.Name ?? _roomName;
        _kickedBy = by?.Name;
    }

    public IEnumerator KickReturn()
    {
        yield return new WaitForSeconds(KickNoticeSeconds);
        LeaveAfterKick();
    }

    /// <summary>The kick notice's button: the player has read it, so the menu need not show it again.</summary>
    public void DismissKick()
    {
        if (YouKick == null || !YouKick.ActiveSelf) return;
        KickNotice.Clear(Host);
        LeaveAfterKick();
    }

    /// <summary>Back to the menu after a kick; a notice the player did not dismiss waits there.</summary>
    public void LeaveAfterKick()
    {
        if (YouKick == null || !YouKick.ActiveSelf) return;
        YouKick.SetActive(false);
        MenuScene.Return(Host);
    }
}
