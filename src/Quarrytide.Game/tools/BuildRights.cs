using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Which props the local player may change with the builder's tools. Alone, every prop. In a private-building
/// room only the props the room server says this client owns; in a free-building room the tools edit any prop
/// nobody else holds, as the gravity gun does, while undo, unfreeze-all and the like touch only the player's
/// own props (the room objects made at his request). In the other modes, none.
/// </summary>
public static class BuildRights
{
    private static bool InRoom => Network.InRoom && !Network.OfflineMode;

    private static int Mode => GameManager.Instance is { single: false, GameMode: > 0 } gm
        ? gm.GameMode : RoomPropertyFunction.GetGameMode();

    /// <summary>Whether the tool gun may work on <paramref name="prop"/>.</summary>
    public static bool MayEdit(SceneObject prop)
    {
        if (prop.Tag != "Item" || prop.GetComponent<Rigidbody>() == null) return false;
        if (!InRoom || prop.GetComponent<NetworkView>() is not { ViewId: not 0 } view) return true;
        return Mode switch
        {
            GameModes.Private => view.IsMine,
            GameModes.Free => !HeldByOther(prop, view),
            _ => false,
        };
    }

    /// <summary>Whether <paramref name="prop"/> is the local player's own, to undo, unfreeze or take back.</summary>
    public static bool IsOwn(SceneObject prop)
    {
        if (prop.IsDestroyed) return false;
        if (!InRoom || prop.GetComponent<NetworkView>() is not { ViewId: not 0 } view) return true;
        return Mode switch
        {
            GameModes.Private => view.IsMine,
            GameModes.Free => PropShare.IsBuiltBy(view, Network.LocalPlayer) && !HeldByOther(prop, view),
            _ => false,
        };
    }

    private static bool HeldByOther(SceneObject prop, NetworkView view) => PropCount.IsHeld(prop) && !view.IsMine;
}
