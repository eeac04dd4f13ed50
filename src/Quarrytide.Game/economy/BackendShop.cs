using System.Globalization;
using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>Called after a successful shop purchase.</summary>
public delegate void purchaseDel();

/// <summary>
/// The menu's backend shop: shows the "GM" and "CR" balances (cached in the protected store), mirrors the
/// account's inventory into ownership flags, buys items once only, redeems coupons and opens containers.
/// Every result arrives on the main thread.
/// </summary>
public sealed class BackendShop : Component
{
    public const string GameMoney = "GM", Crystals = "CR", FreeGrant = "FM";

    public static BackendShop? Instance => Singleton<BackendShop>.Instance;

    /// <summary>Every label that shows the "GM" balance.</summary>
    public List<TextLabel> m_MyCoinsSC = new();

    /// <summary>Every label that shows the "CR" balance.</summary>
    public List<TextLabel> m_MyCoinsCR = new();

    /// <summary>Shown while a purchase is in progress.</summary>
    public SceneObject? PurchaseItemLoading;
    public SceneObject? PanelsItems;
    public SceneObject? MainShopMenu;

    /// <summary>Called after a successful <see cref="PurchaItemReady"/>; the shop sets it before each purchase.</summary>
    public purchaseDel? purch;

    /// <summary>The coupon code field (its text is the code).</summary>
    public TextLabel? couponsInputField;

    private BackendConnection Connection => BackendConnection.Of(Host);
    private ProtectedPrefs Prefs => Host.SecurePrefs;

    protected override void Awake() => Singleton<BackendShop>.Claim(this);

    protected override void Start()
    {
        if (Prefs.HasKey(PrefKeys.CoinsSC)) SetMyCoins(GameMoney, Prefs.GetInt(PrefKeys.CoinsSC));
        if (Prefs.HasKey(PrefKeys.CoinsCR)) SetMyCoins(Crystals, Prefs.GetInt(PrefKeys.CoinsCR));
    }

    protected override void OnEnable() => BackendSingleTon.ActionPlayerConnected += SetPlayerItemsAndMoney;

    protected override void OnDisable() => BackendSingleTon.ActionPlayerConnected -= SetPlayerItemsAndMoney;

    protected override void OnDestroy()
    {
        Singleton<BackendShop>.Release(this);
    }

    public void SetPlayerItemsAndMoney()
    {
        ShowVirtualCurrency(GameMoney);
        ShowVirtualCurrency(Crystals);
        SetItemsInventory();
    }

    /// <summary>Reads a balance by adding 0 and shows it.</summary>
    public void ShowVirtualCurrency(string VirtualCurrency)
    {
        var c = Connection;
        if (!c.IsLoggedIn) return;
        c.Call((client, ct) => client.AddVirtualCurrencyAsync(VirtualCurrency, 0, ct),
            result => SetMyCoins(result.Currency, result.Balance),
            error => Log.Info(BackendFunction.CurrencyErrorLine(error)));
    }

    /// <summary>Shows <paramref name="countMoney"/> on the labels of "GM" or "CR" and caches it; other codes change nothing.</summary>
    public void SetMyCoins(string money, int countMoney)
    {
        List<TextLabel> labels;
        string key;
        switch (money)
        {
            case GameMoney: labels = m_MyCoinsSC; key = PrefKeys.CoinsSC; break;
            case Crystals: labels = m_MyCoinsCR; key = PrefKeys.CoinsCR; break;
            default: return;
        }
        string text = countMoney.ToString(CultureInfo.InvariantCulture);
        foreach (var label in labels)
            if (label != null) label.Text = text;
        Prefs.SetInt(key, countMoney);
    }

    /// <summary>Stores the ownership flag 1 under the item id of every item the account holds. Errors are ignored.</summary>
    public void SetItemsInventory()
    {
        var c = Connection;
        if (!c.IsLoggedIn) return;
        c.Call((client, ct) => client.GetInventoryAsync(ct), inventory =>
        {
            foreach (var item in inventory.Items) Prefs.SetInt(item.ItemId, 1);
        }, _ => { });
    }

