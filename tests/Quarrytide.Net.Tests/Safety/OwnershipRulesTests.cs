/*
 * Checks that a view with fixed ownership cannot be taken or destroyed by another member. A raw
 * client sends the requests, so the server's own checks are what is tested. The outcome is read in
 * three places: the raw client's messages, the server log and bob's copy of the view.
 */
using System.Numerics;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

/// <summary>Views are owner-fixed unless their template hands them over; a request for a fixed view changes nothing.</summary>
public sealed class OwnershipRulesTests
{
    [Theory]
    [InlineData("a spawned view without an ownership setting")]
    [InlineData("a view placed in the scene")]
    public void A_request_for_a_fixed_view_is_refused_and_the_requester_cannot_move_or_remove_it(string which)
    {
        using var kit = NetTestKit.Create();
        // Body names no ownership setting, so it gets the default that the last test pins down.
        kit.AddTemplate("""{ "name": "Body", "tag": "Player", "components": [ { "type": "NetworkView" }, { "type": "CounterStream" } ] }""");
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        int id = 5; // the Map scene's manager
        // The prefix of the case name picks the view: a spawned body replaces the scene id.
        if (which.StartsWith("a spawned"))
        {
            var body = On(alice, () => Nc(alice).Instantiate("Body", Vector3.One, Quaternion.Identity))!;
            id = body.GetComponent<NetworkView>()!.ViewId;
            kit.Require(() => Nc(bob).FindView(id) != null, "bob sees alice's body");
        }
        var mallory = new RawClient(kit);
        mallory.Until(() => mallory.Connected, "mallory connects");
        mallory.Hello("mallory");
        mallory.JoinOrCreate("r");
        mallory.Until(() => mallory.Got(ServerOp.JoinedRoom), "mallory joins");

        mallory.Send(w => { w.Byte((byte)ClientOp.RequestOwnership); w.VarInt(id); });
        mallory.Destroy(id);
        kit.RunFrames(20);
        // RunFrames does not poll a raw client, so the answers are collected here before they are
        // counted.
        mallory.Poll();

        Assert.Equal(0, mallory.Count(ServerOp.OwnerChanged));
        Assert.False(mallory.Disconnected);
        Assert.Contains(kit.ServerLog, l => l.Contains($"view {id}, whose owner is fixed"));
        if (id != 5)
        {
            Assert.NotNull(Nc(bob).FindView(id));
            // Alice joined first and is actor 1, so the view still belongs to her.
            Assert.Equal(1, Nc(bob).FindView(id)!.OwnerActorNr);
        }
    }

    [Fact]
    public void A_view_is_owner_fixed_unless_its_template_says_otherwise()
    {
        Assert.Equal(OwnershipOption.Fixed, new NetworkView().Ownership);
    }
}
