using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quarrytide.Backend.Identity;
using Quarrytide.Backend.Storage;

namespace Quarrytide.Backend;

/// <summary>Who an account is in rooms: its display name, its admin flag, and the passes that say so to room
/// servers.</summary>
public sealed partial class EconomyService
{
    /// <summary>How long a pass is good for when the options do not say: enough to reach a room server, no
    /// more.</summary>
    public static readonly TimeSpan DefaultRoomPassLifetime = TimeSpan.FromMinutes(2);

    /// <summary>Longest display name kept, in characters (Unicode scalar values).</summary>
    public const int MaxDisplayName = 32;

    private readonly TimeSpan _roomPassLifetime;

    /// <summary>The key that signs room passes; its public half is what room servers check with.</summary>
    public RoomPassSigner RoomPasses { get; }

    public RoomPassKeyResult GetRoomPassKey() =>
        new(RoomPasses.KeyId, RoomPassSigner.Algorithm, Convert.ToBase64String(RoomPasses.PublicKey));

    [GeneratedRegex("^[A-Za-z0-9_\\-]{8,64}$")]
    private static partial Regex AudienceRegex();

    /// <summary>
    /// A pass for one connection to a room server. The display name asked for, cleaned, is stored first; the pass
    /// then carries the stored name and the admin flag, so what a room server learns is what this service holds.
    /// Refuses banned and unknown accounts.
    /// </summary>
    public async Task<RoomPassResult> IssueRoomPassAsync(string playerId, RoomPassRequest r,
        CancellationToken ct = default)
    {
        if (r.Audience == null || !AudienceRegex().IsMatch(r.Audience))
            throw Invalid("Audience", "must be the room server's challenge (8-64 letters, digits, '-' or '_')");
        string? asked = r.DisplayName == null ? null : CleanDisplayName(r.DisplayName);
        var profile = await _db.RunAsync(asked != null, async tx =>
        {
            await CheckAccountAsync(tx, playerId);
            if (asked != null)
                await tx.ExecAsync("INSERT INTO profiles (account_id, display_name, is_admin) VALUES (@id, @n, 0) " +
                                   "ON CONFLICT (account_id) DO UPDATE SET display_name = @n",
                    ("@id", playerId), ("@n", asked));
            return await ProfileAsync(tx, playerId);
        }, ct);
        var now = _time.GetUtcNow();
        string pass = RoomPasses.Issue(playerId, profile.Name, profile.Admin, r.Audience, now, _roomPassLifetime);
        return new RoomPassResult(pass, playerId, profile.Name, profile.Admin, (int)_roomPassLifetime.TotalSeconds);
    }

    /// <summary>Grants or revokes the admin flag (operator use; not reachable over HTTP).</summary>
    public Task SetAdminAsync(string playerId, bool admin, CancellationToken ct = default) =>
        _db.RunAsync(true, async tx =>
        {
            if (await tx.ScalarAsync("SELECT id FROM accounts WHERE id = @id", ("@id", playerId)) == null)
                throw new BackendException(BackendErrorCode.AccountNotFound, "User not found.");
            await tx.ExecAsync("INSERT INTO profiles (account_id, display_name, is_admin) VALUES (@id, NULL, @a) " +
                               "ON CONFLICT (account_id) DO UPDATE SET is_admin = @a",
                ("@id", playerId), ("@a", admin ? 1 : 0));
            return 0;
        }, ct);

    /// <summary>The accounts that are admins, with their display names, ordered by account id.</summary>
    public Task<List<(string PlayerId, string DisplayName)>> ListAdminsAsync(CancellationToken ct = default) =>
        _db.RunAsync(false, tx => tx.QueryAsync(
            "SELECT account_id, display_name FROM profiles WHERE is_admin <> 0 ORDER BY account_id",
            rd => (rd.GetString(0), rd.IsDBNull(1) ? DefaultDisplayName(rd.GetString(0)) : rd.GetString(1))), ct);

    /// <summary>The display name and admin flag of an account.</summary>
    public Task<(string Name, bool Admin)> GetProfileAsync(string playerId, CancellationToken ct = default) =>
        _db.RunAsync(false, async tx =>
        {
            await CheckAccountAsync(tx, playerId);
            return await ProfileAsync(tx, playerId);
        }, ct);

    private static async Task<(string Name, bool Admin)> ProfileAsync(DbTx tx, string playerId)
    {
        var rows = await tx.QueryAsync("SELECT display_name, is_admin FROM profiles WHERE account_id = @id",
            rd => (Name: rd.IsDBNull(0) ? null : rd.GetString(0), Admin: Convert.ToInt64(rd.GetValue(1)) != 0),
            ("@id", playerId));
        if (rows.Count == 0) return (DefaultDisplayName(playerId), false);
        return (rows[0].Name ?? DefaultDisplayName(playerId), rows[0].Admin);
    }

    /// <summary>"Player" and a number from 1 to 99999 that the account id fixes, for accounts that never gave a
    /// name.</summary>
    public static string DefaultDisplayName(string playerId)
    {
        uint h = 2166136261;
        foreach (char c in playerId) h = (h ^ c) * 16777619;
        return "Player" + (h % 99999 + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A display name as other players will see it: control, format, private-use and unassigned characters
    /// removed, white space at the ends trimmed, at most <see cref="MaxDisplayName"/> characters. Null when
    /// nothing is left.
    /// </summary>
    public static string? CleanDisplayName(string name)
    {
        var sb = new StringBuilder(name.Length);
        int kept = 0;
        foreach (var rune in name.Trim().EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator)
                continue;
            if (kept == MaxDisplayName) break;
            sb.Append(rune.ToString());
            kept++;
        }
        string clean = sb.ToString().Trim();
        return clean.Length == 0 ? null : clean;
    }
}
