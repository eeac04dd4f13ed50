using System.Collections;
using System.Reflection;

namespace Quarrytide.Engine;

/// <summary>
/// A behaviour attached to a scene object. The engine calls, in order: <see cref="Awake"/> when created,
/// <see cref="OnEnable"/> when enabled, <see cref="Start"/> before its first frame, then every physics step
/// <see cref="FixedUpdate"/>, every frame <see cref="Update"/> and <see cref="LateUpdate"/>, and finally
/// <see cref="OnDisable"/> and <see cref="OnDestroy"/>. All callbacks run on the host's main thread.
/// </summary>
public class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool LiveEnabled; // OnEnable ran and OnDisable has not
    internal List<Sequence>? Sequences;
    internal List<ScheduledCall>? ScheduledCalls;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached.");
    internal SceneObject? SceneObjectOrNull => _owner;
    public Transform Transform => SceneObject.Transform;
    public GameHost Host => SceneObject.Host;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled components receive frame callbacks while their object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner == null || IsDestroyed || !Awoken || !_owner.ActiveInHierarchy) return;
            if (value) _owner.Host.Lifecycle.Enable(this);
            else _owner.Host.Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => LiveEnabled && !IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnAnimatorIK(int layerIndex) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    // ---- Timed sequences ----

    /// <summary>Starts a timed sequence under a name; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(string name, IEnumerator routine) => Host.Sequences.Start(this, name, routine);

    /// <summary>Starts the sequence made by this component's method of that name (a method returning IEnumerator, no arguments).</summary>
    public Sequence StartSequence(string methodName)
    {
        var m = FindMethod(GetType(), methodName, typeof(IEnumerator))
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return StartSequence(methodName, (IEnumerator)m.Invoke(this, null)!);
    }

    /// <summary>Stops every running sequence of this component with that name.</summary>
    public void StopSequence(string name) => Host.Sequences.Stop(this, name);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => Host.Sequences.StopAll(this);

    public bool IsSequenceRunning(string name) => Sequences?.Any(s => s.Name == name && s.Running) == true;

    // ---- Delayed and repeating calls ----

    /// <summary>Calls this component's parameterless method <paramref name="methodName"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Host.Sequences.Schedule(this, methodName, ResolveCall(methodName), delay, 0f);

    /// <summary>Calls it after <paramref name="delay"/> and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) =>
        Host.Sequences.Schedule(this, methodName, ResolveCall(methodName), delay, rate > 0 ? rate : throw new ArgumentOutOfRangeException(nameof(rate)));

    /// <summary>A delayed call of an action under a name (cancelled by name like the others).</summary>
    public void Invoke(string name, Action action, float delay) => Host.Sequences.Schedule(this, name, action, delay, 0f);

    public void CancelInvoke(string methodName) => ScheduledCalls?.RemoveAll(c => c.Name == methodName);

    public void CancelInvoke() => ScheduledCalls?.Clear();

    public bool IsInvoking(string methodName) => ScheduledCalls?.Any(c => c.Name == methodName) == true;

    private Action ResolveCall(string methodName)
    {
        var m = FindMethod(GetType(), methodName, typeof(void))
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return () => m.Invoke(this, null);
    }

    private static MethodInfo? FindMethod(Type type, string name, Type returnType)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null && (returnType == typeof(void) || returnType.IsAssignableFrom(m.ReturnType))) return m;
        }
        return null;
    }

    public override string ToString() => $"{GetType().Name} on {_owner}";
}
