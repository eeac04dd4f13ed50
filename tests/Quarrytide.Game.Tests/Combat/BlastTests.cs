/*
 * Checks how an explosion shares out damage and push by distance, tag and blast table, and how the
 * rocket launcher brings one about. The direct tests fill in a BlastSpec, call Blast.Explode and
 * compare the health that is left with the hits it returns; the launcher tests fire a rocket and
 * run frames until it bursts or expires. Everything runs inside a WeaponWorld, whose On method
 * wraps access to scene objects. Damage can be read straight after the call, while a push shows as
 * movement or velocity after a few frames.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Tests.Combat;

public class BlastTests
{
    private static PlayerHealthFirst HealthOf(WeaponWorld w) => w.Main.GetComponent<PlayerHealthFirst>()!;

    /// <summary>
    /// The offset runs from the player to the blast centre, so an offset towards negative X throws
    /// the player towards positive X. Radius 10 and MaxDamage 300 are the same for each call, which
    /// leaves distance and table as the variables.
    /// </summary>
    private static List<BlastHit> Explode(WeaponWorld w, BlastTable table, Vector3 offset, string text = "[ROCKET]") => w.On(() =>
        Blast.Explode(new BlastSpec
        {
            Center = w.World.Position + offset, Radius = 10, Table = table, MaxDamage = 300, WeaponText = text,
        }));

    /// <summary>
    /// The rocket rows fit 300 × (10 - d) / 10, giving 150 at 5 m and 0 at 10 m. The bomb rows fit
    /// 200 × (10 - d) / 10, giving 100 at 5 m and 150 at 2.5 m, so the bomb's result does not scale
    /// from the MaxDamage of 300 passed in.
    /// </summary>
    [Theory]
    [InlineData("rocket", 5f, 150f)]
    [InlineData("bomb", 5f, 100f)]
    [InlineData("rocket", 10f, 0f)]
    [InlineData("bomb", 2.5f, 150f)]
    public void A_player_takes_damage_falling_from_the_centre_to_nothing_at_the_radius(string kind, float distance, float damage)
    {
        using var w = new WeaponWorld();
        var hits = Explode(w, kind == "rocket" ? BlastTable.Rocket : BlastTable.Bomb, new Vector3(distance, 0, 0));
        Assert.Equal(200 - damage, HealthOf(w).currentHP);
        var me = Assert.Single(hits, h => h.Tag == "Player");
        // The push must be there even in the row at 10 m, where the damage is 0.
        Assert.NotEqual(Vector3.Zero, me.Push);
    }

    [Fact]
    public void A_player_at_the_radius_is_still_thrown_and_a_dead_one_is_not()
    {
        using var w = new WeaponWorld();
        var start = w.World.Position;
        Explode(w, BlastTable.Rocket, new Vector3(-10, 0, 0));
        w.Frames(20);
        Assert.Equal(200, HealthOf(w).currentHP);
        Assert.True(w.World.Position.X > start.X + 0.01f, $"moved to {w.World.Position}");

        var close = w.World.Position;
        // At 2 m the rocket deals 300 × 8 / 10 = 240, more than the 200 health. The player dies
        // from this blast but was alive when it struck, so the throw still happens.
        Explode(w, BlastTable.Rocket, new Vector3(-2, 0, 0));
        w.Frames(20);
        Assert.True(w.World.Position.X > close.X + 1f, "a near blast throws far");
        Assert.True(HealthOf(w).isDead);

        // A body whose collider is still on (a copy the owner's stream has not reached yet) is not thrown either.
        w.Frames(240);
        w.On(() => w.Main.m_Capsule!.Enabled = true);
        var dead = w.World.Position;
        var hits = Explode(w, BlastTable.Rocket, new Vector3(-2, 0, 0));
        w.Frames(20);
        // A dead player is still listed among the hits; what changes is that its push is zero.
        Assert.Equal(Vector3.Zero, Assert.Single(hits, h => h.Tag == "Player").Push);
        Assert.True(Vector3.Distance(dead, w.World.Position) < 0.01f, $"the dead body moved from {dead} to {w.World.Position}");
    }

    [Theory]
    [InlineData("Car", 750, 625)]
    [InlineData("Bike", 400, 325)]
    [InlineData("Tank", 500, 625)]
    [InlineData("Helicopter", 500, 500)]
    [InlineData("Ship", 0, 0)]
    public void Vehicles_take_the_damage_of_their_row_and_props_are_only_pushed(string tag, int fromRocket, int fromBomb)
    {
        using var w = new WeaponWorld();
        // A health of 5000 is far above the listed losses, so each blast can be read as a plain
        // difference. The Car row, for example, ends at 5000 - 750 - 625 = 3625.
        SceneObject Body(string t, Vector3 at, float mass) => w.On(() =>
        {
            var o = new SceneObject(w.Host, t) { Tag = t };
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<Rigidbody>().Mass = mass;
            var h = o.AddComponent<Health>();
            h.MaxHP = h.currentHP = 5000;
            return o;
        });
        var vehicle = Body(tag, new Vector3(30, 0.5f, 0), 1000);
        var prop = Body("Item", new Vector3(30, 0.5f, 8), 20);
        // The centre at Z 5 is 5 m from the vehicle at Z 0 and 3 m from the prop at Z 8, both
        // inside the radius. MaxDamage is not set here, so the vehicle losses must come from the
        // table.
        w.On(() => Blast.Explode(new BlastSpec { Center = new Vector3(30, 0.5f, 5), Radius = 10, Table = BlastTable.Rocket }));
        Assert.Equal(5000 - fromRocket, w.On(() => vehicle.GetComponent<Health>()!.currentHP));
        w.On(() => Blast.Explode(new BlastSpec { Center = new Vector3(30, 0.5f, 5), Radius = 10, Table = BlastTable.Bomb }));
        Assert.Equal(5000 - fromRocket - fromBomb, w.On(() => vehicle.GetComponent<Health>()!.currentHP));
        Assert.Equal(5000, w.On(() => prop.GetComponent<Health>()!.currentHP));
        // The prop lies on the positive Z side of the centre, so the push shows as positive Z
        // velocity once a few frames have run.
        w.Frames(3);
        Assert.True(w.On(() => prop.GetComponent<Rigidbody>()!.Velocity.Z) > 1f);
    }

    [Theory]
    [InlineData("Car", true, true)]
    [InlineData("Helicopter", true, true)]
    [InlineData("Item", false, true)]
    [InlineData("Tank", false, false)]
    [InlineData("Bike", false, false)]
    [InlineData("AirCraft", false, false)]
    public void A_wreck_hurts_players_cars_and_helicopters_by_whole_numbers_throws_props_and_leaves_the_rest(
        string tag, bool damaged, bool pushed)
    {
        using var w = new WeaponWorld();
        SceneObject Body(string t, Vector3 at) => w.On(() =>
        {
            var o = new SceneObject(w.Host, t) { Tag = t };
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            o.AddComponent<Rigidbody>().Mass = 50;
            var h = o.AddComponent<Health>();
            h.MaxHP = h.currentHP = 5000;
            return o;
        });
        var center = w.World.Position + new Vector3(-6, 0.5f, 0);
        var wreck = Body("Car", center);
        // The target is 3.5 m from the centre, along Z, while the player is about 6 m away along
        // X.
        var target = Body(tag, center + new Vector3(0, 0, -3.5f));
        float playerBefore = HealthOf(w).currentHP;
        // Measured before the explosion, because the blast itself moves the player and would spoil
        // the expected damage.
        float playerDistance = w.On(() => Vector3.Distance(center, w.World.Position));
        var hits = w.On(() => Blast.Explode(new BlastSpec
        {
            Center = center, Radius = 10, Table = BlastTable.Wreck(100000), MaxDamage = 100, Source = wreck,
            WeaponText = "[EXPLOSION]", VehicleWeaponText = "[EXPLOSION]",
        }));
        w.Frames(3);
        // At 3.5 m the loss is 100 × (10 - 3.5) / 10 = 65, already a whole number.
        Assert.Equal(damaged ? 5000 - 65 : 5000, w.On(() => target.GetComponent<Health>()!.currentHP));
        Assert.Equal(pushed, w.On(() => target.GetComponent<Rigidbody>()!.Velocity.Length()) > 0.5f);
        // The exploding vehicle is thrown by its own blast but not hurt by it.
        Assert.Equal(5000, w.On(() => wreck.GetComponent<Health>()!.currentHP));
        Assert.NotEqual(Vector3.Zero, Assert.Single(hits, h => h.Body.SceneObject == wreck).Push);
        Assert.InRange(playerDistance, 5.5f, 6.5f);
        // The centre is 6 m to the side and 0.5 m up, a distance of about 6.02. That gives 100 ×
        // 3.98 / 10 = 39.8, which is cut to 39, not rounded to 40.
        Assert.Equal(playerBefore - MathF.Truncate(100 * (10 - playerDistance) / 10), HealthOf(w).currentHP);
    }

    [Fact]
    public void A_rocket_flies_from_the_launcher_and_bursts_on_what_it_meets()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 4");
        w.Frames(2);
        var launcher = w.Slot<WeaponRPG>(4);
        w.On(() => launcher.Fire(true));
        Assert.Equal(1, launcher.Launched);
        // The launcher holds a single round, so one shot empties it and Fire itself starts the
        // reload. The last check, 200 frames later, sees the round back.
        Assert.Equal(0, launcher.Rounds);
        Assert.True(w.On(() => w.Main.anim!.GetBool("Reload_b")));
        Assert.Contains("S WeaponRPG", w.Host.Log.Texts);
        var rocket = launcher.LastRocket!;
        w.Frames(30);
        Assert.NotNull(rocket.ExplodedAt);
        // The wall's face is at Z 10, so the burst has to lie just in front of it; a rocket that
        // tunnelled through would explode beyond 10.05 or not at all.
        Assert.True(rocket.ExplodedAt!.Value.Z is > 9.4f and < 10.05f, $"exploded at {rocket.ExplodedAt}");
        Assert.True(rocket.SceneObject.IsDestroyed);
        Assert.Equal(200, HealthOf(w).currentHP);
        Assert.NotEmpty(w.On(() => w.Host.Objects.Active().Where(o => o.Name == "Explosion").ToList()));
        w.Frames(200);
        Assert.Equal(1, launcher.Rounds);
    }

    [Fact]
    public void An_unexploded_rocket_is_gone_after_its_lifetime()
    {
        using var w = new WeaponWorld();
        // With the wall off and the view tilted 30 degrees up, the rocket meets nothing, so its
        // lifetime is what ends it.
        w.On(() => w.Wall.SetActive(false));
        w.Run("look 0 -30");
        w.Frames(5);
        w.Run("weapon 4");
        w.Frames(2);
        var launcher = w.Slot<WeaponRPG>(4);
        w.On(() => launcher.Fire(true));
        var rocket = launcher.LastRocket!;
        w.Frames(150);
        // ExplodedAt stays null when the rocket expires, which tells a timed-out rocket from one
        // that burst; both end up destroyed.
        Assert.True(rocket.ExplodedAt == null, $"exploded at {rocket.ExplodedAt}");
        Assert.True(rocket.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_broken_or_zero_direction_launches_nothing()
    {
        using var w = new WeaponWorld();
        var launcher = w.Slot<WeaponRPG>(4);
        w.On(() =>
        {
            launcher.FireBazooka(Vector3.Zero, Vector3.Zero, null);
            launcher.FireBazooka(new Vector3(float.NaN, 0, 1), Vector3.Zero, null);
            // This direction is usable, so it accounts for the single launch. Its second argument
            // lies 1e9 away, yet the rocket must appear within 3 m of the player.
            launcher.FireBazooka(new Vector3(0, 0, 5), new Vector3(1e9f, 0, 0), null);
        });
        Assert.Equal(1, launcher.Launched);
        Assert.True(Vector3.Distance(launcher.LastRocket!.Transform.Position, w.World.Position) < 3);
    }
}
