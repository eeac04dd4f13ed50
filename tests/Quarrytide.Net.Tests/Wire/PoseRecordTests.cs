using System.Numerics;
using Quarrytide.Protocol;

namespace Quarrytide.Net.Tests.Wire;

/// <summary>The pose stream's records, written by an owner and read by a copy with no network in between.</summary>
public sealed class PoseRecordTests
{
    private const double Interval = 0.05; // 20 sends a second

    private sealed class Link
    {
        public readonly PoseRecord.Sender Sender = new();
        public readonly PoseRecord.Receiver Receiver = new();
        public int Joined;
        public bool LastObserver = true;

        public Link(bool leaveOut = false) => Sender.LeaveOutOnLine = leaveOut;

        /// <summary>One send: the record's bytes, and what the copy decoded when it is delivered.</summary>
        public (byte[] Bytes, PosePacking.Pose? Pose) Send(double t, Vector3 p, Quaternion q, Vector3? body = null, bool deliver = true)
        {
            var w = new NetWriter();
            Sender.Write(new NetworkStream(w), p, q, body, syncVelocity: true, t, Joined, LastObserver);
            var bytes = w.ToArray();
            if (!deliver) return (bytes, null);
            return (bytes, Receiver.Read(new NetworkStream(bytes), t, true, out var pose) ? pose : null);
        }
    }

    public static TheoryData<float, float, int> Motions => new()
    {
        // speed (m/s), chance a record is lost, largest record expected between whole ones
        { 0.8f, 0f, 8 },
        { 6f, 0.3f, 10 },
        { 40f, 0.3f, 11 },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void A_moving_pose_arrives_within_two_millimetres_in_small_records_whatever_is_lost(float speed, float loss, int deltaBytes)
    {
        var link = new Link();
        var random = new Random(7);
        int wholes = 0, decoded = 0;
        var sizes = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            double t = i * Interval;
            var p = new Vector3(100 + speed * (float)t, 2 + MathF.Sin((float)t), -50 + 0.3f * speed * MathF.Cos((float)t));
            var q = Quaternion.CreateFromYawPitchRoll((float)t, 0.2f, 0);
            var (bytes, pose) = link.Send(t, p, q, deliver: random.NextDouble() >= loss);
            if (bytes[0] == PoseRecord.Whole) wholes++;
            else sizes.Add(bytes.Length);
            if (pose is not { } got) continue;
            decoded++;
            Assert.True(Vector3.Distance(got.Position, p) < 0.002f, $"record {i}: {got.Position} for {p}");
            Assert.True(MathF.Abs(Quaternion.Dot(got.Rotation, q)) > 0.9999f);
        }
        Assert.InRange(wholes, 10, 12); // one a second
        Assert.True(sizes.Max() <= deltaBytes, $"largest delta {sizes.Max()} bytes");
        Assert.True(decoded > 200 * (1 - loss) * 0.8, $"{decoded} decoded");
    }

    [Fact]
    public void A_copy_that_missed_more_than_the_horizon_waits_for_a_whole_pose_instead_of_guessing()
    {
        var link = new Link();
        var q = Quaternion.Identity;
        Vector3 P(double t) => new(30f * (float)t, 0, 0); // 30 m/s: the window of a delta is far smaller than the gap
        for (int i = 0; i < 4; i++) Assert.NotNull(link.Send(i * Interval, P(i * Interval), q).Pose);
        int next = 4 + (int)(PoseRecord.Horizon / Interval) + 2;
        for (int i = 4; i < next; i++) link.Send(i * Interval, P(i * Interval), q, deliver: false);
        bool sawWhole = false;
        for (int i = next; i < next + 25; i++)
        {
            double t = i * Interval;
            var (bytes, pose) = link.Send(t, P(t), q);
            sawWhole |= bytes[0] == PoseRecord.Whole;
            if (!sawWhole) Assert.Null(pose);
            else Assert.True(Vector3.Distance(pose!.Value.Position, P(t)) < 0.002f);
        }
        Assert.True(sawWhole);
    }

    [Fact]
    public void A_body_at_rest_sends_its_pose_for_a_second_then_nothing_until_someone_joins()
    {
        var link = new Link();
        var p = new Vector3(5, 1, 5);
        var q = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        var sizes = Enumerable.Range(0, 60).Select(i => link.Send(i * Interval, p, q, Vector3.Zero).Bytes.Length).ToList();
        Assert.All(sizes.Take(20), n => Assert.InRange(n, 1, PoseRecord.MaxBytes));
        Assert.All(sizes.Skip(22), n => Assert.Equal(0, n));

        link.LastObserver = false; // another observer's values follow: a one-byte marker keeps them in place
        var marker = link.Send(60 * Interval, p, q, Vector3.Zero);
        Assert.Equal([(byte)PoseRecord.Unchanged], marker.Bytes);
        Assert.Null(marker.Pose);

        link.Joined++;
        var again = link.Send(61 * Interval, p, q, Vector3.Zero);
        Assert.Equal(PoseRecord.Rest, again.Bytes[0]);
        Assert.True(Vector3.Distance(again.Pose!.Value.Position, p) < 0.002f);
        Assert.Equal(Vector3.Zero, again.Pose!.Value.Velocity);
    }

