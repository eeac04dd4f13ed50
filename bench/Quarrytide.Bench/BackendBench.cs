using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Quarrytide.Backend;
using Quarrytide.Backend.Catalog;
using Quarrytide.Backend.Client;
using Quarrytide.Backend.Storage;

namespace Quarrytide.Bench;

/// <summary>
/// Backend throughput over real loopback HTTP with 50 parallel clients: logins, purchases and currency
/// additions per second with 50th and 99th percentile latencies, and purchases of 50 clients against one
/// shared balance; on SQLite and, when QUARRYTIDE_BACKEND_PG (or QUARRYTIDE_TEST_PG) holds a connection
/// string, on PostgreSQL, with the ratios between them; logins with 300,000 stored sessions against none; and
/// verified advertisement rewards. backend.errors counts unexpected failures. Every client shares one address,
/// so the per-address limits are off.
/// </summary>
public static class BackendBench
{
    public static string Name = "backend";

    private const int Clients = 50, OpsPerClient = 20;

    private const string CatalogJson = """
    {
      "titleIds": ["BENCH"],
      "currencies": [{"code": "GM", "initialBalance": 1000000}, {"code": "CR", "initialBalance": 0}, {"code": "FM", "initialBalance": 0}],
      "grantPolicy": {"currencies": {"GM": {"maxPerGrant": 1000, "windowSeconds": 3600, "maxPerWindow": 100000000}}},
      "ads": {"adSeconds": 30, "sessionSeconds": 900, "rewardsPerWindow": {"windowSeconds": 3600, "maxPerWindow": 1000000},
        "rewards": [{"name": "Crystal", "currency": "CR", "amount": 1}, {"name": "FreeCase", "case": "BenchCase"}]},
      "items": [
        {"itemId": "Crate", "catalogVersion": "Bench", "prices": {"GM": 1}, "stackable": true},
        {"itemId": "BenchCase", "catalogVersion": "Case", "prices": {},
         "case": {"dropChance": 100, "lootTable": [{"name": "Money", "itemName": "GM", "prizeCount": 10},
                                                   {"name": "Money", "itemName": "CR", "prizeCount": 1}]}}]
    }
    """;

    private static int _errors;

    public static void Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task RunAsync()
    {
        _errors = 0;
        var catalog = CatalogData.Parse(CatalogJson, "bench catalogue");
        var sqlite = await MeasureAsync("sqlite", catalog, null);
        var pg = Environment.GetEnvironmentVariable("QUARRYTIDE_BACKEND_PG") is { Length: > 0 } a ? a
            : Environment.GetEnvironmentVariable("QUARRYTIDE_TEST_PG");
        if (!string.IsNullOrEmpty(pg))
        {
            var postgres = await MeasureAsync("postgres", catalog, pg);
            foreach (var (key, value) in sqlite)
                if (postgres.TryGetValue(key, out var other) && value > 0)
                    Print($"backend.ratio.postgres_vs_sqlite.{key}", other / value, "x");
        }
        else Console.WriteLine("backend: PostgreSQL skipped (set QUARRYTIDE_BACKEND_PG to a connection string)");
        await StoredSessionsAsync(catalog);
        await AdRewardsAsync(catalog);
        Print("backend.errors", _errors, "count");
    }

    private static async Task<Dictionary<string, double>> MeasureAsync(string kind, CatalogData catalog, string? pg)
    {
        string? dir = pg == null ? Directory.CreateTempSubdirectory("qt-backend-bench-").FullName : null;
        string schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
        var rates = new Dictionary<string, double>();
        await using (var server = await BackendServer.StartAsync(new BackendOptions
                     {
                         DataDir = dir, PostgresConnectionString = pg, PostgresSchema = pg == null ? null : schema, Catalog = catalog,
                         PasswordIterations = 1000, Limits = BackendLimits.Off,
                     }))
        {
            var clients = Enumerable.Range(0, Clients).Select(_ => new BackendClient(server.Url)).ToArray();
            try
            {
                rates["logins"] = await PhaseAsync(kind, "logins", clients, (c, i) => c.LoginWithCustomIdAsync("BENCH", $"bench-{Guid.NewGuid():N}", true));
                long groups0 = (server.Economy.Database as SqliteEconomyDb)?.GroupsCommitted ?? 0;
                long writes0 = (server.Economy.Database as SqliteEconomyDb)?.WritesCommitted ?? 0;
                rates["purchases"] = await PhaseAsync(kind, "purchases", clients, (c, _) => c.PurchaseItemAsync("Crate", 1, "GM", "Bench"));
                if (server.Economy.Database is SqliteEconomyDb sq && sq.GroupsCommitted > groups0)
                    Print($"backend.{kind}.purchases.writes_per_commit", (sq.WritesCommitted - writes0) / (double)(sq.GroupsCommitted - groups0), "x");
                await CheckPurchasesAsync(kind, clients);
                rates["additions"] = await PhaseAsync(kind, "additions", clients, (c, _) => c.AddVirtualCurrencyAsync("GM", 10));

                // Every client on one account: the purchases queue on that account's balance.
                foreach (var c in clients) c.SessionTicket = clients[0].SessionTicket;
                var before = (await clients[0].AddVirtualCurrencyAsync("GM", 0)).Value?.Balance ?? 0;
                rates["shared_purchases"] = await PhaseAsync(kind, "shared_purchases", clients, (c, _) => c.PurchaseItemAsync("Crate", 1, "GM", "Bench"));
                var after = (await clients[0].AddVirtualCurrencyAsync("GM", 0)).Value?.Balance ?? 0;
                if (before - after != Clients * OpsPerClient)
                {
                    Console.WriteLine($"backend.{kind}: shared balance moved by {before - after}, expected {Clients * OpsPerClient}");
                    Interlocked.Increment(ref _errors);
                }
            }
            finally
            {
                foreach (var c in clients) c.Dispose();
            }
        }
        if (dir != null) Directory.Delete(dir, true);
        else
        {
            await using var conn = new NpgsqlConnection(pg);
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE";
            await cmd.ExecuteNonQueryAsync();
        }
        return rates;
    }

