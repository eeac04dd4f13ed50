using Quarrytide.Engine;
using Quarrytide.Net;

namespace Quarrytide.Game.Tools;

/// <summary>
/// Runs a change to networked objects once this client controls all of them: it asks the room server for the
/// ownership of the ones it does not control and waits, at most <see cref="Timeout"/> seconds, for the server's
/// answer. The server decides; a change whose objects never all arrive here (a fixed view, an object gone) is
/// given up and its refusal runs instead. Outside a room the change runs at once. Main thread of the host.
/// </summary>
public sealed class ControlWait
{
    /// <summary>How long a change waits for the ownership it asked for, seconds.</summary>
    public const double Timeout = 2.0;

    private readonly GameHost _host;
    private readonly List<Pending> _pending = new();

    private sealed record Pending(SceneObject[] Objects, Action Apply, Action? Refused, double Deadline);

    private ControlWait(GameHost host)
    {
        _host = host;
        host.FrameEnding += Poll;
    }

    public static ControlWait Of(GameHost host)
    {
        var w = host.GetService<ControlWait>();
        if (w == null) host.SetService(w = new ControlWait(host));
        return w;
    }

    /// <summary>Changes still waiting for ownership.</summary>
    public int Waiting => _pending.Count;

    /// <summary>Whether this client controls the object now (or it is not networked).</summary>
    public static bool Controls(SceneObject obj) => obj.GetComponent<NetworkView>() is not { } v || v.IsMine;

    /// <summary>
    /// Runs <paramref name="apply"/> once every object is controlled here, or <paramref name="refused"/>.
    /// </summary>
    public void Run(IReadOnlyCollection<SceneObject> objects, Action apply, Action? refused = null)
    {
        var list = objects.Where(o => !o.IsDestroyed).Distinct().ToArray();
        if (list.Length != objects.Count(o => !o.IsDestroyed) || list.Length == 0 && objects.Count > 0)
        {
            refused?.Invoke();
            return;
        }
        if (list.All(Controls))
        {
            apply();
            return;
        }
        foreach (var o in list)
            if (o.GetComponent<NetworkView>() is { } v && !v.IsMine) v.RequestOwnership();
        _pending.Add(new Pending(list, apply, refused, _host.Time.UnscaledTime + Timeout));
    }

    private void Poll()
    {
        if (_pending.Count == 0) return;
        double now = _host.Time.UnscaledTime;
        foreach (var p in _pending.ToArray())
        {
            bool gone = p.Objects.Any(o => o.IsDestroyed);
            bool ready = !gone && p.Objects.All(Controls);
            if (!ready && !gone && now < p.Deadline) continue;
            _pending.Remove(p);
            if (ready) p.Apply();
            else p.Refused?.Invoke();
        }
    }
}
