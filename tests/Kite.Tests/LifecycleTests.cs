/*
 * Pins down the order in which component hooks run as a world is driven frame by frame, and what
 * happens on destruction, exceptions, pausing, quitting and closing a world. Probe writes a
 * "name.hook" line to a journal and then calls an optional Hook, through which a test can act or
 * throw in the middle of a hook. Most checks compare the journal with an exact list. Tests often
 * clear it again after setup, because spawning an object and adding a Probe already writes lines.
 */
using Kite;
using Kite.Testing;

namespace Kite.Tests;

/// <summary>Records every hook call into a shared journal, labelled by its object's name.</summary>
public sealed class Probe : Component
{
    // Each test keeps its own journal: async-local, so tests running side by side do not mix their lines.
    private static readonly AsyncLocal<List<string>?> TestJournal = new();
    /// <summary>
    /// Async-local like the journal, so a hook that throws in one test cannot fire in another
    /// running beside it.
    /// </summary>
    private static readonly AsyncLocal<Action<Probe, string>?> TestHook = new();

    /// <summary>
    /// The list is made on first read. Work started later from the same async flow sees the same
    /// list object, so lines added there show up here too.
    /// </summary>
    public static List<string> Journal => TestJournal.Value ??= new();

    public static Action<Probe, string>? Hook
    {
        get => TestHook.Value;
        set => TestHook.Value = value;
    }

    /// <summary>
    /// The line is written before Hook runs. A hook that throws therefore still leaves its line,
    /// and a hook that counts lines already finds its own.
    /// </summary>
    private void Note(string hook)
    {
        Journal.Add($"{Name}.{hook}");
        Hook?.Invoke(this, hook);
    }

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnPhysicsStep() => Note("step");
    protected override void OnFrame() => Note("frame");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnQuit() => Note("quit");
}

public class LifecycleTests : IDisposable
{
    private readonly World _world;

    /// <summary>
    /// Runs before each test. The world comes first so that Objects.Spawn has a current one to put
    /// objects in; the journal and hook are then reset.
    /// </summary>
    public LifecycleTests()
    {
        _world = WorldDriving.NewWorld();
        Probe.Journal.Clear();
        Probe.Hook = null;
    }

    public void Dispose() => Probe.Hook = null;

    /// <summary>
    /// The object is already in the world when the Probe is added, so its create and enable lines
    /// are written before this returns. Tests that care only about later hooks clear the journal
    /// afterwards.
    /// </summary>
    private static SceneObject Live(string name)
    {
        var o = Objects.Spawn(name);
        o.AddComponent<Probe>();
        return o;
    }

    [Fact]
    public void Hooks_run_create_enable_start_then_physics_steps_before_frame_hooks()
    {
        Live("a");
        // A frame of 0.02 s is long enough for one physics step. The first frame gives start,
        // step, frame; the second gives step, frame, since start runs once.
        _world.Frame(0.02f);
        _world.Frame(0.02f);
        Assert.Equal(["a.create", "a.enable", "a.start", "a.step", "a.frame", "a.step", "a.frame"], Probe.Journal);
    }

    [Fact]
    public void A_scene_activates_in_hierarchy_order_and_starts_before_the_first_step()
    {
        // The builder only assembles objects. Hooks wait until it is done, then go phase by phase:
        // create and enable for the whole scene, then all starts, steps and frames. The child
        // comes before "second" because the order is depth first.
        _world.Scenes.Register("S", scene =>
        {
            var root = scene.Add(new SceneObject("root"));
            root.AddComponent<Probe>();
            var child = new SceneObject("child");
            child.AddComponent<Probe>();
            child.Transform.SetParent(root.Transform);
            var second = scene.Add(new SceneObject("second"));
            second.AddComponent<Probe>();
            Assert.Empty(Probe.Journal); // nothing runs while the scene is being built
        });
        _world.Scenes.Load("S");
        _world.Frame(0.02f);
        Assert.Equal(
            ["root.create", "root.enable", "child.create", "child.enable", "second.create", "second.enable",
             "root.start", "child.start", "second.start",
             "root.step", "child.step", "second.step",
             "root.frame", "child.frame", "second.frame"],
            Probe.Journal);
    }

