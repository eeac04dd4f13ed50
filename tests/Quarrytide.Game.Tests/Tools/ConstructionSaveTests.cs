/*
 * Tests saving a built construction to an XML file and loading it back, through the console
 * commands, the quick keys and the saves menu. Each test of the whole path creates a SaveWorld,
 * which has a saves folder, and starts one or more hosts on it; a host started later sees what an
 * earlier one saved, which is how a restart is played out. Some tests write files by hand instead,
 * to check lenient reading of odd values and refusal of broken or oversized content. Others fix
 * the rules for names, and that a failed save or a refused file leaves other saves and the scene
 * unchanged.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Tools;

public class ConstructionSaveTests
{
    private static readonly string[] Templates = ["PropsCrate", "PropsPlank", "PropsBarrel", "PropsWall", "PropsBlock"];

    /// <summary>40 props in a grid, every third frozen, every fifth without gravity, with welded plates, a nested
    /// beam under a plate, thrusters and a hover ball.</summary>
    private static void BuildConstruction(GameHost host)
    {
        for (int i = 0; i < 40; i++)
        {
            // Eight columns and five rows: i = 9 lands at (3.223456, 6, 2.7). The odd fractions
            // and uneven angles would show rounding in the file.
            var prop = SaveWorld.Prop(host, Templates[i % Templates.Length], new Vector3(i % 8 * 3.1f + 0.123456f, 5 + i / 8, i / 8 * 2.7f),
                new Vector3(i * 7.5f % 80 - 40, i * 33.3f % 360, i * 3 % 30 - 15));
            var body = prop.GetComponent<Rigidbody>()!;
            using (host.Enter())
            {
                // Steps of 3 and 5 yield every combination: 3 is frozen only, 5 lacks gravity
                // only, 15 is both and 1 is neither.
                if (i % 3 == 0) prop.GetComponent<ItemFunctions>()!.SetObjectKinematick(true);
                if (i % 5 == 0) body.UseGravity = false;
            }
            var plate = SaveWorld.Attach(host, prop, "PropsWeldPlate", new Vector3(0, 0.55f, 0), new Vector3(0, 45, 0));
            // Hung on the plate and not on the prop, which makes the two-level nesting that
            // loading flattens.
            if (i % 4 == 0) SaveWorld.Attach(host, plate, "PropsWeldBeam", new Vector3(0.5f, 0.2f, 0), new Vector3(90, 0, 0));
            if (i % 2 == 0) SaveWorld.Attach(host, prop, "PropsThruster", new Vector3(0, -0.6f, 0.3f), new Vector3(180, 0, 0));
            if (i == 7) SaveWorld.Attach(host, prop, "PropsHoverBall", new Vector3(0, 1, 0), Vector3.Zero);
        }
    }

    /// <summary>
    /// Part poses are held relative to the prop, so they can be compared between hosts and whatever
    /// the nesting.
    /// </summary>
    private sealed record Seen(string Name, Vector3 Position, Quaternion Rotation, bool Kinematic, bool Gravity, (string, Vector3, Quaternion)[] Parts);

    private static List<Seen> Snapshot(GameHost host)
    {
        using var _ = host.Enter();
        // Sorting by X, then Z gives both hosts the same order, because each column has its own X
        // and each row its own Z. The comparison by index rests on this.
        return SaveWorld.Props(host).OrderBy(p => p.Transform.Position.X).ThenBy(p => p.Transform.Position.Z).Select(p =>
        {
            var body = p.GetComponent<Rigidbody>()!;
            // Taking the pose against the prop and not the direct parent gives a beam under a
            // plate the same numbers before saving and after it has become a child of the prop.
            var inv = Quaternion.Inverse(p.Transform.Rotation);
            var parts = p.SelfAndDescendants().Where(d => d != p && SaveAndLoad.PartTags.Contains(d.Tag))
                .Select(d => (d.Name, p.Transform.InverseTransformPoint(d.Transform.Position), inv * d.Transform.Rotation)).ToArray();
            return new Seen(p.Name, p.Transform.Position, p.Transform.Rotation, body.IsKinematic, body.UseGravity, parts);
        }).ToList();
    }

    private static void SamePose(Vector3 a, Vector3 b, float metres = 1e-4f) => Assert.True(Vector3.Distance(a, b) < metres, $"{a} vs {b}");

    private static void SameTurn(Quaternion a, Quaternion b) => Assert.True(MathUtil.Angle(a, b) < 0.01f, $"{a} vs {b}");

    [Fact]
    public void A_construction_saved_on_a_map_comes_back_on_a_fresh_start_with_its_parts_frozen_state_and_gravity()
    {
        using var world = new SaveWorld();
        var first = world.StartMap();
        BuildConstruction(first);
        var before = Snapshot(first);
        Assert.Contains("saved \"Tower\": 40 props on f_GreenMap", world.Run(first, "save Tower"));
        Assert.True(first.Log.Contains("Save"));

        // One frame only: props that are neither frozen nor weightless would fall further from
        // their saved height with each frame.
        var second = world.StartMap(loadMap: "Tower", frames: 1);
        Assert.Empty(second.Exceptions);
        var after = Snapshot(second);
        Assert.Equal(before.Count, after.Count);
        for (int i = 0; i < before.Count; i++)
        {
            var (b, a) = (before[i], after[i]);
            Assert.Equal(b.Name, a.Name);
            SamePose(b.Position, a.Position);
            SameTurn(b.Rotation, a.Rotation);
            Assert.Equal((b.Kinematic, b.Gravity), (a.Kinematic, a.Gravity));
            // Nested parts come back flat below the prop, each where it was.
            Assert.Equal(b.Parts.Select(p => p.Item1), a.Parts.Select(p => p.Item1));
            for (int k = 0; k < b.Parts.Length; k++)
            {
                // Ten times looser than the prop's position, as a relative position also carries
                // the error of the prop's rotation.
                SamePose(b.Parts[k].Item2, a.Parts[k].Item2, 1e-3f);
                SameTurn(b.Parts[k].Item3, a.Parts[k].Item3);
            }
        }
        using var _ = second.Enter();
        var props = SaveWorld.Props(second);
        Assert.All(props.SelectMany(p => p.Children).Where(c => SaveAndLoad.PartTags.Contains(c.Tag)), c => Assert.Same(c.Root, c.Parent));
        // Every part but the hover ball gives up its body and rides on the prop's.
        second.RunFrames(2);
        var parts = props.SelectMany(p => p.Children).Where(c => SaveAndLoad.PartTags.Contains(c.Tag)).ToArray();
        Assert.All(parts.Where(p => p.Tag != "HoverBall"), p => Assert.Null(p.GetComponent<Rigidbody>()));
        Assert.NotNull(parts.Single(p => p.Tag == "HoverBall").GetComponent<Rigidbody>());
    }

    [Fact]
    public void The_file_has_the_documented_elements_and_attributes_in_order_with_invariant_numbers()
    {
        using var world = new SaveWorld();
        var host = world.StartMap();
        // These coordinates are exact in binary, so the expected text is short and has no rounding
        // tail.
        var crate = SaveWorld.Prop(host, "PropsCrate", new Vector3(1.5f, 2.25f, -3.125f), new Vector3(0, 90, 0));
        SaveWorld.Attach(host, crate, "PropsThruster", new Vector3(0, -0.5f, 0), Vector3.Zero);
        using (host.Enter()) crate.GetComponent<ItemFunctions>()!.SetObjectKinematick(true);
        var previous = CultureInfo.CurrentCulture;
        // The culture belongs to the thread, so it must be put back even when the save throws;
        // otherwise later tests could run with a decimal comma.
        try
        {
            // A machine set to a language whose decimal separator is a comma writes the same file.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("ru-RU");
            world.Run(host, "save plain");
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
        var doc = XDocument.Load(Path.Combine(world.Folder, "plain.xml"));
        Assert.Equal("f_GreenMap", doc.Root!.Name.LocalName);
        var prop = Assert.Single(doc.Root.Elements());
        Assert.Equal("PropsCrate", prop.Name.LocalName);
        // Compares as a sequence, so a changed order fails as well as a missing or extra
        // attribute.
        Assert.Equal(ConstructionFile.PropAttributeOrder, prop.Attributes().Select(a => a.Name.LocalName));
        Assert.Equal(("1.5", "2.25", "-3.125"), ((string)prop.Attribute("Px")!, (string)prop.Attribute("Py")!, (string)prop.Attribute("Pz")!));
        Assert.Equal(("20", "True", "True"), ((string)prop.Attribute("Mass")!, (string)prop.Attribute("Gravity")!, (string)prop.Attribute("Kinematic")!));
        var part = Assert.Single(prop.Elements());
        Assert.Equal("PropsThruster", part.Name.LocalName);
        Assert.Equal(new[] { "Px", "Py", "Pz", "Rx", "Ry", "Rz" }, part.Attributes().Select(a => a.Name.LocalName));
        Assert.Equal("-0.5", (string)part.Attribute("Py")!);
    }

    /// <summary>
    /// The values reach the edges of the type: nearly the largest float, the smallest positive one,
    /// and 1.2345678, which a format with seven digits would alter.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1.2345678f)]
    [InlineData(-123456.79f)]
    [InlineData(1e-8f)]
    [InlineData(3.4e38f)]
    [InlineData(float.Epsilon)]
    public void Numbers_read_back_as_the_same_32_bit_float(float value) =>
        Assert.Equal(value, ConstructionFile.ReadNumber(ConstructionFile.Number(value)));

    /// <summary>
    /// A single comma counts as the decimal point, so 2,5 is 2.5, but two commas make the text
    /// unreadable. 1e39 exceeds the float range and gives 0, not infinity, and NaN gives 0 too.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData("", 0f)]
    [InlineData("abc", 0f)]
    [InlineData("NaN", 0f)]
    [InlineData("1e39", 0f)]
    [InlineData("2,5", 2.5f)]
    [InlineData("1,000,5", 0f)]
    public void Missing_or_unreadable_numbers_read_as_zero(string? text, float expected) =>
        Assert.Equal(expected, ConstructionFile.ReadNumber(text));

    [Fact]
    public void More_than_250_props_saves_the_first_250_in_the_engines_order()
    {
        using var world = new SaveWorld();
        var host = world.StartMap();
        // Each crate gets its own pair of x and y, for example i = 45 at (5, 12), so the pair
        // identifies it in the file.
        for (int i = 0; i < 300; i++) SaveWorld.Prop(host, "PropsCrateSmall", new Vector3(i % 20, 10 + i / 20, 0), Vector3.Zero);
        string[] expected;
        using (host.Enter()) expected = SceneObject.FindObjectsWithTag("Item").Where(o => o.Parent == null).Take(250)
            .Select(o => ConstructionFile.Number(o.Transform.Position.X) + "," + ConstructionFile.Number(o.Transform.Position.Y)).ToArray();
        Assert.Contains("250 props (the first 250 of 300)", world.Run(host, "save many"));
        var doc = XDocument.Load(Path.Combine(world.Folder, "many.xml"));
        Assert.Equal(expected, doc.Root!.Elements().Select(e => (string)e.Attribute("Px")! + "," + (string)e.Attribute("Py")!));
    }

    [Fact]
    public void A_hand_written_file_in_the_documented_format_loads_and_an_old_scene_lists_as_the_sand_mountains()
    {
        using var world = new SaveWorld();
        var host = world.StartMap("f_SandMountains");
        // The root is an old scene name, Py uses a decimal comma, and four elements name nothing
        // that may be loaded. The barrel shows which attributes may be absent.
        File.WriteAllText(Path.Combine(world.Folder, "hand.xml"), """
            <GameSceneMultiplayer>
              <PropsCrate Px="10" Py="3,5" Pz="-2" Rx="0" Ry="45" Rz="0" Vx="0" Vy="0" Vz="0" Mass="20" Gravity="True" Kinematic="True">
                <PropsWeldPlate Px="0" Py="0.55" Pz="0" Rx="0" Ry="0" Rz="0" />
                <PropsNoSuchThing Px="1" />
              </PropsCrate>
              <PropsBarrel Px="12" Py="3" Pz="-2" />
              <NoSuchProp Px="1" Py="1" Pz="1" />
              <PlayerFirst Px="1" Py="1" Pz="1" />
              <Car01 Px="1" Py="1" Pz="1" />
            </GameSceneMultiplayer>
            """);
        Assert.Contains("hand = f_SandMountains", world.Run(host, "saves"));
        var text = world.Run(host, "load hand");
        // The four skipped are PropsNoSuchThing inside the crate, NoSuchProp, PlayerFirst and
        // Car01; the crate and the barrel are the two props.
        Assert.Contains("loaded \"hand\": 2 props, 4 unknown props or parts skipped", text);
        using var _ = host.Enter();
        var crate = SaveWorld.Props(host).Single(p => p.Name == "PropsCrate");
        SamePose(new Vector3(10, 3.5f, -2), crate.Transform.Position);
        Assert.Equal(45f, crate.Transform.EulerAngles.Y, 2);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal("PropsWeldPlate", Assert.Single(crate.Children, c => c.Tag == "WeldObject").Name);
        // Absent attributes read as 0 and false.
        var barrel = SaveWorld.Props(host).Single(p => p.Name == "PropsBarrel");
        Assert.False(barrel.GetComponent<Rigidbody>()!.UseGravity);
        // Car01 can be spawned in the game but is no prop, so the file must not bring one to (1,
        // 1, 1).
        Assert.DoesNotContain(SceneObject.FindObjectsWithTag("Car"), c => c.Name == "Car01" && c.Transform.Position == Vector3.One);
    }

    [Fact]
    public void A_name_with_points_saves_a_file_that_lists_and_opens_again_under_its_whole_name()
    {
        using var world = new SaveWorld();
        var host = world.StartMap();
        SaveWorld.Prop(host, "PropsCrate", new Vector3(0, 5, 0), Vector3.Zero);
        // The .xml must be appended: treating .house as an extension and replacing or cutting it
        // would lose half the name.
        world.Run(host, "save my.house");
        Assert.True(File.Exists(Path.Combine(world.Folder, "my.house.xml")));
        Assert.Contains("my.house = f_GreenMap", world.Run(host, "saves"));
        Assert.Contains("loaded \"my.house\": 1 props", world.Run(host, "load my.house"));
    }

    /// <summary>
    /// Covers paths out of the folder, Windows device names with and without an extension, control
    /// and text-direction characters, excessive length, separators, and dots or spaces at the ends.
    /// The empty name is here as well.
    /// </summary>
    public static TheoryData<string> HostileNames() => new()
    {
        "../x", "/etc/passwd", "con", "CON.txt", "nul", "com1", "a\u0000b", "a\u001fb", "a\u202eb", new string('x', 500), "..",
        "a/b", "a\\b", "c:x", "a<b", ".hidden", "trailing.", " lead", "a..b", "",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void Hostile_names_are_refused_with_a_message_and_touch_no_file(string name)
    {
        using var world = new SaveWorld();
        var host = world.StartMap();
        SaveWorld.Prop(host, "PropsCrate", new Vector3(0, 5, 0), Vector3.Zero);
        // These two files stand outside the saves folder; a name such as ../x that was followed
        // out of it could overwrite or delete one, and the checks at the end would notice.
        File.WriteAllText(Path.Combine(world.Root, "x.xml"), "keep");
        File.WriteAllText(Path.Combine(world.DataDir, "x.xml"), "keep");
        foreach (var command in new[] { "save", "load", "delete_save" })
        {
            var text = world.Run(host, $"{command} \"{name}\"", ok: false);
            Assert.Contains("error:", text);
            // The refusal may quote the name but must not pass its zero character on to the
            // console.
            Assert.DoesNotContain('\u0000', text);
        }
        Assert.Empty(host.Exceptions);
        Assert.Empty(Directory.GetFileSystemEntries(world.Folder));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(world.Root, "x.xml")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(world.DataDir, "x.xml")));
        Assert.False(SaveNames.IsValid(name));
    }

    /// <summary>
    /// Problem returns null for a usable name. Inner dots, spaces and letters outside ASCII are
    /// allowed, and so is the name that the quick save uses.
    /// </summary>
    [Theory]
    [InlineData("Tower")]
    [InlineData("my.house")]
    [InlineData("Дом у реки")]
    [InlineData("quick_f_GreenMap")]
    public void Ordinary_names_are_accepted(string name) => Assert.Null(SaveNames.Problem(name));

    /// <summary>
    /// Each file breaks one thing: nested entities that expand to ten times ten characters, an
    /// entity that reads a local file, a cut-off element, 10,000 props, an unknown map, 300 parts
    /// on one prop, and no content.
    /// </summary>
    public static TheoryData<string, string> HostileFiles() => new()
    {
        {
            "dtd",
            """<?xml version="1.0"?><!DOCTYPE f_GreenMap [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;">]>"""
            + """<f_GreenMap><PropsCrate Px="&b;" /></f_GreenMap>"""
        },
        {
            "external",
            """<?xml version="1.0"?><!DOCTYPE f_GreenMap [<!ENTITY x SYSTEM "file:///etc/passwd">]><f_GreenMap><PropsCrate Px="&x;" /></f_GreenMap>"""
        },
        { "truncated", """<f_GreenMap><PropsCrate Px="1" Py="2" Pz="3" /><PropsCrate Px="1" Py""" },
        { "many", "<f_GreenMap>" + string.Concat(Enumerable.Repeat("""<PropsCrate Px="1" Py="2" Pz="3" />""", 10_000)) + "</f_GreenMap>" },
        { "root", """<Atlantis><PropsCrate Px="1" Py="2" Pz="3" /></Atlantis>""" },
        { "parts", """<f_GreenMap><PropsCrate>""" + string.Concat(Enumerable.Repeat("<PropsThruster />", 300)) + "</PropsCrate></f_GreenMap>" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_files_are_refused_with_a_clear_message_and_create_nothing(string name, string content)
    {
        using var world = new SaveWorld();
        var host = world.StartMap();
        File.WriteAllText(Path.Combine(world.Folder, name + ".xml"), content);
        // Taken before the load, so an empty map isn't assumed; the same number after two frames
        // shows that nothing was created, at once or late.
        int before = SaveWorld.Props(host).Length;
        var text = world.Run(host, $"load {name}", ok: false);
        Assert.Contains($"Cannot load \"{name}\":", text);
        Assert.Empty(host.Exceptions);
        host.RunFrames(2);
        Assert.Equal(before, SaveWorld.Props(host).Length);
        Assert.Contains($"{name} = ", world.Run(host, "saves")); // listed, so it can be deleted
    }

    [Fact]
    public void A_file_bigger_than_a_save_can_be_is_refused_without_reading_it()
    {
        using var world = new SaveWorld();
        var host = world.StartMap();
        // SetLength gives the file its 100 MB without writing them, so the test stays quick.
        using (var f = File.Create(Path.Combine(world.Folder, "huge.xml"))) f.SetLength(100L * 1024 * 1024);
        var text = world.Run(host, "load huge", ok: false);
        Assert.Contains("more than a save can be", text);
        Assert.Contains("huge = unreadable", world.Run(host, "saves"));
    }

    [Fact]
    public void Loading_a_missing_save_logs_that_there_is_no_file_and_the_map_goes_on()
    {
        using var world = new SaveWorld();
        // The logged text says that there is no file. The map must still start with a local player
        // and no exception.
        var host = world.StartMap(loadMap: "Nowhere");
        Assert.True(host.Log.Contains("Файла нет"));
        Assert.Empty(host.Exceptions);
        using var _ = host.Enter();
        Assert.NotNull(GameManager.Instance!.LocalPlayer);
    }

    [Fact]
    public void A_failed_save_reports_the_failure_and_leaves_no_half_file_behind()
    {
        using var world = new SaveWorld();
        var host = world.StartMap();
        SaveWorld.Prop(host, "PropsCrate", new Vector3(0, 5, 0), Vector3.Zero);
        world.Run(host, "save Tower");
        var good = File.ReadAllText(Path.Combine(world.Folder, "Tower.xml"));
        // A folder standing where the file would go makes the final move fail.
        Directory.CreateDirectory(Path.Combine(world.Folder, "Blocked.xml"));
        Assert.Contains("Cannot save \"Blocked\"", world.Run(host, "save Blocked", ok: false));
        // Exactly these two entries: a temporary file left by the failed save would be a third.
        // Ordinal sorting fixes their order.
        Assert.Equal(new[] { "Blocked.xml", "Tower.xml" },
            Directory.GetFileSystemEntries(world.Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(good, File.ReadAllText(Path.Combine(world.Folder, "Tower.xml")));
    }

    [Fact]
    public void Saves_are_listed_deleted_and_opened_from_the_menu_on_their_own_map()
    {
        using var world = new SaveWorld();
        var map = world.StartMap("s_SandCastle");
        SaveWorld.Prop(map, "PropsCrate", new Vector3(0, 5, 0), Vector3.Zero);
        world.Run(map, "save Castle");
        world.Run(map, "save Spare");

        var menu = world.StartMenu();
        LoadInfo[] entries;
        using (menu.Enter())
        {
            var list = new SceneObject(menu, "SavesPanel").AddComponent<SavesList>();
            // One frame lets the new component start up before its entries are read.
            menu.RunFrames(1);
            entries = list.Entries.OrderBy(e => e.SaveName, StringComparer.Ordinal).ToArray();
            Assert.Equal(new[] { "Castle", "Spare" }, entries.Select(e => e.SaveName));
            Assert.All(entries, e => Assert.Equal("s_SandCastle", e.MapName));
            Assert.Equal(2, entries[0].GameMapLoad());
            Assert.All(entries, e => Assert.Same(list.Transform, e.Transform.Parent));
            list.GetListSaves(); // a second fill replaces the entries
            Assert.Equal(2, list.Entries.Count);
            // The refill made new entries, so the old references are stale and the array is read
            // again before one is used.
            entries = list.Entries.OrderBy(e => e.SaveName, StringComparer.Ordinal).ToArray();

            // Index 1 is Spare after the ordinal sort, which leaves Castle at index 0 for the
            // load.
            entries[1].DeleteMap();
        }
        Assert.True(menu.Log.Contains("path : " + Path.Combine(world.Folder, "Spare.xml")));
        Assert.True(menu.Log.Contains("Delete"));
        Assert.False(File.Exists(Path.Combine(world.Folder, "Spare.xml")));
        // Deleting the same save again must fail and log it, not pass silently.
        Assert.Contains("error: delete_save", world.Run(menu, "delete_save Spare", ok: false));
        Assert.True(menu.Log.Contains("Нету сохраненого файла"));

        using (menu.Enter()) entries[0].LoadMap();
        menu.RunFrames(40);
        using var _ = menu.Enter();
        Assert.Equal("s_SandCastle", menu.Scenes.ActiveSceneName);
        Assert.True(GameManager.Instance!.single);
        // The chosen save's name travels to the map scene in this preference.
        Assert.Equal("Castle", menu.SecurePrefs.GetString("LoadMap"));
        Assert.Single(SaveWorld.Props(menu));
    }

    [Fact]
    public void The_quick_keys_save_and_load_this_maps_quick_save_and_the_pointer_lock_key_loads_nothing()
    {
        using var world = new SaveWorld();
        var host = world.StartMap();
        SaveWorld.Prop(host, "PropsCrate", new Vector3(0, 5, 0), Vector3.Zero);
        // Holds the key for one step and releases it for another, so that each call is a fresh
        // press.
        void Press(Key key)
        {
            host.Input.SetKey(key, true);
            host.Step();
            host.Input.SetKey(key, false);
            host.Step();
        }
        Press(SaveAndLoad.QuickSaveKey);
        Assert.True(File.Exists(Path.Combine(world.Folder, "quick_f_GreenMap.xml")));
        Press(Key.L);
        Press(Key.P);
        Assert.Single(SaveWorld.Props(host));
        Assert.Single(Directory.GetFiles(world.Folder));
        Press(SaveAndLoad.QuickLoadKey);
        // Loading adds to what stands on the map: the original crate plus the loaded one.
        Assert.Equal(2, SaveWorld.Props(host).Length);
    }
}
