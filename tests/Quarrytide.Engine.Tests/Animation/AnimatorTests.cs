/*
 * Tests the animator's state machine, clip events, state behaviours, IK pass and parameters on a
 * single object in a test host. Each test passes Make a setup that builds layers and states, then
 * moves time either with host.RunFrames, which runs whole frames, or with anim.Advance, which
 * steps the animator by exact seconds. The results are read from the animator itself or from the
 * counters kept by EventListener and CountingBehaviour.
 */
using System.Numerics;

namespace Quarrytide.Engine.Tests.Animation;

/// <summary>
/// Sits on the same object as the animator, which calls Hit and Named by the function names given
/// in clip events; renaming either method breaks the tests that use those strings.
/// </summary>
public sealed class EventListener : Component
{
    public readonly List<string> Calls = new();
    public int IkPasses;
    public Vector3 LookAt;

    public void Hit() => Calls.Add("Hit");
    public void Named(string s) => Calls.Add("Named:" + s);

    /// <summary>
    /// Sets its goals again on each pass, from LookAt as it stands then, so a test must assign
    /// LookAt before it runs frames.
    /// </summary>
    protected internal override void OnAnimatorIK(int layerIndex)
    {
        IkPasses++;
        var a = GetComponent<Animator>()!;
        a.SetLookAtWeight(1f, 0.3f, 0.8f);
        a.SetLookAtPosition(LookAt);
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0.5f);
        a.SetIKPosition(AvatarIKGoal.RightHand, LookAt + Vector3.UnitY);
    }
}

public sealed class CountingBehaviour : StateMachineBehaviour
{
    public int Entered, Exited;
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Entered++;
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Exited++;
}

public class AnimatorTests
{
    /// <summary>
    /// The setup runs before the listener is added, so it cannot look the listener up. The host is
    /// returned undisposed and no longer entered: the caller disposes it, and enters it again for
    /// direct calls such as Evaluate.
    /// </summary>
    private static (GameHost Host, Animator Anim, EventListener Listener) Make(Action<Animator> setup)
    {
        var host = TestHosts.Create();
        using (host.Enter())
        {
            var o = new SceneObject(host, "Character");
            var anim = o.AddComponent<Animator>();
            setup(anim);
            var l = o.AddComponent<EventListener>();
            return (host, anim, l);
        }
    }

    [Fact]
    public void Conditions_on_bool_int_and_trigger_parameters_move_between_states_and_triggers_are_used_up()
    {
        var (host, anim, _) = Make(a =>
        {
            var l = a.AddLayer("Base");
            l.AddState("Idle");
            l.AddState("Walk");
            l.AddState("Sit");
            l.AddState("Wave");
            l.FindState("Idle")!.AddTransition("Walk").When("Moving");
            l.FindState("Walk")!.AddTransition("Idle").When("Moving", ConditionMode.IfNot);
            // Starts from any state, so Seat = 2 moves Walk to Sit even though Moving is still
            // true.
            l.AddAnyStateTransition("Sit").When("Seat", ConditionMode.Greater, 0);
            l.FindState("Sit")!.AddTransition("Idle").When("Seat", ConditionMode.Equals, 0);
            l.FindState("Idle")!.AddTransition("Wave").When("Hello");
            l.FindState("Wave")!.AddTransition("Idle", hasExitTime: true, exitTime: 1f);
        });
        using var _ = host;
        string State() => anim.GetCurrentAnimatorStateInfo(0).Name;
        host.RunFrames(1);
        Assert.Equal("Idle", State());
        anim.SetBool("Moving", true);
        host.RunFrames(1);
        Assert.Equal("Walk", State());
        anim.SetInteger("Seat", 2);
        host.RunFrames(1);
        Assert.Equal("Sit", State());
        anim.SetInteger("Seat", 0);
        // Cleared together with Seat, since a true Moving would leave the way from Idle to Walk
        // open once the character stands up.
        anim.SetBool("Moving", false);
        host.RunFrames(1);
        Assert.Equal("Idle", State());

        anim.SetTrigger("Hello");
        host.RunFrames(1);
        Assert.Equal("Wave", State());
        // Were the trigger still set, Idle would go straight back to Wave after the clip and the
        // last check would fail.
        Assert.False(anim.IsTriggerSet("Hello"));
        host.RunFrames(30);
        Assert.Equal("Wave", State()); // the one-second clip has not played out
        host.RunFrames(40);
        Assert.Equal("Idle", State());
    }

