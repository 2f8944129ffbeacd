/*
 * Runs the pool demo's two scenes in a world of its own per test and compares what the demo lists
 * with what its pool holds. The constructor registers the content, loads the first scene and
 * leaves the live demo in `_demo`, so a test begins on the start scene. From there a test presses
 * captions on the drawn screen or calls the demo's methods directly, then reads the demo's lists,
 * the pool and the log. The screen is drawn and pending destruction is carried out while the world
 * steps, so most checks need a step between cause and effect.
 */
using Orvane.PoolManager;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Pooling;

[Collection(HeapCollection.Name)]
public sealed class PoolDemoSceneTests : IDisposable
{
    private readonly World _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
    private readonly LogCapture _log = new();
    private PoolDemo _demo = null!;

    public PoolDemoSceneTests()
    {
        // Content is registered before the load, because `Load` asks for a scene by its name.
        TwinkloContent.Register(_world);
        Load(PoolDemoScenes.FirstName);
    }

    public void Dispose() => _log.Dispose();

    private void Load(string scene)
    {
        _world.Scenes.Load(scene);
        // The demo survives a scene change, and the one the new scene brings stays alive until the
        // frame ends. Searching only after these steps finds the survivor instead of the
        // short-lived second one.
        _world.Step(2);
        _demo = Objects.FindComponent<PoolDemo>()!;
    }

    /// <summary>
    /// Reading this can change state: the manager's indexer registers the scene's pool on first use
    /// and makes an empty pool if none has the name.
    /// </summary>
    private static ZuSpawnPool Shape => ZuPoolManager.Instance![PoolDemo.ShapePoolName]!;

    private static bool InView(SceneObject go)
    {
        // Both viewport edges count as inside: x = 1 passes, x = 1.01 fails. Z must be exactly 0,
        // the plane the shapes are placed on.
        var v = Camera.Main!.WorldToViewportPoint(go.Transform.Position);
        return v.X is >= 0f and <= 1f && v.Y is >= 0f and <= 1f && go.Transform.Position.Z == 0f;
    }

    [Fact]
    public void Cubes_recycle_at_their_limit_without_being_listed_twice_and_every_shape_lands_in_view()
    {
        Assert.True(_demo.IsStartScene);
        Assert.Equal(["Cube", "Sphere", "Capsule", "Cylinder", "Cone", "Torus", "Star"], _demo.templateList.Select(t => t!.Name));

        // The last two presses come when the pool is full, so each takes a cube already in use
        // instead of making one.
        for (int i = 0; i < PoolDemoScenes.CubeLimit + 2; i++) _world.PressShown("Spawn Cube");
        _world.PressShown("Spawn Sphere");
        _world.PressShown("Spawn Sphere");
        var cubes = Shape.TemplatePools["Cube"];
        Assert.Equal(PoolDemoScenes.CubeLimit, cubes.TotalCount);
        Assert.Equal(PoolDemoScenes.CubeLimit, _demo.CubeObjects.Count);
        // Compared with the plain count above, this shows that a recycled cube was not added to
        // the list a second time.
        Assert.Equal(PoolDemoScenes.CubeLimit, _demo.CubeObjects.Distinct().Count());
        Assert.Equal(2, _demo.SphereObjects.Count);
        foreach (var go in _demo.CubeObjects.Concat(_demo.SphereObjects))
        {
            Assert.True(InView(go), $"{go.Name} at {go.Transform.Position} is out of view");
            // In use, a shape hangs under the demo; only a despawn returns it to the pool's own
            // object.
            Assert.Same(_demo.Transform, go.Transform.Parent);
        }

        // The first listed cube was recycled twice by now, and despawning it takes it back under the pool.
        var first = _demo.CubeObjects[0];
        _world.PressShown("Despawn Cube");
        Assert.False(first.ActiveSelf);
        Assert.Same(Shape.Transform, first.Transform.Parent);
        Assert.Equal(PoolDemoScenes.CubeLimit - 1, _demo.CubeObjects.Count);
        // It is the only idle cube, so getting it back shows that the pool kept exactly this
        // instance on record.
        Assert.Same(first, Shape.Spawn("Cube"));
    }

