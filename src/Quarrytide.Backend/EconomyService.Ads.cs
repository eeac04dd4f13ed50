using Quarrytide.Backend.Storage;

namespace Quarrytide.Backend;

// Rewarded advertisements: the service opens a session for one view and pays its reward once, only after
// the advertisement's length has passed on the service's clock.
public sealed partial class EconomyService
{
    private const int AdOpen = 0, AdCompleted = 1;

    /// <summary>
    /// Opens an advertisement session for one view of a rewarded advertisement. An account has one open
    /// session at a time: opening another gives up the open one. Refused when the account has collected
    /// all the rewards its window allows.
    /// </summary>
    public async Task<AdSession> OpenAdAsync(string playerId, AdOpenRequest r, CancellationToken ct = default)
    {
        if (!Validation.IsItemId(r.Reward)) throw Invalid("Reward", "is required");
        var reward = Catalog.FindAdReward(r.Reward!)
                     ?? throw new BackendException(BackendError.Invalid("Reward", "is not a reward of this catalogue"));
        var ads = Catalog.Ads;
        return await _db.RunAsync(true, async tx =>
        {
            await LockAccountAsync(tx, playerId);
            long now = NowMs;
            await CheckAdAllowanceAsync(tx, playerId, now);
            // Completed sessions stay until they expire, so that a replayed completion is recognised.
            await tx.ExecAsync(
                "DELETE FROM ad_sessions WHERE account_id = @id AND (state = @open OR expires_ms <= @now)",
                ("@id", playerId), ("@open", AdOpen), ("@now", now));
            string id = Tickets.New();
            await tx.ExecAsync("INSERT INTO ad_sessions (id, account_id, reward, ready_ms, expires_ms, state) " +
                               "VALUES (@s, @id, @r, @ready, @exp, @open)",
                ("@s", id), ("@id", playerId), ("@r", reward.Name), ("@ready", now + ads.AdSeconds * 1000L),
                ("@exp", now + ads.SessionSeconds * 1000L), ("@open", AdOpen));
            return new AdSession(id, reward.Name, ads.AdSeconds);
        }, ct);
    }

    /// <summary>
    /// Completes an open advertisement session of the account and pays its reward: a case draw or a currency
    /// amount. A session completes once; before the advertisement's length has passed it is refused and stays
    /// open. Another account's session, an expired or unknown one is not found.
    /// </summary>
    public async Task<AdRewardResult> CompleteAdAsync(string playerId, AdCompleteRequest r,
        CancellationToken ct = default)
    {
        if (!IsToken(r.AdSessionId)) throw Invalid("AdSessionId", "is required");
        CheckIdempotencyKey(r.IdempotencyKey);
        string sessionId = r.AdSessionId!;
        return await _db.RunAsync(true, async tx =>
        {
            long seq = await LockAccountAsync(tx, playerId);
            long now = NowMs;
            return await OnceAsync(tx, playerId, r.IdempotencyKey, "ads/complete|" + sessionId, now,
                () => CompleteAdAsync(tx, playerId, sessionId, now, seq));
        }, ct);
    }

    private async Task<AdRewardResult> CompleteAdAsync(DbTx tx, string playerId, string sessionId, long now, long seq)
    {
        var rows = await tx.QueryAsync(
            "SELECT reward, ready_ms, expires_ms, state FROM ad_sessions WHERE id = @s AND account_id = @id",
            rd => (Reward: rd.GetString(0), Ready: Convert.ToInt64(rd.GetValue(1)),
                Expires: Convert.ToInt64(rd.GetValue(2)), State: Convert.ToInt64(rd.GetValue(3))),
            ("@s", sessionId), ("@id", playerId));
        if (rows.Count == 0 || rows[0].Expires <= now)
            throw AdNotFound("No such advertisement is open for this account.");
        var session = rows[0];
        if (session.State != AdOpen) throw AdUsed();
        if (now < session.Ready)
        {
            var error = BackendError.Of(BackendErrorCode.AdNotFinished, "The advertisement has not finished yet.");
            int wait = (int)Math.Ceiling((session.Ready - now) / 1000.0);
            throw new BackendException(error with { RetryAfterSeconds = wait });
        }
        await CheckAdAllowanceAsync(tx, playerId, now);
        var reward = Catalog.FindAdReward(session.Reward)
                     ?? throw AdNotFound("This advertisement's reward is no longer offered.");
        if (await tx.ExecAsync("UPDATE ad_sessions SET state = @done WHERE id = @s AND state = @open",
                ("@done", AdCompleted), ("@s", sessionId), ("@open", AdOpen)) != 1)
            throw AdUsed();
        await RecordGrantAsync(tx, playerId, "ad", 1, now);

        if (reward.Case != null)
        {
            var opening = await OpenCaseAsync(tx, playerId, Catalog.FindAny(reward.Case)!, now, seq);
            return new AdRewardResult(sessionId, reward.Name, opening, opening.Credited, opening.VirtualCurrency);
        }
        await CreditAsync(tx, playerId, reward.Currency!, reward.Amount);
        var credited = new Dictionary<string, int> { [reward.Currency!] = reward.Amount };
        return new AdRewardResult(sessionId, reward.Name, null, credited, await BalancesAsync(tx, playerId));
    }

    private async Task CheckAdAllowanceAsync(DbTx tx, string playerId, long now)
    {
        var limit = Catalog.Ads.RewardsPerWindow;
        if (await WindowSumAsync(tx, playerId, "ad", limit.WindowSeconds, now) >= limit.MaxPerWindow)
            throw new BackendException(BackendErrorCode.GrantLimitReached,
                "No more advertisement rewards are due to this account now.");
    }

    private static BackendException AdNotFound(string message) => new(BackendErrorCode.AdSessionNotFound, message);

    private static BackendException AdUsed() =>
        new(BackendErrorCode.AdSessionUsed, "This advertisement has been rewarded already.");
}
