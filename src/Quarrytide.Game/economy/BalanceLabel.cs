using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>
/// Makes the label on its object one of the scene's balance labels: the backend shop then writes the "GM" or
/// "CR" balance into it with the others. Shows the last known balance at once.
/// </summary>
public sealed class BalanceLabel : Component
{
    /// <summary>"GM" or "CR".</summary>
    public string Currency = BackendShop.GameMoney;

    private BackendShop? _shop;
    private TextLabel? _label;

    protected override void Start()
    {
        _label = GetComponent<TextLabel>();
        _shop = BackendManager.Instance?.s_BackendShop ?? BackendShop.Instance;
        if (_label == null || _shop == null) return;
        var list = Currency == BackendShop.Crystals ? _shop.m_MyCoinsCR : _shop.m_MyCoinsSC;
        if (!list.Contains(_label)) list.Add(_label);
        string key = Currency == BackendShop.Crystals ? PrefKeys.CoinsCR : PrefKeys.CoinsSC;
        if (Host.SecurePrefs.HasKey(key))
            _label.Text = Host.SecurePrefs.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (_shop == null || _label == null) return;
        _shop.m_MyCoinsSC.Remove(_label);
        _shop.m_MyCoinsCR.Remove(_label);
    }
}