    [Fact]
    public void Each_button_does_what_its_caption_says()
    {
        // The start scene: shapes in and out, one at a time, each by its own button.
        var steps = new (string Button, int Cubes, int Spheres)[]
        {
            ("Spawn Cube", 1, 0), ("Spawn Sphere", 1, 1), ("Spawn Cube", 2, 1),
            ("Despawn Cube", 1, 1), ("Despawn Sphere", 1, 0), ("Despawn Cube", 0, 0),
        };
        foreach (var (button, cubes, spheres) in steps)
        {
            _world.PressShown(button);
            Assert.True((cubes, spheres) == (_demo.CubeObjects.Count, _demo.SphereObjects.Count),
                $"after {button}: {_demo.CubeObjects.Count} cubes, {_demo.SphereObjects.Count} spheres");
        }
        Assert.False(_world.Shows("Create Spawn Pool")); // a second-scene control

        // "Move Demo2" brings in the second scene; there a pool can be made only while its name is free.
        _world.PressShown("Move Demo2");
        // The scene change takes several frames, so the test steps until the second scene is
        // listed. The bound makes a change that never comes fail here instead of hanging.
        Assert.True(_world.RunUntil(() => Scenes.Loaded.Any(x => x.Name == PoolDemoScenes.SecondName), 600));
        _world.Step(2);
        Assert.False(_demo.IsStartScene);
        Assert.DoesNotContain(Scenes.Loaded, x => x.Name == PoolDemoScenes.FirstName);
        _demo.SpawnPoolName = "Fx";
        // A press acts on what is shown, so a frame must be drawn after the name changes.
        _world.Step();
        _world.PressShown("Create Spawn Pool");
        Assert.True(ZuPoolManager.Instance!.ContainsKey("Fx"));
        _world.Step();
        Assert.False(_world.Shows("Create Spawn Pool"));
        Assert.True(_world.Shows("Create PrefabPool"));

        _world.PressShown("Move Demo1");
        Assert.True(_world.RunUntil(() => Scenes.Loaded.Any(x => x.Name == PoolDemoScenes.FirstName), 600));
        _world.Step(2);
        // `_demo` was not looked up again in this test, so one and the same object has switched
        // its start-scene state off and on.
        Assert.True(_demo.IsStartScene);
    }

    [Fact]
    public void One_demo_lives_through_both_scenes_and_drops_the_shapes_of_the_scene_it_left()
    {
        // `Load` overwrites `_demo`, so the first reference is kept here for the identity checks.
        var demo = _demo;
        demo.SpawnCube();
        demo.SpawnSphere();
        var cube = demo.CubeObjects[0];

        Load(PoolDemoScenes.SecondName);
        Assert.Same(demo, _demo);
        Assert.Single(Objects.FindComponents<PoolDemo>());
        Assert.False(demo.IsStartScene);
        Assert.True(cube.IsDestroyed); // it went with the first scene's pool

        // The next press acts on a shape of this scene, not on one that is gone.
        demo.SpawnCube();
        Assert.Single(demo.CubeObjects);
        demo.DespawnSphere(); // only a sphere that is gone: nothing to do
        Assert.Empty(demo.SphereObjects);
        var fresh = demo.CubeObjects[0];
        demo.DespawnCube();
        Assert.False(fresh.ActiveSelf);
        Assert.Equal(2, _log.Texts(LogLevel.Info).Count(t => t == "Regist Shape spawnPool.")); // once in each scene

        Load(PoolDemoScenes.FirstName);
        Assert.Same(demo, _demo);
        Assert.True(demo.IsStartScene);
    }

    [Fact]
    public void The_frame_that_brings_in_the_next_scene_draws_one_screen()
    {
        _world.Step(2);
        // The baseline is one demo's drawing. The same scene is loaded again below, so any extra
        // commands would come from a second demo drawing as well.
        int oneScreen = _world.Overlay.Count;
        var load = Scenes.LoadAsync(PoolDemoScenes.FirstName);
        // Stops in the very frame that completes the load; one more step would miss the moment
        // when two demos exist.
        Assert.True(_world.RunUntil(() => load.IsDone, 10));
        Assert.Equal(oneScreen, _world.Overlay.Count); // the scene's own demo, alive until the frame ends, drew nothing
    }

