using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quarrytide.Engine;

/// <summary>The parts of a frame whose times a host keeps (<see cref="GameHost.StepParts"/>).</summary>
internal enum StepPart
{
    /// <summary>Posted actions, the frame-start handlers (the network's receiving) and pending starts.</summary>
    Start,
    /// <summary>Fixed updates, before-physics handlers and fixed-step sequences.</summary>
    FixedUpdate,
    /// <summary>The physics steps.</summary>
    Physics,
    /// <summary>Updates, timed calls and frame sequences.</summary>
    Update,
    LateUpdate,
    /// <summary>Frame-end handlers (the network's sending), end-of-frame sequences, destroys, saved settings.</summary>
    End,
    Count,
}

/// <summary>How a host is set up.</summary>
public sealed class HostOptions
{
    /// <summary>A name for logs and tests ("alice", "server", "desktop").</summary>
    public string Name { get; init; } = "game";

    /// <summary>Folder for the preference stores and saves; null keeps everything in memory.</summary>
    public string? DataDir { get; init; }

    /// <summary>Where frame lengths come from; default a fixed clock at the target frame rate.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Templates and scenes; default the content folder beside the program.</summary>
    public ContentLibrary? Content { get; init; }

    /// <summary>When true, an exception in game code fails the <see cref="GameHost.Step"/> that ran it.</summary>
    public bool RethrowExceptions { get; init; } = true;

    /// <summary>Where console commands print (default standard output).</summary>
    public TextWriter? Output { get; init; }
}

