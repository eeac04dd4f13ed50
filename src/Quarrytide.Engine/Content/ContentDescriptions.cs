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
        string name = node["name"]?.GetValue<string>() ?? throw new ContentException($"{where}: object without \"name\"");
        string here = $"{where}/{name}";
        var comps = new List<ComponentSpec>();
        if (node["components"] is JsonArray ca)
        {
            foreach (var c in ca)
            {
                if (c is not JsonObject co) throw new ContentException($"{here}: a component entry is not an object");
                string type = co["type"]?.GetValue<string>() ?? throw new ContentException($"{here}: component without \"type\"");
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
            Tag = node["tag"]?.GetValue<string>(),
            Layer = node["layer"] is JsonValue lv ? (lv.TryGetValue<int>(out var li) ? li.ToString() : lv.GetValue<string>()) : null,
            Active = node["active"]?.GetValue<bool>() ?? true,
            Position = ReadVector(node["position"], here, "position"),
            Rotation = ReadVector(node["rotation"], here, "rotation"),
            Scale = node["scale"] is JsonValue sv ? [sv.GetValue<float>(), sv.GetValue<float>(), sv.GetValue<float>()]
                : ReadVector(node["scale"], here, "scale"),
            Template = node["template"]?.GetValue<string>(),
            Components = comps,
            Children = children,
        };
    }

    private static float[]? ReadVector(JsonNode? n, string where, string what)
    {
        if (n == null) return null;
        if (n is not JsonArray a || a.Count != 3) throw new ContentException($"{where}: \"{what}\" must be [x, y, z]");
        return a.Select(x => x!.GetValue<float>()).ToArray();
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
        string name = node["name"]?.GetValue<string>() ?? throw new ContentException($"{where}: scene without \"name\"");
        var objects = new List<ObjectSpec>();
        if (node["objects"] is JsonArray oa)
            foreach (var o in oa)
                objects.Add(ObjectSpec.Parse(o as JsonObject ?? throw new ContentException($"{where}: an object is not a JSON object"), name));
        return new SceneSpec
        {
            Name = name,
            BuildIndex = node["buildIndex"]?.GetValue<int>() ?? -1,
            Gravity = node["gravity"]?.GetValue<float>() ?? -9.81f,
            Objects = objects,
            Render = node["render"] as JsonObject,
        };
    }
}

/// <summary>Content that cannot be read: a broken template or scene file, an unknown component or field.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);
