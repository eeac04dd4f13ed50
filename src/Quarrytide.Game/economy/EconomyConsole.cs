/*
 * Drives the game's economy from the developer console and reports where it stands. Register binds
 * each command word to a private handler; the shop, buy, equip and case handlers go through
 * Screens, which finds the scene's shop or puts one in, and then call the same Shop and Roullete
 * methods for whatever was asked. Nothing is kept here between commands: the open tab, selected
 * item, running case and showing advertisement live in those objects, and balances in the
 * protected store. Input that can't be served ends in a ConsoleError carrying the text for the
 * player. StatusLines does not call Screens, so asking for the status puts no shop into the scene.
 */
using System.Globalization;
using Quarrytide.Backend;
using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>The economy's console commands (the shop, buying, equipping, cases, advertisements) and status lines.</summary>
public static class EconomyConsole
{
    /// <summary>The template of the shop, roulette and advertisement screens on a canvas of their own.</summary>
    public const string ScreensTemplate = "EconomyScreens";

    /// <summary>
    /// The handlers are static and receive the host through the closures made here, so the commands
    /// stay tied to the console of the host they were registered on.
    /// </summary>
    public static void Register(GameHost host)
    {
        var c = host.Console;
        c.Register("shop", "shop TAB [ITEM_ID] | shop next|prev|skin|close",
            "opens the shop on a tab (" + string.Join(", ", Shop.TabNames) + "), at an item; next, prev and skin step the tab shown",
            a => ShopCommand(host, a));
        c.Register("buy", "buy ITEM_ID", "buys an item of the shop through the backend (an item owned already is not bought again)",
            a => Buy(host, a));
        c.Register("equip", "equip ITEM_ID", "equips an owned character or weapon skin", a => Equip(host, a));
        c.Register("case", "case N [GM|CR]", "opens roulette case N (0 the free case, paid by a rewarded video; 1 to 5 bought)",
            a => OpenCase(host, a));
        c.Register("ad", "ad interstitial [CLIP] | ad reward [Crystal|GameMoney|FreeCase|none] [CLIP] | ad close",
            "shows an interstitial or a rewarded video (a bonus video paying 1 CR unless another reward is named; CLIP picks "
            + "the advertisement: RoadTrip, CrateStack, CastleNight, Showroom)", a => Ad(host, a));
        // Signed in to the backend with every call answered: the account's money, items and id are shown.
        c.RegisterCondition("signed_in", "signed_in",
            _ => () => BackendConnection.Of(host) is { IsLoggedIn: true, PendingCalls: 0 });
    }

    /// <summary>The economy's lines of the "status" command.</summary>
    public static IEnumerable<string> StatusLines(GameHost host)
    {
        // This is an iterator: nothing is read until the caller enumerates, and each value is
        // taken at the moment its line is asked for.
        var prefs = host.SecurePrefs;
        // The balance comes from the cache that BackendShop.SetMyCoins writes, not from a backend
        // call. "none" means no balance was ever cached, which differs from a cached 0.
        yield return "money.GM = " + (prefs.HasKey(PrefKeys.CoinsSC) ? prefs.GetInt(PrefKeys.CoinsSC).ToString(CultureInfo.InvariantCulture) : "none");
        yield return "money.CR = " + (prefs.HasKey(PrefKeys.CoinsCR) ? prefs.GetInt(PrefKeys.CoinsCR).ToString(CultureInfo.InvariantCulture) : "none");
        if (Shop.Instance is { IsDestroyed: false } shop && shop.IsOpen)
        {
            yield return "shop.tab = " + shop.CurrentTab;
            // Owned is tested before in-case, so a case-only item that was already won reads
            // "owned"; a price appears only for an item that is neither.
            if (shop.CurrentEntry(shop.CurrentTab) is { } entry)
                yield return $"shop.item = {entry.ItemId} {(shop.IsOwned(entry.ItemId) ? "owned" : entry.inCase ? "in-case" : entry.PriceText + " " + entry.CurrencyCode)}";
        }
        if (Roullete.Existing is { } roulette) yield return "roulette = " + RouletteState(roulette);
        if (HouseAds.Of(host)?.Showing is { } ad) yield return $"ad = {ad.Kind} {ad.Clip} {ad.State.ToString().ToLowerInvariant()}";
    }