    /// <summary>
    /// Logins of existing accounts on SQLite with no other sessions stored and with 300,000 live sessions of
    /// other accounts stored: the sessions table must not slow logins down. Each figure is the best of three rounds.
    /// </summary>
    private static async Task StoredSessionsAsync(CatalogData catalog)
    {
        const int stored = 300_000;
        var best = new Dictionary<int, double> { [0] = 0, [stored] = 0 };
        for (int round = 0; round < 3; round++)
            foreach (int sessions in new[] { 0, stored })
                best[sessions] = Math.Max(best[sessions], await LoginRateAsync(catalog, sessions));
        Print("backend.sqlite.logins_per_second.sessions_0", best[0], "ops/s");
        Print($"backend.sqlite.logins_per_second.sessions_{stored}", best[stored], "ops/s");
        if (best[0] > 0) Print($"backend.sqlite.logins_per_second.ratio_{stored}_vs_0", best[stored] / best[0], "x");
    }

    private static async Task<double> LoginRateAsync(CatalogData catalog, int storedSessions)
    {
        string dir = Directory.CreateTempSubdirectory("qt-backend-bench-").FullName;
        try
        {
            await using var server = await BackendServer.StartAsync(new BackendOptions
            {
                DataDir = dir, Catalog = catalog, PasswordIterations = 1000, Limits = BackendLimits.Off,
            });
            long expires = DateTimeOffset.UtcNow.AddHours(23).ToUnixTimeMilliseconds();
            await server.Economy.Database.RunAsync(true, async tx =>
            {
                // Three live sessions each for 100,000 other accounts, with random ticket digests like real ones.
                for (int i = 0; i < storedSessions; i++)
                    await tx.ExecAsync("INSERT INTO sessions (ticket_hash, account_id, expires_ms) VALUES (@h, @id, @exp)",
                        ("@h", Tickets.HashOf(Tickets.New())), ("@id", "seed" + (i % 100_000)), ("@exp", expires));
                return 0;
            }, CancellationToken.None);
            var clients = Enumerable.Range(0, Clients).Select(_ => new BackendClient(server.Url)).ToArray();
            try
            {
                var ids = clients.Select(_ => "bench-" + Guid.NewGuid().ToString("N")).ToArray();
                for (int i = 0; i < clients.Length; i++) await clients[i].LoginWithCustomIdAsync("BENCH", ids[i], true);
                return await PhaseAsync("sqlite", $"relogins.sessions_{storedSessions}", clients,
                    (c, _) => c.LoginWithCustomIdAsync("BENCH", ids[Array.IndexOf(clients, c)], true), print: false);
            }
            finally
            {
                foreach (var c in clients) c.Dispose();
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Shifts the system clock forward on request, so that advertisements end without waiting for them.</summary>
    private sealed class BenchClock : TimeProvider
    {
        private long _offsetTicks;

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));

        public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
    }

    /// <summary>
    /// Verified advertisement rewards on SQLite: each of 50 accounts opens an advertisement, the service's clock
    /// passes its length, and every account completes it (a crystal or a case draw, in turns); completions per
    /// second. Every reward must be paid exactly once and a replayed completion must pay nothing.
    /// </summary>
    private static async Task AdRewardsAsync(CatalogData catalog)
    {
        string dir = Directory.CreateTempSubdirectory("qt-backend-bench-").FullName;
        var clock = new BenchClock();
        try
        {
            await using var server = await BackendServer.StartAsync(new BackendOptions
            {
                DataDir = dir, Catalog = catalog, PasswordIterations = 1000, Time = clock, Limits = BackendLimits.Off,
            });
            var clients = Enumerable.Range(0, Clients).Select(_ => new BackendClient(server.Url)).ToArray();
            try
            {
                foreach (var c in clients) await c.LoginWithCustomIdAsync("BENCH", "bench-" + Guid.NewGuid().ToString("N"), true);
                var elapsed = TimeSpan.Zero;
                int paid = 0;
                for (int round = 0; round < OpsPerClient; round++)
                {
                    string reward = round % 2 == 0 ? "Crystal" : "FreeCase";
                    var opened = await Task.WhenAll(clients.Select(c => c.OpenAdAsync(reward)));
                    clock.Advance(TimeSpan.FromSeconds(catalog.Ads.AdSeconds));
                    var started = Stopwatch.StartNew();
                    var done = await Task.WhenAll(clients.Select((c, i) => c.CompleteAdAsync(opened[i].Value?.AdSessionId ?? "none")));
                    elapsed += started.Elapsed;
                    paid += done.Count(r => r.Ok);
                    foreach (var r in opened.Cast<object>().Concat(done.Cast<object>()))
                        if (r is BackendResult<AdSession> { Ok: false } o) Fail("ads.open", o.Error);
                        else if (r is BackendResult<AdRewardResult> { Ok: false } d) Fail("ads.complete", d.Error);
                    var replay = await clients[0].CompleteAdAsync(opened[0].Value?.AdSessionId ?? "none");
                    if (replay.Error?.KnownCode != BackendErrorCode.AdSessionUsed) Fail("ads.replay", replay.Error);
                }
                Print("backend.ads.reward_verified_per_second", paid / elapsed.TotalSeconds, "ops/s");
                // Crystal rounds pay 1 "CR" each and case rounds 10 "GM" or 1 "CR": every account got one reward per round.
                foreach (var c in clients)
                {
                    var inv = (await c.GetInventoryAsync()).Value;
                    int rewards = inv == null ? -1 : inv.VirtualCurrency["CR"] + (inv.VirtualCurrency["GM"] - 1_000_000) / 10;
                    if (rewards != OpsPerClient) Fail("ads.paid", BackendError.Of(BackendErrorCode.InternalError, $"{rewards} rewards paid"));
                }
            }
            finally
            {
                foreach (var c in clients) c.Dispose();
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>After the purchase phase every account paid for exactly its purchases and holds exactly what it bought.</summary>
    private static async Task CheckPurchasesAsync(string kind, BackendClient[] clients)
    {
        foreach (var c in clients)
        {
            var inv = (await c.GetInventoryAsync()).Value;
            int crates = inv?.Items.Count(i => i.ItemId == "Crate") ?? -1;
            int balance = inv?.VirtualCurrency["GM"] ?? -1;
            if (crates != OpsPerClient || balance != 1_000_000 - OpsPerClient)
                Fail($"{kind}.purchases.exact", BackendError.Of(BackendErrorCode.InternalError, $"{crates} crates, {balance} GM"));
        }
    }

    private static void Fail(string what, BackendError? error)
    {
        if (Interlocked.Increment(ref _errors) <= 5) Console.WriteLine($"backend.{what}: {error?.ToString() ?? "unexpected success"}");
    }

    /// <summary>Runs OpsPerClient calls on each client in parallel; prints rate and latency percentiles.</summary>
    private static async Task<double> PhaseAsync<T>(string kind, string phase, BackendClient[] clients,
        Func<BackendClient, int, Task<BackendResult<T>>> op, bool print = true)
    {
        var latencies = new List<double>[clients.Length];
        var total = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select(async (c, ci) =>
        {
            var mine = latencies[ci] = new List<double>(OpsPerClient);
            for (int i = 0; i < OpsPerClient; i++)
            {
                long start = Stopwatch.GetTimestamp();
                var r = await op(c, i);
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (!r.Ok)
                {
                    if (Interlocked.Increment(ref _errors) <= 5) Console.WriteLine($"backend.{kind}.{phase}: {r.Error}");
                }
            }
        }));
        total.Stop();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double rate = all.Length / total.Elapsed.TotalSeconds;
        if (!print) return rate;
        Print($"backend.{kind}.{phase}", rate, "ops/s");
        Print($"backend.{kind}.{phase}.p50", Percentile(all, 0.50), "ms");
        Print($"backend.{kind}.{phase}.p99", Percentile(all, 0.99), "ms");
        return rate;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name} = {value.ToString("0.###", CultureInfo.InvariantCulture)} {unit}");
}
