/*
 * Checks how the game picks its language, looks up words and translates its screens into Russian
 * and English. LocalManager holds the words and the current language of a host; Ensure supplies it
 * where no menu has been opened, and the menu tests use its Instance. Small word lists given as
 * xml test the lookup rules, while the last test walks the scene and template files with
 * KeysOfContent and holds the keys found there against the real word file. The stored choice lives
 * in the host's "lang" setting, so tests about it write the setting before the manager exists or
 * start a second host on the same directory.
 */
using System.Text.Json.Nodes;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Frontend;
using static Quarrytide.Game.Tests.Frontend.MenuWorld;

namespace Quarrytide.Game.Tests.Frontend;

public sealed class LocalizationTests
{
    private static LocalManager Manager(GameHost host, string xml)
    {
        // Loading and returning happen for this host, so later GetWord calls on the result answer
        // from the given xml.
        return On(host, () =>
        {
            var m = LocalManager.Ensure(host);
            m.LoadWords(xml);
            return m;
        });
    }

    /// <summary>
    /// A missing attribute reads as "None", while an unknown key reads as an empty text. The first
    /// of two equal keys wins, letter case counts and the name of the root element does not. A
    /// comment in the xml becomes an entry too, under the node name "#comment" and with neither
    /// text.
    /// </summary>
    public static TheoryData<string, string, string, string> WordCases() => new()
    {
        // xml, key, Russian, English
        { "<Words><Play Ru=\"Играть\" En=\"Play\"/></Words>", "Play", "Играть", "Play" },
        { "<Words><Play Ru=\"Играть\"/></Words>", "Play", "Играть", "None" },
        { "<Words><Play/></Words>", "Play", "None", "None" },
        { "<Words><Play Ru=\"a\" En=\"first\"/><Play Ru=\"b\" En=\"second\"/></Words>", "Play", "a", "first" },
        { "<Words><Play Ru=\"a\" En=\"b\"/></Words>", "play", "", "" },
        { "<Words><Play Ru=\"a\" En=\"b\"/></Words>", "Quit", "", "" },
        { "<Other><Play Ru=\"a\" En=\"b\"/></Other>", "Play", "a", "b" },
        { "<Words><!-- a note --><Play Ru=\"a\" En=\"b\"/></Words>", "#comment", "None", "None" },
    };

    [Theory]
    [MemberData(nameof(WordCases))]
    public void A_word_is_the_first_entry_of_its_key_and_a_missing_text_or_key_shows_as_the_file_says(
        string xml, string key, string ru, string en)
    {
        using var host = Lone();
        var m = Manager(host, xml);
        On(host, () =>
        {
            // Both languages are read from one loading of the words, so switching must not need
            // the file again.
            m.SetLanguage("ru");
            Assert.Equal(ru, m.GetWord(key));
            m.SetLanguage("en");
            Assert.Equal(en, m.GetWord(key));
        });
    }

    [Fact]
    public void A_word_file_that_names_other_files_is_refused_and_the_labels_keep_their_texts()
    {
        using var host = Lone();
        // The entity points to a file outside the word list. Loading has to stop with an exception
        // instead of putting that file's content into a word.
        const string Doctype = "<!DOCTYPE Words [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><Words><Play Ru=\"&x;\" En=\"&x;\"/></Words>";
        On(host, () =>
        {
            var m = LocalManager.Ensure(host);
            Assert.Throws<System.Xml.XmlException>(() => m.LoadWords(Doctype));
        });
    }

    /// <summary>
    /// A stored 1 means Russian and 2 English. Null leaves the setting unwritten; that and the
    /// unknown values 0, -1, 3 and 7 fall back to the system language, where anything but Russian
    /// gives English, as "de" and "fr" show.
    /// </summary>
    [Theory]
    [InlineData("ru", null, LocalManager.LangType.ru)]
    [InlineData("de", null, LocalManager.LangType.en)]
    [InlineData("en", 1, LocalManager.LangType.ru)]
    [InlineData("ru", 2, LocalManager.LangType.en)]
    [InlineData("ru", 0, LocalManager.LangType.ru)]
    [InlineData("en", -1, LocalManager.LangType.en)]
    [InlineData("ru", 7, LocalManager.LangType.ru)]
    [InlineData("fr", 3, LocalManager.LangType.en)]
    public void The_language_is_the_stored_one_when_known_else_the_systems(string system, int? stored, LocalManager.LangType expected)
    {
        using var host = Lone(systemLanguage: system);
        On(host, () =>
        {
            // Must come before Ensure, which settles the language from this setting.
            if (stored is { } s) host.Prefs.SetInt("lang", s);
            Assert.Equal(expected, LocalManager.Ensure(host).language);
        });
    }

