/*
 * Checks the menu's saves panel against real save files, from listing and deleting to opening a
 * construction. Each test writes its files with MakeSave into a temporary data folder before it
 * starts the menu on that folder, then works through the entries of SavesList. Two tests use a
 * lone host, where a save opens as a single-player game. The third uses a client of a room server,
 * where the same entry opens a new room. Props then counts the loaded crates to tell whether the
 * construction itself arrived, not only its map.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Frontend;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Game.Tools;
using Quarrytide.Net;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Frontend.MenuWorld;

namespace Quarrytide.Game.Tests.Frontend;

public sealed class SavesPanelTests
{
    /// <summary>A frozen crate on the green map, as a save file.</summary>
    private const string Crate = """
        <f_GreenMap>
          <PropsCrate Px="4" Py="1" Pz="4" Rx="0" Ry="30" Rz="0" Vx="0" Vy="0" Vz="0" Mass="20" Gravity="True" Kinematic="True" />
        </f_GreenMap>
        """;

    /// <summary>
    /// Writes the crate file under the given name where the game looks for saves, creating the
    /// folder when needed and replacing a file of that name. The file's root element names the map,
    /// which is how a test knows which scene should open.
    /// </summary>
    private static void MakeSave(string dataDir, string name)
    {
        var folder = Path.Combine(dataDir, SaveNames.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".xml"), Crate);
    }

    /// <summary>
    /// Counts tagged crates without a parent, so an object that hangs under another one does not
    /// raise the number.
    /// </summary>
    private static int Props(GameHost host) =>
        On(host, () => SceneObject.FindObjectsWithTag("Item").Count(o => o.Parent == null && o.Name == "PropsCrate"));

    [Fact]
    public void A_long_save_name_is_shortened_in_its_row_and_opens_and_deletes_by_its_full_name()
    {
        var dir = TempDir();
        const string Long = "Castle walls with a very long name for the saves list";
        MakeSave(dir, Long);
        MakeSave(dir, "shed");
        using var host = Lone(dir);
        OpenMenu(host);

        On(host, () => Shown<Button>(host, "SavesButton").Click());
        host.RunFrames(2);
        var entries = On(host, () => MenuScript.Instance!.SavesList!.Entries.ToList());
        // The row is found by SaveName, which holds the full name; the shortening touches only the
        // label read below.
        var longRow = entries.Single(e => e.SaveName == Long);
        string shown = On(host, () => longRow.name_Load!.Text);
        Assert.EndsWith("…", shown);
        // Dropping the last character removes the ellipsis; what is left must be an unchanged
        // beginning of the real name.
        Assert.StartsWith(shown[..^1], Long, StringComparison.Ordinal);
        Assert.Equal("shed", On(host, () => entries.Single(e => e.SaveName == "shed").name_Load!.Text));
        Assert.DoesNotContain(On(host, () => LayoutCheck.Problems(host)), p => p.Contains("SavesPanel", StringComparison.Ordinal));

        // Deleting must use the full name: a file name built from the shortened label would match
        // nothing, and the file would still be there.
        On(host, () => longRow.DeleteMap());
        Assert.False(File.Exists(Path.Combine(dir, SaveNames.FolderName, Long + ".xml")));
    }

    [Fact]
    public void The_saves_panel_lists_the_saves_opens_one_alone_and_deletes_another()
    {
        var dir = TempDir();
        MakeSave(dir, "house");
        MakeSave(dir, "shed");
        using var host = Lone(dir);
        OpenMenu(host);

        On(host, () => Shown<Button>(host, "SavesButton").Click());
        host.RunFrames(2);
        var entries = On(host, () => MenuScript.Instance!.SavesList!.Entries.ToList());
        // Sorted before comparing, so the test does not depend on the order in which the panel
        // lists the files.
        Assert.Equal(["house", "shed"], entries.Select(e => e.SaveName).Order(StringComparer.Ordinal));
        Assert.All(entries, e => Assert.Equal("Green Hills", e.mapName!.Text));
        Assert.Equal("A save opens in a single-player game.", On(host, () => MenuScript.Instance!.SavesHint!.Text));
        Assert.False(On(host, () => MenuScript.Instance!.NoSavesNote!.ActiveSelf));

        On(host, () => entries.Single(e => e.SaveName == "shed").DeleteMap());
        host.RunFrames(2);
        Assert.False(File.Exists(Path.Combine(dir, SaveNames.FolderName, "shed.xml")));
        // Opening the panel again reads the list anew; the deleted save must be gone from it as
        // well as from the disk.
        On(host, () => MenuScript.Instance!.OpenSaves());
        Assert.Equal(["house"], On(host, () => MenuScript.Instance!.SavesList!.Entries.Select(e => e.SaveName).ToList()));

        On(host, () => MenuScript.Instance!.SavesList!.Entries.Single().LoadMap());
        host.RunFrames(40);
        Assert.Equal("f_GreenMap", host.Scenes.ActiveSceneName);
        Assert.True(On(host, () => GameManager.Instance!.single));
        Assert.Equal(1, Props(host));
    }

    [Fact]
    public void A_save_opened_in_the_lobby_makes_a_room_on_its_map_whose_start_loads_the_construction()
    {
        var dir = TempDir();
        using var play = RoomPlay.Start();
        MakeSave(dir, "house");
        var alice = play.StartClient("alice", connect: false, output: new StringWriter(), dataDir: dir);
        On(alice, () => Platform.Of(alice).SystemLanguage = "en");
        OpenMenu(alice);
        On(alice, () =>
        {
            // Death match is chosen first on purpose. The room made from a save must still come
            // out as free mode, which the check on GetGameMode shows.
            NetMultiplayer.Instance!.m_GameMode = GameModes.DeathMatch;
            MenuScript.Instance!.OpenMultiplayer();
        });
        play.Require(() => On(alice, () => MenuScript.Instance!.CurrentPanel) == "Lobby", "alice reaches the lobby");
        On(alice, () => Shown<Button>(alice, "LobbySavesButton").Click());
        Assert.Equal("A save opens as a new room.", On(alice, () => MenuScript.Instance!.SavesHint!.Text));
        On(alice, () => MenuScript.Instance!.SavesList!.Entries.Single().LoadMap());
        // The scene's name can change before its objects exist, so the wait also asks for a local
        // player and allows for a GameManager that is not there yet.
        play.Require(() => alice.Scenes.ActiveSceneName == "f_GreenMap" && On(alice, () => GameManager.Instance?.LocalPlayer != null),
            "alice plays the save's map in a new room");
        Assert.Equal(GameModes.Free, On(alice, () => RoomPropertyFunction.GetGameMode()));
        Assert.Equal(3, On(alice, () => RoomPropertyFunction.GetGameMap()));
        Assert.Equal("house", On(alice, () => alice.SecurePrefs.GetString("LoadMap")));
        // The construction is waited for separately, because the player may be in the room before
        // the crate is. Exactly one crate also rules out loading the save twice.
        play.Require(() => Props(alice) == 1, "the construction is in the room");
    }
}
