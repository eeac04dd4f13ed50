/*
 * Measures path finding on the survival map and the frame cost of a crowd of mobs that use it.
 * NavigationBench times the making of the map and then single searches between random walkable
 * points. MobsBench times frames before and after placing 50 mobs around the player. Both get
 * their world from SurvivalHost, and both use fixed random seeds so that runs can be compared.
 */
using System.Diagnostics;
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;

namespace Quarrytide.Bench;

/// <summary>Paths on the survival map: how long the map takes to make and a path of 50–150 m to find.</summary>
public static class NavigationBench
{
    public static void Run()
    {
        using var host = SurvivalHost();
        var nav = Navigation.Of(host);
        NavMap map;
        using (host.Enter())
        {
            // Drops the map the running game may already have, so that reading Map makes it anew
            // and LastBakeMilliseconds belongs to this build.
            nav.Invalidate();
            map = nav.Map ?? throw new InvalidOperationException("s_SandCastle has no walkable map");
        }
        Console.WriteLine($"nav.bake.ms[s_SandCastle {map.Width}x{map.Depth} cells] = {nav.LastBakeMilliseconds:0.0}");

        var random = new Random(5);
        var path = new NavPath();
        var times = new List<double>();
        int partial = 0, expanded = 0;
        using (host.Enter())
        {
            // The first fifty warm the code up and are not counted.
            for (int i = 0; i < 450; i++)
            {
                Vector3 a, b;
                // Draws a start within 200 m of the origin on each axis and an end 50 to 150 m
                // away in any direction, again and again until both are walkable. The radius of
                // 0.4 is the one given to FindPath, so both ends suit the walker that is searched
                // for.
                do
                {
                    a = new Vector3(random.NextSingle() * 400 - 200, 0, random.NextSingle() * 400 - 200);
                    float angle = random.NextSingle() * MathF.Tau, length = 50 + random.NextSingle() * 100;
                    b = a + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * length;
                } while (!map.IsWalkable(a, 0.4f) || !map.IsWalkable(b, 0.4f));
                // The clock starts after the points are chosen, so rejected draws cost nothing.
                // One NavPath serves all searches.
                long started = Stopwatch.GetTimestamp();
                var status = map.FindPath(a, b, 0.4f, path);
                double us = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
                if (i < 50) continue;
                times.Add(us);
                expanded += path.Expanded;
                // Any status other than Complete counts here, a failed search included.
                if (status != NavPathStatus.Complete) partial++;
            }
        }
        times.Sort();
        // With 400 sorted times these are the entries at index 200 and 360.
        double median = times[times.Count / 2], p90 = times[times.Count * 9 / 10];
        Console.WriteLine($"nav.path.median_us = {median:0.0} us  (p90 {p90:0.0} us, " +
                          $"{expanded / times.Count} cells expanded on average, {partial} of {times.Count} partial)");
    }

    /// <summary>A headless single-player game on the survival map, a few frames in.</summary>
    internal static GameHost SurvivalHost()
    {
        // The caller owns the returned host and must dispose it.
        var host = new GameHost(new HostOptions
        {
            Name = "bench", Output = TextWriter.Null, RethrowExceptions = false,
        });
        using (host.Enter())
        {
            GameSetup.Install(host);
            GameSetup.StartMap(host, ["s_SandCastle"]);
        }
        host.RunFrames(3);
        return host;
    }
}

/// <summary>What 50 mobs chasing a player cost the client that thinks for them, per frame, physics included.</summary>
public static class MobsBench
{
    public static void Run()
    {
        using var host = NavigationBench.SurvivalHost();
        host.RunFrames(300); // the character is placed, the code warmed up
        using (host.Enter())
        {
            var player = GameManager.Instance!.LocalPlayer!;
            // Enough health for the player to outlast 50 mobs during the whole measurement.
            player.GetComponent<Quarrytide.Game.Combat.PlayerHealthFirst>()!.currentHP = 1e9f;
            // Prepares navigation before the quiet timing, so making the map falls into neither of
            // the two figures.
            Navigation.Of(host).Warm();
        }
        double quiet = FrameMs(host);
        using (host.Enter())
        {
            var center = GameManager.Instance!.LocalPlayer!.Transform.Position;
            var random = new Random(3);
            string[] kinds = ["MobZombie", "MobZombieRunner", "MobSkeleton", "MobSkeletonBrute", "MobMiniBoss"];
            for (int i = 0; i < 50; i++)
            {
                // Places the mobs on a ring 40 to 65 m from the player, so they have a way to walk
                // while being timed.
                float a = random.NextSingle() * MathF.Tau, r = 40 + random.NextSingle() * 25;
                var at = center + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                // Replaces the point with one the navigation map gives within 10 m, since a random
                // spot on the ring may not be walkable.
                Navigation.Of(host).SamplePosition(at, 10, 0.5f, out at);
                host.Templates.Instantiate(kinds[i % kinds.Length], at + new Vector3(0, 0.05f, 0), Quaternion.Identity);
            }
        }
        host.RunFrames(120); // they rise and set off
        double busy = FrameMs(host);
        int chasing;
        // Taken after the 400 timed frames; a mob that stands still, perhaps because it has
        // arrived, is not counted.
        using (host.Enter())
            chasing = SceneObject.FindObjectsOfType<Quarrytide.Game.Mobs.MobAIController>()
                .Count(m => m.nav != null && m.nav.Velocity.Length() > 0.5f);
        // The first figure is the whole frame, mobs included. With 3 ms against 1 ms for the quiet
        // map, the 50 mobs cost 2 ms, or 0.04 ms each.
        Console.WriteLine($"mobs.50.frame_ms = {busy:0.000} ms  " +
                          $"(the map without mobs {quiet:0.000} ms; {chasing} of 50 walking at the end)");
    }

    /// <summary>Mean frame time over 100 frames, the lowest of four runs (other work on the machine only
    /// adds).</summary>
    private static double FrameMs(GameHost host)
    {
        double best = double.MaxValue;
        for (int run = 0; run < 4; run++)
        {
            var w = Stopwatch.StartNew();
            host.RunFrames(100);
            // Runs of 1.2, 1.0, 1.1 and 1.5 ms give 1.0; a mean would carry the disturbed run
            // along.
            best = Math.Min(best, w.Elapsed.TotalMilliseconds / 100);
        }
        return best;
    }
}
