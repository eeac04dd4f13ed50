/*
 * Checks which address and port a RoomServer takes, by trying to bind plain UDP sockets to the
 * port it reports, and that IPv6 listen addresses are refused.
 */
using System.Net;
using System.Net.Sockets;
using Quarrytide.Server;

namespace Quarrytide.Net.Tests.Rooms;

public class ListenAddressTests
{
    [Fact]
    public void A_server_on_127_0_0_1_holds_that_address_only_and_reports_its_real_port()
    {
        // Port 0 lets the system pick a free one, so Port must report the number actually bound.
        using var server = RoomServer.Start(0, "127.0.0.1");
        Assert.StartsWith("127.0.0.1:", server.Address);
        Assert.NotEqual(0, server.Port);

        // The IPv4 loopback port is the server's ...
        using var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var taken = Assert.Throws<SocketException>(() => v4.Bind(new IPEndPoint(IPAddress.Loopback, server.Port)));
        Assert.Equal(SocketError.AddressAlreadyInUse, taken.SocketErrorCode);
        // ... while the same port on every IPv6 address is left alone.
        using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = false };
        // With DualMode off the socket covers IPv6 alone; a dual one would also claim the IPv4
        // port that the server holds.
        v6.Bind(new IPEndPoint(IPAddress.IPv6Any, server.Port));
        Assert.Equal(server.Port, ((IPEndPoint)v6.LocalEndPoint!).Port);
    }

    [Theory]
    [InlineData("::1")]
    [InlineData("::")]
    public void An_ipv6_listen_address_is_refused_with_a_reason(string bind)
    {
        // The refusal comes as an exception from Start itself, so there is no server to dispose.
        var e = Assert.Throws<ArgumentException>(() => RoomServer.Start(0, bind));
        Assert.Contains("IPv4", e.Message);
    }
}
