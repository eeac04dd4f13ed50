using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.Net.Transport;
using Quarrytide.Server;

namespace Quarrytide.Game.Tests.Support;

/// <summary>
/// A room server and several game clients with the game's own content, stepped in lockstep on the
/// test clock over the in-memory transport (every message still goes through the wire format).
/// </summary>
public sealed class RoomPlay : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly InMemoryNetwork _network = new(seed: 3);
    private readonly List<GameHost> _clients = new();

    public RoomPlay() => Server = new RoomServer(_network.CreateServer(), new RoomServerOptions { Clock = () => _network.Now });

    public RoomServer Server { get; }

    /// <summary>A game client whose network client points at the server, not yet connected.</summary>
    public GameHost Connect(string name, TextWriter? output = null)
    {
        var host = new GameHost(new HostOptions { Name = name, Clock = new FixedClock(Frame), Output = output ?? TextWriter.Null });
        _clients.Add(host);
        var client = new NetworkClient(host, new NetworkClientOptions { ServerAddress = Server.Address, TransportFactory = _network.CreateClient });
        using (host.Enter())
        {
            GameSetup.Install(host);
            client.PlayerName = name;
        }
        return host;
    }

    /// <summary>A client that has joined (or created) the room with these properties, still in no scene.</summary>
    public GameHost Join(string name, string room, PropertyTable? properties = null)
    {
        var host = Connect(name);
        var client = NetworkClient.Of(host);
        using (host.Enter()) client.Connect("test");
        Require(() => client.IsConnected, $"{name} connects");
        using (host.Enter())
            client.JoinOrCreateRoom(room, new RoomOptions { MaxPlayers = 8, CustomRoomProperties = properties ?? new PropertyTable() });
        Require(() => client.InRoom, $"{name} joins {room}");
        return host;
    }

    /// <summary>Loads a map in a room the way the lobby does: the saves holder says "not single-player".</summary>
    public void LoadMap(GameHost host, string map)
    {
        using (host.Enter())
        {
            if (SavesAllFunctions.Instance == null) new SceneObject(host, "SavesAllFunctions").AddComponent<SavesAllFunctions>();
            SavesAllFunctions.Local = false;
            host.Scenes.LoadScene(map);
        }
    }

    public void Step()
    {
        _network.Advance(Frame);
        foreach (var h in _clients.ToArray()) h.Step();
        Server.Poll();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    public void Require(Func<bool> condition, string what, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
        }
        if (!condition()) throw new Xunit.Sdk.XunitException($"timed out waiting until {what}");
    }

    public void Leave(GameHost host)
    {
        _clients.Remove(host);
        host.Dispose();
    }

    public static T On<T>(GameHost host, Func<T> f)
    {
        using (host.Enter()) return f();
    }

    public void Dispose()
    {
        foreach (var h in _clients) h.Dispose();
        Server.Dispose();
    }
}