    [Fact]
    public void The_second_scene_makes_pools_and_template_pools_from_the_edited_settings()
    {
        Load(PoolDemoScenes.SecondName);
        // The pool name is still blank. Creating logs the error, and neither of the next two calls
        // may make a pool under the empty name.
        _demo.CreateSpawnPool();
        Assert.True(_log.Contains(LogLevel.Error, "poolName is Empty."));
        _demo.SpawnSelected();
        _demo.CreatePrefabPool();
        Assert.False(ZuPoolManager.Instance!.ContainsKey(""));

        _demo.SpawnPoolName = "Fx";
        _demo.SelectedIndex = 5; // the torus
        var o = _demo.OptionPool;
        o.preloadAmount = 4;
        o.limitInstances = true;
        o.limitAmount = 6;
        o.cullDespawned = true;
        o.cullAbove = 2;
        o.cullDelay = 1.5f;
        o.cullMaxPerPass = 3;
        _demo.CreateSpawnPool();
        _demo.CreatePrefabPool();
        var fx = ZuPoolManager.Instance["Fx"]!;
        var torus = fx.TemplatePools["Torus"];
        // `limitFIFO` was not edited, so its expected false is the default.
        Assert.Equal((4, true, 6, false, true, 2, 1.5f, 3),
            (torus.preloadAmount, torus.limitInstances, torus.limitAmount, torus.limitFIFO, torus.cullDespawned, torus.cullAbove, torus.cullDelay, torus.cullMaxPerPass));
        Assert.NotSame(o, torus);
        Assert.Equal(4, fx.Count);

        // The new pool has its own settings, so this edit does not reach it. Had the second
        // request been accepted, 4 + 9 = 13 instances would exist.
        o.preloadAmount = 9;
        _demo.CreatePrefabPool(); // the pool has a torus pool already: refused
        Assert.Equal(4, fx.Count);

        _demo.SpawnSelected();
        Assert.Single(fx.TemplatePools["Torus"].SpawnedPool);
        Assert.True(InView(fx.TemplatePools["Torus"].SpawnedPool[0]));
    }

    [Fact]
    public void Spawning_shapes_the_pool_does_not_have_places_nothing()
    {
        var authored = Shape; // registered by this first use: the manager destroys only pools it knows
        ZuPoolManager.Instance!.Destroy(PoolDemo.ShapePoolName);
        _world.Step();
        // The demo asks for "Shape" by name and gets a newly made pool with no cube template, so
        // the spawn yields nothing and nothing is listed.
        _demo.SpawnCube();
        _demo.SpawnSphere();
        _demo.DespawnCube();
        Assert.Empty(_demo.CubeObjects);
        Assert.Empty(_demo.SphereObjects);
        Assert.True(authored.IsDestroyed);
        Assert.Equal(0, Shape.Count); // a new, empty pool "Shape"
        Assert.Equal(0, _demo.Transform.ChildCount);
    }

    [Fact]
    public void A_steady_frame_of_the_demo_with_shapes_allocates_nothing()
    {
        for (int i = 0; i < 4; i++) _demo.SpawnCube();
        _demo.SpawnSphere();
        Load(PoolDemoScenes.SecondName);
        _demo.OptionPool.preloadTime = true;
        _demo.OptionPool.cullDespawned = true;
        _demo.OptionPool.cullDelay = 0.25f;
        _demo.SpawnCube();
        // Warm-up frames keep first-use allocations, such as growing lists, out of the
        // measurement.
        _world.Step(60);

        // Frame by frame, so that a failure names the frames that allocated.
        var allocating = new long[120];
        for (int f = 0; f < allocating.Length; f++)
        {
            // The counter covers this thread only, so work on other threads does not show up. The
            // result array is made before the loop for the same reason: it must not count as a
            // frame's allocation.
            long before = GC.GetAllocatedBytesForCurrentThread();
            _world.Step();
            allocating[f] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(allocating.All(b => b == 0),
            "allocated in frames " + string.Join(", ", allocating.Select((b, f) => (b, f)).Where(x => x.b != 0).Select(x => $"{x.f}: {x.b} B")));
        // Without this check, a demo that drew nothing would pass as free of allocations.
        Assert.True(_world.Overlay.Count > 100, $"the screen drew only {_world.Overlay.Count} commands"); // the GUI really ran
    }
}