    /// <summary>Where the roulette stands, in one word.</summary>
    public static string RouletteState(Roullete r)
    {
        // The order of the tests decides the word, since several can hold at once: a running
        // purchase hides everything below it, and a spin or a drawn prize in the free case is
        // reported before "video". A prize state with no drawn prize yet reads "prize -".
        if (r.purchasingPanel is { ActiveSelf: true }) return "buying";
        if (r.openCase) return "spinning";
        if (r.isplay) return "prize " + (r.DrawnPrize is { } p ? p.Index.ToString(CultureInfo.InvariantCulture) : "-");
        if (r.OpenedCase == 0) return "video";
        return "cases";
    }

    /// <summary>The scene's shop, after the economy screens were put in when it had none.</summary>
    public static Shop Screens(GameHost host)
    {
        if (Shop.Instance is { IsDestroyed: false } shop) return shop;
        // A shop on a hidden panel has not woken yet, so it is looked for among every object.
        foreach (var o in host.Objects.All())
            if (o.GetComponent<Shop>() is { IsDestroyed: false } hidden) return hidden;
        // The backend objects are made before the screens, and only when no live BackendShop
        // exists, because the existing one already holds the scene's balance labels.
        if (BackendShop.Instance is not { IsDestroyed: false })
        {
            var backend = new SceneObject(host, "Backend");
            var made = backend.AddComponent<BackendShop>();
            backend.AddComponent<BackendManager>().s_BackendShop = made;
            // The login may have been announced before this shop was there to hear it.
            if (BackendConnection.Of(host).IsLoggedIn) made.SetPlayerItemsAndMoney();
        }
        // Outside the menu nobody has granted the starter items the menu grants at every load.
        foreach (var item in PrefKeys.StarterItems) host.SecurePrefs.SetInt(item, 1);
        var screens = host.Templates.Instantiate(ScreensTemplate) ?? throw new ConsoleError("this build has no shop screens");
        return screens.GetComponentInChildren<Shop>(true) ?? throw new ConsoleError("the shop screens hold no shop");
    }

    private static void ShopCommand(GameHost host, string[] args)
    {
        var shop = Screens(host);
        // Without an argument the command shows the current tab again, or the first tab when none
        // was opened yet.
        string what = args.Length > 0 ? args[0] : shop.CurrentTab.Length > 0 ? shop.CurrentTab : Shop.TabNames[0];
        switch (what)
        {
            case "close":
                shop.CloseShop();
                host.Console.Print("shop = closed");
                return;
            case "next" or "prev" or "skin":
                if (!shop.IsOpen) throw new ConsoleError("the shop is closed: shop TAB opens it");
                // "next" and "skin" both step by 1 and "prev" by -1; only "skin" sets the flag
                // that moves through a weapon's skins instead of the tab's items.
                Step(shop, what == "prev" ? -1 : 1, what == "skin");
                break;
            default:
                if (!shop.OpenTab(what)) throw new ConsoleError($"no shop tab '{what}' (tabs: {string.Join(", ", Shop.TabNames)})");
                // The tests run left to right, so Select is reached only for an item that exists
                // and belongs to the named tab; an item of another tab is refused without being
                // selected.
                if (args.Length > 1 && (shop.Find(args[1]) is not { } at || at.Tab != what || !shop.Select(args[1])))
                    throw new ConsoleError($"the {what} tab has no item '{args[1]}'");
                break;
        }
        PrintEntry(host, shop);
    }

    private static void Step(Shop shop, int lr, bool skin)
    {
        if (skin)
        {
            if (shop.CurrentTab != Shop.Weapons) throw new ConsoleError("only weapons have skins: shop weapons");
            shop.ShopChangeWeaponSkin(lr);
            return;
        }
        // The tab picks the method that gets the step. Tabs without an arm of their own fall to
        // ShopChangeAir, so a new tab needs one here and in the switch of Buy.
        Action<int> step = shop.CurrentTab switch
        {
            Shop.Characters => shop.ShopChangePlayer,
            Shop.Weapons => shop.ShopChangeWeaponf,
            Shop.Cars => shop.ShopChangeCar,
            Shop.Bikes => shop.ShopChangeMoto,
            Shop.Helicopters => shop.ShopChangeHeli,
            Shop.Tanks => shop.ShopChangeTank,
            _ => shop.ShopChangeAir,
        };
        step(lr);
    }

