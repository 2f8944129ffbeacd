using System.Numerics;
using BenchmarkDotNet.Attributes;
using Orvane.PoolManager;
using Twinklo.Engine;
using Twinklo.Engine.Testing;

namespace Bench;

/// <summary>
/// One spawn and despawn from a warm pool against one instantiate and destroy of the same template: a
/// shape of three parts, each drawn by a mesh renderer, under a live parent. Each operation also does the
/// housekeeping a frame start does for it (the start hooks it queued, the gaps in the live renderer set),
/// so that nothing grows over a run that has no frames.
/// </summary>
[MemoryDiagnoser]
public class PoolBench
{
    private World _world = null!;
    private SceneObject _template = null!;
    private ZuSpawnPool _pool = null!;
    private Transform _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld();
        var material = new Material(Color.Hex("#4ECDC4"), "Shape");
        _template = Part("Cube", Primitives.Box(1f), material);
        Part("Lid", Primitives.Box(0.5f), material).Transform.SetParent(_template.Transform, false);
        Part("Knob", Primitives.Sphere(0.2f), material).Transform.SetParent(_template.Transform, false);

        _pool = ZuPoolManager.Instance!["Shape"]!;
        _pool.CreateTemplatePool(new ZuTemplatePool(_template) { preloadAmount = 4 });
        _parent = Objects.Spawn("Demo").Transform;
        _world.Step(2);
    }

    private static SceneObject Part(string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var go = Objects.Instantiate(_template, _parent);
        go.Transform.Position = new Vector3(1f, 2f, 0f);
        Objects.DestroyImmediate(go);
        FrameStart();
    }

    [Benchmark]
    public void SpawnAndDespawn()
    {
        var go = _pool.Spawn("Cube", out _)!;
        go.Transform.SetParent(_parent, true);
        go.Transform.Position = new Vector3(1f, 2f, 0f);
        _pool.Despawn(go);
        FrameStart();
    }

    private void FrameStart()
    {
        _world.RunPendingStarts();
        _world.Registry.Tidy();
    }
}
