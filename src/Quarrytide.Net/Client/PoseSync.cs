using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>Something on a networked object that knows its velocity (a physics body); the pose stream sends it.</summary>
public interface IVelocitySource
{
    /// <summary>World velocity in metres per second.</summary>
    Vector3 Velocity { get; }
}

/// <summary>
/// Streams the world position, rotation and velocity of a prop or vehicle compactly, and on the other clients
/// moves the copy smoothly between the received values: it plays them back a little behind the newest
/// (<see cref="InterpolationDelay"/>), turning at the rate derived from the last two rotations, and extrapolates with
/// the velocity and that rate for a while when values stop. A moving object sends its position relative to what it
/// sent lately (<see cref="PoseRecord"/>), its velocity only when the receivers could not derive it from two
/// positions, nothing while its copies predict it closely enough, and a whole pose every two seconds and whenever someone
/// joins; an object at rest sends its resting pose a few times in a second and then nothing.
/// Main thread only.
/// </summary>
public sealed class PoseSync : Component, IStreamObserver
{
    private readonly List<Snapshot> _buffer = new();
    private double _offset = double.NaN;
    private readonly PoseRecord.Sender _sender = new();
    private readonly PoseRecord.Receiver _receiver = new();

    /// <summary>Whether the stream carries the velocity (data field).</summary>
    public bool SyncVelocity = true;

    /// <summary>Seconds the copy plays behind the newest value; two send intervals hide one lost packet (data field).</summary>
    public float InterpolationDelay = 0.1f;

    /// <summary>Whether the owner may leave out sends while its copies predict the object closely enough anyway
    /// (data field).</summary>
    public bool LeaveOutOnLine = true;

    /// <summary>Longest time, in seconds, the copy moves on with the last velocity when values stop arriving: more than
    /// the owner's longest gap between sends of a moving object, less its interpolation delay.</summary>
    public float MaxExtrapolation = 0.5f;

    /// <summary>The owner's velocity (metres per second): from an <see cref="IVelocitySource"/> on the object,
    /// else derived from its motion; on copies, the last received or derived value.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Records the owner wrote so far: whole poses, resting poses and deltas, and the sends it left out.</summary>
    public (long Wholes, long Rests, long Deltas, long Skipped) RecordsWritten => (_sender.Wholes, _sender.Rests, _sender.Deltas, _sender.Skipped);

    /// <summary>Records the owner wrote for the members near the object only (counted in <see cref="RecordsWritten"/>
    /// too).</summary>
    public long NearOnlyWritten => _sender.NearOnly;

    /// <summary>Pose values received so far (copies only).</summary>
    public int Received { get; private set; }

    /// <summary>The owner's clock time whose pose the copy shows now (copies only; NaN before the first value).</summary>
    public double PlaybackTime => double.IsNaN(_offset) ? double.NaN : Host.Time.UnscaledTime - _offset - InterpolationDelay;

    private readonly record struct Snapshot(double Time, Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin,
        Vector3 Acceleration)
    {
        public PoseRecord.Motion Motion => new(Time, Position, Velocity, Time, Acceleration, false);
    }

