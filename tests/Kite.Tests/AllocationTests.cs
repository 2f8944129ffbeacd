/*
 * Measures how many bytes the current thread allocates while a warmed-up world runs 240 frames
 * with 2,200 ticking, coroutine-running components, and requires exactly zero.
 */
using System.Collections;
using Kite;
using Kite.Testing;

namespace Kite.Tests;

[Collection(HeapCollection.Name)]
public class AllocationTests
{
    public sealed class Busy : Component
    {
        /// <summary>
        /// Shared between the loops, since making a wait object on each pass would allocate and
        /// break the zero check.
        /// </summary>
        private static readonly WaitSeconds Pause = new(0.05f);
        public int Ticks;
        protected override void OnStart() => StartRoutine(Loop());
        protected override void OnFrame() => Ticks++;
        protected override void OnPhysicsStep() => Ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return Wait.PhysicsStep;
                yield return Wait.EndOfFrame;
                yield return Pause;
            }
        }
    }

    [Fact]
    public void A_steady_frame_of_two_thousand_busy_components_allocates_nothing()
    {
        var world = WorldDriving.NewWorld();
        for (int i = 0; i < 2000; i++)
        {
            var o = Objects.Spawn("busy " + i);
            o.AddComponent<Busy>();
            // Every tenth object gets a second looping component, and its 1000 s callback stays
            // pending because the test runs 360 frames, about 6 s.
            if (i % 10 == 0) o.AddComponent<Busy>().Schedule(static () => { }, 1000f);
        }
        world.Step(120, 1f / 60f); // warm up: lists reach their steady sizes, code is jitted

        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(240, 1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The exact count shows that no loop ended early and that pending callbacks are not
        // counted as routines.
        Assert.Equal(2000 + 200, world.Routines.RunningCount);
    }
}
