using Quarrytide.Backend;
using Quarrytide.Backend.Catalog;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tests.Support;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Economy;

/// <summary>
/// A headless game with the account component, pointed at a real backend on loopback (the built-in catalogue,
/// changed by the test when it asks, a seeded draw and a clock the test moves), with the economy screens put in
/// by the console as a scene without a menu gets them.
/// </summary>
public sealed class EconomyWorld : IDisposable
{
    private readonly NetKit _kit = GameKits.Create();

    public EconomyWorld(Action<CatalogData>? catalog = null, int seed = 7, bool logIn = true)
    {
        var data = CatalogData.LoadDefault();
        catalog?.Invoke(data);
        Backend = _kit.StartBackend(Time, data, new Random(seed));
        Host = new GameHost(new HostOptions { Name = "player", Clock = new FixedClock(NetKit.FrameSeconds), Output = Output });
        Host.SetService(new BackendSettings { ServiceUrl = Backend.Url, TitleId = NetKit.TitleId, TimeoutSeconds = 10 });
        using (Host.Enter())
        {
            GameSetup.Install(Host);
            Account = new SceneObject(Host, "Account").AddComponent<BackendSingleTon>();
        }
        if (logIn) LogIn();
    }

    public BackendServer Backend { get; }
    public ManualTime Time { get; } = new();
    public GameHost Host { get; }
    public BackendSingleTon Account { get; }
    public StringWriter Output { get; } = new();
    public EconomyService Economy => Backend.Economy;
    public BackendConnection Connection => BackendConnection.Of(Host);
    public string PlayerId => Account.m_BackendId!;

    /// <summary>The first frame (which logs in) and every answer after it.</summary>
    public void LogIn()
    {
        Host.Step();
        Settle();
        Assert.True(Connection.IsLoggedIn, string.Join("\n", Host.Log.Texts));
    }

    /// <summary>Runs zero-length frames until every backend answer has been delivered (real-time deadline).</summary>
    public void Settle() => BackendAnswers.Settle(Host, () => Connection.PendingCalls, Connection.WaitForAnswer);

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s, then settles.</summary>
    public void Frames(int frames)
    {
        Host.RunFrames(frames);
        Settle();
    }

    /// <summary>Runs a console command and settles; returns what it printed.</summary>
    public string Run(string command)
    {
        var before = Output.ToString().Length;
        using (Host.Enter()) Assert.True(Host.Console.Execute(command), command);
        Settle();
        return Output.ToString()[before..];
    }

    /// <summary>Runs code on the host's thread scope, then settles.</summary>
    public void Do(Action action)
    {
        using (Host.Enter()) action();
        Settle();
    }

    public Shop Shop
    {
        get
        {
            using (Host.Enter()) return EconomyConsole.Screens(Host);
        }
    }

    public Roullete Roulette
    {
        get
        {
            using (Host.Enter())
            {
                EconomyConsole.Screens(Host);
                return Roullete.Instance;
            }
        }
    }

    public BackendShop BackendShop
    {
        get
        {
            using (Host.Enter()) return BackendShop.Instance!;
        }
    }

    public int Flag(string key) => Host.SecurePrefs.HasKey(key) ? Host.SecurePrefs.GetInt(key) : -1;

    public int Logged(string line) => Host.Log.Count(line);

    /// <summary>The account's balance of a currency as the backend holds it.</summary>
    public int Balance(string currency) =>
        Economy.GetInventoryAsync(PlayerId).GetAwaiter().GetResult().VirtualCurrency[currency];

    /// <summary>Sets the account's balance of a currency on the backend (by spending the difference).</summary>
    public void SetBalance(string currency, int balance)
    {
        int now = Balance(currency);
        if (now > balance)
            Economy.SubtractCurrencyAsync(PlayerId, new CurrencyRequest(currency, now - balance)).GetAwaiter().GetResult();
        Assert.Equal(balance, Balance(currency));
    }

    /// <summary>The item ids the account holds on the backend.</summary>
    public List<string> Inventory() =>
        Economy.GetInventoryAsync(PlayerId).GetAwaiter().GetResult().Items.Select(i => i.ItemId).ToList();

    /// <summary>Every label the backend shop writes a currency's balance into.</summary>
    public IReadOnlyList<TextLabel> BalanceLabels(string currency) =>
        currency == "GM" ? BackendShop.m_MyCoinsSC : BackendShop.m_MyCoinsCR;

    /// <summary>A named object of the screens, hidden ones included.</summary>
    public SceneObject Find(string path)
    {
        using (Host.Enter())
        {
            var screens = Host.Objects.All().First(o => o.Name == EconomyConsole.ScreensTemplate && o.Parent == null);
            return screens.FindChild(path) ?? throw new Xunit.Sdk.XunitException($"no {path} in the screens");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _kit.Dispose();
    }
}
