using Quarrytide.Engine;
using Quarrytide.Game.Frontend;

namespace Quarrytide.Game;

/// <summary>
/// The economy screens' texts that code writes (counters, results, errors, item names), by word-file key, in the
/// scene's language. A key the word file lacks shows the English text given.
/// </summary>
public static class EconomyWords
{
    /// <summary>The current language's word for <paramref name="key"/>, or <paramref name="english"/> when the file has none.</summary>
    public static string Get(GameHost host, string key, string english)
    {
        var words = LocalManager.Ensure(host);
        return words.HasWord(key) ? words.GetWord(key) : english;
    }

    /// <summary>Whether the host shows Russian.</summary>
    public static bool IsRussian(GameHost host) =>
        LocalManager.Instance is { IsDestroyed: false } words && words.language == LocalManager.LangType.ru;

    /// <summary>The word-file key of an item's display name ("Item" and the id without spaces).</summary>
    public static string ItemKey(string itemId) => "Item" + itemId.Replace(" ", "", StringComparison.Ordinal);
}
