using System.Data;
using System.Data.Common;

namespace Quarrytide.Backend.Storage;

/// <summary>
/// The service's database: accounts, logins, sessions, balances, item instances, grant records, coupon
/// uses, advertisement sessions, the answers kept for idempotency keys and profiles (display name, admin flag).
/// Every operation runs in one transaction through <see cref="RunAsync"/>;
/// the SQL is shared by SQLite and PostgreSQL (named parameters, ON CONFLICT, RETURNING).
/// </summary>
internal abstract class EconomyDb : IAsyncDisposable
{
    protected const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            id TEXT PRIMARY KEY,
            title_id TEXT NOT NULL,
            created_ms BIGINT NOT NULL,
            banned INTEGER NOT NULL DEFAULT 0,
            seq BIGINT NOT NULL DEFAULT 0,
            password_hash TEXT NULL);
        CREATE TABLE IF NOT EXISTS logins (
            title_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            login_key TEXT NOT NULL,
            account_id TEXT NOT NULL,
            PRIMARY KEY (title_id, kind, login_key));
        CREATE TABLE IF NOT EXISTS sessions (
            ticket_hash TEXT PRIMARY KEY,
            account_id TEXT NOT NULL,
            expires_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sessions_by_account ON sessions (account_id, expires_ms);
        CREATE INDEX IF NOT EXISTS sessions_by_expiry ON sessions (expires_ms);
        CREATE TABLE IF NOT EXISTS balances (
            account_id TEXT NOT NULL,
            currency TEXT NOT NULL,
            amount BIGINT NOT NULL,
            PRIMARY KEY (account_id, currency));
        CREATE TABLE IF NOT EXISTS inventory (
            instance_id TEXT PRIMARY KEY,
            account_id TEXT NOT NULL,
            item_id TEXT NOT NULL,
            catalog_version TEXT NOT NULL,
            acquired_ms BIGINT NOT NULL,
            ord BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS inventory_by_account ON inventory (account_id, item_id);
        CREATE TABLE IF NOT EXISTS grants (
            account_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            amount BIGINT NOT NULL,
            at_ms BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS grants_by_account ON grants (account_id, kind, at_ms);
        CREATE TABLE IF NOT EXISTS ad_sessions (
            id TEXT PRIMARY KEY,
            account_id TEXT NOT NULL,
            reward TEXT NOT NULL,
            ready_ms BIGINT NOT NULL,
            expires_ms BIGINT NOT NULL,
            state INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS ad_sessions_by_account ON ad_sessions (account_id, state);
        CREATE TABLE IF NOT EXISTS idempotency (
            account_id TEXT NOT NULL,
            idem_key TEXT NOT NULL,
            request TEXT NOT NULL,
            answer TEXT NOT NULL,
            at_ms BIGINT NOT NULL,
            PRIMARY KEY (account_id, idem_key));
        CREATE INDEX IF NOT EXISTS idempotency_by_age ON idempotency (account_id, at_ms);
        CREATE TABLE IF NOT EXISTS coupon_uses (
            code TEXT NOT NULL,
            account_id TEXT NOT NULL,
            at_ms BIGINT NOT NULL,
            PRIMARY KEY (code, account_id));
        CREATE INDEX IF NOT EXISTS coupon_uses_by_time ON coupon_uses (code, at_ms);
        CREATE TABLE IF NOT EXISTS coupon_counts (
            code TEXT PRIMARY KEY,
            used BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS profiles (
            account_id TEXT PRIMARY KEY,
            display_name TEXT NULL,
            is_admin INTEGER NOT NULL DEFAULT 0);
        """;

    /// <summary>"sqlite" or "postgres".</summary>
    public abstract string Kind { get; }

    public abstract Task InitializeAsync(CancellationToken ct);

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it; any exception rolls it back.
    /// Read-only work may run beside writers.
    /// </summary>
    public abstract Task<T> RunAsync<T>(bool write, Func<DbTx, Task<T>> work, CancellationToken ct);

    public abstract ValueTask DisposeAsync();
}

/// <summary>
/// One open transaction with small helpers for parameterized commands. Given a <paramref name="commands"/> cache
/// (one per connection), each SQL text is prepared once on that connection and its command reused, with its
/// parameters set anew for every run.
/// </summary>
internal sealed class DbTx(DbConnection connection, DbTransaction transaction, Dictionary<string, DbCommand>? commands = null)
{
    public DbConnection Connection { get; } = connection;
    public DbTransaction Transaction { get; } = transaction;

    private const int MaxCachedCommands = 256;

    /// <summary>A command for <paramref name="sql"/> with these arguments; <c>Owned</c> when the caller disposes it.</summary>
    private (DbCommand Command, bool Owned) Command(string sql, (string Name, object? Value)[] args)
    {
        DbCommand? cmd = null;
        bool owned = commands == null || !commands.TryGetValue(sql, out cmd);
        if (owned)
        {
            cmd = Connection.CreateCommand();
            cmd.CommandText = sql;
            // The service's statements are a fixed set; anything beyond that is run once and let go.
            if (commands != null && commands.Count < MaxCachedCommands)
            {
                commands[sql] = cmd;
                owned = false;
            }
        }
        else cmd!.Parameters.Clear();
        cmd!.Transaction = Transaction;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return (cmd, owned);
    }

    public async Task<int> ExecAsync(string sql, params (string, object?)[] args)
    {
        var (cmd, owned) = Command(sql, args);
        try
        {
            return await cmd.ExecuteNonQueryAsync();
        }
        finally
        {
            if (owned) await cmd.DisposeAsync();
        }
    }

    /// <summary>The first column of the first row, or null when there is no row.</summary>
    public async Task<object?> ScalarAsync(string sql, params (string, object?)[] args)
    {
        var (cmd, owned) = Command(sql, args);
        try
        {
            var v = await cmd.ExecuteScalarAsync();
            return v is DBNull ? null : v;
        }
        finally
        {
            if (owned) await cmd.DisposeAsync();
        }
    }

    public async Task<long?> LongAsync(string sql, params (string, object?)[] args)
    {
        var v = await ScalarAsync(sql, args);
        return v == null ? null : Convert.ToInt64(v);
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        var (cmd, owned) = Command(sql, args);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(CommandBehavior.Default);
            var list = new List<T>();
            while (await reader.ReadAsync()) list.Add(map(reader));
            return list;
        }
        finally
        {
            if (owned) await cmd.DisposeAsync();
        }
    }
}
