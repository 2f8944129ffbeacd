/*
 * Checks how scenes are loaded, replaced, added and searched in a world. Each test registers
 * builders, through Define or directly, then loads them by name and looks at the result through
 * the static Objects searches. Those searches answer from the world made for the test in the field
 * below. Asynchronous loads move only when the world is stepped, so these tests step it themselves
 * or use RunUntil.
 */
using System.Collections;
using Kite;
using Kite.Testing;

namespace Kite.Tests;

public class SceneTests
{
    private readonly World _world = WorldDriving.NewWorld();

    /// <summary>
    /// Registers a scene of empty root objects. The builder creates them when it runs, so nothing
    /// exists until a load.
    /// </summary>
    private void Define(string name, params string[] objects)
    {
        _world.Scenes.Register(name, scene =>
        {
            foreach (var o in objects) scene.Add(new SceneObject(o));
        });
    }

    [Fact]
    public void Loading_alone_replaces_every_scene_except_survivors_and_loading_added_keeps_them()
    {
        Define("A", "a1", "a2");
        Define("B", "b1");
        Define("C", "c1");
        _world.Scenes.Load("A");
        var keeper = Objects.Find("a2")!;
        var kid = new SceneObject("a2 child");
        kid.Transform.SetParent(keeper.Transform);
        // The child must be attached first: the mark reaches a2 only by going up from the child to
        // its root.
        Objects.MarkSurvivor(kid); // marks the whole tree from its root
        var a1 = Objects.Find("a1")!;

        _world.Scenes.Load("B");
        Assert.True(a1.IsDestroyed);
        Assert.Same(keeper, Objects.Find("a2"));
        Assert.NotNull(Objects.Find("a2/a2 child"));
        Assert.NotNull(Objects.Find("b1"));
        Assert.Equal("B", _world.Scenes.Active.Name);

        _world.Scenes.Load("C", SceneLoadMode.Additive);
        Assert.NotNull(Objects.Find("b1"));
        Assert.NotNull(Objects.Find("c1"));
        // An added scene does not become the active one.
        Assert.Equal("B", _world.Scenes.Active.Name);
        // Survivors live in a scene of their own, listed first, and the others follow in load
        // order.
        Assert.Equal(["Survivors", "B", "C"], _world.Scenes.Loaded.Select(s => s.Name));

        using var log = new LogCapture();
        Assert.Null(_world.Scenes.Load("Nope"));
        Assert.True(log.Contains(LogLevel.Error, "Scene 'Nope' is not registered."));
    }

    /// <summary>Records whether it had its OnCreate when the scene-loaded notice came.</summary>
    private sealed class Newcomer : Component
    {
        public bool Created;
        protected override void OnCreate() => Created = true;
    }

    [Fact]
    public void The_loaded_notice_comes_after_the_new_objects_are_created_for_every_load_and_survives_a_failing_listener()
    {
        _world.Scenes.Register("N", scene => scene.Add(new SceneObject("n")).AddComponent<Newcomer>());
        Define("M", "m1");
        var heard = new List<string>();
        // Added before the recording listener, so that one hears anything only if the failure does
        // not stop the remaining listeners.
        _world.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("listener broke");
        _world.Scenes.SceneLoaded += (scene, mode) =>
        {
            var n = Objects.FindComponent<Newcomer>();
            // With no Newcomer left, n is null and the last part prints as empty. That is why the
            // final entry ends in a space: the single load of M has removed scene N.
            heard.Add($"{scene.Name} {mode} {n?.Created}");
        };
        using var log = new LogCapture();

        _world.Scenes.Load("N");
        _world.Scenes.Load("M", SceneLoadMode.Additive);
        // Without a mode the load replaces the other scenes, as the recorded "Single" shows.
        var op = _world.Scenes.LoadAsync("M");
        Assert.True(_world.RunUntil(() => op.IsDone, 10));
        Assert.Null(_world.Scenes.Load("Nope"));

        Assert.Equal(["N Single True", "M Additive True", "M Single "], heard);
        // Three loads with one failure each plus the unknown scene make 4. The unknown scene
        // raises no notice, or there would be a fifth.
        Assert.Equal(4, log.Count(LogLevel.Error)); // the failing listener once per load, and the unknown scene
    }