    [Fact]
    public void Adding_a_component_inside_a_hook_runs_its_create_at_once_and_its_start_before_its_first_frame()
    {
        var o = Objects.Spawn("host");
        Probe.Hook = (p, hook) =>
        {
            // The host's line is already in the journal here, so a count of 1 means its first
            // frame. Without this test the second frame would spawn another "extra" and the
            // expected list would no longer match.
            if (p.Name == "host" && hook == "frame" && Probe.Journal.Count(j => j == "host.frame") == 1)
            {
                var extra = Objects.Spawn("extra");
                extra.AddComponent<Probe>();
                // Create and enable have run inside AddComponent, nested in the host's own frame
                // hook.
                Assert.Equal("extra.enable", Probe.Journal[^1]);
            }
        };
        o.AddComponent<Probe>();
        _world.Step(2, 0.02f);
        var frames = Probe.Journal.Where(j => j.StartsWith("extra.")).ToList();
        // One step and one frame after two world frames: the newcomer sits out the rest of the
        // frame it was born in and starts in the next.
        Assert.Equal(["extra.create", "extra.enable", "extra.start", "extra.step", "extra.frame"], frames);
    }

    [Fact]
    public void Destroying_during_the_frame_walk_takes_effect_at_the_end_of_the_frame_and_nobody_is_skipped()
    {
        var a = Live("a");
        var b = Live("b");
        var c = Live("c");
        // Uses up the start hooks. The frames here last 0.001 s, too short in total for a physics
        // step, so no step lines appear in the lists below.
        _world.Frame(0.001f);
        Probe.Journal.Clear();
        Probe.Hook = (p, hook) =>
        {
            if (p.Name == "a" && hook == "frame")
            {
                // Both calls are made from inside the walk, on objects it has not reached yet: one
                // removal is deferred, the other happens on the spot.
                Objects.Destroy(b);
                Objects.DestroyImmediate(c);
            }
        };
        _world.Frame(0.001f);
        // b still runs this frame (deferred); c was destroyed at once, so it does not.
        Assert.Equal(["a.frame", "c.disable", "c.destroy", "b.frame", "b.disable", "b.destroy"], Probe.Journal);
        Assert.True(b.IsDestroyed && c.IsDestroyed && !a.IsDestroyed);
        Probe.Journal.Clear();
        _world.Frame(0.001f);
        Assert.Equal(["a.frame"], Probe.Journal);
    }

    [Fact]
    public void A_destroyed_object_and_its_parts_test_absent_everywhere()
    {
        var parent = Live("parent");
        var child = new SceneObject("kid");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();
        parent.Tag = "Tagged";
        Objects.Destroy(parent);
        Assert.True(parent.Present()); // deferred: still here during the frame
        _world.Frame(0.01f);
        Assert.False(parent.Present());
        Assert.False(child.Present());
        Assert.False(probe.Present());
        // Present can be called on null and answers false, so callers need no null check of their
        // own. The cast only tells the compiler which type is meant.
        Assert.False(((EngineObject?)null).Present());
        Assert.Null(Objects.Find("parent"));
        Assert.Null(Objects.Find("kid"));
        Assert.Null(Objects.FindWithTag("Tagged"));
        Assert.Null(Objects.FindComponent<Probe>());
        // A destroyed object can still be asked for components; it answers null and does not
        // throw.
        Assert.Null(child.GetComponent<Probe>());
        Assert.Contains("kid.destroy", Probe.Journal);
    }

