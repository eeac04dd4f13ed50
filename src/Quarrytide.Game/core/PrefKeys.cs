namespace Quarrytide.Game;

/// <summary>
/// Every fixed key of the two preference stores. All but <see cref="Lang"/>, <see cref="ResultGdpr"/> and
/// <see cref="ResultGdprSdk"/> live in the protected store. Ownership flags use the catalogue item id as the
/// key (int 1 = owned); the starter items are such ids.
/// </summary>
public static class PrefKeys
{
    // protected store
    public const string NamePlayer = "NamePlayer";
    public const string ADMIN1 = "ADMIN1";
    public const string YOUTUBE1 = "YOUTUBE1";
    public const string CurrentPlayer = "CurrentPlayer";
    /// <summary>Prefix of the equipped-skin key of a weapon; see <see cref="CurrentWeaponOf"/>.</summary>
    public const string CurrentWeapon = "CurrentWeapon";
    public const string QualitySetting = "QualitySetting";
    public const string Sensivity = "Sensivity";
    public const string MainVolume = "MainVolume";
    public const string Depth = "Depth";
    public const string SSAO = "SSAO";
    public const string Bloom = "Bloom";
    /// <summary>The HUD's control scheme: int 1 for the on-screen touch controls, anything else keyboard and
    /// mouse.</summary>
    public const string TouchControls = "TouchControls";
    public const string LoadMap = "LoadMap";
    public const string Coins = "Coins";
    /// <summary>Last known "GM" balance.</summary>
    public const string CoinsSC = "CoinsSC";
    /// <summary>Last known "CR" balance.</summary>
    public const string CoinsCR = "CoinsCR";
    public const string AdsBlock = "AdsBlock";
    public const string PhysichGun = "PhysichGun";
    public const string Rifle = "Rifle";
    public const string Pistol = "Pistol";
    public const string SniperRifle = "Sniper Rifle";
    public const string Bazooka = "Bazooka";
    public const string Playerskin1 = "Playerskin1";

    // plain store
    public const string Lang = "lang";
    public const string ResultGdpr = "result_gdpr";
    public const string ResultGdprSdk = "result_gdpr_sdk";

    /// <summary>The items every player owns (written 1 at every menu load).</summary>
    public static readonly IReadOnlyList<string> StarterItems = [PhysichGun, Rifle, Pistol, SniperRifle, Bazooka, Playerskin1];

    /// <summary>"CurrentWeapon" followed by the weapon index in decimal digits (index 3 → "CurrentWeapon3").</summary>
    public static string CurrentWeaponOf(int weaponIndex) =>
        CurrentWeapon + weaponIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
