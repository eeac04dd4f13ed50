/*
 * Holds templates, scenes and layer names in three name or number tables and answers lookups from
 * them. Data flows one way: the load methods read JSON text, the Parse methods of ObjectSpec and
 * SceneSpec turn it into specs, and the Register methods check and store those, so content added
 * by code passes the same checks as content from files. Broken JSON and wrong shapes surface as
 * ContentException carrying the source name. One lock guards the tables, while reading and parsing
 * happen outside it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarrytide.Engine;

/// <summary>
/// The templates, scenes and layer names the game knows, read from data files (<c>templates/*.json</c>,
/// <c>scenes/*.json</c>, <c>layers.json</c>) or registered by code. Shared by every host of a process; thread-safe.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>
    /// Lazy runs this once even when several threads ask together. It also keeps a thrown
    /// exception, so after a broken data file each later use of Default throws that same exception
    /// again.
    /// </summary>
    private static readonly Lazy<ContentLibrary> _default = new(() =>
    {
        var lib = new ContentLibrary();
        var dir = Path.Combine(AppContext.BaseDirectory, "content");
        // Without the folder the library stays empty and RootFolder stays null, which makes PathOf
        // return null.
        if (Directory.Exists(dir)) lib.LoadDirectory(dir);
        return lib;
    });

    private readonly Dictionary<string, ObjectSpec> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneSpec> _scenes = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, string> _layers = new();
    /// <summary>
    /// Guards the three tables above; list properties copy under it, so callers can enumerate while
    /// another thread registers.
    /// </summary>
    private readonly object _gate = new();

    /// <summary>The content folder beside the program, read once per process.</summary>
    public static ContentLibrary Default => _default.Value;

    /// <summary>Folder the files were read from (for other data: word files, catalogues).</summary>
    public string? RootFolder { get; private set; }

    // A key given twice is refused while reading: which of the two was meant cannot be told.
    public static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, AllowDuplicateProperties = false,
    };

    /// <summary>Reads the layer names, then every template and scene file below <paramref name="dir"/>.</summary>
    public void LoadDirectory(string dir)
    {
        // The first folder wins: loading a second one adds its content, but PathOf still points
        // into the first.
        RootFolder ??= dir;
        var layers = Path.Combine(dir, "layers.json");
        if (File.Exists(layers)) LoadLayers(File.ReadAllText(layers), "layers.json");
        var tdir = Path.Combine(dir, "templates");
        // The sort makes the result independent of the file system's listing order. It matters
        // because a later template replaces an earlier one of the same name: if a.json and b.json
        // both define "Crate", the one in b.json stays.
        if (Directory.Exists(tdir))
            foreach (var f in Directory.GetFiles(tdir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                LoadTemplateFile(f);
        var sdir = Path.Combine(dir, "scenes");
        if (Directory.Exists(sdir))
            foreach (var f in Directory.GetFiles(sdir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                LoadSceneFile(f);
    }

    public void LoadTemplateFile(string file) => LoadTemplates(File.ReadAllText(file), Path.GetFileName(file));

    /// <summary>Reads templates from JSON text: one object, an array, or {"templates": [...]}.</summary>
    public void LoadTemplates(string json, string where = "templates")
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, null, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{where}: not valid JSON: {e.Message}", e);
        }
        // The order of the arms matters: an object holding a "templates" array must be matched
        // before the arm that takes any object as a single template. A JSON null parses to a null
        // root and ends in the last arm.
        var list = root switch
        {
            JsonArray a => a,
            JsonObject o when o["templates"] is JsonArray a => a,
            JsonObject o => new JsonArray(o.DeepClone()),
            _ => throw new ContentException($"{where}: expected an object or an array"),
        };
        // Each template is stored as soon as it is parsed, so when the third entry is bad the
        // first two remain registered.
        foreach (var n in list)
            RegisterTemplate(ObjectSpec.Parse(n as JsonObject ?? throw new ContentException($"{where}: a template is not an object"), where));
    }

    public void LoadSceneFile(string file)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file), null, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{Path.GetFileName(file)}: not valid JSON: {e.Message}", e);
        }
        RegisterScene(SceneSpec.Parse(root as JsonObject ?? throw new ContentException($"{Path.GetFileName(file)}: a scene must be an object"), Path.GetFileName(file)));
    }

    /// <summary>Reads layer names from JSON text: {"layers": {"3": "Player", ...}}.</summary>
    public void LoadLayers(string json, string where = "layers")
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json, null, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{where}: not valid JSON: {e.Message}", e);
        }
        if (root is not JsonObject { } o || o["layers"] is not JsonObject layers)
            throw new ContentException($"{where}: expected {{\"layers\": {{\"number\": \"name\"}}}}");
        foreach (var (key, value) in layers)
        {
            // NumberStyles.None accepts digits only, so "-1", "+3" and " 3" fail here, while "32"
            // parses and is refused by the range check in RegisterLayer.
            if (!int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int layer))
                throw new ContentException($"{where}: \"{key}\" is not a layer number");
            string? name = value is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
            RegisterLayer(layer, name ?? throw new ContentException($"{where}: layer {layer} needs a name"), where);
        }
    }

    /// <summary>Names layer <paramref name="layer"/> for every host made with this content.</summary>
    public void RegisterLayer(int layer, string name, string where = "layers")
    {
        var engine = new LayerNames();
        // The cast turns a negative number into a huge one, so a single comparison refuses both
        // ends: -1 becomes 4294967295.
        if ((uint)layer >= LayerNames.Count) throw new ContentException($"{where}: layer {layer} is not 0..31");
        if (string.IsNullOrWhiteSpace(name)) throw new ContentException($"{where}: layer {layer} needs a name");
        // Repeating the engine's own name for its layer is allowed; only a different name is
        // refused.
        if (engine.LayerToName(layer) is { Length: > 0 } fixedName && fixedName != name)
            throw new ContentException($"{where}: layer {layer} is the engine's \"{fixedName}\"");
        lock (_gate)
        {
            // Names must be unique so that a name leads back to one layer. Skipping the same
            // number lets a layer be renamed. Check and write share one lock, otherwise two
            // threads could give one name to two layers.
            foreach (var (other, otherName) in _layers)
                if (other != layer && otherName == name) throw new ContentException($"{where}: layers {other} and {layer} are both \"{name}\"");
            if (engine.NameToLayer(name) is var e && e >= 0 && e != layer)
                throw new ContentException($"{where}: \"{name}\" is the engine's layer {e}");
            _layers[layer] = name;
        }
    }

    /// <summary>The layer names this content gives, by number.</summary>
    public IReadOnlyList<KeyValuePair<int, string>> Layers
    {
        get { lock (_gate) return _layers.ToArray(); }
    }

    public void RegisterTemplate(ObjectSpec spec)
    {
        lock (_gate) _templates[spec.Name] = spec;
    }

    public void RegisterScene(SceneSpec spec)
    {
        lock (_gate)
        {
            if (spec.BuildIndex >= 0)
            {
                // Only positions from 0 up must be unique; any number of scenes may have none
                // (-1). A scene of the same name is no clash, since it is about to be replaced.
                var clash = _scenes.Values.FirstOrDefault(s => s.BuildIndex == spec.BuildIndex && s.Name != spec.Name);
                if (clash != null) throw new ContentException($"Scenes '{clash.Name}' and '{spec.Name}' share build position {spec.BuildIndex}");
            }
            _scenes[spec.Name] = spec;
        }
    }

    public ObjectSpec? FindTemplate(string name)
    {
        lock (_gate) return _templates.GetValueOrDefault(name);
    }

    public SceneSpec? FindScene(string name)
    {
        lock (_gate) return _scenes.GetValueOrDefault(name);
    }

    public SceneSpec? FindScene(int buildIndex)
    {
        // RegisterScene keeps positions from 0 up unique, so for those at most one scene can
        // match.
        lock (_gate) return _scenes.Values.FirstOrDefault(s => s.BuildIndex == buildIndex);
    }

    public IReadOnlyList<string> TemplateNames
    {
        get { lock (_gate) return _templates.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    public IReadOnlyList<SceneSpec> Scenes
    {
        // Scenes without a position sort as int.MaxValue and so come last: positions 2, -1, 0 are
        // listed as 0, 2, -1.
        get { lock (_gate) return _scenes.Values.OrderBy(s => s.BuildIndex < 0 ? int.MaxValue : s.BuildIndex).ThenBy(s => s.Name).ToArray(); }
    }

    /// <summary>Path of a data file below the content folder, or null when there is no folder.</summary>
    public string? PathOf(string relative) => RootFolder == null ? null : Path.Combine(RootFolder, relative);
}
