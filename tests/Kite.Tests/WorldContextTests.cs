/*
 * Checks that worlds living in one process stay separate. Making a world makes it the running one
 * for the current flow of execution, while Step and Enter switch to another for a while and then
 * give the former back. The tests therefore create two worlds, act on the one that is not running,
 * and look at where the effect lands. Later tests carry the running world and log captures across
 * awaits, tasks and threads, and cut that link with SuppressFlow.
 */
using System.Collections;
using Kite;
using Kite.Testing;

namespace Kite.Tests;

/// <summary>Two worlds side by side: each object, component and static entry sees its own.</summary>
public class WorldContextTests
{
    /// <summary>
    /// Records from inside a frame which world is running, so a test can tell afterwards whether
    /// stepping switched to the component's own.
    /// </summary>
    private sealed class Seer : Component
    {
        public readonly List<string> Seen = new();
        public int Ticks;
        public int Steps;

        protected override void OnFrame()
        {
            Seen.Add(ReferenceEquals(World.Current, World) ? "own" : "other");
            Ticks = (int)Time.FrameCount;
        }

        /// <summary>
        /// Counts before it yields, so Steps goes up once when the routine is started and once for
        /// each time it is resumed.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void A_component_reaches_its_world_through_its_scene_and_stepping_a_world_makes_it_the_running_one()
    {
        var a = WorldDriving.NewWorld();
        var seerA = a.Scenes.Active.Add(new SceneObject("a")).AddComponent<Seer>();
        var b = WorldDriving.NewWorld();
        var seerB = b.Scenes.Active.Add(new SceneObject("b")).AddComponent<Seer>();

        Assert.Same(b, World.Current); // made last
        Assert.Same(a, seerA.World);
        Assert.Same(a, seerA.SceneObject.World);
        Assert.Same(b, seerB.World);

        a.Step(3);
        b.Step(1);
        Assert.Equal(["own", "own", "own"], seerA.Seen);
        Assert.Equal(["own"], seerB.Seen);
        // World b was made last and has run no frame yet when a is stepped, so a frame count taken
        // from it could not reach 3.
        Assert.Equal(3, seerA.Ticks); // Time read the stepped world, not the one made last
        Assert.Same(b, World.Current); // stepping gives the running world back
        Assert.Null(new SceneObject("detached").World);
    }

    [Fact]
    public void Routines_destroys_and_searches_stay_in_the_world_of_their_object()
    {
        var a = WorldDriving.NewWorld();
        var seer = a.Scenes.Active.Add(new SceneObject("a")).AddComponent<Seer>();
        var b = WorldDriving.NewWorld();

        seer.StartRoutine(seer.Count()); // b is running; the routine is a's
        // The routine runs up to its first yield inside StartRoutine, without a frame.
        Assert.Equal(1, seer.Steps);
        b.Step(2);
        Assert.Equal(1, seer.Steps);
        a.Step(2);
        // One step from the start plus two frames of its own world; the two frames of b added
        // nothing.
        Assert.Equal(3, seer.Steps);

        Objects.Destroy(seer.SceneObject); // with b running, still queued in a
        b.Step();
        // Destroying is deferred to a step of the object's own world, so a frame of b leaves it
        // alive.
        Assert.False(seer.IsDestroyed);
        a.Step();
        Assert.True(seer.IsDestroyed);
        Assert.Null(Objects.Find("a"));
    }

    [Fact]
    public void Entering_a_world_lasts_for_the_scope_and_per_world_state_is_kept_apart()
    {
        var a = WorldDriving.NewWorld();
        var b = WorldDriving.NewWorld();
        using (a.Enter())
        {
            Assert.Same(a, World.Current);
            Objects.Spawn("in a");
            a.State<Counter>().Value = 5;
        }
        Assert.Same(b, World.Current);
        // Find searches the running world, which is b again once the scope has ended.
        Assert.Null(Objects.Find("in a"));
        // State makes the instance on first request, so b starts with a fresh counter untouched by
        // the 5 stored in a.
        Assert.Equal(0, b.State<Counter>().Value);
        Assert.Equal(5, a.State<Counter>().Value);
        Assert.Same(a.State<Counter>(), a.State<Counter>());
    }

    [Fact]
    public async Task The_running_world_follows_the_flow_across_awaits_and_threads_and_each_flow_has_its_own()
    {
        var mine = WorldDriving.NewWorld();
        // Forces a real suspension, so the rest may resume on another pool thread and the running
        // world has to travel with the flow.
        await Task.Yield();
        Assert.Same(mine, World.Current);
        var seenInTask = await Task.Run(() => World.Current);
        Assert.Same(mine, seenInTask);

        // A flow that makes its own world does not change this one's.
        var made = await Task.Run(() => WorldDriving.NewWorld());
        Assert.NotSame(mine, made);
        Assert.Same(mine, World.Current);

        // A thread started without this flow's context sees no world at all.
        World? onBareThread = mine;
        using (ExecutionContext.SuppressFlow())
        {
            // The variable starts out as mine, so a null afterwards proves that the thread ran and
            // found no world. HasCurrent is asked before Current is read.
            var t = new Thread(() => onBareThread = World.HasCurrent ? World.Current : null);
            t.Start();
            // Joined, not awaited: the suppression must be undone on the thread that began it, and
            // an await could resume elsewhere.
            t.Join();
        }
        Assert.Null(onBareThread);
    }

    [Fact]
    public void A_detached_component_has_no_world_and_asking_it_for_routines_or_calls_is_refused_with_a_log_line()
    {
        // A world is running, so the refusals below come from the component being in no scene and
        // not from a lack of worlds.
        WorldDriving.NewWorld();
        using var log = new LogCapture();
        var loose = new SceneObject("loose").AddComponent<Seer>();
        var e = Assert.Throws<InvalidOperationException>(() => loose.World);
        Assert.Contains("no world", e.Message);
        Assert.False(loose.StartRoutine(loose.Count()).IsRunning);
        loose.Schedule(() => { }, 1f);
        Assert.False(loose.IsScheduled(() => { }));
        // Three calls follow the thrown exception, but two warnings are expected in all.
        Assert.Equal(2, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Per_world_state_made_from_many_threads_at_once_is_one_instance()
    {
        var world = WorldDriving.NewWorld();
        var seen = new Counter[16];
        // Each iteration writes its own slot, so the array needs no lock; the race is confined to
        // the first creation of the state.
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => seen[i] = world.State<Counter>());
        Assert.All(seen, c => Assert.Same(seen[0], c));
    }

    [Fact]
    public async Task A_log_capture_hears_its_own_flow_and_the_tasks_it_starts_but_not_a_flow_beside_it()
    {
        using var mine = new LogCapture();
        Log.Info("mine");
        await Task.Run(() => Log.Info("my task"));
        string? theirs = null;
        Task other;
        // A flow that does not come from this one: another test, say.
        using (ExecutionContext.SuppressFlow())
        {
            other = Task.Run(() =>
            {
                using var capture = new LogCapture();
                Log.Info("theirs");
                // The texts are copied out while the capture is still open, for the outer test to
                // compare later.
                theirs = string.Join(",", capture.Texts(LogLevel.Info));
            });
        }
        // Awaited after the suppression has ended, because that must be undone on the same thread.
        await other;
        Assert.Equal(["mine", "my task"], mine.Texts(LogLevel.Info)); // a task started here is this flow's
        Assert.Equal("theirs", theirs);
    }
}
