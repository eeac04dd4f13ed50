using System.Text.Json.Nodes;

namespace Quarrytide.Engine;

/// <summary>An asynchronous scene load: progress 0..1 while the scene is built, then activation.</summary>
public sealed class SceneLoadOperation : IAwaitable
{
    internal SceneLoadOperation(SceneSpec scene) => Scene = scene;

    public SceneSpec Scene { get; }

    /// <summary>0..0.9 while building; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false the load stops at 0.9 until set true again.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread when the scene has become active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);

    internal int NextIndex;
    internal readonly List<SceneObject> Built = new();
}

/// <summary>
/// Loads scenes of one host by name or build position. A plain load happens at the start of the next frame;
/// an asynchronous load builds a few objects a frame and swaps when done. Objects marked with
/// <see cref="SceneObject.DontDestroyOnLoad"/> survive. Main thread only.
/// </summary>
public sealed class SceneManager
{
    private const int ObjectsPerFrame = 24;
    private readonly GameHost _host;
    private readonly ContentLibrary _content;
    private SceneSpec? _pendingPlain;
    private SceneLoadOperation? _async;

    internal SceneManager(GameHost host, ContentLibrary content)
    {
        _host = host;
        _content = content;
    }

    /// <summary>The scene now active, or null before the first load.</summary>
    public SceneSpec? ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene?.Name ?? "";

    /// <summary>Raised after a scene became active (name of the scene).</summary>
    public event Action<SceneSpec>? SceneLoaded;

    /// <summary>Raised just before the old scene's objects are destroyed.</summary>
    public event Action<SceneSpec?>? SceneUnloading;

    /// <summary>True while an asynchronous load runs.</summary>
    public bool IsLoading => _async != null || _pendingPlain != null;

    public SceneSpec Resolve(string name) =>
        _content.FindScene(name) ?? throw new ArgumentException($"No scene named \"{name}\"", nameof(name));

    public SceneSpec Resolve(int buildIndex) =>
        _content.FindScene(buildIndex) ?? throw new ArgumentException($"No scene at build position {buildIndex}", nameof(buildIndex));

    public bool Exists(string name) => _content.FindScene(name) != null;

    /// <summary>Loads a scene at the start of the next frame.</summary>
    public void LoadScene(string name) => _pendingPlain = Resolve(name);

    public void LoadScene(int buildIndex) => _pendingPlain = Resolve(buildIndex);

    /// <summary>Loads a scene now, replacing the active one (tests and the first scene use it).</summary>
    public void LoadSceneNow(string name) => Swap(Resolve(name), null);

    public void LoadSceneNow(SceneSpec spec) => Swap(spec, null);

    /// <summary>Starts building a scene over several frames; the old scene stays until it is done.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => StartAsync(Resolve(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => StartAsync(Resolve(buildIndex));

    private SceneLoadOperation StartAsync(SceneSpec spec)
    {
        if (_async != null) CancelAsync();
        _async = new SceneLoadOperation(spec);
        return _async;
    }

    private void CancelAsync()
    {
        foreach (var o in _async!.Built) _host.Lifecycle.DestroyNow(o);
        _async = null;
    }

    /// <summary>Called by the host at the start of each frame.</summary>
    internal void BeginFrame()
    {
        if (_pendingPlain != null)
        {
            var spec = _pendingPlain;
            _pendingPlain = null;
            if (_async != null) CancelAsync();
            Swap(spec, null);
            return;
        }
        if (_async == null) return;
        var op = _async;
        var objs = op.Scene.Objects;
        if (op.NextIndex == 0 && objs.Count > 0)
        {
            // Roots may refer to each other, so the whole set is built at once; the frames before and
            // after report progress and give the window a chance to draw the loading screen.
            op.Built.AddRange(_host.Templates.BuildMany(objs, staged: true));
            op.NextIndex = objs.Count;
            op.Progress = 0.5f;
            return;
        }
        op.Progress = 0.9f;
        if (!op.AllowSceneActivation) return;
        _async = null;
        Swap(op.Scene, op.Built);
        op.Progress = 1f;
        op.IsDone = true;
        op.RaiseCompleted();
    }

    private void Swap(SceneSpec spec, List<SceneObject>? prebuilt)
    {
        SceneUnloading?.Invoke(ActiveScene);
        foreach (var root in _host.Objects.Roots.ToArray())
            if (!root.Persistent && !root.Staged) _host.Lifecycle.DestroyNow(root);
        ActiveScene = spec;
        _host.Physics.Gravity = new System.Numerics.Vector3(0, spec.Gravity, 0);
        if (spec.Render != null) ApplyRender(spec.Render);
        var roots = prebuilt ?? _host.Templates.BuildMany(spec.Objects, staged: true);
        foreach (var r in roots) r.Staged = false;
        foreach (var r in roots)
            if (r.ActiveInHierarchy) _host.Lifecycle.OnHierarchyActiveChanged(r, true);
        spec.Build?.Invoke(_host);
        SceneLoaded?.Invoke(spec);
    }

    private void ApplyRender(JsonObject render)
    {
        foreach (var (k, v) in render)
        {
            var p = typeof(RenderSettings).GetProperty(k) is { CanWrite: true } w ? w : throw new ContentException($"render: no setting \"{k}\"");
            p.SetValue(_host.Render, FieldBinder.Convert(v, p.PropertyType, $"render.{k}"));
        }
    }
}
