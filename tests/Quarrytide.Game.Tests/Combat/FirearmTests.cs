/*
 * Tests the firearms from trigger to effect: burst counting, spread and recoil, magazines and
 * reloads, pooled bullet holes, damage by tag, and the sniper scope. A test takes a weapon from a
 * WeaponWorld by slot, then either calls Fire directly for a single shot or holds the Fire button
 * over many frames when timing matters. Shots are observed through the rifle's Shot event, the
 * shooter's ring of impacts and the target's health. Many tests overwrite rounds, dispersion or
 * the Reload_b flag first, so that the result can have one cause.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Tests.Combat;

public class FirearmTests
{
    /// <summary>
    /// Holds the trigger for the given frames and returns the burst number reported with each shot.
    /// The handler is kept in a variable so that the same delegate is removed afterwards, and the
    /// two frames after the release let the weapon notice it before the caller looks at its state.
    /// </summary>
    private static List<int> Burst(WeaponWorld w, WeaponRifle rifle, int frames)
    {
        var shots = new List<int>();
        Action<int, Vector3> count = (n, _) => shots.Add(n);
        w.On(() => rifle.Shot += count);
        w.On(() => w.Host.Input.PressButton("Fire"));
        w.Frames(frames);
        w.On(() => w.Host.Input.ReleaseButton("Fire"));
        w.Frames(2);
        w.On(() => rifle.Shot -= count);
        return shots;
    }

    [Fact]
    public void In_a_held_burst_the_nth_shot_counts_n_plus_one_and_a_reload_starts_the_count_again()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 1");
        var rifle = w.Slot<WeaponRifle>(1);
        var shots = Burst(w, rifle, 40);
        Assert.True(shots.Count >= 4, $"only {shots.Count} shots");
        // The numbers start at 2, so five shots give 2, 3, 4, 5, 6. Once the trigger is released
        // the counter is back at 1.
        Assert.Equal(Enumerable.Range(2, shots.Count), shots);
        Assert.Equal(1, rifle.shots);
        Assert.Equal(30 - shots.Count, rifle.Rounds);

        // Held through an empty magazine: the reload ends the burst, the next shot counts 2 again.
        var held = Burst(w, rifle, 300);
        // Searching from index 1 skips the 2 that opens the burst; the next 2 marks the first shot
        // after the reload. If the first burst fired 5 rounds, 25 remain, held runs from 2 to 26,
        // and this index is 25. A result of -1 would mean that no reload was seen.
        int empty = held.IndexOf(2, 1);
        Assert.True(empty > 0, string.Join(",", held));
        Assert.Equal(Enumerable.Range(2, empty), held.Take(empty));
        Assert.Equal(30 - shots.Count, empty);
        Assert.Equal(3, held[empty + 1]);
        w.Run("reload");
        w.Frames(150);
        Assert.Equal(30, rifle.Rounds);
        Assert.Equal(2, Burst(w, rifle, 20)[0]);
    }

    [Fact]
    public void The_spread_grows_with_the_square_of_the_burst_and_the_recoil_climbs_with_it()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 1");
        var rifle = w.Slot<WeaponRifle>(1);
        // Spread is random, so the largest angle of 400 samples stands for the edge of the cone.
        // The burst number is set directly, with no shots fired.
        float Spread(int shots) => w.On(() =>
        {
            rifle.shots = shots;
            var forward = w.Main.m_MainCamera!.Forward;
            return Enumerable.Range(0, 400).Max(_ => MathUtil.Angle(forward, rifle.GetDispersion(forward)));
        });
        float Climb(int shots) => w.On(() =>
        {
            var cam = w.Main.m_MainCamera!;
            // The dot product with the camera's up vector keeps the upward part of the recoil and
            // drops any sideways part.
            return Vector3.Dot(rifle.GetRecoil(cam.Forward, shots), cam.Up);
        });
        // ((n²/50)+1) × dispersion², in hundredths: 0.8² = 0.64 at rest, 0.64 × 3 at 10 shots.
        Assert.InRange(Spread(1), 0.9f * MathF.Atan(0.0064f * 1.02f) * MathUtil.Rad2Deg, MathF.Atan(0.0064f * 1.02f) * MathUtil.Rad2Deg + 0.01f);
        // The expected ratio is 3 / 1.02, about 2.94; the range leaves room for sampling on both
        // sides.
        Assert.InRange(Spread(10) / Spread(1), 2.6f, 3.2f);
        Assert.True(Climb(8) > Climb(2) && Climb(2) > 0);
    }

    [Fact]
    public void Firing_an_empty_magazine_only_asks_for_a_reload()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 1");
        var rifle = w.Slot<WeaponRifle>(1);
        int shots = 0;
        w.On(() =>
        {
            rifle.Shot += (_, _) => shots++;
            rifle.WeaponSpecific.boletsСurent = 0;
            // Cleared first, so a flag found set afterwards must have been raised by Fire.
            w.Main.anim!.SetBool("Reload_b", false);
            rifle.Fire(true);
        });
        Assert.Equal(0, shots);
        Assert.Equal(0, rifle.Rounds);
        Assert.True(w.On(() => w.Main.anim!.GetBool("Reload_b")));
        Assert.Empty(w.On(() => w.Host.Objects.Active().Where(o => o.Name == "Tracer").ToList()));

        // The launcher is a separate class with its own Fire, so it is checked again, by its
        // Launched count instead of the Shot event.
        w.Run("weapon 4");
        var launcher = w.Slot<WeaponRPG>(4);
        w.On(() =>
        {
            launcher.WeaponSpecific.boletsСurent = 0;
            w.Main.anim!.SetBool("Reload_b", false);
            launcher.Fire(true);
        });
        Assert.Equal(0, launcher.Launched);
        Assert.True(w.On(() => w.Main.anim!.GetBool("Reload_b")));
    }

    [Fact]
    public void The_reload_clip_refills_the_magazine_at_its_end_and_reload_with_a_full_magazine_does_nothing()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 2");
        var pistol = w.Slot<WeaponRifle>(2);
        w.Run("reload");
        w.Frames(3);
        Assert.False(w.On(() => w.Main.anim!.GetBool("Reload_b")));
        // Three rounds make a reload worthwhile. After 30 frames the flag is up but the count is
        // still 3; by 90 frames the magazine is at 12 and the flag is down, so the refill comes
        // late in the clip and not at the key press.
        w.On(() => pistol.WeaponSpecific.boletsСurent = 3);
        w.Run("reload");
        w.Frames(30);
        Assert.Equal(3, pistol.Rounds);
        Assert.True(w.On(() => w.Main.anim!.GetBool("Reload_b")));
        w.Frames(60);
        Assert.Equal(12, pistol.Rounds);
        Assert.False(w.On(() => w.Main.anim!.GetBool("Reload_b")));
    }

    [Fact]
    public void The_51st_bullet_hole_reuses_the_first_and_later_holes_sit_further_out_from_the_wall()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 1");
        var rifle = w.Slot<WeaponRifle>(1);
        // The holes are created in advance and switched off; firing moves and reuses them.
        var holes = w.Shooter.m_impacts;
        Assert.Equal(50, holes.Length);
        Assert.All(holes, h => Assert.False(h.ActiveSelf));
        int shots = 0;
        w.On(() =>
        {
            // A magazine of 100 keeps a reload from interrupting the 51 shots.
            rifle.WeaponSpecific.boletsMax = 100;
            rifle.RefreshBolets();
            // A steady hand keeps a long burst on the wall.
            rifle.dispersion = 0.3f;
            rifle.SetDispersionCoeff(0.3f);
            rifle.recoil = 0;
            rifle.Shot += (_, _) => shots++;
            w.Host.Input.PressButton("Fire");
        });
        // Where the newest hole lies after each shot.
        var placed = new List<Vector3>();
        // Steps one frame at a time so that each hole is read right after its shot, before it can
        // be reused. The limit of 600 frames ends the loop if the rifle stops firing, and the
        // count check then fails.
        for (int i = 0; i < 600 && placed.Count < 51; i++)
        {
            int before = shots;
            w.Frames(1);
            // m_currentImpact is the next slot to use, so the newest hole is one behind it in the
            // ring: 1 gives 50 % 50 = 0, and 0 gives 49.
            if (shots > before) placed.Add(holes[(w.Shooter.m_currentImpact + 49) % 50].Transform.Position);
        }
        w.On(() => w.Host.Input.ReleaseButton("Fire"));
        Assert.Equal(51, placed.Count);
        // After 51 shots the index has wrapped once: 51 % 50 = 1.
        Assert.True(1 == w.Shooter.m_currentImpact, $"next hole {w.Shooter.m_currentImpact}, first {placed[0]}, last {placed[50]}");
        Assert.Equal(placed[50], holes[0].Transform.Position);
        Assert.NotEqual(placed[0], placed[50]);
        Assert.Equal(50, w.On(() => w.Host.Objects.Active().Count(o => o.GetComponent<Decal>()?.Kind == DecalKind.BulletHole)));
        // Hole k lies k/100 cm out from the wall's face (z = 10), so overlapping holes never fight.
        Assert.Equal(10 - 0.01f * (30 / 100f), holes[30].Transform.Position.Z, 4);
        Assert.Equal(10 - 0.01f * (49 / 100f), holes[49].Transform.Position.Z, 4);
    }

    [Theory]
    [InlineData("Untagged", true, false)]
    [InlineData("Item", false, false)]
    [InlineData("Car", false, true)]
    [InlineData("Tank", false, true)]
    [InlineData("Player", false, true)]
    [InlineData("Ship", true, false)]
    public void A_shot_leaves_a_hole_and_damages_by_the_tag_it_hits(string tag, bool hole, bool damaged)
    {
        using var w = new WeaponWorld();
        w.Run("weapon 3");
        // The target carries health in each row, so a tag that takes no damage is spared because
        // of its tag and not for lack of a health component. A damaged one drops to 1000 - 120 =
        // 880.
        var target = w.Target(tag, withHealth: true);
        var sniper = w.Slot<WeaponRifle>(3);
        w.On(() => sniper.Fire(true));
        w.Frames(2);
        Assert.Equal(hole ? 1 : 0, w.Shooter.m_currentImpact);
        Assert.Equal(damaged ? 1000 - 120 : 1000, w.On(() => target.GetComponent<Health>()!.currentHP));
    }

    [Fact]
    public void A_shot_at_a_living_mob_sends_it_the_damage_and_the_shooters_view_a_dead_mob_gets_nothing()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 3");
        var mob = w.Target("Mob");
        var health = w.On(() =>
        {
            mob.AddComponent<Quarrytide.Net.NetworkView>();
            return mob.AddComponent<CountingMobHealth>();
        });
        var sniper = w.Slot<WeaponRifle>(3);
        w.On(() => sniper.Fire(true));
        // No frame is run after Fire, so the mob has to receive the call during the shot itself.
        // Each entry pairs the damage with the view id of the shooter.
        Assert.Equal([(120f, w.On(() => w.Main.GetComponent<Quarrytide.Net.NetworkView>()!.ViewId))], health.Received);
        health.HP = 0;
        w.On(() => sniper.Fire(true));
        Assert.Single(health.Received);
        // Neither shot moved the ring on, so a mob shows no bullet hole whether it is alive or
        // dead.
        Assert.Equal(0, w.Shooter.m_currentImpact);
    }

    [Fact]
    public void A_sniper_shot_hurts_a_real_zombie_and_a_dead_one_is_left_alone()
    {
        using var w = new WeaponWorld();
        w.Run("weapon 3");
        var zombie = w.On(() =>
        {
            var cam = w.Main.m_MainCamera!.Position;
            // Z 6 puts the zombie between the shooter and the wall at Z 10, in line with the
            // camera's X.
            var o = w.Host.Templates.Instantiate("MobZombie", new Vector3(cam.X, 0, 6), Quaternion.Identity)!;
            // Keep it still so the shot meets it where it was placed.
            o.GetComponent<Quarrytide.Game.Mobs.MobAIController>()!.Enabled = false;
            return o.GetComponent<Quarrytide.Game.Mobs.PlayerHealth>()!;
        });
        w.Frames(180); // it rises out of the ground first
        w.Run("look 0 6"); // the camera sits above a zombie's head: aim at its chest
        w.Frames(2);
        float before = zombie.m_currentHP;
        var sniper = w.Slot<WeaponRifle>(3);
        w.On(() => sniper.Fire(true));
        w.Frames(1);
        Assert.True(zombie.m_currentHP < before, $"health {zombie.m_currentHP} of {before}");
        w.On(() => zombie.TakeDamageMob(10000, 0));
        // The value after death is recorded and not assumed to be 0; the next shot must leave it
        // exactly as it is.
        float dead = zombie.m_currentHP;
        w.On(() => sniper.Fire(true));
        w.Frames(1);
        Assert.Equal(dead, zombie.m_currentHP);
    }

    [Fact]
    public void Each_weapon_has_its_own_sound_and_fires_at_its_own_rate()
    {
        using var w = new WeaponWorld();
        var clips = new[] { 1, 2, 3, 4, 6, 7 }.Select(i => w.Slot<WeaponShootOption>(i).WeaponSpecific.shotSound).ToList();
        Assert.All(clips, Assert.NotNull);
        // The two counts match only if no clip is shared between slots.
        Assert.Equal(clips.Count, clips.Distinct().Count());
        int Count(int slot)
        {
            w.Run($"weapon {slot}");
            var gun = w.Slot<WeaponRifle>(slot);
            w.On(() =>
            {
                // With 1000 rounds no reload falls inside the 60 frames, so the shot counts
                // compare the rates of fire alone.
                gun.WeaponSpecific.boletsMax = 1000;
                gun.RefreshBolets();
            });
            return Burst(w, gun, 60).Count;
        }
        int rifle = Count(1), pistol = Count(2), sniper = Count(3);
        Assert.True(rifle > pistol && pistol > sniper && sniper >= 1, $"rifle {rifle}, pistol {pistol}, sniper {sniper}");
    }
}

/// <summary>
/// Checks weapon commands by their console text together with the camera and body state they cause.
/// </summary>
public class WeaponConsoleTests
{
    [Fact]
    public void The_scope_narrows_the_view_hides_the_own_body_and_ends_with_a_change_of_slot()
    {
        using var w = new WeaponWorld();
        // With the starting weapon the command is refused, and the reply names the weapon it
        // needs.
        Assert.Contains("sniper rifle in hand", w.Run("aim on"));
        w.Run("weapon 3");
        w.Frames(2);
        Assert.Equal("aim = on", w.Run("aim on"));
        w.Frames(30);
        var scope = w.Main.GetComponent<SniperScope>()!;
        var camera = w.On(() => w.Main.s_FreeLookCamPlayer!.GetComponentInChildren<Camera>(true)!);
        Assert.True(scope.Scoped);
        // The wait of 30 frames lets the view finish narrowing to roughly 9 degrees; leaving the
        // scope gets the same wait to return to about 60.
        Assert.InRange(camera.FieldOfView, 8.5f, 10f);
        Assert.All(w.On(() => w.Main.GetComponentsInChildren<MeshRenderer>()), r => Assert.False(r.Enabled));
        Assert.Contains("player.ammo = 5/5", w.Run("status"));
        // No "aim off" is sent: the change of slot alone has to clear the zoom, widen the view and
        // show the body again.
        w.Run("weapon 1");
        w.Frames(30);
        Assert.False(w.Main.b_WeaponZoom);
        Assert.False(scope.Scoped);
        Assert.InRange(camera.FieldOfView, 59, 61);
        Assert.Contains(w.On(() => w.Main.GetComponentsInChildren<MeshRenderer>()), r => r.Enabled);
        Assert.Contains("player.weapon = 1", w.Run("status"));
        Assert.Contains("no weapon slot 9", w.Run("weapon 9"));
    }
}
