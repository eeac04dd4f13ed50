/*
 * Runs several clients in one room and checks that rockets, bombs and rifles have the same outcome
 * on each of them. CombatRoom holds the hosts and its Kit advances them together; after a command,
 * frames must run before the asserts so that the messages reach the other clients. Every client
 * has its own copy of each character, so a lookup by owner name gives a different object on each
 * host. The tests compare those copies to tell what the owner decides from what the others only
 * show.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Combat.CombatRoom;

namespace Quarrytide.Game.Tests.Combat;

public class WeaponsInRoomTests
{
    /// <summary>
    /// Finds the launcher of one player as the given client sees it. Slot 4 must hold the rocket
    /// launcher, or the cast throws; the tests below likewise rely on slot 1 for the rifle and slot
    /// 6 for the sticky bomb.
    /// </summary>
    private static WeaponRPG Launcher(GameHost host, string owner) => (WeaponRPG)CharacterOf(host, owner).WeaponsFunctions[4];

    /// <summary>
    /// Fires as the local player of the given host. The five frames let the switch to slot 4 take
    /// effect before Fire is called on it.
    /// </summary>
    private static void FireRocket(CombatRoom room, GameHost host)
    {
        room.Run(host, "weapon 4");
        room.Kit.RunFrames(5);
        On(host, () =>
        {
            Launcher(host, Network.LocalPlayer!.Name).Fire(true);
            return 0;
        });
    }

    [Fact]
    public void A_rocket_next_to_a_mob_in_a_room_of_four_damages_it_once()
    {
        using var room = new CombatRoom(players: 4);
        int mob = room.SpawnMob(ahead: 4);
        FireRocket(room, room.Alice);
        room.Kit.RunFrames(60);
        // Every client flew its own rocket from its own copy of alice's launcher and saw it burst.
        Assert.All(room.Hosts, h => Assert.Equal(1, Launcher(h, "alice").Launched));
        Assert.All(room.Hosts, h => Assert.NotNull(On(h, () => Launcher(h, "alice").LastRocket!.ExplodedAt)));
        int aliceView = On(room.Alice, () => PlayerMain.Instance!.GetComponent<NetworkView>()!.ViewId);
        // Four clients each saw a burst, so counting every one would give four hits. A single
        // entry on each copy of the mob, carrying alice's view id, shows that one burst alone
        // deals damage.
        Assert.All(room.Hosts, h =>
        {
            var received = MobOn(h, mob).Received;
            Assert.Single(received);
            Assert.Equal(aliceView, received[0].ViewId);
            Assert.InRange(received[0].Amount, 1, 150);
        });
    }

    [Fact]
    public void A_player_killed_by_his_own_rocket_reads_suicide_on_every_client()
    {
        using var room = new CombatRoom(players: 2);
        // Spawn points are drawn at random; two opposite ones keep bob out of the blast at alice's feet.
        room.Run(room.Alice, "spawnpoint 0");
        room.Run(room.Bob, "spawnpoint 2");
        room.Kit.RunFrames(40);
        // Low enough for one blast at her feet to kill; it is set on alice's own client and given
        // ten frames before the shot.
        On(room.Alice, () => PlayerMain.Instance!.GetComponent<PlayerHealthFirst>()!.currentHP = 20);
        room.Kit.RunFrames(10);
        // Looks steeply down so that the rocket bursts beside her.
        room.Run(room.Alice, "look 0 80");
        FireRocket(room, room.Alice);
        room.Kit.RunFrames(90);
        Assert.True(On(room.Alice, () => PlayerMain.Instance!.GetComponent<PlayerHealthFirst>()!.isDead));
        // The middle field, the victim, is empty for a suicide, and each client shows exactly one
        // line.
        Assert.All(room.Hosts, h => Assert.Equal(["alice||[SUICIDE]"], KillFeedLines(h)));
    }

    [Fact]
    public void Rockets_and_bombs_answer_only_to_their_owner()
    {
        using var room = new CombatRoom(players: 2);
        // Alice as bob's client knows her, passed below as the supposed sender of the call.
        var alice = Member(room.Bob, "alice");
        // bob claims a rocket of alice's, on alice's character.
        On(room.Bob, () =>
        {
            CharacterOf(room.Bob, "alice").GetComponent<NetworkView>()!
                .RPC("FireBazooka", RpcTarget.All, Vector3.UnitZ, Vector3.Zero, alice);
            return 0;
        });
        room.Kit.RunFrames(20);
        // Zero on bob's host as well: the forged call starts no rocket even on the client that
        // sent it.
        Assert.All(room.Hosts, h => Assert.Equal(0, Launcher(h, "alice").Launched));
        Assert.Contains(room.Alice.Log.Texts, t => t.Contains("\"FireBazooka\"") && t.Contains("dropped"));

        // alice throws a bomb; bob tries to set it off.
        room.Run(room.Alice, "weapon 6");
        room.Kit.RunFrames(5);
        Assert.Contains("placed", room.Run(room.Alice, "bomb"));
        room.Kit.RunFrames(60);
        // The view id is the same on all clients, so the bomb found in alice's list can be looked
        // up on bob's host too.
        int bombId = On(room.Alice, () => ((StickyBomb)PlayerMain.Instance!.WeaponsFunctions[6]).bombList[0].GetComponent<NetworkView>()!.ViewId);
        room.Kit.Require(() => On(room.Bob, () => NetworkClient.Of(room.Bob).FindView(bombId) != null), "bob sees the bomb");
        On(room.Bob, () =>
        {
            NetworkClient.Of(room.Bob).FindView(bombId)!.RPC("Expl", RpcTarget.All, Member(room.Bob, "bob"));
            return 0;
        });
        room.Kit.RunFrames(20);
        // The bomb must still exist here, since a missing view would throw, so this proves it is
        // unexploded and not merely gone.
        Assert.All(room.Hosts, h => Assert.False(On(h, () => NetworkClient.Of(h).FindView(bombId)!.GetComponent<Bomb>()!.Exploded)));

        // Her own press sets it off on every client.
        Assert.Equal("detonated = 1", room.Run(room.Alice, "detonate"));
        room.Kit.RunFrames(20);
        // A view that has already been removed counts as exploded, hence the true fallback.
        Assert.All(room.Hosts, h => Assert.True(On(h, () => NetworkClient.Of(h).FindView(bombId)?.GetComponent<Bomb>()?.Exploded ?? true)));
        room.Kit.RunFrames(240);
        Assert.All(room.Hosts, h => Assert.Null(On(h, () => NetworkClient.Of(h).FindView(bombId))));
    }

    [Fact]
    public void A_copy_of_a_firing_rifle_sounds_and_flashes_but_decides_nothing()
    {
        using var room = new CombatRoom(players: 2);
        room.Run(room.Alice, "weapon 1");
        room.Kit.RunFrames(20);
        var own = (WeaponRifle)CharacterOf(room.Alice, "alice").WeaponsFunctions[1];
        var copy = (WeaponRifle)CharacterOf(room.Bob, "alice").WeaponsFunctions[1];
        // Baseline taken before the shots, because the copy's round count is compared with itself
        // and not with the owner's.
        int copyRounds = copy.Rounds;
        room.Run(room.Alice, "fire 1");
        room.Kit.RunFrames(80);
        Assert.True(own.Rounds < 30);
        // The owner's magazine drops below 30 while the copy's count stays put: ammunition is kept
        // by the owner, and the copy only replays flash and sound.
        Assert.Equal(copyRounds, copy.Rounds);
        Assert.True(On(room.Bob, () => copy.FireEffect!.Flashes) > 0);
        Assert.True(On(room.Bob, () => copy.audios!.OneShotCount) > 0);
        Assert.Contains("player.weapon = 1", room.Run(room.Alice, "status"));
        Assert.Contains($"player.ammo = {own.Rounds}/30", room.Run(room.Alice, "status"));
    }
}
