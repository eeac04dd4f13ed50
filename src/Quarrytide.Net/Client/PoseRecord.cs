using System.Numerics;
using Quarrytide.Protocol;
using static Quarrytide.Net.PosePacking;

namespace Quarrytide.Net;

/// <summary>
/// The pose stream's records. The first two bits say which kind follows:
/// <list type="bullet">
/// <item><b>delta</b>: the position as the low 9, 12, 15 or 18 bits of each axis at 1/512 m (two bits say which),
/// a flag for velocity, the rotation as in <see cref="PosePacking"/> and, with the flag, the velocity. A delta whose
/// rotation is the one of every pose sent in the last <see cref="Horizon"/> seconds leaves it out: its two kind bits
/// are those of <b>unchanged</b> and a third bit is set. The
/// receiver takes the whole value nearest to its last received position: the sender picks the narrowest width whose
/// window holds, within half of it, every pose it sent in that width's horizon (<see cref="ShortHorizon"/> for 9
/// bits, <see cref="Horizon"/> for the others), and a receiver whose last pose is older than the horizon of a
/// delta's width drops it and waits for the next whole pose. Velocity goes only when the body's own velocity
/// differs from what two positions give.</item>
/// <item><b>whole</b>: a kind byte and the packed pose of <see cref="PosePacking"/>, once every
/// <see cref="WholeInterval"/> seconds, when motion starts, when a member joined, or when the object moved too far
/// for a delta. A sender that may (<see cref="Sender.LeaveOutOnLine"/>) sends nothing while its copies predict the
/// object within <see cref="LineTolerance"/> and <see cref="TurnTolerance"/> (its <see cref="Motion"/>: on from the
/// pose last sent with its velocity and acceleration, turning at the rate of the last two rotations,
/// <see cref="SpinBetween"/>), for up to <see cref="MaxGap"/> seconds, and every other send below
/// <see cref="SlowSpeed"/>.</item>
/// <item><b>rest</b>: a kind byte and the packed pose with no velocity, while the object is slow and stays within
/// 2 mm and a third of a degree of the pose last sent (that pose is sent again: the copies do not follow its
/// jitter), four times in <see cref="RestSeconds"/> and nothing in between; then the object sends nothing (or, in a
/// stream that is not read in fields and where another observer's values follow, the one-byte <b>unchanged</b>).</item>
/// </list>
/// The record is a transient stream value (<see cref="NetworkStream.WriteTransient"/>): its length follows from
/// its first bytes (<see cref="LengthOf"/>).
/// </summary>
public static class PoseRecord
{
    public const int Delta = 0, Whole = 1, Rest = 2, Unchanged = 3;

    /// <summary>Seconds back a delta may be decoded against: two of the longest gaps between sends, so that a copy
    /// that lost one send still decodes the next.</summary>
    public const double Horizon = 0.65;

    /// <summary>Seconds back the narrowest delta may be decoded against: an object sending every time, as on a curve,
    /// keeps its deltas narrow at walking speed.</summary>
    public const double ShortHorizon = 0.4;

    /// <summary>Seconds between whole poses of a moving object.</summary>
    public const double WholeInterval = 2.0;

    /// <summary>Seconds an object at rest keeps sending its resting pose before it falls silent.</summary>
    public const double RestSeconds = 1.0;

    /// <summary>Bytes of the largest record: a kind byte and a moving packed pose.</summary>
    public const int MaxBytes = 1 + PosePacking.MaxBytes;

    private static readonly int[] Widths = [9, 12, 15, 18];
    private static readonly double[] Horizons = [ShortHorizon, Horizon, Horizon, Horizon];
    private const long MaxCode = (1L << (PositionBits - 1)) - 1;
    private const float VelocityTolerance = 0.5f; // m/s between the body's velocity and the derived one
    private const float KnockTolerance = 2f; // m/s: a velocity change the copies learn without waiting for the pose
    private const float StillSpeed = 0.15f; // m/s
    private const long StillCodes = 1; // 1/512 m on each axis
    private const float StillTurn = 0.006f; // radians, about a third of a degree
    private const double RestWholeInterval = 0.25; // seconds between whole resting poses

    /// <summary>Longest gap, in seconds, between the sends of an object moving as its copies expect.</summary>
    public const double MaxGap = 0.3;

    /// <summary>Below this speed (metres per second) an object sends at most every <see cref="SlowGap"/> seconds.</summary>
    public const float SlowSpeed = 0.5f;
    public const double SlowGap = 0.1;

    /// <summary>Metres a slow body may be from where the copies predict it when it leaves out a send.</summary>
    public const float SlowTolerance = 0.012f;

