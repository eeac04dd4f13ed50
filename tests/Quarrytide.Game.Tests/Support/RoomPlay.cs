using Quarrytide.Engine;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.Server;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Support;

/// <summary>Room scenarios on the shared kit: the game's content and set-up, a server that takes any version.</summary>
public static class RoomPlay
{
    /// <summary>A kit whose room server is running; the game's own version strings are accepted.</summary>
    public static NetKit Start()
    {
        var kit = GameKits.Create();
        kit.StartServer(new RoomServerOptions());
        return kit;
    }

    /// <summary>A client that has joined (or created) the room with these properties, still in no scene.</summary>
    public static GameHost Join(this NetKit kit, string name, string room, PropertyTable? properties = null, string? dataDir = null)
    {
        var host = kit.StartClient(name, dataDir: dataDir);
        var client = NetworkClient.Of(host);
        using (host.Enter())
            client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 8, CustomRoomProperties = properties ?? new PropertyTable() });
        kit.Require(() => client.InRoom, $"{name} joins {room}");
        return host;
    }

    /// <summary>Loads a map in a room the way the lobby does: the saves holder says "not single-player".</summary>
    public static void LoadMap(this NetKit kit, GameHost host, string map)
    {
        using (host.Enter())
        {
            SavesAllFunctions.Ensure(host);
            SavesAllFunctions.Local = false;
            host.Scenes.LoadScene(map);
        }
    }
}
