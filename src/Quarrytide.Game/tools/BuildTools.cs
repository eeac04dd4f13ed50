using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Sets a host up for the builder's tools: every networked prop gets its build state as it is spawned (so the
/// controller's state has somewhere to land on every client), and every prop made for the local player goes
/// onto his undo stack.
/// </summary>
public static class BuildTools
{
    public static void Install(GameHost host)
    {
        var client = NetworkClient.Of(host);
        client.ObjectInstantiated += (obj, _) =>
        {
            if (obj.Tag != "Item" || obj.IsDestroyed) return;
            PropBuild.Of(obj);
            if (obj.GetComponent<NetworkView>() is not { } view || view.SceneObject != obj) return;
            if (PropShare.BuilderOf(view) is { } b && client.LocalPlayer is { } me && b.Actor == me.ActorNumber)
                UndoStack.Of(host).PropArrived(obj, b.Batch);
        };
        ToolConsole.Register(host);
    }
}
