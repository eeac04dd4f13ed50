/*
 * Runs the plain and the protected preference stores through restarts, racing hosts and blocked
 * file paths, using real temporary folders. A restart is played by disposing one host and creating
 * another on the same folder, so what the second one reads must have come from disk. Where a path
 * must be unusable, the tests put a directory in the file's place. They then check values, the
 * set-aside path, the log and leftover files.
 */
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Prefs;

/// <summary>Odd keys, several hosts on one data folder and a damaged data folder never crash a store or lose its file.</summary>
public class PrefStoreOddUseTests
{
    public static TheoryData<string> OddKeys() => new()
    {
        "",
        new string('k', 10_000),
        "ключ ☃ 😀",
        "tab\tnew\nline\0nul",
        "\ud800 lone half",
    };

    [Theory]
    [MemberData(nameof(OddKeys))]
    public void An_odd_key_or_value_is_saved_and_read_back_after_a_restart(string key)
    {
        var dir = TestHosts.TempDir();
        using (var host = TestHosts.Create(dataDir: dir))
        {
            // Key and value are the same string, so after the restart each can be checked against
            // the other.
            host.Prefs.SetString(key, key);
            host.SecurePrefs.SetString(key, key);
            // The suffix gives the number its own entry; under the bare key it would replace the
            // string.
            host.SecurePrefs.SetInt(key + "#", 7);
            host.Step();
        }
        using (var host = TestHosts.Create(dataDir: dir))
        {
            Assert.Null(host.Prefs.SetAsidePath);
            Assert.Null(host.SecurePrefs.SetAsidePath);
            // An unpaired surrogate has no UTF-8 form and may come back as a replacement
            // character, so the key is taken from the store instead of the parameter. That
            // character is also one UTF-16 unit, so the length still has to match.
            var kept = host.Prefs.Keys.Single();
            Assert.Equal(kept, host.Prefs.GetString(kept));
            Assert.Equal(key.Length, kept.Length);
            Assert.Equal(7, host.SecurePrefs.GetInt(kept + "#"));
            Assert.Equal(kept, host.SecurePrefs.GetString(kept));
        }
    }

    [Fact]
    public void Hosts_started_together_on_a_new_data_folder_share_one_key_and_every_save_stays_readable()
    {
        for (int round = 0; round < 10; round++)
        {
            var dir = TestHosts.TempDir();
            const int count = 4;
            var hosts = new GameHost[count];
            // The barrier holds each iteration until all four have arrived, which makes the hosts
            // race for the new key file. The loop must therefore allow four at once; a lower limit
            // would wait forever.
            using (var start = new Barrier(count))
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count }, i =>
                {
                    start.SignalAndWait();
                    hosts[i] = TestHosts.Create(dataDir: dir, name: "host" + i);
                });
            using (var save = new Barrier(count))
                Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count }, i =>
                {
                    save.SignalAndWait();
                    for (int n = 0; n < 20; n++)
                    {
                        // Values differ between hosts: host 2 writes 200 to 219, host 3 writes 300
                        // to 319.
                        hosts[i].SecurePrefs.SetInt("Coins", i * 100 + n);
                        hosts[i].SecurePrefs.Save();
                        hosts[i].Prefs.SetInt("Coins", i * 100 + n);
                        hosts[i].Prefs.Save();
                    }
                });
            // Whichever host saved last, the next start reads its file with the folder's key.
            foreach (var (h, i) in hosts.Select((h, i) => (h, i)))
            {
                h.SecurePrefs.SetInt("Coins", 1000 + i);
                // No Save is called for this value, so Dispose has to write it. Hosts later in the
                // array are still open at this point.
                h.Dispose();
                using var next = TestHosts.Create(dataDir: dir);
                Assert.Null(next.SecurePrefs.SetAsidePath);
                Assert.Null(next.Prefs.SetAsidePath);
                Assert.Equal(1000 + i, next.SecurePrefs.GetInt("Coins"));
            }
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        }
    }

    [Fact]
    public void A_key_file_replaced_by_a_folder_leaves_the_protected_file_untouched()
    {
        var dir = TestHosts.TempDir();
        using (var host = TestHosts.Create(dataDir: dir))
            host.SecurePrefs.SetInt("Coins", 42);
        var file = Path.Combine(dir, "prefs.protected");
        var before = File.ReadAllBytes(file);
        File.Delete(Path.Combine(dir, "prefs.key"));
        Directory.CreateDirectory(Path.Combine(dir, "prefs.key"));

        using (var host = TestHosts.Create(dataDir: dir))
        {
            // A key that cannot be read is not treated as damaged data: the file stays in place
            // and the store works from memory.
            Assert.Null(host.SecurePrefs.SetAsidePath);
            host.SecurePrefs.SetInt("Coins", 7);
            Assert.Equal(7, host.SecurePrefs.GetInt("Coins"));
            host.Step();
        }
        Assert.Equal(before, File.ReadAllBytes(file));
        // The pattern also matches names that extend the file's own, so a set-aside or temporary
        // copy of that kind would fail here.
        Assert.Single(Directory.GetFiles(dir, "prefs.protected*"));
    }
}

public class PrefStoreUnwritableTests
{
    [Fact]
    public void A_store_that_cannot_be_written_keeps_its_values_retries_and_reports_the_failure_once()
    {
        var dir = TestHosts.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json")); // the file's place is taken by a folder
        using var host = TestHosts.Create(dataDir: dir);
        host.Prefs.SetInt("Coins", 5);
        host.RunFrames(200);
        Assert.Equal(5, host.Prefs.GetInt("Coins"));
        Assert.Equal(1, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("prefs.json")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // Once the place is free again the next flush writes the file and a later failure is reported anew.
        Directory.Delete(Path.Combine(dir, "prefs.json"));
        // Nothing is set after the folder is removed, so the file can appear only if the store
        // kept its failed change pending.
        host.RunFrames(60);
        Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
        File.Delete(Path.Combine(dir, "prefs.json"));
        Directory.CreateDirectory(Path.Combine(dir, "prefs.json"));
        host.Prefs.SetInt("Coins", 6);
        host.RunFrames(60);
        // The count covers the whole log: one error from the first blockage and one from the
        // second, because the successful write in between ends the silence.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("prefs.json")));
    }
}
