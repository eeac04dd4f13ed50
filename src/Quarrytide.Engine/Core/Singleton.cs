namespace Quarrytide.Engine;

/// <summary>
/// At most one object per type. A host keeps two: its singletons (a manager's static <c>Instance</c>
/// resolves through them to the host on the current thread, so several game instances in one process
/// never see each other's managers) and its services (network client, backend client, advertising, ...).
/// Main thread of its host only.
/// </summary>
public sealed class TypeTable
{
    private readonly Dictionary<Type, object> _items = new();

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value) where T : class
    {
        if (value is null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }

    public IEnumerable<object> All => _items.Values;

    public void Clear() => _items.Clear();
}

/// <summary>The current host's one instance of <typeparamref name="T"/>; null outside a host.</summary>
public static class Singleton<T> where T : class
{
    public static T? Instance
    {
        get => GameHost.Current?.Singletons.Get<T>();
        set => GameHost.RequireCurrent.Singletons.Set(value);
    }
}
