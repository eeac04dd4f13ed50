/*
 * Wears out a room's actor numbers by sending tens of thousands of short-lived raw guests through
 * it, then checks what a real client gets on joining. A view id divided by ViewsPerActor gives an
 * actor number, so numbers have an upper bound and must be used again. One test checks that the
 * room stays joinable past that bound, the other that a number is passed over while an object
 * still holds an id in its range. Alice stays inside throughout, so the guests all pass through
 * the same room.
 */
using System.Numerics;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Rooms;

public sealed class ActorNumberTests
{
    // The largest actor number whose view ids still fit an int.
    private const int Largest = int.MaxValue / Limits.ViewsPerActor - 1;

    [Fact]
    public void A_long_lived_room_stays_joinable_after_more_members_came_and_went_than_there_are_actor_numbers()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        // Spawned before the guests come, so that the end of the test can check that a latecomer
        // still receives it.
        var crate = On(alice, () => Nc(alice).InstantiateRoomObject("Crate", Vector3.Zero, Quaternion.Identity))!;
        // Alice holds one number already, so this many joins is sure to run past the largest and
        // into numbers used before.
        int cycles = Largest + 200;
        for (int done = 0; done < cycles; done += 1000)
        {
            // Each one connects, joins and goes within the frame.
            for (int i = done; i < Math.Min(cycles, done + 1000); i++)
            {
                // Disposed at the end of each pass, so guests don't pile up in the room.
                using var guest = new RawClient(kit);
                guest.Hello($"g{i}");
                guest.JoinOrCreate("r");
            }
            kit.RunFrames(1);
        }
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 1, "every guest is gone");

        var bob = kit.StartClientInRoom("bob", "r");
        int actor = Nc(bob).LocalActorNumber;
        // The lower bound is 2 because alice still holds 1.
        Assert.InRange(actor, 2, Largest);
        var bobs = On(bob, () => Nc(bob).Instantiate("Crate", Vector3.One, Quaternion.Identity))!.GetComponent<NetworkView>()!;
        kit.Require(() => Nc(alice).FindView(bobs.ViewId) != null, "bob's spawn reaches alice");
        Assert.True(Nc(bob).IsConnected);
        Assert.Equal(actor, bobs.ViewId / Limits.ViewsPerActor);
        Assert.NotNull(Nc(bob).FindView(crate.GetComponent<NetworkView>()!.ViewId));
    }

    [Fact]
    public void A_number_whose_view_ids_are_still_in_use_is_not_handed_out_again()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        // The master's room object lives on in its range after the master leaves.
        var bob = kit.StartClientInRoom("bob", "r");
        // Player 2 is bob, who joined right after alice. He must be master before the spawn, so
        // that the prop's id falls in his range and not in hers.
        On(alice, () => Nc(alice).SetMasterClient(Nc(alice).CurrentRoom!.GetPlayer(2)!));
        kit.Require(() => Nc(bob).IsMasterClient, "bob is the master");
        var prop = On(bob, () => Nc(bob).InstantiateRoomObject("Crate", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!;
        kit.Require(() => Nc(alice).FindView(prop.ViewId) != null, "the prop reaches alice");
        kit.Leave(bob);
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 1, "bob is gone");

        // Guests take 3 up to the largest number; then the count wraps round and reaches bob's 2 again.
        int cycles = Largest - 2;
        for (int done = 0; done < cycles; done += 1000)
        {
            for (int i = done; i < Math.Min(cycles, done + 1000); i++)
            {
                using var guest = new RawClient(kit);
                guest.Hello($"g{i}");
                guest.JoinOrCreate("r");
            }
            kit.RunFrames(1);
        }
        var carol = kit.StartClientInRoom("carol", "r");
        // After the wrap 1 is still alice's and 2 is blocked by the prop's view id. The guest who
        // had 3 left without spawning anything, so 3 is the first number free.
        Assert.Equal(3, Nc(carol).LocalActorNumber);
        var carols = On(carol, () => Nc(carol).Instantiate("Crate", Vector3.One, Quaternion.Identity))!.GetComponent<NetworkView>()!;
        kit.Require(() => Nc(alice).FindView(carols.ViewId) != null, "carol's spawn reaches alice");
        Assert.NotNull(Nc(carol).FindView(prop.ViewId));
        Assert.True(Nc(carol).IsConnected);
    }
}
