using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Objects;

public sealed class StreamTests
{
    public static TheoryData<double, double, double> Links => new()
    {
        { 0, 0, 0 },
        { 0.05, 0.04, 0 },
        { 0.08, 0.06, 0.2 },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Stream_values_arrive_in_order_at_the_send_rate_under_latency_jitter_and_loss(double latency, double jitter, double loss)
    {
        using var kit = NetTestKit.Create(seed: 11, conditions: new LinkConditions(latency, jitter, loss));
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var counter = On(alice, () => Nc(alice).Instantiate("Counter", Vector3.Zero, Quaternion.Identity))!.GetComponent<CounterStream>()!;
        int id = counter.GetComponent<NetworkView>()!.ViewId;
        kit.Require(() => Nc(bob).FindView(id) != null, "the counter reaches bob");
        int startSent = counter.Next;
        kit.RunFrames(300); // five seconds at 60 frames per second

        var received = Nc(bob).FindView(id)!.GetComponent<CounterStream>()!.Received;
        int sent = counter.Next - startSent;
        Assert.InRange(sent, 99, 101); // 20 sends a second
        Assert.Equal(received.OrderBy(x => x).Distinct(), received); // strictly increasing: no reordering, no repeats
        // Each packet crosses two lossy legs, and one overtaken by a newer one is dropped.
        Assert.True(received.Count >= sent * (1 - loss) * (1 - loss) * 0.5, $"{received.Count} of {sent} arrived");
        Assert.Empty(counter.Received); // the owner never reads its own stream
    }

    [Fact]
    public void More_small_records_than_one_packet_may_count_go_in_several_packets_and_all_arrive()
    {
        using var kit = NetTestKit.Create(seed: 12);
        kit.AddTemplate("""{ "name": "Ticker", "components": [ { "type": "NetworkView" }, { "type": "TickStream" } ] }""");
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        // Records of two or three bytes: 400 of them fit in one packet's bytes, beyond what its one-byte count holds.
        var tickers = On(alice, () => Enumerable.Range(0, 400)
            .Select(i => Nc(alice).Instantiate("Ticker", new Vector3(i, 0, 0), Quaternion.Identity)!.GetComponent<TickStream>()!).ToList());
        kit.Require(() => tickers.All(t => Nc(bob).FindView(t.GetComponent<NetworkView>()!.ViewId) != null), "the tickers reach bob");
        kit.RunFrames(90);
        Assert.True(Nc(bob).InRoom && Nc(alice).InRoom);
        var copies = tickers.Select(t => Nc(bob).FindView(t.GetComponent<NetworkView>()!.ViewId)!.GetComponent<TickStream>()!).ToList();
        // Each copy holds one of its owner's last few values: no record was dropped or read as another's.
        for (int i = 0; i < tickers.Count; i++)
            Assert.True((tickers[i].Next - copies[i].Last + 100) % 100 <= 3, $"ticker {i}: {copies[i].Last} for {tickers[i].Next}");
        Assert.Empty(alice.Exceptions);
        Assert.Empty(bob.Exceptions);
    }

    [Fact]
    public void A_switched_off_observer_still_streams_so_the_values_after_it_stay_in_place()
    {
        using var kit = NetTestKit.Create(seed: 5);
        kit.AddTemplate(""" { "name": "TwoCounters", "components": [ { "type": "NetworkView" }, { "type": "CounterStream" }, { "type": "CounterStream" } ] } """);
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var obj = On(alice, () => Nc(alice).Instantiate("TwoCounters", Vector3.Zero, Quaternion.Identity))!;
        var mine = obj.GetComponents<CounterStream>();
        int id = obj.GetComponent<NetworkView>()!.ViewId;
        kit.Require(() => Nc(bob).FindView(id) != null, "the object reaches bob");
        mine[0].Enabled = false; // the owner switches the first observer off (as boarding does)
        kit.RunFrames(60);
        var copies = Nc(bob).FindView(id)!.SceneObject.GetComponents<CounterStream>();
        Assert.NotEmpty(copies[1].Received);
        Assert.InRange(copies[1].Received[^1], mine[1].Next - 2, mine[1].Next); // the second reads its own values
        Assert.NotEmpty(copies[0].Received);
    }

    [Fact]
    public void A_record_that_stays_the_same_is_sent_for_a_second_then_again_only_when_it_changes_or_someone_joins()
    {
        using var kit = NetTestKit.Create(seed: 9, conditions: new LinkConditions(0.03, 0.01, 0.1));
        kit.AddTemplate("""{ "name": "Blob", "components": [ { "type": "NetworkView" }, { "type": "BlobStream" } ] }""");
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var blob = On(alice, () => Nc(alice).Instantiate("Blob", Vector3.Zero, Quaternion.Identity))!.GetComponent<BlobStream>()!;
        blob.Size = 10;
        int id = blob.GetComponent<NetworkView>()!.ViewId;
        kit.Require(() => Nc(bob).FindView(id) != null, "the blob reaches bob");
        var bobs = Nc(bob).FindView(id)!.GetComponent<BlobStream>()!;
        kit.RunFrames(120);
        int settled = bobs.Received;
        Assert.True(settled > 0);
        kit.RunFrames(180);
        Assert.Equal(settled, bobs.Received); // nothing new for three seconds

        blob.Size = 11;
        kit.RunFrames(120);
        Assert.InRange(bobs.Received - settled, 2, 4); // the new value four times in its second, through the losses
        int again = bobs.Received;

        var carol = kit.StartClientInRoom("carol", "r");
        kit.Require(() => Nc(carol).FindView(id) != null, "the blob reaches carol");
        kit.RunFrames(120);
        Assert.True(Nc(carol).FindView(id)!.GetComponent<BlobStream>()!.Received > 0, "carol is sent the unchanged value");
        Assert.True(bobs.Received > again);
    }

    [Fact]
    public void A_changed_value_goes_at_once_and_three_times_more_in_its_second_then_nothing()
    {
        using var kit = NetTestKit.Create(seed: 4, conditions: new LinkConditions(0.03, 0, 0));
        kit.AddTemplate("""{ "name": "Blob", "components": [ { "type": "NetworkView" }, { "type": "BlobStream" } ] }""");
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var blob = On(alice, () => Nc(alice).Instantiate("Blob", Vector3.Zero, Quaternion.Identity))!.GetComponent<BlobStream>()!;
        int id = blob.GetComponent<NetworkView>()!.ViewId;
        kit.Require(() => Nc(bob).FindView(id) != null, "the blob reaches bob");
        var bobs = Nc(bob).FindView(id)!.GetComponent<BlobStream>()!;
        kit.RunFrames(180);
        int settled = bobs.Received;
        blob.Size = 12;
        kit.RunFrames(120);
        Assert.Equal(settled + 4, bobs.Received); // at once, then 0.1, 0.3 and 0.7 s later
        kit.RunFrames(120);
        Assert.Equal(settled + 4, bobs.Received);
    }

    [Fact]
    public void Pose_copy_follows_the_owner_smoothly_and_settles_on_its_pose()
    {
        using var kit = NetTestKit.Create(seed: 3, conditions: new LinkConditions(0.05, 0.03, 0.1));
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var car = On(alice, () => Nc(alice).Instantiate("Vehicle", Vector3.Zero, Quaternion.Identity))!;
        int id = car.GetComponent<NetworkView>()!.ViewId;
        kit.Require(() => Nc(bob).FindView(id) != null, "the car reaches bob");
        var copy = Nc(bob).FindView(id)!.SceneObject;

        var steps = new List<float>();
        Vector3 last = copy.Transform.Position;
        for (int f = 0; f < 180; f++) // drive at 6 m/s along +Z for three seconds, turning slowly
        {
            car.Transform.Position += new Vector3(0, 0, 0.1f);
            car.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(f * 0.005f, 0, 0);
            kit.Step();
            steps.Add(Vector3.Distance(copy.Transform.Position, last));
            last = copy.Transform.Position;
        }
        kit.RunFrames(60); // stop and let the copy settle

        Assert.True(Vector3.Distance(copy.Transform.Position, car.Transform.Position) < 0.01f);
        Assert.True(Quaternion.Dot(copy.Transform.Rotation, car.Transform.Rotation) > 0.9999f);
        // Moving on a line and turning steadily, as the copy predicts: a send every longest gap, the whole poses and
        // the resting pose, against 60 sends at 20 a second.
        Assert.InRange(copy.GetComponent<PoseSync>()!.Received, 10, 25);
        // Smooth: between frames the copy never jumps by much more than the car's own step.
        Assert.True(steps.Skip(30).Max() < 0.3f, $"largest step {steps.Skip(30).Max()}");
    }
}
