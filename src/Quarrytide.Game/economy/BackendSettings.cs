using System.Text.Json;

namespace Quarrytide.Game;

/// <summary>
/// Deployment settings of the backend client: the title id sent with every login, the one password of
/// e-mail accounts and the service address. Read from "backend.json" in the data folder when it exists
/// (camelCase keys, any subset), else from a <see cref="BackendSettings"/> set as a host service,
/// else these defaults.
/// </summary>
public sealed class BackendSettings
{
    public const string FileName = "backend.json";

    public string TitleId { get; set; } = "QTIDE";

    /// <summary>The password of every e-mail account (6 digits).</summary>
    public string AccountPassword { get; set; } = "584061";

    /// <summary>Base address of the service; the desktop program points it at its embedded service.</summary>
    public string ServiceUrl { get; set; } = "http://127.0.0.1:5080";

    /// <summary>"desktop" logs in with a custom id, "android" with the device id, anything else not at all.</summary>
    public string Platform { get; set; } = "desktop";

    /// <summary>A fixed device identifier; empty means the one kept in the data folder.</summary>
    public string DeviceId { get; set; } = "";

    /// <summary>Per-call timeout in seconds.</summary>
    public double TimeoutSeconds { get; set; } = 15;

    /// <summary>The application key the advertising service is initialized with (48 hexadecimal digits).</summary>
    public string AdsAppKey { get; set; } = "9c41b0e6f2a85d7c1e09b4f36a2d8c5e07b19f4a6c3e2d81";

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase, PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    };

    /// <summary>The settings of a host: its service, or its data folder's file, or the defaults. A broken file is logged and ignored.</summary>
    public static BackendSettings For(Engine.GameHost host)
    {
        if (host.GetService<BackendSettings>() is { } given) return given;
        var settings = new BackendSettings();
        if (host.DataDir != null)
        {
            string path = Path.Combine(host.DataDir, FileName);
            if (File.Exists(path))
            {
                try
                {
                    settings = JsonSerializer.Deserialize<BackendSettings>(File.ReadAllText(path), Json) ?? settings;
                }
                catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
                {
                    host.Log.Warning($"{FileName} is not readable ({e.GetType().Name}); the default backend settings are used.");
                }
            }
        }
        host.SetService(settings);
        return settings;
    }
}
