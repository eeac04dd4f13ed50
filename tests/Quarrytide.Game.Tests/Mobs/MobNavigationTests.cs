/*
 * Lets mobs walk across the game's maps to check that they reach a player around obstacles,
 * without entering walls or sinking into the ground. The first test runs once per map scene:
 * StartBehindSomething asks the map's NavMap for a start, then the game is stepped frame by frame
 * with the mob's position checked after each step. The second watches where a mob crosses the line
 * of the castle wall. In both, the player losing health is the sign that the mob arrived, and it
 * ends the loop.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Core.Maps;

namespace Quarrytide.Game.Tests.Mobs;

public class MobNavigationTests
{
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var m in GameModes.MapSceneNames) data.Add(m);
        return data;
    }

    /// <summary>A mob 25–35 m from a player, where buildings or props stand between them when the map has any
    /// there.</summary>
    private static Vector3 StartBehindSomething(NavMap map, Vector3 player)
    {
        Vector3? open = null;
        // Tries rings of 25, 30 and 35 m with 16 points each, 22.5 degrees apart; k = 4, for
        // example, lies straight along +Z from the player.
        for (float r = 25; r <= 35; r += 5)
            for (int k = 0; k < 16; k++)
            {
                float a = k * MathF.Tau / 16;
                var p = player + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
                if (!map.SamplePosition(p, 0.1f, 0.5f, out var on)) continue;
                var path = new NavPath();
                if (map.FindPath(on, player, 0.5f, path) != NavPathStatus.Complete) continue;
                // A reachable point for which Raycast gives false is taken at once. The first one
                // for which it gives true is only kept as a fallback, used when the rings run out.
                if (!map.Raycast(on, player, 0.5f, out _)) return on;
                open ??= on;
            }
        return open ?? throw new InvalidOperationException("no walkable start near the player");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_mob_walks_round_what_stands_in_its_way_to_a_player_never_through_walls_or_the_ground(string scene)
    {
        using var w = new MobWorld(scene);
        var target = w.On(() => GameManager.Instance!.SpawnPosition[0].Position);
        var map = w.On(() => Navigation.Current.Map!);
        // The call also replaces target with the walkable point it found, and the player, the
        // start and the distances below all use that point.
        Assert.True(map.SamplePosition(target, 6f, 0.5f, out target), $"the spawn point of {scene} is not walkable");
        var player = w.Player(target);
        var start = StartBehindSomething(map, target);
        var mob = w.Mob(start + new Vector3(0, 0.05f, 0));
        var hurt = MobWorld.Health(player);
        var overlaps = new List<Collider>();
        float walked = 0;
        var last = start;
        // At most 2700 frames, which is 45 s of game time; the first blow ends it early.
        for (int frame = 0; frame < 60 * 45 && hurt.currentHP >= 200; frame++)
        {
            w.Host.Step();
            w.On(() =>
            {
                var p = mob.Transform.Position;
                walked += Vector2.Distance(new(p.X, p.Z), new(last.X, last.Z));
                last = p;
                Assert.True(p.Y > MapTerrain.GroundHeight(p.X, p.Z) - 0.3f, $"{scene}: the mob sank to {p}");
                overlaps.Clear();
                w.Host.Physics.OverlapSphere(p + new Vector3(0, 1f, 0), 0.1f, overlaps, Physics.AllLayers,
                    QueryTriggerInteraction.Ignore);
                // Colliders attached to a rigidbody are passed over, which leaves the fixed
                // scenery.
                var wall = overlaps.FirstOrDefault(c => c.AttachedRigidbody == null);
                Assert.True(wall == null, $"{scene}: the mob at {p} is inside {wall?.SceneObject.Name}");
            });
        }
        var stopped = w.On(() => mob.Transform.Position);
        Assert.True(hurt.currentHP < 200,
            $"{scene}: the mob from {start} stopped at {stopped}; the player is at {target}");
        // A route cannot be shorter than the straight line less the mob's reach; the half metre is
        // slack.
        Assert.True(walked >= Vector3.Distance(start, target) - mob.radius_Attack - 0.5f);
        Assert.Empty(w.Host.Exceptions);
    }

    [Fact]
    public void A_mob_outside_the_castle_comes_in_through_a_gap_between_the_walls()
    {
        using var w = new MobWorld();
        var player = w.Player(new Vector3(-9, 0, 26));
        var mob = w.Mob(new Vector3(0, 0.05f, 45));
        // Stays NaN if the mob never crosses z = 30, and NaN fails the range check at the end.
        float crossedAt = float.NaN;
        var last = new Vector3(0, 0, 45);
        var hurt = MobWorld.Health(player);
        for (int frame = 0; frame < 60 * 30 && hurt.currentHP >= 200; frame++)
        {
            w.Host.Step();
            var p = w.On(() => mob.Transform.Position);
            if (last.Z >= 30 && p.Z < 30) crossedAt = p.X;
            last = p;
        }
        Assert.True(hurt.currentHP < 200);
        Assert.InRange(crossedAt, -2.6f, 2.6f); // the north gap between the walls runs from x = -3 to 3
    }
}
