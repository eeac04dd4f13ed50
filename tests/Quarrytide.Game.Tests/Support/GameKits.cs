using Quarrytide.Engine;
using Quarrytide.Game.Core;

using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Support;

/// <summary>Ready-made kits for the game: its content and its set-up on every client.</summary>
public static class GameKits
{
    /// <summary>A server-and-clients kit with the game's content, each client set up as the game sets up a host.</summary>
    public static NetKit Create(bool sockets = false, int seed = 7)
    {
        NetKit? kit = null;
        // Clients of a kit with a backend use it for their account, as the desktop program points them at its own.
        kit = new NetKit(ContentLibrary.Default, host =>
        {
            if (kit!.Backend is { } backend)
                host.SetService(new BackendSettings { ServiceUrl = backend.Url, TitleId = NetKit.TitleId, TimeoutSeconds = 10 });
            GameSetup.Install(host);
        }, sockets, seed);
        return kit;
    }

    /// <summary>A lone headless game host with the game installed, on a fixed 60 Hz clock and a seeded random
    /// source.</summary>
    public static GameHost Headless(string name = "game", TextWriter? output = null)
    {
        var host = new GameHost(new HostOptions { Name = name, Clock = new FixedClock(NetKit.FrameSeconds), Output = output ?? TextWriter.Null });
        // A seeded random source: the character appears at the same spot on every run.
        host.SetService(new Random(7));
        using (host.Enter()) GameSetup.Install(host);
        return host;
    }
}
