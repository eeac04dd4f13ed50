using System.Collections;
using System.Numerics;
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
                if (member.IsMasterClient) tags.Add("[MASTER]");
                if (member.IsLocal) tags.Add("(you)");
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
    /// Shows the kick notice with the room server's text; the game goes back to the menu when the player presses
    /// the button, or by itself after a few seconds. False when this HUD cannot show it.
    /// </summary>
    public bool ShowKick(string text)
    {
        if (YouKick == null) return false;
        CloseMenus();
        PropsMenu?.SetActive(false);
        ChatCanvas?.SceneObject.SetActive(false);
        if (PlayerKickText != null)
        {
            PlayerKickText.RichText = false;
            PlayerKickText.Text = text;
        }
        YouKick.SetActive(true);
        TakePointer();
        StopSequence(nameof(KickReturn));
        StartSequence(nameof(KickReturn), KickReturn());
        return true;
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