    /// <summary>Metres a left-out pose may be from where the copies predict it.</summary>
    public const float LineTolerance = 0.003f;

    /// <summary>Radians a left-out rotation may be from the one the copies predict (about 1.7 degrees).</summary>
    public const float TurnTolerance = 0.03f;

    /// <summary>Metres from the nearest member who sees it within which an object is sent as closely as the tolerances
    /// say (3 mm at 6 m is about half a pixel of a 60 degree view 1280 pixels wide). Farther away each pixel covers
    /// more: the tolerances grow with the distance, by up to <see cref="MaxLooseness"/> times (the turn tolerance
    /// to <see cref="MaxFarTurnTolerance"/> at most), and a send may wait <see cref="FarGap"/> seconds more for each
    /// time they grew beyond the first, up to <see cref="MaxFarGap"/>, while the copies stay within
    /// <see cref="FarGapTolerance"/> times the tolerance and turned within it (a knock still goes at once).</summary>
    public const float NearDistance = 6f;

    /// <summary>The most the tolerances of a far object grow (48 m away and beyond).</summary>
    public const float MaxLooseness = 8f;

    /// <summary>Seconds a send of an object twice <see cref="NearDistance"/> away may wait; up to
    /// <see cref="MaxFarGap"/> farther out.</summary>
    public const double FarGap = 0.1;

    public const double MaxFarGap = 0.25;

    /// <summary>Times its tolerance a far object's copies may be off while it waits out its gap.</summary>
    public const float FarGapTolerance = 3f;

    /// <summary>Radians the turn tolerance of a far object grows to at most (about 5 degrees).</summary>
    public const float MaxFarTurnTolerance = 0.09f;

    /// <summary>How many times its tolerances grow for an object <paramref name="distance"/> metres from the nearest
    /// member who sees it (0 or less: unknown, the object is taken to be near).</summary>
    public static float LoosenessAt(float distance) =>
        float.IsFinite(distance) ? Math.Clamp(distance / NearDistance, 1f, MaxLooseness) : 1f;

    /// <summary>Radians a spinning body turns at most between two sends (0.8 of half a turn, a send's worth of margin).</summary>
    private const float MaxTurnBetweenSends = 0.8f * MathF.PI;

    private static long Code(float v) =>
        float.IsFinite(v) ? Math.Clamp((long)MathF.Round(v * PositionScale), -MaxCode, MaxCode) : 0;

    private static Vector3 FromCodes(long x, long y, long z) => new(x / PositionScale, y / PositionScale, z / PositionScale);

    /// <summary>
    /// The turning rate (world axis times radians per second) that takes <paramref name="from"/> to
    /// <paramref name="to"/> in <paramref name="seconds"/> the short way round: what a copy derives from the last two
    /// rotations it received, and the owner from the last two it sent. Zero for a gap beyond the horizon.
    /// </summary>
    public static Vector3 SpinBetween(Quaternion from, Quaternion to, double seconds)
    {
        if (!(seconds > 0) || seconds > Horizon) return Vector3.Zero;
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (!(s > 1e-7f)) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(s, d.W);
        return axis / s * (angle / (float)seconds);
    }

