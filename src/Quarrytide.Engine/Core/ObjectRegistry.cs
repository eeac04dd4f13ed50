namespace Quarrytide.Engine;

/// <summary>The root objects of one host and lookups over them. Main thread only.</summary>
public sealed class ObjectRegistry
{
    private readonly List<SceneObject> _roots = new();

    /// <summary>Raised with every object (and descendant) that was destroyed, after its callbacks ran.</summary>
    public event Action<IReadOnlyList<SceneObject>>? Destroyed;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void OnDestroyed(IReadOnlyList<SceneObject> all) => Destroyed?.Invoke(all);

    /// <summary>All live objects, roots first then descendants, including inactive ones.</summary>
    public IEnumerable<SceneObject> All()
    {
        foreach (var r in _roots.ToArray())
            foreach (var o in r.SelfAndDescendants())
                if (!o.IsDestroyed) yield return o;
    }

    /// <summary>Active live objects, excluding staged ones.</summary>
    public IEnumerable<SceneObject> Active() => All().Where(o => o.ActiveInHierarchy);

    public SceneObject? Find(string name) => Active().FirstOrDefault(o => o.Name == name);

    public SceneObject? FindWithTag(string tag) => Active().FirstOrDefault(o => o.Tag == tag);

    public SceneObject[] FindAllWithTag(string tag) => Active().Where(o => o.Tag == tag).ToArray();

    public T? FindComponent<T>() where T : class =>
        Active().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null && (c as Component)?.Enabled != false);

    public T[] FindComponents<T>() where T : class =>
        Active().SelectMany(o => o.GetComponents<T>()).ToArray();
}
