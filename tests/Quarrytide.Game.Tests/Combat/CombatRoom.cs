/*
 * Sets up the shared room that multiplayer combat tests run in. The constructor fills a content
 * library, starts the server, joins the clients in name order, loads the map on each, and returns
 * after all characters are visible everywhere and have been turned to face different ways. Tests
 * then act on one host through On or Run and compare what the other hosts see. Each host has its
 * own copy of a networked object, so a mob is passed around by view id and looked up per host.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Sandbox;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Net;
using Quarrytide.Server;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Combat;

/// <summary>
/// Up to four players on the green hills map in one room over the real room server, with the game's content
/// and a stand-in mob template ("TestMob": a kinematic box tagged "Mob" whose health counts the damage calls it
/// receives). alice is the master client.
/// </summary>
public sealed class CombatRoom : IDisposable
{
    public static readonly string[] Names = ["alice", "bob", "carol", "dave"];

    /// <summary>
    /// Pass 1 to 4 players: Take stops at four names, while the wait below expects exactly the
    /// requested number of characters.
    /// </summary>
    public CombatRoom(int players = 2)
    {
        var content = new ContentLibrary();
        // A fresh library is filled from the default's folder, so the extra mob template is not
        // added to the default library.
        content.LoadDirectory(ContentLibrary.Default.RootFolder!);
        content.LoadTemplates("""
            [{ "name": "TestMob", "tag": "Mob", "layer": "Mob",
               "components": [ { "type": "NetworkView" }, { "type": "BoxCollider", "Size": [1, 2, 1] },
                               { "type": "Rigidbody", "IsKinematic": true }, { "type": "CountingMobHealth" } ] }]
            """);
        // The template names its health component by string, so the type has to be registered
        // before a mob is instantiated.
        ComponentTypes.Register(typeof(CountingMobHealth).Assembly);
        Kit = new NetKit(content, GameSetup.Install);
        Kit.StartServer(new RoomServerOptions());
        var props = new PropertyTable
        {
            [RoomProperty.Mode] = GameModes.Free, [RoomProperty.Map] = 3, [RoomProperty.MaxProps] = 250, [RoomProperty.CurrentProps] = 0,
        };
        // ToArray runs the joins once, here and in order; left lazy, each later loop over the
        // hosts would join again. The first to join is alice.
        Hosts = Names.Take(players).Select(n => Kit.Join(n, "Range", props)).ToArray();
        foreach (var h in Hosts) Kit.LoadMap(h, "f_GreenMap");
        Kit.Require(() => Hosts.All(h => NetKit.On(h, () => SceneObject.FindObjectsOfType<PlayerMain>().Length == players
            && PlayerMain.Instance is { readySerialise: true })), "every client sees every character");
        Kit.RunFrames(30);
        // Yaw is 0, 90, 180 and 270 for the four players, and the pitch of 30 looks down.
        for (int i = 0; i < Hosts.Length; i++) Run(Hosts[i], $"look {i * 90} 30");
        Kit.RunFrames(10);
    }

    public NetKit Kit { get; }
    public GameHost[] Hosts { get; }
    public GameHost Alice => Hosts[0];
    /// <summary>
    /// Needs a room of at least two players; with one, the index is out of range.
    /// </summary>
    public GameHost Bob => Hosts[1];

    public static T On<T>(GameHost host, Func<T> f) => NetKit.On(host, f);

    /// <summary>
    /// The history length is taken first, so the result holds just the lines this command added,
    /// and older output cannot satisfy a check.
    /// </summary>
    public string Run(GameHost host, string command) => NetKit.On(host, () =>
    {
        int before = host.Console.History.Count;
        host.Console.Execute(command);
        return string.Join("\n", host.Console.History.Skip(before));
    });

    public static PlayerMain CharacterOf(GameHost host, string owner) => SandboxRoom.CharacterOf(host, owner);

    public static RoomMember Member(GameHost host, string name) =>
        On(host, () => NetworkClient.Of(host).CurrentRoom!.Players.Single(p => p.Name == name));

    /// <summary>A stand-in mob spawned by the master client <paramref name="ahead"/> metres in front of alice, seen by all.</summary>
    public int SpawnMob(float ahead)
    {
        int id = On(Alice, () =>
        {
            var me = PlayerMain.Instance!.Transform;
            // Raised by 1, half the height of the 2 m box, so that it stands at alice's level and
            // not half sunk.
            var at = me.Position + me.Forward * ahead + Vector3.UnitY;
            return Network.InstantiateRoomObject("TestMob", at, Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId;
        });
        // The id is returned once all clients can find the view, so MobOn can look it up on any
        // host without a further wait.
        Kit.Require(() => Hosts.All(h => On(h, () => NetworkClient.Of(h).FindView(id) != null)), "every client sees the mob");
        return id;
    }

    public static CountingMobHealth MobOn(GameHost host, int id) =>
        On(host, () => NetworkClient.Of(host).FindView(id)!.GetComponent<CountingMobHealth>()!);

    public static List<string> KillFeedLines(GameHost host) => SandboxRoom.KillFeedLines(host);

    public void Dispose() => Kit.Dispose();
}
