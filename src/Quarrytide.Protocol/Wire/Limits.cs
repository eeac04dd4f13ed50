namespace Quarrytide.Protocol;

/// <summary>Sizes and counts every message must keep to; the server refuses anything larger.</summary>
public static class Limits
{
    public const int MaxMessageBytes = 64 * 1024;
    /// <summary>The largest packet the transport carries on the sequenced channel unsplit: LiteNetLib's 1024-byte
    /// MTU (MTU discovery stays off) less its 4-byte channel header. Streams travel there, so they keep to it.</summary>
    public const int MaxUnreliablePacketBytes = 1020;
    /// <summary>What the server adds when it relays a stream packet: the sender's actor number, a varint.</summary>
    public const int StreamRelayBytes = 5;
    /// <summary>The largest stream packet a client sends, so that the server's relay of it still fits one
    /// unreliable packet; a client splits its streams into packets of at most this size.</summary>
    public const int MaxStreamPacketBytes = MaxUnreliablePacketBytes - StreamRelayBytes;
    public const int MaxStringBytes = 4096;
    public const int MaxNameChars = 64;
    public const int MaxRoomNameChars = 64;
    public const int MaxPropertyKeyChars = 64;
    public const int MaxProperties = 64;
    public const int MaxArgs = 32;
    public const int MaxArrayItems = 256;
    public const int MaxNesting = 3;
    public const int MaxViewsPerSpawn = 16;
    public const int MaxStreamRecordBytes = 512;

    /// <summary>Members one stream packet may be addressed to (<see cref="ClientOp.StreamTo"/>).</summary>
    public const int MaxStreamTargets = 64;
    public const int MaxPlayersPerRoom = 255;
    /// <summary>View ids a member can allocate: actor n owns the range [n * ViewsPerActor, (n + 1) * ViewsPerActor).</summary>
    public const int ViewsPerActor = 100_000;
}
