using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarrytide.Engine;

/// <summary>
/// The description of one object of a template or a scene, as read from a data file:
/// name, tag, layer, pose, components with their field values, and children. Immutable once loaded.
/// </summary>
public sealed class ObjectSpec
{
    public required string Name { get; init; }
    public string? Tag { get; init; }
    public string? Layer { get; init; }
    public bool Active { get; init; } = true;
    public float[]? Position { get; init; }
    public float[]? Rotation { get; init; }
    public float[]? Scale { get; init; }
    /// <summary>Another template this node is made from; the fields here override it.</summary>
    public string? Template { get; init; }
    public IReadOnlyList<ComponentSpec> Components { get; init; } = [];
    public IReadOnlyList<ObjectSpec> Children { get; init; } = [];

    /// <summary>Reads an object description; throws <see cref="ContentException"/> with the path on bad data.</summary>
    public static ObjectSpec Parse(JsonObject node, string where)
    {
        string name = Read<string>(node, "name", where) ?? throw new ContentException($"{where}: object without \"name\"");
        string here = $"{where}/{name}";
        var comps = new List<ComponentSpec>();
        if (node["components"] is JsonArray ca)
        {
            foreach (var c in ca)
            {
                if (c is not JsonObject co) throw new ContentException($"{here}: a component entry is not an object");
                string type = Read<string>(co, "type", here) ?? throw new ContentException($"{here}: component without \"type\"");
                var fields = new Dictionary<string, JsonNode?>();
                foreach (var (k, v) in co)
                    if (k != "type") fields[k] = v?.DeepClone();
                comps.Add(new ComponentSpec(type, fields));
            }
        }
        var children = new List<ObjectSpec>();
        if (node["children"] is JsonArray ch)
            foreach (var c in ch)
                children.Add(Parse(c as JsonObject ?? throw new ContentException($"{here}: a child is not an object"), here));
        return new ObjectSpec
        {
            Name = name,
            Tag = Read<string>(node, "tag", here),
            Layer = node["layer"] is JsonValue lv && lv.TryGetValue<int>(out var li) ? li.ToString() : Read<string>(node, "layer", here),
            Active = Read<bool?>(node, "active", here) ?? true,
            Position = ReadVector(node["position"], here, "position"),
            Rotation = ReadVector(node["rotation"], here, "rotation"),
            Scale = node["scale"] is JsonValue && Read<float?>(node, "scale", here) is float sv ? [sv, sv, sv]
                : ReadVector(node["scale"], here, "scale"),
            Template = Read<string>(node, "template", here),
            Components = comps,
            Children = children,
        };
    }

    private static float[]? ReadVector(JsonNode? n, string where, string what)
    {
        if (n == null) return null;
        if (n is not JsonArray a || a.Count != 3 || a.Any(x => x is not JsonValue v || !v.TryGetValue<float>(out _)))
            throw new ContentException($"{where}: \"{what}\" must be [x, y, z]");
        return a.Select(x => x!.GetValue<float>()).ToArray();
    }

    /// <summary>
    /// Reads one plain value (text, number or flag) of an object; null when it is absent. A value of the
    /// wrong kind is a <see cref="ContentException"/> naming the key, never a reader exception.
    /// </summary>
    internal static T? Read<T>(JsonObject node, string key, string where)
    {
        var n = node[key];
        if (n == null) return default;
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try
        {
            if (n is JsonValue v)
            {
                if (type == typeof(string) && v.TryGetValue<string>(out var s)) return (T)(object)s;
                if (type == typeof(bool) && v.TryGetValue<bool>(out var b)) return (T)(object)b;
                if (type == typeof(int) && v.TryGetValue<int>(out var i)) return (T)(object)i;
                if (type == typeof(float) && v.TryGetValue<float>(out var f) && float.IsFinite(f)) return (T)(object)f;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
        }
        throw new ContentException($"{where}: \"{key}\" cannot be {n.ToJsonString()} (expected {(type == typeof(string) ? "text" : type == typeof(bool) ? "true or false" : "a number")})");
    }
}

/// <summary>One component of an object description: its type name and field values.</summary>
public sealed record ComponentSpec(string Type, IReadOnlyDictionary<string, JsonNode?> Fields);

/// <summary>A scene as data: its objects, build position, gravity and look.</summary>
public sealed class SceneSpec
{
    public required string Name { get; init; }
    /// <summary>Position in the build order, or -1 when the scene has none.</summary>
    public int BuildIndex { get; init; } = -1;
    public float Gravity { get; init; } = -9.81f;
    public IReadOnlyList<ObjectSpec> Objects { get; init; } = [];
    /// <summary>Render settings fields, applied to the host's RenderSettings on load.</summary>
    public JsonObject? Render { get; init; }
    /// <summary>Code run after the data objects are built (procedural scenes such as the gallery).</summary>
    public Action<GameHost>? Build { get; init; }

    public static SceneSpec Parse(JsonObject node, string where)
    {
        string name = ObjectSpec.Read<string>(node, "name", where) ?? throw new ContentException($"{where}: scene without \"name\"");
        var objects = new List<ObjectSpec>();
        if (node["objects"] is JsonArray oa)
            foreach (var o in oa)
                objects.Add(ObjectSpec.Parse(o as JsonObject ?? throw new ContentException($"{where}: an object is not a JSON object"), name));
        return new SceneSpec
        {
            Name = name,
            BuildIndex = ObjectSpec.Read<int?>(node, "buildIndex", name) ?? -1,
            Gravity = ObjectSpec.Read<float?>(node, "gravity", name) ?? -9.81f,
            Objects = objects,
            Render = node["render"] as JsonObject,
        };
    }
}

/// <summary>Content that cannot be read: a broken template or scene file, an unknown component or field.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
