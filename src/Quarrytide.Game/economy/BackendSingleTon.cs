using Quarrytide.Backend;
using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>Raised after a successful backend login or registration.</summary>
public delegate void ConnectedAction();

/// <summary>
/// The backend account: logs in without player input (a custom id made from the device identifier on
/// the desktop, the device id on Android), retries every 15 s while not logged in, keeps the player id
/// and raises <see cref="ActionPlayerConnected"/> after every successful login. Survives scene loads;
/// a second copy destroys itself.
/// </summary>
public sealed class BackendSingleTon : Component
{
    /// <summary>Per-host subscribers of <see cref="ActionPlayerConnected"/>.</summary>
    private sealed class ConnectedSubscribers
    {
        public ConnectedAction? Handlers;
    }

    public static BackendSingleTon? Instance => Singleton<BackendSingleTon>.Instance;

    /// <summary>Raised after every successful login or registration of the current host's account.</summary>
    public static event ConnectedAction ActionPlayerConnected
    {
        add => Subscribers.Handlers += value;
        remove => Subscribers.Handlers -= value;
    }

    private static ConnectedSubscribers Subscribers => Singleton<ConnectedSubscribers>.GetOrCreate(static () => new());

    /// <summary>Player id of the logged-in account; after a failed device login, the error's name.</summary>
    public string? m_BackendId;

    /// <summary>Seconds since the last login attempt; starts at 15 so the first frame tries at once.</summary>
    public float timer = 15f;

    // Set on a second copy: it is destroyed at the end of the frame and must not log in meanwhile.
    private bool _duplicate;

    private BackendConnection Connection => BackendConnection.Of(Host);

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            _duplicate = true;
            SceneObject.Destroy(SceneObject);
            return;
        }
        Singleton<BackendSingleTon>.Claim(this);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start()
    {
        if (_duplicate) return;
        Connection.TitleId = Connection.Settings.TitleId;
    }

    protected override void Update()
    {
        if (_duplicate) return;
        timer += Host.Time.DeltaTime;
        if (!Connection.IsLoggedIn && timer > 15f)
        {
            timer = 0f;
            BackendLoginMobileOrWindwos();
        }
    }

    protected override void OnDestroy()
    {
        Singleton<BackendSingleTon>.Release(this);
    }

    private static void RaiseConnected() => Subscribers.Handlers?.Invoke();

    /// <summary>E-mail login with the configured account password; registers the address when the login fails.</summary>
    public void BackendLogin(string email)
    {
        var c = Connection;
        string password = c.Settings.AccountPassword, title = c.TitleId;
        c.Call((client, ct) => client.LoginWithEmailAsync(title, email, password, ct), result =>
        {
            m_BackendId = result.PlayerId;
            if (result.NewlyCreated)
            {
                Log.Info("(new account)");
                RegisterBackendAccount(email);
            }
            else Log.Info("(existing account)");
            RaiseConnected();
        }, error =>
        {
            if (!string.IsNullOrEmpty(email)) RegisterBackendAccount(email);
            Log.Info("Error logging in player with custom ID:");
            Log.Info("eror" + error.Message);
        });
    }

    private void RegisterBackendAccount(string email)
    {
        var c = Connection;
        string password = c.Settings.AccountPassword, title = c.TitleId;
        c.Call((client, ct) => client.RegisterAsync(title, email, password, null, false, ct), result =>
        {
            m_BackendId = result.PlayerId;
            Log.Info("Registering Backend User was successful!");
            BackendLogin(email);
            RaiseConnected();
        }, error => Log.Info("There was an error Registering Backend User! The error is: '" + error.Name + "'!"));
    }

    private void BackendLoginMobileOrWindwos()
    {
        switch (Connection.Settings.Platform)
        {
            case "desktop": LoginWithCustomId(); break;
            case "android": LoginMobile(); break;
        }
    }

    private void LoginWithCustomId()
    {
        var c = Connection;
        string title = c.TitleId, id = c.DeviceId;
        c.Call((client, ct) => client.LoginWithCustomIdAsync(title, id, true, ct), OnDeviceLogin, OnDeviceLoginError);
    }

    private void LoginMobile()
    {
        var c = Connection;
        string title = c.TitleId, id = c.DeviceId, model = c.DeviceModel;
        c.Call((client, ct) => client.LoginWithDeviceAsync(title, id, model, true, ct), OnDeviceLogin, OnDeviceLoginError);
    }

    private void OnDeviceLogin(LoginResult result)
    {
        m_BackendId = result.PlayerId;
        Log.Info("Registering Backend User was successful!");
        RaiseConnected();
    }

    private void OnDeviceLoginError(BackendError error)
    {
        m_BackendId = error.Name;
        Log.Info("There was an error Registering Backend User! The error is: '" + error.Name + "'!");
    }
}
