/*
 * Turns JSON values into typed .NET values by reflection and stores them in the members of an
 * object, in two passes. Apply finds the member, converts a plain value at once, and queues a
 * member whose type is a scene object, transform or component, or an array or list of them.
 * ResolveReferences then walks that queue with a lookup supplied by the caller, so it must run
 * after the objects named by the paths have been built. The Pending handed to Apply carries the
 * queue between the passes. Conversion failures surface as a ContentException whose text starts
 * with the place of the value.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Quarrytide.Engine;

/// <summary>
/// Sets public fields and properties of components from data values. References to other objects are
/// written "@path" (a slash-separated path of names from the build root; "@" is the root itself) and are
/// resolved after the whole tree exists.
/// </summary>
internal static class FieldBinder
{
    /// <summary>
    /// Caches reflection lookups by exact target type and member name. A null entry records a name
    /// that was not found, so a repeated miss skips reflection too.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> _members = new();
    /// <summary>
    /// Held for the whole of a lookup, including the write to the cache, because a Dictionary does
    /// not tolerate a write alongside other access.
    /// </summary>
    private static readonly object _gate = new();

    internal sealed class Pending
    {
        /// <summary>
        /// Value stays as raw JSON until resolution, and Where is stored with it so that a late
        /// failure can still name the field it came from.
        /// </summary>
        public readonly List<(object Target, MemberInfo Member, Type Type, JsonNode? Value, string Where)> Refs = new();
    }

    public static void Apply(object target, IReadOnlyDictionary<string, JsonNode?> fields, Pending pending, string where)
    {
        foreach (var (name, value) in fields) Apply(target, name, value, pending, where);
    }

    /// <summary>
    /// Throws on an unknown name instead of ignoring it. The value is converted before the member
    /// is set, so a failed conversion leaves that member as it was.
    /// </summary>
    public static void Apply(object target, string name, JsonNode? value, Pending pending, string where)
    {
        var member = Member(target.GetType(), name)
            ?? throw new ContentException($"{where}: {target.GetType().Name} has no field \"{name}\"");
        var type = MemberType(member);
        if (NeedsReference(type))
        {
            // The object named by the path may not have been built yet, so only the raw value is
            // recorded here.
            pending.Refs.Add((target, member, type, value, $"{where}.{name}"));
            return;
        }
        Set(target, member, Convert(value, type, $"{where}.{name}", pending));
    }

    public static void ResolveReferences(Pending pending, Func<string, SceneObject?> lookup)
    {
        foreach (var (target, member, type, value, where) in pending.Refs)
            Set(target, member, ConvertRef(value, type, lookup, where));
    }

    /// <summary>
    /// A field wins over a property of the same name, and a property without a setter counts as not
    /// found. Non-public members match as well, though reflection does not return private fields
    /// declared in a base class.
    /// </summary>
    private static MemberInfo? Member(Type type, string name)
    {
        lock (_gate)
        {
            if (_members.TryGetValue((type, name), out var m)) return m;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            m = type.GetField(name, flags);
            if (m == null && type.GetProperty(name, flags) is { CanWrite: true } p) m = p;
            _members[(type, name)] = m;
            return m;
        }
    }

    private static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static void Set(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    private static bool NeedsReference(Type t)
    {
        var e = ElementType(t) ?? t;
        return e == typeof(SceneObject) || e == typeof(Transform) || typeof(Component).IsAssignableFrom(e);
    }

    /// <summary>
    /// Recognises T[] and exactly List&lt;T&gt;; other collection types give null and are treated
    /// as single values.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// For a collection it calls itself once per element with the element type. A null element or
    /// single reference stays null, but null in place of the array itself throws.
    /// </summary>
    private static object? ConvertRef(JsonNode? value, Type type, Func<string, SceneObject?> lookup, string where)
    {
        var elem = ElementType(type);
        if (elem != null)
        {
            var items = (value as JsonArray ?? throw new ContentException($"{where}: expected an array of references"))
                .Select(v => ConvertRef(v, elem, lookup, where)).ToList();
            return MakeCollection(type, elem, items);
        }
        if (value == null) return null;
        if (value is not JsonValue jv || !jv.TryGetValue<string>(out var text))
            throw new ContentException($"{where}: a reference is written \"@path\", not {value.ToJsonString()}");
        if (!text.StartsWith('@')) throw new ContentException($"{where}: a reference is written \"@path\", not \"{text}\"");
        var obj = lookup(text[1..]) ?? throw new ContentException($"{where}: no object at \"{text}\"");
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(type) ?? throw new ContentException($"{where}: \"{text}\" has no {type.Name}");
    }

    /// <summary>
    /// Builds the exact runtime type, since reflection will not assign a List&lt;object&gt; to a
    /// member declared as List&lt;T&gt; or T[].
    /// </summary>
    private static object MakeCollection(Type type, Type elem, List<object?> items)
    {
        if (type.IsArray)
        {
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>Converts a data value to a field type. References inside nested class values (records of a name
    /// and an object, say) join <paramref name="pending"/> when one is given and are resolved with the others.</summary>
    public static object? Convert(JsonNode? value, Type type, string where, Pending? pending = null)
    {
        try
        {
            return ConvertCore(value, type, where, pending);
        }
        catch (Exception e) when (e is not ContentException)
        {
            throw new ContentException($"{where}: cannot read {value?.ToJsonString() ?? "null"} as {type.Name}: {e.Message}", e);
        }
    }

    private static object? ConvertCore(JsonNode? value, Type type, string where, Pending? outer)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // Must come before the general null case: null gives null for an int? but 0 for an int.
        if (nullable != null) return value == null ? null : ConvertCore(value, nullable, where, outer);
        if (value == null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return value.GetValue<string>();
        if (type == typeof(int)) return value.GetValue<int>();
        if (type == typeof(long)) return value.GetValue<long>();
        if (type == typeof(float)) return value.GetValue<float>();
        if (type == typeof(double)) return value.GetValue<double>();
        if (type == typeof(bool)) return value.GetValue<bool>();
        if (type.IsEnum)
        {
            // A number is taken as the underlying value without checking that the enum defines it;
            // names are matched ignoring case.
            if (value is JsonValue v && v.TryGetValue<int>(out var iv)) return Enum.ToObject(type, iv);
            return Enum.Parse(type, value.GetValue<string>(), ignoreCase: true);
        }
        if (type == typeof(LayerMask))
        {
            // A number, a layer name, or a list of layer names.
            if (value is JsonArray names) return new LayerMask(LayerMask.GetMask(names.Select(x => x!.GetValue<string>()).ToArray()));
            if (value is JsonValue mv && mv.TryGetValue<int>(out var bits)) return new LayerMask(bits);
            return LayerMask.Parse(value.GetValue<string>());
        }
        // Protected values are written in data as the plain value they hold.
        if (type == typeof(ProtectedInt)) return new ProtectedInt(value.GetValue<int>());
        if (type == typeof(ProtectedFloat)) return new ProtectedFloat(value.GetValue<float>());
        if (type == typeof(ProtectedBool)) return new ProtectedBool(value.GetValue<bool>());
        if (type == typeof(ProtectedString)) return new ProtectedString(value.GetValue<string>());
        // The var pattern always matches and only names the array within the expression; a wrong
        // count has already thrown inside Vec.
        if (type == typeof(Vector3)) return Vec(value, 3, where) is var a ? new Vector3(a[0], a[1], a[2]) : default;
        if (type == typeof(Vector2)) return Vec(value, 2, where) is var b ? new Vector2(b[0], b[1]) : default;
        if (type == typeof(Quaternion))
        {
            var arr = (value as JsonArray)!;
            // Four numbers are the raw components in constructor order; three are Euler angles.
            if (arr.Count == 4) return new Quaternion(arr[0]!.GetValue<float>(), arr[1]!.GetValue<float>(), arr[2]!.GetValue<float>(), arr[3]!.GetValue<float>());
            var e = Vec(value, 3, where);
            return MathUtil.FromEuler(e[0], e[1], e[2]);
        }
        if (type == typeof(Color))
        {
            if (value is JsonValue) return Color.FromHex(value.GetValue<string>());
            var c = (value as JsonArray)!.Select(x => x!.GetValue<float>()).ToArray();
            // Alpha defaults to 1 when the array has three numbers.
            return new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
        }
        var elem = ElementType(type);
        if (elem != null)
        {
            var arr = value as JsonArray ?? throw new ContentException($"{where}: expected an array");
            return MakeCollection(type, elem, arr.Select((x, i) => ConvertCore(x, elem, $"{where}[{i}]", outer)).ToList());
        }
        if (value is JsonObject jo && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            var instance = Activator.CreateInstance(type)!;
            // A class instance is kept by reference, so its references can be set once the whole tree exists.
            bool later = outer != null && !type.IsValueType;
            // A struct is boxed here and copied when stored in its member, so setting a reference
            // on this box later would not reach the stored copy. It therefore gets a Pending of
            // its own, which must end up empty. A class nested in the struct queues into that same
            // Pending, so its references are refused too.
            var pending = later ? outer! : new Pending();
            foreach (var (k, v) in jo) Apply(instance, k, v, pending, where);
            if (!later && pending.Refs.Count > 0) throw new ContentException($"{where}: references inside nested values are not supported");
            return instance;
        }
        throw new ContentException($"{where}: no way to read a {type.Name}");
    }

    private static float[] Vec(JsonNode value, int n, string where)
    {
        if (value is not JsonArray a || a.Count != n) throw new ContentException($"{where}: expected an array of {n} numbers");
        return a.Select(x => x!.GetValue<float>()).ToArray();
    }
}
