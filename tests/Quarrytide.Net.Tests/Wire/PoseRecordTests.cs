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
        { 0.8f, 0f, 10 }, // its window holds every pose of the horizon: here a metre a second up and down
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
        Assert.InRange(wholes, 5, 6); // one every two seconds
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
        var sends = Enumerable.Range(0, 60).Select(i => link.Send(i * Interval, p, q, Vector3.Zero)).ToList();
        // Its first pose, then the resting pose four times in its second (a lost one does no harm), nothing between.
        var written = sends.Take(22).Where(s => s.Bytes.Length > 0).ToList();
        Assert.InRange(written.Count, 4, 5);
        Assert.All(written.Skip(1), s => Assert.Equal(PoseRecord.Rest, s.Bytes[0]));
        Assert.All(written, s => Assert.True(Vector3.Distance(s.Pose!.Value.Position, p) < 0.002f));
        Assert.All(sends.Skip(22), s => Assert.Empty(s.Bytes));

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
        Assert.True(sizes.Take(22).Sum() <= 5 * 13, "the resting pose goes a few times, not every send");
    }

    [Fact]
    public void A_body_pressed_in_a_pile_that_reports_a_velocity_it_does_not_move_at_falls_silent()
    {
        var link = new Link(leaveOut: true);
        var random = new Random(11);
        var p = new Vector3(3, 0.4f, 8);
        var q = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var sizes = new List<int>();
        for (int i = 0; i < 60; i++)
        {
            // The solver's velocity of a squeezed body: up to 0.8 m/s either way, while it stays within a millimetre.
            var noise = new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 1.6f;
            var jp = p + new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * 0.001f;
            var (bytes, pose) = link.Send(i * Interval, jp, q, noise);
            sizes.Add(bytes.Length);
            if (pose is { } got) Assert.True(Vector3.Distance(got.Position, p) < 0.003f);
        }
        Assert.All(sizes.Skip(25), n => Assert.Equal(0, n));
        Assert.True(sizes.Count(n => n > 0) <= 6, $"{sizes.Count(n => n > 0)} records");
    }

    public static TheoryData<float, float, float, int, int> Gaps => new()
    {
        // speed (m/s), turn rate (rad/s) and its change (rad/s²), fewest and most records in two seconds
        { 3f, 0f, 0f, 7, 8 },     // a straight line: a send every longest gap, and the whole poses
        { 3f, 0.4f, 0f, 7, 8 },   // turning steadily: the copy turns on at the rate it derived
        { 0.3f, 4f, 0f, 7, 8 },   // slow and spinning
        { 3f, 0.4f, 3f, 10, 24 }, // turning ever faster: sends as the rate it derived falls behind
        { 3f, 12f, 0f, 8, 10 },   // spinning fast: a send before each half turn
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void Sends_are_left_out_only_while_the_copy_predicts_the_motion_within_the_tolerances(float speed, float turn,
        float turnChange, int fewest, int most)
    {
        var link = new Link(leaveOut: true);
        var received = new List<(double T, PosePacking.Pose Pose)>();
        var truth = new List<(double T, Vector3 P, Quaternion Q)>();
        Vector3 At(double t) => new(speed * (float)t, 1, 0.2f * (float)t);
        Quaternion Turned(double t) => Quaternion.CreateFromYawPitchRoll((float)(turn * t + turnChange * t * t / 2), 0.3f, 0);
        for (int i = 0; i < 60; i++)
        {
            double t = i * Interval;
            var (bytes, pose) = link.Send(t, At(t), Turned(t));
            if (i < 20) continue; // past the first whole poses
            truth.Add((t, At(t), Turned(t)));
            if (pose is { } got) received.Add((t, got));
            else Assert.Empty(bytes);
        }
        Assert.InRange(received.Count, fewest, most);
        // Between two received poses the copy interpolates as it does on screen; there it stays close to the body.
        foreach (var (t, p, q) in truth)
        {
            int k = received.FindIndex(r => r.T >= t);
            if (k <= 0) continue;
            var (t0, a) = received[k - 1];
            var (t1, b) = received[k];
            var shown = PoseRecord.PositionBetween(Motion(t0, a), Motion(t1, b), t, Interval);
            var turned = PoseRecord.RotationBetween(a.Rotation, a.Spin, t0, b.Rotation, t1, t, Interval);
            Assert.True(Vector3.Distance(shown, p) < 2 * PoseRecord.LineTolerance,
                $"at {t:0.00} s the copy is {Vector3.Distance(shown, p) * 1000:0.0} mm off");
            Assert.True(Angle(turned, q) < 2 * PoseRecord.TurnTolerance, $"at {t:0.00} s the copy is turned {Angle(turned, q):0.000} rad off");
        }
    }

    public static TheoryData<float, float, int> Rolls => new()
    {
        // turn rate (rad/s), slowing (its share of the speed lost a second), most records in three seconds
        { 4f, 0f, 11 },     // a send every longest gap
        { 15f, 0f, 16 },    // more than half a turn in the longest gap: a send every half turn
        { 4f, 0.1f, 26 },   // slowing: sends as the velocity it derived falls behind
        { 15f, 0.1f, 44 },
    };

    [Theory]
    [MemberData(nameof(Rolls))]
    public void A_rolling_ball_sends_fewer_records_than_sends_and_its_copy_rolls_the_way_it_does(float spin, float slowing, int most)
    {
        // A ball of 0.25 m rolling along X: it turns about Z at its speed over its radius.
        var link = new Link(leaveOut: true);
        const float radius = 0.25f;
        float speed0 = spin * radius;
        float Travelled(double t) => speed0 * (float)t - slowing * speed0 * (float)(t * t) / 2;
        Vector3 At(double t) => new(10 + Travelled(t), radius, 4);
        Quaternion Turned(double t) => Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, Travelled(t) / radius);
        var received = new List<(double T, PosePacking.Pose Pose)>();
        for (int i = 0; i < 80; i++)
        {
            double t = i * Interval;
            if (link.Send(t, At(t), Turned(t)).Pose is { } got && i >= 20) received.Add((t, got));
        }
        // Against 60 sends at 20 a second.
        Assert.True(received.Count <= most, $"{received.Count} records in three seconds");
        for (int i = 21; i < 80; i++)
        {
            double t = i * Interval;
            int k = received.FindIndex(r => r.T >= t);
            if (k <= 0) continue;
            var (t0, a) = received[k - 1];
            var (t1, b) = received[k];
            var shown = PoseRecord.PositionBetween(Motion(t0, a), Motion(t1, b), t, Interval);
            var turned = PoseRecord.RotationBetween(a.Rotation, a.Spin, t0, b.Rotation, t1, t, Interval);
            Assert.True(Vector3.Distance(shown, At(t)) < 2 * PoseRecord.LineTolerance, $"at {t:0.00} s {Vector3.Distance(shown, At(t)) * 1000:0.0} mm off");
            Assert.True(Angle(turned, Turned(t)) < 2 * PoseRecord.TurnTolerance, $"at {t:0.00} s turned {Angle(turned, Turned(t)):0.000} rad off");
        }
        // Past the last record the copy turns on at the rate it derived, rather than stopping.
        var (tl, last) = received[^1];
        var ahead = PoseRecord.Advance(last.Rotation, last.Spin, 0.1);
        Assert.True(Angle(ahead, Turned(tl + 0.1)) < 2 * PoseRecord.TurnTolerance);
    }

    [Fact]
    public void A_bouncing_ball_is_predicted_in_flight_and_its_copy_follows_it_through_the_bounces()
    {
        // A ball thrown up and forward, bouncing on the ground and rolling, stepped at 60 frames and sent at 20.
        var link = new Link(leaveOut: true);
        var p = new Vector3(0, 2, 0);
        var v = new Vector3(3, 4, 1);
        var q = Quaternion.Identity;
        const float radius = 0.25f, step = 1 / 60f;
        var truth = new List<(double T, Vector3 P)>();
        var received = new List<(double T, PosePacking.Pose Pose)>();
        for (int f = 0; f < 600; f++)
        {
            v.Y -= 9.81f * step;
            p += v * step;
            if (p.Y < radius)
            {
                p.Y = radius;
                v = new Vector3(v.X * 0.98f, MathF.Abs(v.Y) * 0.6f < 0.5f ? 0 : -v.Y * 0.6f, v.Z * 0.98f);
            }
            var ground = new Vector3(v.X, 0, v.Z);
            if (ground.Length() > 1e-4f)
                q = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ground)),
                    ground.Length() / radius * step) * q);
            if (f % 3 != 0) continue;
            double t = f / 60.0;
            truth.Add((t, p));
            if (link.Send(t, p, q, v).Pose is { } got) received.Add((t, got));
        }
        // Under gravity the copies predict the flight: about half the 200 sends go.
        Assert.True(received.Count < 130, $"{received.Count} records");
        foreach (var (t, at) in truth)
        {
            int k = received.FindIndex(r => r.T >= t);
            if (k <= 0) continue;
            var shown = PoseRecord.PositionBetween(Motion(received[k - 1].T, received[k - 1].Pose), Motion(received[k].T, received[k].Pose),
                t, Interval);
            Assert.True(Vector3.Distance(shown, at) < 2 * PoseRecord.LineTolerance, $"at {t:0.00} s {Vector3.Distance(shown, at) * 1000:0.0} mm off");
        }
    }

    [Fact]
    public void Poses_a_millisecond_apart_and_far_apart_give_a_finite_velocity_and_a_bounded_acceleration()
    {
        // What a hostile owner could send: positions metres apart a millisecond after each other.
        var link = new Link();
        var random = new Random(5);
        for (int i = 0; i < 50; i++)
        {
            var p = new Vector3(random.NextSingle() * 100, random.NextSingle() * 100, random.NextSingle() * 100);
            if (link.Send(i * 0.001, p, Quaternion.Identity).Pose is not { } got) continue;
            Assert.True(float.IsFinite(got.Velocity.X + got.Velocity.Y + got.Velocity.Z));
            Assert.True(got.Acceleration.Length() <= PoseRecord.MaxAcceleration);
            Assert.True(float.IsFinite(got.Spin.X + got.Spin.Y + got.Spin.Z));
        }
    }

    [Fact]
    public void A_turning_rate_is_derived_the_short_way_round_and_left_alone_beyond_the_horizon()
    {
        var from = Quaternion.CreateFromYawPitchRoll(0.2f, 0.1f, 0);
        var to = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f) * from);
        var spin = PoseRecord.SpinBetween(from, to, 0.1);
        Assert.True(Vector3.Distance(spin, new Vector3(5, 0, 0)) < 1e-3f, $"{spin}");
        Assert.True(Angle(PoseRecord.Advance(from, spin, 0.1), to) < 1e-3f);
        // The same rotation written the other way (-q) is no turn the other way.
        Assert.True(Vector3.Distance(PoseRecord.SpinBetween(from, -to, 0.1), spin) < 1e-3f);
        Assert.Equal(Vector3.Zero, PoseRecord.SpinBetween(from, to, PoseRecord.Horizon + 0.1));
        Assert.Equal(Vector3.Zero, PoseRecord.SpinBetween(from, to, 0));
        Assert.Equal(Vector3.Zero, PoseRecord.SpinBetween(from, to, double.NaN));
    }

    /// <summary>The motion a copy keeps of a received pose, as it plays it back.</summary>
    [Fact]
    public void A_body_far_from_everyone_who_sees_it_sends_fewer_records_and_its_copy_stays_within_its_grown_tolerance()
    {
        // A tumbling prop on a bumpy path: no prediction follows it for long.
        Vector3 At(double t) => new(5 + 3f * (float)t, 1 + 0.05f * MathF.Sin(9 * (float)t), 0.1f * MathF.Sin(5 * (float)t));
        Quaternion Turned(double t) => Quaternion.CreateFromYawPitchRoll(0.4f * MathF.Sin(3 * (float)t), 2f * (float)t, 0);
        (List<byte[]> Records, float Off, float Turn) Run(float distance)
        {
            var link = new Link(leaveOut: true);
            link.Sender.ViewerDistance = distance;
            var records = new List<byte[]>();
            var received = new List<(double T, PosePacking.Pose Pose)>();
            for (int i = 0; i < 80; i++)
            {
                double t = i * Interval;
                var (bytes, pose) = link.Send(t, At(t), Turned(t));
                records.Add(bytes);
                if (pose is { } got) received.Add((t, got));
            }
            var (off, turn) = WorstError(received, At, Turned, 80);
            return (records, off, turn);
        }
        int Count(List<byte[]> records) => records.Count(r => r.Length > 0);

        var unknown = Run(0);
        // Within the near distance nothing changes: the same records, byte for byte.
        Assert.Equal(unknown.Records, Run(PoseRecord.NearDistance).Records);
        Assert.True(unknown.Off < 2 * PoseRecord.LineTolerance, $"near copy {unknown.Off * 1000:0.0} mm off");
        int previous = Count(unknown.Records);
        foreach (float distance in new[] { 15f, 30f, 80f })
        {
            var far = Run(distance);
            float loose = PoseRecord.LoosenessAt(distance);
            Assert.True(Count(far.Records) < previous, $"{Count(far.Records)} records at {distance} m, {previous} nearer");
            previous = Count(far.Records);
            Assert.True(far.Off < PoseRecord.FarGapTolerance * loose * PoseRecord.LineTolerance + 0.002f,
                $"at {distance} m the copy is {far.Off * 1000:0.0} mm off");
            Assert.True(far.Turn < 2 * MathF.Min(PoseRecord.TurnTolerance * loose, PoseRecord.MaxFarTurnTolerance),
                $"at {distance} m the copy is turned {far.Turn:0.000} rad off");
        }
        Assert.True(previous * 2 < Count(unknown.Records), $"{previous} records far away, {Count(unknown.Records)} near");
    }

    [Fact]
    public void Records_the_far_members_copies_can_do_without_go_to_the_near_ones_only_and_both_stay_within_their_tolerances()
    {
        // The same tumbling prop, a member 4 m from it and others 40 m away.
        Vector3 At(double t) => new(5 + 3f * (float)t, 1 + 0.05f * MathF.Sin(9 * (float)t), 0.1f * MathF.Sin(5 * (float)t));
        Quaternion Turned(double t) => Quaternion.CreateFromYawPitchRoll(0.4f * MathF.Sin(3 * (float)t), 2f * (float)t, 0);
        var sender = new PoseRecord.Sender { LeaveOutOnLine = true, ViewerDistance = 4, FarViewerDistance = 40 };
        var near = new PoseRecord.Receiver();
        var far = new PoseRecord.Receiver();
        var nearSeen = new List<(double T, PosePacking.Pose Pose)>();
        var farSeen = new List<(double T, PosePacking.Pose Pose)>();
        int farRecords = 0;
        for (int i = 0; i < 120; i++)
        {
            double t = i * Interval;
            var w = new NetWriter();
            var stream = new NetworkStream(w);
            sender.Write(stream, At(t), Turned(t), null, syncVelocity: true, t, 0, lastObserver: true);
            var bytes = w.ToArray();
            if (near.Read(new NetworkStream(bytes), t, true, out var pose)) nearSeen.Add((t, pose));
            if (stream.NearOnly || bytes.Length == 0) continue;
            farRecords++;
            // Every record a far member gets decodes: its copy never waits for a whole pose.
            Assert.True(far.Read(new NetworkStream(bytes), t, true, out var farPose), $"record {i} does not decode far away");
            Assert.True(Vector3.Distance(farPose.Position, At(t)) < 0.002f);
            farSeen.Add((t, farPose));
        }
        Assert.Equal(sender.NearOnly, nearSeen.Count - farRecords);
        Assert.True(farRecords * 2 < nearSeen.Count, $"{farRecords} records far away of {nearSeen.Count}");
        float loose = PoseRecord.LoosenessAt(40);
        var (nearOff, nearTurn) = WorstError(nearSeen, At, Turned, 120);
        var (farOff, farTurn) = WorstError(farSeen, At, Turned, 120);
        Assert.True(nearOff < 2 * PoseRecord.LineTolerance, $"the near copy is {nearOff * 1000:0.0} mm off");
        Assert.True(farOff < PoseRecord.FarGapTolerance * loose * PoseRecord.LineTolerance + 0.002f, $"the far copy is {farOff * 1000:0.0} mm off");
        Assert.True(nearTurn < 2 * PoseRecord.TurnTolerance && farTurn < 2 * PoseRecord.MaxFarTurnTolerance,
            $"turned {nearTurn:0.000} rad off near, {farTurn:0.000} far");
    }

    /// <summary>The farthest a receiver's copy strays from the true motion (metres, radians) between its records,
    /// over steps 21 until <paramref name="steps"/>, once the copy is under way.</summary>
    private static (float Off, float Turn) WorstError(List<(double T, PosePacking.Pose Pose)> received,
        Func<double, Vector3> at, Func<double, Quaternion> turned, int steps)
    {
        float off = 0, turn = 0;
        for (int i = 21; i < steps; i++)
        {
            double t = i * Interval;
            int k = received.FindIndex(r => r.T >= t);
            if (k <= 0) continue;
            var (t0, a) = received[k - 1];
            var (t1, b) = received[k];
            off = MathF.Max(off, Vector3.Distance(PoseRecord.PositionBetween(Motion(t0, a), Motion(t1, b), t, Interval), at(t)));
            turn = MathF.Max(turn, Angle(PoseRecord.RotationBetween(a.Rotation, a.Spin, t0, b.Rotation, t1, t, Interval), turned(t)));
        }
        return (off, turn);
    }

    private static PoseRecord.Motion Motion(double t, PosePacking.Pose pose) =>
        new(t, pose.Position, pose.Velocity, t, pose.Acceleration, false);

    private static float Angle(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f));
}
