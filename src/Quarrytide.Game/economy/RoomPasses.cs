using Quarrytide.Backend.Client;
using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game;

/// <summary>
/// Proves to a room server which backend account this game is: when a server asks, the account's session asks
/// the backend for a pass made for that connection, sending along the name the player asks for ("NamePlayer"),
/// which the backend keeps as the account's display name. The room server checks the pass with the backend's
/// public key and takes name and admin flag from it, never from the game.
/// </summary>
public static class RoomPasses
{
    /// <summary>How long a pass request waits for the account's login to finish.</summary>
    public static readonly TimeSpan LoginWait = TimeSpan.FromSeconds(20);

    /// <summary>Registers the host's pass source, used by its network client whenever a room server asks.</summary>
    public static void Install(GameHost host) =>
        host.SetService<RoomPassSource>((challenge, name, ct) => FetchAsync(host, challenge, name, ct));

    // Runs on the host's main thread up to the first wait, then on the thread pool.
    private static async Task<string?> FetchAsync(GameHost host, string challenge, string requestedName,
        CancellationToken ct)
    {
        var connection = BackendConnection.Of(host);
        var client = connection.Client;
        // The account component logs in by itself; without one (tools, tests, a map opened directly) the pass
        // request logs in the way it would.
        bool accountLogsIn = BackendSingleTon.Instance is { IsDestroyed: false };
        string title = connection.TitleId, device = connection.DeviceId;
        if (!client.IsLoggedIn)
        {
            if (accountLogsIn) await WaitForLoginAsync(client, ct);
            else
            {
                var login = await client.LoginWithCustomIdAsync(title, device, true, ct);
                if (!login.Ok) throw new InvalidOperationException($"the backend login failed: {login.Error}");
            }
        }
        var result = await client.GetRoomPassAsync(challenge, requestedName.Length > 0 ? requestedName : null, ct);
        if (!result.Ok) throw new InvalidOperationException($"the backend gave no room pass: {result.Error}");
        return result.Value!.Pass;
    }

    private static async Task WaitForLoginAsync(BackendClient client, CancellationToken ct)
    {
        var deadline = DateTime.UtcNow + LoginWait;
        while (!client.IsLoggedIn)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the backend login did not finish in time");
            await Task.Delay(100, ct);
        }
    }
}
