using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game;

/// <summary>
/// Checks a remote call's claims against the member the room server says sent it. Every remote call that
/// names a player, an attacker or an owner asks here before it acts; a mismatch is dropped and logged once
/// per sender and call. Outside a room (single-player, offline mode) calls are local and always pass.
/// Main thread of the host.
/// </summary>
public static class SenderCheck
{
    /// <summary>True when <paramref name="playerName"/> is the verified name of the sender.</summary>
    public static bool IsNamed(NetworkMessageInfo info, string? playerName, string call) =>
        Check(info, call, s => s.Name == playerName, $"named \"{playerName}\"");

    /// <summary>True when the sender is the member <paramref name="member"/> (compared by actor number).</summary>
    public static bool IsMember(NetworkMessageInfo info, RoomMember? member, string call) =>
        Check(info, call, s => member != null && s.ActorNumber == member.ActorNumber, $"member {member}");

    /// <summary>True when the sender has actor number <paramref name="actorNumber"/>.</summary>
    public static bool IsActor(NetworkMessageInfo info, int actorNumber, string call) =>
        Check(info, call, s => s.ActorNumber == actorNumber, $"actor {actorNumber}");

    /// <summary>True when the sender is the room's master client (for calls the master relays).</summary>
    public static bool IsMaster(NetworkMessageInfo info, string call) =>
        Check(info, call, s => s.IsMasterClient, "the master client");

    /// <summary>True when the sender controls <paramref name="view"/> (its owner, or the master for a room object).</summary>
    public static bool IsViewOwner(NetworkMessageInfo info, NetworkView? view, string call) =>
        Check(info, call, s => view != null && OwnsOrMasters(view, s), $"the owner of view {view?.ViewId}");

    private static bool OwnsOrMasters(NetworkView view, RoomMember sender) =>
        view.Owner is { } owner ? owner.ActorNumber == sender.ActorNumber : sender.IsMasterClient;

    private static bool Check(NetworkMessageInfo info, string call, Func<RoomMember, bool> matches, string claim)
    {
        var host = GameHost.Current;
        if (host == null) return false;
        var client = NetworkClient.Of(host);
        if (!client.InRoom || client.OfflineMode) return true;
        var sender = info.Sender;
        if (sender != null && matches(sender)) return true;
        var seen = host.Singletons.Get<Refusals>() ?? new Refusals();
        host.Singletons.Set(seen);
        if (seen.Add((sender?.ActorNumber ?? 0, call)))
            host.Log.Warning($"Remote call \"{call}\" from {sender?.ToString() ?? "an unknown sender"} claimed {claim}; dropped");
        return false;
    }

    /// <summary>Which (sender, call) pairs were already logged on this host.</summary>
    private sealed class Refusals : HashSet<(int Actor, string Call)>;
}
