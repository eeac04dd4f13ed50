using System.Xml;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// The scene's localization manager: loads the word file (root "Words", one element per key with the attributes
/// "Ru" and "En"), keeps one word list per language, writes the current language's words into the scene's labels,
/// switches the language in a cycle (the language button, the T key) and remembers it under "lang" in the plain
/// store. Screens ask <see cref="GetWord"/> (or <see cref="Word"/>, which works in any scene) and put a
/// <see cref="LocalizedText"/> on each label they want translated. One per scene; maps get one on first use.
/// </summary>
public sealed class LocalManager : Component
{
    /// <summary>The columns of the word lists: the key column and the two languages.</summary>
    public enum LangType
    {
        key = 0,
        ru = 1,
        en = 2,
    }

    /// <summary>What a key missing from the word file shows.</summary>
    public const string Missing = "";

    /// <summary>What a language with no text for a key shows.</summary>
    public const string NoText = "None";

    public static LocalManager? Instance => Singleton<LocalManager>.Instance;

    /// <summary>One list per member of <see cref="LangType"/>, all of equal length; index i of each belongs together.</summary>
    public Dictionary<LangType, List<string>> Words = new();

    public LangType language = LangType.ru;

    /// <summary>Folder the template tool writes to, below the content folder.</summary>
    public string path = "Assets/Resources/";

    /// <summary>Resource name of the word file (the file is this name plus ".xml" in the content folder).</summary>
    public string file_name = "Localization";

    /// <summary>The flag of each language: index 0 Russian, index 1 English.</summary>
    public List<SpriteIcon> LanguageSprite = [SpriteIcon.FlagRu, SpriteIcon.FlagEn];

    /// <summary>Labels to translate; each label's object name is its key.</summary>
    public List<TextLabel> translate_text = new();

    /// <summary>Whether the T key switches the language here: in the front end's scenes, not on a map, where T is
    /// the chat's key (a map's manager is made on first use with this off).</summary>
    public bool SwitchOnT = true;

    /// <summary>Raised after the scene's texts were written in a new language.</summary>
    public event Action<LangType>? LanguageChanged;

    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private bool _loaded;

    /// <summary>Keys asked for that the word file does not have (each is logged once).</summary>
    public IReadOnlyCollection<string> MissingKeys => _missing;

    /// <summary>The scene's manager, made in the scene when it has none (a map's HUD asks for one, say).</summary>
    public static LocalManager Ensure(GameHost host)
    {
        using (host.Enter())
        {
            var found = Instance;
            if (found != null && !found.IsDestroyed) return found;
            var manager = new SceneObject(host, "LocalManager").AddComponent<LocalManager>();
            manager.SwitchOnT = false;
            manager.EnsureLoaded();
            return manager;
        }
    }

    /// <summary>The current language's word for a key in the current host's scene (a key missing gives "").</summary>
    public static string Word(string key) => Ensure(GameHost.RequireCurrent).GetWord(key);

    /// <summary>Whether the current host shows Russian.</summary>
    public static bool IsRussian => Ensure(GameHost.RequireCurrent).language == LangType.ru;

    protected override void Awake()
    {
        Singleton<LocalManager>.Claim(this);
        SetSystemLanguage();
    }

    protected override void OnDestroy() => Singleton<LocalManager>.Release(this);

    protected override void Start()
    {
        EnsureLoaded();
        Translation();
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (SwitchOnT && input.GetKeyDown(Key.T) && !UIEventSystem.For(Host).IsTyping && !Host.Console.IsOpen) NextLanguage();
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        Words = new Dictionary<LangType, List<string>>();
        foreach (var lang in Enum.GetValues<LangType>()) Words[lang] = new List<string>();
        LoadWords();
    }

    /// <summary>The current language's word for <paramref name="key"/>: the first entry with that key (exact
    /// comparison); "" when the file has no such key.</summary>
    public string GetWord(string key)
    {
        EnsureLoaded();
        if (key == null || !_index.TryGetValue(key, out int i))
        {
            if (key != null && _missing.Add(key)) Log.Warning($"The word file has no \"{key}\"");
            return Missing;
        }
        return Words.TryGetValue(language, out var list) && i < list.Count ? list[i] : Missing;
    }

    /// <summary>Whether the word file has the key.</summary>
    public bool HasWord(string key)
    {
        EnsureLoaded();
        return key != null && _index.ContainsKey(key);
    }

    /// <summary>The keys beginning with <paramref name="prefix"/> by their English text (the first key of a text wins).</summary>
    public Dictionary<string, string> KeysByEnglish(string prefix)
    {
        EnsureLoaded();
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var keys = List(LangType.key);
        var english = List(LangType.en);
        for (int i = 0; i < keys.Count && i < english.Count; i++)
            if (keys[i].StartsWith(prefix, StringComparison.Ordinal) && english[i] is { Length: > 0 } en && en != NoText)
                map.TryAdd(en, keys[i]);
        return map;
    }

