using Microsoft.Data.Sqlite;

namespace Quarrytide.Backend.Storage;

/// <summary>
/// SQLite in one file (write-ahead log). Writers are serialized inside the process and each write
/// transaction begins IMMEDIATE, so a debit and the grant it pays for commit together or not at all and
/// two purchases never read the same balance.
/// </summary>
internal sealed class SqliteEconomyDb : EconomyDb
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    public SqliteEconomyDb(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }
    public override string Kind => "sqlite";

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;" + Schema;
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override async Task<T> RunAsync<T>(bool write, Func<DbTx, Task<T>> work, CancellationToken ct)
    {
        if (write) await _writeGate.WaitAsync(ct);
        try
        {
            await using var conn = new SqliteConnection(_connectionString);
            await conn.OpenAsync(ct);
            await using (var pragma = conn.CreateCommand())
            {
                pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
                await pragma.ExecuteNonQueryAsync(ct);
            }
            await using var tx = conn.BeginTransaction(deferred: !write);
            var result = await work(new DbTx(conn, tx));
            await tx.CommitAsync(ct);
            return result;
        }
        finally
        {
            if (write) _writeGate.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        // Close this database's pooled connections so its files can be moved or deleted; other databases keep theirs.
        using (var conn = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(conn);
        _writeGate.Dispose();
        return ValueTask.CompletedTask;
    }
}
