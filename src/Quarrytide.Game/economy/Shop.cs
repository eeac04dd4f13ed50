using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>One tab of the shop: its name ("cars", "characters", ...) and its panel.</summary>
public sealed class ShopTab
{
    public string Name = "";
    public SceneObject? Panel;

    /// <summary>The tab's button on the shop's main panel (marked while the tab is open).</summary>
    public Button? Button;
}

/// <summary>
/// The shop's tabs (characters, weapons with their skins, cars, bikes, helicopters, tanks, aircraft): keeps each
/// tab's current entry, shows its price, currency, name and in-case marker, decides from the ownership flags which
/// of the buy and equip buttons show, buys through the backend (the purchase is sent only when the account's
/// inventory lacks the item), equips characters and weapon skins that are owned, and hands the equipped skins to
/// the saves module. One per scene; reach it through <see cref="Instance"/>.
/// </summary>
public sealed partial class Shop : Component
{
    public const string Characters = "characters", Weapons = "weapons", Cars = "cars", Bikes = "bikes",
        Helicopters = "helicopters", Tanks = "tanks", Aircraft = "aircraft";

    /// <summary>The tab names in the order the shop shows them.</summary>
    public static IReadOnlyList<string> TabNames { get; } =
        Array.AsReadOnly([Characters, Weapons, Cars, Bikes, Helicopters, Tanks, Aircraft]);

    public static Shop? Instance => Singleton<Shop>.Instance;

    public BackendShop? m_BackendShop;

    // ---- entries ----
    public List<ShopParamItems> CarItems = new();
    public List<ShopParamItems> HelicopterItems = new();
    public List<ShopParamItems> MotoItems = new();
    public List<ShopParamItems> TankItems = new();
    public List<ShopParamItems> PlayerItems = new();
    public List<ShopParamItems> WeaponItems = new();
    public List<ShopParamItems> AirItems = new();

    /// <summary>Entries sold outside the tabs ("AdsBlock", say), bought by <see cref="BuyOther"/>.</summary>
    public List<ShopParamItems> OtherItems = new();

    // ---- current indices ----
    public int currentCar, currentHeli, currentMoto, currentTank, currentPlayer, currentWeapon, currentWeaponSkin, currentAir;

    /// <summary>The equipped character index.</summary>
    public int takeCurrentPlayer;

    /// <summary>The equipped skin index of every weapon (index into its skins; 0 is the weapon's own look).</summary>
    public List<ProtectedInt> CurrentSkins = new();

    // ---- per tab: currency icon, price, name, in-case marker, buy button ----
    public Image? valuteCar, valuteHeli, valuteMoto, valuteTank, valutePlayer, valuteWeapon, valuteAir;
    public TextLabel? m_priceCar, m_priceHeli, m_priceMoto, m_priceTank, m_pricePlayer, m_priceWeapon, m_priceAir;
    public TextLabel? m_nameCar, m_nameHeli, m_nameMoto, m_nameTank, m_namePlayer, m_nameWeapon, m_nameAir;
    public SceneObject? inCaseCar, inCaseHeli, inCaseMoto, inCaseTank, inCasePlayer, inCaseWeapon, inCaseAir;
    public SceneObject? ButonBuyCar, ButonBuyHeli, ButonBuyMoto, ButonBuyTank, ButonBuyPlayer, ButonBuyWeapon, ButonBuyAir;
    public SceneObject? ButonAcceptPlayer, ButonAcceptWeapon;
    public SceneObject? DontAcceptPlayerImage, AcceptPlayerImage, AcceptWeaponIM;

    /// <summary>The rarity of the weapon skin shown.</summary>
    public TextLabel? m_qualityWeapon;

    // ---- messages ----
    /// <summary>Tells that the item is owned already.</summary>
    public SceneObject? YouHaveCar;
    public SceneObject? YouDontHaveThisPlayer;

    // ---- currency pictures ----
    public SpriteIcon SCVirtualValute = SpriteIcon.Coin;
    public SpriteIcon CRVirtualValute = SpriteIcon.Crystal;
    public Color GMValuteColor = Color.FromHex("#FFD84A");
    public Color CRValuteColor = Color.FromHex("#7FD3FF");

    /// <summary>The code field: its text is redeemed with the backend, which checks it.</summary>
    public TextField? i_InputKeyCode;

    // ---- screens ----
    /// <summary>The shop as a whole (hidden while the shop is closed).</summary>
    public SceneObject? ShopPanel;
    public List<ShopTab> ShopTabs = new();

    /// <summary>Shown when the shop closes (the menu's main panel).</summary>
    public SceneObject? ReturnPanel;

    /// <summary>The shop's own purchase-in-progress panel and the parts it replaces, for a backend shop that has none.</summary>
    public SceneObject? LoadingPanel, MainMenuPart, ItemsPart;

    private bool _awoken, _started;

