using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Rooms;

/// <summary>The server's side of remote calls, behind a transport that hands it prepared messages and keeps the
/// last one it sends, so that the server's own allocations can be counted.</summary>
public sealed class RelayDispatchTests
{
    private sealed class ScriptedTransport : IServerTransport
    {
        public readonly List<int> Connecting = new();
        public readonly List<(int Peer, byte[] Data)> Inbox = new();
        public readonly byte[] Last = new byte[1024];
        public int LastLength, LastPeer;
        public long Sends;

        public string Start() => "script";
        public long BytesSent => 0;
        public long BytesReceived => 0;
        public string AddressOf(int peer) => "10.0.0.1";
        public void Disconnect(int peer, ReadOnlySpan<byte> reason) =>
            throw new InvalidOperationException($"peer {peer} dropped");

        public void Send(int peer, ReadOnlySpan<byte> data, Delivery delivery)
        {
            Sends++;
            LastPeer = peer;
            LastLength = data.Length;
            data.CopyTo(Last);
        }

        public void Poll(IServerTransportHandler handler)
        {
            foreach (var p in Connecting) handler.OnPeerConnected(p);
            Connecting.Clear();
            foreach (var (peer, data) in Inbox) handler.OnData(peer, data, Delivery.ReliableOrdered);
            Inbox.Clear();
        }

        public void Dispose() { }
    }

    [Fact]
    public void Relaying_a_call_allocates_nothing_per_call_once_warm_and_carries_sender_view_name_and_arguments()
    {
        var net = new ScriptedTransport();
        using var server = new RoomServer(net, new RoomServerOptions
        {
            GameVersion = NetKit.Version, Clock = () => 100, MessagesPerSecond = 1_000_000,
        });
        net.Connecting.AddRange([1, 2]);
        net.Inbox.AddRange([(1, RawClient.HelloMessage("alice")), (2, RawClient.HelloMessage("bob")), (1, RawClient.JoinOrCreateMessage("r"))]);
        server.Poll();
        net.Inbox.Add((2, RawClient.JoinOrCreateMessage("r")));
        server.Poll();
        Assert.Equal(2, server.Stats.Clients);

        // A call on the room's scene view 5, to the others: bob (peer 2) gets it.
        var call = SocketProbe.Message(w =>
        {
            w.Byte((byte)ClientOp.RemoteCall);
            w.VarInt(5);
            w.Byte((byte)RpcTarget.Others);
            w.VarInt(0);
            w.String("Hit");
            w.VarUInt(2);
            WireValue.Write(w, 12);
            WireValue.Write(w, "alice");
        });
        for (int i = 0; i < 100; i++) net.Inbox.Add((1, call));
        server.Poll();
        long sends = net.Sends;
        // The least of three passes: a steady allocation shows in every one, a one-off of the runtime's in one. An
        // allocation per message is at least 24 bytes each; fewer bytes than messages leaves room only for the
        // runtime's own, which a busy machine (code still being compiled) shows now and then.
        long allocated = long.MaxValue;
        for (int pass = 0; pass < 3; pass++)
        {
            for (int i = 0; i < 5_000; i++) net.Inbox.Add((1, call));
            long before = GC.GetAllocatedBytesForCurrentThread();
            server.Poll();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(15_000, net.Sends - sends);
        Assert.Equal(2, net.LastPeer);
        var r = new NetReader(net.Last.AsSpan(0, net.LastLength));
        Assert.Equal(ServerOp.RemoteCall, (ServerOp)r.Byte());
        Assert.Equal(1, r.VarInt()); // alice's actor number
        Assert.Equal(5, r.VarInt());
        Assert.Equal("Hit", r.String());
        Assert.Equal(2, r.Count(Limits.MaxArgs));
        Assert.Equal(12, WireValue.Read(ref r));
        Assert.Equal("alice", WireValue.Read(ref r));
        Assert.True(allocated < 5_000, $"{allocated} bytes allocated relaying 5,000 calls");
    }
}
