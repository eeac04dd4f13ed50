using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Names of construction saves and the folder they live in. A save named N is the file N + ".xml" in the
/// saves folder under the host's data folder; the shown name of a file is its name without ".xml". Names a
/// player types are checked here so that a save never lands outside that folder.
/// </summary>
public static class SaveNames
{
    /// <summary>The file ending of a save.</summary>
    public const string Extension = ".xml";

    /// <summary>The folder below the data folder that holds the saves.</summary>
    public const string FolderName = "Saves";

    /// <summary>Longest save name, in characters.</summary>
    public const int MaxLength = 64;

    /// <summary>The saves named on the desktop's quick keys start with this, followed by the map's scene name.</summary>
    public const string QuickPrefix = "quick_";

    // Names that the Windows file system keeps for devices, with or without an ending.
    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CLOCK$", "CONIN$", "CONOUT$",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    // Characters no file system of the desktop platforms takes in a name, and the markup brackets.
    private static readonly char[] Forbidden = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    /// <summary>The saves folder of a host: "Saves" in its data folder, or null when the host keeps no files.</summary>
    public static string? FolderOf(GameHost host) =>
        host.DataDir == null ? null : Path.Combine(Path.GetFullPath(host.DataDir), FolderName);

    /// <summary>
    /// Why <paramref name="name"/> cannot name a save, or null when it can: it must be 1 to 64 characters
    /// without path separators, control characters or characters file systems refuse, must not be "." or "..",
    /// must not start with a point or end with a point or space, and must not be a device name.
    /// </summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a save needs a name";
        if (name.Length > MaxLength) return $"a save name has at most {MaxLength} characters";
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return "a save name cannot hold control characters";
            if (Array.IndexOf(Forbidden, c) >= 0) return $"a save name cannot hold '{c}'";
        }
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "a save name cannot start or end with a space";
        if (name[0] == '.' || name[^1] == '.') return "a save name cannot start or end with a point";
        if (name.Contains("..", StringComparison.Ordinal)) return "a save name cannot hold \"..\"";
        int dot = name.IndexOf('.');
        var stem = dot < 0 ? name : name[..dot];
        if (DeviceNames.Contains(stem.TrimEnd())) return $"\"{name}\" is a device name";
        return null;
    }

    public static bool IsValid(string? name) => Problem(name) == null;

    /// <summary>The full path of the save <paramref name="name"/> in <paramref name="folder"/>; the name must be valid.</summary>
    public static string PathOf(string folder, string name)
    {
        if (Problem(name) is { } problem) throw new ArgumentException(problem, nameof(name));
        var full = Path.GetFullPath(Path.Combine(folder, name + Extension));
        // A valid name cannot leave the folder; this is the last word on it.
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal)) throw new ArgumentException("the save would leave its folder", nameof(name));
        return full;
    }

    /// <summary>The shown name of a save file: its file name without the ".xml" ending ("my.house.xml" → "my.house").</summary>
    public static string ShownName(string fileName)
    {
        var name = Path.GetFileName(fileName);
        return name.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? name[..^Extension.Length] : name;
    }

    /// <summary>A typed name made fit for a message: control characters become '?', and a long one is cut.</summary>
    public static string ForDisplay(string? name)
    {
        if (name == null) return "";
        var chars = name.Take(40).Select(c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format ? '?' : c);
        return new string(chars.ToArray()) + (name.Length > 40 ? "..." : "");
    }

    /// <summary>The quick-save name of a map scene.</summary>
    public static string QuickName(string sceneName) => QuickPrefix + sceneName;

    /// <summary>The saves in a folder by shown name, in the order the file system lists them; files whose names
    /// could not be typed as a save name are left out, as they could not be opened again.</summary>
    public static IEnumerable<string> List(string folder)
    {
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            if (!file.EndsWith(Extension, StringComparison.Ordinal)) continue;
            var shown = ShownName(file);
            if (IsValid(shown)) yield return shown;
        }
    }
}
