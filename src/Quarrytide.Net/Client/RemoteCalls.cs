using System.Collections.Concurrent;
using System.Reflection;
using Quarrytide.Engine;

namespace Quarrytide.Net;

/// <summary>Finds and invokes remote-call methods by name on the components of a view's object.</summary>
internal static class RemoteCalls
{
    // Every remote-call method of a type, by name, found once per type: names that come from the network are looked
    // up, never kept, so a sender inventing names cannot grow it.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, MethodInfo[]>> _methods = new();

    private static MethodInfo[] Methods(Type type, string name) =>
        _methods.GetOrAdd(type, FindAll).GetValueOrDefault(name) ?? [];

    private static Dictionary<string, MethodInfo[]> FindAll(Type type)
    {
        var list = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsDefined(typeof(RemoteCallAttribute), true) && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        return list.GroupBy(m => m.Name, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToArray(), StringComparer.Ordinal);
    }

    /// <summary>Whether a component of the view's object has a remote-call method of this name.</summary>
    public static bool Has(NetworkView view, string method)
    {
        foreach (var comp in view.SceneObject.Components)
            if (!comp.IsDestroyed && Methods(comp.GetType(), method).Length > 0) return true;
        return false;
    }

    public static void Invoke(NetworkView view, string method, object?[] args, NetworkMessageInfo info, EngineLog log, List<Exception> errors)
    {
        if (view.IsDestroyed) return;
        bool found = false;
        foreach (var comp in view.SceneObject.Components.ToArray())
        {
            if (comp.IsDestroyed) continue;
            foreach (var m in Methods(comp.GetType(), method))
            {
                var call = Bind(m, args, info);
                if (call == null) continue;
                found = true;
                try
                {
                    m.Invoke(comp, call);
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    errors.Add(e.InnerException);
                }
                break;
            }
        }
        if (!found)
            log.Warning($"Remote call \"{method}\" with {args.Length} argument(s) found no matching [RemoteCall] method on \"{view.SceneObject.Name}\".");
    }

    /// <summary>The argument list for <paramref name="m"/>, or null when the arguments do not fit its parameters.</summary>
    private static object?[]? Bind(MethodInfo m, object?[] args, NetworkMessageInfo info)
    {
        var ps = m.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
        int n = wantsInfo ? ps.Length - 1 : ps.Length;
        if (n != args.Length) return null;
        var call = new object?[ps.Length];
        for (int i = 0; i < n; i++)
        {
            if (!TryConvert(args[i], ps[i].ParameterType, out var v)) return null;
            call[i] = v;
        }
        if (wantsInfo) call[^1] = info;
        return call;
    }

    private static bool TryConvert(object? value, Type type, out object? result)
    {
        result = value;
        if (value == null) return !type.IsValueType || Nullable.GetUnderlyingType(type) != null;
        if (type.IsInstanceOfType(value)) return true;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            case int i when target == typeof(float): result = (float)i; return true;
            case int i when target == typeof(double): result = (double)i; return true;
            case int i when target == typeof(long): result = (long)i; return true;
            case byte b when target == typeof(int): result = (int)b; return true;
            case float f when target == typeof(double): result = (double)f; return true;
            case int i when target.IsEnum: result = Enum.ToObject(target, i); return true;
            case object?[] a when target.IsArray && target.GetElementType() is { } et:
            {
                var arr = Array.CreateInstance(et, a.Length);
                for (int k = 0; k < a.Length; k++)
                {
                    if (!TryConvert(a[k], et, out var x)) return false;
                    arr.SetValue(x, k);
                }
                result = arr;
                return true;
            }
        }
        return false;
    }
}