    /// <summary>Switches to the next language: Russian, English, Russian; the key column is never chosen.</summary>
    public void NextLanguage()
    {
        int next = (int)language + 1;
        if (next >= Enum.GetValues<LangType>().Length) next = 1;
        SetLanguage((LangType)next);
    }

    /// <summary>The current language's flag.</summary>
    public SpriteIcon GetFlag()
    {
        int i = (int)language - 1;
        return i >= 0 && i < LanguageSprite.Count ? LanguageSprite[i] : SpriteIcon.None;
    }

    /// <summary>Chooses a language by its code ("ru", "en"); false for any other.</summary>
    public bool SetLanguage(string code)
    {
        if (!Enum.TryParse<LangType>(code, ignoreCase: false, out var lang) || lang == LangType.key
            || !Enum.IsDefined(lang) || code != lang.ToString())
            return false;
        SetLanguage(lang);
        return true;
    }

    /// <summary>Fills <see cref="Words"/> from the word file of the content folder.</summary>
    public void LoadWords()
    {
        var file = Host.Content.PathOf(file_name + ".xml");
        if (file == null || !File.Exists(file))
        {
            Log.Error($"The word file \"{file_name}\" is missing; the labels keep their texts");
            return;
        }
        try
        {
            LoadWords(File.ReadAllText(file));
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The word file \"{file_name}\" cannot be read: {e.Message}");
        }
    }

    /// <summary>Fills <see cref="Words"/> from the text of a word file: every child node of the root, in order.</summary>
    public void LoadWords(string xml)
    {
        var doc = new XmlDocument { XmlResolver = null };
        // The word file is the game's own, but no document may pull in other files or expand entities.
        using (var reader = XmlReader.Create(new StringReader(xml),
                   new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            doc.Load(reader);
        foreach (var list in Words.Values) list.Clear();
        _index.Clear();
        if (doc.DocumentElement == null) return;
        foreach (XmlNode node in doc.DocumentElement.ChildNodes)
        {
            if (node is XmlWhitespace or XmlSignificantWhitespace) continue;
            var keys = List(LangType.key);
            _index.TryAdd(node.Name, keys.Count);
            keys.Add(node.Name);
            List(LangType.ru).Add(GetString(node, "Ru"));
            List(LangType.en).Add(GetString(node, "En"));
        }
    }

    private List<string> List(LangType lang)
    {
        if (!Words.TryGetValue(lang, out var list)) Words[lang] = list = new List<string>();
        return list;
    }

    /// <summary>Writes the template word file: one empty entry per label of <see cref="translate_text"/>.</summary>
    public void CreateFileTranslation()
    {
        var root = Host.Content.RootFolder;
        if (root == null)
        {
            Log.Error("No content folder to write the word file to");
            return;
        }
        string file = Path.Combine(root, path, file_name + ".xml");
        if (File.Exists(file))
        {
            Log.Error("Файл Уже Создан");
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var settings = new XmlWriterSettings { Encoding = new System.Text.UTF8Encoding(false), Indent = true };
        using var writer = XmlWriter.Create(file, settings);
        var doc = new XmlDocument();
        var words = doc.CreateElement("Words");
        doc.AppendChild(words);
        foreach (var label in translate_text)
        {
            if (label == null) continue;
            var entry = doc.CreateElement(XmlConvert.EncodeLocalName(label.SceneObject.Name));
            entry.Attributes.Append(attribute("Ru", doc, ""));
            entry.Attributes.Append(attribute("En", doc, ""));
            words.AppendChild(entry);
        }
        doc.Save(writer);
    }

    private void SetSystemLanguage()
    {
        var prefs = Host.Prefs;
        // A stored language outside the known two (from another build, or edited) falls back to the system's.
        if (prefs.HasKey(PrefKeys.Lang) && prefs.GetInt(PrefKeys.Lang) is var stored
            && stored is (int)LangType.ru or (int)LangType.en)
        {
            language = (LangType)stored;
            return;
        }
        language = Platform.Of(Host).SystemLanguage == "ru" ? LangType.ru : LangType.en;
    }

    private void SetLanguage(LangType lang)
    {
        language = lang;
        Host.Prefs.SetInt(PrefKeys.Lang, (int)lang);
        Translation();
        LanguageChanged?.Invoke(lang);
    }

    /// <summary>Writes the current language into every label of the list and every translated text of the scene.</summary>
    private void Translation()
    {
        foreach (var label in translate_text)
            if (label != null && !label.IsDestroyed) label.Text = GetWord(label.SceneObject.Name);
        foreach (var text in Host.Objects.All().SelectMany(o => o.GetComponents<LocalizedText>()).ToList())
            text.Apply(this);
    }

    private static string GetString(XmlNode node, string name) =>
        node.Attributes?[name] is { } a ? a.Value : NoText;

    private static XmlAttribute attribute(string name, XmlDocument doc, string value)
    {
        var a = doc.CreateAttribute(name);
        a.Value = value;
        return a;
    }
}