    [Fact]
    public void The_language_button_alternates_russian_and_english_and_the_choice_holds_at_the_next_start()
    {
        // The directory outlives the first host and carries the stored language to the second.
        var dir = TempDir();
        using (var first = Lone(dir, systemLanguage: "ru"))
        {
            OpenMenu(first);
            On(first, () =>
            {
                var m = LocalManager.Instance!;
                Assert.Equal(LocalManager.LangType.ru, m.language);
                Assert.Equal("Играть", Shown<Button>(first, "PlayButton").Text);
                MenuScript.Instance!.SettingScript!.ChangeLanguage();
                Assert.Equal(LocalManager.LangType.en, m.language);
                Assert.Equal(2, first.Prefs.GetInt("lang"));
                Assert.Equal("Play", Shown<Button>(first, "PlayButton").Text);
                Assert.Equal(SpriteIcon.FlagEn, MenuScript.Instance.SettingScript.FlagsObjects[0].Sprite);
                // The language goes from English to Russian and back, so the session ends on
                // English, the opposite of the system's language.
                m.NextLanguage();
                Assert.Equal(LocalManager.LangType.ru, m.language);
                m.NextLanguage();
            });
        }
        using var second = Lone(dir, systemLanguage: "ru");
        OpenMenu(second);
        // The system still says Russian, so an English label can only come from the stored choice.
        Assert.Equal("Play", Shown<Button>(second, "PlayButton").Text);
    }

    [Fact]
    public void The_T_key_switches_the_language_but_not_while_a_text_field_takes_the_keyboard()
    {
        using var host = Lone(systemLanguage: "en");
        OpenMenu(host);
        host.Input.SetKey(Key.T, true);
        host.RunFrames(1);
        // The key is released and a frame is run, so that the later press counts as a new one.
        host.Input.SetKey(Key.T, false);
        host.RunFrames(1);
        Assert.Equal(LocalManager.LangType.ru, On(host, () => LocalManager.Instance!.language));

        On(host, () =>
        {
            // The name field sits in the lobby panel, which is made active before the field gets
            // the focus.
            MenuScript.Instance!.MenuPanels.LobbyMenu!.SetActive(true);
            UIEventSystem.For(host).SetFocus(NetMultiplayer.Instance!.PlayerNameInputField);
        });
        host.RunFrames(1);
        // Makes sure the field really takes the keyboard; otherwise the unchanged language below
        // would prove nothing.
        Assert.True(On(host, () => UIEventSystem.For(host).IsTyping));
        host.Input.SetKey(Key.T, true);
        host.RunFrames(1);
        // Still Russian from the first press; a second switch would have gone back to English.
        Assert.Equal(LocalManager.LangType.ru, On(host, () => LocalManager.Instance!.language));
    }

    [Fact]
    public void On_a_map_the_T_key_is_left_to_the_chat_and_the_language_stays()
    {
        using var host = Lone(systemLanguage: "en");
        Say(host, "map f_GreenMap");
        host.RunFrames(40);
        // The map was entered without the menu, so Ensure is used here instead of relying on an
        // existing Instance.
        var words = On(host, () => LocalManager.Ensure(host));
        host.Input.SetKey(Key.T, true);
        host.RunFrames(1);
        host.Input.SetKey(Key.T, false);
        host.RunFrames(1);
        Assert.Equal(LocalManager.LangType.en, words.language);
        Assert.Equal("Back", On(host, () => LocalManager.Word("Back")));
    }

    [Fact]
    public void A_screen_built_in_english_is_translated_by_its_words_and_other_texts_are_left_alone()
    {
        using var host = Lone(systemLanguage: "ru");
        On(host, () =>
        {
            var root = UIFactory.Canvas("Hud");
            var resume = UIFactory.Button(root, "Resume", "Resume", Anchor.Center, default, new System.Numerics.Vector2(200, 40));
            var title = UIFactory.Label(root, "Title", "Paused", Anchor.Top, default, new System.Numerics.Vector2(200, 40));
            var name = UIFactory.Label(root, "Name", "Bob", Anchor.Left, default, new System.Numerics.Vector2(200, 40));
            var quality = UIFactory.Add<Dropdown>(root, "Quality", Anchor.Right, default, new System.Numerics.Vector2(200, 40));
            quality.Options = ["Low", "Medium", "High", "Ultra"];
            // Chooses "High" without raising a change event; the index 2 is what must survive the
            // translation.
            quality.SetValueWithoutNotify(2);
            int found = LocalizedText.TranslateByEnglish(root.SceneObject, "Hud");
            // The button, the title and the dropdown count, the dropdown once for all its options.
            // "Bob" matches no English word and is left out.
            Assert.Equal(3, found);
            Assert.Equal(("Продолжить", "Пауза", "Bob"), (resume.Text, title.Text, name.Text));
            Assert.Equal(["Низкое", "Среднее", "Высокое", "Ультра"], quality.Options);
            Assert.Equal(2, quality.Value);
            // The texts follow this switch without another call to TranslateByEnglish, so the
            // first call has tied them to their words.
            LocalManager.Instance!.NextLanguage();
            Assert.Equal(("Resume", "Paused", "Bob"), (resume.Text, title.Text, name.Text));
            Assert.Equal("High", quality.CaptionText);
        });
    }

