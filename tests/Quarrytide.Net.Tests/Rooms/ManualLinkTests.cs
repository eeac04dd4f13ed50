using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Rooms;

/// <summary>Clients whose UDP links run without threads of their own: each frame's poll reads the socket and answers
/// the link, and each send leaves at once.</summary>
public sealed class ManualLinkTests
{
    [Fact]
    public void Manual_links_carry_a_room_both_ways_in_order_and_hear_the_server_stop()
    {
        using var kit = NetTestKit.Create(sockets: true);
        kit.StartServer();
        var links = new List<LiteNetClientTransport>();
        Func<IClientTransport> manual = () =>
        {
            var t = new LiteNetClientTransport(manual: true);
            lock (links) links.Add(t);
            return t;
        };
        var alice = kit.StartClient("alice", transport: manual);
        var bob = kit.StartClient("bob", transport: manual);
        foreach (var h in new[] { alice, bob })
            On(h, () => Nc(h).JoinOrCreateRoom("r", new RoomOptions { MaxPlayers = 4 }));
        kit.Require(() => Nc(alice).CurrentRoom?.PlayerCount == 2 && Nc(bob).CurrentRoom?.PlayerCount == 2,
            "both in the room");
        Assert.All(links, t => Assert.NotNull(t.Socket));

        var crate = On(alice, () => Nc(alice).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!
            .GetComponent<NetworkView>()!;
        kit.Require(() => Nc(bob).FindView(crate.ViewId) != null, "bob sees the crate");
        var copy = Nc(bob).FindView(crate.ViewId)!;
        // More reliable messages than the link's window holds, one of them several fragments long: they get through
        // only if each side's poll acknowledges what it read; and a call back the other way.
        const int calls = 300;
        string big = new('x', 3000);
        On(alice, () =>
        {
            for (int i = 0; i < calls; i++) crate.RPC("Mark", RpcTarget.Others, i == 150 ? big : $"m{i}");
        });
        On(bob, () => copy.RPC("Hit", RpcTarget.Others, 7, "bob"));
        var got = copy.GetComponent<CallRecorder>()!.Calls;
        var back = crate.GetComponent<CallRecorder>()!.Calls;
        kit.Require(() => got.Count == calls && back.Count == 1, "every call arrives");
        Assert.Equal(Enumerable.Range(0, calls).Select(i => i == 150 ? $"Mark {big}" : $"Mark m{i}"), got);
        Assert.Equal("Hit 7 bob", back.Single());
        Assert.True(Nc(alice).RoundTripTime >= 0);

        var log = CallbackLog.On(bob);
        kit.Server!.Dispose();
        kit.Require(() => log.Lines.Count > 0, "bob hears the stop");
        Assert.Equal("disconnected:ServerShutdown", log.Lines.Single());
    }
}
