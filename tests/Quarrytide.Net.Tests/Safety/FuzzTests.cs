/*
 * Sends broken input to the server at two levels and then checks that ordinary clients are still
 * served. FuzzTests works on whole messages: Seeds builds well-formed ones, and the test cuts them
 * short, overwrites bytes in them or sends pure noise from 40 raw clients. SocketGarbageTests goes
 * lower and throws datagrams at the listening port that belong to no connection. Both read the
 * server's log for internal errors, since a server can keep running after one.
 */
using System.Numerics;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Safety;

public sealed class FuzzTests
{
    /// <summary>Real messages a client sends in a room, as seeds for mutation.</summary>
    private static List<byte[]> Seeds()
    {
        var list = new List<byte[]>();
        void Add(Action<NetWriter> b)
        {
            var w = new NetWriter();
            b(w);
            list.Add(w.ToArray());
        }
        Add(w => { w.Byte((byte)ClientOp.JoinLobby); });
        Add(w => { w.Byte((byte)ClientOp.SetRoomProperties); w.VarUInt(1); w.String("C1"); WireValue.Write(w, 3); w.Bool(false); });
        Add(w =>
        {
            w.Byte((byte)ClientOp.RemoteCall); w.VarInt(5); w.Byte(0); w.VarInt(0); w.String("Hit"); w.VarUInt(2);
            WireValue.Write(w, 1); WireValue.Write(w, new object?[] { "x", new Vector3(1, 2, 3), new object?[] { 1f } });
        });
        Add(w =>
        {
            // The view id lies in the range of actor 4, as ids are the actor number times
            // ViewsPerActor plus an index.
            w.Byte((byte)ClientOp.Spawn); w.VarInt(4 * Limits.ViewsPerActor + 1); w.Byte(1); w.String("Crate");
            w.Vector3(Vector3.One); w.Quaternion(Quaternion.Identity); w.Bool(false); w.Byte(0); w.Byte(1); w.VarUInt(1);
            WireValue.Write(w, "data");
        });
        Add(w => { w.Byte((byte)ClientOp.Stream); w.UInt(100); StreamRecords.Write(w, 5, [1, 2, 3]); w.Byte(1); });
        Add(w => { w.Byte((byte)ClientOp.TransferOwnership); w.VarInt(5); w.VarInt(1); });
        return list;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Server_survives_random_and_mutated_packets_and_keeps_serving_a_good_client(int seed)
    {
        // The seed drives both the kit and the packets, so a failing case can be run again by its
        // number.
        using var kit = NetTestKit.Create(seed: seed);
        // The message limit is set far above the 60 packets of a round, so that a fuzzer is
        // dropped for what it sends and not for how much.
        kit.StartServer(new Quarrytide.Server.RoomServerOptions { GameVersion = NetTestKit.Version, MessagesPerSecond = 100_000 });
        var alice = kit.StartClientInRoom("alice", "yard");
        var crate = On(alice, () => Nc(alice).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!;
        var random = new Random(seed);
        var seeds = Seeds();
        var fuzzers = new List<RawClient>();
        int dropped = 0;

        for (int round = 0; round < 40; round++)
        {
            var raw = new RawClient(kit);
            fuzzers.Add(raw);
            raw.Until(() => raw.Connected, "the fuzzer connects");
            // Odd rounds send their packets without a hello. Even rounds greet first, and rounds
            // 0, 4, 8 and so on enter alice's room while 2, 6, 10 and so on get a room of their
            // own, so each stage of a connection is tried.
            if (round % 2 == 0)
            {
                raw.Hello($"fuzz{round}");
                raw.JoinOrCreate(round % 4 == 0 ? "yard" : $"other{round}");
            }
            for (int i = 0; i < 60 && !raw.Disconnected; i++)
            {
                byte[] packet;
                // Two of the four outcomes fall to the default case, so about half of the packets
                // are seeds with changed bytes.
                switch (random.Next(4))
                {
                    case 0:
                        packet = new byte[random.Next(0, 64)];
                        random.NextBytes(packet);
                        break;
                    case 1:
                        var s = seeds[random.Next(seeds.Count)];
                        // The upper bound is exclusive, so the + 1 lets the whole seed through as
                        // well; a length of 0 gives an empty packet.
                        packet = s[..random.Next(0, s.Length + 1)];
                        break;
                    default:
                        // The copy keeps the seed intact for later rounds. One to three bytes are
                        // then overwritten, possibly the same one twice.
                        packet = (byte[])seeds[random.Next(seeds.Count)].Clone();
                        for (int k = random.Next(1, 4); k > 0; k--) packet[random.Next(packet.Length)] = (byte)random.Next(256);
                        break;
                }
                raw.Send(packet, random.Next(3) == 0 ? Delivery.Sequenced : Delivery.ReliableOrdered);
                // Every tenth packet lets the server work and the client read, without which the
                // loop would not notice that it had been dropped.
                if (i % 10 == 0)
                {
                    kit.Step();
                    raw.Poll();
                }
            }
            kit.RunFrames(3);
            raw.Poll();
            if (raw.Disconnected) dropped++;
        }

        // With no drop at all the packets would hardly have tested the server's refusals.
        Assert.True(dropped > 0);
        Assert.DoesNotContain(kit.ServerLog, l => l.Contains("internal error"));
        Assert.All(fuzzers.Where(f => f.Disconnected), f => Assert.True(f.Cause is DisconnectCause.ProtocolViolation or DisconnectCause.VersionMismatch));

        // The server still serves: a newcomer joins, sees the crate, and a call goes round.
        var bob = kit.StartClient("bob");
        On(bob, () => Nc(bob).JoinRoom("yard"));
        int id = crate.GetComponent<NetworkView>()!.ViewId;
        kit.Require(() => Nc(bob).FindView(id) != null, "bob sees alice's crate");
        On(bob, () => Nc(bob).FindView(id)!.RPC("Hit", RpcTarget.All, 3, "bob"));
        // Looks for bob's call among the others, as a fuzzer in the same room may have got a call
        // through too.
        kit.Require(() => crate.GetComponent<CallRecorder>()!.Calls.Contains("Hit 3 bob"), "alice gets bob's call");
        Assert.True(Nc(alice).InRoom);
        foreach (var f in fuzzers) f.Dispose();
    }
}

public sealed class SocketGarbageTests
{
    [Fact]
    public void Listener_shrugs_off_stray_datagrams_and_still_serves_clients()
    {
        using var kit = NetTestKit.Create(sockets: true);
        var server = kit.StartServer();
        // The socket is closed before any client connects, so all the junk has been sent by the
        // time alice and bob join.
        using (var udp = new System.Net.Sockets.UdpClient())
        {
            var random = new Random(9);
            for (int i = 0; i < 500; i++)
            {
                // Lengths run from 1 to 599 bytes, and the fixed seed makes the junk the same on
                // each run.
                var junk = new byte[random.Next(1, 600)];
                random.NextBytes(junk);
                udp.Send(junk, junk.Length, "127.0.0.1", server.Port);
            }
        }
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var crate = On(alice, () => Nc(alice).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!;
        kit.Require(() => Nc(bob).FindView(crate.GetComponent<NetworkView>()!.ViewId) != null, "bob sees the crate");
        Assert.DoesNotContain(kit.ServerLog, l => l.Contains("internal error"));
    }
}
