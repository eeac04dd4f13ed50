/*
 * Checks that JSON templates and scenes become live objects, and that malformed ones are refused
 * with a ContentException naming the culprit. Library loads the shared templates and two scene
 * files into a content library, a host is created on it, and the tests instantiate templates or
 * load scenes there. CrateProbe is the component whose fields the JSON sets. Some faults surface
 * while the library loads and others when a scene is loaded into a host, so the refusal tests
 * differ in which call they watch. The last two tests cover the Euler angle conversions alone.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Core;

/// <summary>A data-driven test component: fields set from template files, one reference to another object.</summary>
public sealed class CrateProbe : Component
{
    public float m_Mass = 1;
    public string m_Label = "";
    public int[] m_Codes = [];
    public SceneObject? m_Partner;
    public static int StartCount;
    protected internal override void Start() => StartCount++;
}

public class SceneAndTemplateTests
{
    /// <summary>
    /// PropsHeavyCrate builds on PropsCrate and states just what differs: a mass, the lid's layer
    /// and the handle's position. What it leaves out, such as the label, comes from the base.
    /// </summary>
    private const string Templates = """
    [
      { "name": "PropsCrate", "tag": "Item", "layer": "Item", "scale": [1, 2, 1],
        "components": [ { "type": "CrateProbe", "m_Mass": 25.5, "m_Label": "ящик", "m_Codes": [3, 4] } ],
        "children": [ { "name": "Lid", "position": [0, 0.5, 0], "children": [ { "name": "Handle", "position": [0, 0.1, 0] } ] } ] },
      { "name": "PropsHeavyCrate", "template": "PropsCrate",
        "components": [ { "type": "CrateProbe", "m_Mass": 90 } ],
        "children": [ { "name": "Lid", "layer": "Item", "children": [ { "name": "Handle", "position": [0.3, 0.1, 0] } ] } ] }
    ]
    """;

    private static ContentLibrary Library()
    {
        var lib = new ContentLibrary();
        lib.LoadTemplates(Templates);
        lib.LoadSceneFile(WriteScene("Alpha", 0, """
            [ { "name": "Crate", "template": "PropsCrate", "position": [1, 0, 0] },
              { "name": "Pair", "components": [ { "type": "CrateProbe", "m_Partner": "@Crate" } ] } ]
            """));
        lib.LoadSceneFile(WriteScene("Beta", 1, """[ { "name": "Marker" } ]"""));
        return lib;
    }

    private static string WriteScene(string name, int index, string objects)
    {
        var file = Path.Combine(TestHosts.TempDir(), name + ".json");
        // With two dollar signs, single braces are literal JSON and double ones insert values. The
        // objects text goes in as raw JSON, so it must already be a valid array.
        File.WriteAllText(file, $$"""{ "name": "{{name}}", "buildIndex": {{index}}, "gravity": -5, "objects": {{objects}} }""");
        return file;
    }

    [Fact]
    public void A_template_instantiates_by_name_with_its_fields_children_tag_and_layer()
    {
        using var host = TestHosts.Create(Library());
        using var _ = host.Enter();
        var obj = host.Templates.Instantiate("PropsCrate", new Vector3(2, 3, 4), Quaternion.Identity)!;
        var probe = obj.GetComponent<CrateProbe>()!;
        Assert.Equal(25.5f, probe.m_Mass);
        Assert.Equal("ящик", probe.m_Label);
        Assert.Equal(new[] { 3, 4 }, probe.m_Codes);
        Assert.Equal("Item", obj.Tag);
        Assert.Equal(Layers.NameToLayer("Item"), obj.Layer);
        Assert.Equal(new Vector3(2, 3, 4), obj.Transform.Position);
        // The lid sits 0.5 up in a crate scaled by 2 in height, so it ends at y = 3 + 0.5 * 2 = 4.
        Assert.Equal(new Vector3(2, 4, 4), obj.FindChild("Lid")!.Transform.Position); // child offset scaled by the parent

        var heavyCrate = host.Templates.Instantiate("PropsHeavyCrate")!;
        var heavy = heavyCrate.GetComponent<CrateProbe>()!;
        Assert.Equal(90, heavy.m_Mass);
        Assert.Equal("ящик", heavy.m_Label); // inherited from the base template
        // A grandchild named like the base's is overridden in place, not added beside it; the child takes its layer.
        var lid = heavyCrate.FindChild("Lid")!;
        Assert.Equal(Layers.NameToLayer("Item"), lid.Layer);
        var handle = Assert.Single(lid.Children);
        Assert.Equal(new Vector3(0.3f, 0.1f, 0), handle.Transform.LocalPosition);
        // The plain crate keeps its own handle position, so the heavier template's override has
        // not changed the base.
        Assert.Equal(new Vector3(0, 0.1f, 0), obj.FindChild("Lid/Handle")!.Transform.LocalPosition);
        // An unknown template is no exception: the call returns null and the name goes to the log.
        Assert.Null(host.Templates.Instantiate("PropsMissing"));
        Assert.True(host.Log.Mentions("PropsMissing"));
    }

    [Fact]
    public void Loading_a_scene_replaces_its_objects_keeps_survivors_and_applies_gravity()
    {
        using var host = TestHosts.Create(Library());
        SceneObject survivor;
        using (host.Enter())
        {
            host.Scenes.LoadSceneNow("Alpha");
            survivor = new SceneObject("Saves");
            SceneObject.DontDestroyOnLoad(survivor);
            var pair = SceneObject.Find("Pair")!.GetComponent<CrateProbe>()!;
            // The reference resolves to the very object in the scene, not to a second crate made
            // from the same template.
            Assert.Same(SceneObject.Find("Crate"), pair.m_Partner);
            // The scene file gives gravity as the single number -5, which becomes the Y component.
            Assert.Equal(-5, host.Physics.Gravity.Y);
            host.Scenes.LoadScene(1); // by build position, next frame
        }
        // LoadSceneNow took effect at once, but LoadScene only queues the change; this step
        // carries it out. Index 1 is Beta's buildIndex.
        host.Step();
        using (host.Enter())
        {
            Assert.Equal("Beta", host.Scenes.ActiveSceneName);
            Assert.Null(SceneObject.Find("Crate"));
            Assert.NotNull(SceneObject.Find("Marker"));
            Assert.False(survivor.IsDestroyed);
            // Found through the lookup as well, so the survivor is still part of the running tree
            // and not merely undestroyed.
            Assert.Same(survivor, SceneObject.Find("Saves"));
        }
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_and_waits_for_activation()
    {
        using var host = TestHosts.Create(Library());
        SceneLoadOperation op;
        using (host.Enter())
        {
            host.Scenes.LoadSceneNow("Beta");
            op = host.Scenes.LoadSceneAsync("Alpha");
            // Set before the first step, so that the load cannot activate the scene on its own.
            op.AllowSceneActivation = false;
        }
        bool completed = false;
        op.Completed += _ => completed = true;
        var progress = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            progress.Add(op.Progress);
        }
        Assert.False(op.IsDone);
        Assert.Equal("Beta", host.Scenes.ActiveSceneName);
        // A load held back stops at 0.9; the last tenth stands for activation. The small margin
        // absorbs float rounding.
        Assert.True(progress[^1] >= 0.9f - 1e-6 && progress[^1] < 1f);
        // Equal to its own sorted copy means that progress never went backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);

        op.AllowSceneActivation = true;
        // One step after permission is enough to swap the scene, raise Completed and set progress
        // to 1.
        host.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Alpha", host.Scenes.ActiveSceneName);
        using (host.Enter()) Assert.NotNull(SceneObject.Find("Crate"));
    }

    [Theory]
    [InlineData("""[ { "name": "X", "components": [ { "type": "NoSuchComponent" } ] } ]""", "NoSuchComponent")]
    [InlineData("""[ { "name": "X", "position": [1, 2] } ]""", "position")]
    [InlineData("""[ { "components": [] } ]""", "name")]
    [InlineData("""[ { "name": 5 } ]""", "name")]
    [InlineData("""[ { "name": "X", "name": "Y" } ]""", "name")]
    [InlineData("""[ { "name": "X", "tag": 3 } ]""", "tag")]
    [InlineData("""[ { "name": "X", "layer": true } ]""", "layer")]
    [InlineData("""[ { "name": "X", "active": "yes" } ]""", "active")]
    [InlineData("""[ { "name": "X", "template": {} } ]""", "template")]
    [InlineData("""[ { "name": "X", "position": [1, null, 2] } ]""", "position")]
    [InlineData("""[ { "name": "X", "rotation": [1, "a", 2] } ]""", "rotation")]
    [InlineData("""[ { "name": "X", "scale": "big" } ]""", "scale")]
    [InlineData("""[ { "name": "X", "components": [ { "type": 7 } ] } ]""", "type")]
    [InlineData("""[ { "name": "X", "components": [ { "type": "CrateProbe", "m_Partner": 5 } ] } ]""", "m_Partner")]
    [InlineData("""[ { "name": "X", "components": [ { "type": "CrateProbe", "m_Partner": "@Nowhere" } ] } ]""", "Nowhere")]
    [InlineData("""[ { "name": "X", "template": "X" } ]""", "X")]
    // A template made from another whose overridden child holds the template itself again.
    // Two children made from the template itself: the first branch reaches the depth limit before the tree can double out.
    [InlineData("""[ { "name": "X", "children": [ { "name": "a", "template": "X" }, { "name": "b", "template": "X" } ] } ]""", "too deep")]
    [InlineData("""[ { "name": "B", "children": [ { "name": "c" } ] }, { "name": "X", "template": "B", "children": [ { "name": "c", "children": [ { "name": "d", "template": "X" } ] } ] } ]""", "X")]
    public void Malformed_templates_are_refused_with_a_clear_error(string json, string mentioned)
    {
        var lib = new ContentLibrary();
        // The host is made on the empty library, so Instantiate must find templates that are
        // loaded afterwards.
        using var host = TestHosts.Create(lib);
        // Loading and instantiating share one recorder, because a fault may show at either stage:
        // a wrong type can be seen in the text, while a template that contains itself shows when
        // it is followed.
        var e = Record.Exception(() =>
        {
            lib.LoadTemplates(json);
            using (host.Enter()) host.Templates.Instantiate("X");
        });
        Assert.IsType<ContentException>(e);
        Assert.Contains(mentioned, e!.Message);
    }

    [Fact]
    public void Templates_nested_deeper_than_the_reader_allows_are_refused_with_a_clear_error()
    {
        // Each of the 200 levels opens an object and an array, about 400 nested brackets in all.
        // The message must mention JSON, so the refusal has to come from reading the text, before
        // any object is built.
        var json = string.Concat(Enumerable.Repeat("""{ "name": "n", "children": [""", 200)) + "{ \"name\": \"leaf\" }" +
            string.Concat(Enumerable.Repeat("] }", 200));
        var e = Record.Exception(() => new ContentLibrary().LoadTemplates(json));
        Assert.IsType<ContentException>(e);
        Assert.Contains("JSON", e!.Message);
    }

    /// <summary>
    /// These fail in LoadSceneFile itself, so no host is needed. 1e40 is a valid JSON number but
    /// far too large for an integer index, and a gravity array with two numbers is neither a single
    /// value nor a full vector.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": 3 }""", "name")]
    [InlineData("""{ "name": "S", "buildIndex": "first" }""", "buildIndex")]
    [InlineData("""{ "name": "S", "buildIndex": 1e40 }""", "buildIndex")]
    [InlineData("""{ "name": "S", "gravity": [0, -9] }""", "gravity")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "O", "position": [0, 0, true] } ] }""", "position")]
    [InlineData("""[ 1, 2 ]""", "object")]
    public void Malformed_scenes_are_refused_with_a_clear_error(string json, string mentioned)
    {
        var file = Path.Combine(TestHosts.TempDir(), "Broken.json");
        File.WriteAllText(file, json);
        var e = Record.Exception(() => new ContentLibrary().LoadSceneFile(file));
        Assert.IsType<ContentException>(e);
        Assert.Contains(mentioned, e!.Message);
    }

    [Theory]
    [InlineData("""{ "NoSuchSetting": 1 }""", "NoSuchSetting")]
    [InlineData("""{ "Quality": { "deep": [] } }""", "Quality")]
    [InlineData("""{ "Profile": {} }""", "Profile")]
    public void A_scene_with_broken_render_settings_is_refused_with_a_clear_error(string render, string mentioned)
    {
        var file = Path.Combine(TestHosts.TempDir(), "BadLook.json");
        File.WriteAllText(file, $$"""{ "name": "BadLook", "render": {{render}}, "objects": [] }""");
        var lib = new ContentLibrary();
        // Loading the file stands outside the recorder and must succeed: broken render settings
        // are reported when the scene is loaded into a host.
        lib.LoadSceneFile(file);
        using var host = TestHosts.Create(lib);
        using var _ = host.Enter();
        var e = Record.Exception(() => host.Scenes.LoadSceneNow("BadLook"));
        Assert.IsType<ContentException>(e);
        Assert.Contains(mentioned, e!.Message);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-60, 170, -20)]
    [InlineData(10, -90, 80)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Compares the rotations and not the angles, since different Euler triples can describe
        // the same rotation.
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Yaw_of_ninety_degrees_turns_forward_to_the_right_in_left_handed_space()
    {
        // Angles are in degrees and given in x, y, z order. Positive yaw takes +Z to +X, and
        // positive pitch below takes +Z to -Y, so looking down is a positive angle.
        var forward = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0, 90, 0));
        Assert.True(Vector3.Distance(forward, Vector3.UnitX) < 1e-5f, forward.ToString());
        var pitchedDown = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(90, 0, 0));
        Assert.True(Vector3.Distance(pitchedDown, -Vector3.UnitY) < 1e-5f, pitchedDown.ToString());
    }
}
