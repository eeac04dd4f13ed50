/*
 * Runs the game's backend components in a headless host against an embedded service, so that tests
 * can drive the menu as a player would. The fixture starts one service per test class, while each
 * MenuClient builds its own host, data directory and menu objects and points them at the service
 * URL. LogIn runs the first frame and waits for its answers; after it, Do runs an action inside
 * the host's scope and waits again. Logged and Flag then read the outcome from the host's log and
 * SecurePrefs.
 */
using Quarrytide.Engine;
using Quarrytide.Engine.UI;
using Quarrytide.Game;
using Quarrytide.TestKit;

namespace Quarrytide.Backend.Tests;

/// <summary>One embedded service (SQLite, the test catalogue) shared by the game-client tests of a class.</summary>
public sealed class BackendFixture : IAsyncLifetime
{
    public TestBackend Backend { get; private set; } = null!;

    /// <summary>
    /// xUnit awaits this before the first test of the class runs, so tests never see the null that
    /// Backend starts with.
    /// </summary>
    public async Task InitializeAsync() => Backend = await TestBackend.StartAsync(Databases.Sqlite);

    public async Task DisposeAsync() => await Backend.DisposeAsync();
}

/// <summary>A headless game host with the menu's backend components, pointed at a service.</summary>
public sealed class MenuClient : IDisposable
{
    /// <summary>
    /// Each client gets a fresh directory, so two clients in one test share no local data; Dispose
    /// deletes it.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("qt-game-backend-").FullName;

    public MenuClient(string serviceUrl, string name = "player")
    {
        Host = new GameHost(new HostOptions { Name = name, DataDir = _dataDir });
        // Registered before the components exist. A test may still change the settings, such as
        // DeviceId, until LogIn runs the first frame.
        Host.SetService(new BackendSettings { ServiceUrl = serviceUrl, TitleId = "T1", TimeoutSeconds = 10 });
        using (Host.Enter())
        {
            Account = new SceneObject("Backend").AddComponent<BackendSingleTon>();
            var menu = new SceneObject("Menu");
            GmLabels = [new SceneObject("GM1").AddComponent<TextLabel>(), new SceneObject("GM2").AddComponent<TextLabel>()];
            CrLabel = new SceneObject("CR").AddComponent<TextLabel>();
            IdLabel = new SceneObject("Id").AddComponent<TextLabel>();
            Coupon = new SceneObject("Coupon").AddComponent<TextField>();
            Loading = new SceneObject("Loading");
            Loading.SetActive(false);
            Items = new SceneObject("Items");
            Main = new SceneObject("Main");
            Shop = menu.AddComponent<BackendShop>();
            Shop.m_MyCoinsSC = [.. GmLabels];
            Shop.m_MyCoinsCR = [CrLabel];
            Shop.PurchaseItemLoading = Loading;
            Shop.PanelsItems = Items;
            Shop.MainShopMenu = Main;
            Shop.couponsInputField = Coupon;
            Manager = menu.AddComponent<BackendManager>();
            Manager.s_BackendShop = Shop;
            Manager.backendIdText = IdLabel;
            BackendSingleTon.ActionPlayerConnected += () => Connected++;
        }
    }

    public GameHost Host { get; }
    public BackendSingleTon Account { get; }
    public BackendShop Shop { get; }
    public BackendManager Manager { get; }
    public TextLabel[] GmLabels { get; }
    public TextLabel CrLabel { get; }
    public TextLabel IdLabel { get; }
    public TextField Coupon { get; }
    public SceneObject Loading { get; }
    public SceneObject Items { get; }
    public SceneObject Main { get; }
    public int Connected { get; private set; }

    public BackendConnection Connection => BackendConnection.Of(Host);

    /// <summary>Runs zero-length frames until every backend answer has been delivered (real-time deadline).</summary>
    public void Settle() => BackendAnswers.Settle(Host, () => Connection.PendingCalls, Connection.WaitForAnswer);

    /// <summary>Runs <paramref name="action"/> on the host's thread scope, then settles.</summary>
    public void Do(Action action)
    {
        // The scope closes before Settle starts, because Settle is handed the host and steps it
        // itself.
        using (Host.Enter()) action();
        Settle();
    }

    /// <summary>The first frame (which logs in) and every answer after it.</summary>
    public MenuClient LogIn()
    {
        Host.Step();
        Settle();
        Assert.True(Connection.IsLoggedIn, string.Join("\n", Host.Log.Texts));
        return this;
    }

    public bool Logged(string line) => Host.Log.Contains(line);

    /// <summary>
    /// Returns -1 for a key that was never written, which keeps it apart from a stored 0: a spent
    /// balance reads 0, an item never owned reads -1.
    /// </summary>
    public int Flag(string key) => Host.SecurePrefs.HasKey(key) ? Host.SecurePrefs.GetInt(key) : -1;

    public void Dispose()
    {
        Host.Dispose();
        // The host is disposed first so that it can let go of its files. If one is still held, the
        // IOException is swallowed and the directory stays behind rather than failing the test.
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
