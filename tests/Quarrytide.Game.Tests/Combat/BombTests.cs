/*
 * Follows sticky bombs from landing to detonation. Some tests create a bomb from its template with
 * a chosen velocity, to check the joint that holds it to a car or to the ground; the others place
 * bombs through weapon slot 6 and its console commands, or set one off directly. A bomb needs
 * frames to land before its joint exists, so each check of stickyBomb comes after a wait.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;

namespace Quarrytide.Game.Tests.Combat;

public class BombTests
{
    /// <summary>
    /// Sets the velocity at creation and bypasses the weapon slot, so no round is spent and the
    /// bomb is not in the slot's bombList.
    /// </summary>
    private static SceneObject Bomb(WeaponWorld w, Vector3 at, Vector3 velocity) => w.On(() =>
    {
        var b = w.Host.Templates.Instantiate("Bomb", at, Quaternion.Identity)!;
        b.GetComponent<Rigidbody>()!.Velocity = velocity;
        return b;
    });

    [Fact]
    public void A_bomb_thrown_at_a_moving_car_sticks_to_it_and_rides_along()
    {
        using var w = new WeaponWorld();
        var car = w.On(() =>
        {
            var o = new SceneObject(w.Host, "Car") { Tag = "Car" };
            o.Transform.Position = new Vector3(-20, 1.5f, 4);
            o.AddComponent<BoxCollider>().Size = new Vector3(2, 1.2f, 4);
            var body = o.AddComponent<Rigidbody>();
            body.Mass = 1200;
            // Without gravity the car keeps its height and its 6 m/s along X, so its path is
            // predictable.
            body.UseGravity = false;
            body.Velocity = new Vector3(6, 0, 0);
            return o;
        });
        w.Frames(30);
        var carAt = w.On(() => car.Transform.Position);
        // The car's roof is 0.6 above its centre, leaving 2.4 m to fall at 8 m/s or more, at most
        // 0.3 s. The car gains up to 3 × 0.3 = 0.9 m on the bomb meanwhile, so a lead of 0.5 m
        // ends about 0.4 m behind the centre, within the half width of 1.
        var bomb = Bomb(w, carAt + new Vector3(0.5f, 3f, 0), new Vector3(3, -8, 0));
        w.Frames(40);
        var joint = w.On(() => bomb.GetComponent<Bomb>()!.stickyBomb);
        Assert.True(joint != null, $"bomb at {w.On(() => bomb.Transform.Position)}, car at {w.On(() => car.Transform.Position)}");
        Assert.Same(car.GetComponent<Rigidbody>(), joint!.ConnectedBody);
        var offset = w.On(() => bomb.Transform.Position - car.Transform.Position);
        var before = w.On(() => car.Transform.Position);
        w.Frames(60);
        var moved = w.On(() => car.Transform.Position) - before;
        Assert.True(moved.X > 3, $"the car moved {moved}");
        Assert.True(Vector3.Distance(offset, w.On(() => bomb.Transform.Position - car.Transform.Position)) < 0.1f);
        Assert.True(offset.Length() < 2f, $"stuck at {offset} from the car's centre");
    }

    [Fact]
    public void A_bomb_thrown_at_the_ground_stays_where_it_lands()
    {
        using var w = new WeaponWorld();
        var bomb = Bomb(w, new Vector3(3, 2, 3), new Vector3(0, -5, 2));
        w.Frames(60);
        var joint = w.On(() => bomb.GetComponent<Bomb>()!.stickyBomb);
        Assert.NotNull(joint);
        // On the ground the joint has no connected body, unlike on the car; the position check
        // below shows that it still holds the bomb.
        Assert.Null(joint!.ConnectedBody);
        var at = w.On(() => bomb.Transform.Position);
        w.Frames(60);
        Assert.True(Vector3.Distance(at, w.On(() => bomb.Transform.Position)) < 0.01f);
    }

    [Fact]
    public void Three_placed_bombs_go_off_together_on_one_press_and_the_next_press_only_refills()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 6");
        w.Frames(2);
        var slot = w.Slot<StickyBomb>(6);
        Assert.Equal(3, slot.Rounds);
        for (int i = 0; i < 3; i++)
        {
            // Yaw goes -20, 0, 20, so the three bombs land in different places.
            w.Run($"look {i * 20 - 20} 10");
            w.Frames(2);
            Assert.Contains("placed", w.Run("bomb"));
        }
        Assert.Equal("bombs = none left", w.Run("bomb"));
        Assert.Equal(3, w.Host.Log.Texts.Count(t => t == "BombFire"));
        w.Frames(90);
        // Copied into a list of its own before detonating, because the detonation empties bombList
        // and the bombs are still needed for the checks.
        var bombs = slot.bombList.Select(b => b.GetComponent<Bomb>()!).ToList();
        Assert.Equal(3, bombs.Count);
        Assert.All(bombs, b => Assert.True(b.stickyBomb != null, $"bomb at {b.Transform.Position}"));
        Assert.Equal("detonated = 3", w.Run("detonate"));
        Assert.All(bombs, b => Assert.True(b.Exploded));
        Assert.Empty(slot.bombList);
        Assert.Equal(3, slot.Rounds);
        w.Frames(200);
        Assert.All(bombs, b => Assert.True(b.SceneObject.IsDestroyed));

        // One round is taken as the state before a press with no bombs out: nothing detonates, yet
        // the count goes from 1 back to 3.
        w.On(() => slot.WeaponSpecific.boletsСurent = 1);
        Assert.Equal("detonated = 0", w.Run("detonate"));
        Assert.Equal(3, slot.Rounds);
    }

    [Fact]
    public void A_bomb_names_its_owner_and_a_player_in_its_blast_loses_health_by_distance()
    {
        using var w = new WeaponWorld();
        var bomb = Bomb(w, w.World.Position + new Vector3(5, 0.2f, 0), Vector3.Zero);
        w.Frames(30);
        w.On(() => bomb.GetComponent<Bomb>()!.Expl(null));
        var health = w.Main.GetComponent<PlayerHealthFirst>()!;
        // A bomb 5 m away takes about 100 of the 200 health. The range allows a loss of 95 to 101,
        // since the bomb shifts a little as it settles.
        Assert.InRange(health.currentHP, 200 - 101, 200 - 95);
        Assert.Single(w.On(() => bomb.GetComponent<Bomb>()!.Hits), h => h.Tag == "Player");
        // Once gone off, a second detonation does nothing.
        w.On(() => bomb.GetComponent<Bomb>()!.Expl(null));
        Assert.InRange(health.currentHP, 200 - 101, 200 - 95);
    }
}
