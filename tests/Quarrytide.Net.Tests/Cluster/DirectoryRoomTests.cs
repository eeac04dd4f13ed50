using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Cluster;

/// <summary>Rooms of several room servers in this process behind one directory on the test Redis.</summary>
public sealed class DirectoryRoomTests
{
    private static NetKit Kit()
    {
        TestRedis.Require();
        return NetTestKit.Create(sockets: true);
    }

    private static GameHost InLobby(NetKit kit, string name, RoomServer server)
    {
        var host = kit.StartClient(name, server: server.Address);
        On(host, () => Nc(host).JoinLobby());
        kit.Require(() => Nc(host).InLobby, $"{name} is in the lobby");
        return host;
    }

    [SkippableFact]
    public void A_room_made_on_one_server_is_joined_from_another_through_a_hand_over()
    {
        using var kit = Kit();
        var a = kit.StartDirectoryServer();
        var b = kit.StartDirectoryServer();
        var alice = InLobby(kit, "alice", a);
        var bob = InLobby(kit, "bob", b);
        On(alice, () => Nc(alice).CreateRoom("yard", new RoomOptions { MaxPlayers = 4 }));
        kit.Require(() => Nc(alice).InRoom, "alice made the room");
        kit.Require(() => Nc(bob).RoomList.Any(r => r.Name == "yard" && r.PlayerCount == 1), "bob's lobby lists it");
        var bobLog = CallbackLog.On(bob);
        On(bob, () => Nc(bob).JoinRoom("yard"));
        kit.Require(() => Nc(bob).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 2, "bob is in alice's room");
        Assert.Equal(a.Address, Nc(bob).ConnectedServer);
        Assert.Equal(new[] { "joined" }, bobLog.Lines.Where(l => !l.StartsWith("rooms:")).ToArray());
    }
}
