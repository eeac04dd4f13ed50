using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;

namespace Quarrytide.Game.Tools;

public sealed partial class PropBuild
{
    /// <summary>Seconds between two states taken from the controller: a flood of states costs one rebuild a tenth.</summary>
    public const double StateInterval = 0.1;

    private int _thrustSent;
    private (int NextId, List<Part> Parts, List<Link> Links)? _pendingState;
    private double _stateTakenAt = double.NegativeInfinity;

    /// <summary>After an edit here: the others get the whole state; listeners hear of it.</summary>
    private void Publish()
    {
        if (InRoom && View is { ViewId: not 0 } v && v.IsMine) v.RPC(nameof(BuildState), RpcTarget.Others, StateArgs());
        Changed?.Invoke(this);
    }

    private object?[] StateArgs()
    {
        var linked = _links.Where(l => !l.Other.IsDestroyed
            && l.Other.GetComponent<NetworkView>() is { ViewId: not 0 }).ToList();
        return
        [
            _nextId,
            _parts.Select(p => p.Id).ToArray(),
            _parts.Select(p => p.Template).ToArray(),
            _parts.Select(p => (object?)p.Position).ToArray(),
            _parts.Select(p => (object?)p.Rotation).ToArray(),
            _parts.Select(p => (int)p.Key).ToArray(),
            linked.Select(l => l.Id).ToArray(),
            linked.Select(l => l.Other.GetComponent<NetworkView>()!.ViewId).ToArray(),
            linked.Select(l => l.IsRope ? 1 : 0).ToArray(),
            linked.Select(l => (object?)l.Anchor).ToArray(),
            linked.Select(l => (object?)l.OtherAnchor).ToArray(),
            linked.Select(l => l.Length).ToArray(),
        ];
    }

    /// <summary>
    /// The controller's whole state of the prop. Taken only from the member the room server says controls the
    /// view; anything malformed (lengths that differ, too many entries, a pose that is not finite, an unknown
    /// template or prop) is dropped entry by entry, never thrown.
    /// </summary>
    [RemoteCall]
    public void BuildState(int nextId, int[] partIds, string[] partNames, object?[] partPositions,
        object?[] partRotations, int[] partKeys, int[] linkIds, int[] linkViews, int[] linkKinds, object?[] anchors,
        object?[] otherAnchors, float[] lengths, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsViewOwner(info, View, nameof(BuildState))) return;
        if (View is { IsMine: true }) return;
        int np = Math.Min(MaxParts, partIds.Length);
        if (partNames.Length < np || partPositions.Length < np || partRotations.Length < np
            || partKeys.Length < np) return;
        int nl = Math.Min(MaxLinks, linkIds.Length);
        if (linkViews.Length < nl || linkKinds.Length < nl || anchors.Length < nl || otherAnchors.Length < nl
            || lengths.Length < nl)
            return;