/// <summary>
/// One running game instance: its clock, scene objects, input, log, preference stores, physics world and
/// services. Nothing of one host is visible to another, so tests run several in one process.
/// A host's main thread is whichever thread calls <see cref="Step"/>; <see cref="Post"/> is the only
/// member safe to call from other threads.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic] private static GameHost? _current;

    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<Exception> _frameExceptions = new();
    private readonly IClock _clock;
    private double _fixedAccumulator;
    private int _nextObjectId;
    private bool _disposed;

    public GameHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        _clock = Options.Clock ?? new FixedClock();
        Time = new GameTime();
        Log = new EngineLog(() => Time.FrameCount);
        Lifecycle = new Lifecycle(this);
        Sequences = new SequenceRunner(this);
        Objects = new ObjectRegistry();
        Input = new InputState();
        Content = Options.Content ?? ContentLibrary.Default;
        foreach (var (layer, name) in Content.Layers) LayerNames.Name(layer, name);
        Templates = new TemplateSpawner(this, Content);
        Scenes = new SceneManager(this, Content);
        Output = Options.Output ?? System.Console.Out;
        DataDir = Options.DataDir;
        using (Enter())
        {
            Prefs = new PlainPrefs(this, DataDir);
            SecurePrefs = new ProtectedPrefs(this, DataDir);
            Physics = new PhysicsWorld(this);
            Console = new DevConsole(this);
        }
    }

    /// <summary>The host whose main thread is the calling thread, or null.</summary>
    public static GameHost? Current => _current;

    /// <summary>The current host; throws when the calling thread runs none.</summary>
    public static GameHost RequireCurrent =>
        _current ?? throw new InvalidOperationException("No game host runs on this thread.");

    public HostOptions Options { get; }
    public string Name => Options.Name;
    public string? DataDir { get; }
    public GameTime Time { get; }
    public EngineLog Log { get; }
    public InputState Input { get; }
    public ObjectRegistry Objects { get; }
    public Lifecycle Lifecycle { get; }
    public SequenceRunner Sequences { get; }
    public ContentLibrary Content { get; }
    public TemplateSpawner Templates { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public PlainPrefs Prefs { get; }
    public ProtectedPrefs SecurePrefs { get; }
    public DevConsole Console { get; }
    public TextWriter Output { get; }
    /// <summary>The names of the 32 layers; a game names its own at start.</summary>
    public LayerNames LayerNames { get; } = new();
    public TypeTable Singletons { get; } = new();
    public TypeTable Services { get; } = new();

    /// <summary>The render state the window draws (sky, fog, quality, post effects), set by scenes and settings.</summary>
    public RenderSettings Render { get; } = new();

    /// <summary>The enabled renderers, effects, lights and sounds the window reads each frame.</summary>
    public Renderables Renderables { get; } = new();

    /// <summary>Exceptions raised by game code, kept for tests (also written to the log).</summary>
    public List<Exception> Exceptions { get; } = new();

    /// <summary>Set by the quit command or the game; the loop that runs the host stops.</summary>
    public int? QuitCode { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>Runs at the start of every frame, after posted actions (network receive uses it).</summary>
    public event Action? FrameStarted;

    /// <summary>Runs at the end of every frame, after late updates (network send uses it).</summary>
    public event Action? FrameEnding;

    /// <summary>Runs once per fixed step, after components' FixedUpdate and before physics.</summary>
    public event Action? BeforePhysics;

    public T? GetService<T>() where T : class => Services.Get<T>();
    public void SetService<T>(T? value) where T : class => Services.Set(value);

    internal int NextObjectId() => Interlocked.Increment(ref _nextObjectId);

    /// <summary>Makes this host current on the calling thread until the scope is disposed.</summary>
    public HostScope Enter()
    {
        var previous = _current;
        _current = this;
        return new HostScope(previous);
    }

    public readonly struct HostScope : IDisposable
    {
        private readonly GameHost? _previous;
        internal HostScope(GameHost? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    /// <summary>Queues an action for the host's main thread; runs at the start of its next frame. Thread-safe.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Runs one frame with the length the clock gives.</summary>
    public void Step() => Step(_clock.NextDelta(Time));

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds.</summary>
    public void Step(double unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = Enter();
        _frameExceptions.Clear();

        float udt = (float)Math.Min(Math.Max(unscaledDelta, 0), Time.MaximumDeltaTime);
        float dt = udt * Time.TimeScale;
        Time.UnscaledDeltaTime = udt;
        Time.DeltaTime = dt;
        Time.UnscaledTime += udt;
        Time.Time += dt;

        var parts = StepParts;
        Array.Clear(parts);
        long mark = Stopwatch.GetTimestamp();
        while (_posted.TryDequeue(out var action))
            Guard(action, "posted action");
        Scenes.BeginFrame();
        Raise(FrameStarted, "frame start");

        Lifecycle.RunPendingStarts();
        mark = Charge(StepPart.Start, mark);

        _fixedAccumulator += dt;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-7 && steps < 8)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            Time.InFixedStep = true;
            Time.FixedTime += fixedDt;
            Lifecycle.FixedUpdateAll();
            Raise(BeforePhysics, "before physics");
            mark = Charge(StepPart.FixedUpdate, mark);
            try
            {
                Physics.Step(fixedDt);
            }
            catch (Exception e)
            {
                ReportException(e, "physics step");
            }
            mark = Charge(StepPart.Physics, mark);
            Time.InFixedStep = false;
            Sequences.Tick(Sequence.Phase.Fixed);
            Lifecycle.RunPendingStarts();
            mark = Charge(StepPart.FixedUpdate, mark);
        }
        if (steps == 8) _fixedAccumulator = 0; // do not spiral after a stall

        Lifecycle.RunPendingStarts();
        Lifecycle.UpdateAll();
        Sequences.TickCalls();
        Sequences.Tick(Sequence.Phase.Frame);
        mark = Charge(StepPart.Update, mark);
        Lifecycle.LateUpdateAll();
        mark = Charge(StepPart.LateUpdate, mark);
        Raise(FrameEnding, "frame end");
        Sequences.Tick(Sequence.Phase.EndOfFrame);
        Lifecycle.FlushDestroys();
        Input.EndFrame();
        Prefs.FlushIfDirty();
        SecurePrefs.FlushIfDirty();
        Charge(StepPart.End, mark);
        Time.FrameCount++;

        if (Options.RethrowExceptions && _frameExceptions.Count > 0)
        {
            var errors = _frameExceptions.ToArray();
            _frameExceptions.Clear();
            throw errors.Length == 1
                ? new GameCodeException(Name, errors[0])
                : new AggregateException($"Game code of host '{Name}' threw {errors.Length} exceptions.", errors);
        }
    }

    /// <summary>
    /// Stopwatch ticks the last frame spent in each <see cref="StepPart"/>, indexed by the part: what a slow frame
    /// was busy with. Read on the host's own thread.
    /// </summary>
    internal readonly long[] StepParts = new long[(int)StepPart.Count];

    private long Charge(StepPart part, long since)
    {
        long now = Stopwatch.GetTimestamp();
        StepParts[(int)part] += now - since;
        return now;
    }

    /// <summary>Runs <paramref name="frames"/> frames with the clock's lengths; stops early when quit.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && QuitCode == null; i++) Step();
    }

    /// <summary>Runs frames until the condition holds or the frame budget ends. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            using (Enter())
                if (condition()) return true;
            Step();
        }
        using (Enter()) return condition();
    }

    /// <summary>Asks the loop that runs this host to stop with an exit code.</summary>
    public void Quit(int code = 0) => QuitCode ??= code;

    /// <summary>Tells every enabled component that the application paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        using var scope = Enter();
        Paused = paused;
        Lifecycle.PauseAll(paused);
    }

    internal void ReportException(Exception e, string where)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Log.Error($"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        Exceptions.Add(e);
        _frameExceptions.Add(e);
    }

    private void Raise(Action? handlers, string where)
    {
        if (handlers != null) Guard(handlers, where);
    }

    private void Guard(Action action, string where)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(e, where);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        using (Enter())
        {
            foreach (var root in Objects.Roots.ToArray())
            {
                try { Lifecycle.DestroyNow(root); } catch (Exception e) { Log.Error(e.Message); }
            }
            Prefs.FlushIfDirty(force: true);
            SecurePrefs.FlushIfDirty(force: true);
            foreach (var s in Services.All.ToArray())
            {
                try
                {
                    if (s is IDisposable d) d.Dispose();
                    else if (s is IAsyncDisposable ad) ad.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
                catch (Exception e) { Log.Error(e.Message); }
            }
            Physics.Dispose();
        }
        _disposed = true;
    }
}

/// <summary>An exception thrown by game code on a host's main thread, rethrown to the caller of Step.</summary>
public sealed class GameCodeException(string host, Exception inner)
    : Exception($"Game code of host '{host}' threw {inner.GetType().Name}: {inner.Message}", inner);
