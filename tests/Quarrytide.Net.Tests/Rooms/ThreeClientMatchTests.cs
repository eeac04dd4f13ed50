/*
 * Plays one match from start to end with three clients, once for each value of the sockets flag.
 * Alice creates the room, the others join, all share spawned objects and a remote call, then alice
 * leaves and bob must take over before the room empties. The steps build on each other: actor
 * numbers come from the order of joining, and the view ids taken at spawning are used to find the
 * same objects on the other hosts later. Each step waits for its effect on the hosts concerned
 * before the next begins.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Rooms;

public sealed class ThreeClientMatchTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_clients_share_spawns_and_calls_survive_the_master_leaving_and_clean_up(bool sockets)
    {
        using var kit = NetTestKit.Create(sockets);
        kit.StartServer();
        var alice = kit.StartClient("alice");
        var bob = kit.StartClient("bob");
        var carol = kit.StartClient("carol");
        var aliceLog = CallbackLog.On(alice);
        var bobLog = CallbackLog.On(bob);

        On(alice, () => Nc(alice).CreateRoom("yard", new RoomOptions { MaxPlayers = 4 }));
        kit.Require(() => Nc(alice).InRoom, "alice has created the room");
        // The whole log is compared, so the order counts and no further callback may have come in
        // between.
        Assert.Equal(new[] { "created", "joined" }, aliceLog.Lines);
        Assert.True(Nc(alice).IsMasterClient);

        On(bob, () => Nc(bob).JoinRoom("yard"));
        // Bob must be in before carol asks, or the two joins could swap places and with them the
        // actor numbers 2 and 3 checked below.
        kit.Require(() => Nc(bob).InRoom, "bob joins first");
        On(carol, () => Nc(carol).JoinRoom("yard"));
        kit.Require(() => Nc(bob).InRoom && Nc(carol).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 3, "all three are in");
        Assert.Contains("entered:bob", aliceLog.Lines);
        Assert.Contains("entered:carol", aliceLog.Lines);
        Assert.Equal(new[] { 1, 2, 3 }, Nc(carol).CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.Equal("alice", Nc(carol).MasterClient!.Name);

        var crate = On(alice, () => Nc(alice).Instantiate("Crate", new Vector3(1, 2, 3), Quaternion.Identity, 0, [7, true, "red"]))!;
        var bobsCar = On(bob, () => Nc(bob).Instantiate("Crate", new Vector3(5, 0, 0), Quaternion.Identity))!;
        // Unlike the crate, this object belongs to the room and not to alice, which decides what
        // happens to it when she leaves.
        var roomProp = On(alice, () => Nc(alice).InstantiateRoomObject("Crate", new Vector3(9, 0, 0), Quaternion.Identity))!;
        int crateId = crate.GetComponent<NetworkView>()!.ViewId;
        int carId = bobsCar.GetComponent<NetworkView>()!.ViewId;
        int propId = roomProp.GetComponent<NetworkView>()!.ViewId;
        // Bob's own car is looked for at carol only; the two objects alice made are looked for at
        // both of the others.
        kit.Require(() => new[] { bob, carol }.All(h => Nc(h).FindView(crateId) != null && Nc(h).FindView(propId) != null)
            && Nc(carol).FindView(carId) != null, "the spawns reach everyone");

        var carolsCrate = Nc(carol).FindView(crateId)!;
        Assert.Equal(new Vector3(1, 2, 3), carolsCrate.Transform.Position);
        // The three values passed at spawning must arrive with both their types and their order
        // kept.
        Assert.Equal(new object?[] { 7, true, "red" }, carolsCrate.InstantiationData);
        Assert.False(carolsCrate.IsMine);
        Assert.Equal(1, carolsCrate.OwnerActorNr);
        Assert.True(crate.GetComponent<NetworkView>()!.IsMine);

        On(bob, () => Nc(bob).FindView(crateId)!.RPC("Hit", RpcTarget.All, 25, "bob"));
        // RpcTarget.All includes the caller, so bob's own copy has to record the call as well.
        kit.Require(() => new[] { alice, bob, carol }.All(h => Nc(h).FindView(crateId)!.GetComponent<CallRecorder>()!.Calls.Count == 1),
            "the call reaches all three");
        Assert.All(new[] { alice, bob, carol }, h =>
            Assert.Equal("Hit 25 bob", Nc(h).FindView(crateId)!.GetComponent<CallRecorder>()!.Calls.Single()));

        On(alice, () => Nc(alice).LeaveRoom());
        kit.Require(() => Nc(bob).CurrentRoom!.PlayerCount == 2 && Nc(carol).CurrentRoom!.PlayerCount == 2, "alice is gone");
        // Bob is the next in order of joining after alice, and the test expects the role to pass
        // to him without anyone asking.
        kit.Require(() => Nc(bob).IsMasterClient, "bob takes over as master");
        Assert.Contains("master:bob", bobLog.Lines);
        Assert.Contains("gone:alice", bobLog.Lines);
        kit.Require(() => Nc(carol).FindView(crateId) == null && Nc(bob).FindView(crateId) == null, "alice's own crate went with her");
        kit.RunFrames(1);
        Assert.NotNull(Nc(carol).FindView(propId));        // the room's object stays
        Assert.True(Nc(bob).FindView(propId)!.IsMine);     // and the new master controls it
        Assert.False(Nc(carol).FindView(propId)!.IsMine);
        Assert.True(crate.IsDestroyed);                     // alice's copies are gone locally too

        On(bob, () => Nc(bob).LeaveRoom());
        On(carol, () => Nc(carol).LeaveRoom());
        kit.Require(() => !Nc(bob).InRoom && !Nc(carol).InRoom, "everyone left");
        // The server's count is waited for separately, since the clients may know that they have
        // left before the server has dropped the room.
        kit.Require(() => kit.Server!.Stats.Rooms == 0, "the empty room is removed");
    }
}
