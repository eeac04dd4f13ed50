namespace Quarrytide.Engine;

/// <summary>The root objects of one host and lookups over them. Main thread only.</summary>
public sealed class ObjectRegistry
{
    private readonly List<SceneObject> _roots = new();

    // The lookups below walk the tree into this list and read it before any game code runs, so one list serves
    // them all and a lookup allocates nothing beyond its answer.
    private readonly List<SceneObject> _walk = new();

    /// <summary>Raised with every object (and descendant) that was destroyed, after its callbacks ran.</summary>
    public event Action<IReadOnlyList<SceneObject>>? Destroyed;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void OnDestroyed(IReadOnlyList<SceneObject> all) => Destroyed?.Invoke(all);

    /// <summary>All live objects, each root followed by its descendants depth first, including inactive ones.</summary>
    public IEnumerable<SceneObject> All()
    {
        var all = new List<SceneObject>();
        Walk(all, activeOnly: false);
        foreach (var o in all)
            if (!o.IsDestroyed) yield return o;
    }

    /// <summary>Active live objects, excluding staged ones.</summary>
    public IEnumerable<SceneObject> Active()
    {
        var all = new List<SceneObject>();
        Walk(all, activeOnly: true);
        foreach (var o in all)
            if (o.ActiveInHierarchy) yield return o;
    }

    public SceneObject? Find(string name) => First(name, byTag: false);

    public SceneObject? FindWithTag(string tag) => First(tag, byTag: true);

    /// <summary>The first active object, in walk order, whose name (or tag) is <paramref name="value"/>.</summary>
    private SceneObject? First(string value, bool byTag)
    {
        Walk(_walk, activeOnly: true);
        SceneObject? found = null;
        foreach (var o in _walk)
            if ((byTag ? o.Tag : o.Name) == value) { found = o; break; }
        _walk.Clear();
        return found;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        Walk(_walk, activeOnly: true);
        int n = 0;
        foreach (var o in _walk)
            if (o.Tag == tag) n++;
        var found = n == 0 ? [] : new SceneObject[n];
        n = 0;
        foreach (var o in _walk)
            if (o.Tag == tag) found[n++] = o;
        _walk.Clear();
        return found;
    }

    /// <summary>The first component of the type on an active object (depth first) that is not switched off.</summary>
    public T? FindComponent<T>() where T : class
    {
        Walk(_walk, activeOnly: true);
        T? found = null;
        foreach (var o in _walk)
            if (o.GetComponent<T>() is { } c && (c as Component)?.Enabled != false) { found = c; break; }
        _walk.Clear();
        return found;
    }

    /// <summary>Every live component of the type on an active object, in walk order.</summary>
    public T[] FindComponents<T>() where T : class
    {
        Walk(_walk, activeOnly: true);
        int n = 0;
        foreach (var o in _walk)
            foreach (var c in o.ComponentList)
                if (c is T && !c.IsDestroyed) n++;
        var found = n == 0 ? [] : new T[n];
        n = 0;
        foreach (var o in _walk)
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsDestroyed) found[n++] = t;
        _walk.Clear();
        return found;
    }

    /// <summary>
    /// Puts every object into <paramref name="into"/>, each root then its descendants depth first; with
    /// <paramref name="activeOnly"/> only active ones, leaving out whole branches under an inactive object.
    /// </summary>
    private void Walk(List<SceneObject> into, bool activeOnly)
    {
        into.Clear();
        for (int i = 0; i < _roots.Count; i++) Add(_roots[i], into, activeOnly);
    }

    private static void Add(SceneObject o, List<SceneObject> into, bool activeOnly)
    {
        if (activeOnly && (!o.ActiveSelf || o.IsDestroyed || o.Staged)) return;
        if (!o.IsDestroyed) into.Add(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Add(children[i], into, activeOnly);
    }
}
