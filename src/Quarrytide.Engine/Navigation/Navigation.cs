using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// The navigation of one host: the walkable map of the loaded scene, made from its height fields and static
/// colliders the first time something asks for it and mended where static geometry changes later, and the
/// agents that walk on it (their path requests are served in turn, a few per physics step, and they see each
/// other to step aside). Main thread only.
/// </summary>
public sealed class Navigation
{
    /// <summary>Paths worked out per physics step at most; the other requests wait for the next steps.</summary>
    public int PathsPerStep { get; set; } = 6;

    /// <summary>Grid cells the searches of one physics step may expand between them; the requests after the one
    /// that passes it wait for the next step (a hopeless search can cost thousands).</summary>
    public int CellsPerStep { get; set; } = 40000;

    /// <summary>Least seconds between two mendings of the map after static geometry changed.</summary>
    public float RebakeInterval { get; set; } = 0.25f;

    private readonly GameHost _host;
    private readonly List<NavAgent> _agents = new();
    private readonly Queue<NavAgent> _requests = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _changes = new();
    private NavBakeSettings _settings = new();
    private NavMap? _map;
    private bool _baked;
    private int _seenVersion = -1;
    private double _lastRebake = double.NegativeInfinity;

    private Navigation(GameHost host)
    {
        _host = host;
        host.Scenes.SceneLoaded += _ => Invalidate();
        host.BeforePhysics += ServeRequests;
    }

    /// <summary>The navigation of a host (made on first use).</summary>
    public static Navigation Of(GameHost host)
    {
        var n = host.GetService<Navigation>();
        if (n == null) host.SetService(n = new Navigation(host));
        return n;
    }

    /// <summary>The navigation of the host running on this thread.</summary>
    public static Navigation Current => Of(GameHost.RequireCurrent);

    /// <summary>How the map is made; setting it makes the map again on next use.</summary>
    public NavBakeSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? new NavBakeSettings();
            Invalidate();
        }
    }

    /// <summary>Milliseconds the last full making of the map took.</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>The walkable map of the scene as it stands now (made or mended first when needed); null when the
    /// scene has nothing to stand on.</summary>
    public NavMap? Map
    {
        get
        {
            Sync(force: false);
            return _map;
        }
    }

    /// <summary>The agents walking on this host.</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>Makes the map now if it is missing or stale (a scene's start is a good moment).</summary>
    public void Warm() => Sync(force: true);

    /// <summary>Drops the map; the next use makes it from the world as it is then.</summary>
    public void Invalidate()
    {
        _map = null;
        _baked = false;
        _host.Physics.TrackStaticChanges = false;
    }

    /// <summary>A path on the current map for a walker of <paramref name="radius"/> metres; see <see
    /// cref="NavMap.FindPath"/>.</summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, float radius, NavPath path)
    {
        var map = Map;
        if (map != null) return map.FindPath(start, end, radius, path);
        path.Clear();
        path.RequestedEnd = end;
        return NavPathStatus.Invalid;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>; false without a map or a
    /// point.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, float radius, out Vector3 onMap)
    {
        onMap = position;
        return Map?.SamplePosition(position, maxDistance, radius, out onMap) == true;
    }

    internal void Add(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void Remove(NavAgent agent) => _agents.Remove(agent);

    internal void Request(NavAgent agent)
    {
        if (agent.Queued) return;
        agent.Queued = true;
        _requests.Enqueue(agent);
    }

    private void ServeRequests()
    {
        if (_requests.Count == 0) return;
        var map = Map;
        int cells = 0;
        for (int served = 0; served < PathsPerStep && cells < CellsPerStep && _requests.Count > 0; served++)
        {
            var agent = _requests.Dequeue();
            agent.Queued = false;
            if (agent.IsDestroyed || !agent.IsActiveAndEnabled) continue;
            try
            {
                cells += agent.Plan(map);
            }
            catch (Exception e)
            {
                _host.ReportException(e, $"path of {agent}");
            }
        }
    }

    private void Sync(bool force)
    {
        var physics = _host.Physics;
        if (!_baked)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            _map = NavMap.Bake(physics, _settings);
            NoteGrounds(physics);
            LastBakeMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            physics.TrackStaticChanges = true;
            _seenVersion = physics.StaticVersion;
            _baked = true;
            _lastRebake = _host.Time.UnscaledTime;
            return;
        }
        physics.Flush();
        if (physics.StaticVersion == _seenVersion) return;
        if (!force && _host.Time.UnscaledTime - _lastRebake < RebakeInterval) return;
        _lastRebake = _host.Time.UnscaledTime;
        _seenVersion = physics.StaticVersion;
        _changes.Clear();
        bool complete = physics.TakeStaticChanges(_changes);
        if (_map == null || !complete || !SameGround(physics))
        {
            // Another ground (or more change than was kept) means a map of other extent: make it afresh.
            _baked = false;
            Sync(force);
            return;
        }
        foreach (var (min, max) in _changes) _map.Rebake(physics, min, max);
    }

    /// <summary>Whether the world still has the height fields the map was made over, where they were.</summary>
    private bool SameGround(PhysicsWorld physics)
    {
        int n = 0;
        foreach (var c in physics.StaticColliders)
        {
            if (c is not TerrainCollider t) continue;
            if (n >= _grounds.Count || _grounds[n].Terrain != t || _grounds[n].Box != t.Bounds) return false;
            n++;
        }
        return n == _grounds.Count;
    }

    private void NoteGrounds(PhysicsWorld physics)
    {
        _grounds.Clear();
        foreach (var c in physics.StaticColliders)
            if (c is TerrainCollider t) _grounds.Add((t, t.Bounds));
    }

    private readonly List<(TerrainCollider Terrain, Bounds Box)> _grounds = new();
}