    /// <summary>
    /// The event lies at 0.5 s of a one-second clip: 2.6 s of looping passes it at 0.5, 1.5 and
    /// 2.5, a clip that does not loop passes it once, and 0.4 s stops short of it.
    /// </summary>
    [Theory]
    [InlineData(true, 2.6f, 3)]
    [InlineData(false, 2.6f, 1)]
    [InlineData(true, 0.4f, 0)]
    public void Clip_events_fire_each_time_playback_passes_them(bool loop, float seconds, int expected)
    {
        var (host, anim, listener) = Make(a =>
        {
            var l = a.AddLayer("Base");
            l.AddState("Fire", new AnimationClip("Fire", 1f, loop).AddEvent(0.5f, "Hit"));
        });
        using var _ = host;
        // Rounding before the cast keeps a float product just under a whole number from losing a
        // step; 2.6 s gives 26 steps.
        for (int i = 0; i < (int)MathF.Round(seconds * 10); i++) anim.Advance(0.1f);
        Assert.Equal(expected, listener.Calls.Count(c => c == "Hit"));
    }

    [Fact]
    public void A_speed_parameter_scales_playback_and_events_get_their_argument()
    {
        var (host, anim, listener) = Make(a =>
        {
            var clip = new AnimationClip("Reload", 2f, loop: false);
            clip.Events.Add(new AnimationEvent { Time = 1.9f, FunctionName = "Named", StringParameter = "done" });
            a.AddLayer("Base").AddState("Reload", clip).SpeedParameter = "SpeedFire";
        });
        using var _ = host;
        anim.SetFloat("SpeedFire", 2f);
        anim.Advance(0.5f);
        // At speed 2, half a second plays 1 s of the 2 s clip, hence 0.5; the next half second
        // reaches the end and passes the event at 1.9 s.
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        anim.Advance(0.5f);
        Assert.Equal(new[] { "Named:done" }, listener.Calls);
    }

    [Fact]
    public void State_behaviours_hear_entry_and_exit()
    {
        var behaviour = new CountingBehaviour();
        var (host, anim, _) = Make(a =>
        {
            var l = a.AddLayer("Base");
            l.AddState("Idle");
            l.AddState("Dead").Behaviours.Add(behaviour);
            l.AddAnyStateTransition("Dead").When("Dead_b");
            l.FindState("Dead")!.AddTransition("Idle").When("Dead_b", ConditionMode.IfNot);
        });
        using var _ = host;
        host.RunFrames(1);
        anim.SetBool("Dead_b", true);
        // Dead_b stays true for three frames, yet entry must count once: the transition from any
        // state must not enter Dead again while it is the current state.
        host.RunFrames(3);
        Assert.Equal((1, 0), (behaviour.Entered, behaviour.Exited));
        anim.SetBool("Dead_b", false);
        host.RunFrames(1);
        Assert.Equal((1, 1), (behaviour.Entered, behaviour.Exited));
    }

    /// <summary>
    /// Only Base has IKPass set, so five frames give five passes; a pass for Upper as well would
    /// make ten.
    /// </summary>
    [Fact]
    public void The_ik_pass_runs_once_per_frame_for_ik_layers_and_keeps_the_goals()
    {
        var (host, anim, listener) = Make(a =>
        {
            a.AddLayer("Base").IKPass = true;
            a.Layers[0].AddState("Idle");
            a.AddLayer("Upper").AddState("Hold");
        });
        using var _ = host;
        listener.LookAt = new Vector3(1, 2, 3);
        host.RunFrames(5);
        Assert.Equal(5, listener.IkPasses);
        using (host.Enter())
        {
            // The first call outside RunFrames adds the sixth pass.
            anim.Evaluate();
            anim.Evaluate(); // already evaluated in this frame: no second pass
        }
        Assert.Equal(6, listener.IkPasses);
        Assert.Equal(new Vector3(1, 2, 3), anim.LookAt.Position);
        Assert.Equal(0.3f, anim.LookAt.BodyWeight);
        Assert.Equal(0.5f, anim.GetLimbGoal(AvatarIKGoal.RightHand).PositionWeight);
        // The listener puts the hand goal one unit above LookAt, so (1, 2, 3) becomes (1, 3, 3).
        Assert.Equal(new Vector3(1, 3, 3), anim.GetIKPosition(AvatarIKGoal.RightHand));
    }

    [Fact]
    public void Parameters_set_before_they_are_declared_read_back_and_missing_ones_read_as_zero()
    {
        var (host, anim, _) = Make(_ => { });
        using var _h = host;
        anim.SetInteger("WeaponState", 4);
        anim.SetFloat("Forward", 0.75f);
        Assert.Equal(4, anim.GetInteger("WeaponState"));
        Assert.Equal(0.75f, anim.GetFloat("Forward"));
        Assert.False(anim.GetBool("Never"));
        // Asking for layer 3 of an animator that has no layers gives the default state info
        // instead of throwing.
        Assert.Equal(default, anim.GetCurrentAnimatorStateInfo(3));
        host.RunFrames(2); // an animator without layers is harmless
    }
}
