using System.Numerics;
using Quarrytide.Protocol;
using static Quarrytide.Net.PosePacking;

namespace Quarrytide.Net;

/// <summary>
/// The pose stream's records. The first two bits say which kind follows:
/// <list type="bullet">
/// <item><b>delta</b>: the position as the low 9, 12, 15 or 18 bits of each axis at 1/512 m (two bits say which),
/// a flag for velocity, the rotation as in <see cref="PosePacking"/> and, with the flag, the velocity. The
/// receiver takes the whole value nearest to its last received position: the sender picks the width so that
/// every pose it sent in the last <see cref="Horizon"/> seconds is within half the window, and a receiver whose
/// last pose is older drops deltas until the next whole pose. Velocity goes only when the body's own velocity
/// differs from what two positions give.</item>
/// <item><b>whole</b>: a kind byte and the packed pose of <see cref="PosePacking"/>, once every
/// <see cref="WholeInterval"/> seconds, when motion starts, when a member joined, or when the object moved too far
/// for a delta.</item>
/// <item><b>rest</b>: a kind byte and the packed pose with no velocity, while the pose stays the same, for
/// <see cref="RestSeconds"/>; then the object sends nothing (or, when another observer's values follow, the
/// one-byte <b>unchanged</b>).</item>
/// </list>
/// </summary>
public static class PoseRecord
{
    public const int Delta = 0, Whole = 1, Rest = 2, Unchanged = 3;

    /// <summary>Seconds back a delta may be decoded against.</summary>
    public const double Horizon = 0.4;

    /// <summary>Seconds between whole poses of a moving object.</summary>
    public const double WholeInterval = 1.0;

    /// <summary>Seconds an object at rest keeps sending its resting pose before it falls silent.</summary>
    public const double RestSeconds = 1.0;

    /// <summary>Bytes of the largest record: a kind byte and a moving packed pose.</summary>
    public const int MaxBytes = 1 + PosePacking.MaxBytes;

    private static readonly int[] Widths = [9, 12, 15, 18];
    private const long MaxCode = (1L << (PositionBits - 1)) - 1;
    private const float VelocityTolerance = 0.5f; // m/s between the body's velocity and the derived one
    private const float StillSpeed = 0.05f;

    private static long Code(float v) =>
        float.IsFinite(v) ? Math.Clamp((long)MathF.Round(v * PositionScale), -MaxCode, MaxCode) : 0;

    private static Vector3 FromCodes(long x, long y, long z) => new(x / PositionScale, y / PositionScale, z / PositionScale);

    /// <summary>What the owner remembers of what it sent.</summary>
    public sealed class Sender
    {
        private readonly List<(double Time, long X, long Y, long Z)> _recent = new();
        private bool _hasSent;
        private long _x, _y, _z;
        private uint _rotation;
        private double _sentTime, _wholeTime = double.NegativeInfinity, _restSince = double.NaN;
        private double _lastWrite = double.NaN;
        private Vector3 _lastPosition;
        private int _joined = -1;

        /// <summary>Writes this send's record (or nothing); returns the owner's velocity.</summary>
        /// <param name="lastObserver">Whether no other observer's values follow, so that writing nothing is safe.</param>
        public Vector3 Write(NetworkStream stream, Vector3 position, Quaternion rotation, Vector3? bodyVelocity,
            bool syncVelocity, double time, int membersEntered, bool lastObserver)
        {
            // A long gap in writing means the object was someone else's or switched off: start afresh. (A short
            // stall needs nothing: what is older than the horizon is not used for deltas anyway.)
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
            bool still = _hasSent && x == _x && y == _y && z == _z && rot == _rotation && velocity.Length() < StillSpeed;
            if (still)
            {
                if (double.IsNaN(_restSince)) _restSince = time;
                if (time - _restSince >= RestSeconds)
                {
                    if (!lastObserver) stream.Write((byte)Unchanged);
                    return velocity;
                }
                WriteWhole(stream, Rest, position, rotation, Vector3.Zero);
                Remember(time, x, y, z, rot);
                return velocity;
            }
            _restSince = double.NaN;

            _recent.RemoveAll(r => time - r.Time > Horizon + 0.02);
            long spread = 0;
            foreach (var r in _recent)
                spread = Math.Max(spread, Math.Max(Math.Abs(x - r.X), Math.Max(Math.Abs(y - r.Y), Math.Abs(z - r.Z))));
            int widthCode = -1;
            for (int i = 0; i < Widths.Length && widthCode < 0; i++)
                if (spread + 2 < 1L << (Widths[i] - 1)) widthCode = i;
            if (_recent.Count == 0 || widthCode < 0 || time - _wholeTime >= WholeInterval)
            {
                WriteWhole(stream, Whole, position, rotation, syncVelocity ? velocity : Vector3.Zero);
                _wholeTime = time;
            }
            else
            {
                // What a receiver derives from the last two positions; the body's velocity goes only when it differs.
                var fromPositions = time > _sentTime
                    ? (FromCodes(x, y, z) - FromCodes(_x, _y, _z)) / (float)(time - _sentTime) : Vector3.Zero;
                bool withVelocity = syncVelocity && bodyVelocity is { } v && Vector3.Distance(v, fromPositions) > VelocityTolerance;
                int w = Widths[widthCode];
                Span<byte> buf = stackalloc byte[MaxBytes];
                var bits = new BitWriter(buf);
                bits.Write(Delta, 2);
                bits.Write((uint)widthCode, 2);
                bits.Write(withVelocity ? 1u : 0u, 1);
                uint mask = (uint)((1L << w) - 1);
                bits.Write((uint)x & mask, w);
                bits.Write((uint)y & mask, w);
                bits.Write((uint)z & mask, w);
                bits.Write(rot, 32);
                if (withVelocity)
                {
                    WriteFixed(ref bits, velocity.X, VelocityScale, VelocityBits);
                    WriteFixed(ref bits, velocity.Y, VelocityScale, VelocityBits);
                    WriteFixed(ref bits, velocity.Z, VelocityScale, VelocityBits);
                }
                stream.WriteBytes(buf[..bits.BytesUsed]);
            }
            Remember(time, x, y, z, rot);
            return velocity;
        }

