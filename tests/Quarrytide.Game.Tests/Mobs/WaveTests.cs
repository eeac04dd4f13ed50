/*
 * Checks how the spawner picks mob kinds, counts waves, keeps to its cap and answers the console,
 * in a MobWorld of one host. Tests set the spawner's public timing fields first and start a run
 * afterwards, through StartWaves or the "wave start" command. They then run frames and compare
 * Released, WaveCurrent and the Monsters list. Short intervals keep the runs to a few simulated
 * seconds.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Mobs;

namespace Quarrytide.Game.Tests.Mobs;

public class WaveTests
{
    [Fact]
    public void The_kind_table_gives_55_14_16_9_and_5_of_99_draws()
    {
        // Feeds the numbers 1 to 99 through KindFor once each, so the counts are exact: 55 + 14 +
        // 16 + 9 + 5 = 99.
        var counts = Enumerable.Range(1,
            99).GroupBy(SpawnMobManager.KindFor).OrderBy(g => g.Key).Select(g => (g.Key, g.Count()));
        Assert.Equal([(1, 55), (2, 14), (3, 16), (4, 9), (5, 5)], counts);
    }

    [Fact]
    public void Across_many_spawns_the_kinds_follow_the_chance_table()
    {
        // A library of its own, filled from the default folder, takes the extra templates so that
        // the shared default one stays as it is.
        var content = new ContentLibrary();
        content.LoadDirectory(ContentLibrary.Default.RootFolder!);
        // The templates have only a name and a tag, enough to be spawned and counted. With two
        // dollar signs the single braces are plain JSON and {{k}} is filled in.
        for (int k = 1; k <= 5; k++) content.LoadTemplates($$"""[ { "name": "Kind{{k}}", "tag": "Mob" } ]""");
        using var w = new MobWorld(content: content);
        var spawner = w.Spawner;
        w.On(() =>
        {
            // Order matters: kind k stands at index k - 1, which lets the shares below be read by
            // template name.
            spawner.m_mobClass = Enumerable.Range(1, 5).Select(k => new MobClass { mobName = $"Kind{k}" }).ToArray();
            (spawner.StartTime, spawner.TimeWave, spawner.SpawnOneWave, spawner.MaxMonster) = (0, 0, 600, 1000);
            spawner.WaveCurrent = 1;
            spawner.StartWaves();
        });
        w.Host.RunUntil(() => spawner.Released >= 600, 3000);
        var share = w.On(() => spawner.Monsters.GroupBy(m => m!.TemplateName).ToDictionary(g => g.Key!,
            g => g.Count() / 600f));
        // The windows lie around the table's shares: kind 1 is expected at 55/99, about 0.56, and
        // kind 5 at 5/99, about 0.05. They are wide enough for the scatter of 600 random draws.
        Assert.InRange(share["Kind1"], 0.47f, 0.64f);
        Assert.InRange(share["Kind2"], 0.08f, 0.21f);
        Assert.InRange(share["Kind3"], 0.09f, 0.23f);
        Assert.InRange(share["Kind4"], 0.04f, 0.15f);
        Assert.InRange(share["Kind5"], 0.015f, 0.095f);
    }

    [Fact]
    public void With_the_cap_reached_nothing_is_released_until_a_mob_dies_and_is_gone()
    {
        using var w = new MobWorld();
        var spawner = w.Spawner;
        w.On(() =>
        {
            (spawner.StartTime, spawner.TimeWave, spawner.SpawnOneWave, spawner.MaxMonster) = (0, 0.1f, 100, 10);
            w.Host.Console.Execute("wave start");
        });
        Assert.True(w.Host.RunUntil(() => spawner.Released == 10, 600));
        // At one mob per 0.1 seconds, three seconds would bring about 30 more if the cap of 10 did
        // not hold.
        w.Seconds(3f);
        Assert.Equal(10, spawner.Released);
        Assert.Equal(10, w.On(MobConsole.AliveMobs));
        var victim = spawner.Monsters[0]!;
        w.On(() => victim.GetComponent<PlayerHealth>()!.TakeDamageMob(10000, 0));
        w.Seconds(2.5f); // the body still lies there and counts
        Assert.Equal(10, spawner.Released);
        // Once the body is removed the count falls to nine and a place is free, so exactly one
        // more mob follows.
        Assert.True(w.Host.RunUntil(() => spawner.Released == 11, 120));
        Assert.True(victim.IsDestroyed);
    }

    [Fact]
    public void Waves_count_up_to_the_last_and_a_run_started_there_releases_nothing()
    {
        using var w = new MobWorld();
        var spawner = w.Spawner;
        w.On(() =>
        {
            (spawner.StartTime, spawner.TimeWave, spawner.SpawnOneWave, spawner.TimeNextWave,
                spawner.WavesMax) = (0, 0.05f, 2, 0.2f, 4);
            spawner.WaveCurrent = 1;
            spawner.StartWaves();
        });
        Assert.True(w.Host.RunUntil(() => !spawner.Running, 600));
        // Waves 1, 2 and 3 release two mobs each, which makes 6. On reaching 4, the value of
        // WavesMax, the run ends without releasing anything.
        Assert.Equal((4, 6), (spawner.WaveCurrent, spawner.Released));

        // WaveCurrent is not reset, so this run begins at the last wave and has to end at once.
        w.On(spawner.StartWaves);
        w.Seconds(1f);
        Assert.False(spawner.Running);
        Assert.Equal(6, spawner.Released);
    }

    /// <summary>
    /// Each row takes away one of the two things, so either alone must be enough to stop the
    /// release.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_spawner_without_mob_kinds_or_spawn_points_says_so_once_and_releases_nothing(bool kinds, bool points)
    {
        using var w = new MobWorld();
        var spawner = w.Spawner;
        w.On(() =>
        {
            if (!kinds) spawner.m_mobClass = [];
            if (!points) spawner.SpawnPosition = [];
            spawner.StartTime = 0;
            w.Host.Console.Execute("wave start");
        });
        w.Seconds(1f);
        // The second start is what tests "once": the message must not be logged again.
        w.On(() => w.Host.Console.Execute("wave start"));
        w.Seconds(1f);
        Assert.Single(w.Host.Log.Texts, t => t.Contains("no mobs are released"));
        Assert.Equal(0, spawner.Released);
        // The missing setup is reported in the log and must not surface as an exception.
        Assert.Empty(w.Host.Exceptions);
    }

    [Fact]
    public void The_console_spawns_a_mob_runs_and_stops_the_waves_and_status_counts_them()
    {
        using var w = new MobWorld();
        // Empties the captured output before the command, so a check sees the answer to this one
        // line and not leftovers of earlier ones.
        string Run(string line)
        {
            w.Output.GetStringBuilder().Clear();
            w.On(() => w.Host.Console.Execute(line));
            return w.Output.ToString();
        }
        Assert.Contains("mob = MobSkeleton at", Run("mob spawn skeleton"));
        // A kind may be given by part of its name or by number; 5 is the mini boss.
        Assert.Contains("mob = MobMiniBoss at", Run("mob spawn 5"));
        Assert.Contains("error: mob: no mob named 'dragon'", Run("mob spawn dragon"));
        w.Seconds(0.5f);
        var status = Run("status");
        // Skeleton and mini boss make two; the refused dragon must not have added a mob.
        Assert.Contains("mobs.alive = 2", status);
        Assert.Contains("wave = 0/10", status);

        Assert.Contains("waves started at wave 1 of 10", Run("wave start"));
        Assert.True(w.Spawner.Running);
        Assert.Contains("error: wave: the waves already run", Run("wave start"));
        Assert.Contains("wave = 1/10", Run("status"));
        Assert.Contains("waves stopped at wave 1 of 10", Run("wave stop"));
        Assert.False(w.Spawner.Running);
    }
}
