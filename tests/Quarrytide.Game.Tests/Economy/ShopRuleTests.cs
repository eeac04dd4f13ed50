/*
 * Checks the shop's selection, equipping, local coin purchase, previews and status on a headless
 * host with no backend. The stored preferences are the shared state: ownership is a 1 under the
 * item id, CurrentPlayer holds the worn character's position, and CurrentWeapon followed by a
 * weapon's position holds its skin. Tests write these directly, open a tab through the console and
 * read back the screen and the preferences. A preference written after the shop is open needs
 * RefreshButtons before the buttons show it.
 */
using Quarrytide.Engine;
using Quarrytide.Game.Combat;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Game.Tools;

namespace Quarrytide.Game.Tests.Economy;

/// <summary>The shop's own rules, without a backend: the screens as a scene without a menu gets them.</summary>
public sealed class ShopRuleTests : IDisposable
{
    private readonly GameHost _host = GameKits.Headless("shop");

    /// <summary>
    /// The command itself brings up the screens, so preferences the shop should start from must be
    /// set before this call.
    /// </summary>
    private Shop OpenShop(string tab)
    {
        Run("shop " + tab);
        using (_host.Enter()) return Shop.Instance!;
    }

    /// <summary>
    /// Asserts that the command succeeds and prints the console's history if it does not; tests
    /// that expect a refusal call Execute themselves.
    /// </summary>
    private void Run(string command)
    {
        using (_host.Enter()) Assert.True(_host.Console.Execute(command), string.Join("\n", _host.Console.History));
    }

