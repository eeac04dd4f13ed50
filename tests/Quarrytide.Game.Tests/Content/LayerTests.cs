/*
 * Compares, index by index, the layer names a host gets from its default content with those
 * registered from code, so that the two lists cannot drift apart unnoticed.
 */
using Quarrytide.Engine;

namespace Quarrytide.Game.Tests.Content;

public class LayerTests
{
    [Fact]
    public void The_content_names_the_same_layers_as_the_game_code()
    {
        using var fromContent = new GameHost(new HostOptions { Output = TextWriter.Null });
        // Given a fresh content library, so its names come from Register.
        using var fromCode = new GameHost(new HostOptions { Content = new ContentLibrary(), Output = TextWriter.Null });
        Layers.Register(fromCode);
        for (int i = 0; i < LayerNames.Count; i++)
            Assert.Equal(fromCode.LayerNames.LayerToName(i), fromContent.LayerNames.LayerToName(i));
        Assert.Equal(Layers.Vechiles, fromContent.LayerNames.NameToLayer("Vechiles"));
        Layers.Register(fromContent); // naming again with the same names is harmless
    }
}
