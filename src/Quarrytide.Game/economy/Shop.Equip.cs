using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;
using Quarrytide.Game.Tools;

namespace Quarrytide.Game;

// Equipping what is owned, and the code field.
public sealed partial class Shop
{
    /// <summary>Equips the character shown when it is owned.</summary>
    public void AcceptPlayer()
    {
        if (CurrentEntry(Characters) is not { } entry || !IsOwned(entry.ItemId)) return;
        Prefs.SetInt(PrefKeys.CurrentPlayer, currentPlayer);
        DontAcceptPlayerImage?.SetActive(false);
        AcceptPlayerImage?.SetActive(true);
        takeCurrentPlayer = currentPlayer;
    }

    /// <summary>Equips the weapon skin shown; a skin that is not owned cannot be equipped.</summary>
    public void AcceptWeaponSkin()
    {
        if (CurrentEntry(Weapons) is not { } skin || !IsOwned(skin.ItemId)) return;
        if ((uint)currentWeapon >= (uint)CurrentSkins.Count) return;
        Prefs.SetInt(PrefKeys.CurrentWeaponOf(currentWeapon), currentWeaponSkin);
        AcceptWeaponIM?.SetActive(true);
        CurrentSkins[currentWeapon] = currentWeaponSkin;
        OnLoadSkin();
    }

    /// <summary>Hands the equipped weapon skins to the saves module, which carries them into the map.</summary>
    public void OnLoadSkin()
    {
        var skins = CurrentSkins.ToArray();
        SavesAllFunctions.CurrentWeaponSkins = skins;
        SavesAllFunctions.Instance?.ChangeCurrentWeaponSkins(skins);
    }

    /// <summary>
    /// The code field: its text goes to the backend, which decides what it is worth (a coupon, say). The game
    /// grants nothing for a code itself; administrator rights come only from the backend's operator.
    /// </summary>
    public void EnterKeyCode()
    {
        if (i_InputKeyCode == null) return;
        string code = i_InputKeyCode.Text.Trim();
        if (code.Length == 0) return;
        var field = i_InputKeyCode;
        string key = BackendClient.NewIdempotencyKey();
        BackendConnection.Of(Host).Call((client, ct) => client.RedeemCouponAsync(code, "Car", key, ct), result =>
        {
            Log.Info("Dummy Purchase success");
            foreach (var item in result.Items) Prefs.SetInt(item.ItemId, 1);
            foreach (var (currency, balance) in result.VirtualCurrency) Backend?.SetMyCoins(currency, balance);
            if (!field.IsDestroyed) field.Text = "";
            RefreshButtons();
        }, BackendFunction.OnBackendError);
    }

    /// <summary>Every tab's buttons again, after ownership changed.</summary>
    public void RefreshButtons()
    {
        CheckBuyCar();
        CheckBuyHeli();
        CheckBuyMoto();
        CheckBuyTank();
        CheckBuyAir();
        CheckAcceptPlayerChange();
        CheckBuyOrAcceptWeapon();
    }
}
