using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Boarding;

/// <summary>
/// Players in one room on a flat test yard (a wide road of ground, spawn pads, the game manager and the HUD)
/// over the room server on the in-memory network, with a one-way delay on every message.
/// </summary>
public sealed class VehicleRoom : IDisposable
{
    public const string Yard = """
    {
      "name": "DrivingYard", "buildIndex": -1,
      "objects": [
        { "name": "Ground", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "Size": [1600, 1, 1600] } ] },
        { "name": "SpawnPoints", "children": [
          { "name": "Spawn0", "position": [0, 0, -20] }, { "name": "Spawn1", "position": [6, 0, -20] } ] },
        { "name": "PlayerCanvas", "template": "PlayerCanvas", "active": false },
        { "name": "GameManager", "components": [ { "type": "NetworkView", "SceneViewId": 1 },
          { "type": "GameManager", "SpawnPosition": ["@SpawnPoints/Spawn0", "@SpawnPoints/Spawn1"], "PlayerCanvas": "@PlayerCanvas" },
          { "type": "SaveAndLoad" } ] }
      ]
    }
    """;

    public static readonly string[] Names = ["alice", "bob", "carol"];

    public VehicleRoom(int players = 2, double latency = 0.03, int mode = GameModes.Free)
    {
        Kit = new NetKit(ContentLibrary.Default, GameSetup.Install, conditions: new LinkConditions(Latency: latency));
        Kit.StartServer(new RoomServerOptions());
        if (ContentLibrary.Default.FindScene("DrivingYard") == null) Kit.AddScene(Yard);
        var props = new PropertyTable { [RoomProperty.Mode] = mode, [RoomProperty.Map] = 3, [RoomProperty.MaxProps] = 250, [RoomProperty.CurrentProps] = 0 };
        Hosts = Names.Take(players).Select(n => Support.RoomPlay.Join(Kit, n, "Yard", props)).ToArray();
        foreach (var h in Hosts) Support.RoomPlay.LoadMap(Kit, h, "DrivingYard");
        Kit.Require(() => Hosts.All(h => On(h, () => SceneObject.FindObjectsOfType<PlayerMain>().Length == players
            && PlayerMain.Instance is { readySerialise: true })), "every client sees every character");
        Kit.RunFrames(30);
    }

    public NetKit Kit { get; }
    public GameHost[] Hosts { get; }
    public GameHost Alice => Hosts[0];
    public GameHost Bob => Hosts[1];
    public GameHost Carol => Hosts[2];

    public static T On<T>(GameHost host, Func<T> f) => NetKit.On(host, f);

    public static void On(GameHost host, Action f) => NetKit.On(host, f);

    public static PlayerMain Own(GameHost host) => On(host, () => PlayerMain.Instance!);

    public string Run(GameHost host, string command) => On(host, () =>
    {
        var console = host.Console;
        int before = console.History.Count;
        console.Execute(command);
        return string.Join("\n", console.History.Skip(before));
    });

    /// <summary>A value printed by a command as "key = value".</summary>
    public string Value(GameHost host, string command, string key) =>
        Run(host, command).Split('\n').Select(l => l.Split(" = ", 2)).First(p => p[0].Trim() == key)[1].Trim();

    /// <summary>A vehicle spawned over the network by <paramref name="owner"/>; its copies appear on the others.</summary>
    public SceneObject Spawn(GameHost owner, string template, Vector3 position, float yaw = 0)
    {
        var obj = On(owner, () => Network.Instantiate(template, position, MathUtil.FromEuler(0, yaw, 0), 0)!);
        int id = ViewId(obj);
        Kit.Require(() => Hosts.All(h => CopyOf(h, id) != null), $"every client has {template}");
        Kit.RunFrames(60);
        return obj;
    }

    public static int ViewId(SceneObject obj) => obj.GetComponent<NetworkView>()!.ViewId;

    /// <summary>The copy of the networked object with view id <paramref name="viewId"/> on a client.</summary>
    public static SceneObject? CopyOf(GameHost host, int viewId) => On(host, () =>
        NetworkClient.Of(host).Views.TryGetValue(viewId, out var v) && !v.IsDestroyed ? v.SceneObject : null);

    /// <summary>Walks the client's character (by teleport) to stand behind the target and points its camera at it.</summary>
    public void Face(GameHost host, Vector3 target, float back = 5f)
    {
        var player = Own(host);
        On(host, () =>
        {
            var flat = target - player.Transform.Position;
            flat.Y = 0;
            var dir = flat.LengthSquared() > 1e-3f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            player.Transform.Position = target - dir * back + new Vector3(0, 0.1f, 0);
        });
        Kit.RunFrames(40);
        for (int i = 0; i < 6; i++)
        {
            var (yaw, pitch) = On(host, () =>
            {
                var cam = Camera.Main!.Transform.Position;
                var d = target - cam;
                return (MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg, -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg);
            });
            Run(host, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"look {yaw:0.###} {pitch:0.###}"));
            Kit.RunFrames(10);
        }
    }

    /// <summary>Boards the vehicle (the copy on this client) the way a player does: look at it and press the button.</summary>
    public void Board(GameHost host, SceneObject anyCopy)
    {
        var copy = CopyOf(host, ViewId(anyCopy))!;
        Face(host, On(host, () => copy.Transform.Position + new Vector3(0, 0.7f, 0)));
        Run(host, "board");
        Kit.RunFrames(30);
    }

    /// <summary>
    /// A player who joins the running room later, as the lobby brings him in: the map loads the moment the room
    /// is joined, with the room's messages held until it has, so he receives every live object into the map.
    /// </summary>
    public GameHost JoinLate(string name)
    {
        var host = Kit.StartClient(name);
        var client = NetworkClient.Of(host);
        client.AddCallbackTarget(new LoadOnJoin(host));
        On(host, () => client.JoinOrCreateRoom("Yard", new RoomOptions { MaxPlayers = 8 }));
        Kit.Require(() => client.InRoom && On(host, () => PlayerMain.Instance is { readySerialise: true }), $"{name} joins and plays");
        return host;
    }

    private sealed class LoadOnJoin(GameHost host) : INetworkCallbacks
    {
        public void OnJoinedRoom()
        {
            SavesAllFunctions.Ensure(host);
            SavesAllFunctions.Local = false;
            NetworkClient.Of(host).LoadLevel("DrivingYard");
        }
    }

    public void Dispose() => Kit.Dispose();
}
