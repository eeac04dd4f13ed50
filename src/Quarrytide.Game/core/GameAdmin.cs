using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Core;

/// <summary>
/// Whether a player is an administrator, as far as this client may trust it. In single-player the local
/// preference decides (the controller's <c>admin</c> flag). In a room the flag a character carries in its spawn
/// data is a claim of its owner's client and grants nothing; only the room server's word counts: the member's
/// admin flag, which the server takes from the account's backend-signed room pass.
/// </summary>
public static class GameAdmin
{
    /// <summary>True when <paramref name="player"/>'s owner is an administrator this client may trust.</summary>
    public static bool IsAdmin(PlayerMain player) => player.IsSinglePlayer ? player.admin : IsAdmin(player.GetComponent<NetworkView>()?.Owner);

    /// <summary>True when the room server says <paramref name="member"/> is an administrator.</summary>
    public static bool IsAdmin(RoomMember? member) => member?.IsAdmin == true;
}
