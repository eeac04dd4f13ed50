/*
 * Runs routines written as iterators, and delayed calls, on behalf of components.
 * SequenceRunner.Start steps a routine to its first wait; after that, Tick steps it again whenever
 * Ready finds the phase right and the gates open. Advance moves the innermost iterator and hands
 * what it yielded to SetWait, which turns it into the Resume fields that Ready reads. Delayed
 * calls take a separate path: Schedule stores them on the owner and TickCalls runs the due ones.
 */
using System.Collections;

namespace Quarrytide.Engine;

/// <summary>Yield this from a sequence to wait scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait unscaled seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait a number of frames (1 = the next frame).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>Yield this to resume after all frame updates and drawing data of this frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Yield this to resume after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Yield this to wait until the predicate is true (checked once a frame).</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Yield this to wait while the predicate is true.</summary>
public sealed class WaitWhile(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>Anything a sequence can wait on until it is done (scene loads, requests).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>A running timed sequence of one component.</summary>
public sealed class Sequence : IAwaitable
{
    /// <summary>
    /// Nested routines, innermost on top; an outer one resumes only after those above it have
    /// ended.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    internal enum Phase { Frame, EndOfFrame, Fixed }
    internal Phase ResumePhase;
    internal double ResumeAtScaled = double.NegativeInfinity;
    internal double ResumeAtUnscaled = double.NegativeInfinity;
    internal long ResumeAtFrame;
    /// <summary>What the sequence waits on: a <see cref="WaitUntil"/>, a <see cref="WaitWhile"/> or an <see cref="IAwaitable"/>.</summary>
    internal object? ResumeWhen;

    internal Sequence(Component owner, string name, IEnumerator routine)
    {
        Owner = owner;
        Name = name;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public string Name { get; }
    public bool Running { get; private set; } = true;
    public bool IsDone => !Running;

    public void Stop()
    {
        Running = false;
        _stack.Clear();
    }

    /// <summary>Steps the routine up to its next wait. Returns false when it has ended.</summary>
    internal bool Advance(GameHost host)
    {
        while (Running && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            more = top.MoveNext();
            // The step itself may have called Stop, which empties the stack; returning here avoids
            // popping from it.
            if (!Running) return false;
            if (!more)
            {
                // A finished nested routine hands control back to its caller within the same step,
                // with no frame lost.
                _stack.Pop();
                continue;
            }
            if (SetWait(host, top.Current)) return true;
        }
        Running = false;
        return false;
    }

    /// <summary>
    /// Turns a yielded value into resume gates, clearing those of the previous wait first. Returns
    /// false only for a nested routine, which tells Advance to keep stepping.
    /// </summary>
    private bool SetWait(GameHost host, object? y)
    {
        ResumePhase = Phase.Frame;
        ResumeAtScaled = double.NegativeInfinity;
        ResumeAtUnscaled = double.NegativeInfinity;
        ResumeWhen = null;
        ResumeAtFrame = host.Time.FrameCount + 1;
        switch (y)
        {
            case null: return true;
            // Time 10 and 2.5 seconds give 12.5. The frame gate drops to 0, leaving the clock to
            // decide.
            case WaitForSeconds w: ResumeAtScaled = host.Time.Time + w.Seconds; ResumeAtFrame = 0; return true;
            case WaitForSecondsRealtime w: ResumeAtUnscaled = host.Time.UnscaledTime + w.Seconds; ResumeAtFrame = 0; return true;
            // With FrameCount 100, a wait of 3 frames resumes at frame 103; zero or a negative
            // count is treated as 1, so at 101.
            case WaitForFrames w: ResumeAtFrame = host.Time.FrameCount + Math.Max(1, w.Frames); return true;
            case WaitForEndOfFrame: ResumePhase = Phase.EndOfFrame; ResumeAtFrame = 0; return true;
            case WaitForFixedUpdate: ResumePhase = Phase.Fixed; ResumeAtFrame = 0; return true;
            // This case stands before IEnumerator, so an object that is both is waited on, not
            // stepped.
            case WaitUntil or WaitWhile or IAwaitable: ResumeWhen = y; ResumeAtFrame = 0; return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false; // keep stepping into the nested routine now
            default: return true; // any other value: next frame
        }
    }

    /// <summary>
    /// The phase must match and all gates must be open. The condition is checked last, so
    /// predicates run only in ticks of the Frame phase.
    /// </summary>
    internal bool Ready(GameHost host, Phase phase)
    {
        if (phase != ResumePhase) return false;
        if (host.Time.FrameCount < ResumeAtFrame) return false;
        if (host.Time.Time < ResumeAtScaled) return false;
        if (host.Time.UnscaledTime < ResumeAtUnscaled) return false;
        if (ResumeWhen != null && !Holds(ResumeWhen)) return false;
        return true;
    }

    private static bool Holds(object condition) => condition switch
    {
        WaitUntil u => u.Predicate(),
        WaitWhile w => !w.Predicate(),
        IAwaitable a => a.IsDone,
        _ => true,
    };
}

internal sealed class ScheduledCall
{
    public required string Name;
    public required Action Action;
    public double Due;
    public float Rate;
}

/// <summary>Runs the timed sequences and delayed calls of one host.</summary>
public sealed class SequenceRunner
{
    private readonly GameHost _host;
    private readonly List<Sequence> _running = new();
    private readonly List<Component> _withCalls = new();

    private readonly Snapshot<Sequence> _tickSnapshot = new();
    private readonly Snapshot<Component> _ownerSnapshot = new();
    private readonly Snapshot<ScheduledCall> _callSnapshot = new();

    internal SequenceRunner(GameHost host) => _host = host;

    /// <summary>
    /// Counts rather than taking the list's size, since stopped sequences stay listed until Tick
    /// removes them.
    /// </summary>
    public int RunningCount => _running.Count(s => s.Running);

    internal Sequence Start(Component owner, string name, IEnumerator routine)
    {
        if (owner.IsDestroyed) throw new InvalidOperationException("Cannot start a sequence on a destroyed component.");
        var seq = new Sequence(owner, name, routine);
        (owner.Sequences ??= new()).Add(seq);
        _running.Add(seq);
        // The first step runs inside this call, so a routine that never waits is already done when
        // its sequence is returned.
        seq.Advance(_host);
        return seq;
    }

    /// <summary>
    /// Several sequences may share a name, and all of them stop. They leave the owner's list here,
    /// but the runner's list only at the end of a later Tick.
    /// </summary>
    internal void Stop(Component owner, string name)
    {
        if (owner.Sequences == null) return;
        foreach (var s in owner.Sequences)
            if (s.Name == name) s.Stop();
        owner.Sequences.RemoveAll(s => !s.Running);
    }

    internal void StopAll(Component owner)
    {
        if (owner.Sequences == null) return;
        foreach (var s in owner.Sequences) s.Stop();
        owner.Sequences.Clear();
    }

    internal void Schedule(Component owner, string name, Action action, float delay, float rate)
    {
        (owner.ScheduledCalls ??= new()).Add(new ScheduledCall { Name = name, Action = action, Due = _host.Time.Time + delay, Rate = rate });
        // An owner is listed once, however many calls it has; a second entry would make TickCalls
        // go through its calls twice in a pass.
        if (!_withCalls.Contains(owner)) _withCalls.Add(owner);
    }

    internal void Tick(Sequence.Phase phase)
    {
        if (_running.Count == 0) return;
        // Stepping a routine can start others and so change _running, hence the loop over a
        // snapshot.
        using var snapshot = _tickSnapshot.Take(_running);
        foreach (var s in snapshot.Items)
        {
            if (!s.Running) continue;
            // A disabled or inactive owner does not by itself end its sequences; it must also be
            // destroyed.
            if (!s.Owner.IsActiveAndEnabled && s.Owner.IsDestroyed) { s.Stop(); continue; }
            if (!s.Ready(_host, phase)) continue;
            try
            {
                s.Advance(_host);
            }
            catch (Exception e)
            {
                s.Stop();
                _host.ReportException(e, $"sequence {s.Name} of {s.Owner}");
            }
        }
        _running.RemoveAll(static s => !s.Running);
        foreach (var s in snapshot.Items)
            if (!s.Running) s.Owner.Sequences?.Remove(s);
    }

    internal void TickCalls()
    {
        if (_withCalls.Count == 0) return;
        double now = _host.Time.Time;
        using var owners = _ownerSnapshot.Take(_withCalls);
        foreach (var owner in owners.Items)
        {
            if (owner.IsDestroyed || owner.ScheduledCalls == null || owner.ScheduledCalls.Count == 0)
            {
                _withCalls.Remove(owner);
                continue;
            }
            // Calls of an inactive owner are kept and their due times are not moved, so overdue
            // ones run once it is active again.
            if (!owner.IsActiveAndEnabled) continue;
            using var calls = _callSnapshot.Take(owner.ScheduledCalls);
            foreach (var call in calls.Items)
            {
                if (call.Due > now + 1e-9) continue;
                // Due is settled before the action runs, so a throwing action still keeps its
                // schedule. A repeat counts from the old Due, not from now: with Due 2.0, Rate 0.5
                // and now 3.2 it runs once, Due becomes 2.5 and the next pass runs it again.
                if (call.Rate > 0) call.Due += call.Rate;
                else owner.ScheduledCalls.Remove(call);
                try
                {
                    call.Action();
                }
                catch (Exception e)
                {
                    // An action invoked through reflection wraps its error, so the inner exception
                    // is reported as the real failure.
                    _host.ReportException(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e,
                        $"call {call.Name} of {owner}");
                }
            }
        }
    }
}
