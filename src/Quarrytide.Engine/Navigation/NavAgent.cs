using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>
/// Walks its object to a destination over the scene's walkable map: asks <see cref="Navigation"/> for a path,
/// follows its corners at up to <see cref="Speed"/> with <see cref="Acceleration"/>, slows down to stop
/// <see cref="StoppingDistance"/> short of the end and steps around other agents and loose props on the way.
/// With a <see cref="CharacterMotor"/> on the object it walks through the motor (so it climbs, falls and is
/// stopped by what it meets); without one it slides along the map's ground itself. Runs every physics step
/// on the host's main thread.
/// </summary>
public sealed partial class NavAgent : Component
{
    /// <summary>Top walking speed, m/s.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the speed changes, m/s².</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Fastest turn towards the walking direction, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 360f;

    /// <summary>The agent stops when the end of its path is this near, metres.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius kept free around the agent, metres (walls, props and other agents).</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Slows down before the end of the path so as not to overshoot it.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turns the object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Steps around other agents and loose props.</summary>
    public bool Avoidance { get; set; } = true;

    /// <summary>Holds the agent where it is while true; the path is kept.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Least seconds between two new paths for a moving destination.</summary>
    public float RepathInterval { get; set; } = 0.3f;

    private readonly NavPath _path = new();
    private Navigation? _navigation;
    private CharacterMotor? _motor;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _wantPath;
    private int _corner;
    private double _nextPlan;
    private Vector3 _velocity;
    private Vector3 _desired;
    private Vector3 _progressFrom;
    private double _progressSince;
    private int _mapVersion = -1;

    internal bool Queued;

    /// <summary>Where the agent is going (the last destination set).</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>Whether the agent has a destination and a path towards it.</summary>
    public bool HasPath => _hasDestination && _path.Status != NavPathStatus.Invalid && _path.Corners.Count > 0;

    /// <summary>Waiting for its path to be worked out.</summary>
    public bool PathPending => _hasDestination && (_wantPath || Queued);

    public NavPathStatus PathStatus => _path.Status;

    /// <summary>The corners of the current path, start first.</summary>
    public IReadOnlyList<Vector3> Corners => _path.Corners;

    /// <summary>The velocity the agent walks at now, m/s.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The velocity the path asks for before stepping around others, m/s.</summary>
    public Vector3 DesiredVelocity => _desired;

