using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>
/// A host's link to the backend service: the client with its session, the settings and the device
/// identifier. Calls run off the main thread; their results are delivered on the host's main thread
/// through <see cref="GameHost.Post"/>, at the start of a later frame.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    private readonly GameHost _host;
    private readonly CancellationTokenSource _stop = new();
    private readonly AutoResetEvent _answered = new(false);
    private int _pending;

    private BackendConnection(GameHost host, BackendSettings settings)
    {
        _host = host;
        Settings = settings;
        TitleId = settings.TitleId;
        Client = new BackendClient(settings.ServiceUrl, TimeSpan.FromSeconds(Math.Max(1, settings.TimeoutSeconds)));
        DeviceId = string.IsNullOrWhiteSpace(settings.DeviceId) ? LoadOrCreateDeviceId(host) : settings.DeviceId;
    }

    /// <summary>The connection of <paramref name="host"/>, made on first use from its <see cref="BackendSettings"/>. Main thread.</summary>
    public static BackendConnection Of(GameHost host)
    {
        var c = host.GetService<BackendConnection>();
        if (c == null)
        {
            c = new BackendConnection(host, BackendSettings.For(host));
            host.SetService(c);
        }
        return c;
    }

    /// <summary>The connection of the host running on this thread.</summary>
    public static BackendConnection Current => Of(GameHost.RequireCurrent);

    public BackendSettings Settings { get; }
    public BackendClient Client { get; }

    /// <summary>The title id sent with logins; set from the settings when the account component starts.</summary>
    public string TitleId { get; set; }

    /// <summary>The stable identifier of this installation (a random id kept in the data folder).</summary>
    public string DeviceId { get; }

    /// <summary>The device model name sent with device logins.</summary>
    public string DeviceModel => "desktop " + Environment.OSVersion.VersionString;

    public bool IsLoggedIn => Client.IsLoggedIn;

    /// <summary>Calls whose result has not been delivered yet.</summary>
    public int PendingCalls => Volatile.Read(ref _pending);

    /// <summary>
    /// Runs <paramref name="call"/> off the main thread and delivers its outcome on the main thread:
    /// <paramref name="onSuccess"/> with the value or <paramref name="onError"/> with the error.
    /// </summary>
    public void Call<T>(Func<BackendClient, CancellationToken, Task<BackendResult<T>>> call, Action<T> onSuccess, Action<BackendError> onError)
    {
        Interlocked.Increment(ref _pending);
        var token = _stop.Token;
        _ = Task.Run(async () =>
        {
            BackendResult<T> result;
            try
            {
                result = await call(Client, token);
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                result = BackendResult<T>.Fail(BackendError.Of(BackendErrorCode.ConnectionError, e.Message));
            }
            catch (OperationCanceledException)
            {
                Interlocked.Decrement(ref _pending);
                return;
            }
            _host.Post(() =>
            {
                Interlocked.Decrement(ref _pending);
                if (result.Ok) onSuccess(result.Value!);
                else onError(result.Error!);
            });
            try { _answered.Set(); } catch (ObjectDisposedException) { }
        }, CancellationToken.None);
    }

    /// <summary>Blocks until some call's outcome has been queued for the main thread, or the timeout passes. For tools and tests.</summary>
    public bool WaitForAnswer(TimeSpan timeout) => _answered.WaitOne(timeout);

    private static string LoadOrCreateDeviceId(GameHost host)
    {
        if (host.DataDir == null) return "desktop-" + Guid.NewGuid().ToString("N");
        string path = Path.Combine(host.DataDir, "device-id");
        try
        {
            if (File.Exists(path))
            {
                string existing = File.ReadAllText(path).Trim();
                if (Validation.IsDeviceId(existing)) return existing;
            }
            string id = "desktop-" + Guid.NewGuid().ToString("N");
            Directory.CreateDirectory(host.DataDir);
            File.WriteAllText(path, id);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning($"The device id file cannot be used ({e.GetType().Name}); this run uses a temporary id.");
            return "desktop-" + Guid.NewGuid().ToString("N");
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        Client.Dispose();
        _answered.Dispose();
    }
}
