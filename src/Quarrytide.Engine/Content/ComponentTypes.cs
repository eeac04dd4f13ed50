using System.Reflection;

namespace Quarrytide.Engine;

/// <summary>Finds component classes by their simple name, for data files. Thread-safe.</summary>
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> _scanned = new();
    private static readonly object _gate = new();

    /// <summary>Makes the component classes of an assembly known (the game's assembly registers itself).</summary>
    public static void Register(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_scanned.Add(assembly)) return;
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t != null).ToArray()!;
            }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    _byName.TryAdd(t.Name, t);
        }
    }

    public static Type? Find(string name)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var t)) return t;
        }
        // Scan what is loaded now: assemblies referenced by the program register lazily.
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var n = a.GetName().Name ?? "";
            if (n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
            Register(a);
        }
        lock (_gate) return _byName.GetValueOrDefault(name);
    }
}
