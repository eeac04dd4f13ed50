using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game.Frontend;

/// <summary>
/// Translates the text of the widget on its object by a key of the word file: a label's text, a button's or a
/// toggle's caption, a text field's placeholder, and a dropdown's options (<see cref="OptionKeys"/>). The key is
/// the object's name unless <see cref="Key"/> names another. It is written when the object starts and again
/// whenever the scene's <see cref="LocalManager"/> changes the language; any screen, the HUD's too, may use it.
/// </summary>
public sealed class LocalizedText : Component
{
    /// <summary>The word's key; empty takes the object's name.</summary>
    public string Key = "";

    /// <summary>One key per option of a dropdown on the same object, in option order.</summary>
    public List<string> OptionKeys = new();

    /// <summary>The key in use.</summary>
    public string EffectiveKey => Key.Length > 0 ? Key : SceneObject.Name;

    protected override void Start() => Apply(LocalManager.Ensure(Host));

    /// <summary>
    /// Gives every label, button, toggle and text field below <paramref name="root"/> that shows a text the word
    /// file has in English under a key beginning with <paramref name="keyPrefix"/> a translator for that key, and
    /// writes the current language at once. Screens built in code in English (the HUD) are translated so; texts
    /// they set later, and players' texts, are left alone. Returns how many widgets got a translator.
    /// </summary>
    public static int TranslateByEnglish(SceneObject root, string keyPrefix)
    {
        var words = LocalManager.Ensure(root.Host);
        var byEnglish = words.KeysByEnglish(keyPrefix);
        int found = 0;
        foreach (var obj in root.GetComponentsInChildren<Widget>(includeInactive: true).Select(w => w.SceneObject).Distinct().ToList())
        {
            if (obj.GetComponent<LocalizedText>() != null) continue;
            if (obj.GetComponent<Dropdown>() is { Options.Count: > 0 } dropdown
                && dropdown.Options.All(byEnglish.ContainsKey))
            {
                var options = obj.AddComponent<LocalizedText>();
                options.OptionKeys = dropdown.Options.Select(o => byEnglish[o]).ToList();
                options.Apply(words);
                found++;
                continue;
            }
            string text = obj.GetComponent<Button>()?.Text ?? obj.GetComponent<Toggle>()?.Text
                ?? obj.GetComponent<TextField>()?.Placeholder ?? obj.GetComponent<TextLabel>()?.Text ?? "";
            if (text.Length == 0 || !byEnglish.TryGetValue(text, out var key)) continue;
            var translator = obj.AddComponent<LocalizedText>();
            translator.Key = key;
            translator.Apply(words);
            found++;
        }
        return found;
    }

    /// <summary>Writes the words of the manager's current language into the widgets of this object.</summary>
    public void Apply(LocalManager words)
    {
        if (IsDestroyed) return;
        if (OptionKeys.Count > 0 && GetComponent<Dropdown>() is { } dropdown)
        {
            int value = dropdown.Value;
            dropdown.Options = OptionKeys.Select(words.GetWord).ToList();
            dropdown.SetValueWithoutNotify(value);
        }
        if (OptionKeys.Count > 0 && Key.Length == 0) return;
        string word = words.GetWord(EffectiveKey);
        if (GetComponent<TextLabel>() is { } label)
        {
            // Words are the game's own texts, never a player's, so their colour tags are kept.
            label.Text = word;
        }
        if (GetComponent<Button>() is { } button) button.Text = word;
        if (GetComponent<Toggle>() is { } toggle) toggle.Text = word;
        if (GetComponent<TextField>() is { } field) field.Placeholder = word;
    }
}
