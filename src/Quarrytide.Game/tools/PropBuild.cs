using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// What the tool gun added to one prop: parts (thrusters, hover balls, wheels) built under it, and links from it
/// to other props (welds, which are fixed joints, and ropes, which are distance limits). The client that controls
/// the prop's network view makes every change and sends the whole state to the others, who take it only from
/// that controller; a member who joins later gets it from the controller when he enters. Links live on the prop
/// the link was made from, so a construction is the set of props joined by links either way. Main thread.
/// </summary>
public sealed partial class PropBuild : Component, INetworkCallbacks
{
    /// <summary>Parts and links one prop may carry from the tool gun.</summary>
    public const int MaxParts = 32, MaxLinks = 32;

    /// <summary>One part the tool gun attached, at a pose relative to the prop.</summary>
    public sealed class Part(int id, string template, Vector3 position, Quaternion rotation, Key key)
    {
        public int Id { get; } = id;
        public string Template { get; } = template;
        public Vector3 Position { get; } = position;
        public Quaternion Rotation { get; } = rotation;
        public Key Key { get; } = key;
        public SceneObject? Object { get; internal set; }
    }

    /// <summary>A weld (fixed joint) or a rope (distance limit) from this prop to another one.</summary>
    public sealed class Link(int id, bool rope, SceneObject other, Vector3 anchor, Vector3 otherAnchor, float length)
    {
        public int Id { get; } = id;
        public bool IsRope { get; } = rope;
        public SceneObject Other { get; } = other;
        public Vector3 Anchor { get; } = anchor;
        public Vector3 OtherAnchor { get; } = otherAnchor;
        public float Length { get; } = length;
        public Component? Joint { get; internal set; }
        internal LineRenderer? Line;
    }

    private readonly List<Part> _parts = new();
    private readonly List<Link> _links = new();
    private int _nextId = 1;
    private NetworkView? _view;

    public IReadOnlyList<Part> Parts => _parts;
    public IReadOnlyList<Link> Links => _links;

    /// <summary>Raised after the state changed here (an edit, or the controller's state arrived).</summary>
    public event Action<PropBuild>? Changed;

    private NetworkView? View => _view ??= GetComponent<NetworkView>();

    private static bool InRoom => Network.InRoom && !Network.OfflineMode;

    /// <summary>The prop's build state, made when first asked for.</summary>
    public static PropBuild Of(SceneObject prop) => prop.GetComponent<PropBuild>() ?? prop.AddComponent<PropBuild>();

    /// <summary>Whether this client may change the prop's state now (it controls the prop).</summary>
    public bool CanEdit => ControlWait.Controls(SceneObject);

    // ---- Edits (on the controlling client) ----

    /// <summary>
    /// Attaches a part; returns its id, or 0 when the prop carries all it may or the template is missing.
    /// </summary>
    public int AddPart(string template, Vector3 position, Quaternion rotation, Key key = Key.None)
    {
        if (!CanEdit || _parts.Count >= MaxParts || !Host.Templates.Exists(template)) return 0;
        var part = new Part(_nextId++, template, position, Quaternion.Normalize(rotation), key);
        _parts.Add(part);
        BuildPart(part);
        Publish();
        return part.Id;
    }

    /// <summary>Welds another prop to this one where both are now; returns the link's id, or 0.</summary>
    public int AddWeld(SceneObject other) => AddLink(false, other, Vector3.Zero, Vector3.Zero, 0);

    /// <summary>
    /// Ties a rope of <paramref name="length"/> metres between a point of this prop and one of another.
    /// </summary>
    public int AddRope(SceneObject other, Vector3 anchor, Vector3 otherAnchor, float length) =>
        AddLink(true, other, anchor, otherAnchor, Math.Clamp(length, 0.05f, 100f));

    private int AddLink(bool rope, SceneObject other, Vector3 anchor, Vector3 otherAnchor, float length)
    {
        if (!CanEdit || other == SceneObject || other.IsDestroyed || _links.Count >= MaxLinks) return 0;
        if (other.GetComponent<Rigidbody>() == null || GetComponent<Rigidbody>() == null) return 0;
        var link = new Link(_nextId++, rope, other, anchor, otherAnchor, length);
        _links.Add(link);
        BuildLink(link);
        Publish();
        return link.Id;
    }

