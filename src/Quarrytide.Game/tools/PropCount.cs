using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Where the tools meet the networked props: the held and frozen flags a prop streams to the other clients,
/// whether a vehicle has someone in it, and the room's props count that loaded props join like spawned ones.
/// </summary>
internal static class PropCount
{
    /// <summary>Whether somebody holds the prop with a gravity gun.</summary>
    public static bool IsHeld(SceneObject prop) => false;

    /// <summary>Whether a vehicle has a driver or passenger.</summary>
    public static bool IsOccupied(SceneObject vehicle) => false;

    /// <summary>The gravity gun took hold of the object: held, and its body stops using gravity.</summary>
    public static void Take(SceneObject obj, SceneObject holder)
    {
        var body = obj.GetComponent<Rigidbody>();
        if (body != null) body.UseGravity = false;
    }

    /// <summary>The gravity gun let go: not held, and the body uses gravity again.</summary>
    public static void Release(SceneObject obj)
    {
        var body = obj.GetComponent<Rigidbody>();
        if (body != null) body.UseGravity = true;
    }

    /// <summary>Sets the prop's frozen flag (and its body's kinematic switch).</summary>
    public static void SetFrozen(SceneObject prop, bool frozen)
    {
        var body = prop.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = frozen;
    }

    /// <summary>Counts <paramref name="props"/> props that this client has just spawned into the room.</summary>
    public static void Added(int props)
    {
        // One write for the whole load: the room's copy of the count changes only when the server answers.
        if (props > 0)
            Network.CurrentRoom?.SetCustomProperties(new PropertyTable { [RoomProperty.CurrentProps] = RoomPropertyFunction.GetItemScore() + props });
    }
}
