namespace Quarrytide.Protocol;

/// <summary>Sizes and counts every message must keep to; the server refuses anything larger.</summary>
public static class Limits
{
    public const int MaxMessageBytes = 64 * 1024;
    public const int MaxStreamPacketBytes = 1100;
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
    public const int MaxPlayersPerRoom = 255;
    /// <summary>View ids a member can allocate: actor n owns the range [n * ViewsPerActor, (n + 1) * ViewsPerActor).</summary>
    public const int ViewsPerActor = 100_000;
}
