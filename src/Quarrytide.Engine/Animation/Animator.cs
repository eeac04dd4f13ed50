using System.Numerics;
using System.Reflection;

namespace Quarrytide.Engine;

/// <summary>
/// A state machine of animation states in layers, driven by named parameters (float, int, bool, trigger).
/// Once per frame it takes the transitions whose conditions hold, advances the states' playback at their
/// speed, calls the clips' events on the object's components when their times pass, and then runs the
/// inverse kinematics pass (<see cref="Component.OnAnimatorIK"/>) in which components set look-at and hand
/// goals. Renderers and pose components read the states, parameters and goals. Parameters set before they are
/// declared are created on the fly. Main thread only.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> _params = new(StringComparer.Ordinal);
    private readonly LimbGoal[] _limbs = new LimbGoal[4];
    private LookAtGoal _lookAt;
    private long _evaluatedFrame = -1;
    private bool _inIkPass;

    public List<AnimatorLayer> Layers = new();

    /// <summary>Global playback speed multiplier.</summary>
    public float Speed = 1f;

    public bool ApplyRootMotion = true;

    public AnimatorCullingMode CullingMode = AnimatorCullingMode.CullUpdateTransforms;

    /// <summary>The look-at goal of the last pass.</summary>
    public LookAtGoal LookAt => _lookAt;

    public LimbGoal GetLimbGoal(AvatarIKGoal goal) => _limbs[(int)goal];

    /// <summary>Seconds of playback since the animator started (scaled by <see cref="Speed"/>).</summary>
    public float PlaybackTime { get; private set; }

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var l = new AnimatorLayer { Name = name, Weight = weight };
        Layers.Add(l);
        return l;
    }

    public int LayerCount => Layers.Count;

    // ---- Parameters ----

    public void AddParameter(string name, AnimatorParameterType type, float value = 0) => _params[name] = (type, value);

    public bool HasParameter(string name) => _params.ContainsKey(name);

    public IEnumerable<(string Name, AnimatorParameterType Type, float Value)> Parameters =>
        _params.Select(p => (p.Key, p.Value.Type, p.Value.Value));

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public float GetFloat(string name) => _params.TryGetValue(name, out var p) ? p.Value : 0f;
    public int GetInteger(string name) => (int)MathF.Round(GetFloat(name));
    public bool GetBool(string name) => GetFloat(name) != 0;

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => GetFloat(name) != 0;

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (_params.TryGetValue(name, out var p)) _params[name] = (p.Type, value);
        else _params[name] = (type, value);
    }

    // ---- Layers and states ----

    public float GetLayerWeight(int layer) => (uint)layer < Layers.Count ? Layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < Layers.Count) Layers[layer].Weight = MathUtil.Clamp01(weight);
    }

    public int GetLayerIndex(string name) => Layers.FindIndex(l => l.Name == name);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= Layers.Count) return default;
        var l = Layers[layer];
        EnsureState(l);
        var s = l.Current;
        if (s == null) return default;
        float len = MathF.Max(s.Length, 1e-4f);
        return new AnimatorStateInfo(s.Name, l.Time / len, s.Length, StateSpeed(s), s.Clip?.Loop ?? true);
    }

    /// <summary>The state a layer blends away from and how far the blend is (1 = done).</summary>
    public (string? Previous, float Blend) GetBlend(int layer)
    {
        if ((uint)layer >= Layers.Count) return (null, 1f);
        var l = Layers[layer];
        if (l.Previous == null || l.BlendDuration <= 0) return (null, 1f);
        return (l.Previous.Name, MathUtil.Clamp01(l.BlendElapsed / l.BlendDuration));
    }

    /// <summary>Switches a layer to a state at once, from a normalised time.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if ((uint)layer >= Layers.Count) return;
        var l = Layers[layer];
        var s = l.FindState(state);
        if (s == null)
        {
            Host.Log.Warning($"Animator on {SceneObject.Name}: no state \"{state}\" in layer {l.Name}");
            return;
        }
        Enter(l, layer, s, 0f);
        l.Time = normalizedTime * s.Length;
    }

    // ---- Inverse kinematics goals (set during OnAnimatorIK) ----

    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookAt.Weight = MathUtil.Clamp01(weight);
        _lookAt.BodyWeight = MathUtil.Clamp01(bodyWeight);
        _lookAt.HeadWeight = MathUtil.Clamp01(headWeight);
        _lookAt.EyesWeight = MathUtil.Clamp01(eyesWeight);
        _lookAt.ClampWeight = MathUtil.Clamp01(clampWeight);
    }

    public void SetLookAtPosition(Vector3 position) => _lookAt.Position = position;

    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _limbs[(int)goal].Position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _limbs[(int)goal].Rotation = rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _limbs[(int)goal].PositionWeight = MathUtil.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _limbs[(int)goal].RotationWeight = MathUtil.Clamp01(weight);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _limbs[(int)goal].Position;

    // ---- Evaluation ----

    protected internal override void LateUpdate() => Evaluate();

    /// <summary>Runs this frame's evaluation if it has not run yet (pose components call it before reading).</summary>
    public void Evaluate()
    {
        long frame = Host.Time.FrameCount;
        if (_evaluatedFrame == frame || !IsActiveAndEnabled) return;
        _evaluatedFrame = frame;
        Advance(Host.Time.DeltaTime);
    }

    /// <summary>Advances by <paramref name="dt"/> seconds: transitions, playback, events, then the IK pass.</summary>
    public void Advance(float dt)
    {
        float step = dt * Speed;
        PlaybackTime += step;
        for (int i = 0; i < Layers.Count; i++)
        {
            var l = Layers[i];
            EnsureState(l);
            if (l.Current == null) continue;
            TakeTransition(l, i);
            var s = l.Current!;
            float before = l.Time;
            l.Time += step * StateSpeed(s);
            l.PreviousTime += step;
            if (l.BlendDuration > 0)
            {
                l.BlendElapsed += step;
                if (l.BlendElapsed >= l.BlendDuration) l.Previous = null;
            }
            FireEvents(s, before, l.Time);
            foreach (var b in s.Behaviours.ToArray()) b.OnStateUpdate(this, GetCurrentAnimatorStateInfo(i), i);
        }
        RunIkPass();
    }

    private readonly Snapshot<Component> _ikSnapshot = new();

    private void RunIkPass()
    {
        if (_inIkPass) return;
        _inIkPass = true;
        try
        {
            for (int i = 0; i < Layers.Count; i++)
            {
                if (!Layers[i].IKPass) continue;
                using var components = _ikSnapshot.Take(SceneObject.ComponentList);
                foreach (var c in components.Items)
                    if (c.IsActiveAndEnabled && c is not Animator) c.OnAnimatorIK(i);
            }
        }
        finally
        {
            _inIkPass = false;
        }
    }

    private float StateSpeed(AnimatorState s) => s.Speed * (s.SpeedParameter is { } p ? GetFloat(p) : 1f);

    private void EnsureState(AnimatorLayer l)
    {
        if (l.Current != null) return;
        var s = l.FindState(l.DefaultState) ?? l.States.FirstOrDefault();
        if (s == null) return;
        l.Current = s;
        l.Time = 0;
        int index = Layers.IndexOf(l);
        foreach (var b in s.Behaviours.ToArray()) b.OnStateEnter(this, GetCurrentAnimatorStateInfo(index), index);
    }

    private void TakeTransition(AnimatorLayer l, int index)
    {
        var s = l.Current!;
        foreach (var t in l.AnyStateTransitions)
        {
            if (t.Destination == s.Name) continue;
            if (Holds(t, l, s) && l.FindState(t.Destination) is { } dest)
            {
                Consume(t);
                Enter(l, index, dest, t.Duration);
                return;
            }
        }
        foreach (var t in s.Transitions)
        {
            if (Holds(t, l, s) && l.FindState(t.Destination) is { } dest)
            {
                Consume(t);
                Enter(l, index, dest, t.Duration);
                return;
            }
        }
    }

    private bool Holds(AnimatorTransition t, AnimatorLayer l, AnimatorState s)
    {
        if (t.HasExitTime && l.Time / MathF.Max(s.Length, 1e-4f) < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            float v = GetFloat(c.Parameter);
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0,
                ConditionMode.IfNot => v == 0,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                ConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (_params.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                _params[c.Parameter] = (p.Type, 0);
    }

    private void Enter(AnimatorLayer l, int index, AnimatorState next, float blend)
    {
        var old = l.Current;
        if (old != null)
            foreach (var b in old.Behaviours.ToArray()) b.OnStateExit(this, GetCurrentAnimatorStateInfo(index), index);
        l.Previous = old;
        l.PreviousTime = l.Time;
        l.BlendElapsed = 0;
        l.BlendDuration = blend;
        l.Current = next;
        l.Time = 0;
        foreach (var b in next.Behaviours.ToArray()) b.OnStateEnter(this, GetCurrentAnimatorStateInfo(index), index);
    }

    private void FireEvents(AnimatorState s, float from, float to)
    {
        var clip = s.Clip;
        if (clip == null || clip.Events.Count == 0 || to <= from) return;
        float len = MathF.Max(clip.Length, 1e-4f);
        foreach (var e in clip.Events)
        {
            // Every pass of the event's time in the played span counts: a looping clip fires once per loop.
            float first = e.Time;
            if (!clip.Loop)
            {
                if (from <= first && first < to) Call(e);
                continue;
            }
            float k = MathF.Ceiling((from - first) / len);
            for (float t = first + k * len; t < to; t += len)
                if (t >= from) Call(e);
        }
    }

    private readonly Snapshot<Component> _eventTargets = new();

    private void Call(AnimationEvent e)
    {
        // The components are copied first: an event's method may add or remove components.
        using var targets = _eventTargets.Take(SceneObject.ComponentList);
        foreach (var c in targets.Items)
        {
            if (!c.IsActiveAndEnabled) continue;
            var handler = FindEventMethod(c.GetType(), e.FunctionName);
            if (handler.Method == null) continue;
            var p = handler.Parameter;
            object?[] args = p == null ? [] : [p == typeof(AnimationEvent) ? e
                : p == typeof(string) ? e.StringParameter
                : p == typeof(float) ? e.FloatParameter
                : p == typeof(int) ? e.IntParameter
                : null];
            handler.Method.Invoke(c, args);
        }
    }

    // What each type answers to an event name: the method (none when it has no such method) and its one
    // parameter's type, found once; every host reads it, so it is a concurrent map.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string),
        (MethodInfo? Method, Type? Parameter)> _eventMethods = new();

    private static (MethodInfo? Method, Type? Parameter) FindEventMethod(Type type, string name)
    {
        return _eventMethods.TryGetValue((type, name), out var found) ? found : LookUpEventMethod(type, name);
    }

    // Apart from the look-up above: its lambda's closure would otherwise be made on every call.
    private static (MethodInfo? Method, Type? Parameter) LookUpEventMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var m = type.GetMethods(flags).FirstOrDefault(x => x.Name == name && x.GetParameters().Length <= 1 &&
            (x.GetParameters().Length == 0 || x.GetParameters()[0].ParameterType is var p &&
                (p == typeof(AnimationEvent) || p == typeof(string) || p == typeof(float) || p == typeof(int))));
        var found = (m, m?.GetParameters() is [var only] ? only.ParameterType : null);
        _eventMethods[(type, name)] = found;
        return found;
    }
}
