using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// An object of the scene: name, tag, layer, active flag, hierarchy, transform and components.
/// Created on a host's main thread; belongs to that host. Main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates a root object in the current host's scene.</summary>
    public SceneObject(string name = "Object") : this(GameHost.RequireCurrent, name) { }

    public SceneObject(GameHost host, string name)
    {
        Host = host;
        Name = name;
        Transform = new Transform(this);
        Id = host.NextObjectId();
        host.Objects.AddRoot(this);
    }

    public GameHost Host { get; }

    /// <summary>Process-unique number of this object within its host.</summary>
    public int Id { get; }

    public string Name { get; set; }

    /// <summary>Category tag, compared as exact text ("Item", "Car", "Player", ...). Empty when untagged.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The components themselves, for engine loops that copy them into a reused snapshot.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>The template this object was made from, if any.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>True once destroyed (or scheduled and reached).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while it survives scene loads.</summary>
    public bool Persistent { get; internal set; }

    /// <summary>Objects of a scene that is still being built stay dormant until the scene activates.</summary>
    internal bool Staged { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents, not destroyed and not staged.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed || o.Staged) return false;
            return true;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) Host.Lifecycle.OnHierarchyActiveChanged(this, after);
    }

    /// <summary>Adds a component; it wakes at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    /// <summary>Adds a component instance made by the caller (templates set its fields first).</summary>
    public Component AddComponent(Component component, bool wake = true)
    {
        if (component.SceneObjectOrNull != null) throw new InvalidOperationException("Component already attached.");
        component.Attach(this);
        _components.Add(component);
        if (wake && ActiveInHierarchy) Host.Lifecycle.Wake(component);
        return component;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counted first, so the common case of none allocates nothing.
        int n = 0;
        foreach (var c in _components)
            if (c is T && !c.IsDestroyed) n++;
        if (n == 0) return [];
        var found = new T[n];
        int i = 0;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) found[i++] = t;
        return found;
    }

    /// <summary>The children themselves, for engine loops that walk the tree without an enumerator object.</summary>
    internal List<SceneObject> ChildList => _children;

    /// <summary>First match on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The topmost ancestor (itself for a root).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null) o = o.Parent;
            return o;
        }
    }

    /// <summary>Descendant by slash-separated path of child names; null when absent.</summary>
    public SceneObject? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Descendant with this name at any depth, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var d = c.FindDescendant(name);
            if (d != null) return d;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        bool before = ActiveInHierarchy;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        var scale = Transform.LossyScale;
        if (Parent != null) Parent._children.Remove(this);
        else Host.Objects.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else Host.Objects.AddRoot(this);
        if (keepWorld)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
            var ps = parent?.Transform.LossyScale ?? Vector3.One;
            Transform.LocalScale = new Vector3(
                ps.X != 0 ? scale.X / ps.X : scale.X, ps.Y != 0 ? scale.Y / ps.Y : scale.Y, ps.Z != 0 ? scale.Z / ps.Z : scale.Z);
        }
        bool after = ActiveInHierarchy;
        if (before != after) Host.Lifecycle.OnHierarchyActiveChanged(this, after);
    }

    /// <summary>Position among the parent's children (0 is first, drawn first in layouts); -1 for a root object.</summary>
    public int SiblingIndex => Parent?._children.IndexOf(this) ?? -1;

    /// <summary>Moves the object to a position among its parent's children (layouts place children in this order).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Destroys the object and its children at the end of the frame, or after a delay in seconds.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Host.Lifecycle.ScheduleDestroy(obj, delaySeconds);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.SceneObject.Host.Lifecycle.ScheduleDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.Root.Persistent = true;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else Host.Objects.RemoveRoot(this);
    }

    /// <summary>First active object with this name in the current host.</summary>
    public static SceneObject? Find(string name) => GameHost.RequireCurrent.Objects.Find(name);

    public static SceneObject? FindWithTag(string tag) => GameHost.RequireCurrent.Objects.FindWithTag(tag);

    public static SceneObject[] FindObjectsWithTag(string tag) => GameHost.RequireCurrent.Objects.FindAllWithTag(tag);

    /// <summary>First active component of this type in the current host.</summary>
    public static T? FindObjectOfType<T>() where T : class => GameHost.RequireCurrent.Objects.FindComponent<T>();

    public static T[] FindObjectsOfType<T>() where T : class => GameHost.RequireCurrent.Objects.FindComponents<T>();

    public override string ToString() => $"{Name}#{Id}";
}
