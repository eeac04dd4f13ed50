using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tests.Identity;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Building;

public class CleanupRightsTests
{
    private static int PropsOf(GameHost host, string name) => NetKit.On(host, () =>
        PropShare.PropsNamed(host, name).Count);

    [Fact]
    public void An_admin_has_the_master_remove_a_players_props_and_a_forged_request_from_anyone_else_is_dropped()
    {
        using var room = new CheckedRoom();
        var (alice, bob, carol) = (room.Alice, room.Bob, room.Carol);
        // Alice, the master, has made two props for bob and one for carol.
        NetKit.On(alice, () =>
        {
            var players = Network.CurrentRoom!.Players.ToDictionary(p => p.Name);
            for (int i = 0; i < 3; i++)
                Network.InstantiateRoomObject("PropsCrateSmall", new Vector3(i * 2, 0.2f, 6), Quaternion.Identity, 0,
                    PropShare.Section(players[i < 2 ? "bob" : "carol"]));
        });
        room.Kit.Require(() => room.Hosts.All(h => PropsOf(h, "bob") == 2
            && PropsOf(h, "carol") == 1), "everybody sees the props");

        // Bob is no admin (whatever his spawn data and local keys say): his client refuses, and the master drops
        // the call he sends anyway.
        Assert.False(NetKit.On(bob, () => bob.Console.Execute("cleanup carol")));
        NetKit.On(bob, () =>
            room.Own[bob].GetComponent<NetworkView>()!.RPC("MessageToCleanup", RpcTarget.MasterClient, "carol"));
        room.Kit.Require(() => NetKit.On(alice, () => alice.Log.Lines.Any(l =>
            l.Text.Contains("bob asked to clean up the props of carol"))),
            "the master hears bob's call");
        room.Kit.RunFrames(10);
        Assert.All(room.Hosts, h => Assert.Equal(1, PropsOf(h, "carol")));

        // Carol, an admin by the backend, has the master remove bob's props: exactly those.
        Assert.True(NetKit.On(carol, () => carol.Console.Execute("cleanup bob")));
        room.Kit.Require(() => room.Hosts.All(h => PropsOf(h, "bob") == 0), "bob's props are gone everywhere");
        Assert.All(room.Hosts, h => Assert.Equal(1, PropsOf(h, "carol")));
        Assert.All(room.Hosts, h => Assert.Empty(h.Exceptions));
    }
}
