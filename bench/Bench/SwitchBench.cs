using BenchmarkDotNet.Attributes;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>Switching components of one kind off and on: each switch should cost the same however many there are.</summary>
[MemoryDiagnoser]
public class SwitchBench
{
    [Params(10_000)]
    public int Components;

    private World _world = null!;
    private MeshRenderer[] _renderers = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld();
        _renderers = new MeshRenderer[Components];
        for (int i = 0; i < Components; i++) _renderers[i] = Objects.Spawn("Prop " + i).AddComponent<MeshRenderer>();
        _world.Step(2);
    }

    /// <summary>Every renderer switched off, then every one on again, in the order they were made; then a frame.</summary>
    [Benchmark]
    public void DisableAndEnableAll()
    {
        var rs = _renderers;
        for (int i = 0; i < rs.Length; i++) rs[i].Enabled = false;
        for (int i = 0; i < rs.Length; i++) rs[i].Enabled = true;
        _world.Frame(1f / 60f);
    }
}
