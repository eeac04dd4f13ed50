namespace Quarrytide.Protocol;

/// <summary>
/// How the records of a state-stream packet are framed. Records go in rising view-id order; each starts with one
/// variable-length number holding the step from the previous record's view id (the first from 0) in its high
/// bits, a mark bit, and the record's length in its low five, so a small record of the next view costs one byte of
/// framing. A length of 31 or more keeps 31 there and the rest of the length follows as a second number. The mark
/// is the sender's (the clients use it for a record that holds only its first value, see the client's stream
/// fields); the server relays it as it came.
/// </summary>
public static class StreamRecords
{
    private const int LengthBits = 5;
    private const int HeadBits = LengthBits + 1;
    private const uint LongLength = (1u << LengthBits) - 1;

    /// <summary>The largest id step one header holds.</summary>
    public const int MaxIdStep = (int)(uint.MaxValue >> HeadBits);

    public static void Write(NetWriter w, int idStep, ReadOnlySpan<byte> record, bool marked = false)
    {
        if (idStep < 0 || idStep > MaxIdStep) throw new ArgumentOutOfRangeException(nameof(idStep));
        if (record.Length > Limits.MaxStreamRecordBytes) throw new ArgumentOutOfRangeException(nameof(record));
        uint length = (uint)record.Length;
        w.VarUInt((uint)idStep << HeadBits | (marked ? 1u << LengthBits : 0) | Math.Min(length, LongLength));
        if (length >= LongLength) w.VarUInt(length - LongLength);
        w.Raw(record);
    }

    /// <summary>Reads one record's framing and bytes; a record longer than the limit is a protocol error.</summary>
    public static ReadOnlySpan<byte> Read(ref NetReader r, out int idStep) => Read(ref r, out idStep, out _);

    public static ReadOnlySpan<byte> Read(ref NetReader r, out int idStep, out bool marked)
    {
        uint head = r.VarUInt();
        idStep = (int)(head >> HeadBits);
        marked = (head >> LengthBits & 1) != 0;
        int length = (int)(head & LongLength);
        if (length == LongLength) length += r.Count(Limits.MaxStreamRecordBytes - (int)LongLength);
        return r.RawSpan(length);
    }
}
