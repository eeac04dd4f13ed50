using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Core;

/// <summary>
/// Why a map in a room was left because the connection ended (the server went away, timed out or dropped the
/// client), kept on the host so the menu the player returns to can say so. Main thread of the host.
/// </summary>
public sealed class LostRoomNotice
{
    public DisconnectCause Cause { get; private init; }

    /// <summary>The room server's own reason, if it gave one; shown as written.</summary>
    public string Detail { get; private init; } = "";

    public static void Set(GameHost host, DisconnectCause cause, string detail) =>
        host.Singletons.Set(new LostRoomNotice { Cause = cause, Detail = detail });

    /// <summary>The waiting notice, which is used up, or null.</summary>
    public static LostRoomNotice? Take(GameHost host)
    {
        var notice = host.Singletons.Get<LostRoomNotice>();
        if (notice != null) host.Singletons.Set<LostRoomNotice>(null);
        return notice;
    }
}
