using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>The economy screens' texts that code writes (counters, results, errors), by word-file key.</summary>
public static class EconomyWords
{
    /// <summary>The current language's word for <paramref name="key"/>, or <paramref name="english"/> while there is none.</summary>
    public static string Get(GameHost host, string key, string english) => english;

    /// <summary>Whether the host shows Russian.</summary>
    public static bool IsRussian(GameHost host) => false;
}