    [Fact]
    public void Velocity_is_derived_from_positions_and_sent_only_when_the_body_says_otherwise()
    {
        var link = new Link();
        var q = Quaternion.Identity;
        var v = new Vector3(0.5f, 0, 0);
        for (int i = 0; i < 10; i++) link.Send(i * Interval, v * (float)(i * Interval), q, v);
        var smooth = link.Send(10 * Interval, v * 0.5f, q, v);
        Assert.True(PoseRecord.IsDelta(smooth.Bytes[0]));
        Assert.True(smooth.Bytes.Length <= 8);
        Assert.True(Vector3.Distance(smooth.Pose!.Value.Velocity, v) < 0.05f);

        // A bounce: the body now moves back although its last step went forward.
        var bounced = link.Send(11 * Interval, v * 0.55f, q, -v);
        Assert.True(bounced.Bytes.Length > smooth.Bytes.Length);
        Assert.True(Vector3.Distance(bounced.Pose!.Value.Velocity, -v) < 0.07f);
    }

    [Theory]
    [InlineData(new byte[] { 0x05 })]               // a whole pose cut short
    [InlineData(new byte[] { 0x00, 0x01 })]         // a delta cut short
    [InlineData(new byte[] { 0x0D })]               // a kind byte with stray bits
    [InlineData(new byte[] { 0x07, 0, 0, 0 })]      // a delta without rotation cut short
    [InlineData(new byte[] { 0x0B })]               // the unchanged marker with stray bits
    public void A_malformed_record_is_refused(byte[] record)
    {
        var receiver = new PoseRecord.Receiver();
        Assert.Throws<ProtocolException>(() => receiver.Read(new NetworkStream(record), 1, true, out _));
    }

    [Fact]
    public void A_body_moving_without_turning_sends_small_deltas_that_keep_its_rotation()
    {
        var link = new Link();
        var q = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, 0);
        var sizes = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            double t = i * Interval;
            var p = new Vector3(10 + 2f * (float)t, 1, 0);
            var (bytes, pose) = link.Send(t, p, q);
            if (i > 1 && bytes[0] != PoseRecord.Whole) sizes.Add(bytes.Length);
            Assert.True(Vector3.Distance(pose!.Value.Position, p) < 0.002f);
            Assert.True(MathF.Abs(Quaternion.Dot(pose.Value.Rotation, q)) > 0.9999f);
        }
        Assert.True(sizes.Max() <= 6, $"largest delta {sizes.Max()} bytes"); // 10 with the rotation
    }

    [Fact]
    public void Jitter_of_a_body_at_rest_is_not_sent_and_the_copy_keeps_the_pose_it_came_to_rest_in()
    {
        var link = new Link();
        var random = new Random(3);
        var p = new Vector3(20, 0.5f, -3);
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        Vector3 rest = default;
        var sizes = new List<int>();
        for (int i = 0; i < 80; i++)
        {
            // Under a millimetre and a tenth of a degree, as a settled pile shivers.
            var jp = p + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.001f;
            var jq = Quaternion.Normalize(q * Quaternion.CreateFromYawPitchRoll((random.NextSingle() - 0.5f) * 0.002f, 0, 0));
            var (bytes, pose) = link.Send(i * Interval, jp, jq, new Vector3(0, 0.02f, 0));
            sizes.Add(bytes.Length);
            if (pose is { } got)
            {
                if (i == 0) rest = got.Position;
                Assert.True(Vector3.Distance(got.Position, rest) < 0.0001f, $"record {i} moved the copy");
            }
        }
        Assert.All(sizes.Skip(23), n => Assert.Equal(0, n));
        Assert.True(sizes.Take(22).Sum() < 22 * 13, "the resting pose goes mostly as deltas of itself");
    }

    public static TheoryData<float, float, int, int> Gaps => new()
    {
        // speed (m/s), turn rate (rad/s), fewest and most records in two seconds
        { 3f, 0f, 12, 16 },    // a straight line: one send in three
        { 0.3f, 0.4f, 20, 22 }, // slow and turning: half the rate
        { 3f, 0.4f, 40, 41 },  // fast and turning: every send
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void Sends_are_left_out_only_where_the_copy_interpolates_the_same_motion(float speed, float turn, int fewest, int most)
    {
        var link = new Link(leaveOut: true);
        var received = new List<(double T, Vector3 P)>();
        var truth = new List<(double T, Vector3 P)>();
        Vector3 At(double t) => new(speed * (float)t, 1, 0.2f * (float)t);
        for (int i = 0; i < 60; i++)
        {
            double t = i * Interval;
            var (bytes, pose) = link.Send(t, At(t), Quaternion.CreateFromYawPitchRoll(turn * (float)t, 0, 0));
            if (i < 20) continue; // past the first whole poses
            truth.Add((t, At(t)));
            if (pose is { } got) received.Add((t, got.Position));
            else Assert.Empty(bytes);
        }
        Assert.InRange(received.Count, fewest, most);
        // Between two received poses the copy interpolates; there it stays close to where the body was.
        foreach (var (t, p) in truth)
        {
            int k = received.FindIndex(r => r.T >= t);
            if (k <= 0) continue;
            var (t0, p0) = received[k - 1];
            var (t1, p1) = received[k];
            var shown = t1 > t0 ? Vector3.Lerp(p0, p1, (float)((t - t0) / (t1 - t0))) : p1;
            Assert.True(Vector3.Distance(shown, p) < 0.004f, $"at {t:0.00} s the copy is {Vector3.Distance(shown, p) * 1000:0.0} mm off");
        }
    }
}
