/*
 * Checks how a world's clock drives system phases, physics steps, game and real time, routines and
 * scheduled calls. A test spawns objects, advances the world by hand with Frame(delta) or
 * Step(count, delta), then compares counters or text logs with exact values. Time passes only
 * through those deltas, so each expected number can be worked out by adding them up. Host counts
 * steps and frames and owns the routines, Recorder logs the frame and step number after each wait,
 * and Marker and FrameNote write into one shared list to show order.
 */
using System.Collections;
using Kite;
using Kite.Testing;

namespace Kite.Tests;

public class TimeAndRoutineTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so clocks and routines start fresh.
    /// Objects.Spawn, Time and World.Current take no world argument, so this world has to exist
    /// before a test body uses them.
    /// </summary>
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>Counts physics steps and frames, and hosts routines.</summary>
    public sealed class Host : Component
    {
        public int Steps, Frames;
        public readonly List<string> Trace = new();
        protected override void OnPhysicsStep() => Steps++;
        protected override void OnFrame()
        {
            Frames++;
            Trace.Add($"frame{Time.FrameCount}");
        }
    }

    private static Host NewHost(string name = "host") => Objects.Spawn(name).AddComponent<Host>();

    private sealed class Marker(List<string> trace, string name) : IWorldSystem
    {
        public void Run(World world) => trace.Add(name);
    }

    public sealed class FrameNote : Component
    {
        /// <summary>
        /// Stays null until the test assigns it after AddComponent; the hooks skip logging until
        /// then.
        /// </summary>
        public List<string>? Trace;
        protected override void OnFrame() => Trace?.Add("OnFrame");
        protected override void OnGui() => Trace?.Add("OnGui");
    }

    [Fact]
    public void Systems_run_in_the_phase_they_name_whatever_order_they_were_added_in()
    {
        var trace = new List<string>();
        // The phases are added in a scrambled order, HostAfter first and HostBefore last, so the
        // expected trace can only come from sorting by phase. FrameNote shows where the component
        // hooks fall between them.
        foreach (var phase in new[] { FramePhase.HostAfter, FramePhase.Audio, FramePhase.Ui, FramePhase.Animation, FramePhase.DelayedDestroys, FramePhase.HostBefore })
            _world.AddSystem(phase, new Marker(trace, phase.ToString()));
        Objects.Spawn("notes").AddComponent<FrameNote>().Trace = trace;
        _world.Frame(0.02f);
        // GUI hooks run twice in the drawing phase: the layout pass, then the action pass.
        Assert.Equal(["HostBefore", "OnFrame", "DelayedDestroys", "Animation", "Ui", "Audio", "OnGui", "OnGui", "HostAfter"], trace);
    }

    /// <summary>
    /// A physics step takes 0.02 s of accumulated game time, and the remainder carries over to the
    /// next frame. Six frames of 0.01 s make 0.06 s, hence 3 steps; three of 0.005 s make 0.015 s,
    /// hence none.
    /// </summary>
    [Theory]
    // frame delta (s), frames, physics steps expected in total
    [InlineData(0.02f, 5, 5)]
    [InlineData(0.01f, 6, 3)]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 2, 5)]      // 2.5 steps a frame: 2, then 3
    [InlineData(0.005f, 3, 0)]
    [InlineData(1.0f, 1, 16)]      // a stall is cut to 1/3 s, at most 16 steps
    [InlineData(-1f, 3, 0)]        // a negative delta counts as none
    public void Physics_steps_follow_the_accumulated_game_time(float delta, int frames, int expectedSteps)
    {
        var h = NewHost();
        _world.Step(frames, delta);
        Assert.Equal(expectedSteps, h.Steps);
        // Frames are counted whatever the delta: a stalled or negative one still runs OnFrame
        // once.
        Assert.Equal(frames, h.Frames);
    }

    [Fact]
    public void Time_scale_slows_game_time_and_physics_but_not_real_time()
    {
        var h = NewHost();
        // Ten frames of 0.02 s are 0.2 s of real time but 0.1 s of game time at half scale, which
        // is 5 physics steps.
        _world.Time.TimeScale = 0.5f;
        _world.Step(10, 0.02f);
        Assert.Equal(5, h.Steps);
        Assert.Equal(0.1f, _world.Time.SinceStart, 4);
        Assert.Equal(0.2f, _world.Time.UnscaledSinceStart, 4);
    }

    /// <summary>
    /// An iterator body does not run until it is first advanced, so "begin" is logged by whoever
    /// starts the routine, not by the call to Recorder. Entries read "after wait@frame/physics
    /// steps", which pins both the frame and the side of the physics step a wait resumed on.
    /// </summary>
    private static IEnumerator Recorder(List<string> log, params object?[] waits)
    {
        log.Add($"begin@{Time.FrameCount}");
        foreach (var w in waits)
        {
            yield return w;
            log.Add($"after {Describe(w)}@{Time.FrameCount}/{World.Current.Time.PhysicsStepCount}");
        }
    }

    private static string Describe(object? w) => w switch
    {
        null => "null",
        WaitSeconds s => $"{s.Seconds}s",
        WaitRealSeconds r => $"{r.Seconds}rs",
        _ => w.ToString()!,
    };

    [Fact]
    public void First_step_runs_inside_the_start_call_and_each_wait_resumes_at_its_point()
    {
        var h = NewHost();
        // Leaves 0.01 s accumulated, half a physics step, so that the next frame of 0.01 s
        // completes step 1.
        _world.Step(1, 0.01f); // frame 1, no physics step yet
        var log = new List<string>();
        h.StartRoutine(Recorder(log, null, Wait.EndOfFrame, Wait.PhysicsStep, new WaitSeconds(0.05f), Wait.NextFrame));
        Assert.Equal(["begin@1"], log);
        _world.Frame(0.01f);  // frame 2: one step (step 1); null resumes; end of frame resumes in the same frame
        Assert.Equal(["begin@1", "after null@2/1", "after end of frame@2/1"], log);
        _world.Frame(0.01f);  // frame 3: no step (accumulated 0.01)
        Assert.Equal(3, log.Count);
        _world.Frame(0.01f);  // frame 4: step 2 resumes the physics wait; 0.05 s from t=0.04 is due at 0.09
        Assert.Equal("after physics step@4/2", log[^1]);
        _world.Step(4, 0.01f); // t = 0.08 at frame 8: not yet
        Assert.Equal(4, log.Count);
        _world.Frame(0.01f);  // t = 0.09
        Assert.Equal("after 0.05s@9/4", log[^1]);
        // The NextFrame wait was yielded during frame 9, so it resumes in frame 10. The log shows
        // 5 steps because that frame's physics runs before the routine is resumed.
        _world.Frame(0.01f);
        Assert.Equal("after next frame@10/5", log[^1]);
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void A_routine_waiting_for_physics_steps_resumes_once_per_step()
    {
        var h = NewHost();
        int resumed = 0;
        // The first wait is reached inside StartRoutine, before any step has run, so the routine
        // misses none and its count must equal the host's.
        IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                resumed++;
                Assert.True(World.Current.Time.InPhysicsStep);
            }
        }
        h.StartRoutine(Loop());
        _world.Step(3, 0.05f); // 2 + 3 + 2 = 7 steps
        Assert.Equal(7, h.Steps);
        Assert.Equal(7, resumed);
    }

    [Fact]
    public void Real_seconds_pass_while_game_time_is_stopped_and_nested_routines_run_to_their_end_first()
    {
        var h = NewHost();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner start");
            yield return null;
            log.Add("inner end");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer after inner");
            // The first frame ends Inner and resumes Outer in one go, so this wait begins at 0.05
            // s of real time and is due at 0.15 s. The second frame reaches only 0.10 s; the third
            // resumes it.
            yield return new WaitRealSeconds(0.1f);
            log.Add("outer after real wait");
        }
        _world.Time.TimeScale = 0f;
        h.StartRoutine(Outer());
        _world.Frame(0.05f);
        Assert.Equal(["inner start", "inner end", "outer after inner"], log);
        _world.Frame(0.05f);
        Assert.Equal(3, log.Count);
        _world.Frame(0.05f);
        Assert.Equal("outer after real wait", log[^1]);
    }

    [Fact]
    public void Waiting_on_a_condition_and_on_another_routine()
    {
        var h = NewHost();
        bool open = false;
        var log = new List<string>();
        IEnumerator Gate()
        {
            yield return new WaitUntil(() => open);
            log.Add("gate");
        }
        IEnumerator Follower(RoutineHandle other)
        {
            yield return other;
            log.Add("follower");
        }
        // Gate is started before its follower, and the order matters: the pass that ends the gate
        // then reaches the follower afterwards, so both log in a single frame.
        var gate = h.StartRoutine(Gate());
        h.StartRoutine(Follower(gate));
        _world.Step(3);
        Assert.Empty(log);
        open = true;
        _world.Step(1);
        Assert.Equal(["gate", "follower"], log); // the follower sees the gate end in the same pass
        Assert.False(gate.IsRunning);
    }

    [Fact]
    public void Routines_stop_on_deactivation_and_destruction_but_not_when_the_component_is_disabled()
    {
        int a = 0, b = 0, c = 0;
        // The tick comes before the yield, so starting a routine already counts one. After two
        // frames all three counters stand at 3; only c, whose component is merely disabled, goes
        // on for three more frames to 6.
        IEnumerator Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
        var ha = NewHost("a");
        var hb = NewHost("b");
        var hc = NewHost("c");
        var ra = ha.StartRoutine(Count(() => a++));
        var rb = hb.StartRoutine(Count(() => b++));
        var rc = hc.StartRoutine(Count(() => c++));
        _world.Step(2);
        ha.SceneObject.SetActive(false);
        Objects.DestroyImmediate(hb.SceneObject);
        hc.Enabled = false;
        _world.Step(3);
        Assert.Equal((3, 3, 6), (a, b, c));
        Assert.False(ra.IsRunning);
        Assert.False(rb.IsRunning);
        Assert.True(rc.IsRunning);
        ha.SceneObject.SetActive(true); // reactivation does not bring the routine back
        _world.Step(2);
        Assert.Equal(3, a);
    }

    [Fact]
    public void Switch_off_after_a_wait_leaves_a_target_that_went_meanwhile_alone()
    {
        var h = NewHost("switcher");
        var flash = Objects.Spawn("flash");
        var gone = Objects.Spawn("gone");
        h.StartRoutine(Routine.SwitchOffAfter(flash, 0.5f));
        h.StartRoutine(Routine.SwitchOffAfter(gone, 0.5f));
        _world.Step(20, 0.02f); // 0.4 s
        Assert.True(flash.ActiveSelf);
        Objects.DestroyImmediate(gone);
        // Capturing begins after the destroy, so the log covers just the frames in which the waits
        // come due. Six more frames bring the time to 0.52 s, past the 0.5 s delay.
        using var log = new LogCapture();
        _world.Step(6, 0.02f);
        Assert.False(flash.ActiveSelf);
        // Both routines have ended, including the one whose target was destroyed during its wait.
        Assert.Equal(0, _world.Routines.RunningCount);
        Assert.False(log.ContainsPart(LogLevel.Error, "switcher"));
    }

    [Fact]
    public void A_stale_handle_cannot_stop_a_recycled_routine()
    {
        var h = NewHost();
        IEnumerator OneFrame()
        {
            yield return null;
        }
        int ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var old = h.StartRoutine(OneFrame());
        _world.Step(2); // finished; its record goes back to the pool
        Assert.False(old.IsRunning);
        // The new routine may take over the record that the old handle still refers to. Stopping
        // through the old handle must leave it running: one tick at the start and one for each of
        // two frames make 3.
        var fresh = h.StartRoutine(Forever());
        h.StopRoutine(old);
        _world.Step(2);
        Assert.True(fresh.IsRunning);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_with_a_warning()
    {
        var h = NewHost("sleeper");
        h.SceneObject.SetActive(false);
        using var log = new LogCapture();
        // Refusal does not throw: the caller gets a handle that is not running, and the warning
        // names the object in quotes.
        var handle = h.StartRoutine(Recorder(new List<string>()));
        Assert.False(handle.IsRunning);
        Assert.True(log.ContainsPart(LogLevel.Warning, "'sleeper'"));
    }

    [Fact]
    public void Scheduled_calls_run_once_or_repeatedly_can_be_cancelled_and_die_with_their_component()
    {
        var h = NewHost();
        var other = NewHost("other");
        int once = 0, repeat = 0, cancelled = 0, orphan = 0;
        void Once() => once++;
        void Repeat() => repeat++;
        // Local functions are used because cancelling needs the same callback again. Each mention
        // of Cancelled creates a new delegate, so IsScheduled and CancelScheduled have to match by
        // target and method, not by reference.
        void Cancelled() => cancelled++;
        h.Schedule(Once, 0.1f);
        h.ScheduleRepeating(Repeat, 0.05f, 0.1f);
        h.Schedule(Cancelled, 0.05f);
        other.Schedule(() => orphan++, 0.05f);
        Assert.True(h.IsScheduled(Cancelled));
        h.CancelScheduled(Cancelled);
        Assert.False(h.IsScheduled(Cancelled));
        Objects.DestroyImmediate(other.SceneObject);

        _world.Step(5, 0.02f);   // t = 0.10
        Assert.Equal((1, 1), (once, repeat));
        _world.Step(20, 0.02f);  // t = 0.50: repeats at 0.05, 0.15, ..., 0.45
        Assert.Equal((1, 5, 0, 0), (once, repeat, cancelled, orphan));
        h.CancelAllScheduled();
        // Another 0.4 s would have brought repeats at 0.55, 0.65, 0.75 and 0.85 s, so an unchanged
        // count of 5 proves the cancellation.
        _world.Step(20, 0.02f);
        Assert.Equal(5, repeat);
    }
}
