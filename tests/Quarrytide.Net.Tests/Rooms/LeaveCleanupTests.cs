/*
 * Checks that the server spreads the clean-up after a leaving member over several polls, so that a
 * room losing 2000 objects doesn't hold up another. Mallory fills one room and drops out, a raw
 * watcher there counts the Destroy messages, and carol calls dave in the other room meanwhile. At
 * the end every object must be gone and the server's cache back at its earlier size.
 */
using System.Numerics;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Rooms;

public sealed class LeaveCleanupTests
{
    [Fact]
    public void A_member_with_many_objects_leaves_a_few_per_poll_while_another_room_is_served_at_once()
    {
        using var kit = NetTestKit.Create();
        // The message limit is set high so that the burst of 2000 spawns isn't held back by it.
        kit.StartServer(new RoomServerOptions { GameVersion = NetTestKit.Version, MessagesPerSecond = 1_000_000 });
        var alice = kit.StartClientInRoom("alice", "big");
        var carol = kit.StartClientInRoom("carol", "other");
        var dave = kit.StartClientInRoom("dave", "other");
        var mallory = new RawClient(kit);
        mallory.Until(() => mallory.Connected, "mallory connects");
        mallory.Hello("mallory");
        mallory.JoinOrCreate("big");
        mallory.Until(() => mallory.Got(ServerOp.JoinedRoom), "mallory is in");
        var ping = On(carol, () => Nc(carol).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!;
        kit.Require(() => Nc(dave).FindView(ping.ViewId) != null, "dave sees carol's crate");
        // Measured with carol's crate already there and before mallory's first spawn, so the two
        // readings differ only by what mallory leaves behind.
        long kept = kit.Server!.CacheBytes;
        int baseId = mallory.Actor * Limits.ViewsPerActor + 1;
        const int objects = 2000;
        for (int i = 0; i < objects; i++) mallory.Spawn(baseId + i);
        kit.Require(() => Nc(alice).Views.Count == objects, "alice sees every object");

        var destroys = new RawClient(kit);
        destroys.Until(() => destroys.Connected, "a watcher connects");
        destroys.Hello("watcher");
        destroys.JoinOrCreate("big");
        destroys.Until(() => destroys.Got(ServerOp.JoinedRoom), "the watcher is in");
        mallory.Dispose();
        On(carol, () => ping.RPC("Mark", RpcTarget.Others, "during"));
        // A single step, so the count below shows the first portion of the clean-up: at least one
        // object, at most the default limit, which this server keeps.
        kit.Step();
        destroys.Poll();
        Assert.InRange(destroys.Count(ServerOp.Destroy), 1, new RoomServerOptions().LeaveCleanupPerPoll);
        kit.Require(() => Nc(dave).FindView(ping.ViewId)!.GetComponent<CallRecorder>()!.Calls.Contains("Mark during"),
            "the other room is served");
        kit.Require(() => Nc(alice).Views.Count == 0, "every object of mallory goes");
        destroys.Poll();
        // Exactly one Destroy for each object, none lost or sent twice between portions.
        Assert.Equal(objects, destroys.Count(ServerOp.Destroy));
        Assert.Equal(kept, kit.Server!.CacheBytes);
    }
}
