/*
 * Checks the packed values of a NetworkStream and the records that send just the fields that
 * changed. The first tests go straight from writer to reader, or feed hand-made bytes to the
 * reader and expect a ProtocolException. The last two run a kit with a server: one compares bytes
 * sent with values read on another client, the other has a raw client send crafted records to a
 * normal one. Both depend on order, because a partial record is read on top of the values kept
 * from an earlier full one.
 */
using System.Numerics;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Wire;

/// <summary>Packed stream values, and records that carry only the values that changed.</summary>
public sealed class StreamFieldTests
{
    private static byte[] Written(Action<NetworkStream> write)
    {
        var w = new NetWriter();
        write(new NetworkStream(w));
        return w.ToArray();
    }

    public static TheoryData<float, float, float> Points => new()
    {
        { 0, 0, 0 },
        { 123.456f, -7.891f, 2047.9f },
        { -2047.9f, 0.0009f, -0.0011f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_packed_position_is_eight_bytes_and_within_a_millimetre(float x, float y, float z)
    {
        var p = new Vector3(x, y, z);
        var bytes = Written(s => s.WritePosition(p));
        Assert.Equal(PosePacking.PositionBytes, bytes.Length);
        var back = new NetworkStream(bytes).ReadPosition();
        // Each axis may be off by 0.001, so the distance may reach the diagonal of that cube,
        // 0.001 * sqrt(3), about 0.00173.
        Assert.True(Vector3.Distance(back, p) <= 0.001f * MathF.Sqrt(3), $"{back} for {p}");
    }

    [Fact]
    public void Packed_rotations_and_axes_come_back_close_and_out_of_range_values_are_clamped()
    {
        var random = new Random(4);
        for (int i = 0; i < 200; i++)
        {
            // The fixed seed repeats the same 200 rotations on every run. Taking 0.5 off gives
            // components of both signs.
            var q = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f,
                random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var bytes = Written(s => s.WriteRotation(q));
            Assert.Equal(4, bytes.Length);
            // q and -q are the same rotation, so the sign of the dot product is ignored. Above
            // 0.9999 the two differ by less than about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(new NetworkStream(bytes).ReadRotation(), q)) > 0.9999f);
        }
        // Pairs of written value and expected result: 3 comes back as 1, -7 as -1 and NaN as 0.
        // One byte spread over -1 to 1 has steps of about 0.0078, so rounding costs up to half a
        // step, which the 0.004 below just allows.
        foreach (var (v, expected) in new[] { (0.5f, 0.5f), (-1f, -1f), (3f, 1f), (-7f, -1f), (float.NaN, 0f) })
        {
            var bytes = Written(s => s.WriteUnit(v));
            Assert.Single(bytes);
            Assert.InRange(new NetworkStream(bytes).ReadUnit(), expected - 0.004f, expected + 0.004f);
        }
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]                                  // cut short
    [InlineData(new byte[] { 0, 0, 0, 0, 0, 0, 0, 0x80 })]                // the spare bit set
    public void A_malformed_position_is_refused(byte[] data) =>
        Assert.Throws<ProtocolException>(() => new NetworkStream(data).ReadPosition());

    [Theory]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // a head that never ends
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F })]       // fields beyond the limit
    public void A_malformed_record_head_is_refused(byte[] data) => Assert.Throws<ProtocolException>(() =>
    {
        var r = new NetReader(data);
        StreamFields.ReadHead(ref r);
    });

    [Fact]
    public void A_value_that_stays_the_same_stops_costing_bytes_and_readers_still_read_it_every_record()
    {
        using var kit = NetTestKit.Create(seed: 2, conditions: new LinkConditions(0.02, 0.01, 0.05));
        kit.AddTemplate("""{ "name": "CountedBlob", "components": [ { "type": "NetworkView" }, { "type": "CounterStream" }, { "type": "BlobStream" } ] }""");
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var obj = On(alice, () => Nc(alice).Instantiate("CountedBlob", Vector3.Zero, Quaternion.Identity))!;
        // A large blob makes resending visible: sent in each record, it would push the average far
        // over the 20 bytes allowed below.
        obj.GetComponent<BlobStream>()!.Size = 200;
        var view = obj.GetComponent<NetworkView>()!;
        kit.Require(() => Nc(bob).FindView(view.ViewId) != null, "the object reaches bob");
        kit.RunFrames(120); // past the first second, when everything goes
        // The counters run from the start, so their values here are subtracted later and the full
        // records of the first second don't count in the averages.
        long bytes0 = view.StreamBytesSent, records0 = view.StreamRecordsSent;
        var copy = Nc(bob).FindView(view.ViewId)!.SceneObject;
        int blobs0 = copy.GetComponent<BlobStream>()!.Received, counts0 = copy.GetComponent<CounterStream>()!.Received.Count;
        kit.RunFrames(240);

        long records = view.StreamRecordsSent - records0;
        // At one record for three frames, 240 frames give about 80; the range leaves room for
        // where the window starts and ends.
        Assert.InRange(records, 70, 81); // the counter changes every send
        Assert.True((view.StreamBytesSent - bytes0) / (double)records < 20, "the unchanged text is not sent again");
        int counts = copy.GetComponent<CounterStream>()!.Received.Count - counts0;
        // The link is not perfect, so up to a fifth of the records may go missing before this
        // fails.
        Assert.True(counts > records * 0.8, $"{counts} of {records}");
        // Each record that gave the copy a counter value must also have given it a blob value,
        // although the blob was not in the bytes.
        Assert.Equal(counts, copy.GetComponent<BlobStream>()!.Received - blobs0); // the text is read from what was kept

        // A member who joins now is sent everything, the unchanged text too.
        var carol = kit.StartClientInRoom("carol", "r");
        kit.Require(() => Nc(carol).FindView(view.ViewId)?.GetComponent<BlobStream>()!.Received > 0, "carol reads the text");
    }

    [Fact]
    public void Hostile_stream_records_are_refused_without_harm_and_the_next_good_one_is_read()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var bob = kit.StartClientInRoom("bob", "r");
        using var mallory = new RawClient(kit);
        mallory.Until(() => mallory.Connected, "mallory connects");
        mallory.Hello("mallory");
        mallory.JoinOrCreate("r");
        mallory.Until(() => mallory.Got(ServerOp.JoinedRoom), "mallory joins");
        // View ids are grouped by actor, ViewsPerActor to each, so this one lies in mallory's own
        // range.
        int id = mallory.Actor * Limits.ViewsPerActor + 1;
        mallory.Spawn(id, "Counter");
        kit.Require(() => Nc(bob).FindView(id) != null, "mallory's counter reaches bob");
        var copy = Nc(bob).FindView(id)!.GetComponent<CounterStream>()!;

        uint time = 1;
        // Wraps one hand-made record in a complete stream message with a rising time stamp. The
        // frames run afterwards let bob handle it before the next is sent, so the records take
        // effect one by one in the order written.
        void Record(Action<NetWriter> body)
        {
            var rec = new NetWriter();
            body(rec);
            var w = new NetWriter();
            w.Byte((byte)ClientOp.Stream);
            w.UInt(time++);
            StreamRecords.Write(w, id, rec.Span);
            w.Byte(1);
            mallory.Send(w.ToArray(), Delivery.Sequenced);
            kit.RunFrames(5);
        }
        // Writes the two fields that mask 0b11 announces, the number and then its text, such as 9
        // and "n9".
        void Values(NetWriter w, int n)
        {
            w.VarInt(n);
            WireValue.Write(w, $"n{n}");
        }

        Record(w => { StreamFields.WriteHead(w, 0b01, full: false); w.VarInt(5); });            // partial before any full one
        Record(w => { StreamFields.WriteHead(w, 0b11, full: true); w.VarInt(6); });             // full, cut short
        Record(w => { w.Byte(0xFF); w.Byte(0xFF); });                                           // a head cut short
        Record(w => { StreamFields.WriteHead(w, 0b11, full: true); w.VarInt(8); w.Byte(0x7F); }); // a broken text
        Record(w => w.Raw([0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F]));            // fields beyond the limit
        // The full records above broke off after their first values, 6 and 8. If either had been
        // kept, this empty partial record would deliver it and Received would not be empty.
        Record(w => { StreamFields.WriteHead(w, 0b00, full: false); });                         // partial, still nothing kept
        Assert.Empty(copy.Received);
        // Six records went in and four are logged as malformed, which fits the two cut short, the
        // broken text and the one over the limit. The two partial records with nothing to build on
        // add no such line.
        Assert.Equal(4, bob.Log.Texts.Count(t => t.StartsWith("Dropped a malformed stream value")));

        Record(w => { StreamFields.WriteHead(w, 0b11, full: true); Values(w, 9); });
        Record(w => { StreamFields.WriteHead(w, 0b00, full: false); });                         // nothing new: the kept values
        // The first 9 comes from the full record; the second is read again from the kept values,
        // since the mask 0b00 brought none.
        Assert.Equal([9, 9], copy.Received);
        Record(w => { StreamFields.WriteHead(w, 0b111, full: true); Values(w, 10); w.Byte(1); }); // a value nobody reads
        Assert.Contains(bob.Log.Texts, t => t.EndsWith("the record holds values no observer read"));
        Assert.True(Nc(bob).InRoom);
    }
}
