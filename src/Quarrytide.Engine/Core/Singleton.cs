namespace Quarrytide.Engine;

/// <summary>
/// Per-host singletons. A manager's static <c>Instance</c> resolves through this to the host that runs
/// on the current thread, so several game instances in one process never see each other's managers.
/// </summary>
public sealed class SingletonTable
{
    private readonly Dictionary<Type, object> _items = new();

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value) where T : class
    {
        if (value is null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }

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

/// <summary>A typed bag of per-host services (network client, backend client, advertising, ...).</summary>
public sealed class ServiceTable
{
    private readonly Dictionary<Type, object> _items = new();

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public void Set<T>(T? value) where T : class
    {
        if (value is null) _items.Remove(typeof(T));
        else _items[typeof(T)] = value;
    }

    public IEnumerable<object> All => _items.Values;
}
