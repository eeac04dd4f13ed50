using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Engine.Tests.Core;

/// <summary>A name and an object, as data records of catalogue entries are.</summary>
public sealed class NamedObject
{
    public string name = "";
    public SceneObject? target;
}

/// <summary>
/// The JSON names this type and its fields literally, so the names here and in the content must
/// change together.
/// </summary>
public sealed class RefProbe : Component
{
    public SceneObject? m_Own;
    public NamedObject[] m_Entries = [];
}

public class TemplateReferenceTests
{
    private static ContentLibrary Library()
    {
        var lib = new ContentLibrary();
        lib.LoadTemplates("""
            [ { "name": "Hud", "components": [ { "type": "RefProbe", "m_Own": "@Panel" } ], "children": [ { "name": "Panel" } ] } ]
            """);
        var file = Path.Combine(TestHosts.TempDir(), "RefScene.json");
        File.WriteAllText(file, """
            { "name": "RefScene", "buildIndex": 0, "objects": [
              { "name": "Menu", "template": "Hud" },
              { "name": "Car01" }, { "name": "Car02" },
              { "name": "Catalogue", "components": [ { "type": "RefProbe",
                "m_Entries": [ { "name": "Car01", "target": "@Car01" }, { "name": "Car02", "target": "@Car02" } ] } ] } ] }
            """);
        lib.LoadSceneFile(file);
        return lib;
    }

    [Fact]
    public void A_template_placed_in_a_scene_keeps_its_own_references_and_records_in_arrays_may_hold_references()
    {
        using var host = TestHosts.Create(Library());
        using var _ = host.Enter();
        host.Scenes.LoadScene("RefScene");
        host.Step();
        var menu = SceneObject.Find("Menu")!;
        Assert.Same(menu.FindChild("Panel"), menu.GetComponent<RefProbe>()!.m_Own);
        var entries = SceneObject.Find("Catalogue")!.GetComponent<RefProbe>()!.m_Entries;
        // Reads the names from the linked objects, not from the records' own name field, so an
        // unresolved target fails here.
        Assert.Equal(["Car01", "Car02"], entries.Select(e => e.target!.Name));
    }

    [Fact]
    public void A_child_moves_among_its_siblings_and_a_label_can_show_colour_tags_as_text()
    {
        using var host = TestHosts.Create(new ContentLibrary());
        using var _ = host.Enter();
        var parent = new SceneObject("List");
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        a.SetParent(parent);
        b.SetParent(parent);
        // The order starts as A, B; moving B to index 0 pushes A to index 1.
        b.SetSiblingIndex(0);
        Assert.Equal(["B", "A"], parent.Children.Select(c => c.Name));
        Assert.Equal(1, a.SiblingIndex);

        var label = a.AddComponent<TextLabel>();
        label.Text = "<color=#FF0000>red</color>";
        Assert.Equal("red", label.PlainText);
        // Text itself is unchanged: this switch alone decides whether PlainText drops the tags or
        // returns them literally.
        label.RichText = false;
        Assert.Equal("<color=#FF0000>red</color>", label.PlainText);
    }
}