    private static void PrintEntry(GameHost host, Shop shop)
    {
        host.Console.Print("shop.tab = " + shop.CurrentTab);
        if (shop.CurrentEntry(shop.CurrentTab) is not { } e) return;
        string state = shop.IsOwned(e.ItemId) ? "owned" : e.inCase ? "in-case" : e.PriceText + " " + e.CurrencyCode;
        host.Console.Print($"shop.item = {e.ItemId} \"{e.objectName}\" {state}");
    }

    private static void Buy(GameHost host, string[] args)
    {
        if (args.Length < 1) throw new ConsoleError("usage: buy ITEM_ID");
        // The words are joined again so that an id containing spaces can be typed without quotes.
        string id = string.Join(' ', args);
        // BackendShop.PurchaseItem returns silently while logged out, so the login is checked
        // first to give the player a reason.
        if (!BackendConnection.Of(host).IsLoggedIn) throw new ConsoleError("not logged in to the backend yet");
        var shop = Screens(host);
        // Items in OtherItems are bought directly by id, with no tab to look up and nothing to
        // select.
        if (shop.OtherItems.Any(e => e.ItemId == id))
        {
            shop.BuyOther(id);
            host.Console.Print("buy = " + id);
            return;
        }
        if (shop.Find(id) is not { } at) throw new ConsoleError($"the shop sells no '{id}'");
        // The buy methods below take no item, so the selection made here is what tells them which
        // one is meant.
        shop.Select(id);
        var entry = shop.CurrentEntry(at.Tab)!;
        if (entry.inCase) throw new ConsoleError($"'{id}' is only found in cases");
        switch (at.Tab)
        {
            case Shop.Weapons: shop.BuyBackendWeapon(); break;
            case Shop.Characters: shop.BuyPlayer(); break;
            case Shop.Cars: shop.BuyCar(); break;
            case Shop.Bikes: shop.BuyMoto(); break;
            case Shop.Helicopters: shop.BuyHeli(); break;
            case Shop.Tanks: shop.BuyTank(); break;
            default: shop.BuyAir(); break;
        }
        // Printed once the purchase has been asked for. BackendShop gets its answers in later
        // callbacks, so this line doesn't tell whether the item was bought.
        host.Console.Print("buy = " + id);
    }

    private static void Equip(GameHost host, string[] args)
    {
        if (args.Length < 1) throw new ConsoleError("usage: equip ITEM_ID");
        string id = string.Join(' ', args);
        var shop = Screens(host);
        if (shop.Find(id) is not { } at || at.Tab is not (Shop.Characters or Shop.Weapons))
            throw new ConsoleError($"'{id}' is not a character or weapon skin of the shop");
        if (!shop.IsOwned(id)) throw new ConsoleError($"'{id}' is not owned");
        // The accept methods take no id either, so the item must be selected before one is called.
        shop.Select(id);
        if (at.Tab == Shop.Characters) shop.AcceptPlayer();
        else shop.AcceptWeaponSkin();
        host.Console.Print("equipped = " + id);
    }