    /// <summary>The rotation <paramref name="q"/> turned on at <paramref name="spin"/> for <paramref name="seconds"/>.</summary>
    public static Quaternion Advance(Quaternion q, Vector3 spin, double seconds)
    {
        float rate = spin.Length();
        float angle = rate * (float)seconds;
        if (!(MathF.Abs(angle) > 1e-7f) || !float.IsFinite(angle)) return q;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(spin / rate, angle) * q);
    }

    /// <summary>
    /// Metres per second squared, times the square of the seconds between the two velocities, below which an
    /// acceleration derived from them is taken as none: three times what the rounding of positions to 1/512 m gives
    /// (1.1 mm over that square), so a body moving steadily is not given the noise of its quantized positions.
    /// </summary>
    public const float AccelerationNoise = 0.0034f;

    /// <summary>Metres per second below which two velocities, one of them sent (to 1/16 m/s), are taken as the same.</summary>
    private const float SentVelocityNoise = 0.06f;

    /// <summary>The largest acceleration a copy takes from two velocities (four times gravity).</summary>
    public const float MaxAcceleration = 25f;

    /// <summary>
    /// How a copy sees a body's motion at a received pose, and how the owner sees what it sent: the position, a
    /// velocity and the time it holds for (the middle of the step it was derived over, or the pose's own time when
    /// sent), and the acceleration from the previous velocity. A copy predicts the body on from the pose with these.
    /// </summary>
    public readonly record struct Motion(double Time, Vector3 Position, Vector3 Velocity, double VelocityTime,
        Vector3 Acceleration, bool Resting, bool VelocitySent = false)
    {
        /// <summary>The velocity this motion gives at <paramref name="t"/>.</summary>
        public Vector3 VelocityAt(double t) => Velocity + Acceleration * (float)(t - VelocityTime);

        /// <summary>Where this motion puts the body at <paramref name="t"/>.</summary>
        public Vector3 PositionAt(double t)
        {
            float dt = (float)(t - Time);
            return Position + VelocityAt(Time) * dt + Acceleration * (dt * dt / 2);
        }

        public static Motion Rest(double time, Vector3 position) => new(time, position, Vector3.Zero, time, Vector3.Zero, true);
    }

    /// <summary>
    /// The motion at a new pose after <paramref name="previous"/> (null: none within reach): with the velocity sent
    /// or, without one, the one the two positions give, and the acceleration between that velocity and the previous
    /// one. No acceleration comes from a resting pose or across more than the horizon, below
    /// <see cref="AccelerationNoise"/> it is none and above <see cref="MaxAcceleration"/> it is cut down.
    /// </summary>
    public static Motion Follow(Motion? previous, double time, Vector3 position, Vector3? velocity)
    {
        bool near = previous is { } p && time > p.Time && time - p.Time <= Horizon;
        Vector3 v;
        double vt = time;
        if (velocity is { } given) v = given;
        else if (near)
        {
            var q = previous!.Value;
            v = (position - q.Position) / (float)(time - q.Time);
            vt = (time + q.Time) / 2;
        }
        else v = Vector3.Zero;
        var a = Vector3.Zero;
        double span = near ? vt - previous!.Value.VelocityTime : 0;
        if (near && !previous!.Value.Resting && span > 1e-3)
        {
            var dv = v - previous.Value.Velocity;
            a = dv / (float)span;
            float m = a.Length();
            bool sent = velocity != null || previous.Value.VelocitySent;
            bool noise = sent ? dv.Length() < SentVelocityNoise : m * span * span < AccelerationNoise;
            if (noise || !float.IsFinite(m)) a = Vector3.Zero;
            else if (m > MaxAcceleration) a = Vector3.Zero;
        }
        if (!float.IsFinite(v.X + v.Y + v.Z)) v = Vector3.Zero;
        return new Motion(time, position, v, vt, a, false, velocity != null);
    }

    /// <summary>
    /// The motion at a whole pose: as two positions give it where the velocity sent agrees with them (within what a
    /// delta would have sent it for), so that the whole pose every two seconds does not put the velocity's coarser
    /// rounding into the copies' prediction; else with the velocity sent.
    /// </summary>
    public static Motion FollowWhole(Motion? previous, double time, Vector3 position, Vector3 velocity)
    {
        bool near = previous is { } p && time > p.Time && time - p.Time <= Horizon && !p.Resting;
        if (near)
        {
            var derived = Follow(previous, time, position, null);
            if (Vector3.Distance(derived.VelocityAt(time), velocity) <= VelocityTolerance) return derived;
        }
        return Follow(previous, time, position, velocity);
    }

    /// <summary>
    /// How far a copy is between two received poses at <paramref name="t"/>, for blending in what the first one's
    /// motion did not predict: over the last <paramref name="blend"/> seconds before the second (the owner's send
    /// interval) only. Up to a send before the second the owner found the first one's prediction close enough; what
    /// it did not predict (a bounce, a knock) happened after that.
    /// </summary>
    private static float BlendShare(double ta, double tb, double t, double blend)
    {
        double window = Math.Clamp(blend, 1e-6, Math.Max(1e-6, tb - ta));
        return (float)Math.Clamp((t - (tb - window)) / window, 0, 1);
    }

    /// <summary>
    /// Where a copy shows the body at <paramref name="t"/> between two received poses: the first one's motion carried
    /// on, with the part of the second that motion did not predict blended in over the last <paramref name="blend"/>
    /// seconds (see <see cref="BlendShare"/>).
    /// </summary>
    public static Vector3 PositionBetween(in Motion a, in Motion b, double t, double blend)
    {
        float k = BlendShare(a.Time, b.Time, t, blend);
        return a.PositionAt(t) + (b.Position - a.PositionAt(b.Time)) * k;
    }

    /// <summary>
    /// The rotation a copy shows at <paramref name="t"/> between a received rotation <paramref name="a"/> (at
    /// <paramref name="ta"/>, turning at <paramref name="spinA"/>) and the next, <paramref name="b"/> at
    /// <paramref name="tb"/>: <paramref name="a"/> turned on at its rate, with the part of <paramref name="b"/> that
    /// rate did not predict blended in over the last <paramref name="blend"/> seconds (see <see cref="BlendShare"/>):
    /// a body spinning more than half a turn between two sends still turns the way it did.
    /// </summary>
    public static Quaternion RotationBetween(Quaternion a, Vector3 spinA, double ta, Quaternion b, double tb, double t,
        double blend)
    {
        float k = BlendShare(ta, tb, t, blend);
        var atB = Advance(a, spinA, tb - ta);
        var rest = Quaternion.Normalize(b * Quaternion.Conjugate(atB));
        return Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, rest, k) * Advance(a, spinA, t - ta));
    }

    /// <summary>The bit of a delta without rotation, set beside the two kind bits of <see cref="Unchanged"/>.</summary>
    private const int SameRotation = 4;

    /// <summary>Whether a record is a delta (with its rotation or without).</summary>
    public static bool IsDelta(byte head) => (head & 3) == Delta || (head & 3) == Unchanged && (head & SameRotation) != 0;

    /// <summary>The length of the record at the start of <paramref name="data"/>; throws <see cref="ProtocolException"/>
    /// when it is no record or is cut short.</summary>
    public static int LengthOf(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) throw new ProtocolException("pose truncated");
        int head = data[0];
        int kind = head & 3;
        int length;
        if (kind == Delta || (kind == Unchanged && (head & SameRotation) != 0))
        {
            bool rotation = kind == Delta;
            int flags = rotation ? head >> 2 : head >> 3;
            int w = Widths[flags & 3];
            bool withVelocity = (flags >> 2 & 1) != 0;
            int headBits = rotation ? 5 : 6;
            length = (headBits + 3 * w + (rotation ? 32 : 0) + (withVelocity ? 3 * VelocityBits : 0) + 7) / 8;
        }
        else
        {
            if (head >> 2 != 0) throw new ProtocolException($"bad pose record byte {head}");
            if (kind == Unchanged) return 1;
            if (data.Length < 13) throw new ProtocolException("pose truncated");
            length = 1 + ((data[12] & 0x80) != 0 ? PosePacking.MaxBytes : 12);
        }
        if (data.Length < length) throw new ProtocolException("pose truncated");
        return length;
    }

    /// <summary>What the owner remembers of what it sent.</summary>
    public sealed class Sender
    {
        private readonly List<(double Time, long X, long Y, long Z, uint Rotation)> _recent = new();
        private long _x, _y, _z;
        private uint _rotation;
        private double _wholeTime = double.NegativeInfinity, _restSince = double.NaN;
        private double _lastWrite = double.NaN;
        private Vector3 _lastPosition;
        private int _joined = -1;
        private double _restWhole = double.NegativeInfinity;
        private bool _syncVelocity = true;
        // What the copies of the members near the object hold (every record), and what those of the members far from
        // it hold (every record but those marked for the near ones only).
        private readonly Copies _near = new(), _far = new();

        /// <summary>What one set of copies holds of what was sent: the pose last sent as they decode it, the motion
        /// they take for it, the turning rate they derive, and the send before (what a copy that lost the last one
        /// goes on from).</summary>
        private sealed class Copies
        {
            public bool HasSent;
            public double SentTime;
            public Motion Sent;
            public uint SentCode;
            public Quaternion SentRotation = Quaternion.Identity, SentDecoded = Quaternion.Identity;
            public Vector3 SentSpin;
            public (bool Valid, Motion Motion, Quaternion Rotation, Vector3 Spin) Before;

            /// <summary>The motion last sent, when a copy would still derive from it.</summary>
            public Motion? Previous(double time) => HasSent && time - SentTime <= Horizon ? Sent : null;

            public void Remember(double time, uint code, Quaternion pose, Motion motion, bool syncVelocity)
            {
                // The rate a copy derives: from the rotation it had to this one (a resting pose does not turn).
                Before = (HasSent, Sent, SentDecoded, SentSpin);
                var decoded = code == SentCode && HasSent ? SentDecoded : FromRotationCode(code);
                SentSpin = motion.Resting || !HasSent ? Vector3.Zero : SpinBetween(SentDecoded, decoded, time - SentTime);
                SentDecoded = decoded;
                // Copies of a stream without velocity do not carry a body on: predict them as they are.
                if (!syncVelocity) motion = motion with { Velocity = Vector3.Zero, Acceleration = Vector3.Zero };
                (SentTime, HasSent, Sent, SentCode, SentRotation) = (time, true, motion, code, pose);
            }
        }

        /// <summary>Whether sends of an object moving on a straight line as its copies expect may be left out
        /// (at most <see cref="MaxGap"/> seconds between two).</summary>
        public bool LeaveOutOnLine { get; set; }

        /// <summary>Records written so far, by kind, and sends left out on a straight line.</summary>
        public long Wholes, Rests, Deltas, Skipped;

        /// <summary>Records written for the members near the object only (<see cref="NetworkStream.NearOnly"/>).</summary>
        public long NearOnly;

        /// <summary>Metres from the object to the nearest member who sees it, for its next write; 0 when that is not
        /// known (then it is sent as if near). See <see cref="NearDistance"/>.</summary>
        public float ViewerDistance { get; set; }

        /// <summary>Metres to the nearest of the members far from the object (<see cref="NetworkClient.NearReach"/>),
        /// for its next write; 0 when none is. A record those members' copies can do without is marked for the near
        /// ones only.</summary>
        public float FarViewerDistance { get; set; }

        /// <summary>Writes this send's record (or nothing); returns the owner's velocity.</summary>
        /// <param name="lastObserver">Whether no other observer's values follow, so that writing nothing is safe.</param>
        public Vector3 Write(NetworkStream stream, Vector3 position, Quaternion rotation, Vector3? bodyVelocity,
            bool syncVelocity, double time, int membersEntered, bool lastObserver)
        {
            // A long gap in writing means the object was someone else's or switched off: start afresh. (A short
            // stall needs nothing: what is older than the horizon is not used for deltas anyway.)
            // The copies know the send time to the millisecond: the owner predicts them with the same time.
            time = Math.Round(time * 1000) / 1000;
            _syncVelocity = syncVelocity;
            if (double.IsNaN(_lastWrite) || time - _lastWrite > 1.0 || time < _lastWrite) Reset();
            var derived = double.IsNaN(_lastWrite) || time <= _lastWrite
                ? Vector3.Zero : (position - _lastPosition) / (float)(time - _lastWrite);
            _lastWrite = time;
            _lastPosition = position;
            var velocity = bodyVelocity ?? derived;
            if (membersEntered != _joined)
            {
                // Someone new has only the pose the object was spawned with.
                _joined = membersEntered;
                _wholeTime = double.NegativeInfinity;
                _restSince = double.NaN;
            }

            long x = Code(position.X), y = Code(position.Y), z = Code(position.Z);
            uint rot = RotationCode(rotation);
            // Still: within the dead band of the pose last sent, and slow (by its body or by its motion: a body pressed
            // in a pile reports a velocity it does not move at). Jitter of a body at rest (a pile settling, a code
            // flickering at its edge) then costs nothing, and the copy shows the pose last sent.
            bool still = _near.HasSent && Math.Abs(x - _x) <= StillCodes && Math.Abs(y - _y) <= StillCodes
                && Math.Abs(z - _z) <= StillCodes && (rot == _rotation || Turn(rotation, _near.SentRotation) < StillTurn)
                && MathF.Min(velocity.Length(), derived.Length()) < StillSpeed;
            if (still)
            {
                if (double.IsNaN(_restSince))
                {
                    _restSince = time;
                    _restWhole = double.NegativeInfinity;
                }
                if (time - _restSince >= RestSeconds)
                {
                    // In fields an empty value costs nothing; elsewhere the marker keeps the values after it in place.
                    if (!lastObserver && !stream.InFields) stream.WriteTransient([(byte)Unchanged]);
                    else stream.WriteTransient([]);
                    return velocity;
                }
                // The resting pose goes whole a few times in the second (one of them lost does no harm) and nothing in
                // between: a copy holds a resting pose without being told again.
                if (time - _restWhole >= RestWholeInterval)
                {
                    var restPosition = _near.Sent.Position;
                    var restRotation = _near.SentRotation;
                    WriteWhole(stream, Rest, restPosition, restRotation, Vector3.Zero);
                    _restWhole = time;
                    Rests++;
                    Prune(time);
                    Remember(time, _x, _y, _z, _rotation, restRotation, Motion.Rest(time, restPosition), Motion.Rest(time, restPosition));
                }
                else
                {
                    if (!lastObserver && !stream.InFields) stream.WriteTransient([(byte)Unchanged]);
                    else stream.WriteTransient([]);
                    Skipped++;
                }
                return velocity;
            }
            _restSince = double.NaN;

            Prune(time);
            int widthCode = SpreadCode(x, y, z, time);
            if (_recent.Count == 0 || widthCode < 0 || time - _wholeTime >= WholeInterval)
            {
                var sent = syncVelocity ? velocity : Vector3.Zero;
                WriteWhole(stream, Whole, position, rotation, sent);
                Wholes++;
                _wholeTime = time;
                var at = FromCodes(x, y, z);
                Remember(time, x, y, z, rot, rotation, FollowWhole(_near.Previous(time), time, at, Quantized(sent)),
                    FollowWhole(_far.Previous(time), time, at, Quantized(sent)));
                return velocity;
            }
            // What the receivers derive from the last two positions; the body's velocity goes only when it differs.
            var nearMotion = Follow(_near.Previous(time), time, FromCodes(x, y, z), null);
            // With members far from the object its far copies are judged on their own: the near ones' copies may have
            // had records they did not.
            bool tiers = FarViewerDistance > 0 && LeaveOutOnLine;
            var farMotion = tiers ? Follow(_far.Previous(time), time, FromCodes(x, y, z), null) : nearMotion;
            bool nearOut = LeavesOut(_near, LoosenessAt(ViewerDistance), time, position, rotation, rot, velocity,
                bodyVelocity, nearMotion);
            bool farOut = tiers
                ? LeavesOut(_far, LoosenessAt(FarViewerDistance), time, position, rotation, rot, velocity, bodyVelocity, farMotion)
                : nearOut;
            if (nearOut && farOut)
            {
                if (!lastObserver && !stream.InFields) stream.WriteTransient([(byte)Unchanged]);
                else stream.WriteTransient([]);
                Skipped++;
                return velocity;
            }
            // The far copies predict well enough: only the near ones need this record.
            bool nearOnly = tiers && farOut;
            bool withVelocity = syncVelocity && bodyVelocity is { } v
                && (Vector3.Distance(v, nearMotion.VelocityAt(time)) > VelocityTolerance
                    || !nearOnly && Vector3.Distance(v, farMotion.VelocityAt(time)) > VelocityTolerance);
            WriteDelta(stream, x, y, z, rot, widthCode, AllSameRotation(rot), withVelocity ? velocity : null);
            Deltas++;
            if (nearOnly)
            {
                stream.NearOnly = true;
                NearOnly++;
            }
            var at2 = FromCodes(x, y, z);
            var q = withVelocity ? Quantized(velocity) : (Vector3?)null;
            Remember(time, x, y, z, rot, rotation,
                q != null ? Follow(_near.Previous(time), time, at2, q) : nearMotion,
                nearOnly ? null : q != null ? Follow(_far.Previous(time), time, at2, q) : farMotion);
            return velocity;
        }

        /// <summary>
        /// Whether a send may be left out for one set of copies, whose tolerances grow <paramref name="loose"/> times:
        /// moving as they predict (on from the pose last sent with its velocity and acceleration, turning at the rate of
        /// the last two rotations sent), for up to <see cref="MaxGap"/> seconds, so that a copy extrapolating into the
        /// gap, or interpolating across it once the next send came, stays within the tolerances; or slow, or far and
        /// within its gap; never just after a knock.
        /// </summary>
        private bool LeavesOut(Copies c, float loose, double time, Vector3 position, Quaternion rotation, uint rot,
            Vector3 velocity, Vector3? bodyVelocity, in Motion derivedMotion)
        {
            if (!LeaveOutOnLine || !c.HasSent) return false;
            double since = time - c.SentTime;
            var predicted = c.Sent.PositionAt(time);
            // Far from everybody who sees it, an error of a few millimetres is far below a pixel.
            float lineTolerance = LineTolerance * loose;
            float turnTolerance = MathF.Min(TurnTolerance * loose, MathF.Max(TurnTolerance, MaxFarTurnTolerance));
            double farGap = Math.Min(MaxFarGap, FarGap * (loose - 1));
            float off = Vector3.Distance(position, predicted);
            bool turned = rot == c.SentCode || Turn(rotation, Advance(c.SentDecoded, c.SentSpin, since)) <= turnTolerance;
            // A fast spinner sends before it has turned half a turn since the last send, or its copies would derive the
            // rate the short way round, backwards.
            bool spinOk = c.SentSpin.Length() * since < MaxTurnBetweenSends;
            bool onLine = since + 1e-6 < MaxGap && off <= lineTolerance && turned && spinOk
                && BeforeStillHolds(c, time, position, rotation, lineTolerance, turnTolerance);
            // A slow one goes at half the rate: between sends a tenth of a second apart it moves a few centimetres,
            // which the copies' interpolation follows closely.
            bool slow = velocity.Length() < SlowSpeed && c.Sent.VelocityAt(time).Length() < SlowSpeed && since + 1e-6 < SlowGap
                && off <= SlowTolerance * loose;
            // A far one waits out its gap while its copies are within three times its tolerance and turned within it.
            bool waits = since + 1e-6 < farGap && off <= FarGapTolerance * lineTolerance && turned && spinOk;
            // A body whose velocity the copies have wrong goes on being left out while its pose is predicted well (the
            // velocity goes with its next record), unless it was just knocked: then its copies learn it at once.
            bool knocked = bodyVelocity is { } b && Vector3.Distance(b, derivedMotion.VelocityAt(time)) > KnockTolerance;
            return !knocked && (onLine || slow || waits);
        }

        /// <summary>
        /// Whether a copy that lost the last send, and goes on from the one before, is still within twice the
        /// tolerances: a send is left out only then, so that one lost record on a curve costs a few millimetres
        /// rather than the whole gap's drift.
        /// </summary>
        private static bool BeforeStillHolds(Copies c, double time, Vector3 position, Quaternion rotation, float lineTolerance,
            float turnTolerance)
        {
            if (!c.Before.Valid) return true;
            double since = time - c.Before.Motion.Time;
            return Vector3.Distance(position, c.Before.Motion.PositionAt(time)) <= 2 * lineTolerance
                && Turn(rotation, Advance(c.Before.Rotation, c.Before.Spin, since)) <= 2 * turnTolerance;
        }

        /// <summary>The angle in radians between two rotations.</summary>
        private static float Turn(Quaternion a, Quaternion b) =>
            2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f));

        private void Prune(double time)
        {
            int keep = 0;
            for (int i = 0; i < _recent.Count; i++)
                if (time - _recent[i].Time <= Horizon + 0.02) _recent[keep++] = _recent[i];
            _recent.RemoveRange(keep, _recent.Count - keep);
        }

        /// <summary>The narrowest delta width whose window holds every pose sent within its horizon; -1 when none does.</summary>
        private int SpreadCode(long x, long y, long z, double time)
        {
            for (int i = 0; i < Widths.Length; i++)
            {
                long spread = 0;
                foreach (var r in _recent)
                    if (time - r.Time <= Horizons[i] + 0.02)
                        spread = Math.Max(spread, Math.Max(Math.Abs(x - r.X), Math.Max(Math.Abs(y - r.Y), Math.Abs(z - r.Z))));
                if (spread + 2 < 1L << (Widths[i] - 1)) return i;
            }
            return -1;
        }

        private bool AllSameRotation(uint rot)
        {
            if (_recent.Count == 0) return false;
            foreach (var r in _recent)
                if (r.Rotation != rot) return false;
            return true;
        }

        private static void WriteDelta(NetworkStream stream, long x, long y, long z, uint rot, int widthCode, bool sameRotation,
            Vector3? velocity)
        {
            int w = Widths[widthCode];
            Span<byte> buf = stackalloc byte[MaxBytes];
            var bits = new BitWriter(buf);
            if (sameRotation)
            {
                bits.Write(Unchanged, 2);
                bits.Write(1, 1);
            }
            else bits.Write(Delta, 2);
            bits.Write((uint)widthCode, 2);
            bits.Write(velocity != null ? 1u : 0u, 1);
            uint mask = (uint)((1L << w) - 1);
            bits.Write((uint)x & mask, w);
            bits.Write((uint)y & mask, w);
            bits.Write((uint)z & mask, w);
            if (!sameRotation) bits.Write(rot, 32);
            if (velocity is { } v)
            {
                WriteFixed(ref bits, v.X, VelocityScale, VelocityBits);
                WriteFixed(ref bits, v.Y, VelocityScale, VelocityBits);
                WriteFixed(ref bits, v.Z, VelocityScale, VelocityBits);
            }
            stream.WriteTransient(buf[..bits.BytesUsed]);
        }

        private static void WriteWhole(NetworkStream stream, int kind, Vector3 position, Quaternion rotation, Vector3 velocity)
        {
            Span<byte> buf = stackalloc byte[MaxBytes];
            buf[0] = (byte)kind;
            int n = PosePacking.Pack(buf[1..], position, rotation, velocity);
            stream.WriteTransient(buf[..(1 + n)]);
        }


        private static Vector3 Quantized(Vector3 v)
        {
            Span<byte> buf = stackalloc byte[8];
            var bits = new BitWriter(buf);
            WriteFixed(ref bits, v.X, VelocityScale, VelocityBits);
            WriteFixed(ref bits, v.Y, VelocityScale, VelocityBits);
            WriteFixed(ref bits, v.Z, VelocityScale, VelocityBits);
            var read = new BitReader(buf);
            return new Vector3(ReadFixed(ref read, VelocityScale, VelocityBits), ReadFixed(ref read, VelocityScale, VelocityBits),
                ReadFixed(ref read, VelocityScale, VelocityBits));
        }

        /// <summary>Notes a record sent: to every member, or to the near ones only (no <paramref name="far"/>).</summary>
        private void Remember(double time, long x, long y, long z, uint rotation, Quaternion pose, Motion near, Motion? far)
        {
            _near.Remember(time, rotation, pose, near, _syncVelocity);
            if (far is { } f) _far.Remember(time, rotation, pose, f, _syncVelocity);
            _recent.Add((time, x, y, z, rotation));
            (_x, _y, _z, _rotation) = (x, y, z, rotation);
        }

        private void Reset()
        {
            _recent.Clear();
            _near.HasSent = _far.HasSent = false;
            _wholeTime = double.NegativeInfinity;
            _restSince = double.NaN;
        }
    }

    /// <summary>What a copy remembers of what it received.</summary>
    public sealed class Receiver
    {
        private bool _hasReference;
        private long _x, _y, _z;
        private double _time;
        private Motion _motion;
        private Quaternion _rotation = Quaternion.Identity;

        /// <summary>Reads one record; false when it carried no new pose (unchanged, silent, or a delta with
        /// nothing recent to decode it against).</summary>
        public bool Read(NetworkStream stream, double time, bool syncVelocity, out PosePacking.Pose pose) =>
            Read(stream.ReadTransient(LengthOf), time, syncVelocity, out pose);

        /// <summary>Reads one record from its bytes (empty: the owner wrote nothing, its pose has not changed).</summary>
        public bool Read(ReadOnlySpan<byte> record, double time, bool syncVelocity, out PosePacking.Pose pose)
        {
            pose = default;
            if (record.IsEmpty) return false;
            int length = LengthOf(record);
            if (length != record.Length) throw new ProtocolException("pose record of the wrong length");
            int head = record[0];
            int kind = head & 3;
            bool delta = IsDelta((byte)head);
            if (!delta)
            {
                if (kind == Unchanged) return false;
                var whole = PosePacking.Unpack(record[1..]);
                var motion = kind == Rest ? Motion.Rest(time, whole.Position)
                    : FollowWhole(Previous(), time, whole.Position, whole.Velocity);
                if (!syncVelocity) motion = motion with { Velocity = Vector3.Zero, Acceleration = Vector3.Zero };
                var wholeSpin = kind == Rest || !_hasReference ? Vector3.Zero : SpinBetween(_rotation, whole.Rotation, time - _time);
                pose = whole with { Velocity = motion.VelocityAt(time), Spin = wholeSpin, Acceleration = motion.Acceleration };
                Accept(Code(whole.Position.X), Code(whole.Position.Y), Code(whole.Position.Z), time, motion, whole.Rotation);
                return true;
            }
            bool withRotation = kind == Delta;
            var bits = new BitReader(record);
            bits.Read(withRotation ? 2 : 3);
            int widthCode = (int)bits.Read(2);
            int w = Widths[widthCode];
            bool withVelocity = bits.Read(1) != 0;
            uint lx = bits.Read(w), ly = bits.Read(w), lz = bits.Read(w);
            var rotation = withRotation ? ReadRotation(ref bits) : _rotation;
            Vector3? sent = withVelocity
                ? new Vector3(ReadFixed(ref bits, VelocityScale, VelocityBits), ReadFixed(ref bits, VelocityScale, VelocityBits),
                    ReadFixed(ref bits, VelocityScale, VelocityBits))
                : null;
            if (!_hasReference || time - _time > Horizons[widthCode] || time < _time) return false;
            long x = Nearest(_x, lx, w), y = Nearest(_y, ly, w), z = Nearest(_z, lz, w);
            var position = FromCodes(x, y, z);
            var moved = Follow(Previous(), time, position, sent);
            if (!syncVelocity) moved = moved with { Velocity = Vector3.Zero, Acceleration = Vector3.Zero };
            pose = new PosePacking.Pose(position, rotation, moved.VelocityAt(time), SpinBetween(_rotation, rotation, time - _time),
                moved.Acceleration);
            Accept(x, y, z, time, moved, rotation);
            return true;
        }

        private Motion? Previous() => _hasReference ? _motion : null;

        /// <summary>Drops what was received (the object became this client's).</summary>
        public void Forget() => _hasReference = false;

        private void Accept(long x, long y, long z, double time, Motion motion, Quaternion rotation)
        {
            (_x, _y, _z, _time, _motion, _rotation, _hasReference) = (x, y, z, time, motion, rotation, true);
        }

        /// <summary>The whole code whose low <paramref name="width"/> bits are <paramref name="low"/>, nearest to
        /// <paramref name="reference"/>.</summary>
        private static long Nearest(long reference, uint low, int width)
        {
            long size = 1L << width;
            long diff = (low - reference) & (size - 1);
            if (diff >= size / 2) diff -= size;
            return reference + diff;
        }
    }
}
