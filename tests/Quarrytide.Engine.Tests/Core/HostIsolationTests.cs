using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Core;

/// <summary>A manager with the usual static Instance, set when created.</summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager? Instance { get => Singleton<ScoreManager>.Instance; set => Singleton<ScoreManager>.Instance = value; }
    public int Score;
    protected internal override void Awake() => Instance = this;
    protected internal override void Update() => Score++;
}

public class HostIsolationTests
{
    [Fact]
    public void Two_hosts_on_two_threads_each_see_their_own_instance_and_stores()
    {
        var barrier = new Barrier(2);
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
            host.RunFrames(i == 0 ? 10 : 25);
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
}
