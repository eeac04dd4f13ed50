using System.Data;
using Npgsql;

namespace Quarrytide.Backend.Storage;

/// <summary>
/// PostgreSQL through a pooled data source. Transactions run at READ COMMITTED; every write locks the
/// account's row first, so the operations of one account run one after another, and a transaction that
/// the server aborts for a deadlock or serialization failure is retried.
/// </summary>
internal sealed class PostgresEconomyDb : EconomyDb
{
    private readonly NpgsqlDataSource _source;
    private readonly string? _schema;

    public PostgresEconomyDb(string connectionString, string? schema)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!string.IsNullOrEmpty(schema))
        {
            if (schema.Length > 63 || !schema.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                throw new ArgumentException("A schema name is up to 63 ASCII letters, digits or '_'.", nameof(schema));
            builder.SearchPath = schema;
            _schema = schema;
        }
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Kind => "postgres";

    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var conn = await _source.OpenConnectionAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        await using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        // Several services may start against one database at once; the advisory lock keeps their
        // CREATE ... IF NOT EXISTS from racing each other.
        cmd.CommandText = "SELECT pg_advisory_xact_lock(7401190);"
                          + (_schema != null ? $"CREATE SCHEMA IF NOT EXISTS \"{_schema}\";" : "")
                          + Schema;
        await cmd.ExecuteNonQueryAsync(ct);
        await tx.CommitAsync(ct);
    }

    public override async Task<T> RunAsync<T>(bool write, Func<DbTx, Task<T>> work, CancellationToken ct)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var conn = await _source.OpenConnectionAsync(ct);
                await using var tx = await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
                var result = await work(new DbTx(conn, tx));
                await tx.CommitAsync(ct);
                return result;
            }
            catch (PostgresException e) when (attempt < 4 && e.SqlState is "40001" or "40P01")
            {
                await Task.Delay(5 * attempt, ct);
            }
        }
    }

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync();
}