    /// <summary>Distance left along the path to its end, metres (horizontal); infinite without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return float.PositiveInfinity;
            var p = Transform.Position;
            float sum = 0;
            var from = p;
            for (int i = Math.Min(_corner, _path.Corners.Count - 1); i < _path.Corners.Count; i++)
            {
                sum += Flat(_path.Corners[i] - from).Length();
                from = _path.Corners[i];
            }
            return sum;
        }
    }

    /// <summary>Sets where to go; the path follows within a step or a few. False when there is no map here.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        var nav = Nav;
        if (!_hasDestination || _path.Status == NavPathStatus.Invalid) _wantPath = true;
        else
        {
            // A destination that moved a little is followed on the path in hand for a while.
            float moved = Flat(target - _path.RequestedEnd).Length();
            float distance = Flat(target - Transform.Position).Length();
            if (moved > MathF.Max(0.5f, distance * 0.1f)) _wantPath = true;
        }
        _destination = target;
        _hasDestination = true;
        if (_wantPath && Host.Time.Time >= _nextPlan) nav.Request(this);
        return nav.Map != null;
    }

    /// <summary>Forgets the destination and the path; the agent slows to a halt.</summary>
    public void ResetPath()
    {
        _hasDestination = false;
        _wantPath = false;
        _path.Clear();
        _corner = 0;
    }

    /// <summary>Puts the agent at a point on the map at once (no walk); false when the point is not walkable.</summary>
    public bool Warp(Vector3 position)
    {
        var map = Nav.Map;
        if (map == null || !map.SamplePosition(position, 2f, Radius, out var onMap)) return false;
        Transform.Position = onMap;
        _velocity = Vector3.Zero;
        if (_hasDestination) _wantPath = true;
        return true;
    }

    private Navigation Nav => _navigation ??= Navigation.Of(Host);

    protected internal override void OnEnable()
    {
        _motor = GetComponent<CharacterMotor>();
        Nav.Add(this);
        _progressFrom = Transform.Position;
        _progressSince = Host.Time.Time;
    }

    protected internal override void OnDisable()
    {
        Nav.Remove(this);
        _velocity = Vector3.Zero;
        if (_motor is { IsDestroyed: false }) _motor.WalkVelocity = Vector3.Zero;
    }

    /// <summary>Works out the path now (called by the navigation when the agent's turn comes); returns the grid
    /// cells the search expanded.</summary>
    internal int Plan(NavMap? map)
    {
        _wantPath = false;
        _nextPlan = Host.Time.Time + RepathInterval;
        _mapVersion = map?.Version ?? -1;
        if (!_hasDestination) return 0;
        if (map == null)
        {
            _path.Clear();
            return 0;
        }
        map.FindPath(Transform.Position, _destination, Radius, _path, SearchLimit);
        _corner = Math.Min(1, _path.Corners.Count - 1);
        _progressFrom = Transform.Position;
        _progressSince = Host.Time.Time;
        return _path.Expanded;
    }

    /// <summary>Most grid cells one of this agent's searches expands before it settles for a partial path.</summary>
    public int SearchLimit { get; set; } = 25000;

    protected internal override void FixedUpdate()
    {
        float dt = Host.Time.FixedDeltaTime;
        var nav = Nav;
        var map = nav.Map;
        if (map != null && _hasDestination && map.Version != _mapVersion && !Queued) _wantPath = true;
        if (_hasDestination && _wantPath && !Queued && Host.Time.Time >= _nextPlan) nav.Request(this);

        var position = Transform.Position;
        _desired = IsStopped ? Vector3.Zero : PathVelocity(position, map);
        var wanted = Avoidance && _desired != Vector3.Zero ? StepAround(position, _desired, map) : _desired;
        _velocity = MoveTowards(_velocity, wanted, Acceleration * dt);
        Move(position, map, dt);
        Turn(dt);
        WatchProgress(position);
    }

    /// <summary>Towards the next corner at the walking speed, braking before the end.</summary>
    private Vector3 PathVelocity(Vector3 position, NavMap? map)
    {
        if (!HasPath) return Vector3.Zero;
        var corners = _path.Corners;
        float near = MathF.Max(0.15f, Radius * 0.5f);
        while (_corner < corners.Count - 1)
        {
            // A corner is done when reached, or when, close to it, the one after it is in plain sight: an agent
            // that cannot turn on the spot would otherwise circle a corner it keeps missing.
            float d = Flat(corners[_corner] - position).Length();
            bool seesNext = d <= 2f && map != null && map.Raycast(position, corners[_corner + 1], Radius, out _);
            if (d >= near && !seesNext) break;
            _corner++;
        }
        float remaining = RemainingDistance;
        if (remaining <= MathF.Max(StoppingDistance, 0.05f)) return Vector3.Zero;
        var to = Flat(corners[_corner] - position);
        float length = to.Length();
        if (length < 1e-4f) return Vector3.Zero;
        float speed = Speed;
        if (AutoBraking && Acceleration > 0)
        {
            float left = MathF.Max(0, remaining - StoppingDistance);
            speed = MathF.Min(speed, MathF.Sqrt(2 * Acceleration * left));
        }
        return to / length * MathF.Max(speed, 0);
    }

    private void Move(Vector3 position, NavMap? map, float dt)
    {
        if (_motor is { IsActiveAndEnabled: true } motor)
        {
            motor.WalkVelocity = _velocity;
            return;
        }
        if (_velocity == Vector3.Zero) return;
        var next = position + _velocity * dt;
        if (map != null)
        {
            if (!map.IsWalkable(next, Radius))
            {
                // Slide along the edge of the walkable ground, one axis at a time.
                var alongX = new Vector3(next.X, position.Y, position.Z);
                var alongZ = new Vector3(position.X, position.Y, next.Z);
                if (map.IsWalkable(alongX, Radius)) next = alongX;
                else if (map.IsWalkable(alongZ, Radius)) next = alongZ;
                else if (map.IsWalkable(position, Radius))
                {
                    _velocity = Vector3.Zero;
                    return;
                }
            }
            if (map.TryGroundHeight(next.X, next.Z, out float h)) next.Y = h;
        }
        Transform.Position = next;
    }

    private void Turn(float dt)
    {
        if (!UpdateRotation) return;
        var flat = Flat(_velocity);
        if (flat.LengthSquared() < 0.01f) return;
        var goal = MathUtil.LookRotation(Vector3.Normalize(flat));
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, goal, AngularSpeed * dt);
    }

    /// <summary>An agent that means to walk but has not got anywhere for a second asks for a new path.</summary>
    private void WatchProgress(Vector3 position)
    {
        double now = Host.Time.Time;
        if (_desired.LengthSquared() < 0.01f || Flat(position - _progressFrom).Length() > 0.3f)
        {
            _progressFrom = position;
            _progressSince = now;
            return;
        }
        if (now - _progressSince < 1.0) return;
        _progressFrom = position;
        _progressSince = now;
        _wantPath = true;
        Stuck++;
    }

    /// <summary>How many times the agent found itself held up and asked for a new path.</summary>
    public int Stuck { get; private set; }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxDelta)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxDelta || len < 1e-6f ? to : from + d / len * maxDelta;
    }
}
