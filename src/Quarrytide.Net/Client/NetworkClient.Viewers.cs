using System.Numerics;

namespace Quarrytide.Net;

public sealed partial class NetworkClient
{
    // Where the other members see the room from, gathered once a send round; known only when every other member
    // has a viewpoint here (one without could be looking from anywhere).
    private readonly List<Vector3> _viewers = new();
    private readonly HashSet<int> _viewerOwners = new();
    private bool _viewersKnown;

    /// <summary>Whether every other member of the room has a viewpoint view here, so that
    /// <see cref="ViewerDistance"/> is known.</summary>
    public bool ViewersKnown => _viewersKnown;

    /// <summary>
    /// Metres from <paramref name="position"/> to the nearest viewpoint (<see cref="NetworkView.Viewpoint"/>) of
    /// another member, as of the last send round; 0 when that is not known: outside a room, alone in it, or while any
    /// other member has no viewpoint here. Pose streams send a far object more loosely (see
    /// <see cref="PoseRecord.NearDistance"/>).
    /// </summary>
    public float ViewerDistance(Vector3 position)
    {
        if (!_viewersKnown) return 0;
        float nearest = float.PositiveInfinity;
        foreach (var v in _viewers) nearest = MathF.Min(nearest, Vector3.Distance(v, position));
        return float.IsFinite(nearest) ? nearest : 0;
    }

    /// <summary>Gathers the other members' viewpoints for this send round's writes.</summary>
    private void GatherViewers()
    {
        _viewers.Clear();
        _viewerOwners.Clear();
        _viewersKnown = false;
        var room = CurrentRoom;
        if (room == null || room.IsOffline || room.PlayerCount < 2) return;
        int me = LocalActorNumber;
        foreach (var view in _sortedViews)
        {
            if (!view.Viewpoint || view.IsDestroyed || !view.SceneObject.ActiveInHierarchy) continue;
            int owner = view.OwnerActorNr;
            if (owner == 0 || owner == me || room.GetPlayer(owner) == null) continue;
            _viewers.Add(view.Transform.Position);
            _viewerOwners.Add(owner);
        }
        _viewersKnown = _viewerOwners.Count == room.PlayerCount - 1;
    }
}
