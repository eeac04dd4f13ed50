using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

/// <summary>One address cannot take every connection slot, nor keep newcomers out with a storm of handshakes.</summary>
public sealed class ConnectionLimitTests
{
    [Fact]
    public void A_storm_from_one_address_gets_its_share_and_an_honest_newcomer_still_gets_in()
    {
        using var kit = NetTestKit.Create(sockets: true);
        kit.StartServer(new RoomServerOptions { GameVersion = NetTestKit.Version, MaxConnectionsPerAddress = 6, MaxPendingPerAddress = 3 });
        var storm = Enumerable.Range(0, 20).Select(_ => new SocketProbe(kit.Server!.Address)).ToList();
        try
        {
            Assert.True(SocketProbe.Until(storm, () => storm.All(p => p.Connected || p.Disconnected)), "every probe hears back");
            // Only three may wait for their hello at once; the rest are refused with a reason.
            Assert.Equal(3, storm.Count(p => p.Connected && !p.Disconnected));
            Assert.All(storm.Where(p => p.Disconnected), p => Assert.Equal(DisconnectCause.ServerFull, p.Cause));

            var alice = kit.StartClientInRoom("alice", "r");
            Assert.True(Nc(alice).InRoom);

            // Once they said hello the address may hold six, and no more.
            foreach (var p in storm.Where(p => p.Connected)) p.Hello("storm");
            Assert.True(SocketProbe.Until(storm, () => storm.Count(p => p.Got(ServerOp.Welcome)) == 3), "the three are welcomed");
            var wave = new List<SocketProbe>();
            for (int i = 0; i < 8; i++)
            {
                var p = new SocketProbe(kit.Server!.Address);
                wave.Add(p);
                Assert.True(SocketProbe.Until([p], () => p.Connected || p.Disconnected), "the probe hears back");
                if (p.Connected) p.Hello("wave");
            }
            Assert.Equal(3, wave.Count(p => p.Connected && !p.Disconnected));
            Assert.Contains("connections", wave.First(p => p.Disconnected).Reason);
            var bob = kit.StartClientInRoom("bob", "r");
            Assert.True(Nc(bob).InRoom);
            foreach (var p in wave) p.Dispose();
        }
        finally
        {
            foreach (var p in storm) p.Dispose();
        }
    }
}
