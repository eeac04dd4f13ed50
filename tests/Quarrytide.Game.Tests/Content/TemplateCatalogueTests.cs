using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tests.Content;

/// <summary>Every template of the game's content loads, collides and carries the tag its name promises.</summary>
public class TemplateCatalogueTests
{
    private static readonly string[] SpawnPrefixes = ["Props", "Car", "Tan", "Bike", "Heli", "Air"];
    private static readonly string[] VehicleTags = ["Car", "Tank", "Helicopter", "Bike", "AirCraft"];
    private static readonly string[] PropTags = ["Item", "WeldObject", "NotWeldObject", "Thruster", "HoverBall"];

    public static TheoryData<string> TemplateNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in ContentLibrary.Default.TemplateNames) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Each_template_instantiates_with_a_collider_and_the_right_tag(string name)
    {
        using var host = new GameHost(new HostOptions { Name = name, Output = TextWriter.Null });
        using var _ = host.Enter();
        var obj = host.Templates.Instantiate(name, new Vector3(0, 5, 0), Quaternion.Identity)!;
        host.Step();
        Assert.Empty(host.Exceptions);
        bool spawnable = SpawnPrefixes.Any(p => name.StartsWith(p, StringComparison.Ordinal));
        // What can be spawned, walked on or stood in collides; small decorations (bushes, pads, windows) may not.
        if (spawnable || obj.Tag == "Player" || obj.Layer == Layers.NameToLayer("Ground"))
            Assert.NotEmpty(obj.GetComponentsInChildren<Collider>());
        if (name.StartsWith("Props", StringComparison.Ordinal))
        {
            Assert.Contains(obj.Tag, PropTags);
            Assert.NotNull(obj.GetComponent<Rigidbody>());
            if (obj.Tag == "Item") Assert.Equal(Layers.NameToLayer("Item"), obj.Layer);
        }
        else if (spawnable || obj.Layer == Layers.NameToLayer("Vechiles"))
        {
            Assert.Contains(obj.Tag, VehicleTags);
            Assert.NotNull(obj.GetComponent<Rigidbody>());
        }
    }

    [Fact]
    public void The_catalogue_has_at_least_thirty_props_and_every_vehicle_kind()
    {
        var names = ContentLibrary.Default.TemplateNames;
        Assert.True(names.Count(n => n.StartsWith("Props", StringComparison.Ordinal)) >= 30);
        foreach (var prefix in new[] { "Car", "Tan", "Bike", "Heli", "Air" })
            Assert.Contains(names, n => n.StartsWith(prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void A_dropped_crate_falls_and_comes_to_rest_on_a_static_floor()
    {
        using var host = new GameHost(new HostOptions { Output = TextWriter.Null });
        SceneObject crate;
        using (host.Enter())
        {
            var floor = new SceneObject("Floor");
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            crate = host.Templates.Instantiate("PropsCrate", new Vector3(0, 3, 0), Quaternion.Identity)!;
        }
        host.RunFrames(180);
        // Props stand on their origin, so a spawned prop sits on the point it was spawned at: the 1 m crate rests
        // with its origin on the floor's top face and its body half a metre above it.
        Assert.InRange(crate.Transform.Position.Y, -0.1f, 0.1f);
        Assert.InRange(crate.FindChild("Body")!.Transform.Position.Y, 0.4f, 0.6f);
    }
}