    /// <summary>Takes a part or link off by its id; false when there is none (or this client may not).</summary>
    public bool Remove(int id)
    {
        if (!CanEdit) return false;
        if (_parts.FindIndex(p => p.Id == id) is var pi and >= 0)
        {
            DropPart(_parts[pi]);
            _parts.RemoveAt(pi);
        }
        else if (_links.FindIndex(l => l.Id == id) is var li and >= 0)
        {
            DropLink(_links[li]);
            _links.RemoveAt(li);
        }
        else return false;
        Publish();
        return true;
    }

    /// <summary>The tool-made part an object belongs to, if any.</summary>
    public Part? PartOf(SceneObject obj) =>
        _parts.FirstOrDefault(p => p.Object != null && Under(obj, p.Object));

    private static bool Under(SceneObject? obj, SceneObject root)
    {
        for (; obj != null; obj = obj.Parent)
            if (obj == root) return true;
        return false;
    }

    // ---- The scene side of the state ----

    private void BuildPart(Part part)
    {
        part.Object = PartBuilder.Build(Host, SceneObject, part.Template, part.Position, part.Rotation, part.Key);
    }

    private static void DropPart(Part part)
    {
        if (part.Object is { IsDestroyed: false } o)
        {
            o.SetActive(false);
            SceneObject.Destroy(o);
            o.Parent?.GetComponent<PropBuild>()?.MarkMassDirty();
        }
        part.Object = null;
    }

    private void BuildLink(Link link)
    {
        var otherBody = link.Other.GetComponent<Rigidbody>();
        if (otherBody == null) return;
        if (link.IsRope)
        {
            var rope = SceneObject.AddComponent<DistanceJoint>();
            rope.ConnectedBody = otherBody;
            rope.Anchor = link.Anchor;
            rope.ConnectedAnchor = link.OtherAnchor;
            rope.MaxDistance = link.Length;
            link.Joint = rope;
            link.Line = RopeLine();
        }
        else
        {
            var weld = SceneObject.AddComponent<FixedJoint>();
            weld.ConnectedBody = otherBody;
            link.Joint = weld;
        }
    }

    private static void DropLink(Link link)
    {
        if (link.Joint is { IsDestroyed: false } j) SceneObject.Destroy(j);
        if (link.Line is { IsDestroyed: false } line) SceneObject.Destroy(line.SceneObject);
        link.Joint = null;
        link.Line = null;
    }

    protected override void Update()
    {
        // A linked prop that went away takes its link with it, on every client alike.
        for (int i = _links.Count - 1; i >= 0; i--)
            if (_links[i].Other.IsDestroyed)
            {
                DropLink(_links[i]);
                _links.RemoveAt(i);
                Changed?.Invoke(this);
            }
        TakePendingState();
        UpdateThrust();
    }

    protected override void LateUpdate() => DrawRopes();

    protected override void OnDestroy()
    {
        foreach (var l in _links) DropLink(l);
    }

    /// <summary>Every prop joined to <paramref name="prop"/> by links in either direction, itself first.</summary>
    public static List<SceneObject> Connected(SceneObject prop)
    {
        var all = SceneObject.FindObjectsOfType<PropBuild>();
        var group = new List<SceneObject> { prop };
        for (int i = 0; i < group.Count; i++)
        {
            var at = group[i];
            foreach (var b in all)
            {
                if (b.IsDestroyed) continue;
                foreach (var l in b._links)
                {
                    if (l.Other.IsDestroyed) continue;
                    if (b.SceneObject == at && !group.Contains(l.Other)) group.Add(l.Other);
                    else if (l.Other == at && !group.Contains(b.SceneObject)) group.Add(b.SceneObject);
                }
            }
        }
        return group;
    }

    /// <summary>Every link made from another prop to this one, with the prop it was made from.</summary>
    public static IEnumerable<(PropBuild From, Link Link)> LinksTo(SceneObject prop) =>
        SceneObject.FindObjectsOfType<PropBuild>().Where(b => !b.IsDestroyed)
            .SelectMany(b => b._links.Where(l => l.Other == prop).Select(l => (b, l)));
}
