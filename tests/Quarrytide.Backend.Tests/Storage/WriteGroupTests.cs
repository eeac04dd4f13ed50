/*
 * Checks that writes committed together stay independent: when one fails after inserting its row,
 * that row is undone while its neighbours' rows stay. Forty parallel writes share one SQLite file,
 * the odd ones throw, and the test compares each outcome, the surviving rows and the number of
 * commits.
 */
using Quarrytide.Backend.Storage;

namespace Quarrytide.Backend.Tests;

public sealed class WriteGroupTests
{
    [Fact]
    public async Task A_failing_write_among_parallel_writes_undoes_only_its_own_rows()
    {
        string dir = Directory.CreateTempSubdirectory("qt-groups-").FullName;
        try
        {
            var db = new SqliteEconomyDb(Path.Combine(dir, "backend.db"));
            await db.InitializeAsync(CancellationToken.None);
            // The inner scope disposes the database before the finally block deletes its folder.
            await using (db)
            {
                // Forty writes at once, so the writer commits several of them together; every other one
                // fails after it has written its row.
                var writes = Enumerable.Range(0, 40).Select(i => db.RunAsync(true, async tx =>
                {
                    await tx.ExecAsync("INSERT INTO grants (account_id, kind, amount, at_ms) VALUES (@id, 'test', @n, 0)",
                        ("@id", "a"), ("@n", i));
                    if (i % 2 == 1) throw new InvalidOperationException("refused " + i);
                    return i;
                }, CancellationToken.None)).ToList();
                // ToList has already started all forty writes, so awaiting them one by one here
                // does not serialize them.
                foreach (var (write, i) in writes.Select((w, i) => (w, i)))
                    if (i % 2 == 1) Assert.Equal("refused " + i, (await Assert.ThrowsAsync<InvalidOperationException>(() => write)).Message);
                    else Assert.Equal(i, await write);

                var kept = await db.RunAsync(false, tx => tx.QueryAsync("SELECT amount FROM grants WHERE kind = 'test' ORDER BY amount",
                    rd => Convert.ToInt32(rd.GetValue(0))), CancellationToken.None);
                // Just the even amounts remain: 0, 2, 4 up to 38.
                Assert.Equal(Enumerable.Range(0, 20).Select(i => i * 2), kept);
                Assert.True(db.GroupsCommitted < 40, $"{db.GroupsCommitted} commits for 40 writes");
            }
        }
        finally
        {
            // Pooled connections keep the database file open, which would make the delete fail on
            // Windows.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, true);
        }
    }
}
