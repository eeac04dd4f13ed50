using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Mobs;
using Quarrytide.Net;
using Quarrytide.Protocol;
using static Quarrytide.Game.Tests.Mobs.MobWorld;

namespace Quarrytide.Game.Tests.Mobs;

public class MobAITests
{
    [Fact]
    public void The_mob_goes_for_the_nearer_of_two_players_and_for_the_other_when_the_nearer_dies()
    {
        using var w = new MobWorld();
        var near = w.Player(new Vector3(55, 0, 0), "Near");
        var far = w.Player(new Vector3(45, 0, 20), "Far");
        // From here Near is 10 m away along x and Far is 20 m away along z.
        var mob = w.Mob(new Vector3(45, 0, 0));
        w.Seconds(2.5f);
        Assert.Same(near, mob.nearPlayer);
        w.Seconds(6f);
        Assert.True(w.On(() => Vector3.Distance(mob.Transform.Position, near.Transform.Position)) < mob.radius_Attack,
            "it walked up to the nearer one");
        Assert.True(Health(near).currentHP < 200, "the nearer one was struck");

        // The flag is set directly instead of waiting for blows to use up the health. The mob then
        // has 30 frames to drop this target and choose the other.
        w.On(() => Health(near).isDead = true);
        w.Seconds(0.5f);
        Assert.Same(far, mob.nearPlayer);
        w.Seconds(12f);
        // A blow takes 10, so the loss must be a whole number of blows, such as 30, and at least
        // one must have landed.
        float lost = 200 - Health(far).currentHP;
        Assert.True(lost >= 10 && lost % 10 == 0, $"the other one lost {lost}");
        Assert.Empty(w.Host.Exceptions);
    }

    [Theory]
    [InlineData(0f, false)]   // exactly at the strike radius
    [InlineData(0.6f, true)]  // more than half a metre inside it
    public void A_blow_lands_only_half_a_metre_inside_the_strike_radius(float inside, bool lands)
    {
        using var w = new MobWorld();
        var mob = w.Mob(new Vector3(45, 0, 0));
        w.Seconds(0.5f);
        // Read after the mob has had half a second to settle, so that the player's distance is
        // measured from where it really stands: radius_Attack itself in the first case, 0.6 m less
        // in the second.
        var at = w.On(() => mob.Transform.Position);
        var player = w.Player(at + new Vector3(mob.radius_Attack - inside, 0, 0));
        var health = Health(player);
        w.On(() =>
        {
            mob.Enabled = false; // holds it still: no search, no walk
            mob.nav!.Enabled = false;
            // With the search switched off, the target and its health must be given by hand.
            // AttackZombie is called once, so a hit costs exactly 10 of the 200.
            mob.nearPlayer = player;
            mob.m_PlayerHP = health;
            mob.AttackZombie();
        });
        w.Seconds(0.1f);
        Assert.Equal(lands ? 190 : 200, health.currentHP);
        // MobWorld.Player sets DeadEffect to "BloodHit", so a blow that lands leaves one active
        // object made from that template and a miss leaves none.
        var blood = w.On(() => w.Host.Objects.Active().Where(o => o.TemplateName == "BloodHit").ToList());
        if (!lands)
        {
            Assert.Empty(blood);
            return;
        }
        // The blood comes out half a metre above the player's feet.
        Assert.Equal(player.Transform.Position + new Vector3(0, 0.5f, 0), Assert.Single(blood).Transform.Position);
    }

    [Fact]
    public void Damage_slows_the_mob_for_three_seconds_and_keeps_it_on_its_target_for_five()
    {
        using var w = new MobWorld();
        var mob = w.Mob(new Vector3(45, 0, 0));
        w.Seconds(1f);
        var hp = mob.GetComponent<PlayerHealth>()!;
        w.On(() => hp.TakeDamageMob(5, 0));
        Assert.Equal(mob.m_SpeedMove * 0.5f, mob.nav!.Speed);
        Assert.Equal(mob.m_SpeedMoveAnim * 0.5f, mob.anim!.GetFloat("SpeedMob"));
        Assert.True(mob.m_Damage);
        Assert.Contains("NavSpeedMob1.1", w.Host.Log.Texts);
        Assert.Equal(95f, hp.m_currentHP);
        // This ends 3.1 s after the hit, just past the slowdown but inside the five seconds of
        // m_Damage. The two seconds further down bring the total to 5.1 s, when the flag must be
        // off too.
        w.Seconds(3.1f);
        Assert.Equal(mob.m_SpeedMoveAnim, mob.anim.GetFloat("SpeedMob"));
        Assert.Equal(mob.m_SpeedMove, mob.nav.Speed);
        Assert.True(mob.m_Damage);
        w.Seconds(2f);
        Assert.False(mob.m_Damage);
    }

