/*
 * Turns changes in component state and the host's frame steps into component callbacks. Wake leads
 * to Enable, which registers the component in the lists for its frame calls and queues its Start;
 * the host's Step then runs pending starts, the fixed, normal and late updates, and last
 * FlushDestroys. Lists change before the matching callback runs, because callbacks may enable,
 * disable or destroy components in turn. Exceptions in callbacks go to the host's ReportException,
 * so one failing component does not stop the rest.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quarrytide.Engine;

/// <summary>
/// Drives components through their callbacks: wake, enable, start, frame calls, disable, destroy.
/// Main thread of its host only.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameHost _host;
    private readonly List<Component> _enabled = new();
    // The enabled components whose type has each frame call of its own, in the order they were enabled: a map's
    // thousands of renderers and colliders have none, and walking them three times a frame cost more than the calls.
    private readonly List<Component> _fixedUpdates = new(), _updates = new(), _lateUpdates = new();
    /// <summary>
    /// Disable leaves entries here, so a queued component may be disabled or destroyed by the time
    /// its turn comes.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    /// <summary>
    /// Due is in scaled game time, so these waits stand still while TimeScale is 0.
    /// </summary>
    private readonly List<(SceneObject Obj, double Due)> _delayedDestroys = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Component> _destroyComponents = new();
    private Component[] _buffer = new Component[256];

    internal Lifecycle(GameHost host) => _host = host;

    /// <summary>Components whose OnEnable has run and OnDisable has not.</summary>
    public int EnabledCount => _enabled.Count;

    internal void Wake(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before the call so that a Wake from inside Awake cannot run it twice; it stays
            // set if Awake throws.
            c.Awoken = true;
            Call(c, static x => x.Awake(), "Awake");
        }
        // Read after Awake, which may have disabled or destroyed the component or deactivated its
        // object.
        if (c.Enabled && !c.IsDestroyed && c.SceneObject.ActiveInHierarchy) Enable(c);
    }

    internal void Enable(Component c)
    {
        if (c.LiveEnabled || c.IsDestroyed) return;
        c.LiveEnabled = true;
        _enabled.Add(c);
        var calls = FrameCallsOf(c.GetType());
        if ((calls & FrameCalls.Fixed) != 0) _fixedUpdates.Add(c);
        if ((calls & FrameCalls.Update) != 0) _updates.Add(c);
        if ((calls & FrameCalls.Late) != 0) _lateUpdates.Add(c);
        // Start runs once per component, so enabling it again after that queues nothing. The
        // Contains check covers off and on again before the start.
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        Call(c, static x => x.OnEnable(), "OnEnable");
    }

    internal void Disable(Component c)
    {
        if (!c.LiveEnabled) return;
        c.LiveEnabled = false;
        _enabled.Remove(c);
        var calls = FrameCallsOf(c.GetType());
        if ((calls & FrameCalls.Fixed) != 0) _fixedUpdates.Remove(c);
        if ((calls & FrameCalls.Update) != 0) _updates.Remove(c);
        if ((calls & FrameCalls.Late) != 0) _lateUpdates.Remove(c);
        Call(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnHierarchyActiveChanged(SceneObject root, bool active)
    {
        // Collect first: callbacks may change the hierarchy.
        var objs = root.SelfAndDescendants().ToList();
        foreach (var o in objs)
        {
            // A child switched off itself stays inactive under an activated root, so it is not
            // woken.
            if (active && !o.ActiveInHierarchy) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (active) Wake(c);
                else
                {
                    Disable(c);
                    // Deactivating the object also ends the component's sequences; Disable alone
                    // leaves them running.
                    _host.Sequences.StopAll(c);
                }
            }
        }
    }

    internal void RunPendingStarts()
    {
        // A Start may enable further components. They land in the emptied list and start in the
        // next round of this same call.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                // A component disabled while waiting is dropped with Started still false, so its
                // next Enable queues it again.
                if (c.Started || c.IsDestroyed || !c.LiveEnabled) continue;
                c.Started = true;
                Call(c, static x => x.Start(), "Start");
            }
        }
    }

    internal void FixedUpdateAll() => ForEachEnabled(_fixedUpdates, static c => c.FixedUpdate(), "FixedUpdate");
    internal void UpdateAll() => ForEachEnabled(_updates, static c => c.Update(), "Update");
    internal void LateUpdateAll() => ForEachEnabled(_lateUpdates, static c => c.LateUpdate(), "LateUpdate");

    internal void PauseAll(bool paused) =>
        ForEachEnabled(_enabled, c => c.OnApplicationPause(paused), "OnApplicationPause");

    [Flags]
    private enum FrameCalls : byte
    {
        None = 0,
        Fixed = 1,
        Update = 2,
        Late = 4,
    }

    // Which frame calls a component type overrides: a fact of the type, the same for every host.
    private static readonly ConcurrentDictionary<Type, FrameCalls> _frameCalls = new();

    /// <summary>
    /// Reflection is slow, so the answer is cached by type. A type overriding Update and LateUpdate
    /// gives 2 | 4 = 6 and joins two lists.
    /// </summary>
    private static FrameCalls FrameCallsOf(Type type) => _frameCalls.GetOrAdd(type, static t =>
        (Overrides(t, nameof(Component.FixedUpdate)) ? FrameCalls.Fixed : FrameCalls.None)
        | (Overrides(t, nameof(Component.Update)) ? FrameCalls.Update : FrameCalls.None)
        | (Overrides(t, nameof(Component.LateUpdate)) ? FrameCalls.Late : FrameCalls.None));

    /// <summary>Whether a type below <see cref="Component"/> overrides the parameterless virtual method.</summary>
    private static bool Overrides(Type type, string name)
    {
        const BindingFlags declared =
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Climbs from the type to just below Component, so an override inherited from a class in
        // between counts. The base definition check rejects a method that merely hides Component's
        // own.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethod(name, declared, Type.EmptyTypes) is { IsVirtual: true } m
                && m.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        return false;
    }

    private void ForEachEnabled(List<Component> list, Action<Component> action, string what)
    {
        int n = list.Count;
        // Grows at least twofold: 300 components with 256 slots give 512.
        if (_buffer.Length < n) _buffer = new Component[Math.Max(n, _buffer.Length * 2)];
        // Walks a copy, since callbacks change the list. A component added meanwhile waits for the
        // next walk.
        list.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            var c = _buffer[i];
            // Clears the slot so the buffer does not keep a destroyed component in memory.
            _buffer[i] = null!;
            // Skips what an earlier callback in this walk disabled or destroyed. A component
            // enabled during Update has not started, so it gets no LateUpdate that frame.
            if (!c.LiveEnabled || !c.Started || c.IsDestroyed) continue;
            Call(c, action, what);
        }
    }

    private void Call(Component c, Action<Component> action, string what)
    {
        try
        {
            action(c);
        }
        catch (Exception e)
        {
            _host.ReportException(e, $"{what} of {c}");
        }
    }

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        // With a delay of 2 at time 10, the object goes at the end of the first frame whose time
        // reaches 12.
        if (delay > 0) _delayedDestroys.Add((obj, _host.Time.Time + delay));
        else if (!_destroyObjects.Contains(obj)) _destroyObjects.Add(obj);
    }

    internal void ScheduleDestroy(Component c)
    {
        if (!_destroyComponents.Contains(c)) _destroyComponents.Add(c);
    }

    /// <summary>Runs the destroys that are due at the end of this frame.</summary>
    internal void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = _host.Time.Time;
            // Runs backwards so that RemoveAt does not shift entries still to be checked.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due > now) continue;
                _destroyObjects.Add(_delayedDestroys[i].Obj);
                _delayedDestroys.RemoveAt(i);
            }
        }
        // OnDisable and OnDestroy may schedule more destroys; looping handles those in the same
        // frame.
        while (_destroyComponents.Count > 0 || _destroyObjects.Count > 0)
        {
            var comps = _destroyComponents.ToArray();
            _destroyComponents.Clear();
            foreach (var c in comps) DestroyNow(c);
            var objs = _destroyObjects.ToArray();
            _destroyObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
        }
    }

    /// <summary>Destroys an object and its descendants at once (scene unloads use it).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToList();
        // Disable everything first, then destroy, children before parents' destroy callbacks are fine either way.
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                Disable(c);
        // Comes after the OnDisable calls and before the first OnDestroy, so each OnDestroy finds
        // the whole subtree marked.
        foreach (var o in all) o.MarkDestroyed();
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                FinishComponent(c);
        obj.DetachFromParentForDestroy();
        _host.Objects.OnDestroyed(all);
    }

    internal void DestroyNow(Component c)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        FinishComponent(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        _host.Sequences.StopAll(c);
        c.ScheduledCalls?.Clear();
        bool awoken = c.Awoken;
        // Set before OnDestroy, so a destroy requested from inside that callback returns early.
        c.IsDestroyed = true;
        _pendingStart.Remove(c);
        // A component that never woke gets no OnDestroy.
        if (awoken) Call(c, static x => x.OnDestroy(), "OnDestroy");
    }
}
