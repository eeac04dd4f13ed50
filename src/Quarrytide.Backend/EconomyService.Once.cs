using System.Text.Json;
using Quarrytide.Backend.Storage;

namespace Quarrytide.Backend;

// Idempotency keys: an operation sent again with the same key (a retry after a lost answer) gets the
// answer of the first one instead of running twice.
public sealed partial class EconomyService
{
    /// <summary>How long the answer of a keyed operation is kept for its retries.</summary>
    private static readonly TimeSpan IdempotencyLifetime = TimeSpan.FromHours(24);

    /// <summary>Answers one account keeps at most; older ones are dropped first.</summary>
    private const int MaxIdempotencyKeysPerAccount = 1000;

    private static void CheckIdempotencyKey(string? key)
    {
        if (key != null && !IsToken(key)) throw Invalid("IdempotencyKey", "must be 1-64 letters, digits, '_' or '-'");
    }

    /// <summary>Keys and session ids: 1-64 ASCII letters, digits, '_' or '-'.</summary>
    private static bool IsToken(string? s) =>
        s is { Length: >= 1 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    /// <summary>
    /// Runs <paramref name="run"/> once per key of the account. Called inside the account's transaction
    /// after its lock, so two tries with one key run one after another and the second finds the first's
    /// answer. A key used before for another request is refused; an operation that fails keeps nothing, so
    /// its retry runs again. Without a key the operation simply runs.
    /// </summary>
    private async Task<T> OnceAsync<T>(DbTx tx, string playerId, string? key, string request, long now,
        Func<Task<T>> run)
    {
        if (key == null) return await run();
        var kept = await tx.QueryAsync(
            "SELECT request, answer FROM idempotency WHERE account_id = @id AND idem_key = @k",
            rd => (Request: rd.GetString(0), Answer: rd.GetString(1)), ("@id", playerId), ("@k", key));
        if (kept.Count > 0)
        {
            if (kept[0].Request != request)
                throw new BackendException(BackendError.Invalid("IdempotencyKey", "was used for another request"));
            return JsonSerializer.Deserialize<T>(kept[0].Answer, BackendApi.Json)!;
        }
        var answer = await run();
        await tx.ExecAsync("DELETE FROM idempotency WHERE account_id = @id AND at_ms <= @old",
            ("@id", playerId), ("@old", now - (long)IdempotencyLifetime.TotalMilliseconds));
        long count = await tx.LongAsync("SELECT COUNT(*) FROM idempotency WHERE account_id = @id",
            ("@id", playerId)) ?? 0;
        if (count >= MaxIdempotencyKeysPerAccount)
        {
            var oldest = await tx.QueryAsync(
                "SELECT idem_key FROM idempotency WHERE account_id = @id ORDER BY at_ms, idem_key LIMIT @n",
                rd => rd.GetString(0), ("@id", playerId), ("@n", count - MaxIdempotencyKeysPerAccount + 1));
            foreach (var k in oldest)
                await tx.ExecAsync("DELETE FROM idempotency WHERE account_id = @id AND idem_key = @k",
                    ("@id", playerId), ("@k", k));
        }
        await tx.ExecAsync(
            "INSERT INTO idempotency (account_id, idem_key, request, answer, at_ms) VALUES (@id, @k, @r, @a, @now)",
            ("@id", playerId), ("@k", key), ("@r", request), ("@a", JsonSerializer.Serialize(answer, BackendApi.Json)),
            ("@now", now));
        return answer;
    }
}