    /// <summary>The tab open now, or "" while the shop is closed.</summary>
    public string CurrentTab { get; private set; } = "";

    protected override void Awake()
    {
        Singleton<Shop>.Claim(this);
        OnAwake();
    }

    private BackendShop? _followed;

    protected override void Start()
    {
        OnStart();
        if (Backend is { } backend && backend.PurchaseItemLoading == null)
        {
            backend.PurchaseItemLoading = LoadingPanel;
            backend.MainShopMenu ??= MainMenuPart;
            backend.PanelsItems ??= ItemsPart;
        }
        Follow(Backend);
        if (BackendConnection.Of(Host).IsLoggedIn) RefreshFromCatalog();
        _words = Frontend.LocalManager.Ensure(Host);
        _words.LanguageChanged += OnLanguageChanged;
    }

    private Frontend.LocalManager? _words;

    /// <summary>The names written by code follow the language as the labels with words do.</summary>
    private void OnLanguageChanged(Frontend.LocalManager.LangType _)
    {
        foreach (var tab in Tabs())
        {
            if (tab.NameLabel == null || tab.Current is not { } entry) continue;
            var shown = tab.Version == CatalogVersion.Weapons ? CurrentEntry(Weapons)! : entry;
            tab.NameLabel.Text = shown.DisplayName;
        }
        ShowQuality();
    }

    protected override void OnEnable() => BackendSingleTon.ActionPlayerConnected += RefreshFromCatalog;

    protected override void OnDisable() => BackendSingleTon.ActionPlayerConnected -= RefreshFromCatalog;

    protected override void OnDestroy()
    {
        if (_words != null) _words.LanguageChanged -= OnLanguageChanged;
        Follow(null);
        Singleton<Shop>.Release(this);
    }

    /// <summary>Follows the ownership flags the backend shop writes, so the buttons change as soon as they do.</summary>
    private void Follow(BackendShop? backend)
    {
        if (_followed == backend) return;
        if (_followed != null) _followed.OwnershipChanged -= RefreshButtons;
        _followed = backend;
        if (backend != null) backend.OwnershipChanged += RefreshButtons;
    }

    private BackendShop? Backend => m_BackendShop ??= BackendManager.Instance?.s_BackendShop ?? BackendShop.Instance;

    private ProtectedPrefs Prefs => Host.SecurePrefs;

    /// <summary>Sets up the equipped skins and the price labels; the menu calls it when it wakes (once).</summary>
    public void OnAwake()
    {
        if (_awoken) return;
        _awoken = true;
        CurrentSkins = WeaponItems.Select(_ => new ProtectedInt(0)).ToList();
        foreach (var tab in Tabs())
            if (tab.Items.Count > 0 && tab.Price != null) tab.Price.Text = tab.Items[Math.Clamp(tab.Index, 0, tab.Items.Count - 1)].PriceText;
        Singleton<Shop>.Claim(this);
    }

    /// <summary>Reads the equipped skins and character and sets every tab's buttons; the menu calls it before the first frame.</summary>
    public void OnStart()
    {
        if (_started) return;
        _started = true;
        OnAwake();
        for (int i = 0; i < WeaponItems.Count; i++)
        {
            string key = PrefKeys.CurrentWeaponOf(i);
            if (!Prefs.HasKey(key)) continue;
            int skin = Prefs.GetInt(key);
            if ((uint)skin < (uint)WeaponItems[i].GetAllSkins().Count) CurrentSkins[i] = skin;
        }
        ShowCurrentEntries();
        CheckBuyOrAcceptWeapon();
        CheckAcceptPlayerChange();
        CheckBuyCar();
        CheckBuyHeli();
        CheckBuyMoto();
        CheckBuyTank();
        CheckBuyAir();
        if (!Prefs.HasKey(PrefKeys.CurrentPlayer)) Prefs.SetInt(PrefKeys.CurrentPlayer, 0);
        takeCurrentPlayer = Prefs.GetInt(PrefKeys.CurrentPlayer);
        ShowPlayerTaken();
    }

    /// <summary>Shows the current entry of every tab and hides the others, so exactly one entry per tab is shown.</summary>
    private void ShowCurrentEntries()
    {
        foreach (var tab in Tabs())
        {
            for (int i = 0; i < tab.Items.Count; i++)
                if (i != tab.Index) tab.Items[i].SceneObject.SetActive(false);
            if (tab.Items.Count == 0) continue;
            var entry = tab.Items[tab.Index];
            SetVirtualCurrencyImage(tab.Currency, entry.CurrencyCode);
            if (tab.Version == CatalogVersion.Weapons)
            {
                foreach (var weapon in WeaponItems)
                    foreach (var skin in weapon.GetAllSkins())
                        if (skin != weapon) skin.SceneObject.SetActive(false);
                entry.ChangeWeaponShop(this, currentWeaponSkin, m_priceWeapon, m_nameWeapon);
                ShowQuality();
            }
            else entry.ChangeItemShop(this, tab.Price, tab.NameLabel);
        }
    }

