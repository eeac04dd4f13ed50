namespace Quarrytide.Protocol;

/// <summary>
/// The sender's clock in a relayed stream packet. A client stamps its stream packets with its clock in whole
/// milliseconds (32 bits). The server relays the whole clock to a member throughout the first
/// <see cref="WholeEveryMs"/> of a run of relays from one sender (a run starts with the first relay, after a gap
/// of more than <see cref="GapMs"/> and when the clock goes back), then once every <see cref="WholeEveryMs"/>; in
/// between only the low 16 bits, which the member puts back on the whole clock it last had from that sender. A
/// member takes the low bits only on a whole clock it received less than <see cref="MaxBaseAgeSeconds"/> ago, so
/// the clock went forward by far less than the 65.5 s the 16 bits span. The relay's sender number carries the
/// choice in its low bit (<see cref="WholeBit"/>).
/// </summary>
public static class StreamTimes
{
    /// <summary>Set in the relay's sender number when the whole 32-bit clock follows; clear for the low 16 bits.</summary>
    public const uint WholeBit = 1;

    /// <summary>Milliseconds of the sender's clock a run of relays starts with the whole clock, and most
    /// milliseconds between whole clocks to one member after that.</summary>
    public const uint WholeEveryMs = 1000;

    /// <summary>Most milliseconds of the sender's clock between two relays of one run.</summary>
    public const uint GapMs = 1000;

    /// <summary>Most seconds of its own clock a member takes low bits on the whole clock it last received.</summary>
    public const double MaxBaseAgeSeconds = 20;

    /// <summary>Whether a relay at <paramref name="time"/> starts a new run after the one last relayed at
    /// <paramref name="last"/>: a gap, or a clock that went back.</summary>
    public static bool StartsRun(uint last, uint time) => time - last > GapMs;

    /// <summary>Whether a relay at <paramref name="time"/>, in a run that started at <paramref name="since"/>, may
    /// carry the low 16 bits only when the member had the whole clock at <paramref name="wholeAt"/>.</summary>
    public static bool CanShorten(uint wholeAt, uint since, uint time) =>
        time - since >= WholeEveryMs && time - wholeAt <= WholeEveryMs;

    /// <summary>The whole clock from its low 16 bits and the whole clock last received from the same sender.</summary>
    public static uint Widen(uint last, ushort low) => last + (ushort)(low - (ushort)last);
}