    [Fact]
    public void An_asynchronous_load_builds_over_frames_holds_at_point_nine_and_activates_when_allowed()
    {
        _world.Scenes.Register("Big", Steps);
        // The builder yields the share that is done, and each yield ends its work for that frame,
        // giving 0.25, 0.5, 0.75 and 1.
        static IEnumerable<float> Steps(Scene scene)
        {
            for (int i = 1; i <= 4; i++)
            {
                scene.Add(new SceneObject("part " + i));
                yield return i / 4f;
            }
        }
        var op = _world.Scenes.LoadAsync("Big");
        // Set before the first step, so the load cannot activate by itself once the builder is
        // through.
        op.AllowActivation = false;
        var seen = new List<float>();
        for (int f = 0; f < 8; f++)
        {
            _world.Step();
            seen.Add(op.Progress);
        }
        // Building fills the first nine tenths: 0.25 * 0.9 = 0.225 after one frame and 0.9 after
        // four. The other four frames show that it waits there.
        Assert.Equal([0.225, 0.45, 0.675, 0.9, 0.9, 0.9, 0.9, 0.9], seen.Select(p => Math.Round(p, 4)));
        Assert.False(op.IsDone);
        // The parts are already built, but searches do not find them before activation.
        Assert.Null(Objects.Find("part 1"));
        op.AllowActivation = true;
        _world.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(Objects.Find("part 4"));
    }

    public sealed class Waiter : Component
    {
        public bool Done;
        public IEnumerator Go(string scene)
        {
            // Yielding the operation suspends the routine until the load is done, so Done is set
            // only after that.
            yield return Scenes.LoadAsync(scene, SceneLoadMode.Additive);
            Done = true;
        }
    }

    [Fact]
    public void A_routine_can_wait_for_a_load_and_its_owner_survives_the_change()
    {
        Define("Next", "n1");
        var w = Objects.Spawn("waiter").AddComponent<Waiter>();
        Objects.MarkSurvivor(w.SceneObject);
        w.StartRoutine(w.Go("Next"));
        Assert.True(_world.RunUntil(() => w.Done, 10));
        Assert.NotNull(Objects.Find("n1"));
    }

    [Fact]
    public void Searches_cover_active_objects_of_all_loaded_scenes_by_name_path_tag_and_component()
    {
        _world.Scenes.Register("UI", scene =>
        {
            var canvas = scene.Add(new SceneObject("Canvas"));
            var panel = new SceneObject("Panel") { Tag = "Panel" };
            panel.Transform.SetParent(canvas.Transform);
            var hidden = new SceneObject("Hidden") { Tag = "Panel" };
            hidden.Transform.SetParent(canvas.Transform);
            hidden.SetActive(false);
            hidden.AddComponent<Probe>();
        });
        _world.Scenes.Load("UI");
        Define("Other", "Panel");
        _world.Scenes.Load("Other", SceneLoadMode.Additive);

        Assert.Equal("Canvas", Objects.Find("Canvas/Panel")!.Transform.Parent!.Name);
        // Two objects match this name, the one under Canvas and the root of "Other". The first
        // wins because its scene was loaded first.
        Assert.Equal("Canvas", Objects.Find("Panel")!.Transform.Parent?.Name); // load order, then hierarchy order
        Assert.Null(Objects.Find("/Panel/x"));
        // A leading slash restricts the first name to root objects, so this finds the Panel of
        // "Other" and not the one under Canvas. That root has no child x, hence the null above.
        Assert.NotNull(Objects.Find("/Panel"));
        Assert.Null(Objects.Find("Canvas/Hidden"));
        var tagged = new List<SceneObject>();
        Objects.FindAllWithTag("Panel", tagged);
        // Hidden carries the tag but is inactive, and the Panel of "Other" has the name without
        // the tag, which leaves one.
        Assert.Single(tagged);
        Assert.Null(Objects.FindComponent<Probe>());
        // The only Probe sits on the inactive object, so it appears only when inactive ones are
        // asked for.
        Assert.NotNull(Objects.FindComponent<Probe>(includeInactive: true));
    }
}
