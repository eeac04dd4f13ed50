using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>Kinds of animator parameters.</summary>
public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How an animator keeps running when nothing sees its character.</summary>
public enum AnimatorCullingMode { AlwaysAnimate, CullUpdateTransforms, CullCompletely }

/// <summary>Hand and foot goals of the inverse kinematics pass.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>A call made by a clip when its playback passes <see cref="Time"/> seconds.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the clip's start.</summary>
    public float Time;

    /// <summary>The method called on the animator's object's components.</summary>
    public string FunctionName = "";

    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;
}

/// <summary>A named motion with a length and events; the pose itself is made by whoever reads the state.</summary>
public sealed class AnimationClip
{
    public string Name = "";

    /// <summary>Length in seconds at speed 1.</summary>
    public float Length = 1f;

    public bool Loop = true;

    public List<AnimationEvent> Events = new();

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = true)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public AnimationClip AddEvent(float time, string function)
    {
        Events.Add(new AnimationEvent { Time = time, FunctionName = function });
        return this;
    }
}

/// <summary>Tests of one transition condition.</summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public ConditionMode Mode = ConditionMode.If;
    public float Threshold;
}

/// <summary>A move from a state (or from any state) to <see cref="Destination"/> when every condition holds.</summary>
public sealed class AnimatorTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions = new();

    /// <summary>When true the transition waits until the source state has played <see cref="ExitTime"/> of its clip (normalised).</summary>
    public bool HasExitTime;

    public float ExitTime = 1f;

    /// <summary>Seconds over which the poses are blended.</summary>
    public float Duration = 0.15f;

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return this;
    }
}

/// <summary>A behaviour attached to a state: hears when the state is entered and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;

    /// <summary>Playback speed of the state, multiplied by <see cref="SpeedParameter"/> when set.</summary>
    public float Speed = 1f;

    public string? SpeedParameter;
    public List<AnimatorTransition> Transitions = new();
    public List<StateMachineBehaviour> Behaviours = new();

    public AnimatorTransition AddTransition(string destination, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { Destination = destination, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    public float Length => Clip?.Length ?? 1f;
}

/// <summary>One layer of an animator: its states, the transitions from any state, a weight and the playback state.</summary>
public sealed class AnimatorLayer
{
    public string Name = "Base Layer";
    public float Weight = 1f;

    /// <summary>Whether the components get an inverse kinematics pass for this layer.</summary>
    public bool IKPass;

    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> AnyStateTransitions = new();

    internal AnimatorState? Current;
    internal AnimatorState? Previous;
    internal float Time;          // seconds into the current state
    internal float PreviousTime;  // seconds into the state being blended out
    internal float BlendElapsed;
    internal float BlendDuration;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState { Name = name, Clip = clip ?? new AnimationClip(name, 1f) };
        States.Add(s);
        if (DefaultState.Length == 0) DefaultState = name;
        return s;
    }

    public AnimatorState? FindState(string name) => States.FirstOrDefault(s => s.Name == name);

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition { Destination = destination };
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>What a layer plays now.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        Name = name;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Played fraction of the clip; 1.5 means once and a half.</summary>
    public float NormalizedTime { get; }

    /// <summary>Clip length in seconds.</summary>
    public float Length { get; }

    public float Speed { get; }
    public bool Loop { get; }

    public bool IsName(string name) => Name == name;

    public override string ToString() => $"{Name} @{NormalizedTime:0.00}";
}

/// <summary>A look-at request of the inverse kinematics pass.</summary>
public struct LookAtGoal
{
    public Vector3 Position;
    public float Weight, BodyWeight, HeadWeight, EyesWeight, ClampWeight;
}

/// <summary>A hand or foot goal of the inverse kinematics pass.</summary>
public struct LimbGoal
{
    public Vector3 Position;
    public Quaternion Rotation;
    public float PositionWeight, RotationWeight;
}