    public void OnSerializeNetworkView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            var view = GetComponent<NetworkView>();
            var source = GetComponent<IVelocitySource>();
            bool last = view != null && view.Observers is { Count: > 0 } observers && ReferenceEquals(observers[^1], this);
            int joined = view?.Client.MembersEntered ?? 0;
            _sender.LeaveOutOnLine = LeaveOutOnLine;
            var (position, rotation) = PoseAtFrameTime();
            (_sender.ViewerDistance, _sender.FarViewerDistance) = (stream.ViewerDistance, stream.FarViewerDistance);
            Velocity = _sender.Write(stream, position, rotation, source?.Velocity, SyncVelocity, info.SentTime, joined, last);
            return;
        }
        if (!_receiver.Read(stream, info.SentTime, SyncVelocity, out var pose)) return;
        Received++;
        double now = Host.Time.UnscaledTime;
        double offset = now - info.SentTime;
        // The smallest delay seen is the best estimate of the clock difference; let it rise slowly for drift.
        _offset = double.IsNaN(_offset) ? offset : Math.Min(offset, _offset + 0.01);
        Velocity = pose.Velocity;
        if (_buffer.Count > 0 && info.SentTime <= _buffer[^1].Time) return;
        _buffer.Add(new Snapshot(info.SentTime, pose.Position, pose.Rotation, pose.Velocity, pose.Spin, pose.Acceleration));
        // Keeps the newest 16 to 24: old values go eight at a time rather than one move of the list per value.
        if (_buffer.Count > 24) _buffer.RemoveRange(0, 8);
    }

    /// <summary>
    /// The object's pose at this frame's time, which the record is stamped with. A body the physics moves (and an
    /// agent walking in the fixed steps) holds the pose of the last fixed step, up to a step behind the frame: it is
    /// carried on to the frame's time as it moved over that step, so that the copies do not see that step's jitter (a
    /// centimetre or more at running speed, far more than the tolerances the owner predicts them within). The motion
    /// of the step itself is used, not the body's velocity: a body pressed in a pile reports one it does not move at.
    /// </summary>
    private (Vector3, Quaternion) PoseAtFrameTime()
    {
        var t = Transform;
        var time = Host.Time;
        float lag = (float)Math.Clamp(time.Time - time.FixedTime, 0, time.FixedDeltaTime);
        bool stepped = GetComponent<Rigidbody>() is { IsKinematic: false } || GetComponent<NavAgent>() is { Enabled: true };
        if (lag <= 0 || !_hasStep || !stepped || time.FixedDeltaTime <= 0) return (t.Position, t.Rotation);
        float share = lag / time.FixedDeltaTime;
        var spin = PoseRecord.SpinBetween(_stepRotation, t.Rotation, time.FixedDeltaTime);
        return (t.Position + (t.Position - _stepPosition) * share, PoseRecord.Advance(t.Rotation, spin, lag));
    }

    // The pose as the last fixed step found it, before it moved the body on.
    private Vector3 _stepPosition;
    private Quaternion _stepRotation = Quaternion.Identity;
    private bool _hasStep;

    protected override void FixedUpdate()
    {
        (_stepPosition, _stepRotation, _hasStep) = (Transform.Position, Transform.Rotation, true);
    }

    protected override void Update()
    {
        if (_buffer.Count == 0) return;
        var view = GetComponent<NetworkView>();
        if (view == null || view.IsMine)
        {
            _buffer.Clear();
            _receiver.Forget();
            return;
        }
        var (p, r) = Sample(PlaybackTime);
        // A copy that has come to rest keeps its pose: setting it again every frame would make the physics move
        // its body (and its broad phase) for nothing.
        var t = Transform;
        if (p == _sampledPosition && r == _sampledRotation && t.Position == _shownPosition && t.Rotation == _shownRotation) return;
        (_sampledPosition, _sampledRotation) = (p, r);
        t.SetPositionAndRotation(p, r);
        (_shownPosition, _shownRotation) = (t.Position, t.Rotation);
    }

    private Vector3 _sampledPosition = new(float.NaN), _shownPosition;
    private Quaternion _sampledRotation, _shownRotation;

    private (Vector3, Quaternion) Sample(double t)
    {
        var first = _buffer[0];
        if (t <= first.Time) return (first.Position, first.Rotation);
        var last = _buffer[^1];
        if (t <= last.Time)
        {
            // The newest value not before t: search from the newest end, where the playback time is.
            int i = _buffer.Count - 1;
            while (i > 1 && _buffer[i - 1].Time >= t) i--;
            var a = _buffer[i - 1];
            var b = _buffer[i];
            // The owner's send interval, taken to be this client's own.
            double blend = 1.0 / Math.Max(1, GetComponent<NetworkView>()?.Client.SendRate ?? 20);
            return (PoseRecord.PositionBetween(a.Motion, b.Motion, t, blend),
                PoseRecord.RotationBetween(a.Rotation, a.Spin, a.Time, b.Rotation, b.Time, t, blend));
        }
        float ahead = (float)Math.Min(t - last.Time, MaxExtrapolation);
        return (last.Motion.PositionAt(last.Time + ahead), PoseRecord.Advance(last.Rotation, last.Spin, ahead));
    }
}

/// <summary>
/// The packed pose: position as three 21-bit fixed-point values (1/512 m, ±2048 m), rotation as the three
/// smallest quaternion components in 10 bits each plus the index of the largest, a flag, and velocity as three
/// 12-bit values (1/16 m/s, ±128 m/s) when it is not zero. 17 bytes moving, 12 at rest, against 40 unpacked.
/// </summary>
public static class PosePacking
{
    public const int MaxBytes = 17;

    /// <summary>Bytes of a position alone (<see cref="PackPosition"/>).</summary>
    public const int PositionBytes = 8;
    internal const float PositionScale = 512f;
    internal const int PositionBits = 21;
    internal const float VelocityScale = 16f;
    internal const int VelocityBits = 12;
    internal const int RotationBits = 10;
    private static readonly float RotationRange = 1f / MathF.Sqrt(2f);

