using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Quarrytide.Engine;
using Quarrytide.Protocol;

namespace Quarrytide.Net;

/// <summary>
/// Finds and invokes remote-call methods by name on the components of a view's object. Each method is called
/// through a delegate made for it once, with the arguments in an array lent by the client's
/// <see cref="RemoteCallScratch"/>, so a call whose arguments already have the parameters' types allocates nothing.
/// </summary>
internal static class RemoteCalls
{
    /// <summary>One remote-call method: the types of the arguments the network gives it (a trailing
    /// <see cref="NetworkMessageInfo"/> parameter is not one of them) and the delegate that calls it, made on its
    /// first call (so a type with many remote calls costs nothing for those never called).</summary>
    private sealed class Target(MethodInfo method, ParameterInfo[] all, Type[] parameters, bool wantsInfo)
    {
        public readonly Type[] Parameters = parameters;
        private Action<Component, object?[], NetworkMessageInfo>? _call;

        // Hosts on several threads may make it at once; each makes the same delegate and either one serves.
        public Action<Component, object?[], NetworkMessageInfo> Call =>
            _call ??= MakeCall(method, all, Parameters.Length, wantsInfo);
    }

    // Every remote-call method of a type, by name, found once per type: names that come from the network are looked
    // up, never kept, so a sender inventing names cannot grow it.
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Target[]>> _methods = new();

    private static Dictionary<string, Target[]> Table(Type type) => _methods.GetOrAdd(type, FindAll);

    private static Target[] Methods(Type type, string name) => Table(type).GetValueOrDefault(name) ?? [];

    private static Dictionary<string, Target[]> FindAll(Type type)
    {
        var list = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsDefined(typeof(RemoteCallAttribute), true) && !list.Any(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                    list.Add(m);
        return list.GroupBy(m => m.Name, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => g.Select(MakeTarget).ToArray(), StringComparer.Ordinal);
    }

    private static Target MakeTarget(MethodInfo m)
    {
        var ps = m.GetParameters();
        bool wantsInfo = ps.Length > 0 && ps[^1].ParameterType == typeof(NetworkMessageInfo);
        var types = ps.Take(wantsInfo ? ps.Length - 1 : ps.Length).Select(p => p.ParameterType).ToArray();
        return new Target(m, ps, types, wantsInfo);
    }

    /// <summary>(component, arguments, info) =&gt; ((T)component).Method((T0)arguments[0], …, info); a method the
    /// expression cannot call directly (by-reference parameters, say) goes through reflection.</summary>
    private static Action<Component, object?[], NetworkMessageInfo> MakeCall(MethodInfo m, ParameterInfo[] ps, int n,
        bool wantsInfo)
    {
        try
        {
            var comp = Expression.Parameter(typeof(Component), "component");
            var args = Expression.Parameter(typeof(object?[]), "arguments");
            var info = Expression.Parameter(typeof(NetworkMessageInfo), "info");
            var values = new List<Expression>();
            for (int i = 0; i < n; i++)
            {
                var arg = Expression.ArrayIndex(args, Expression.Constant(i));
                values.Add(Expression.Convert(arg, ps[i].ParameterType));
            }
            if (wantsInfo) values.Add(info);
            var call = Expression.Call(Expression.Convert(comp, m.DeclaringType!), m, values);
            var lambda = Expression.Lambda<Action<Component, object?[], NetworkMessageInfo>>(call, comp, args, info);
            return lambda.Compile();
        }
        catch (ArgumentException)
        {
            return (c, a, i) =>
            {
                var call = new object?[ps.Length];
                Array.Copy(a, call, n);
                if (wantsInfo) call[^1] = i;
                try
                {
                    m.Invoke(c, call);
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                }
            };
        }
    }

    /// <summary>Whether a component of the view's object has a remote-call method of this name.</summary>
    public static bool Has(NetworkView view, string method)
    {
        foreach (var comp in view.SceneObject.Components)
            if (!comp.IsDestroyed && Methods(comp.GetType(), method).Length > 0) return true;
        return false;
    }

    /// <summary>The name of a remote-call method of a component of the view's object that is spelled
    /// <paramref name="name"/>, as the method table holds it (so no string is made); null when there is none.</summary>
    public static string? KnownName(NetworkView view, ReadOnlySpan<char> name)
    {
        foreach (var comp in view.SceneObject.Components)
        {
            if (comp.IsDestroyed) continue;
            var lookup = Table(comp.GetType()).GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(name, out var known, out _)) return known;
        }
        return null;
    }

    public static void Invoke(NetworkView view, string method, object?[] args, NetworkMessageInfo info, EngineLog log,
        List<Exception> errors, RemoteCallScratch scratch)
    {
        if (view.IsDestroyed) return;
        bool found = false;
        // A call may add or remove components; the ones there when it came are called.
        var comps = scratch.RentComponents(view.SceneObject.Components);
        try
        {
            foreach (var comp in comps)
            {
                if (comp.IsDestroyed) continue;
                foreach (var m in Methods(comp.GetType(), method))
                {
                    var call = Bind(m, args, scratch);
                    if (call == null) continue;
                    found = true;
                    try
                    {
                        m.Call(comp, call, info);
                    }
                    catch (Exception e)
                    {
                        errors.Add(e);
                    }
                    finally
                    {
                        scratch.Return(call);
                    }
                    break;
                }
            }
        }
        finally
        {
            scratch.Return(comps);
        }
        if (!found)
            log.Warning($"Remote call \"{method}\" with {args.Length} argument(s) found no matching [RemoteCall] method on \"{view.SceneObject.Name}\".");
    }

    /// <summary>The arguments converted to <paramref name="m"/>'s parameters in a lent array, or null (and nothing
    /// lent) when they do not fit them.</summary>
    private static object?[]? Bind(Target m, object?[] args, RemoteCallScratch scratch)
    {
        var ps = m.Parameters;
        if (ps.Length != args.Length) return null;
        var call = scratch.RentArguments(ps.Length);
        for (int i = 0; i < ps.Length; i++)
        {
            if (!TryConvert(args[i], ps[i], out var v))
            {
                scratch.Return(call);
                return null;
            }
            call[i] = v;
        }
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

/// <summary>
/// Arrays and lists one client's remote calls borrow while they are dispatched, handed back afterwards, so that
/// dispatch allocates nothing once warm. A call made from inside a call borrows its own. Main thread only.
/// </summary>
internal sealed class RemoteCallScratch
{
    private readonly Stack<List<Component>> _lists = new();
    private readonly Stack<object?[]>[] _arrays = new Stack<object?[]>[Limits.MaxArgs + 1];

    public List<Component> RentComponents(IReadOnlyList<Component> from)
    {
        var list = _lists.Count > 0 ? _lists.Pop() : new List<Component>();
        for (int i = 0; i < from.Count; i++) list.Add(from[i]);
        return list;
    }

    public void Return(List<Component> list)
    {
        list.Clear();
        _lists.Push(list);
    }

    public object?[] RentArguments(int n)
    {
        if (n > Limits.MaxArgs) return new object?[n];
        var stack = _arrays[n] ??= new Stack<object?[]>();
        return stack.Count > 0 ? stack.Pop() : new object?[n];
    }

    public void Return(object?[] array)
    {
        if (array.Length > Limits.MaxArgs) return;
        Array.Clear(array);
        (_arrays[array.Length] ??= new Stack<object?[]>()).Push(array);
    }
}
