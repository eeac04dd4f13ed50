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

/// <summary>
/// The current host's one instance of <typeparamref name="T"/>; null outside a host. A manager's static
/// <c>Instance</c> reads <see cref="Instance"/>, its wake-up calls <see cref="Claim"/> and its end calls
/// <see cref="Release"/>; per-host state behind a static API uses <see cref="GetOrCreate"/>.
/// Main thread of the current host.
/// </summary>
public static class Singleton<T> where T : class
{
    public static T? Instance
    {
        get => GameHost.Current?.Singletons.Get<T>();
        set => GameHost.RequireCurrent.Singletons.Set(value);
    }

    /// <summary>Makes <paramref name="instance"/> the current host's one <typeparamref name="T"/> (the newest wins).</summary>
    public static void Claim(T instance) => GameHost.RequireCurrent.Singletons.Set(instance);

    /// <summary>Forgets <paramref name="instance"/> when it is still the one; a newer one stays. Nothing outside a host.</summary>
    public static void Release(T instance)
    {
        var table = GameHost.Current?.Singletons;
        if (table != null && ReferenceEquals(table.Get<T>(), instance)) table.Set<T>(null);
    }

    /// <summary>The current host's <typeparamref name="T"/>, made by <paramref name="create"/> the first time.</summary>
    public static T GetOrCreate(Func<T> create)
    {
        var table = GameHost.RequireCurrent.Singletons;
        var value = table.Get<T>();
        if (value == null) table.Set(value = create());
        return value;
    }
}
