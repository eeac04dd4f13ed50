using System.Globalization;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;

namespace Quarrytide.Game;

/// <summary>
/// A case button of the roulette: clicking it sets the case up (chance, price, currency) and opens it. Its price
/// follows the backend's catalogue once that has been read.
/// </summary>
public sealed class RouletteCaseButton : Component
{
    /// <summary>The case: 0 the free case, 1 to 5 the bought ones.</summary>
    public int Case = 1;

    /// <summary>"GM", "CR" or "Reward" (the free case).</summary>
    public string Currency = BackendShop.GameMoney;

    public int Price;
    public int Chance = 90;
    public TextLabel? PriceLabel;
    public Roullete? Roulette;

    private Button? _button;
    private Roullete? _followed;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button != null) _button.Clicked += Open;
    }

    protected override void Start()
    {
        _followed = Roulette ??= Roullete.Existing;
        if (_followed != null) _followed.CasesLoaded += RefreshPrice;
        RefreshPrice();
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.Clicked -= Open;
        if (_followed != null) _followed.CasesLoaded -= RefreshPrice;
    }

    /// <summary>Sets the case up on the roulette and opens it.</summary>
    public void Open()
    {
        var roulette = Roulette ??= Roullete.Instance;
        roulette.SetChance(Chance);
        roulette.SetPrice(Price);
        roulette.SetPrice(Currency);
        roulette.OpenCaseIndex(Case);
    }

    private void RefreshPrice()
    {
        if (Roulette != null && (uint)Case < (uint)Roullete.CaseIds.Count
            && Roulette.CasePrices.TryGetValue(Roullete.CaseIds[Case], out var prices) && prices.TryGetValue(Currency, out int price))
            Price = price;
        if (PriceLabel != null && Currency != "Reward") PriceLabel.Text = Price.ToString(CultureInfo.InvariantCulture);
    }
}
