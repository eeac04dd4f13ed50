namespace Quarrytide.Protocol;

/// <summary>
/// The sender's clock in a relayed stream packet. A client stamps its stream packets with its clock in whole
/// milliseconds (32 bits). The server relays the whole clock to a member the first time it relays that sender
/// to it and then once every <see cref="WholeEveryMs"/> of the sender's clock; in between, only the low 16 bits,
/// which the member puts back on the whole clock it last had from that sender (the clock only goes forward
/// between them, by far less than the 65.5 s the 16 bits span). The relay's sender number carries the choice in
/// its low bit (<see cref="WholeBit"/>).
/// </summary>
public static class StreamTimes
{
    /// <summary>Set in the relay's sender number when the whole 32-bit clock follows; clear for the low 16 bits.</summary>
    public const uint WholeBit = 1;

    /// <summary>Most milliseconds of the sender's clock between two relays with the whole clock to one member.</summary>
    public const uint WholeEveryMs = 1000;

    /// <summary>Whether a relay at <paramref name="time"/> may carry the low 16 bits only, when the member was last
    /// told <paramref name="last"/>, and the whole clock at <paramref name="wholeAt"/>: the clock went forward from
    /// both, by at most <see cref="WholeEveryMs"/> since the whole one. A clock that went back gets the whole value.</summary>
    public static bool CanShorten(uint last, uint wholeAt, uint time)
    {
        uint sinceWhole = time - wholeAt, sinceLast = time - last;
        return sinceWhole <= WholeEveryMs && sinceLast <= sinceWhole;
    }

    /// <summary>The whole clock from its low 16 bits and the whole clock last received from the same sender.</summary>
    public static uint Widen(uint last, ushort low) => last + (ushort)(low - (ushort)last);
}
