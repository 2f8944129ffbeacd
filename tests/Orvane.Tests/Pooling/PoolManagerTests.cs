/*
 * Checks the manager singleton and the spawn pools it keeps by name: how the manager is made,
 * found or refused, how names are taken and freed, and how a pool sends spawns and despawns to its
 * template pools. Each test has a new world and a log capture, and reaches the manager through its
 * static `Instance`, which creates one on first use. Names are freed at once, but `Destroy`
 * removes objects only at the end of the frame, so tests step the world before reading
 * `IsDestroyed`. Refusals show in return values and, for some, in log lines.
 */
using Orvane.PoolManager;
using Kite;
using Kite.Testing;
using static Orvane.Tests.Pooling.PoolTesting;

namespace Orvane.Tests.Pooling;

public sealed class PoolManagerTests : IDisposable
{
    private readonly World _world = WorldDriving.NewWorld();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Reading this creates the manager if there is none. `Instance` can be null after quitting, so
    /// the quit test reads it directly from then on.
    /// </summary>
    private static ZuPoolManager Manager => ZuPoolManager.Instance!;

    public void Dispose() => _log.Dispose();

    /// <summary>A scene holding an authored pool named <paramref name="poolName"/> with one template pool for "Cube".</summary>
    private void LoadSceneWithPool(string scene, string? poolName, bool survive = false)
    {
        _world.Scenes.Register(scene, s =>
        {
            var go = s.Add(new SceneObject("Shapes"));
            var pool = go.AddComponent<ZuSpawnPool>();
            // The fields are set while the scene is being built, before the pool's on create runs.
            // That is where the name is checked and the template pools are made, so a name given
            // later would be missed by the check.
            pool.poolName = poolName;
            pool._dontDestroyOnLoad = survive;
            pool._preloadTemplatePools.Add(new ZuTemplatePool(Template("Cube")) { preloadAmount = 2 });
        });
        _world.Scenes.Load(scene);
    }

    [Fact]
    public void The_manager_is_made_once_at_the_root_and_survives_scene_changes()
    {
        Assert.False(ZuPoolManager.CheckInstance()); // never creates
        var m = ZuPoolManager.Instance!;
        Assert.Equal("ZuPoolManager (Singleton)", m.SceneObject.Name);
        Assert.Same(m, ZuPoolManager.Instance);
        Assert.True(ZuPoolManager.CheckInstance());

        // A new world starts without a manager and becomes the current one, so the rest goes
        // through `World.Current` and not `_world`.
        WorldDriving.NewWorld();
        var holder = Objects.Spawn("Holder");
        holder.Transform.Position = new System.Numerics.Vector3(0, 2, 0);
        var placed = new SceneObject("Placed Manager");
        placed.Transform.SetParent(holder.Transform, false);
        var found = placed.AddComponent<ZuPoolManager>();
        // A manager already placed in the world is found and used; a new one is made only if the
        // search fails.
        Assert.Same(found, ZuPoolManager.Instance);
        Assert.Null(found.Transform.Parent); // detached from its parent, keeping its place
        // The manager sat at local zero under a holder at y = 2. Detaching it with its world place
        // kept gives 2; keeping the local place would give 0.
        Assert.Equal(2f, found.Transform.Position.Y);
        World.Current.Scenes.Register("Next", _ => { });
        World.Current.Scenes.Load("Next");
        // Had the manager stayed a child, it would have gone with the holder in this scene change.
        Assert.True(holder.IsDestroyed);
        Assert.False(found.IsDestroyed);
        Assert.Same(found, ZuPoolManager.Instance);
    }

