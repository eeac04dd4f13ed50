/*
 * Puts construction saves on the host's console, so a player can save, load, list and delete them
 * by typed name. Register binds each command to a handler that passes the work to SaveAndLoad,
 * LoadInfo or SavesList. A handler prints the message it gets back on success and throws it as a
 * ConsoleError on failure, so code after such a check runs only when the step worked.
 */
using Quarrytide.Engine;
using Quarrytide.Game.Core;

namespace Quarrytide.Game.Tools;

/// <summary>Console commands for construction saves: save, load, list and delete.</summary>
public static class SavesConsole
{
    public static void Register(GameHost host)
    {
        var c = host.Console;
        c.Register("save", "save NAME", "saves the construction of the running map as NAME (free and private building)",
            args => Save(host, args));
        c.Register("load", "load NAME", "loads the save NAME onto the running map, or opens it on its own map from the menu",
            args => Load(host, args));
        c.Register("saves", "saves", "lists the saves, one line each: name = map", _ => List(host));
        c.Register("delete_save", "delete_save NAME", "deletes the save NAME", args => Delete(host, args));
    }

    /// <summary>
    /// Joins the words with single spaces, so "save my house" names the save "my house"; the name's
    /// other rules are checked later.
    /// </summary>
    private static string NameOf(string[] args)
    {
        if (args.Length == 0) throw new ConsoleError("a save name is needed");
        // A name with spaces may be typed in quotes or as several words.
        return string.Join(' ', args);
    }

    private static SaveAndLoad? MapSaves(GameHost host) =>
        GameManager.Instance?.s_SaveAndLoad ?? host.Objects.FindComponent<SaveAndLoad>();

    private static void Save(GameHost host, string[] args)
    {
        string name = NameOf(args);
        var saves = MapSaves(host) ?? throw new ConsoleError("no map is running");
        int mode = GameManager.Instance?.GameMode ?? GameModes.Free;
        // The mode matters only when a game manager exists and is not single; without a manager
        // the mode falls back to Free.
        if (GameManager.Instance is { single: false } && mode != GameModes.Free && mode != GameModes.Private)
            throw new ConsoleError("constructions are saved only in free and private building");
        if (!saves.TrySave(name, out var message)) throw new ConsoleError(message);
        host.Console.Print(message);
    }

    private static void Load(GameHost host, string[] args)
    {
        string name = NameOf(args);
        var saves = MapSaves(host);
        // With a loader on the map, TryLoad checks the name and file itself and creates the props
        // here, whatever map the save came from.
        if (saves != null)
        {
            if (!saves.TryLoad(name, out var message)) throw new ConsoleError(message);
            host.Console.Print(message);
            return;
        }
        // Off a map the save opens as the menu's entry does: on its own map.
        if (SaveNames.Problem(name) is { } problem) throw new ConsoleError($"Cannot open \"{SaveNames.ForDisplay(name)}\": {problem}");
        var folder = SaveNames.FolderOf(host) ?? throw new ConsoleError("this game keeps no files (no data folder)");
        var path = SaveNames.PathOf(folder, name);
        if (!File.Exists(path)) throw new ConsoleError($"there is no save named \"{name}\"");
        var map = ConstructionFile.ReadMap(path) ?? "";
        if (!LoadInfo.Open(host, name, map, out var opened)) throw new ConsoleError(opened);
        host.Console.Print(opened);
    }

    private static void List(GameHost host)
    {
        var folder = SaveNames.FolderOf(host) ?? throw new ConsoleError("this game keeps no files (no data folder)");
        int n = 0;
        foreach (var (name, map) in SavesList.ReadSaves(folder))
        {
            host.Console.Print($"{name} = {(map.Length > 0 ? map : "unreadable")}");
            n++;
        }
        if (n == 0) host.Console.Print("no saves");
    }

    private static void Delete(GameHost host, string[] args)
    {
        string name = NameOf(args);
        var list = host.Objects.FindComponent<SavesList>();
        // An existing saves list decides the folder, so the file is deleted where that list looks.
        string folder = list?.folder ?? SaveNames.FolderOf(host) ?? "";
        if (!SavesList.Delete(host, folder, name, out var message)) throw new ConsoleError(message);
        host.Console.Print(message);
        // Reached only after a successful delete, so the list drops the removed save.
        list?.GetListSaves();
    }
}
