using System.Globalization;
using Quarrytide.Protocol;

namespace Quarrytide.Server;

/// <summary>
/// Kicks and bans. The master client or an admin may remove another member; an admin only an admin may. The
/// server tells every member who was kicked and by whom, ends the kicked client's connection with the cause
/// "kicked", and refuses the same account (and, for members without one, the same name) in that room for the
/// room's ban period.
/// </summary>
public sealed partial class RoomServer
{
    /// <summary>Ban periods a room may ask for: none up to a day, in seconds.</summary>
    public const int MaxKickBanSeconds = 24 * 60 * 60;

    /// <summary>Bans a room remembers; the oldest go first.</summary>
    private const int MaxBansPerRoom = 1000;

    private void Kick(ClientState c, ref NetReader r)
    {
        int actor = r.VarInt();
        r.End();
        var room = c.Room;
        string? refusal = null;
        ClientState? target = null;
        if (room == null) refusal = "Not in a room.";
        else if (!room.Members.TryGetValue(actor, out target)) refusal = $"No member #{actor} is in the room.";
        else if (target == c) refusal = "A member cannot kick itself; it can leave the room.";
        else if (room.Master != c.Actor && !c.IsAdmin) refusal = "Only the master client or an admin can kick.";
        else if (target.IsAdmin && !c.IsAdmin) refusal = "An admin can be kicked only by an admin.";
        if (refusal != null)
        {
            Fail(c, FailedOperation.Kick, ErrorCode.InvalidOperation, refusal);
            return;
        }
        KickMember(room!, target!, c);
    }

    private void KickMember(ServerRoom room, ClientState target, ClientState by)
    {
        double now = _clock();
        PruneBans(room, now);
        if (room.KickBanSeconds > 0)
        {
            double until = now + room.KickBanSeconds;
            foreach (var key in BanKeys(target)) room.Bans[key] = until;
            while (room.Bans.Count > MaxBansPerRoom) room.Bans.Remove(room.Bans.MinBy(b => b.Value).Key);
        }
        var w = Begin(ServerOp.PlayerKicked);
        w.VarInt(target.Actor);
        w.VarInt(by.Actor);
        SendToRoom(room, w.Span, null);

        string period = room.KickBanSeconds > 0 ? $"; you may not rejoin it for {Minutes(room.KickBanSeconds)}" : "";
        string text = $"You were kicked from room \"{room.Name}\" by '{by.Name}'{period}.";
        Log($"'{target.Name}' was kicked from room \"{room.Name}\" by '{by.Name}'" +
            (room.KickBanSeconds > 0 ? $", banned for {room.KickBanSeconds} s" : ""));
        _clients.Remove(target.Peer);
        UncountConnection(target);
        LeaveRoom(target);
        LobbyChanged();
        _transport.Disconnect(target.Peer, DisconnectReason.Encode(DisconnectCause.Kicked, text));
    }

    /// <summary>What a ban holds for a member: its account, and its name when it has no account or could come
    /// back without one (a server that admits guests).</summary>
    private IEnumerable<string> BanKeys(ClientState c)
    {
        if (c.IsVerified) yield return "account:" + c.AccountId;
        if (!c.IsVerified || _options.Identity is { AdmitGuests: true })
            yield return "name:" + c.AskedName.ToLowerInvariant();
    }

    /// <summary>Seconds until <paramref name="c"/> may join <paramref name="room"/> again, or 0 when it is not banned
    /// there.</summary>
    private double BannedFor(ServerRoom room, ClientState c)
    {
        if (room.Bans.Count == 0) return 0;
        double now = _clock();
        PruneBans(room, now);
        double until = 0;
        foreach (var key in BanKeys(c))
            if (room.Bans.TryGetValue(key, out var u)) until = Math.Max(until, u);
        return Math.Max(0, until - now);
    }

    private static void PruneBans(ServerRoom room, double now)
    {
        if (room.Bans.Count == 0) return;
        foreach (var key in room.Bans.Where(b => b.Value <= now).Select(b => b.Key).ToArray()) room.Bans.Remove(key);
    }

    /// <summary>The join refusal of a banned member, or null when it may join.</summary>
    private string? BanRefusal(ServerRoom room, ClientState c)
    {
        double left = BannedFor(room, c);
        return left > 0 ? $"You were kicked from room \"{room.Name}\"; you may rejoin it in {Minutes(left)}." : null;
    }

    private static string Minutes(double seconds)
    {
        int m = (int)Math.Ceiling(seconds / 60);
        return m <= 1 ? "1 minute" : m.ToString(CultureInfo.InvariantCulture) + " minutes";
    }
}