    [Fact]
    public void A_second_manager_logs_the_duplicate_and_destroys_its_own_object()
    {
        var first = Manager;
        var second = Objects.Spawn("Extra").AddComponent<ZuPoolManager>();
        Assert.True(_log.Contains(LogLevel.Error, "Already ZuPoolManager Singleton. Destroy Extra."));
        // The error is logged during the add, but the object goes only at the end of the frame.
        _world.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, ZuPoolManager.Instance);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void A_second_manager_on_the_managers_own_object_is_refused_and_the_object_stays()
    {
        var first = Manager;
        var second = first.SceneObject.AddComponent<ZuPoolManager>();
        Assert.True(_log.Contains(LogLevel.Error, "Already ZuPoolManager Singleton. Destroy ZuPoolManager (Singleton)."));
        _world.Step();
        Assert.True(second.IsDestroyed);
        // Here only the second component is removed. Destroying the whole object, as for a manager
        // on an object of its own, would take the registered manager with it.
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, ZuPoolManager.Instance);
        Assert.Single(first.SceneObject.GetComponents<ZuPoolManager>());
    }

    [Fact]
    public void An_object_carries_one_spawn_pool_the_others_are_refused()
    {
        var go = Objects.Spawn("Shapes");
        var first = go.AddComponent<ZuSpawnPool>();
        first.poolName = "Fx";
        var second = go.AddComponent<ZuSpawnPool>();
        var third = go.AddComponent<ZuSpawnPool>();
        // The second pool is still attached when the third is added, since destruction waits for
        // the end of the frame. Each extra one is refused against the first, which gives two
        // lines.
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Error && e.Text == "Already ZuSpawnPool on Shapes. Destroy the second one."));
        _world.Step();
        Assert.True(second.IsDestroyed && third.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Same(first, Assert.Single(go.GetComponents<ZuSpawnPool>()));
        // The name was set after the component was added, so the lookup must read the pool's
        // current name.
        Assert.Same(first, Manager["Fx"]);
        Assert.NotNull(first.Spawn(Template("Cube"), 1));

        // A template that carries two makes copies that carry one.
        var template = new SceneObject("Twice");
        template.AddComponent<ZuSpawnPool>().poolName = "A";
        // Both stay on the template, because it is detached and their on create does not run. The
        // refusal happens in the live copy, where "A" comes first and wins.
        template.AddComponent<ZuSpawnPool>().poolName = "B";
        var copy = Objects.Instantiate(template);
        _world.Step();
        Assert.Equal("A", Assert.Single(copy.GetComponents<ZuSpawnPool>()).PoolName);
    }

    /// <summary>Asks for the manager from its on create, before the manager placed after it has had its own.</summary>
    public sealed class EarlyAsker : Component
    {
        public ZuPoolManager? Seen;
        protected override void OnCreate() => Seen = ZuPoolManager.Instance;
    }

    [Fact]
    public void A_manager_found_before_its_own_on_create_stays_registered()
    {
        _world.Scenes.Register("Early", s =>
        {
            // The order of these two adds is the point of the test: on create runs in placement
            // order, so the asker searches before the placed manager has set itself up.
            s.Add(new SceneObject("Asker")).AddComponent<EarlyAsker>();
            s.Add(new SceneObject("Placed")).AddComponent<ZuPoolManager>();
        });
        _world.Scenes.Load("Early");
        var placed = Objects.Find("Placed")!.GetComponent<ZuPoolManager>()!;
        Assert.Same(placed, Objects.Find("Asker")!.GetComponent<EarlyAsker>()!.Seen);
        Assert.Same(placed, ZuPoolManager.Instance);
        // When its own on create runs, the manager is already registered. An error here would mean
        // that it took itself for a duplicate.
        Assert.Equal(0, _log.Count(LogLevel.Error));
        // Being found early must not skip the rest of its setup, such as outliving scene changes.
        Assert.True(placed.SceneObject.SurvivesSceneChanges);
    }

    [Fact]
    public void After_quitting_Instance_gives_the_registered_manager_and_makes_none_once_it_is_gone()
    {
        var m = Manager;
        _world.RunQuit();
        Assert.Same(m, ZuPoolManager.Instance);
        // Destroyed at once, so no step is needed before asking again. From here `Instance` must
        // return null instead of leaving a new object behind after the quit.
        Objects.DestroyImmediate(m.SceneObject);
        Assert.Null(ZuPoolManager.Instance);
        Assert.False(ZuPoolManager.CheckInstance());
        Assert.Null(Objects.Find("ZuPoolManager (Singleton)"));
    }

    [Fact]
    public void The_indexer_registers_an_authored_pool_once_with_one_log_line_and_creates_an_unknown_one()
    {
        LoadSceneWithPool("Authored", "Shape");
        Assert.False(Manager.ContainsKey("Shape")); // lazily registered
        var pool = Manager["Shape"];
        Assert.Same(Objects.Find("Shapes")!.GetComponent<ZuSpawnPool>(), pool);
        // This read is served from the register, so the single log line checked next covers both
        // reads.
        Assert.Same(pool, Manager["Shape"]);
        Assert.Equal(["Regist Shape spawnPool."], _log.Texts(LogLevel.Info));
        Assert.True(Manager.TryGetValue("Shape", out var got));
        Assert.Same(pool, got);
        Assert.False(Manager.ContainsKey("shape")); // exact case

        var made = Manager["Fresh"]!;
        Assert.Equal("Fresh Pool", made.SceneObject.Name);
        Assert.Equal("Fresh", made.PoolName);
        Assert.True(Manager.ContainsKey("Fresh"));
        // Still one line: a pool the manager makes itself is registered without the "Regist"
        // message.
        Assert.Single(_log.Texts(LogLevel.Info));
        Assert.Empty(_log.Texts(LogLevel.Warning)); // a pool made in code has no name yet on create
    }

    [Fact]
    public void Create_refuses_an_empty_name_and_gives_back_a_taken_one_moving_it_under_a_parent()
    {
        Assert.Null(Manager.Create(""));
        // The indexer creates unknown names through the same path, so a null name is refused with
        // the same error, the second of the two expected below.
        Assert.Null(Manager[null!]);
        Assert.Equal(["poolName is Empty.", "poolName is Empty."], _log.Texts(LogLevel.Error));

        var pool = Manager.Create("Fx")!;
        Assert.Same(pool, Manager.Create("Fx"));
        Assert.True(_log.Contains(LogLevel.Warning, "Already Created Spawn Pool => Fx"));

        var parent = Objects.Spawn("Parent");
        parent.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        Assert.Same(pool, Manager.Create("Fx", parent.Transform));
        Assert.Same(parent.Transform, pool.Transform.Parent);
        // The parent stands at x = 5 and the pool stays at world zero, so its local x becomes -5.
        Assert.Equal(System.Numerics.Vector3.Zero, pool.Transform.Position); // world placement kept
        // One warning from the plain repeat above and one from this move; a taken name is reported
        // in both cases.
        Assert.Equal(2, _log.Count(LogLevel.Warning));
    }

    [Fact]
    public void Destroy_takes_a_pool_with_its_instances_and_the_name_at_once_and_ignores_unknown_names()
    {
        var fx = Manager.Create("Fx")!;
        var ui = Manager.Create("Ui")!;
        var used = fx.Spawn(Template("Spark"), 2)!;
        // Moved out of the pool's tree, the instance no longer goes with the pool's object. Only
        // the pool's own record of it can lead to its destruction.
        used.Transform.SetParent(null, true);

        Manager.Destroy("Nope");
        Manager.Destroy("");
        Manager.Destroy(null!);
        Manager.Destroy("Fx");
        // No frame has passed yet: the name is free at once, while the pool's object still waits
        // for the end of the frame.
        Assert.False(Manager.ContainsKey("Fx"));
        Assert.True(Manager.ContainsKey("Ui"));
        _world.Step();
        Assert.True(fx.IsDestroyed);
        Assert.True(used.IsDestroyed); // spawned, and moved elsewhere: destroyed with its pool

        Manager.DestroyAll();
        Assert.False(Manager.ContainsKey("Ui"));
        _world.Step();
        Assert.True(ui.IsDestroyed);
        Assert.NotSame(fx, Manager["Fx"]); // a new one
    }

    [Fact]
    public void A_pool_destroyed_from_outside_unregisters_itself_but_not_a_newer_pool_of_its_name()
    {
        var old = Manager.Create("Fx")!;
        // No manager call is involved; the pool takes its own name off the register as it is
        // destroyed.
        Objects.DestroyImmediate(old.SceneObject);
        Assert.False(Manager.ContainsKey("Fx"));

        var first = Manager.Create("Fx")!;
        Manager.Destroy("Fx");        // destroyed at the end of the frame
        // The old pool is still alive here, but its name is free. When the old one goes in the
        // next step, it may remove "Fx" only if the register still points to itself, or the second
        // pool would be lost.
        var second = Manager.Create("Fx")!;
        _world.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(Manager.TryGetValue("Fx", out var registered));
        Assert.Same(second, registered);
    }

    [Fact]
    public void Pools_follow_their_own_survival_flag_across_scene_changes()
    {
        LoadSceneWithPool("Kept", "Kept", survive: true);
        var kept = Manager["Kept"]!;
        // A pool made by the manager does not have the survival flag set, so it belongs to the
        // scene and goes with it.
        var dropped = Manager.Create("Dropped")!;
        _world.Scenes.Register("Empty", _ => { });
        _world.Scenes.Load("Empty");
        Assert.False(kept.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.False(Manager.ContainsKey("Dropped"));
        // The same object comes back, so the registration outlived the scene change along with the
        // pool.
        Assert.Same(kept, Manager["Kept"]);
    }

    [Fact]
    public void An_authored_pool_with_an_empty_name_warns_and_makes_its_template_pools()
    {
        LoadSceneWithPool("Unnamed", "");
        Assert.Equal(["Shapes => Pool Name is Empty."], _log.Texts(LogLevel.Warning));
        var pool = Objects.Find("Shapes")!.GetComponent<ZuSpawnPool>()!;
        // The two instances come from the template's preload of 2; the warning does not stop the
        // pool's setup.
        Assert.Equal(2, pool.Count);
        Assert.Equal(["Cube"], pool.TemplatePools.Keys);
    }

    [Fact]
    public void Spawning_by_index_and_by_name_refuses_what_is_not_there_and_makes_no_template_pool()
    {
        var pool = Manager.Create("P")!;
        var cube = Template("Cube");
        var ball = Template("Ball");
        // A preload of 0 still registers the template and makes the one instance handed out. The
        // cube's template pool gets index 0, the ball's index 1.
        pool.Spawn(cube, 0);
        pool.Spawn(ball, 0);

        Assert.Null(pool.Spawn(-1));
        // With two template pools the valid indexes are 0 and 1, so 2 is the first one past the
        // end.
        Assert.Null(pool.Spawn(2, out bool isFIFO));
        Assert.False(isFIFO);
        Assert.Null(pool.Spawn("Nothing"));
        Assert.Null(pool.Spawn((string)null!));
        Assert.Null(pool.Spawn((SceneObject?)null, 1));
        // Asking for "Nothing" must not leave an empty template pool under that name.
        Assert.Equal(2, pool.TemplatePools.Count);

        Assert.Equal("Ball", pool.Spawn(1)!.Name);
        Assert.Equal("Cube", pool.Spawn(0)!.Name);
        Assert.Equal(["Cube", "Ball"], pool.TemplatePools.Keys); // in order of first spawn
    }

    [Fact]
    public void Spawning_a_new_template_with_preload_three_leaves_one_active_and_two_inactive()
    {
        var pool = Manager.Create("P")!;
        var go = pool.Spawn(Template("Cube"), out bool isFIFO, 3)!;
        Assert.False(isFIFO);
        var tp = pool.TemplatePools["Cube"];
        // The preload runs before the hand-out: three are made idle and one of them is activated,
        // so the total is 3 and not 4.
        Assert.Equal(3, pool.Count);
        Assert.Equal([go], tp.SpawnedPool);
        Assert.True(go.ActiveSelf);
        Assert.Equal(2, tp.DespawnedPool.Count);
        Assert.Equal(0, Active(tp.DespawnedPool));

        // A second template object of the same name goes to the same template pool; its preload is not used.
        var again = pool.Spawn(Template("Cube"), 10);
        // The preload of 10 would have given 13; instead one of the two idle instances is used.
        Assert.Equal(3, pool.Count);
        Assert.Contains(again!, tp.SpawnedPool);
    }

    [Fact]
    public void Despawning_a_stranger_does_nothing_and_the_same_instance_twice_acts_once()
    {
        var pool = Manager.Create("P")!;
        var other = Manager.Create("Q")!;
        var mine = pool.Spawn(Template("Cube"), 0)!;
        var theirs = other.Spawn(Template("Cube"), 0)!;
        var loose = Objects.Spawn("Loose");

        // Both pools have a template named "Cube", so a pool must know its instances by identity
        // and not by name.
        pool.Despawn(theirs);
        pool.Despawn(loose);
        pool.Despawn(null);
        Assert.True(theirs.ActiveSelf);
        Assert.True(loose.ActiveSelf);

        var tp = pool.TemplatePools["Cube"];
        pool.Despawn(mine);
        // A second idle record would let two later spawns hand out the same object to two users.
        pool.Despawn(mine);
        Assert.Equal([mine], tp.DespawnedPool);
        Assert.Empty(tp.SpawnedPool);
        Assert.Same(mine, pool.Spawn("Cube"));
        Assert.NotSame(mine, pool.Spawn("Cube")); // handed out once: the next spawn makes a new one
    }

    [Fact]
    public void CreateTemplatePool_refuses_missing_and_taken_templates()
    {
        var pool = Manager.Create("P")!;
        Assert.False(pool.CreateTemplatePool(null));
        Assert.False(pool.CreateTemplatePool(new ZuTemplatePool(null)));
        // Template pools are kept under the template's name, so an empty name is refused like a
        // missing template.
        Assert.False(pool.CreateTemplatePool(new ZuTemplatePool(new SceneObject(""))));
        Assert.True(pool.CreateTemplatePool(new ZuTemplatePool(Template("Cube")) { preloadAmount = 1 }));
        Assert.False(pool.CreateTemplatePool(new ZuTemplatePool(Template("Cube")) { preloadAmount = 5 }));
        // The first pool's single preloaded instance is still the only one; the refused request
        // preloaded none of its five.
        Assert.Equal(1, pool.Count);
        Assert.Empty(_log.Entries); // refusals are silent
    }
}
