/*
 * Checks damage, death and the kill feed in a room where several clients each hold a copy of every
 * character. Hit sends the TakeDamage call from any client's copy of the victim, as a real or a
 * forged shot would, and the tests then compare health and feed lines on all hosts. Feed lines
 * read as killer|victim|weapon, with the victim left empty when nobody else is named as killer.
 * Frames have to run between a call and its checks, since calls and state both travel through the
 * network.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Sandbox.SandboxRoom;

namespace Quarrytide.Game.Tests.Sandbox;

public class HealthInRoomTests
{
    private static PlayerHealthFirst Health(PlayerMain p) => p.GetComponent<PlayerHealthFirst>()!;

    /// <summary>Sends "TakeDamage" from <paramref name="from"/> on its copy of <paramref name="victim"/>'s character.</summary>
    private static void Hit(SandboxRoom room, GameHost from, string victim, float amount, RoomMember? sender, string weapon) =>
        NetKit.On(from, () => CharacterOf(from, victim).GetComponent<NetworkView>()!
            .RPC("TakeDamage", RpcTarget.All, amount, new Vector3(0, 1, 0), sender, weapon));

    /// <summary>
    /// Sets the value on alice's own client and then waits until the copies on all hosts show it.
    /// Without the wait, a hit sent straight afterwards could meet a copy that still has the old
    /// health.
    /// </summary>
    private static void SetHealth(SandboxRoom room, float hp)
    {
        NetKit.On(room.Alice, () => Health(Own(room.Alice)).currentHP = hp);
        room.Kit.Require(() => room.Hosts.All(h => Health(CharacterOf(h, "alice")).currentHP == hp), "every copy of alice has the health");
    }

    [Fact]
    public void Two_hits_of_60_at_100_health_kill_once_and_every_client_shows_exactly_one_line()
    {
        using var room = new SandboxRoom();
        SetHealth(room, 100);
        var bob = SandboxRoom.On(room.Bob, () => Network.LocalPlayer!);
        Hit(room, room.Bob, "alice", 60, bob, "[M16]");
        room.Kit.RunFrames(10);
        // 100 - 60 leaves 40, so the second hit of 60 is the one that kills. Checking in between
        // proves that the first was applied once and not once per client.
        Assert.Equal(40, Health(Own(room.Alice)).currentHP);
        Hit(room, room.Bob, "alice", 60, bob, "[M16]");
        room.Kit.RunFrames(60);
        Assert.True(Health(Own(room.Alice)).isDead);
        Assert.Contains("player.dead = true", room.Run(room.Alice, "status"));
        // A call to all clients runs on every one of them, so a death reported by each would show
        // several lines; the exact list allows just one.
        Assert.All(room.Hosts, h => Assert.Equal(["bob|alice|[M16]"], KillFeedLines(h)));
        Assert.All(room.Hosts, h => Assert.True(Health(CharacterOf(h, "alice")).isDead));
        // The dead character has no collider on any client, and the visibility check does not put it back.
        room.Kit.RunFrames(30);
        Assert.All(room.Hosts, h => Assert.False(CharacterOf(h, "alice").m_Capsule!.Enabled));

        room.Run(room.Alice, "respawn");
        room.Kit.RunFrames(30);
        Assert.All(room.Hosts, h => Assert.False(Health(CharacterOf(h, "alice")).isDead));
        Assert.All(room.Hosts, h => Assert.True(CharacterOf(h, "alice").m_Capsule!.Enabled));
        // A respawn restores the full 200, not the 100 this test set at the start.
        Assert.Contains("player.health = 200", room.Run(room.Alice, "status"));
    }

    [Fact]
    public void A_death_whose_attacker_is_the_victim_reads_suicide_on_every_client()
    {
        using var room = new SandboxRoom(players: 2);
        var alice = SandboxRoom.On(room.Alice, () => Network.LocalPlayer!);
        Hit(room, room.Alice, "alice", 500, alice, "[ROCKET]");
        room.Kit.RunFrames(30);
        // The victim's name moves to the first place, the second stays empty, and the weapon sent
        // with the hit gives way to the suicide mark.
        Assert.All(room.Hosts, h => Assert.Equal(["alice||[SUICIDE]"], KillFeedLines(h)));
    }

    [Fact]
    public void Forged_negative_not_finite_and_absurd_damage_change_nothing()
    {
        using var room = new SandboxRoom();
        SetHealth(room, 100);
        // Carol's own view of bob as a member, so the forged hit names a real player in the room
        // and differs from a true one only in who sent it.
        var bob = SandboxRoom.On(room.Carol, () => NetworkClient.Of(room.Carol).CurrentRoom!.Players.Single(p => p.Name == "bob"));
        Hit(room, room.Carol, "alice", 150, bob, "[AWP]");        // carol claims bob's shot
        Hit(room, room.Carol, "alice", -500, null, "");
        Hit(room, room.Carol, "alice", float.NaN, null, "");
        Hit(room, room.Carol, "alice", float.PositiveInfinity, null, "");
        Hit(room, room.Carol, "alice", 1e12f, null, "");
        // And a death announcement for alice sent by carol.
        NetKit.On(room.Carol, () => CharacterOf(room.Carol, "alice").GetComponent<NetworkView>()!
            .RPC("AddNewKillFeed", RpcTarget.All, "carol", "alice", "[AWP]"));
        room.Kit.RunFrames(60);
        // Alice had 100, so accepting the 150 or any other positive amount would show here, and so
        // would healing through the negative one.
        Assert.All(room.Hosts, h => Assert.Equal(100, Health(CharacterOf(h, "alice")).currentHP));
        Assert.False(Health(Own(room.Alice)).isDead);
        Assert.All(room.Hosts, h => Assert.Empty(KillFeedLines(h)));
        // Unchanged health could also mean that the calls never arrived. The log entry on alice's
        // client proves that TakeDamage got there and was refused.
        Assert.Contains(room.Alice.Log.Texts, t => t.Contains("\"TakeDamage\"") && t.Contains("dropped"));
    }

    [Fact]
    public void A_victim_may_not_name_someone_outside_the_room_as_killer_and_names_are_shown_as_plain_text()
    {
        using var room = new SandboxRoom(players: 2);
        NetKit.On(room.Alice, () => Own(room.Alice).GetComponent<NetworkView>()!
            .RPC("AddNewKillFeed", RpcTarget.All, "<color=#00FF00>[ADMIN]nobody</color>", "alice", "[M16]"));
        room.Kit.RunFrames(20);
        Assert.All(room.Hosts, h => Assert.Empty(KillFeedLines(h)));

        // Here killer and victim are both in the room, so the line is accepted, but the weapon
        // text with markup in it is left out and its place stays empty.
        NetKit.On(room.Alice, () => Own(room.Alice).GetComponent<NetworkView>()!
            .RPC("AddNewKillFeed", RpcTarget.All, "bob", "alice", "<color=#00FF00>hacked</color>"));
        room.Kit.RunFrames(20);
        Assert.All(room.Hosts, h => Assert.Equal(["bob|alice|"], KillFeedLines(h)));
    }

    [Fact]
    public void A_player_killed_with_no_attacker_reads_his_own_name_and_the_weapon()
    {
        using var room = new SandboxRoom(players: 2);
        Hit(room, room.Bob, "alice", 1000, null, "[MOB]");
        room.Kit.RunFrames(30);
        // With no attacker the victim's name stands in the killer's place, as for a suicide, but
        // the weapon is kept.
        Assert.All(room.Hosts, h => Assert.Equal(["alice||[MOB]"], KillFeedLines(h)));
    }
}
