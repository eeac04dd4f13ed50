/*
 * Checks when the engine calls a component's lifecycle methods: at creation, in each frame, on
 * switching on and off, and at destruction. Small components record or count their calls, and the
 * tests step the host and compare. Awake and OnEnable run inside AddComponent, while Start waits
 * for the first step. Fixed updates follow game time at 50 per second; Update and LateUpdate come
 * once per frame.
 */
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Appends each callback's name to one list, so a test can check order and counts alike.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Seen = new();
        protected internal override void Awake() => Seen.Add("Awake");
        protected internal override void OnEnable() => Seen.Add("OnEnable");
        protected internal override void Start() => Seen.Add("Start");
        protected internal override void FixedUpdate() => Seen.Add("FixedUpdate");
        protected internal override void Update() => Seen.Add("Update");
        protected internal override void LateUpdate() => Seen.Add("LateUpdate");
        protected internal override void OnDisable() => Seen.Add("OnDisable");
        protected internal override void OnDestroy() => Seen.Add("OnDestroy");
    }

    [Fact]
    public void Callbacks_run_in_engine_order_from_creation_to_destruction()
    {
        using var host = TestHosts.Create();
        Recorder r;
        using (host.Enter())
        {
            var obj = new SceneObject("probe");
            r = obj.AddComponent<Recorder>();
            Assert.Equal(new[] { "Awake", "OnEnable" }, r.Seen);
        }
        // A 0.02 s frame is exactly one fixed step, so FixedUpdate appears once, ahead of Update.
        host.Step(0.02);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Seen);

        r.Seen.Clear();
        using (host.Enter()) SceneObject.Destroy(r.SceneObject);
        host.Step(0.02);
        // Indexed from the end, so the test does not depend on what else ran in that step before
        // the object went away.
        Assert.Equal("OnDisable", r.Seen[^2]);
        Assert.Equal("OnDestroy", r.Seen[^1]);
        Assert.True(r.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Fixed_steps_follow_the_clock_at_fifty_per_second_and_scale_with_time()
    {
        using var host = TestHosts.Create();
        Recorder r;
        using (host.Enter()) r = new SceneObject("probe").AddComponent<Recorder>();
        host.RunFrames(60); // one second at 60 Hz
        // One second holds 50 fixed steps; one either way is allowed because 1/60 s frames do not
        // line up with 0.02 s steps.
        Assert.InRange(r.Seen.Count(c => c == "FixedUpdate"), 49, 51);
        Assert.Equal(60, r.Seen.Count(c => c == "Update"));

        r.Seen.Clear();
        // At scale 0 no game time builds up, so fixed steps stop while Update still runs every
        // frame.
        host.Time.TimeScale = 0;
        host.RunFrames(30);
        Assert.Equal(0, r.Seen.Count(c => c == "FixedUpdate"));
        Assert.Equal(30, r.Seen.Count(c => c == "Update"));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_does_not_start_twice()
    {
        using var host = TestHosts.Create();
        Recorder child;
        SceneObject parent;
        using (host.Enter())
        {
            parent = new SceneObject("parent");
            var c = new SceneObject("child");
            c.SetParent(parent);
            child = c.AddComponent<Recorder>();
        }
        host.Step(0.02);
        using (host.Enter()) parent.SetActive(false);
        host.Step(0.02);
        Assert.Equal("OnDisable", child.Seen[^1]);
        using (host.Enter()) parent.SetActive(true);
        host.Step(0.02);
        // Start and Awake belong to the component's whole life, so they stay at one. OnEnable
        // belongs to each activation: once at creation and once when the parent returns.
        Assert.Equal(1, child.Seen.Count(c => c == "Start"));
        Assert.Equal(1, child.Seen.Count(c => c == "Awake"));
        Assert.Equal(2, child.Seen.Count(c => c == "OnEnable"));
    }

    [Fact]
    public void An_exception_in_game_code_fails_the_step_that_ran_it_and_names_the_host()
    {
        using var host = TestHosts.Create(name: "alice");
        using (host.Enter()) new SceneObject("bad").AddComponent<Thrower>();
        // The engine wraps what game code throws: the outer exception carries the host's name in
        // its message, and the original one is kept as InnerException.
        var e = Assert.Throws<GameCodeException>(() => host.Step(0.02));
        Assert.Contains("alice", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Holds two of the callbacks in a base class so that Inherits declares Update alone. An engine
    /// that looked just at the methods a component's own type declares would miss FixedUpdate and
    /// LateUpdate.
    /// </summary>
    private abstract class Counting : Component
    {
        public int Fixed, Late;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void LateUpdate() => Late++;
    }

    private sealed class Inherits : Counting
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void Frame_calls_inherited_from_a_base_type_still_come_and_stop_while_switched_off()
    {
        using var host = TestHosts.Create();
        Inherits c;
        using (host.Enter()) c = new SceneObject("probe").AddComponent<Inherits>();
        host.RunFrames(60);
        Assert.Equal((60, 60), (c.Updates, c.Late));
        Assert.InRange(c.Fixed, 49, 51);

        c.Enabled = false;
        // Frames spent disabled are not made up later: the counts stand at 60, then 30 more frames
        // give 90, and fixed steps go from about 50 to about 75.
        host.RunFrames(30);
        Assert.Equal((60, 60), (c.Updates, c.Late));
        c.Enabled = true;
        host.RunFrames(30);
        Assert.Equal((90, 90), (c.Updates, c.Late));
        Assert.InRange(c.Fixed, 74, 76);
    }
}
