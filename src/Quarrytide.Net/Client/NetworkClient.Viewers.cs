using System.Numerics;

namespace Quarrytide.Net;

public sealed partial class NetworkClient
{
    // Where the other members see the room from, gathered once a send round: each viewpoint's position and the index
    // of its owner in _viewerActors. Known only when every other member has a viewpoint here (one without could be
    // looking from anywhere).
    private readonly List<(Vector3 Position, int Member)> _viewers = new();
    private readonly List<int> _viewerActors = new();
    private readonly float[] _memberDistance = new float[MaxTieredMembers];
    private bool _viewersKnown;
    private readonly List<int> _otherActors = new();
    private Room? _membersOf;
    private int _membersCount, _membersEntered;

    /// <summary>Other members beyond which a room's streams are not split between near and far members.</summary>
    public const int MaxTieredMembers = 64;

    /// <summary>Whether every other member of the room has a viewpoint view here, so that
    /// <see cref="ViewerDistance"/> is known.</summary>
    public bool ViewersKnown => _viewersKnown;

    /// <summary>
    /// Metres from <paramref name="position"/> to the nearest viewpoint (<see cref="NetworkView.Viewpoint"/>) of
    /// another member, as of the last send round; 0 when that is not known: outside a room, alone in it, or while any
    /// other member has no viewpoint here. Pose streams send a far object more loosely (see
    /// <see cref="PoseRecord.NearDistance"/>).
    /// </summary>
    public float ViewerDistance(Vector3 position) => Reach(position, out _, out _);

    /// <summary>Metres within which a member counts as near an object whose nearest other member is
    /// <paramref name="nearest"/> metres away: twice that, and at least twice <see cref="PoseRecord.NearDistance"/>.
    /// The others are far: their tolerances are at least twice the near ones'.</summary>
    public static float NearReach(float nearest) => MathF.Max(2 * PoseRecord.NearDistance, 2 * nearest);

    /// <summary>
    /// The nearest other member's distance from <paramref name="position"/> (0 when not known), the nearest of
    /// those beyond <see cref="NearReach"/> (<paramref name="far"/>, 0 when none is or the room is too big to split),
    /// and which members are near (bits by index in <see cref="NearMembers"/>).
    /// </summary>
    private float Reach(Vector3 position, out float far, out ulong nearMask)
    {
        far = 0;
        nearMask = 0;
        if (!_viewersKnown) return 0;
        int members = _viewerActors.Count;
        var distance = _memberDistance.AsSpan(0, members);
        distance.Fill(float.PositiveInfinity);
        foreach (var (at, member) in _viewers) distance[member] = MathF.Min(distance[member], Vector3.Distance(at, position));
        float nearest = float.PositiveInfinity;
        foreach (float d in distance) nearest = MathF.Min(nearest, d);
        if (!float.IsFinite(nearest)) return 0;
        float reach = NearReach(nearest), beyond = float.PositiveInfinity;
        for (int i = 0; i < members; i++)
        {
            if (distance[i] <= reach) nearMask |= 1UL << i;
            else beyond = MathF.Min(beyond, distance[i]);
        }
        if (float.IsFinite(beyond)) far = beyond;
        return nearest;
    }

    /// <summary>The actor numbers of the other members, in the order of the near bits of this send round.</summary>
    internal IReadOnlyList<int> NearMembers => _viewerActors;

    /// <summary>Gathers the other members' viewpoints for this send round's writes.</summary>
    private void GatherViewers()
    {
        _viewers.Clear();
        _viewerActors.Clear();
        _viewersKnown = false;
        var room = CurrentRoom;
        if (!Options.StreamRelevance || room == null || room.IsOffline || room.PlayerCount < 2
            || room.PlayerCount - 1 > MaxTieredMembers) return;
        int me = LocalActorNumber;
        // The other members, taken again only when someone came or went: walking the sorted members allocates.
        if (_membersOf != room || _membersCount != room.PlayerCount || _membersEntered != MembersEntered)
        {
            _otherActors.Clear();
            foreach (var member in room.Players)
                if (member.ActorNumber != me) _otherActors.Add(member.ActorNumber);
            (_membersOf, _membersCount, _membersEntered) = (room, room.PlayerCount, MembersEntered);
        }
        _viewerActors.AddRange(_otherActors);
        Span<bool> seen = stackalloc bool[MaxTieredMembers];
        int known = 0;
        foreach (var view in _sortedViews)
        {
            if (!view.Viewpoint || view.IsDestroyed || !view.SceneObject.ActiveInHierarchy) continue;
            int owner = view.OwnerActorNr;
            if (owner == 0 || owner == me) continue;
            int index = _viewerActors.IndexOf(owner);
            if (index < 0) continue;
            _viewers.Add((view.Transform.Position, index));
            if (!seen[index]) known++;
            seen[index] = true;
        }
        _viewersKnown = known == _viewerActors.Count;
    }
}