    private static void OpenCase(GameHost host, string[] args)
    {
        int n = DevConsole.ArgInt(args, 0, "N");
        // The cast lets one comparison catch both ends: -1 becomes 4294967295, which is above any
        // count.
        if ((uint)n >= (uint)Roullete.CaseIds.Count) throw new ConsoleError("N is a case from 0 to 5");
        // Case 0 ignores a typed currency and uses "Reward"; "case 3" takes GM and "case 3 CR"
        // takes CR.
        string currency = n == 0 ? "Reward" : args.Length > 1 ? args[1] : BackendShop.GameMoney;
        if (n > 0 && currency is not (BackendShop.GameMoney or BackendShop.Crystals)) throw new ConsoleError("a case is bought with GM or CR");
        // Called for its effect: the screens have to be in the scene before the roulette is used.
        Screens(host);
        var roulette = Roullete.Instance;
        roulette.OpenRoulette();
        // A spin still running or a prize still showing is settled before another case is opened.
        if (roulette.openCase || roulette.isplay) roulette.GetPrize();
        // The backend's price once its catalogue was read, else the case button's own.
        int price = roulette.CasePrices.TryGetValue(Roullete.CaseIds[n], out var prices) && prices.TryGetValue(currency, out int p) ? p
            : roulette.GetComponentsInChildren<RouletteCaseButton>(true).FirstOrDefault(b => b.Case == n && b.Currency == currency)?.Price
              ?? roulette.casePrice;
        roulette.SetChance(90);
        // With neither a catalogue price nor a matching button, the amount is the roulette's own
        // casePrice. Amount and currency go in through two overloads before OpenCaseIndex, which
        // is given only the case number.
        roulette.SetPrice(price);
        roulette.SetPrice(currency);
        roulette.OpenCaseIndex(n);
        host.Console.Print($"case = {n} {Roullete.CaseIds[n]} {(n == 0 ? "video" : price.ToString(CultureInfo.InvariantCulture) + " " + currency)}");
    }

    private static void Ad(GameHost host, string[] args)
    {
        // The advertising service is started by the first command that needs it and reused
        // afterwards.
        var ads = HouseAds.Of(host) ?? HouseAds.Initialize(host, BackendSettings.For(host).AdsAppKey, AdTypes.All);
        string kind = args.Length > 0 ? args[0] : "";
        switch (kind)
        {
            case "interstitial":
                if (!ads.IsInterstitialLoaded) throw new ConsoleError("no interstitial is loaded (the backend serves them; try again shortly)");
                ads.ShowInterstitial(args.Length > 1 ? args[1] : null);
                break;
            case "reward":
                string? reward = args.Length > 1 ? args[1] : "Crystal";
                // "none" becomes null, which asks for a video with no named reward; leaving the
                // word out means "Crystal".
                if (reward == "none") reward = null;
                if (!ads.IsRewardedVideoLoaded)
                    throw new ConsoleError("no rewarded video is loaded (it needs the backend's list and a logged-in account)");
                ads.ShowRewardedVideo(reward, new ConsoleListener(host), args.Length > 2 ? args[2] : null);
                break;
            case "close":
                AdPlayer.Instance?.Close();
                break;
            default:
                throw new ConsoleError("interstitial, reward or close");
        }
        // Read after the command has run, so it reports what is showing now, whichever branch was
        // taken.
        host.Console.Print(ads.Showing is { } view ? $"ad = {view.Kind} {view.Clip}" : "ad = none");
    }

    /// <summary>Prints what a rewarded video asked for from the console reports.</summary>
    private sealed class ConsoleListener(GameHost host) : IRewardedVideoListener
    {
        public void OnRewardedVideoLoaded() => host.Console.Print("ad.video = loaded");
        public void OnRewardedVideoFailedToLoad() => host.Console.Print("ad.video = failed");
        public void OnRewardedVideoShown() => host.Console.Print("ad.video = shown");
        public void OnRewardedVideoClicked() => host.Console.Print("ad.video = clicked");
        public void OnRewardedVideoClosed(bool finished) => host.Console.Print("ad.video = closed" + (finished ? "" : " early"));

        public void OnRewardedVideoFinished(double amount, string name, AdRewardResult? reward)
        {
            host.Console.Print(string.Create(CultureInfo.InvariantCulture, $"ad.video = paid {amount} {name}"));
            if (reward == null || BackendShop.Instance is not { } shop) return;
            // SetMyCoins replaces the shown and cached amount rather than adding to it: a balance
            // of 120 CR makes the status read "money.CR = 120". Codes other than GM and CR are
            // passed over there.
            foreach (var (currency, balance) in reward.VirtualCurrency) shop.SetMyCoins(currency, balance);
        }

        public void OnRewardedVideoExpired() => host.Console.Print("ad.video = expired");
    }
}
