using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Core;

/// <summary>
/// Keeps the room's "CurrentProps" equal to the number of props in the room. The master client is its only
/// writer: at the end of each frame it counts the networked props that exist (spawned objects whose template
/// name begins with "Props") and writes the number when the room says otherwise. Every client sees every
/// networked prop, so the master's count is the room's; a prop destroyed by whoever controls it, by the border
/// or with its leaving owner is counted down exactly once, and a client that merely unloads its scene (not the
/// master while a map runs) writes nothing. Main thread of the host.
/// </summary>
public sealed class PropsCount
{
    /// <summary>Seconds before a write the room has not echoed yet is sent again.</summary>
    public const double RewriteSeconds = 1.0;

    private readonly GameHost _host;
    private int _written = -1;
    private double _writtenAt;

    private PropsCount(GameHost host)
    {
        _host = host;
        host.FrameEnding += Update;
    }

    /// <summary>The counter of a host, made the first time it is asked for.</summary>
    public static PropsCount Of(GameHost host)
    {
        var c = host.GetService<PropsCount>();
        if (c == null) host.SetService(c = new PropsCount(host));
        return c;
    }

    /// <summary>Networked props that exist on this client now.</summary>
    public int Live
    {
        get
        {
            var client = NetworkClient.Of(_host);
            if (!client.InRoom) return 0;
            int n = 0;
            foreach (var view in client.Views.Values)
                if (IsProp(view)) n++;
            return n;
        }
    }

    /// <summary>True for the view of a spawned prop (one per prop: the view on the spawn's own object).</summary>
    public static bool IsProp(NetworkView view) =>
        !view.IsDestroyed && view.CreatorActorNr != 0 && (view.SpawnRoot == null || view.SpawnRoot == view.SceneObject)
        && view.SceneObject.TemplateName is { } name && name.StartsWith("Props", StringComparison.Ordinal);

    /// <summary>Writes the count now if this client is the writer (after a spawn, say).</summary>
    public void RecountNow() => Update();

    private void Update()
    {
        var client = NetworkClient.Of(_host);
        if (!client.InRoom || client.OfflineMode || !client.IsMasterClient || client.CurrentRoom is not { } room) return;
        // Only while a map runs: a master between scenes sees none of the room's props.
        if (_host.Scenes.IsLoading || _host.Singletons.Get<GameManager>() == null) return;
        int live = Live;
        if (room.CustomProperties.Get(RoomProperty.CurrentProps, -1) == live) return;
        double now = _host.Time.UnscaledTime;
        if (live == _written && now - _writtenAt < RewriteSeconds) return;
        _written = live;
        _writtenAt = now;
        room.SetCustomProperties(new PropertyTable { [RoomProperty.CurrentProps] = live });
    }
}
