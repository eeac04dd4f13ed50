/*
 * Checks that the room property CurrentProps ends up equal to the number of props clients see,
 * after simultaneous spawns, deletes, a departure and a write by another client. Each test builds
 * its own SandboxRoom, drives clients through console commands or NetKit.On, and runs frames so
 * messages can travel. SettleCount is the usual meeting point: it runs frames until the clients
 * agree and then returns the count to compare.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Sandbox.SandboxRoom;

namespace Quarrytide.Game.Tests.Sandbox;

public class PropsCountTests
{
    [Fact]
    public void Three_clients_spawning_and_deleting_their_own_props_at_once_leave_the_count_equal_to_the_props_in_the_room()
    {
        using var room = new SandboxRoom(GameModes.Private);
        for (int round = 0; round < 6; round++)
        {
            // Everybody spawns in the same frame, and from the third round on deletes one of his own in the same frame too.
            for (int i = 0; i < room.Hosts.Length; i++)
            {
                var host = room.Hosts[i];
                // The three yaw ranges never meet (0 to 75, 120 to 195 and 240 to 315 degrees), so
                // the clients don't aim at each other's spots.
                room.Run(host, $"look {i * 120 + round * 15} 35");
                Assert.Equal("spawn = spawned", room.Run(host, "spawn PropsCrateSmall"));
                if (round >= 2)
                    NetKit.On(host, () => Network.Destroy(Props(host).First(p => p.GetComponent<NetworkView>()!.IsMine)));
            }
            room.Kit.RunFrames(40);
        }
        int count = room.SettleCount();
        // Eighteen spawns minus one delete per client in rounds 2 to 5 leaves 6.
        Assert.Equal(3 * 6 - 3 * 4, count);
        Assert.All(room.Hosts, h => Assert.Equal(count, Props(h).Count));
    }

    [Fact]
    public void Requests_through_the_master_while_the_master_deletes_keep_the_count_exact()
    {
        using var room = new SandboxRoom();
        for (int round = 0; round < 5; round++)
        {
            room.Run(room.Bob, $"look {100 + round * 20} 35");
            room.Run(room.Carol, $"look {220 + round * 20} 35");
            room.Run(room.Bob, "spawn PropsCrateSmall");
            room.Run(room.Carol, "spawn PropsBall");
            // Waits for round 1 because index 0 needs a prop to exist; rounds 1 to 4 give the four
            // deletes subtracted below.
            if (round >= 1) NetKit.On(room.Alice, () => Network.Destroy(Props(room.Alice)[0]));
            room.Kit.RunFrames(40);
        }
        int count = room.SettleCount();
        Assert.Equal(10 - 4, count);
    }

    [Fact]
    public void A_leaving_player_takes_his_private_props_out_of_the_count_and_a_new_master_keeps_counting()
    {
        using var room = new SandboxRoom(GameModes.Private);
        room.Run(room.Alice, "spawn PropsCrate");
        room.Run(room.Bob, "spawn PropsCrate");
        room.Run(room.Carol, "spawn PropsCrate");
        Assert.Equal(3, room.SettleCount());
        room.Kit.Leave(room.Alice);
        // SettleCount can't be used from here on, as it still asks alice, who has left.
        var rest = new[] { room.Bob, room.Carol };
        room.Kit.Require(() => rest.All(h => CurrentProps(h) == 2 && Props(h).Count == 2), "the master's props go with it and the new master counts");
    }

    [Fact]
    public void A_count_written_by_another_client_is_put_right_by_the_master()
    {
        using var room = new SandboxRoom(players: 2);
        room.Run(room.Bob, "spawn PropsCrate");
        Assert.Equal(1, room.SettleCount());
        NetKit.On(room.Bob, () => Network.CurrentRoom!.SetCustomProperties(new PropertyTable { [RoomProperty.CurrentProps] = 240 }));
        room.Kit.RunFrames(120);
        Assert.Equal(1, CurrentProps(room.Bob));
    }
}