    [Fact]
    public void Enable_and_disable_fire_only_on_a_change_of_the_combined_state()
    {
        var parent = Objects.Spawn("p");
        var o = new SceneObject("o");
        o.Transform.SetParent(parent.Transform);
        var probe = o.AddComponent<Probe>();
        Probe.Journal.Clear();

        probe.Enabled = false;
        // The component is already off, so switching its parent off writes no second disable line.
        // Enable needs both the component and its whole chain of objects on, which is first true
        // again after the next SetActive(true).
        parent.SetActive(false);
        probe.Enabled = true;        // object inactive: nothing yet
        Assert.Equal(["o.disable"], Probe.Journal);
        parent.SetActive(true);
        parent.SetActive(true);      // no change, no hook
        Assert.Equal(["o.disable", "o.enable"], Probe.Journal);
    }

    [Fact]
    public void A_component_disabled_before_its_start_starts_when_enabled_again()
    {
        var o = Objects.Spawn("late");
        var probe = o.AddComponent<Probe>();
        probe.Enabled = false;
        _world.Step(3, 0.02f);
        Assert.DoesNotContain("late.start", Probe.Journal);
        probe.Enabled = true;
        _world.Frame(0.02f);
        // The missed start is postponed, not lost: it comes after the second enable and before the
        // first step, even though three frames went by in between.
        Assert.Equal(["late.create", "late.enable", "late.disable", "late.enable", "late.start", "late.step", "late.frame"], Probe.Journal);
    }

    public sealed class Counter : Component
    {
        public int Frames;
        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void A_throwing_hook_is_logged_once_with_the_object_path_and_its_component_switched_off_while_the_rest_runs()
    {
        var parent = Objects.Spawn("Stage");
        var a = new SceneObject("a");
        a.Transform.SetParent(parent.Transform, false);
        var faulty = a.AddComponent<Probe>();
        // Sits on the same object as the failing Probe, to show that only the failing component is
        // switched off and not its object.
        var neighbour = a.AddComponent<Counter>();
        Live("b");
        _world.Frame(0.01f);
        Probe.Journal.Clear();
        Probe.Hook = (p, hook) =>
        {
            if (p.Name == "a" && hook == "frame") throw new InvalidOperationException("boom");
        };
        using var log = new LogCapture();
        // Taken after the warm-up frame, so the 120 frames below must add exactly 120.
        int before = neighbour.Frames;
        _world.Step(120, 0.01f);

        var errors = log.Texts(LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("OnFrame of Probe on 'Stage/a' failed", errors[0]);
        Assert.Contains("boom", errors[0]);
        Assert.False(faulty.Enabled);
        // The frame line is written before the throw, so one line in 120 frames means the hook was
        // not called again after it failed.
        Assert.Equal(1, Probe.Journal.Count(j => j == "a.frame"));
        Assert.Contains("a.disable", Probe.Journal);
        Assert.Equal(120, Probe.Journal.Count(j => j == "b.frame"));
        Assert.Equal(before + 120, neighbour.Frames);
        Assert.True(a.IsLive);
    }

    [Theory]
    [InlineData("start")]
    [InlineData("step")]
    public void A_throwing_start_or_step_switches_its_component_off_too(string failing)
    {
        var probe = Live("a").GetComponent<Probe>()!;
        Probe.Hook = (p, hook) =>
        {
            if (hook == failing) throw new InvalidOperationException("boom");
        };
        // Capturing starts before the first frame, because that is where both start and step run
        // for the first time. Ten frames must log one error.
        using var log = new LogCapture();
        _world.Step(10, 0.02f);
        Assert.Single(log.Texts(LogLevel.Error));
        Assert.False(probe.Enabled);
        // Looks only at lines from the switch-off onwards: whichever hook threw, the frame hook
        // must not follow.
        Assert.DoesNotContain("a.frame", Probe.Journal.Skip(Probe.Journal.IndexOf("a.disable")));
    }

    [Fact]
    public void Live_sets_keep_switch_on_order_and_may_be_changed_during_a_walk()
    {
        var cams = new List<Camera>();
        for (int i = 0; i < 5; i++) cams.Add(Objects.Spawn("c" + i).AddComponent<Camera>());
        var set = _world.Registry.Of<Camera>();
        // Switching off and on moves c1 behind the others: c0, c2, c3, c4, c1.
        cams[1].Enabled = false;
        cams[1].Enabled = true; // back at the end
        var seen = new List<string>();
        foreach (var c in set)
        {
            seen.Add(c.Name);
            // Changes the set while it is being walked. c2 is dropped before its turn, and "late"
            // is still visited because it joins at the end.
            if (c == cams[0]) { cams[2].Enabled = false; Objects.Spawn("late").AddComponent<Camera>(); }
        }
        Assert.Equal(["c0", "c3", "c4", "c1", "late"], seen);
        // Five cameras, less c2, plus "late".
        Assert.Equal(5, set.Count);
        _world.Frame(0.01f); // the gaps close
        seen.Clear();
        foreach (var c in set) seen.Add(c.Name);
        Assert.Equal(["c0", "c3", "c4", "c1", "late"], seen);
        Assert.Same(cams[0], set.First);
    }

    [Fact]
    public void Each_registry_hands_out_its_own_live_sets_when_two_worlds_take_turns()
    {
        var other = new ComponentRegistry();
        var mine = _world.Registry.Of<Camera>();
        var theirs = other.Of<Camera>();
        Assert.NotSame(mine, theirs);
        // The lookups alternate on purpose: a set remembered for one registry must not be handed
        // out by the other.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(mine, _world.Registry.Of<Camera>());
            Assert.Same(theirs, other.Of<Camera>());
        }
        // Spawned into the current world, so only that world's registry may count it.
        Objects.Spawn("cam").AddComponent<Camera>();
        Assert.Equal(1, mine.Count);
        Assert.Equal(0, theirs.Count);
    }

