/*
 * Checks how layer numbers get their names and which host sees them. A host starts with the
 * engine's own names, takes on those of its content library and can add more for itself. Invalid
 * names are refused, as a ContentException when they come from JSON and as an ArgumentException
 * when set from code.
 */
namespace Quarrytide.Engine.Tests.Core;

public class LayerNameTests
{
    [Fact]
    public void A_host_knows_only_the_engine_layers_until_its_game_or_content_names_more()
    {
        using var plain = new GameHost(new HostOptions { Content = new ContentLibrary(), Output = TextWriter.Null });
        using var named = TestHosts.Create();
        Assert.Equal(0, plain.LayerNames.NameToLayer("Default"));
        Assert.Equal(2, plain.LayerNames.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, plain.LayerNames.NameToLayer("Item"));
        Assert.Equal(Layers.Item, named.LayerNames.NameToLayer("Item"));
        // A name the current host does not know adds no bit, so the mask is 0 here, and "Nowhere"
        // below changes nothing.
        using (plain.Enter()) Assert.Equal(0, LayerMask.GetMask("Item", "Player"));
        using (named.Enter()) Assert.Equal((1 << Layers.Item) | (1 << Layers.Player), LayerMask.GetMask("Item", "Player", "Nowhere"));
    }

    [Fact]
    public void Content_names_layers_for_every_host_made_with_it()
    {
        var content = new ContentLibrary();
        content.LoadLayers("""{ "layers": { "6": "Item", "9": "Ground" } }""");
        using var a = new GameHost(new HostOptions { Content = content, Output = TextWriter.Null });
        using var b = new GameHost(new HostOptions { Content = content, Output = TextWriter.Null });
        Assert.Equal(6, a.LayerNames.NameToLayer("Item"));
        Assert.Equal("Ground", b.LayerNames.LayerToName(9));
        // Naming a layer on one host does not write back to the shared library or reach the other
        // host.
        a.LayerNames.Name(20, "OnlyA");
        Assert.Equal(-1, b.LayerNames.NameToLayer("OnlyA"));
    }

    /// <summary>
    /// A number must lie in 0 to 31, a name must be a non-empty string used once, and the engine's
    /// own layers can be neither renamed nor have their names reused.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": { "32": "Far" } }""")]
    [InlineData("""{ "layers": { "x": "Odd" } }""")]
    [InlineData("""{ "layers": { "6": "" } }""")]
    [InlineData("""{ "layers": { "6": 7 } }""")]
    [InlineData("""{ "layers": { "6": "Item", "7": "Item" } }""")]
    [InlineData("""{ "layers": { "0": "Floor" } }""")]
    [InlineData("""{ "layers": { "5": "Default" } }""")]
    [InlineData("""[ "Item" ]""")]
    [InlineData("""{ "layers": """)]
    public void Broken_layer_names_are_a_content_error(string json) =>
        Assert.Throws<ContentException>(() => new ContentLibrary().LoadLayers(json));

    /// <summary>
    /// ThrowsAny also accepts derived types such as ArgumentOutOfRangeException. A fresh LayerNames
    /// already holds "Default", which is why that name counts as taken.
    /// </summary>
    [Theory]
    [InlineData(-1, "Below")]
    [InlineData(32, "Above")]
    [InlineData(6, " ")]
    [InlineData(6, "Default")]
    public void A_layer_number_outside_0_to_31_an_empty_name_or_a_taken_name_is_refused(int layer, string name) =>
        Assert.ThrowsAny<ArgumentException>(() => new LayerNames().Name(layer, name));
}
