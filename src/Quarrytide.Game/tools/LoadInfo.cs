using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// One entry of the saves list: the save's name and map, with "open" (<see cref="LoadMap"/>) and "delete"
/// (<see cref="DeleteMap"/>). Opening stores the name under "LoadMap" and starts the save's map: as a new
/// room when the client is in the lobby, else single-player; the map's start then loads the construction.
/// </summary>
public sealed class LoadInfo : Component
{
    /// <summary>The label that shows the save's name (optional).</summary>
    public TextLabel? name_Load;

    /// <summary>The label that shows the map scene name (optional).</summary>
    public TextLabel? mapName;

    /// <summary>The list that made this entry.</summary>
    public SavesList? saveList;

    /// <summary>The save's name.</summary>
    public string SaveName { get; private set; } = "";

    /// <summary>The map scene the save was made on; empty when the file is not a readable save.</summary>
    public string MapName { get; private set; } = "";

    /// <summary>Shows a save: its name and map, on the labels when there are any.</summary>
    public void SetSave(string saveName, string map)
    {
        SaveName = saveName;
        MapName = map;
        // Names and maps hold no markup: save names cannot hold '<' or '>', maps are the game's scene names.
        if (name_Load != null) name_Load.Text = saveName;
        if (mapName != null) mapName.Text = map;
    }

    /// <summary>The entry's open button.</summary>
    public void LoadMap()
    {
        if (!Open(Host, SaveName, MapName, out var message)) Host.Log.Warning(message);
    }

    /// <summary>The map code of the entry's map, by the building rows of the map table; 1 for any other name.</summary>
    public int GameMapLoad() => GameModes.MapCodeForScene(MapName);

    /// <summary>The entry's delete button: the save goes, and so does the entry.</summary>
    public void DeleteMap()
    {
        Host.Log.Info(SaveName);
        if (saveList != null) saveList.DeleteFile(SaveName);
        else SavesList.Delete(Host, SaveNames.FolderOf(Host) ?? "", SaveName, out _);
        SceneObject.Destroy(SceneObject);
    }

    /// <summary>
    /// Opens a save on its map: "LoadMap" holds its name, then a new room on the map is created when the client
    /// is in the lobby, or the map starts single-player. Says how it went.
    /// </summary>
    public static bool Open(GameHost host, string saveName, string map, out string message)
    {
        if (SaveNames.Problem(saveName) is { } problem)
        {
            message = $"Cannot open \"{SaveNames.ForDisplay(saveName)}\": {problem}";
            return false;
        }
        if (!ConstructionFile.IsKnownMap(map) || !host.Scenes.Exists(map))
        {
            message = $"Cannot open \"{saveName}\": it is not a readable save of one of the game's maps";
            return false;
        }
        var client = NetworkClient.Of(host);
        if (client.InRoom && !client.OfflineMode)
        {
            message = $"Cannot open \"{saveName}\": in a room (leave it first)";
            return false;
        }
        host.SecurePrefs.SetString("LoadMap", saveName);
        SavesAllFunctions.Ensure(host);
        if (!client.OfflineMode && client.InLobby)
        {
            SavesAllFunctions.Local = false;
            if (Frontend.NetMultiplayer.Instance is { IsDestroyed: false } lobby)
            {
                // The menu's lobby makes the room with its own settings, on the save's map.
                lobby.SetGameMap(GameModes.MapCodeForScene(map));
                if (!lobby.CreateRoomFromSave())
                {
                    message = $"Cannot open \"{saveName}\" as a room: the lobby did not send the request";
                    return false;
                }
                message = $"opening \"{saveName}\" as a new room on {map}";
                return true;
            }
            if (!RoomCommands.CreateBuildingRoom(host, saveName, GameModes.Free, GameModes.MapCodeForScene(map)))
            {
                message = $"Cannot open \"{saveName}\" as a room: the room request was not sent";
                return false;
            }
            message = $"opening \"{saveName}\" as a new room on {map}";
            return true;
        }
        SavesAllFunctions.Local = true;
        host.Scenes.LoadScene(map);
        message = $"opening \"{saveName}\" on {map}";
        return true;
    }
}