    [Fact]
    public void Without_a_world_the_current_world_is_not_made_up_but_refused_with_a_clear_error()
    {
        // NewWorld also makes its world the current one. Closing it leaves no current world at
        // all; the fixture's earlier world does not step back in.
        var first = WorldDriving.NewWorld();
        first.Close();
        Assert.False(World.HasCurrent);
        var e = Assert.Throws<InvalidOperationException>(() => World.Current);
        Assert.Contains("No world is running", e.Message);
        Assert.Throws<InvalidOperationException>(() => Objects.Spawn("orphan"));

        // What a world kept goes with it: a new one starts with its own UI and label maker.
        var second = WorldDriving.NewWorld();
        Assert.Same(second, World.Current);
        Assert.NotSame(UiSystem.For(first), UiSystem.For(second));
        Assert.NotSame(first.TextImages, second.TextImages);
    }

    [Fact]
    public void Pause_and_quit_reach_live_components_and_quit_saves_and_ends_the_loop()
    {
        var dir = Directory.CreateTempSubdirectory("tw-quit").FullName;
        // Made after the fixture's world and so current, which means the objects spawned next
        // belong to this one. The temporary file shows whether quitting saved.
        var world = WorldDriving.NewWorld(preferenceFile: Path.Combine(dir, "p.json"));
        Live("a");
        var off = Live("off");
        // Inactive objects get neither pause nor quit, so no "off" line may appear in the list
        // below.
        off.SetActive(false);
        world.Frame(0.001f);
        Probe.Journal.Clear();
        world.SetPaused(true);
        // Repeats the state already set, so it must not write a second pause line.
        world.SetPaused(true);
        world.SetPaused(false);
        world.Prefs.SetInt("k", 1);
        // Only asks for the end. The next frame still runs its frame hook, then quit, and HasQuit
        // is true once that frame is over.
        Platform.Quit();
        world.Frame(0.001f);
        Assert.True(world.HasQuit);
        world.Frame(0.001f); // the loop is over: nothing more runs
        Assert.Equal(["a.pause", "a.resume", "a.frame", "a.quit"], Probe.Journal);
        Assert.True(File.Exists(Path.Combine(dir, "p.json")));
    }
}
