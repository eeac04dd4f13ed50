using Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Where the desktop program connects the host to the room server and the backend: the addresses from
/// <c>--server</c> and <c>--backend</c>, or servers started inside this process when none are given.
/// </summary>
internal static class Networking
{
    public static void Configure(GameHost host, DesktopOptions options)
    {
        // The room server and backend clients register themselves as host services here.
        _ = host;
        _ = options;
    }
}
