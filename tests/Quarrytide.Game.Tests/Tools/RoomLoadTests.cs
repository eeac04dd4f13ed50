/*
 * Checks that a saved construction, loaded from an XML file, turns up in a networked room with its
 * parts, state and owner intact. Each test writes the same save into a temporary world's folder
 * and gives that data directory to the client that loads it. The loading client then acts through
 * the console or the lobby's save list, and PropsOn reads what a client sees so that clients can
 * be compared. The three tests cover free building, a room opened from the lobby, and private
 * building.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Tools;

public class RoomLoadTests
{
    /// <summary>
    /// The root element names the map, its children are props, and elements nested in a prop are
    /// parts placed relative to it. The crate is the one prop saved as kinematic and turned, by 30
    /// degrees, so both values can be recognised after the load.
    /// </summary>
    private const string Save = """
        <f_GreenMap>
          <PropsCrate Px="4" Py="1" Pz="4" Rx="0" Ry="30" Rz="0" Vx="0" Vy="0" Vz="0" Mass="20" Gravity="True" Kinematic="True">
            <PropsWeldPlate Px="0" Py="0.55" Pz="0" Rx="0" Ry="45" Rz="0" />
            <PropsThruster Px="0" Py="-0.6" Pz="0.3" Rx="180" Ry="0" Rz="0" />
          </PropsCrate>
          <PropsWall Px="8" Py="1" Pz="4" Rx="0" Ry="0" Rz="0" Vx="0" Vy="0" Vz="0" Mass="80" Gravity="True" Kinematic="False">
            <PropsHoverBall Px="0" Py="2" Pz="0" Rx="0" Ry="0" Rz="0" />
          </PropsWall>
          <PropsBarrel Px="12" Py="1" Pz="4" Rx="0" Ry="0" Rz="0" Vx="0" Vy="0" Vz="0" Mass="40" Gravity="True" Kinematic="False" />
        </f_GreenMap>
        """;

    /// <summary>
    /// Mode 1 is free building, and the private building test passes 4. CurrentProps starts at 0,
    /// so a later count comes from the load alone.
    /// </summary>
    private static PropertyTable FreeBuilding(int mode = 1) => new()
    {
        [RoomProperty.Mode] = mode, [RoomProperty.Map] = 3, [RoomProperty.MaxProps] = 250, [RoomProperty.CurrentProps] = 0,
    };

    /// <summary>
    /// Lists the props without a parent, each with the names of its parts. Sorting by ordinal name
    /// makes the result independent of the order in which a client received the objects. Parts keep
    /// their child order, since the tests compare it. The arrays are built inside NetKit.On so that
    /// the query runs on the host it belongs to.
    /// </summary>
    private static (string Name, string[] Parts, Vector3 Position)[] PropsOn(GameHost host) => NetKit.On(host, () =>
        SceneObject.FindObjectsWithTag("Item").Where(o => o.Parent == null).OrderBy(o => o.Name, StringComparer.Ordinal)
            .Select(o => (o.Name, o.Children.Where(c => c.Tag is "WeldObject" or "Thruster" or "HoverBall").Select(c => c.Name).ToArray(),
                o.Transform.Position)).ToArray());

    /// <summary>
    /// Follows one load through three clients: alice loads, bob is present at the time, and carol
    /// joins afterwards. All three must end up with the same props, and the room's count must not
    /// grow with the number of clients.
    /// </summary>
    [Fact]
    public void The_masters_load_in_free_building_appears_on_every_client_with_its_parts_and_is_counted_once()
    {
        using var world = new SaveWorld();
        Directory.CreateDirectory(world.Folder);
        // Written before alice starts, and only her client is given this data directory, so what
        // the others see can only have come through the room.
        File.WriteAllText(Path.Combine(world.Folder, "Yard.xml"), Save);
        using var play = RoomPlay.Start();
        var alice = play.Join("alice", "Yard", FreeBuilding(), world.DataDir);
        var bob = play.Join("bob", "Yard");
        play.LoadMap(alice, "f_GreenMap");
        play.LoadMap(bob, "f_GreenMap");
        play.Require(() => NetKit.On(bob, () => SceneObject.FindObjectsWithTag("Player").Length == 2), "both players are in");

        // Only the master client of a free-building room loads; anyone else is told why and nothing is made.
        NetKit.On(bob, () => Assert.False(bob.Console.Execute("load Yard")));
        NetKit.On(alice, () => Assert.True(alice.Console.Execute("load Yard")));
        play.Require(() => PropsOn(bob).Length == 3, "bob sees the three loaded props");
        play.RunFrames(10);

        // Listed in the order PropsOn sorts by, with an empty array for the barrel, which has no
        // parts.
        var expected = new[] { ("PropsBarrel", new string[0]), ("PropsCrate", ["PropsWeldPlate", "PropsThruster"]), ("PropsWall", ["PropsHoverBall"]) };
        // Carol joins late the way the lobby does: the map loads while the room's messages are held back.
        var carol = play.StartClient("carol");
        NetKit.On(carol, () => Assert.True(carol.Console.Execute("room join Yard")));
        // Waits for carol's own player as well as the props, so the checks start only once her map
        // is up.
        play.Require(() => NetKit.On(carol, () => GameManager.Instance?.LocalPlayer != null) && PropsOn(carol).Length == 3,
            "carol, joining late, sees them too");
        foreach (var host in new[] { alice, bob, carol })
        {
            var seen = PropsOn(host);
            Assert.Equal(expected.Select(e => e.Item1), seen.Select(s => s.Name));
            // Each part list is joined into one string, so names and order are compared together;
            // the crate gives PropsWeldPlate,PropsThruster and the barrel an empty string.
            Assert.Equal(expected.Select(e => string.Join(",", e.Item2)), seen.Select(s => string.Join(",", s.Parts)));
            NetKit.On(host, () =>
            {
                var crate = SceneObject.FindObjectsWithTag("Item").Single(o => o.Name == "PropsCrate" && o.Parent == null);
                Assert.True(crate.GetComponent<NetworkView>()!.IsRoomObject);
                // The Ry of 30 in the save must survive the trip, to one decimal because the angle
                // is worked back out of a quaternion.
                Assert.Equal(30f, MathUtil.ToEuler(crate.Transform.Rotation).Y, 1);
                // Frozen in the save, frozen on every client.
                Assert.True(crate.GetComponent<ItemFunctions>()!.m_ObjectIsKinematic);
                Assert.True(crate.GetComponent<Rigidbody>()!.IsKinematic);
                var plate = crate.Children.Single(c => c.Name == "PropsWeldPlate");
                // The local position equals the saved Px, Py and Pz, which shows that the part
                // hangs on the crate in the crate's own space.
                Assert.Equal(new Vector3(0, 0.55f, 0), plate.Transform.LocalPosition);
            });
            Assert.Empty(host.Exceptions);
        }
        // The save makes six objects, three props and three parts, but the count takes in the
        // props only.
        play.Require(() => NetKit.On(bob, RoomPropertyFunction.GetItemScore) == 3, "the props count has the three loaded props");
        play.RunFrames(30);
        // Read on the late joiner after 30 more frames: if each of the three clients added its own
        // copies, the value would climb towards 9.
        Assert.Equal(3, NetKit.On(carol, RoomPropertyFunction.GetItemScore));
    }

    /// <summary>
    /// Starts from a client that is in the lobby but in no room, and runs no load command: choosing
    /// the save's entry has to create the room, open the map and build the construction.
    /// </summary>
    [Fact]
    public void A_save_opened_in_the_lobby_becomes_a_new_room_on_its_map_that_starts_with_the_construction()
    {
        using var world = new SaveWorld();
        Directory.CreateDirectory(world.Folder);
        File.WriteAllText(Path.Combine(world.Folder, "Yard.xml"), Save);
        using var play = RoomPlay.Start();
        var alice = play.StartClient("alice", dataDir: world.DataDir);
        NetKit.On(alice, () => NetKit.Nc(alice).JoinLobby());
        play.Require(() => NetKit.Nc(alice).InLobby, "alice is in the lobby");
        LoadInfo entry = NetKit.On(alice, () =>
        {
            // The list is filled by GetListSaves from alice's data directory; Single holds because
            // the test wrote exactly one save there.
            var list = new SceneObject(alice, "SavesPanel").AddComponent<SavesList>();
            list.GetListSaves();
            return list.Entries.Single();
        });
        NetKit.On(alice, () => entry.LoadMap());
        play.Require(() => NetKit.On(alice, () => GameManager.Instance?.LocalPlayer != null) && PropsOn(alice).Length == 3,
            "the room's map starts with the construction");
        NetKit.On(alice, () =>
        {
            Assert.Equal("f_GreenMap", alice.Scenes.ActiveSceneName);
            // The same mode and map numbers as in FreeBuilding, but here the test passes no
            // properties, so they come from opening the save.
            Assert.Equal((1, 3), (RoomPropertyFunction.GetGameMode(), RoomPropertyFunction.GetGameMap()));
            Assert.False(GameManager.Instance!.single);
        });
    }

    /// <summary>
    /// Bob opens the room, so alice isn't the one who created it, and yet her load succeeds, unlike
    /// bob's attempt in free building. The props then belong to her as a player.
    /// </summary>
    [Fact]
    public void In_private_building_the_loader_owns_the_loaded_props()
    {
        using var world = new SaveWorld();
        Directory.CreateDirectory(world.Folder);
        File.WriteAllText(Path.Combine(world.Folder, "Yard.xml"), Save);
        using var play = RoomPlay.Start();
        var bob = play.Join("bob", "Own", FreeBuilding(mode: 4));
        var alice = play.Join("alice", "Own", null, world.DataDir);
        play.LoadMap(bob, "f_GreenMap");
        play.LoadMap(alice, "f_GreenMap");
        play.Require(() => NetKit.On(alice, () => GameManager.Instance?.LocalPlayer != null), "alice is in");
        NetKit.On(alice, () => Assert.True(alice.Console.Execute("load Yard")));
        play.Require(() => PropsOn(bob).Length == 3, "bob sees alice's props");
        // The inner call switches to alice for her actor number while the outer one reads bob's
        // copies, so ownership is checked as another client sees it.
        NetKit.On(bob, () => Assert.All(SceneObject.FindObjectsWithTag("Item").Where(o => o.Parent == null),
            o => Assert.Equal(NetKit.On(alice, () => Network.LocalPlayer!.ActorNumber), o.GetComponent<NetworkView>()!.OwnerActorNr)));
        Assert.Equal(new[] { "PropsWeldPlate", "PropsThruster" }, PropsOn(bob).Single(p => p.Name == "PropsCrate").Parts);
    }
}
