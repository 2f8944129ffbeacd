using System.Collections;
using BenchmarkDotNet.Attributes;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>Cost of one frame of a scene whose components all have frame and physics hooks and a running routine.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    public sealed class Busy : Component
    {
        private static readonly WaitSeconds Half = new(0.5f);
        public int Ticks;
        protected override void OnStart() => StartRoutine(Loop());
        protected override void OnFrame() => Ticks++;
        protected override void OnPhysicsStep() => Ticks++;

        private IEnumerator Loop()
        {
            while (true)
            {
                Ticks++;
                yield return null;
                yield return Half;
            }
        }
    }

    [Params(2000)]
    public int Components;

    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld();
        for (int i = 0; i < Components; i++)
        {
            var o = Objects.Spawn("Busy " + i);
            o.AddComponent<Busy>();
        }
        _world.Step(10);
    }

    /// <summary>A 60 Hz frame: zero or one physics step each.</summary>
    [Benchmark]
    public void Frame60() => _world.Frame(1f / 60f);
}
