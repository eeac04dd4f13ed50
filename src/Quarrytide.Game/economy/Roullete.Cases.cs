using System.Collections;
using System.Globalization;
using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;

namespace Quarrytide.Game;

// Opening a case: paid through the backend (a purchase, or a rewarded video for the free case); the backend's
// answer says what it drew, and only then does the wheel spin.
public sealed partial class Roullete
{
    // ---- case set-up, as the case buttons call it ----

    public void SetChance(int chance) => dropChance = Math.Clamp(chance, 0, 100);

    public void SetPrice(int price) => casePrice = price;

    public void SetPrice(string virtualCur)
    {
        if (virtualCur is BackendShop.GameMoney or BackendShop.Crystals or "Reward") VC = virtualCur;
    }

    public void OpenCaseIndex(int index)
    {
        SetItemInfo(index);
        StartSimulate(index, VC);
    }

    /// <summary>The bonus video buttons: a video that the backend pays in "CR" or "GM", through the scene's menu advertisements.</summary>
    public void BonusVideo(string currency)
    {
        var ads = Host.Objects.FindComponent<MenuAds>() ?? SceneObject.AddComponent<MenuAds>();
        if (currency == BackendShop.Crystals) ads.BonusCrystal();
        else ads.BonusMoneyGM();
    }

    /// <summary>Opens the roulette's case list.</summary>
    public void OpenRoulette()
    {
        ReturnPanel?.SetActive(false);
        RoulettePanel?.SetActive(true);
        if (!openCase && !isplay)
        {
            casesPanel?.SetActive(true);
            roulleteOpenPanel?.SetActive(false);
        }
    }

    /// <summary>Closes the roulette (not while a case is being opened or its prize shown).</summary>
    public void CloseRoulette()
    {
        if (openCase || isplay || purchasingPanel is { ActiveSelf: true }) return;
        RoulettePanel?.SetActive(false);
        ReturnPanel?.SetActive(true);
    }

    /// <summary>Case 0 is paid by a rewarded video; cases 1 to 5 are bought with <paramref name="VirtualCurrency"/>.</summary>
    public void StartSimulate(int number, string VirtualCurrency)
    {
        if (number == 0)
        {
            var ads = RewardedAds.Of(Host);
            if (VirtualCurrency == "Reward" && ads.IsRewardedVideoLoaded)
            {
                casesPanel?.SetActive(false);
                OpenedCase = 0;
                if (ads.ShowRewardedVideo("FreeCase", this)) return;
                casesPanel?.SetActive(true);
                OpenedCase = -1;
            }
            ShowError(VideoError());
            return;
        }
        if (number is >= 1 and <= 5) PurchaItem_ase(VirtualCurrency, casePrice, CaseIds[number], "Case", number);
    }

    private string VideoError() => EconomyWords.IsRussian(Host) ? VideoErrorRu : VideoErrorEn;

    /// <summary>Buys case <paramref name="numberCase"/>; the answer carries the backend's draw, which the wheel then shows.</summary>
    public void PurchaItem_ase(string VirtualCurrency, int Money, string itemID, string catalogVersion, int numberCase)
    {
        var connection = BackendConnection.Of(Host);
        if (!connection.IsLoggedIn)
        {
            ShowError(EconomyWords.Get(Host, "RouletteOffline", "Not connected to the account service. Try later again!"));
            return;
        }
        purchasingPanel?.SetActive(true);
        Log.Info("SA");
        OpenedCase = numberCase;
        string key = BackendClient.NewIdempotencyKey();
        connection.Call((client, ct) => client.PurchaseItemAsync(itemID, Money, VirtualCurrency, catalogVersion, key, ct), result =>
        {
            if (IsDestroyed) return;
            Log.Info("Сase  success");
            donatPanel?.SetActive(false);
            casesPanel?.SetActive(false);
            purchasingPanel?.SetActive(false);
            roulleteOpenPanel?.SetActive(true);
            if (result.Case is { } opening)
            {
                ShowBalances(opening.VirtualCurrency);
                CalculateLoot(numberCase, opening);
            }
            else Backend?.ShowVirtualCurrency(VirtualCurrency);
        }, error =>
        {
            if (IsDestroyed) return;
            BackendFunction.OnBackendError(error);
            OpenedCase = -1;
            purchasingPanel?.SetActive(false);
            casesPanel?.SetActive(true);
            if (error.Code == (int)BackendErrorCode.InsufficientFunds)
            {
                Log.Info("NoMoney");
                donatPanel?.SetActive(true);
                ShowError(NoMoney);
            }
            // Any other refusal says so too, instead of leaving the purchase panel up.
            else ShowError(EconomyWords.Get(Host, "RouletteFailed", "The case could not be opened: {0}").Replace("{0}", error.Name));
        });
    }

