using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Where the tools meet the networked props: the frozen flag a prop streams to the other clients, and the
/// room's props count that loaded props join like spawned ones.
/// </summary>
internal static class PropCount
{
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