        var parts = new List<Part>();
        for (int i = 0; i < np; i++)
        {
            if (partPositions[i] is not Vector3 pos || partRotations[i] is not Quaternion rot || !Finite(pos)
                || !Finite(rot)) continue;
            if (!partNames[i].StartsWith("Props", StringComparison.Ordinal)
                || !Host.Templates.Exists(partNames[i])) continue;
            var key = Enum.IsDefined((Key)partKeys[i]) ? (Key)partKeys[i] : Key.None;
            parts.Add(new Part(partIds[i], partNames[i], pos, Quaternion.Normalize(rot), key));
        }
        var links = new List<Link>();
        var client = NetworkClient.Of(Host);
        for (int i = 0; i < nl; i++)
        {
            if (client.FindView(linkViews[i]) is not { IsDestroyed: false } other
                || other.SceneObject == SceneObject) continue;
            if (anchors[i] is not Vector3 a || otherAnchors[i] is not Vector3 b || !Finite(a) || !Finite(b)) continue;
            if (!float.IsFinite(lengths[i])) continue;
            float length = Math.Clamp(lengths[i], 0.05f, 100f);
            links.Add(new Link(linkIds[i], linkKinds[i] == 1, other.SceneObject, a, b, length));
        }
        // The newest state wins; it is taken at once unless another was taken within the interval.
        _pendingState = (nextId, parts, links);
        TakePendingState();
    }

    private void TakePendingState()
    {
        if (_pendingState is not { } state) return;
        double now = Host.Time.UnscaledTime;
        if (now - _stateTakenAt < StateInterval) return;
        _pendingState = null;
        _stateTakenAt = now;
        Replace(state.NextId, state.Parts, state.Links);
    }

    /// <summary>Brings the scene in line with a new state: parts and links that stayed are kept as they are.</summary>
    private void Replace(int nextId, List<Part> parts, List<Link> links)
    {
        foreach (var old in _parts)
            if (!parts.Any(p => p.Id == old.Id && p.Template == old.Template)) DropPart(old);
        foreach (var p in parts)
        {
            var kept = _parts.FirstOrDefault(o => o.Id == p.Id && o.Template == p.Template
                && o.Object is { IsDestroyed: false });
            if (kept != null) p.Object = kept.Object;
            else BuildPart(p);
        }
        foreach (var old in _links)
            if (!links.Any(l => Same(l, old))) DropLink(old);
        foreach (var l in links)
        {
            var kept = _links.FirstOrDefault(o => Same(o, l) && o.Joint is { IsDestroyed: false });
            if (kept != null) l.Joint = kept.Joint;
            else BuildLink(l);
            if (kept != null) l.Line = kept.Line;
        }
        _parts.Clear();
        _parts.AddRange(parts);
        _links.Clear();
        _links.AddRange(links);
        _nextId = Math.Max(_nextId, Math.Max(1, nextId));
        Changed?.Invoke(this);
    }

    private static bool Same(Link a, Link b) =>
        a.Id == b.Id && a.IsRope == b.IsRope && a.Other == b.Other && a.Anchor == b.Anchor
            && a.OtherAnchor == b.OtherAnchor
        && a.Length == b.Length;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
            && q.LengthSquared() > 1e-6f;

    void INetworkCallbacks.OnPlayerEnteredRoom(RoomMember newPlayer)
    {
        // The controller tells a newcomer what the prop carries; everybody else already knows.
        if (View is { ViewId: not 0 } v && v.IsMine && (_parts.Count > 0 || _links.Count > 0))
            v.RPC(nameof(BuildState), newPlayer, StateArgs());
    }

    void INetworkCallbacks.OnOwnershipTransferred(NetworkView view, RoomMember? previousOwner)
    {
        // A construction is simulated by one client: whoever takes one of its props asks for the rest too.
        if (view != View || !view.IsMine) return;
        foreach (var other in Connected(SceneObject))
            if (other != SceneObject && other.GetComponent<NetworkView>() is { ViewId: not 0 } ov
                && !ov.IsMine) ov.RequestOwnership();
    }

    // ---- Thrust shown on every client ----

    private ThrusterPart[] _thrusters = [];
    private bool _thrustersDirty = true;

    /// <summary>The prop's thrusters in child order, looked up again only after its parts changed.</summary>
    private ThrusterPart[] Thrusters
    {
        get
        {
            if (_thrustersDirty)
            {
                _thrustersDirty = false;
                _thrusters = SceneObject.GetComponentsInChildren<ThrusterPart>();
            }
            return _thrusters;
        }
    }

    private void UpdateThrust()
    {
        if (!InRoom || View is not { ViewId: not 0 } v || !v.IsMine) return;
        var thrusters = Thrusters;
        if (thrusters.Length == 0 && _thrustSent == 0) return;
        int mask = 0;
        for (int i = 0; i < thrusters.Length && i < 31; i++)
            if (thrusters[i].Firing) mask |= 1 << i;
        if (mask == _thrustSent) return;
        _thrustSent = mask;
        v.RPC(nameof(ThrustState), RpcTarget.Others, mask);
    }

    /// <summary>
    /// Which of the prop's thrusters burn, one bit each in child order; from the prop's controller only.
    /// </summary>
    [RemoteCall]
    public void ThrustState(int mask, NetworkMessageInfo info)
    {
        if (!SenderCheck.IsViewOwner(info, View, nameof(ThrustState)) || View is { IsMine: true }) return;
        var thrusters = Thrusters;
        for (int i = 0; i < thrusters.Length; i++) thrusters[i].SetFiring(i < 31 && (mask & (1 << i)) != 0);
    }

    // ---- Ropes drawn as lines ----

    private LineRenderer RopeLine()
    {
        var obj = new SceneObject(Host, "Rope");
        obj.SetParent(SceneObject, keepWorld: false);
        var line = obj.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.04f;
        line.StartColor = line.EndColor = new Color(0.55f, 0.42f, 0.25f);
        return line;
    }

    private void DrawRopes()
    {
        foreach (var l in _links)
            if (l.Line != null
                && l.Joint is DistanceJoint { IsDestroyed: false } j) l.Line.SetPositions(j.WorldAnchor,
                    j.ConnectedWorldAnchor);
    }
}