    /// <summary>
    /// Shows the backend's draw for case <paramref name="type"/>: nothing drawn shows the no-loot notice for four
    /// seconds; otherwise the wheel spins with the drawn entry's start speed and shows the prize when it stops.
    /// </summary>
    public void CalculateLoot(int type, CaseOpening opening)
    {
        foreach (var item in opening.Items) Host.SecurePrefs.SetInt(item.ItemId, 1);
        if (opening.Items.Count > 0) Backend?.SetItemsInventory();
        if (opening.Prize is not { } prize)
        {
            Log.Info("No loot for me");
            noLootPanel?.SetActive(true);
            roulleteOpenPanel?.SetActive(false);
            casesPanel?.SetActive(true);
            OpenedCase = -1;
            StopSequence(nameof(HideNoLoot));
            StartSequence(nameof(HideNoLoot));
            return;
        }
        DrawnPrize = prize;
        var table = (uint)type < (uint)lootVariations.Count ? lootVariations[type].LootTable : [];
        float weight = table.Sum(e => e.dropRarity);
        Log.Info("itemWeight= " + weight.ToString(CultureInfo.InvariantCulture));
        var entry = (uint)prize.Index < (uint)table.Count ? table[prize.Index] : null;
        BuyBackend(prize, opening);
        Log.Info(prize.ItemName);
        SetItemInfo(type);
        isplay = false;
        openCase = true;
        WheelAngle = 0;
        if (roullete != null) roullete.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        rPos = entry?.turnPower > 0 ? entry.turnPower : DefaultTurnPower(Math.Clamp(prize.Index, 0, Segments - 1));
        roulleteOpenPanel?.SetActive(true);
        if (loot != null)
        {
            loot.Sprite = entry?.item ?? PictureOf(prize.Name, prize.ItemName).Sprite;
            loot.Color = entry?.itemColor ?? PictureOf(prize.Name, prize.ItemName).Color;
            loot.Enabled = false;
        }
    }

    public IEnumerator HideNoLoot()
    {
        yield return new WaitForSeconds(NoLootSeconds);
        noLootPanel?.SetActive(false);
    }

    /// <summary>
    /// The prize's text. The backend granted it already with the draw: a currency amount, an item (now owned),
    /// or, for an item owned before, the case's duplicate currency instead.
    /// </summary>
    public void BuyBackend(CasePrize prize, CaseOpening opening)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Backend: {0} {1} {2} {3}", prize.Name, prize.PrizeCount, VC, prize.ItemName));
        if (LootText == null) return;
        LootText.RichText = false;
        if (prize.Name == DropCurrency.Money) LootText.Text = "+" + prize.PrizeCount.ToString(CultureInfo.InvariantCulture) + " " + prize.ItemName;
        else if (prize.Duplicate)
            LootText.Text = EconomyWords.Get(Host, "RouletteDuplicate", "Owned already: {0}").Replace("{0}",
                string.Join(", ", opening.Credited.Select(c => "+" + c.Value.ToString(CultureInfo.InvariantCulture) + " " + c.Key)));
        else LootText.Text = EconomyWords.Get(Host, "RouletteItem", "New: {0}").Replace("{0}", DisplayName(prize.ItemName));
    }

    private void ShowBalances(Dictionary<string, int> balances)
    {
        if (Backend is not { } backend) return;
        foreach (var (currency, balance) in balances) backend.SetMyCoins(currency, balance);
    }

    private void ShowError(string message)
    {
        if (ErrorText == null) return;
        ErrorText.RichText = false;
        ErrorText.Text = message;
        ErrorText.GetComponent<FlashText>()?.Play();
    }

    // ---- the free case's rewarded video: only the video this roulette asked for calls here ----

    public void OnRewardedVideoLoaded() => Log.Info("Video loaded");

    public void OnRewardedVideoFailedToLoad()
    {
        Log.Info("Video failed");
        OpenedCase = -1;
        casesPanel?.SetActive(true);
        ShowError(VideoError());
    }

    public void OnRewardedVideoShown() => Log.Info("Video shown");

    public void OnRewardedVideoClicked() => Log.Info("Video clicked");

    public void OnRewardedVideoClosed(bool finished)
    {
        Log.Info("Video closed");
        // A video closed before it was paid brings the case list back.
        if (!finished && !openCase && !isplay)
        {
            OpenedCase = -1;
            casesPanel?.SetActive(true);
        }
    }

    public void OnRewardedVideoFinished(double amount, string name, AdRewardResult? reward)
    {
        if (reward?.Case is not { } opening) return;
        ShowBalances(opening.VirtualCurrency);
        CalculateLoot(0, opening);
    }

    public void OnRewardedVideoExpired()
    {
        Log.Info("Video expired");
        OpenedCase = -1;
        casesPanel?.SetActive(true);
        ShowError(VideoError());
    }
}