    [Fact]
    public void A_mob_at_zero_health_dies_once_lies_still_and_is_removed_three_seconds_later()
    {
        using var w = new MobWorld();
        // Gives the mob someone 15 m away to walk to, so that an unchanged position later shows
        // that death stopped it.
        w.Player(new Vector3(60, 0, 0));
        var mob = w.Mob(new Vector3(45, 0, 0));
        w.Seconds(3f);
        var hp = mob.GetComponent<PlayerHealth>()!;
        // Health goes from 100 to 40 here, so the mob lives; the second hit takes it to -20 and
        // kills it. The third still counts, down to -80, as health is not held at zero.
        w.On(() => hp.TakeDamageMob(60, 0));
        Assert.False(hp.m_Dead);
        w.On(() => hp.TakeDamageMob(60, 0));
        Assert.True(hp.m_Dead);
        Assert.False(mob.Enabled);
        Assert.False(mob.nav!.Enabled);
        Assert.False(hp.m_CapsuleCollider!.Enabled);
        var lying = w.On(() => mob.Transform.Position);
        w.Seconds(1f);
        w.On(() => hp.TakeDamageMob(60, 0)); // a later hit does not run the death again
        Assert.Equal(-80f, hp.m_currentHP);
        // Death is now 2.5 s old and the body must still be there. The last 0.6 s takes it to 3.1
        // s, past the removal.
        w.Seconds(1.5f);
        Assert.Equal(lying, w.On(() => mob.Transform.Position));
        Assert.Equal("Dead", mob.anim!.GetCurrentAnimatorStateInfo(0).Name);
        w.Seconds(0.6f);
        Assert.True(mob.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData("MobZombie", false)]
    [InlineData("MobSkeleton", false)]
    [InlineData("MobMiniBoss", true)]
    public void Only_the_mini_boss_cries_when_it_strikes_and_when_it_dies(string template, bool cries)
    {
        using var w = new MobWorld();
        var mob = w.Mob(new Vector3(45, 0, 0), template);
        w.Seconds(0.5f);
        var voice = mob.m_AudioSource!;
        w.On(mob.AudioAttack);
        Assert.Equal(cries ? 1 : 0, voice.OneShotCount);
        if (cries) Assert.Same(MobSounds.BossCry(), voice.LastOneShot);
        // One hit big enough to kill outright. The one-shot count keeps adding up, so 2 means one
        // cry for the strike and one for the death.
        w.On(() => mob.GetComponent<PlayerHealth>()!.TakeDamageMob(10000, 0));
        Assert.Equal(cries ? 2 : 0, voice.OneShotCount);
        if (cries) Assert.Same(MobSounds.BossDeath(), voice.LastOneShot);
    }

    [Fact]
    public void A_mob_rises_out_of_the_ground_then_walks_its_body_to_the_player()
    {
        using var w = new MobWorld();
        w.Player(new Vector3(45, 0, 25));
        var mob = w.Mob(new Vector3(45, 0, 0), "MobSkeleton");
        var body = w.On(() => mob.GetComponentInChildren<MobBody>()!);
        w.Seconds(0.2f);
        Assert.True(body.Sunk > 1f, $"sunk {body.Sunk}");
        w.Seconds(2.5f);
        Assert.Equal(0f, body.Sunk);
        w.Seconds(1f);
        Assert.Equal("Walk", mob.anim!.GetCurrentAnimatorStateInfo(0).Name);
        // The hip's rotation is taken twice, 0.3 s apart, because a body that slid along in the
        // Walk state without moving its legs would pass the state check alone.
        var legs = w.On(() => mob.SceneObject.FindChild("Body/Pivot/Hips/HipL")!.Transform.LocalRotation);
        w.Seconds(0.3f);
        Assert.NotEqual(legs, w.On(() => mob.SceneObject.FindChild("Body/Pivot/Hips/HipL")!.Transform.LocalRotation));
        Assert.True(w.On(() => mob.Transform.Position.Z) > 2f);
    }

    [Fact]
    public void The_lighter_mob_health_fills_on_creation_counts_damage_down_and_dies_at_zero()
    {
        using var w = new MobWorld();
        var hp = w.On(() =>
        {
            var o = new SceneObject("Light mob") { Tag = "Mob" };
            var h = o.AddComponent<MobHP>();
            return h;
        });
        // No frame has run since AddComponent, so the health is filled by the creation itself and
        // not by a later update.
        Assert.Equal(100f, hp.m_currentHP);
        // NaN goes first on purpose: had it been subtracted, health would stay NaN and the 60
        // below could not come out.
        w.On(() => hp.TakeDamage(float.NaN));
        w.On(() => hp.TakeDamage(40));
        Assert.Equal((60f, false), (hp.m_currentHP, hp.m_Dead));
        w.On(() => hp.TakeDamage(70));
        Assert.Equal((-10f, true), (hp.m_currentHP, hp.m_Dead));
    }

    [Theory]
    [InlineData(30f, 70f)]   // a weapon's blow, for comparison
    [InlineData(-50f, 100f)]
    [InlineData(float.NaN, 100f)]
    [InlineData(float.PositiveInfinity, 100f)]
    [InlineData(1e7f, 100f)]
    public void Damage_no_weapon_deals_is_refused(float amount, float left)
    {
        using var w = new MobWorld();
        var mob = w.Mob(new Vector3(45, 0, 0));
        w.Seconds(0.5f);
        w.On(() => mob.GetComponent<NetworkView>()!.RPC("TakeDamageMob", RpcTarget.All, amount, 0));
        var hp = mob.GetComponent<PlayerHealth>()!;
        // The expected flag follows from the health left: 30 gives (70, true), while a refused
        // amount gives (100, false). A refused hit must therefore not mark the mob as damaged
        // either.
        Assert.Equal((left, left < 100), (hp.m_currentHP, mob.m_Damage));
        Assert.False(hp.m_Dead);
    }
}
