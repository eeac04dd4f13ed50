using Quarrytide.Engine;

namespace Quarrytide.Game.Core;

/// <summary>
/// The game version a host connects to the room server with: rooms are made and found per version, so clients
/// of another version never meet. Each host has its own (a test may run two versions side by side).
/// </summary>
public sealed class RoomVersion
{
    /// <summary>The version of this build.</summary>
    public const string Default = "1.0.0.3";

    public string Value { get; set; } = Default;

    /// <summary>The version of <paramref name="host"/>, <see cref="Default"/> until set.</summary>
    public static RoomVersion Of(GameHost host)
    {
        var version = host.GetService<RoomVersion>();
        if (version == null) host.SetService(version = new RoomVersion());
        return version;
    }
}