    private void ShowPlayerTaken()
    {
        bool taken = takeCurrentPlayer == currentPlayer;
        DontAcceptPlayerImage?.SetActive(!taken);
        AcceptPlayerImage?.SetActive(taken);
    }

    /// <summary>Gives an image the picture and colour of a currency: "GM" coins, "CR" crystals.</summary>
    public void SetVirtualCurrencyImage(Image? image, string currency)
    {
        if (image == null) return;
        switch (currency)
        {
            case BackendShop.GameMoney:
                image.Sprite = SCVirtualValute;
                image.Color = GMValuteColor;
                break;
            case BackendShop.Crystals:
                image.Sprite = CRVirtualValute;
                image.Color = CRValuteColor;
                break;
        }
    }

    /// <summary>The price label of a list's current entry (used at start by the tabs).</summary>
    public void OnStartSetPrice(List<ShopParamItems> list, int index, TextLabel? price, TextLabel? name)
    {
        if (list.Count == 0) return;
        var entry = list[Math.Clamp(index, 0, list.Count - 1)];
        if (price != null) price.Text = entry.PriceText;
        if (name != null) name.Text = entry.DisplayName;
    }

    // ---- tabs as one shape ----

    /// <summary>What the shop keeps about one tab, in one shape.</summary>
    internal sealed record TabView(string Name, CatalogVersion Version, List<ShopParamItems> Items, Func<int> GetIndex,
        Action<int> SetIndex, Image? Currency, TextLabel? Price, TextLabel? NameLabel, SceneObject? InCase, SceneObject? Buy)
    {
        public int Index => Items.Count == 0 ? 0 : Math.Clamp(GetIndex(), 0, Items.Count - 1);

        public ShopParamItems? Current => Items.Count == 0 ? null : Items[Index];
    }

    internal IEnumerable<TabView> Tabs()
    {
        yield return TabOf(CatalogVersion.Players)!;
        yield return TabOf(CatalogVersion.Weapons)!;
        yield return TabOf(CatalogVersion.Car)!;
        yield return TabOf(CatalogVersion.Bikes)!;
        yield return TabOf(CatalogVersion.Helicopters)!;
        yield return TabOf(CatalogVersion.Tanks)!;
        yield return TabOf(CatalogVersion.Others)!;
    }

    /// <summary>The tab that shows a catalogue version (aircraft show "Others").</summary>
    internal TabView? TabOf(CatalogVersion version) => version switch
    {
        CatalogVersion.Car => new(Cars, version, CarItems, () => currentCar, i => currentCar = i,
            valuteCar, m_priceCar, m_nameCar, inCaseCar, ButonBuyCar),
        CatalogVersion.Helicopters => new(Helicopters, version, HelicopterItems, () => currentHeli, i => currentHeli = i,
            valuteHeli, m_priceHeli, m_nameHeli, inCaseHeli, ButonBuyHeli),
        CatalogVersion.Bikes => new(Bikes, version, MotoItems, () => currentMoto, i => currentMoto = i,
            valuteMoto, m_priceMoto, m_nameMoto, inCaseMoto, ButonBuyMoto),
        CatalogVersion.Tanks => new(Tanks, version, TankItems, () => currentTank, i => currentTank = i,
            valuteTank, m_priceTank, m_nameTank, inCaseTank, ButonBuyTank),
        CatalogVersion.Players => new(Characters, version, PlayerItems, () => currentPlayer, i => currentPlayer = i,
            valutePlayer, m_pricePlayer, m_namePlayer, inCasePlayer, ButonBuyPlayer),
        CatalogVersion.Weapons => new(Weapons, version, WeaponItems, () => currentWeapon, i => currentWeapon = i,
            valuteWeapon, m_priceWeapon, m_nameWeapon, inCaseWeapon, ButonBuyWeapon),
        CatalogVersion.Others => new(Aircraft, version, AirItems, () => currentAir, i => currentAir = i,
            valuteAir, m_priceAir, m_nameAir, inCaseAir, ButonBuyAir),
        _ => null,
    };

    /// <summary>The tab of that name ("cars", ...), or null.</summary>
    internal TabView? TabNamed(string name) => Tabs().FirstOrDefault(t => t.Name == name);

    /// <summary>The entry each tab shows now (for a weapon, its current skin's entry).</summary>
    public ShopParamItems? CurrentEntry(string tab)
    {
        var view = TabNamed(tab);
        if (view?.Current is not { } entry) return null;
        if (view.Version != CatalogVersion.Weapons) return entry;
        var skins = entry.GetAllSkins();
        return (uint)currentWeaponSkin < (uint)skins.Count ? skins[currentWeaponSkin] : entry;
    }
}
