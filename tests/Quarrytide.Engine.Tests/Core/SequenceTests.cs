/*
 * Exercises timed sequences and calls scheduled by method name on a component, with the host's
 * frames as the clock. Each test gets a host and a Ticker from Make, schedules work inside a
 * host.Enter() scope, runs a chosen number of frames, then reads what the Ticker recorded. Events
 * holds the stages and one-off calls in order, while Repeats counts Ping calls, so a growing or
 * frozen count shows whether scheduling is still alive.
 */
using System.Collections;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// The tests pass "IECount", "Ping" and "Once" as strings, so renaming one of these methods
    /// compiles but breaks its lookup.
    /// </summary>
    private sealed class Ticker : Component
    {
        public List<string> Events = new();
        public int Repeats;

        /// <summary>
        /// A stage is logged as soon as its wait ends, so the event count tells how far a run got:
        /// one while in the first wait, four when finished.
        /// </summary>
        public IEnumerator IECount()
        {
            Events.Add($"start@{Host.Time.FrameCount}");
            yield return new WaitForSeconds(0.5f);
            Events.Add($"half@{Host.Time.FrameCount}");
            yield return new WaitForFrames(3);
            Events.Add($"frames@{Host.Time.FrameCount}");
            yield return WaitForEndOfFrame.Instance;
            Events.Add("end");
        }

        public void Ping() => Repeats++;
        public void Once() => Events.Add("once");
    }

    private static (GameHost, Ticker) Make()
    {
        var host = TestHosts.Create();
        // The scope closes on return, after the Ticker is attached; the host stays open and the
        // caller must dispose it.
        using (host.Enter()) return (host, new SceneObject("t").AddComponent<Ticker>());
    }

    [Fact]
    public void A_sequence_waits_seconds_then_frames_then_end_of_frame()
    {
        var (host, t) = Make();
        using (host)
        {
            using (host.Enter()) t.StartSequence("IECount");
            host.RunFrames(60);
            Assert.Equal("start@0", t.Events[0]);
            // "half@30" splits into "half" and "30", and the next check adds the three waited
            // frames to that number.
            int half = int.Parse(t.Events[1].Split('@')[1]);
            Assert.InRange(half, 29, 31); // 0.5 s at 60 Hz
            Assert.Equal($"frames@{half + 3}", t.Events[2]);
            Assert.Equal("end", t.Events[3]);
            Assert.False(t.IsSequenceRunning("IECount"));
        }
    }

    [Fact]
    public void Stopping_by_name_ends_the_sequence_and_restarting_begins_again()
    {
        var (host, t) = Make();
        using (host)
        {
            using (host.Enter()) t.StartSequence("IECount");
            host.RunFrames(5);
            using (host.Enter())
            {
                Assert.True(t.IsSequenceRunning("IECount"));
                t.StopSequence("IECount");
            }
            host.RunFrames(60);
            // Five frames are about 0.08 s, so only the start was logged; without the stop, 60
            // more would have passed the half-second mark.
            Assert.Single(t.Events);
            using (host.Enter()) t.StartSequence("IECount");
            host.RunFrames(60);
            // One event from the stopped run plus four from the complete second run.
            Assert.Equal(5, t.Events.Count);
        }
    }

    [Fact]
    public void Destroying_the_component_ends_its_sequences_and_calls()
    {
        var (host, t) = Make();
        using (host)
        {
            using (host.Enter())
            {
                t.StartSequence("IECount");
                t.InvokeRepeating("Ping", 0.1f, 0.1f);
            }
            host.RunFrames(10);
            using (host.Enter()) SceneObject.Destroy(t.SceneObject);
            host.RunFrames(120);
            Assert.Single(t.Events);
            Assert.Equal(0, host.Sequences.RunningCount);
            int repeats = t.Repeats;
            host.RunFrames(30);
            Assert.Equal(repeats, t.Repeats);
        }
    }

    [Fact]
    public void Delayed_and_repeating_calls_by_name_fire_on_time_and_cancel_by_name()
    {
        var (host, t) = Make();
        using (host)
        {
            using (host.Enter())
            {
                t.Invoke("Once", 0.25f);
                t.InvokeRepeating("Ping", 0f, 0.1f);
            }
            // 14 frames are about 0.233 s, just short of the 0.25 s delay; two more make about
            // 0.267 s.
            host.RunFrames(14);
            Assert.Empty(t.Events);
            host.RunFrames(2);
            Assert.Equal(new[] { "once" }, t.Events);
            host.RunFrames(44); // one second in all
            Assert.InRange(t.Repeats, 9, 11);
            using (host.Enter()) t.CancelInvoke("Ping");
            int n = t.Repeats;
            host.RunFrames(60);
            Assert.Equal(n, t.Repeats);
        }
    }
}