        private static void WriteWhole(NetworkStream stream, int kind, Vector3 position, Quaternion rotation, Vector3 velocity)
        {
            Span<byte> buf = stackalloc byte[MaxBytes];
            buf[0] = (byte)kind;
            int n = PosePacking.Pack(buf[1..], position, rotation, velocity);
            stream.WriteBytes(buf[..(1 + n)]);
        }

        private void Remember(double time, long x, long y, long z, uint rotation)
        {
            _recent.Add((time, x, y, z));
            (_x, _y, _z, _rotation, _sentTime, _hasSent) = (x, y, z, rotation, time, true);
        }

        private void Reset()
        {
            _recent.Clear();
            _hasSent = false;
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
        private Vector3 _velocity;

        /// <summary>Reads one record; false when it carried no new pose (unchanged, silent, or a delta with
        /// nothing recent to decode it against).</summary>
        public bool Read(NetworkStream stream, double time, bool syncVelocity, out PosePacking.Pose pose)
        {
            pose = default;
            if (stream.Count == 0) return false; // the owner wrote nothing: its pose has not changed
            int head = stream.PeekByte();
            int kind = head & 3;
            if (kind == Unchanged || kind == Whole || kind == Rest)
            {
                if (head >> 2 != 0) throw new ProtocolException($"bad pose record byte {head}");
                stream.Skip(1);
                if (kind == Unchanged) return false;
                var whole = PosePacking.Unpack(stream);
                var v = kind == Rest || !syncVelocity ? Vector3.Zero : whole.Velocity;
                pose = whole with { Velocity = v };
                Accept(Code(whole.Position.X), Code(whole.Position.Y), Code(whole.Position.Z), time, v);
                return true;
            }
            int w = Widths[(head >> 2) & 3];
            bool withVelocity = (head >> 4 & 1) != 0;
            int length = (5 + 3 * w + 32 + (withVelocity ? 3 * VelocityBits : 0) + 7) / 8;
            var bits = new BitReader(stream.ReadSpan(length));
            bits.Read(5);
            uint lx = bits.Read(w), ly = bits.Read(w), lz = bits.Read(w);
            var rotation = ReadRotation(ref bits);
            Vector3? sent = withVelocity
                ? new Vector3(ReadFixed(ref bits, VelocityScale, VelocityBits), ReadFixed(ref bits, VelocityScale, VelocityBits),
                    ReadFixed(ref bits, VelocityScale, VelocityBits))
                : null;
            if (!_hasReference || time - _time > Horizon || time < _time) return false;
            long x = Nearest(_x, lx, w), y = Nearest(_y, ly, w), z = Nearest(_z, lz, w);
            var position = FromCodes(x, y, z);
            var velocity = !syncVelocity ? Vector3.Zero
                : sent ?? (time > _time ? (position - FromCodes(_x, _y, _z)) / (float)(time - _time) : _velocity);
            pose = new PosePacking.Pose(position, rotation, velocity);
            Accept(x, y, z, time, velocity);
            return true;
        }

        /// <summary>Drops what was received (the object became this client's).</summary>
        public void Forget() => _hasReference = false;

        private void Accept(long x, long y, long z, double time, Vector3 velocity)
        {
            (_x, _y, _z, _time, _velocity, _hasReference) = (x, y, z, time, velocity, true);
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
