/*
 * Checks that spawning and despawning from a preloaded pool puts nothing on the managed heap. A
 * pool of eight cubes is warmed up with a few rounds, then a hundred more are measured, each
 * followed by a world step.
 */
using System.Numerics;
using Orvane.PoolManager;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Pooling;

[Collection(HeapCollection.Name)]
public class PoolAllocationTests
{
    [Fact]
    public void Frames_that_spawn_and_despawn_from_a_warm_pool_allocate_nothing()
    {
        var world = WorldDriving.NewWorld();
        var template = new SceneObject("Cube");
        var body = template.AddComponent<MeshRenderer>();
        body.Mesh = Primitives.Box(1f);
        body.Material = new Material(Color.Hex("#FF6B9D"), "Cube");
        var pool = ZuPoolManager.Instance!["Shape"]!;
        pool.CreateTemplatePool(new ZuTemplatePool(template) { preloadAmount = 8 });
        var elsewhere = Objects.Spawn("Demo").Transform;

        // Allocated once, outside the measured part, and as long as the preload, so a round never
        // needs a ninth instance.
        var held = new SceneObject?[8];
        void Round()
        {
            for (int i = 0; i < held.Length; i++)
            {
                var go = pool.Spawn("Cube", out _)!;
                go.Transform.SetParent(elsewhere, true);
                go.Transform.Position = new Vector3(i, 0, 0);
                held[i] = go;
            }
            for (int i = 0; i < held.Length; i++) pool.Despawn(held[i]);
        }
        // These rounds let one-time costs, such as first-use setup and growing collections, fall
        // before the measurement.
        for (int r = 0; r < 3; r++)
        {
            Round();
            world.Step();
        }

        // A round a frame: the engine closes the gaps of its live sets at each frame start.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 0; r < 100; r++)
        {
            Round();
            world.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(8, pool.Count); // every round reused the preloaded eight
        // Despawned cubes stay in the pool, but their renderers must have left the live set.
        Assert.Equal(0, world.Registry.Of<MeshRenderer>().Count);
    }
}
