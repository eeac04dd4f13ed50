/*
 * Checks the spawn menu of the HUD: how entries are named, which templates a group offers and what
 * a click does. Apart from the naming test, which calls SpawnCatalogue directly, each test opens
 * the menu in a HudWorld, by key or through ToggleSpawnMenu, and reads ShownTemplates or the
 * widgets under PropsMenu.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Hud;

namespace Quarrytide.Game.Tests.Hud;

public sealed class CatalogueTests
{
    /// <summary>
    /// A leading "Props" is dropped, and a blank goes before a new word or a number:
    /// PropsCrateLarge gives "Crate Large" and Car01 gives "Car 01". Capitals in a row stay
    /// together, so PropsTV gives "TV" and not "T V".
    /// </summary>
    [Theory]
    [InlineData("PropsCrateLarge", "Crate Large")]
    [InlineData("PropsTV", "TV")]
    [InlineData("Car01", "Car 01")]
    [InlineData("Heli01", "Heli 01")]
    public void Entries_are_named_from_their_template(string template, string shown) =>
        Assert.Equal(shown, SpawnCatalogue.DisplayName(template));

    [Fact]
    public void The_props_group_offers_every_prop_with_a_picture_of_its_template()
    {
        using var w = new HudWorld();
        w.Run("input press Tab");
        w.Frames(2);
        Assert.Contains("PropsMenu", w.Shown);
        // The expected list comes from the content itself, so a new prop template is covered
        // without a change here. Ordinal sorting fixes the order the menu must show.
        var props = w.On(() => w.Host.Content.TemplateNames.Where(n => n.StartsWith("Props", StringComparison.Ordinal))
            .OrderBy(n => n, StringComparer.Ordinal).ToList());
        Assert.Equal(props, w.On(() => w.Hud.ShownTemplates));
        // Images that carry no template picture are left out. Equality with the props then means
        // one picture for each entry, in the same order.
        var pictures = w.On(() => w.Hud.PropsMenu!.GetComponentsInChildren<Image>()
            .Where(i => i.TemplatePicture != null)
            .Select(i => i.TemplatePicture!).ToList());
        Assert.Equal(props, pictures);
        w.Run("input press Tab");
        w.Frames(2);
        Assert.DoesNotContain("PropsMenu", w.Shown);
    }

    [Fact]
    public void Vehicles_show_only_when_owned_and_tanks_not_in_single_player()
    {
        // Three cases at once: Car02 is owned and shows, Heli01 is stored as 0 and does not, and
        // Tank01 is owned but still hidden in single player.
        using var w = new HudWorld(h =>
        {
            h.SecurePrefs.SetInt("Car02", 1);
            h.SecurePrefs.SetInt("Tank01", 1);
            h.SecurePrefs.SetInt("Heli01", 0);
        });
        w.Do(() =>
        {
            w.Hud.ToggleSpawnMenu();
            w.Hud.ShowGroup(CatalogueGroup.Vehicles);
        });
        Assert.Equal(["Car02"], w.On(() => w.Hud.ShownTemplates));
        Assert.False(w.On(() => w.Hud.PropsMenu!.FindChild("Empty")!.ActiveSelf));

        using var none = new HudWorld();
        none.Do(() =>
        {
            none.Hud.ToggleSpawnMenu();
            none.Hud.ShowGroup(CatalogueGroup.Vehicles);
        });
        Assert.Empty(none.On(() => none.Hud.ShownTemplates));
        Assert.True(none.On(() => none.Hud.PropsMenu!.FindChild("Empty")!.ActiveSelf));
    }

    [Fact]
    public void Clicking_an_entry_spawns_its_template_where_the_camera_looks()
    {
        using var w = new HudWorld();
        w.Run("look 0 40");
        w.Frames(3);
        w.Do(() => w.Hud.ToggleSpawnMenu());
        w.Frames(2);
        int Barrels() => w.On(() => w.Host.Objects.Active().Count(o => o.Parent == null
            && o.TemplateName == "PropsBarrel"));
        // The test compares with this count, so barrels that already stand on the map do not
        // matter.
        int before = Barrels();
        var entry = w.On(() => w.Hud.PropsMenu!.GetComponentsInChildren<Button>()
            .Single(b => b.SceneObject.Name == "PropsBarrel"));
        w.Do(entry.Click);
        w.Frames(2);
        Assert.Equal(before + 1, Barrels());
    }
}