    public void OpenPurchaLoadingMenu(bool active)
    {
        MainShopMenu?.SetActive(!active);
        PanelsItems?.SetActive(!active);
        PurchaseItemLoading?.SetActive(active);
    }

    /// <summary>Buys an item unless the account's inventory already holds it.</summary>
    public void PurchaseItem(string VirtualCurrency, int Money, string itemID, string catalogVersion)
    {
        var c = Connection;
        if (!c.IsLoggedIn) return;
        OpenPurchaLoadingMenu(true);
        c.Call((client, ct) => client.GetInventoryAsync(ct), inventory =>
        {
            if (inventory.Items.Any(i => i.ItemId == itemID))
            {
                Log.Info("Check 1 " + false);
                OpenPurchaLoadingMenu(false);
                return;
            }
            Log.Info("Check 2 " + true);
            PurchaItemReady(VirtualCurrency, Money, itemID, catalogVersion);
        }, _ => OpenPurchaLoadingMenu(false));
    }

    public void PurchaItemReady(string VirtualCurrency, int Money, string itemID, string catalogVersion)
    {
        var c = Connection;
        if (!c.IsLoggedIn)
        {
            // The loading panel was opened for this purchase; do not leave the shop hidden behind it.
            OpenPurchaLoadingMenu(false);
            return;
        }
        // One key per purchase: if the answer is lost the client sends it again and the service buys once.
        string key = BackendClient.NewIdempotencyKey();
        c.Call((client, ct) => client.PurchaseItemAsync(itemID, Money, VirtualCurrency, catalogVersion, key, ct), _ =>
        {
            Log.Info("Dummy Purchase success");
            Prefs.SetInt(itemID, 1);
            ShowVirtualCurrency(VirtualCurrency);
            OpenPurchaLoadingMenu(false);
            purch?.Invoke();
        }, error =>
        {
            OpenPurchaLoadingMenu(false);
            BackendFunction.OnBackendError(error);
        });
    }

    /// <summary>Redeems the code in <see cref="couponsInputField"/> (sent even when not logged in).</summary>
    public void EnterCoupon()
    {
        string code = couponsInputField?.Text ?? "";
        string key = BackendClient.NewIdempotencyKey();
        Connection.Call((client, ct) => client.RedeemCouponAsync(code, "Car", key, ct),
            _ => Log.Info("Dummy Purchase success"),
            BackendFunction.OnBackendError);
    }

    /// <summary>Takes a container (or a bundle ending in one) for free, then unlocks the last item it granted.</summary>
    public void PurchaContainer(string sku)
    {
        OpenPurchaLoadingMenu(true);
        string key = BackendClient.NewIdempotencyKey();
        Connection.Call((client, ct) => client.PurchaseItemAsync(sku, 0, FreeGrant, "Car", key, ct), result =>
        {
            Log.Info("Dummy Purchase success");
            if (result.Items.Count == 0)
            {
                OpenPurchaLoadingMenu(false);
                return;
            }
            var last = result.Items[^1];
            Log.Info("da : " + last.InstanceId);
            UnlockContainer(last.ItemId);
        }, error =>
        {
            OpenPurchaLoadingMenu(false);
            BackendFunction.OnBackendError(error);
        });
    }

    public void UnlockContainer(string sku)
    {
        string key = BackendClient.NewIdempotencyKey();
        Connection.Call((client, ct) => client.UnlockContainerAsync(sku, "Car", key, ct), _ =>
        {
            Log.Info("SUCCES UNLOCK");
            ShowVirtualCurrency(GameMoney);
            ShowVirtualCurrency(Crystals);
            SetItemsInventory();
            OpenPurchaLoadingMenu(false);
        }, error =>
        {
            OpenPurchaLoadingMenu(false);
            Log.Info(BackendFunction.CurrencyErrorLine(error));
        });
    }
}