    /// <summary>
    /// Each tab has a preview of its own, told apart by Tab; First throws if the tab has none.
    /// </summary>
    private ShopPreview Preview(string tab)
    {
        using (_host.Enter())
            return _host.Objects.All().Select(o => o.GetComponent<ShopPreview>()).First(p => p != null && p.Tab == tab)!;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("cars", "Car01", "Car12")]
    [InlineData("bikes", "Bike01", "Bike04")]
    [InlineData("helicopters", "Heli01", "Heli04")]
    [InlineData("tanks", "Tank01", "Tank04")]
    [InlineData("aircraft", "AirCraft01", "AirCraft03")]
    [InlineData("characters", "Playerskin1", "Player43")]
    [InlineData("weapons", "PhysichGun", "Bazooka")]
    public void Stepping_left_from_the_first_entry_shows_the_last_and_right_from_the_last_the_first(string tab, string first, string last)
    {
        var shop = OpenShop(tab);
        // A tab opened without an item id starts at its first entry, which is what makes "prev" a
        // step across the edge.
        Assert.Equal(first, shop.CurrentEntry(tab)!.ItemId);

        Run("shop prev");
        Assert.Equal(last, shop.CurrentEntry(tab)!.ItemId);
        Assert.True(shop.CurrentEntry(tab)!.SceneObject.ActiveSelf);
        Run("shop next");

        Assert.Equal(first, shop.CurrentEntry(tab)!.ItemId);
        // Exactly one entry of the tab is shown.
        Assert.Single(shop.TabNamed(tab)!.Items, e => e.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_weapon_skin_is_equipped_only_when_owned_and_the_equipped_skins_go_with_the_saves_module_to_the_map()
    {
        var shop = OpenShop("weapons");
        Run("shop weapons RifleSkin2");
        // RifleSkin2 is skin 2 of weapon 1, counting weapons from zero.
        Assert.Equal((1, 2), (shop.currentWeapon, shop.currentWeaponSkin));
        Assert.True(shop.ButonBuyWeapon!.ActiveSelf);
        Assert.False(shop.ButonAcceptWeapon!.ActiveSelf);

        // The accept button is hidden, so the method is called directly: it has to refuse an
        // unowned skin by itself, as the console command below does.
        using (_host.Enter()) shop.AcceptWeaponSkin();
        Assert.False(_host.SecurePrefs.HasKey("CurrentWeapon1"));
        Assert.Equal(0, (int)shop.CurrentSkins[1]);
        using (_host.Enter()) Assert.False(_host.Console.Execute("equip RifleSkin2"));

        // Writing the flag makes the skin owned but tells the screen nothing, so the buttons are
        // refreshed by hand.
        _host.SecurePrefs.SetInt("RifleSkin2", 1);
        using (_host.Enter()) shop.RefreshButtons();
        Assert.True(shop.ButonAcceptWeapon.ActiveSelf);
        Assert.False(shop.ButonBuyWeapon.ActiveSelf);
        Run("equip RifleSkin2");

        Assert.Equal(2, _host.SecurePrefs.GetInt("CurrentWeapon1"));
        Assert.True(shop.AcceptWeaponIM!.ActiveSelf);
        // The list has one skin per weapon, and only position 1, the rifle, has changed from 0.
        using (_host.Enter()) Assert.Equal([0, 2, 0, 0, 0], SavesAllFunctions.CurrentWeaponSkins.Select(s => (int)s));
    }

    [Fact]
    public void The_local_coin_purchase_writes_ownership_under_the_skin_s_item_id_and_an_owned_skin_shows_the_owned_message()
    {
        // This purchase is paid from "Coins" in the preferences and involves no backend.
        _host.SecurePrefs.SetInt("Coins", 5000);
        var shop = OpenShop("weapons");
        Run("shop weapons PistolSkin1");

        using (_host.Enter()) shop.BuyWeapons();
        Assert.Equal(1, _host.SecurePrefs.GetInt("PistolSkin1"));
        // The display name must not serve as the key, or ownership checks by item id would miss
        // the purchase.
        Assert.False(_host.SecurePrefs.HasKey("Pistol skin 1"));
        Assert.Equal(5000 - 3000, _host.SecurePrefs.GetInt("Coins"));
        // The bought skin is equipped at once: skin 1 of weapon 2.
        Assert.Equal(1, _host.SecurePrefs.GetInt("CurrentWeapon2"));
        Assert.True(shop.ButonAcceptWeapon!.ActiveSelf);

        // Buying again takes no coins and shows the message, which is gone after 122 frames, just
        // over two seconds.
        using (_host.Enter()) shop.BuyWeapons();
        Assert.True(shop.YouHaveCar!.ActiveSelf);
        Assert.Equal(2000, _host.SecurePrefs.GetInt("Coins"));
        _host.RunFrames(60 * 2 + 2);
        Assert.False(shop.YouHaveCar.ActiveSelf);

        Run("shop weapons PistolSkin2"); // 6000: more than the coins left
        using (_host.Enter()) shop.BuyWeapons();
        Assert.Equal((2000, false), (_host.SecurePrefs.GetInt("Coins"), _host.SecurePrefs.HasKey("PistolSkin2")));
    }

    [Fact]
    public void A_stored_skin_that_is_no_skin_of_its_weapon_leaves_skin_zero_and_a_first_start_stores_the_character()
    {
        // Weapon 0 has no skin 9, so it falls back to 0, while 3 is valid for weapon 4 and is
        // kept. Both are stored before the shop opens because it reads them then.
        _host.SecurePrefs.SetInt("CurrentWeapon0", 9);
        _host.SecurePrefs.SetInt("CurrentWeapon4", 3);

        var shop = OpenShop("characters");

        Assert.Equal([0, 0, 0, 0, 3], shop.CurrentSkins.Select(s => (int)s));
        Assert.Equal(0, _host.SecurePrefs.GetInt("CurrentPlayer"));
        Assert.True(shop.AcceptPlayerImage!.ActiveSelf); // the starter character is the one worn
    }

    [Fact]
    public void A_character_is_equipped_only_when_owned()
    {
        var shop = OpenShop("characters");
        Run("shop characters Player5");
        // Called past the hidden button, this must leave the starter character on.
        using (_host.Enter()) shop.AcceptPlayer();
        Assert.Equal(0, _host.SecurePrefs.GetInt("CurrentPlayer"));
        Assert.True(shop.ButonBuyPlayer!.ActiveSelf);
        Assert.False(shop.AcceptPlayerImage!.ActiveSelf);

        _host.SecurePrefs.SetInt("Player5", 1);
        using (_host.Enter()) shop.RefreshButtons();
        Run("equip Player5");

        // Positions count from zero, so Player5 is stored as 4.
        Assert.Equal(4, _host.SecurePrefs.GetInt("CurrentPlayer"));
        Assert.True(shop.AcceptPlayerImage.ActiveSelf);
        Assert.False(shop.ButonBuyPlayer.ActiveSelf);
    }

    [Fact]
    public void The_previews_show_the_entry_in_its_skin_turning_on_a_stage_of_their_own()
    {
        OpenShop("characters");
        Run("shop characters Player4");
        // The preview needs a few frames to build its model after the entry changes.
        _host.RunFrames(2);
        var character = Preview("characters");
        var body = character.Model!.GetComponent<HumanoidBody>()!;
        // Player4 is at position 3, and the preview must wear that position's default skin.
        Assert.Equal(HumanoidBody.DefaultSkinFor(3), body.Skin);
        var before = character.Model.Transform.Rotation;
        // Half a second is enough for the turning model to have a different rotation.
        _host.RunFrames(30);
        Assert.NotEqual(before, character.Model.Transform.Rotation);
        Assert.Same(character.Stage, character.View!.Stage);
        // The model lives on the stage's own host, never in the game's scene.
        Assert.NotSame(_host, character.Model.Host);
        using (_host.Enter()) Assert.Null(_host.Objects.All().FirstOrDefault(o => o.GetComponent<HumanoidBody>() != null));

        Run("shop weapons BazookaSkin3");
        _host.RunFrames(2);
        var weapon = Preview("weapons").Model!.GetComponent<WeaponModel>()!;
        // The bazooka is weapon 4, shown in skin 3.
        Assert.Equal((4, 3), (weapon.ShopIndex, weapon.Skin));

        Run("shop cars Car04");
        _host.RunFrames(2);
        Assert.Equal("Car04", Preview("cars").Model!.TemplateName);
        Run("shop next");
        _host.RunFrames(2);
        Assert.Equal("Car05", Preview("cars").Model!.TemplateName);
        // Stepping on must replace the previous car; a leftover Car04 would make two models here.
        Assert.Single(Preview("cars").Stage!.Models);
        // A vehicle's own components wake on the stage without complaint, though no network or map is there.
        Assert.Empty(Preview("cars").Stage!.Host.Exceptions);
        Assert.Empty(Preview("weapons").Stage!.Host.Exceptions);
    }

    [Fact]
    public void The_status_names_the_balances_and_the_entry_shown()
    {
        // The status takes its GM balance from "CoinsSC", not from the "Coins" that the local
        // purchase spends. No crystal balance is stored, so that line must say "none" and not 0.
        _host.SecurePrefs.SetInt("CoinsSC", 1234);
        OpenShop("tanks");
        var lines = new List<string>();
        using (_host.Enter())
        {
            _host.Console.Execute("status");
            lines.AddRange(_host.Console.History);
        }

        Assert.Contains("money.GM = 1234", lines);
        Assert.Contains("money.CR = none", lines);
        Assert.Contains("shop.tab = tanks", lines);
        Assert.Contains("shop.item = Tank01 45000 GM", lines);
    }
}
