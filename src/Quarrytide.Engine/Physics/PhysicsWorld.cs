using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

/// <summary>
/// The physics world of one host, over its own Jitter2 world. The host steps it once per fixed step
/// (0.02 s); inside, Jitter2 runs <see cref="Substeps"/> substeps, single-threaded so that several hosts can
/// step on their own threads. Before a step, transforms moved by game code and gathered forces are pushed
/// into the simulation; after it, moving bodies write their poses back and trigger and collision callbacks
/// are delivered. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameHost _host;
    internal readonly World J;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    private readonly HashSet<Collider> _dirty = new();
    private readonly HashSet<Rigidbody> _bodyDirty = new();
    private readonly HashSet<Rigidbody> _massDirty = new();
    private readonly HashSet<FixedJoint> _jointDirty = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly HashSet<PairKey> _ignoredColliders = new();
    private readonly Dictionary<(RigidBody, RigidBody), int> _ignoredBodies = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal readonly List<CharacterMotor> Motors = new();
    internal readonly List<FixedJoint> Joints = new();
    private readonly List<RigidBodyShape> _buildBuffer = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private int _serial;
    private bool _disposed;
    private float _lastDt = 0.02f;

    /// <summary>Stopwatch ticks Jitter2's own step took in the last physics step (the rest is this layer's work).</summary>
    internal long LastSimulationTicks { get; private set; }

    /// <summary>A kinematic body moved further than this in one step jumps there instead of sweeping.</summary>
    public float TeleportDistance { get; set; } = 2f;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        J = new World();
        J.SubstepCount = 2;
        J.SolverIterations = (6, 2);
        J.Gravity = new JVector(0, -9.81f, 0);
        var world = J;
        J.DynamicTree.Filter = (a, b) => TreeFilter(world, a, b);
        var filter = new Filters(this);
        J.BroadPhaseFilter = filter;
        J.NarrowPhaseFilter = filter;
        _rayPre = RayPreFilter;
        _rayPostAll = RayPostCollect;
        _sweepPre = SweepPreFilter;
        _sweepPostAll = SweepPostCollect;
    }

    /// <summary>World gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set
        {
            J.Gravity = value.ToJ();
            foreach (var rb in _bodies) rb.Body?.Wake();
        }
    }

    /// <summary>Jitter2 substeps per physics step (2 by default: 0.01 s each at the 0.02 s step).</summary>
    public int Substeps
    {
        get => J.SubstepCount;
        set => J.SubstepCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Constraint solver iterations per substep.</summary>
    /// <summary>
    /// Steps Jitter2 on its worker threads. Its worker pool is one per process, so only a process that runs
    /// a single host (the desktop game) may turn this on; tests and servers with several hosts step on
    /// the calling thread.
    /// </summary>
    public bool Multithreaded { get; set; }

    public int SolverIterations
    {
        get => J.SolverIterations.solver;
        set => J.SolverIterations = (Math.Max(1, value), J.SolverIterations.relaxation);
    }

    /// <summary>Lets resting bodies fall asleep (on by default).</summary>
    public bool SleepingEnabled { get => J.AllowDeactivation; set => J.AllowDeactivation = value; }

    /// <summary>Default seconds a body (with what it touches) stays below its sleep threshold before it sleeps.</summary>
    public const float DefaultSleepDelay = 0.6f;

    private TimeSpan _sleepDelay = TimeSpan.FromSeconds(DefaultSleepDelay);

    /// <summary>
    /// Seconds a body and the bodies it touches must stay slower than their sleep threshold before they sleep
    /// (0.6 by default): a settled pile stops costing simulation soon after it comes to rest.
    /// </summary>
    public float SleepDelay
    {
        get => (float)_sleepDelay.TotalSeconds;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _sleepDelay = TimeSpan.FromSeconds(value);
            foreach (var rb in _bodies)
                if (rb.Body != null) rb.Body.DeactivationTime = _sleepDelay;
        }
    }

    /// <summary>Whether queries see trigger colliders when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Which layers collide with which.</summary>
    public LayerCollisionMatrix LayerCollision { get; } = new();

    /// <summary>Bodies in the world (enabled <see cref="Rigidbody"/> components).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Dynamic bodies that are asleep.</summary>
    public int SleepingBodyCount
    {
        get
        {
            int n = 0;
            foreach (var rb in _bodies)
                if (rb.Body is { IsActive: false } && !rb.IsKinematic) n++;
            return n;
        }
    }

    public int StaticColliderCount => _statics.Count;

    /// <summary>How far the frame is between the last physics step and the next, 0..1, for drawing.</summary>
    public float InterpolationAlpha
    {
        get
        {
            var t = _host.Time;
            double a = (t.Time - t.FixedTime) / t.FixedDeltaTime;
            return (float)Math.Clamp(a, 0, 1);
        }
    }

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Stops (or restarts) collisions between two layers; contacts already made end.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        LayerCollision.SetCollides(layer1, layer2, !ignore);
        DropContacts((a, b) => !LayerCollision.Collides(a.SceneObject.Layer, b.SceneObject.Layer));
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => !LayerCollision.Collides(layer1, layer2);

    /// <summary>Stops (or restarts) collisions between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = PairKey.Of(a, b);
        if (ignore)
        {
            _ignoredColliders.Add(key);
            DropContacts((x, y) => PairKey.Of(x, y) == key);
        }
        else _ignoredColliders.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliders.Contains(PairKey.Of(a, b));

    /// <summary>Pushes moved transforms into the simulation now (the step does it anyway).</summary>
    public void SyncTransforms()
    {
        Flush();
        PushTransforms(_lastDt, teleportKinematic: true);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        J.Dispose();
    }
}
