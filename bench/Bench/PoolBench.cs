using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvane.PoolManager;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Bench;

/// <summary>
/// One spawn and despawn from a warm pool against one instantiate and destroy of the same template, for
/// two templates: "Shape", three parts each drawn by a mesh renderer, and "Pickup", what a stage pools
/// (a star with a trigger collider and a spinner, over a sparkle emitter with bursts and colours).
/// Each operation also does the housekeeping a frame start does for it (the start hooks it queued, the
/// gaps in the live sets), so that nothing grows over a run that has no frames.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class PoolBench
{
    [Params("Shape", "Pickup")]
    public string Template = "Shape";

    private World _world = null!;
    private SceneObject _template = null!;
    private ZuSpawnPool _pool = null!;
    private Transform _parent = null!;
    private static readonly Vector3 Place = new(1f, 2f, 0f);

    [GlobalSetup]
    public void Setup()
    {
        _world = WorldDriving.NewWorld();
        _template = Template == "Pickup" ? Pickup() : Shape();
        _pool = ZuPoolManager.Instance!["Bench"]!;
        _pool.CreateTemplatePool(new ZuTemplatePool(_template) { preloadAmount = 4 });
        _parent = Objects.Spawn("Stage").Transform;
        for (int i = 0; i < 8; i++)
        {
            SpawnAndDespawn();
            InstantiateAndDestroy();
        }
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

    private static SceneObject Shape()
    {
        var material = new Material(Color.Hex("#4ECDC4"), "Shape");
        var root = Part("Cube", Primitives.Box(1f), material);
        Part("Lid", Primitives.Box(0.5f), material).Transform.SetParent(root.Transform, false);
        Part("Knob", Primitives.Sphere(0.2f), material).Transform.SetParent(root.Transform, false);
        return root;
    }

    private static SceneObject Pickup()
    {
        var star = Part("Star", Primitives.Star(), new Material(Color.Hex("#FFD23F"), "Star"));
        var trigger = star.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        star.AddComponent<ShowcaseSpin>().DegreesPerSecond = new Vector3(0f, 90f, 0f);
        var sparkle = new SceneObject("Sparkle");
        var fx = sparkle.AddComponent<ParticleEmitter>();
        fx.Looping = false;
        fx.Rate = 0f;
        fx.Bursts.Add(new ParticleBurst { Count = 12 });
        fx.StartColors.Add(Color.Hex("#FFF3B0"));
        fx.StartColors.Add(Color.Hex("#FFD23F"));
        sparkle.Transform.SetParent(star.Transform, false);
        return star;
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        var go = Objects.Instantiate(_template, _parent);
        go.Transform.Position = Place;
        Objects.DestroyImmediate(go);
        FrameStart();
    }

    [Benchmark]
    public void SpawnAndDespawn()
    {
        var go = _pool.Spawn(_template.Name, out _)!;
        go.Transform.Position = Place;
        _pool.Despawn(go);
        FrameStart();
    }

    /// <summary>As the demo screen uses a pool: the instance is moved under the caller while in use.</summary>
    [Benchmark]
    public void SpawnUnderCallerAndDespawn()
    {
        var go = _pool.Spawn(_template.Name, out _)!;
        go.Transform.SetParent(_parent, true);
        go.Transform.Position = Place;
        _pool.Despawn(go);
        FrameStart();
    }

    private void FrameStart()
    {
        _world.RunPendingStarts();
        _world.Registry.Tidy();
    }
}