    /// <summary>A pose; <paramref name="Spin"/> (world axis times radians per second) and
    /// <paramref name="Acceleration"/> are what a copy derived, not part of the packed bytes.</summary>
    public readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 Spin = default,
        Vector3 Acceleration = default);

    public static int Pack(Span<byte> into, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        var bits = new BitWriter(into);
        WriteFixed(ref bits, position.X, PositionScale, PositionBits);
        WriteFixed(ref bits, position.Y, PositionScale, PositionBits);
        WriteFixed(ref bits, position.Z, PositionScale, PositionBits);
        WriteRotation(ref bits, rotation);
        var quantized = new Vector3(Quantize(velocity.X), Quantize(velocity.Y), Quantize(velocity.Z));
        bool moving = quantized != Vector3.Zero;
        bits.Write(moving ? 1u : 0u, 1);
        if (moving)
        {
            WriteFixed(ref bits, velocity.X, VelocityScale, VelocityBits);
            WriteFixed(ref bits, velocity.Y, VelocityScale, VelocityBits);
            WriteFixed(ref bits, velocity.Z, VelocityScale, VelocityBits);
        }
        return bits.BytesUsed;
    }

    private static float Quantize(float v) => MathF.Round(v * VelocityScale);

    public static Pose Unpack(ReadOnlySpan<byte> data)
    {
        var bits = new BitReader(data);
        var p = new Vector3(ReadFixed(ref bits, PositionScale, PositionBits), ReadFixed(ref bits, PositionScale, PositionBits),
            ReadFixed(ref bits, PositionScale, PositionBits));
        var r = ReadRotation(ref bits);
        var v = Vector3.Zero;
        if (bits.Read(1) == 1)
            v = new Vector3(ReadFixed(ref bits, VelocityScale, VelocityBits), ReadFixed(ref bits, VelocityScale, VelocityBits),
                ReadFixed(ref bits, VelocityScale, VelocityBits));
        return new Pose(p, r, v);
    }

    /// <summary>A position alone, as in a packed pose: 8 bytes.</summary>
    public static void PackPosition(Span<byte> into, Vector3 position)
    {
        var bits = new BitWriter(into[..PositionBytes]);
        WriteFixed(ref bits, position.X, PositionScale, PositionBits);
        WriteFixed(ref bits, position.Y, PositionScale, PositionBits);
        WriteFixed(ref bits, position.Z, PositionScale, PositionBits);
        bits.Write(0, 8 * PositionBytes - 3 * PositionBits);
    }

    public static Vector3 UnpackPosition(ReadOnlySpan<byte> data)
    {
        var bits = new BitReader(data);
        var p = new Vector3(ReadFixed(ref bits, PositionScale, PositionBits), ReadFixed(ref bits, PositionScale, PositionBits),
            ReadFixed(ref bits, PositionScale, PositionBits));
        if (bits.Read(8 * PositionBytes - 3 * PositionBits) != 0) throw new ProtocolException("bad position padding");
        return p;
    }

    /// <summary>The rotation of a code made by <see cref="RotationCode"/>.</summary>
    public static Quaternion FromRotationCode(uint code)
    {
        Span<byte> four = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(four, code);
        var bits = new BitReader(four);
        return ReadRotation(ref bits);
    }

    internal static void WriteFixed(ref BitWriter bits, float value, float scale, int width)
    {
        long max = (1L << (width - 1)) - 1;
        long q = float.IsFinite(value) ? Math.Clamp((long)MathF.Round(value * scale), -max, max) : 0;
        bits.Write((uint)(q + max), width);
    }

    internal static float ReadFixed(ref BitReader bits, float scale, int width)
    {
        long max = (1L << (width - 1)) - 1;
        return (bits.Read(width) - max) / scale;
    }

    internal static void WriteRotation(ref BitWriter bits, Quaternion q)
    {
        q = Quaternion.Normalize(q);
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W)) q = Quaternion.Identity;
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        float sign = c[largest] < 0 ? -1 : 1; // q and -q are the same rotation
        bits.Write((uint)largest, 2);
        int max = (1 << RotationBits) - 1;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            float unit = (c[i] * sign / RotationRange + 1) / 2;
            bits.Write((uint)Math.Clamp((int)MathF.Round(unit * max), 0, max), RotationBits);
        }
    }

    /// <summary>The rotation as written by <see cref="WriteRotation"/>: the largest component's index in the low
    /// two bits, then the three others in ten bits each.</summary>
    internal static uint RotationCode(Quaternion q)
    {
        Span<byte> four = stackalloc byte[4];
        var bits = new BitWriter(four);
        WriteRotation(ref bits, q);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(four);
    }

    internal static Quaternion ReadRotation(ref BitReader bits)
    {
        int largest = (int)bits.Read(2);
        int max = (1 << RotationBits) - 1;
        Span<float> c = stackalloc float[4];
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            c[i] = (bits.Read(RotationBits) / (float)max * 2 - 1) * RotationRange;
            sum += c[i] * c[i];
        }
        c[largest] = MathF.Sqrt(MathF.Max(0, 1 - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    internal ref struct BitWriter(Span<byte> buffer)
    {
        private readonly Span<byte> _buffer = buffer;
        private int _bit;

        public readonly int BytesUsed => (_bit + 7) / 8;

        public void Write(uint value, int width)
        {
            for (int i = 0; i < width; i++, _bit++)
            {
                int idx = _bit >> 3;
                if ((_bit & 7) == 0) _buffer[idx] = 0;
                if ((value >> i & 1) != 0) _buffer[idx] |= (byte)(1 << (_bit & 7));
            }
        }
    }

    internal ref struct BitReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _bit;

        public uint Read(int width)
        {
            if (_bit + width > _data.Length * 8) throw new ProtocolException("pose truncated");
            uint v = 0;
            for (int i = 0; i < width; i++, _bit++)
                if ((_data[_bit >> 3] >> (_bit & 7) & 1) != 0) v |= 1u << i;
            return v;
        }
    }
}
