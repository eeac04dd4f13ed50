/*
 * Registers the "players" and "kick" console commands and carries them out against the current
 * room. Both handlers look the room up afresh on each call and throw ConsoleError when there is
 * none. Describe builds the readable member line that the listing prints, while kicking only sends
 * a request through Network.
 */
using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Core;

/// <summary>Console commands about the members of the room: who is in it, as the room server names them, and
/// kicks.</summary>
public static class MemberCommands
{
    public static void Install(GameHost host)
    {
        var c = host.Console;
        c.Register("players", "players",
            "lists the room's members: actor number, name, and master, admin, checked or guest marks",
            _ => ListPlayers(host));
        c.Register("kick", "kick NAME|#ACTOR",
            "asks the room server to kick a member (master client or admin only; admins only by admins)",
            a => Kick(host, a));
    }

    /// <summary>One line per member, for the console and the status: "#2 alice [master] [admin] [checked]".</summary>
    public static string Describe(RoomMember m)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"#{m.ActorNumber} {m.Name}");
        if (m.IsMasterClient) line += " [master]";
        if (m.IsAdmin) line += " [admin]";
        // An unverified member is marked [guest] only when this client's own identity is not
        // Anonymous; an anonymous client sees no mark there.
        line += m.IsVerified ? " [checked]" : Network.Client.Identity == MemberKind.Anonymous ? "" : " [guest]";
        if (m.IsLocal) line += " (you)";
        return line;
    }

    private static void ListPlayers(GameHost host)
    {
        var room = Network.CurrentRoom ?? throw new ConsoleError("not in a room");
        host.Console.Print($"players = {room.PlayerCount}");
        foreach (var m in room.Players) host.Console.Print(Describe(m));
        // The same members in a fixed form for scripts: name, then the master and admin marks or "-".
        foreach (var m in room.Players)
        {
            // Both marks are always printed, so a script can read them as the last two words even
            // when the name contains spaces.
            string master = m.IsMasterClient ? "master" : "-", admin = m.IsAdmin ? "admin" : "-";
            host.Console.Print($"player = {m.Name} {master} {admin}");
        }
    }

    private static void Kick(GameHost host, string[] args)
    {
        if (args.Length == 0) throw new ConsoleError("a member's name or #actor is needed");
        var room = Network.CurrentRoom ?? throw new ConsoleError("not in a room");
        // Joining the words lets a name with spaces be typed without quotes: "kick big bob" looks
        // for "big bob".
        string who = string.Join(' ', args);
        RoomMember? member;
        var culture = CultureInfo.InvariantCulture;
        // "#2" looks up actor 2 only, with no fallback to names; "#bob" is not a number, so it is
        // searched as a whole name, ignoring case, and the first match wins.
        if (who.StartsWith('#') && int.TryParse(who[1..], NumberStyles.Integer, culture, out int actor))
            member = room.GetPlayer(actor);
        else member = room.Players.FirstOrDefault(m => string.Equals(m.Name, who, StringComparison.OrdinalIgnoreCase));
        if (member == null) throw new ConsoleError($"no member '{who}' in the room");
        if (!Network.Kick(member))
            throw new ConsoleError(
                $"{member.Name} cannot be kicked by you (master client or admin only; admins only by admins)");
        // Reports only that the request went out; the outcome arrives later through network
        // callbacks such as OnPlayerKicked or OnKickFailed.
        host.Console.Print($"kick of {member.Name} asked");
    }
}
