using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Hud;

/// <summary>
/// One entry of the room page's player list: the member's name, marks and kick buttons. The master client may
/// kick anyone but themself, an admin anyone; nobody kicks an admin. A kick is the room server's: it removes the
/// member and keeps them out for the room's ban period, and the server checks the rules again.
/// </summary>
public sealed class PlayerListFunction : Component
{
    /// <summary>The member's name, shown as typed.</summary>
    public TextLabel? pLayerName;

    /// <summary>The member's marks: "[ADMIN]" for a verified admin, "[MASTER]" for the master client.</summary>
    public TextLabel? pLayerTags;

    /// <summary>The member's actor number in the room.</summary>
    public int PlayerID;

    /// <summary>How the last press of a kick button ended (console and tests).</summary>
    public KickOutcome LastKick { get; private set; }

    /// <summary>The kick button of an ordinary entry: the master client (not on their own entry) or an admin
    /// kicks.</summary>
    public void KickPlayer()
    {
        LastKick = KickOutcome.NotAllowed;
        if (Network.IsMasterClient && PlayerID != Network.Client.LocalActorNumber)
        {
            KickPlayerReady();
            return;
        }
        if (PlayerCanvas.CheckSS()) KickPlayerReady();
    }

    /// <summary>
    /// The kick's sending step: an admin's character is never kicked; anyone else is kicked through the room
    /// server. Characters of the room are looked at as the diagnostic line "Player nane NAME" says.
    /// </summary>
    public void KickPlayerReady()
    {
        foreach (var character in SceneObject.FindObjectsWithTag("Player"))
        {
            var player = character.GetComponent<PlayerMain>();
            var owner = character.GetComponent<NetworkView>()?.Owner;
            if (player == null) continue;
            Host.Log.Info("Player nane " + (owner?.Name ?? ""));
            if (owner?.ActorNumber == PlayerID && GameAdmin.IsAdmin(player))
            {
                LastKick = KickOutcome.Admin;
                return;
            }
        }
        var member = Network.CurrentRoom?.GetPlayer(PlayerID);
        if (member == null)
        {
            LastKick = KickOutcome.NoMember;
            return;
        }
        if (GameAdmin.IsAdmin(member))
        {
            LastKick = KickOutcome.Admin;
            return;
        }
        LastKick = Network.Kick(member) ? KickOutcome.Asked : KickOutcome.NotAllowed;
    }

    /// <summary>The ordinary entry's button: kicks as <see cref="KickPlayer"/> does and rebuilds the list at
    /// once.</summary>
    public void KickPlayerR()
    {
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
        KickPlayer();
        PlayerCanvas.Instance?.Refresh();
    }

    /// <summary>The admin entry's button: admins only.</summary>
    public void PlayerNBA()
    {
        LastKick = KickOutcome.NotAllowed;
        if (PlayerCanvas.CheckSS()) PlayerNBAR();
    }

    /// <summary>An admin's kick (which keeps the member out for the ban period); the list is rebuilt at once.</summary>
    public void PlayerNBAR()
    {
        SceneObject.SetActive(false);
        SceneObject.Destroy(SceneObject);
        KickPlayerReady();
        PlayerCanvas.Instance?.Refresh();
    }
}

/// <summary>How a press of a kick button ended.</summary>
public enum KickOutcome { NotAllowed, Asked, Admin, NoMember }
