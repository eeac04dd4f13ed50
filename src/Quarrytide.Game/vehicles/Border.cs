using System.Collections.Immutable;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// A trigger volume around the playable area. A player who falls into it is respawned by his own client, as
/// often as he falls; props and vehicles that drift into it are removed by the client that controls them
/// (locally in single-player). Tanks and ships are left alone.
/// </summary>
public sealed class Border : Component
{
    /// <summary>Tags of the objects the border removes.</summary>
    public static readonly ImmutableArray<string> RemovedTags = ["Car", "Item", "Helicopter", "Bike", "AirCraft", "Turel"];

    /// <summary>Objects already handled.</summary>
    public List<SceneObject> collidersInside = new();

    private static bool Single => !Network.InRoom || Network.OfflineMode;

    protected override void OnTriggerStay(Collider other)
    {
        var obj = other.SceneObject;
        if (collidersInside.Contains(obj)) return;
        if (obj.Tag == "Player")
        {
            collidersInside.Add(obj);
            var player = obj.GetComponent<PlayerMain>();
            if (Single || (player != null && player.IsMine)) PlayerMain.Instance?.RespawnPlayer();
            collidersInside.Remove(obj);
            return;
        }
        var root = obj.Root;
        if (RemovedTags.IndexOf(root.Tag) < 0) return;
        if (collidersInside.Contains(root)) return;
        // Removed objects leave the list, so it holds only what is still inside.
        collidersInside.RemoveAll(o => o.IsDestroyed);
        collidersInside.Add(root);
        if (Single)
        {
            SceneObject.Destroy(root);
            return;
        }
        var view = root.GetComponent<ItemFunctions>()?.View;
        if (view != null && view.IsMine) Network.Destroy(root);
    }
}
