using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quarrytide.Backend.Storage;

/// <summary>
/// SQLite in one file (write-ahead log). Reads run on pooled connections beside the writer. Writes go to one
/// writer that holds its own connection and commits them in groups: each write runs inside a savepoint of one
/// IMMEDIATE transaction, so a write that fails rolls back alone, and the group commits with one sync of the
/// log. A write is answered only after its group committed, so a debit and the grant it pays for are durable
/// together or not at all, and writes run one after another, so two purchases never read the same balance.
/// </summary>
internal sealed class SqliteEconomyDb : EconomyDb
{
    /// <summary>Most writes committed together; more waiting start the next group at once.</summary>
    private const int MaxGroup = 64;

    private readonly string _connectionString;
    private readonly Channel<Write> _writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _writer;
    private Reader? _writerConnection; // the writer's own connection and its prepared commands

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

    /// <summary>Groups committed so far, and the writes in them (a figure for operators and benchmarks).</summary>
    internal long GroupsCommitted, WritesCommitted;

    /// <summary>One write waiting for the writer: the work and who waits for its answer.</summary>
    private sealed class Write(Func<DbTx, Task<object?>> work, CancellationToken ct)
    {
        public readonly Func<DbTx, Task<object?>> Work = work;
        public readonly CancellationToken Ct = ct;
        public readonly TaskCompletionSource<object?> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public object? Result;
        public Exception? Error;
    }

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
        if (write)
        {
            ct.ThrowIfCancellationRequested();
            var job = new Write(async tx => await work(tx), ct);
            lock (_writes)
            {
                _writer ??= Task.Run(WriterLoopAsync);
                if (!_writes.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteEconomyDb));
            }
            return (T)(await job.Done.Task)!;
        }
        var reader = await RentReaderAsync(ct);
        bool keep = false;
        try
        {
            T result;
            await using (var tx = reader.Connection.BeginTransaction(deferred: true))
            {
                result = await work(new DbTx(reader.Connection, tx, reader.Commands));
                await tx.CommitAsync(ct);
            }
            keep = true;
            return result;
        }
        catch (BackendException)
        {
            keep = true; // a refusal, not a fault of the connection
            throw;
        }
        finally
        {
            if (keep && _readers.Count < MaxIdleReaders && !_disposed) _readers.Add(reader);
            else await reader.DisposeAsync();
        }
    }

    /// <summary>A connection for reads with the commands prepared on it so far.</summary>
    private sealed class Reader(SqliteConnection connection) : IAsyncDisposable
    {
        public readonly SqliteConnection Connection = connection;
        public readonly Dictionary<string, System.Data.Common.DbCommand> Commands = new(StringComparer.Ordinal);

        public async ValueTask DisposeAsync()
        {
            foreach (var c in Commands.Values) await c.DisposeAsync();
            await Connection.DisposeAsync();
        }
    }

    private const int MaxIdleReaders = 32;
    private readonly System.Collections.Concurrent.ConcurrentBag<Reader> _readers = new();
    private volatile bool _disposed;

    private async Task<Reader> RentReaderAsync(CancellationToken ct)
    {
        if (_readers.TryTake(out var idle)) return idle;
        var conn = await OpenAsync(ct);
        return new Reader(conn);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        try
        {
            await conn.OpenAsync(ct);
            await using var pragma = conn.CreateCommand();
            pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
            await pragma.ExecuteNonQueryAsync(ct);
            return conn;
        }
        catch
        {
            await conn.DisposeAsync();
            throw;
        }
    }

    private async Task WriterLoopAsync()
    {
        var group = new List<Write>(MaxGroup);
        var reader = _writes.Reader;
        while (await reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && reader.TryRead(out var job))
                if (job.Ct.IsCancellationRequested) job.Done.TrySetCanceled(job.Ct);
                else group.Add(job);
            if (group.Count == 0) continue;
            try
            {
                await CommitGroupAsync(group);
                Interlocked.Increment(ref GroupsCommitted);
                foreach (var job in group)
                    if (job.Error == null) Interlocked.Increment(ref WritesCommitted);
                foreach (var job in group)
                    if (job.Error != null) job.Done.TrySetException(job.Error);
                    else job.Done.TrySetResult(job.Result);
            }
            catch (Exception e)
            {
                // The group did not commit: none of its writes happened. The connection starts afresh.
                foreach (var job in group) job.Done.TrySetException(job.Error ?? e);
                if (_writerConnection != null) await _writerConnection.DisposeAsync();
                _writerConnection = null;
            }
        }
        if (_writerConnection != null) await _writerConnection.DisposeAsync();
        _writerConnection = null;
    }

    private async Task CommitGroupAsync(List<Write> group)
    {
        _writerConnection ??= new Reader(await OpenAsync(CancellationToken.None));
        var conn = _writerConnection.Connection;
        await using var tx = conn.BeginTransaction(deferred: false);
        var dbTx = new DbTx(conn, tx, _writerConnection.Commands);
        foreach (var job in group)
        {
            tx.Save("w");
            try
            {
                job.Result = await job.Work(dbTx);
            }
            catch (Exception e)
            {
                job.Error = e;
                // Undoes this write only; should SQLite have ended the whole transaction, this throws and
                // the group fails as one.
                tx.Rollback("w");
            }
            tx.Release("w");
        }
        await tx.CommitAsync();
    }

    public override async ValueTask DisposeAsync()
    {
        Task? writer;
        lock (_writes)
        {
            _writes.Writer.TryComplete();
            writer = _writer;
        }
        if (writer != null) await writer;
        _disposed = true;
        while (_readers.TryTake(out var reader)) await reader.DisposeAsync();
        // Close this database's pooled connections so its files can be moved or deleted; other databases keep theirs.
        using (var conn = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(conn);
    }
}
