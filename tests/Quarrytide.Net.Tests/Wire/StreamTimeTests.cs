/*
 * Checks how a relay shortens the sender's 32-bit millisecond clock to 16 bits and how receivers
 * restore it. The theory tests the rules in StreamTimes by themselves. The other test sends chosen
 * stamps through a real server, where a raw watcher checks the form of each relay and a normal
 * client checks that no record is lost. A run is a stretch of stamps that move forward by at most
 * 1000 at a time; a shortened clock can be widened only against an earlier clock the receiver
 * already has.
 */
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Wire;

/// <summary>The sender's clock in relayed streams: whole now and then, its low 16 bits in between.</summary>
public sealed class StreamTimeTests
{
    [Theory]
    // last relayed, last whole, run started, now: starts a run, may shorten
    [InlineData(1000u, 1000u, 1000u, 1999u, false, false)]  // the run's first second goes whole
    [InlineData(1999u, 1000u, 1000u, 2000u, false, true)]
    [InlineData(2000u, 2000u, 1000u, 3000u, false, true)]
    [InlineData(2500u, 2000u, 1000u, 3001u, false, false)]  // a whole clock at least once a second
    [InlineData(2500u, 2000u, 1000u, 2499u, true, false)]   // went back
    [InlineData(2500u, 2000u, 1000u, 3501u, true, false)]   // a gap
    [InlineData(0xFFFFFFF0u, 0xFFFFFFF0u, 0xFFFFFC00u, 0x10u, false, true)] // the 32-bit clock wrapping forward
    public void A_relay_shortens_the_clock_only_within_a_run_past_its_first_second_and_a_second_from_a_whole_one(
        uint last, uint wholeAt, uint since, uint now, bool starts, bool shortens)
    {
        Assert.Equal(starts, StreamTimes.StartsRun(last, now));
        // A stamp that starts a run goes whole anyway, so CanShorten is asked only about the
        // others.
        if (!starts) Assert.Equal(shortens, StreamTimes.CanShorten(wholeAt, since, now));
        // Widening takes the last whole clock and the low 16 bits. In the wrapping row, 0xFFFFFFF0
        // and 0x0010 must give 0x10, a step of 32 forward.
        if (shortens) Assert.Equal(now, StreamTimes.Widen(wholeAt, (ushort)now));
    }

    [Fact]
    public void Members_get_the_senders_clock_back_whole_from_short_relays_whatever_times_a_sender_stamps()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var bob = kit.StartClientInRoom("bob", "r");
        using var mallory = new RawClient(kit);
        using var watcher = new RawClient(kit);
        foreach (var (raw, name) in new[] { (mallory, "mallory"), (watcher, "watcher") })
        {
            raw.Until(() => raw.Connected, $"{name} connects");
            raw.Hello(name);
            raw.JoinOrCreate("r");
            raw.Until(() => raw.Got(ServerOp.JoinedRoom), $"{name} joins");
        }
        int id = mallory.Actor * Limits.ViewsPerActor + 1;
        mallory.Spawn(id, "Counter");
        kit.Require(() => Nc(bob).FindView(id) != null, "mallory's counter reaches bob");
        var copy = Nc(bob).FindView(id)!.GetComponent<CounterStream>()!;

        // Forward through a run's first second and on, back a little, a jump past 65 s, back to near the 32-bit
        // end and over it.
        uint[] stamps = [1000, 1500, 2000, 2400, 2600, 2650, 2620, 2700, 3700, 72170, 0xFFFFFFF0, 0x10, 0x3F0];
        // Traced against the stamps: 1500 is within the run's first second, so whole; 2000 and
        // 2400 are short; 2600 is 1100 past the whole 1500, so whole again. 2620 goes back and
        // starts a run, which keeps 2700 whole too. 3700 is exactly 1000 after 2700 and still
        // short. The last, 0x3F0, is 1024 into its run and 992 from the whole 0x10, so short.
        bool[] whole = [true, true, false, false, true, false, true, true, false, true, true, true, false];
        for (int i = 0; i < stamps.Length; i++)
        {
            var rec = new NetWriter();
            StreamFields.WriteHead(rec, 0b11, full: true);
            rec.VarInt(i);
            WireValue.Write(rec, $"n{i}");
            var w = new NetWriter();
            w.Byte((byte)ClientOp.Stream);
            w.UInt(stamps[i]);
            StreamRecords.Write(w, id, rec.Span);
            w.Byte(1);
            mallory.Send(w.ToArray(), Delivery.Sequenced);
            int seen = watcher.Count(ServerOp.Stream);
            // Waiting for each relay before sending the next record keeps relays and stamps in
            // step, so the index i means the same in both lists below.
            watcher.Until(() => watcher.Count(ServerOp.Stream) > seen, $"relay {i} reaches the watcher");
        }

        var relays = watcher.Received.Where(m => m.Length > 0 && m[0] == (byte)ServerOp.Stream).ToList();
        uint clock = 0;
        for (int i = 0; i < relays.Count; i++)
        {
            var r = new NetReader(relays[i]);
            r.Byte();
            uint head = r.VarUInt();
            // The actor sits above the lowest bit of the head, which leaves that bit to say
            // whether the clock is whole.
            Assert.Equal(mallory.Actor, (int)(head >> 1));
            bool isWhole = (head & StreamTimes.WholeBit) != 0;
            Assert.True(whole[i] == isWhole, $"relay {i} at {stamps[i]}: whole {isWhole}");
            // The watcher widens against its own last clock, whole or widened, so a wrong result
            // would carry over into the relays after it.
            clock = isWhole ? r.UInt() : StreamTimes.Widen(clock, r.UShort());
            Assert.Equal(stamps[i], clock);
        }
        kit.Require(() => copy.Received.Count == stamps.Length, "bob reads every record");
        // The counter values are the indexes 0 to 12, so equality shows that none was lost,
        // repeated or reordered, even where the stamps went back.
        Assert.Equal(Enumerable.Range(0, stamps.Length), copy.Received);
        Assert.Empty(bob.Exceptions);
    }
}
