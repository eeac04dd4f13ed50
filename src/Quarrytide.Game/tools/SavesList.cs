using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

/// <summary>
/// The main menu's list of saves: one entry (a <see cref="LoadInfo"/>) per save in the saves folder, placed
/// under <see cref="parentButton"/>. The menu's panel lays the entries out; the console's "saves" command
/// prints the same list.
/// </summary>
public sealed class SavesList : Component
{
    /// <summary>The saves folder: "Saves" in the data folder; empty when the host keeps no files.</summary>
    public string folder = "";

    /// <summary>Where entries are placed; the list's own object when not set.</summary>
    public Transform? parentButton;

    /// <summary>The template of one entry (it carries a <see cref="LoadInfo"/>); a bare entry is made when empty.</summary>
    public string SaveInfo = "";

    private readonly List<LoadInfo> _entries = new();

    /// <summary>The entries of the last fill, in the order the file system listed the saves.</summary>
    public IReadOnlyList<LoadInfo> Entries => _entries.Where(e => !e.IsDestroyed).ToList();

    protected override void Awake() => folder = SaveNames.FolderOf(Host) ?? "";

    protected override void Start() => GetListSaves();

    /// <summary>Fills the list afresh: the entries of an earlier fill go, one entry per save comes.</summary>
    public void GetListSaves()
    {
        foreach (var old in _entries)
            if (!old.IsDestroyed) SceneObject.Destroy(old.SceneObject);
        _entries.Clear();
        if (folder.Length == 0) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning($"The saves folder {folder} cannot be made: {e.Message}");
            return;
        }
        foreach (var (name, map) in ReadSaves(folder))
        {
            var entry = MakeEntry();
            entry.SceneObject.Name = name;
            var parent = parentButton ?? Transform;
            entry.SceneObject.SetParent(parent.SceneObject, keepWorld: false);
            entry.Transform.LocalScale = Vector3.One;
            entry.Transform.LocalPosition = Vector3.Zero;
            entry.SetSave(name, map);
            entry.saveList = this;
            _entries.Add(entry);
        }
    }

    /// <summary>The saves of a folder with the map each was made on ("" when the file is not a readable save).</summary>
    public static IEnumerable<(string Name, string Map)> ReadSaves(string folder)
    {
        foreach (var name in SaveNames.List(folder))
            yield return (name, ConstructionFile.ReadMap(SaveNames.PathOf(folder, name)) ?? "");
    }

    private LoadInfo MakeEntry()
    {
        var obj = SaveInfo.Length > 0 && Host.Templates.Exists(SaveInfo) ? Host.Templates.Instantiate(SaveInfo) : null;
        obj ??= new SceneObject(Host, "SaveInfo");
        return obj.GetComponentInChildren<LoadInfo>(includeInactive: true) ?? obj.AddComponent<LoadInfo>();
    }

    /// <summary>Deletes the save <paramref name="filename"/>. A name that could not name a save deletes nothing.</summary>
    public void DeleteFile(string filename) => Delete(Host, folder, filename, out _);

    /// <summary>Deletes a save from a folder, with the log lines of the saves list; says how it went.</summary>
    public static bool Delete(GameHost host, string folder, string filename, out string message)
    {
        if (SaveNames.Problem(filename) is { } problem)
        {
            message = $"Cannot delete \"{SaveNames.ForDisplay(filename)}\": {problem}";
            host.Log.Warning(message);
            return false;
        }
        if (folder.Length == 0)
        {
            message = "this game keeps no files (no data folder)";
            host.Log.Error("Нету сохраненого файла");
            return false;
        }
        string path = SaveNames.PathOf(folder, filename);
        host.Log.Info("path : " + path);
        if (!File.Exists(path))
        {
            host.Log.Error("Нету сохраненого файла");
            message = $"there is no save named \"{filename}\"";
            return false;
        }
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            message = $"Cannot delete \"{filename}\": {e.Message}";
            host.Log.Warning(message);
            return false;
        }
        host.Log.Info("Delete");
        message = $"deleted \"{filename}\"";
        return true;
    }
}
