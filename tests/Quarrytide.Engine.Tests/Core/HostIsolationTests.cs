/*
 * Checks that hosts living in one process do not see each other's state: singletons, secure
 * preferences, text measurers and layer names. Static calls such as ScoreManager.Instance answer
 * for the host that is current on the calling thread, so the tests wrap them in Enter. One test
 * runs two hosts in parallel threads, the other switches between two hosts on a single thread.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Engine.Tests.Core;

/// <summary>A manager with the usual static Instance, set when created.</summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager? Instance => Singleton<ScoreManager>.Instance;
    public int Score;
    protected internal override void Awake() => Singleton<ScoreManager>.Claim(this);
    protected internal override void Update() => Score++;
}

public class HostIsolationTests
{
    [Fact]
    public void Two_hosts_on_two_threads_each_see_their_own_instance_and_stores()
    {
        var barrier = new Barrier(2);
        // Each thread writes its own slot, and the slots are read after both joins, so no lock is
        // needed.
        var results = new (string Name, int Score, string Stored, bool SameInstance)[2];
        var dirs = new[] { TestHosts.TempDir(), TestHosts.TempDir() };
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var host = TestHosts.Create(dataDir: dirs[i], name: i == 0 ? "alice" : "bob");
            ScoreManager mine;
            using (host.Enter())
            {
                mine = new SceneObject("score").AddComponent<ScoreManager>();
                host.SecurePrefs.SetString("NamePlayer", host.Name);
            }
            barrier.SignalAndWait(); // both managers exist before either runs
            // Score grows by one per frame, so the unequal frame counts give 10 and 25 and a
            // shared manager would show.
            host.RunFrames(i == 0 ? 10 : 25);
            // Neither thread reads its results until both have run, so interference from the other
            // host would already have happened.
            barrier.SignalAndWait();
            using (host.Enter())
                results[i] = (host.Name, ScoreManager.Instance!.Score, host.SecurePrefs.GetString("NamePlayer"), ReferenceEquals(mine, ScoreManager.Instance));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(("alice", 10, "alice", true), results[0]);
        Assert.Equal(("bob", 25, "bob", true), results[1]);
        Assert.Null(ScoreManager.Instance); // no host runs on the test thread
    }

    [Fact]
    public void Two_hosts_keep_their_own_text_measure_layer_names_and_singletons()
    {
        using var wide = TestHosts.Create(name: "wide");
        using var plain = TestHosts.Create(name: "plain");
        UIText.SetMeasurer(wide, (text, size) => text.Length * size);
        wide.LayerNames.Name(20, "Wide");
        ScoreManager first;
        using (wide.Enter())
        {
            first = new SceneObject("first").AddComponent<ScoreManager>();
            // Claiming replaces the earlier holder, so second is the instance even before first is
            // released.
            var second = new SceneObject("second").AddComponent<ScoreManager>();
            Singleton<ScoreManager>.Release(first); // an older one leaving does not unset the newest
            Assert.Same(second, ScoreManager.Instance);
            // The custom measurer gives 4 characters * 10 = 40.
            Assert.Equal(40f, UIText.Measure("abcd", 10));
            Assert.Equal(20, LayerMask.NameToLayer("Wide"));
        }
        using (plain.Enter())
        {
            Assert.Null(ScoreManager.Instance);
            Assert.Equal(UIText.AverageGlyphWidth("abcd", 10), UIText.Measure("abcd", 10));
            Assert.Equal(-1, LayerMask.NameToLayer("Wide"));
        }
        // Passing null removes the custom measurer and brings back the average-width estimate.
        UIText.SetMeasurer(wide, null);
        using (wide.Enter()) Assert.Equal(UIText.AverageGlyphWidth("abcd", 10), UIText.Measure("abcd", 10));
    }
}
