using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Rooms;

/// <summary>Stream packets a sender addresses to some members: the server relays them to those members only.</summary>
public sealed class StreamTargetTests
{
    public static TheoryData<string, int[], bool[]> Lists => new()
    {
        // the members named, as indexes of the three watchers (-1: the sender itself, 9: nobody in the room);
        // which watchers receive the packet
        { "one", [0], [true, false, false] },
        { "two", [0, 2], [true, false, true] },
        { "repeated, the sender and a stranger", [1, 1, -1, 9, 1], [false, true, false] },
        { "nobody in the room", [9, -1], [false, false, false] },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_stream_packet_for_some_members_reaches_each_of_them_once_and_nobody_else(string what, int[] named, bool[] reaches)
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        using var sender = new RawClient(kit);
        var watchers = new[] { new RawClient(kit), new RawClient(kit), new RawClient(kit) };
        try
        {
            foreach (var raw in watchers.Prepend(sender))
            {
                raw.Until(() => raw.Connected, "connects");
                raw.Hello($"raw{raw.GetHashCode()}");
                raw.JoinOrCreate("r");
                raw.Until(() => raw.Got(ServerOp.JoinedRoom), "joins");
            }
            int id = sender.Actor * Limits.ViewsPerActor + 1;
            sender.Spawn(id, "Counter");
            foreach (var w in watchers) w.Until(() => w.Got(ServerOp.Spawn), "the counter reaches every watcher");

            var to = new NetWriter();
            to.Byte((byte)ClientOp.StreamTo);
            to.Byte((byte)named.Length);
            foreach (int n in named) to.VarInt(n switch { -1 => sender.Actor, 9 => 200, _ => watchers[n].Actor });
            Record(to, id, 1000, 1);
            sender.Send(to.ToArray(), Delivery.Sequenced);
            // A packet for everybody after it: once it has arrived, so has anything relayed before it.
            var all = new NetWriter();
            all.Byte((byte)ClientOp.Stream);
            Record(all, id, 1050, 2);
            sender.Send(all.ToArray(), Delivery.Sequenced);
            foreach (var w in watchers) w.Until(() => Values(w).Contains(2), $"the packet for everybody reaches each watcher ({what})");

            for (int i = 0; i < watchers.Length; i++)
                Assert.Equal(reaches[i] ? [1, 2] : new[] { 2 }, Values(watchers[i]));
            Assert.Empty(Values(sender));
            Assert.False(sender.Disconnected);
        }
        finally
        {
            foreach (var w in watchers) w.Dispose();
        }
    }

    /// <summary>The clock, one full record of the counter holding <paramref name="value"/>, and the count.</summary>
    private static void Record(NetWriter w, int id, uint time, int value)
    {
        w.UInt(time);
        var rec = new NetWriter();
        StreamFields.WriteHead(rec, 0b11, full: true);
        rec.VarInt(value);
        WireValue.Write(rec, $"n{value}");
        StreamRecords.Write(w, id, rec.Span);
        w.Byte(1);
    }

    /// <summary>The counter values in the stream relays a client received, in order.</summary>
    private static List<int> Values(RawClient c)
    {
        c.Poll();
        var values = new List<int>();
        foreach (var m in c.Received.Where(m => m.Length > 0 && m[0] == (byte)ServerOp.Stream))
        {
            var r = new NetReader(m);
            r.Byte();
            uint head = r.VarUInt();
            if ((head & StreamTimes.WholeBit) != 0) r.UInt();
            else r.UShort();
            var body = r.Rest();
            var br = new NetReader(body[..^1]);
            var rec = new NetReader(StreamRecords.Read(ref br, out _));
            StreamFields.ReadHead(ref rec);
            values.Add(rec.VarInt());
        }
        return values;
    }
}