    /// <summary>Every key the scenes and templates of the front end translate, with the object it belongs to.</summary>
    private static IEnumerable<string> KeysOfContent()
    {
        var root = ContentLibrary.Default.RootFolder!;
        // Only files directly in the two folders are read, as GetFiles does not enter subfolders
        // by default.
        var files = Directory.GetFiles(Path.Combine(root, "scenes"), "*.json").Concat(Directory.GetFiles(Path.Combine(root, "templates"), "*.json"));
        foreach (var file in files)
        {
            var json = JsonNode.Parse(File.ReadAllText(file), null, ContentLibrary.JsonOptions)!;
            foreach (var key in Walk(json)) yield return key;
        }
    }

    /// <summary>
    /// Goes through the tree depth first. An array passes on each of its items, and an object
    /// yields its own keys before those of the objects below it.
    /// </summary>
    private static IEnumerable<string> Walk(JsonNode? node)
    {
        if (node is JsonArray array)
        {
            foreach (var item in array)
                foreach (var k in Walk(item)) yield return k;
            yield break;
        }
        // A missing "objects" or "children" arrives here as null and ends the walk, so callers
        // need not check for it.
        if (node is not JsonObject o) yield break;
        if (o["components"] is JsonArray comps)
            foreach (var c in comps.OfType<JsonObject>().Where(c => (string?)c["type"] == "LocalizedText"))
            {
                // A component can name keys for dropdown options, one key of its own, or both.
                // With neither, the object's name is the key: an object named "Quit" asks for the
                // word "Quit". With options alone the name is not used.
                var options = c["OptionKeys"] as JsonArray;
                if (options != null) foreach (var k in options) yield return (string)k!;
                string key = (string?)c["Key"] ?? "";
                if (key.Length > 0) yield return key;
                else if (options == null) yield return (string)o["name"]!;
            }
        // "objects" and "children" are both followed, so nested objects are reached at any depth.
        foreach (var k in Walk(o["objects"])) yield return k;
        foreach (var k in Walk(o["children"])) yield return k;
    }

    [Fact]
    public void The_word_file_has_both_languages_for_every_text_the_screens_translate()
    {
        using var host = Lone();
        var m = On(host, () => LocalManager.Ensure(host));
        var keys = KeysOfContent().Distinct().ToList();
        // Guards against a walk that finds little or nothing, in which case the loops below would
        // pass without checking much.
        Assert.True(keys.Count > 80, $"only {keys.Count} keys found");
        foreach (var lang in new[] { "ru", "en" })
        {
            On(host, () => m.SetLanguage(lang));
            foreach (var key in keys)
            {
                string word = On(host, () => m.GetWord(key));
                // Refuses both signs of a gap: the empty text of an unknown key and the "None" of
                // a missing attribute.
                Assert.False(word is "" or "None", $"\"{key}\" has no {lang} text");
            }
        }
        // Every entry has both texts, and the Russian ones are written in Cyrillic.
        for (int i = 0; i < m.Words[LocalManager.LangType.key].Count; i++)
        {
            // The three lists run in parallel, so index i gives the key and both texts of one
            // entry.
            string key = m.Words[LocalManager.LangType.key][i], ru = m.Words[LocalManager.LangType.ru][i];
            Assert.False(ru is "" or "None" || m.Words[LocalManager.LangType.en][i] is "" or "None", key);
            // Texts without letters, such as numbers, are exempt, and so is the key "Ms". One
            // Cyrillic letter is enough; ё and Ё are named apart because they lie outside the
            // range from А to я.
            if (ru.Any(char.IsLetter) && key != "Ms")
                Assert.True(ru.Any(ch => ch is >= 'А' and <= 'я' or 'ё' or 'Ё'), $"\"{key}\" is not Russian: {ru}");
        }
    }
}
