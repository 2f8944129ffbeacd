/*
 * Checks how a template pool hands out, takes back, preloads, caps and culls its instances. Tests
 * register a `ZuTemplatePool` in a live spawn pool with `PoolWith`, act through the pool's `Spawn`
 * and `Despawn`, and read the `SpawnedPool` and `DespawnedPool` lists that together make up
 * `TotalCount`. Both lists run oldest first: a despawn appends to the idle list, and spawning and
 * culling take from its front. Delayed preloads and culling follow the world's clock, so those
 * tests advance it by time or by frames.
 */
using Orvane.PoolManager;
using Kite;
using Kite.Testing;
using static Orvane.Tests.Pooling.PoolTesting;

namespace Orvane.Tests.Pooling;

public class TemplatePoolTests
{
    private readonly World _world = WorldDriving.NewWorld();
    private readonly SceneObject _cube = Template("Cube");

    [Fact]
    public void With_default_settings_a_pool_reuses_the_instance_despawned_longest_ago_or_makes_one()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube));
        Assert.Equal(0, tp.TotalCount); // no preload

        var a = pool.Spawn("Cube")!;
        var b = pool.Spawn("Cube")!;
        var c = pool.Spawn("Cube")!;
        Assert.Equal(3, tp.TotalCount);
        Assert.Same(pool.Transform, a.Transform.Parent);
        Assert.True(a.IsLive);
        Assert.NotNull(a.Transform.Find("Part")); // the whole tree is copied

        a.Transform.LocalPosition = new System.Numerics.Vector3(4, 5, 6);
        // b goes back before a, so b is at the front of the idle list and is handed out first,
        // although a was made earlier.
        pool.Despawn(b);
        pool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Equal([b, a], tp.DespawnedPool);
        Assert.Same(b, pool.Spawn("Cube"));
        var again = pool.Spawn("Cube");
        Assert.Same(a, again);
        Assert.Equal(new System.Numerics.Vector3(4, 5, 6), a.Transform.LocalPosition); // spawning does not move it
        // Only c stayed in use throughout. b and a were appended again in the order they were
        // handed out.
        Assert.Equal([c, b, a], tp.SpawnedPool);

        _world.Step(600);
        Assert.Equal(3, tp.TotalCount); // no culling either
        Assert.False(tp.cullingInstances);
    }

    [Fact]
    public void At_the_limit_without_FIFO_a_spawn_is_refused_until_one_is_despawned()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { limitInstances = true, limitAmount = 2 });
        var first = pool.Spawn("Cube")!;
        pool.Spawn("Cube");
        Assert.Null(pool.Spawn("Cube", out bool isFIFO));
        Assert.False(isFIFO);
        Assert.Equal(2, tp.TotalCount);

        pool.Despawn(first);
        // The freed instance is reused, so the total stays at the cap of 2.
        Assert.Same(first, pool.Spawn("Cube"));
        Assert.Equal(2, tp.TotalCount);
    }

    [Fact]
    public void At_the_limit_with_FIFO_the_oldest_spawned_instance_is_recycled_and_stays_on_record_once()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { limitInstances = true, limitAmount = 2, limitFIFO = true });
        var first = pool.Spawn("Cube")!;
        var second = pool.Spawn("Cube")!;
        first.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);

        // Both allowed instances are in use. The oldest moves from the front to the back of the
        // spawned list, from [first, second] to [second, first], and `isFIFO` tells the caller
        // that it was already in use.
        var third = pool.Spawn("Cube", out bool isFIFO);
        Assert.Same(first, third);
        Assert.True(isFIFO);
        Assert.True(first.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), first.Transform.LocalPosition); // stays where it is in use
        Assert.Equal([second, first], tp.SpawnedPool);

        pool.Despawn(first);
        pool.Despawn(first); // one record only: the second despawn does nothing
        Assert.Equal([second], tp.SpawnedPool);
        Assert.Equal([first], tp.DespawnedPool);
    }

    [Fact]
    public void A_cap_of_zero_with_FIFO_gives_nothing()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { limitInstances = true, limitAmount = 0, limitFIFO = true });
        // With a cap of 0 nothing may be made and nothing is in use to recycle, so the result is
        // null and `isFIFO` stays false.
        Assert.Null(pool.Spawn("Cube", out bool isFIFO));
        Assert.False(isFIFO);
        Assert.Equal(0, tp.TotalCount);
    }

    [Fact]
    public void A_preload_without_time_is_done_when_the_pool_is_registered()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { preloadAmount = 4 });
        Assert.Equal(4, tp.DespawnedPool.Count);
        Assert.Equal(0, Active(tp.DespawnedPool));
        var preloaded = tp.DespawnedPool[0];
        Assert.Same(preloaded, pool.Spawn("Cube"));
        // The spawn took a preloaded instance, so nothing was added to the four.
        Assert.Equal(4, tp.TotalCount);
    }

    [Fact]
    public void A_delayed_preload_comes_at_once_after_the_delay_and_adds_to_what_was_spawned_meanwhile()
    {
        // With 0 preload frames the whole amount comes in one go when the delay ends. The checks
        // fall at 1, 1.9 and 2.1 seconds, on both sides of the 2-second delay.
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { preloadTime = true, preloadDelay = 2f, preloadFrames = 0, preloadAmount = 6 });
        _world.RunFor(1f);
        Assert.Equal(0, tp.TotalCount);
        pool.Spawn("Cube");
        pool.Spawn("Cube");
        Assert.Equal(2, tp.TotalCount); // made new, the preload has not come yet
        _world.RunFor(0.9f);
        Assert.Equal(2, tp.TotalCount);
        _world.RunFor(0.2f);
        // 2 spawned meanwhile plus the full 6. The preload does not subtract instances that
        // already exist.
        Assert.Equal(8, tp.TotalCount);
        Assert.Equal(6, tp.DespawnedPool.Count);
        Assert.Equal(0, Active(tp.DespawnedPool));
    }

    /// <summary>
    /// Each frame makes amount / frames in whole numbers, but at least one, and never goes past the
    /// amount. 10 over 3 gives 3 a frame and stops at 9; 5 over 8 would give 0, so it makes one a
    /// frame and is done after five.
    /// </summary>
    [Theory]
    [InlineData(10, 3, new[] { 3, 6, 9, 9, 9 })]   // 10 / 3 rounds down: 9 in all
    [InlineData(5, 8, new[] { 1, 2, 3, 4, 5, 5, 5, 5, 5, 5 })]
    [InlineData(4, 1, new[] { 4, 4 })]
    public void A_preload_spread_over_frames_makes_the_same_share_each_frame(int amount, int frames, int[] totalAfterEachFrame)
    {
        var (_, tp) = PoolWith(new ZuTemplatePool(_cube) { preloadTime = true, preloadDelay = 0.5f, preloadFrames = frames, preloadAmount = amount });
        // Just short of the 0.5-second delay, so nothing may exist yet.
        _world.RunFor(0.45f);
        Assert.Equal(0, tp.TotalCount);
        // Run up to the frame in which the delay ends; its share comes in that same frame.
        Assert.True(_world.RunUntil(() => tp.TotalCount > 0, 10));
        var seen = new List<int> { tp.TotalCount };
        // The first entry was taken in the frame the delay ended, so the loop starts at 1. Entries
        // after the last share show that the total stays put.
        for (int i = 1; i < totalAfterEachFrame.Length; i++)
        {
            _world.Step();
            seen.Add(tp.TotalCount);
        }
        Assert.Equal(totalAfterEachFrame, seen);
    }

    /// <summary>8 instances, 6 of them despawned, culling above 3 at most 2 a pass every second; set up without culling.</summary>
    private (ZuSpawnPool pool, ZuTemplatePool tp, List<SceneObject> spawned) EightWithSixDespawned()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { cullAbove = 3, cullMaxPerPass = 2, cullDelay = 1f });
        var spawned = new List<SceneObject>();
        for (int i = 0; i < 8; i++) spawned.Add(pool.Spawn("Cube")!);
        for (int i = 0; i < 6; i++) pool.Despawn(spawned[i]);
        Assert.Equal(8, tp.TotalCount);
        // Switched on only now, so that none of the six despawns above starts culling. Setting the
        // flag starts nothing by itself; the next despawn does.
        tp.cullDespawned = true;
        return (pool, tp, spawned);
    }

    [Fact]
    public void Culling_destroys_despawned_instances_in_passes_down_to_the_floor_and_never_one_in_use()
    {
        var (pool, tp, spawned) = EightWithSixDespawned();
        pool.Despawn(spawned[6]);
        Assert.True(tp.cullingInstances);
        // Culling is running, but its first pass comes only after `cullDelay`.
        Assert.Equal(8, tp.TotalCount);

        var totals = new List<int>();
        for (int pass = 0; pass < 4; pass++)
        {
            _world.RunFor(1f);
            totals.Add(tp.TotalCount);
        }
        // Two go in each of the first two passes, 8 to 6 to 4. The third may take only one, since
        // the floor is 3, and culling then ends.
        Assert.Equal([6, 4, 3, 3], totals);
        Assert.False(tp.cullingInstances);

        // The oldest despawned went first; the one in use is untouched.
        for (int i = 0; i < 5; i++) Assert.True(spawned[i].IsDestroyed);
        // Five were destroyed, 2 + 2 + 1, from the front of the idle list: indexes 0 to 4. The two
        // despawned last remain.
        Assert.Equal([spawned[5], spawned[6]], tp.DespawnedPool);
        Assert.Equal([spawned[7]], tp.SpawnedPool);
        Assert.True(spawned[7].IsLive);
    }

    [Fact]
    public void Culling_with_nothing_despawned_destroys_nothing_and_waits_for_a_despawn()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { cullAbove = 1, cullMaxPerPass = 5, cullDelay = 0.5f });
        var a = pool.Spawn("Cube")!;
        var b = pool.Spawn("Cube")!;
        var c = pool.Spawn("Cube")!;
        pool.Despawn(c);
        pool.Spawn("Cube"); // c again: every instance is in use
        tp.cullDespawned = true;
        pool.Despawn(a);    // culling starts and takes a
        pool.Spawn("Cube"); // ... but a is back in use before the first pass
        _world.RunFor(3f);
        // Three instances are above the floor of 1, but none is idle, so six passes find nothing
        // to destroy.
        Assert.Equal(3, tp.TotalCount);
        Assert.True(tp.cullingInstances); // still above the floor: it keeps passing

        // The culling still running picks this one up in its next pass, within half a second.
        pool.Despawn(b);
        _world.RunFor(0.6f);
        Assert.True(b.IsDestroyed);
        Assert.Equal(2, tp.TotalCount); // only despawned ones go
    }

    [Fact]
    public void Culling_with_at_most_zero_per_pass_keeps_passing_and_destroys_nothing()
    {
        var (pool, tp, spawned) = EightWithSixDespawned();
        tp.cullMaxPerPass = 0;
        pool.Despawn(spawned[6]);
        _world.RunFor(10f);
        Assert.Equal(8, tp.TotalCount);
        Assert.True(tp.cullingInstances);

        // The settings are read anew on each pass.
        tp.cullMaxPerPass = 10;
        // One pass may now take up to 10, yet it destroys only 8 - 3 = 5, because the floor still
        // holds.
        _world.RunFor(1.1f);
        Assert.Equal(3, tp.TotalCount);
        Assert.False(tp.cullingInstances);
    }

    [Fact]
    public void Culling_stopped_by_deactivating_the_pool_starts_again_later()
    {
        var (pool, tp, spawned) = EightWithSixDespawned();
        pool.Despawn(spawned[6]);
        pool.SceneObject.SetActive(false); // the engine stops the pool's routines
        Assert.False(tp.cullingInstances);
        pool.SceneObject.SetActive(true);
        // Activating the pool again does not resume the stopped culling, even with seven idle
        // instances above the floor.
        _world.RunFor(3f);
        Assert.Equal(8, tp.TotalCount);

        pool.Spawn("Cube");
        // This despawn starts the culling again. Three passes then follow, one a second: 8 to 6, 4
        // and 3.
        pool.Despawn(spawned[7]);
        _world.RunFor(3.1f);
        Assert.Equal(3, tp.TotalCount);
    }

    [Fact]
    public void An_instance_destroyed_from_outside_while_despawned_makes_one_spawn_give_nothing()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { preloadAmount = 3 });
        var gone = tp.DespawnedPool[0];
        var next = tp.DespawnedPool[1];
        // The destroyed instance stays at the front of the idle list until a spawn comes upon it.
        Objects.DestroyImmediate(gone);

        // This spawn drops the dead entry and gives nothing instead of going on to the next idle
        // one, so a caller must expect null even while instances are left.
        Assert.Null(pool.Spawn("Cube", out bool isFIFO));
        Assert.False(isFIFO);
        Assert.Equal(2, tp.TotalCount); // it has left the list
        Assert.Same(next, pool.Spawn("Cube"));
        Assert.DoesNotContain(gone, tp.SpawnedPool);
    }

    [Fact]
    public void Destroying_everything_reaches_spawned_instances_wherever_they_are()
    {
        var (pool, tp) = PoolWith(new ZuTemplatePool(_cube) { preloadAmount = 2 });
        var elsewhere = Objects.Spawn("Elsewhere");
        var used = pool.Spawn("Cube")!;
        // Outside the pool's tree, the instance can be reached only through the spawned list.
        used.Transform.SetParent(elsewhere.Transform, true);
        var idle = tp.DespawnedPool[0];

        tp.DestroyInstancesAll();
        // Both lists are emptied at once, although the objects themselves live until the frame
        // ends.
        Assert.Equal(0, tp.TotalCount);
        _world.Step(); // destroyed at the end of the frame
        Assert.True(used.IsDestroyed);
        Assert.True(idle.IsDestroyed);
        // Only the instances go; the object that one of them was placed under is left alone.
        Assert.False(elsewhere.IsDestroyed);
    }
}
