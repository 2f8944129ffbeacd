/*
 * Builds 500 props twice, as engine scene objects and as plain raylib arrays, so that both sides
 * draw the same picture in one hidden window. Setup fills both from the same meshes, palette and
 * transforms, then checks that the engine draws them all. The two engine benchmarks differ only in
 * the renderer's instancing threshold, the two bare ones only in the order handed to DrawBare.
 * Setup must run before any of them, and Cleanup last, since it closes the window.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Kite;
using Kite.Raylib;
using Kite.Testing;
using RL = Raylib_cs.Raylib;
using EngineColor = Kite.Color;
using EngineMaterial = Kite.Material;
using EngineMesh = Kite.Mesh;

namespace Bench;

/// <summary>
/// One drawn frame of 500 mesh renderers (five meshes, five materials, all in view) through the engine,
/// against a bare raylib loop that draws the same meshes with the same shader in the same window.
/// Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
public unsafe class RenderBench
{
    private const int Count = 500;
    private const int Width = 450, Height = 800;

    private World _world = null!;
    private FrameRenderer _renderer = null!;
    private Raylib_cs.Mesh[] _bareMeshes = [];
    /// <summary>
    /// One material serves every bare draw; DrawBare recolours it before each mesh.
    /// </summary>
    private Raylib_cs.Material _bareMaterial;
    private Shader _bareShader;
    /// <summary>
    /// Indexed by prop number, as are the mesh index and colour arrays below.
    /// </summary>
    private readonly Matrix4x4[] _bareTransforms = new Matrix4x4[Count];
    private readonly int[] _bareMeshOf = new int[Count];
    private readonly Raylib_cs.Color[] _bareColors = new Raylib_cs.Color[Count];
    private Camera3D _bareCamera;

    private static readonly EngineColor[] Palette =
    [
        EngineColor.Hex("#FFD23F"), EngineColor.Hex("#FF6B9D"), EngineColor.Hex("#4ECDC4"), EngineColor.Hex("#B48CFF"), EngineColor.Hex("#F6C9E4"),
    ];

    /// <summary>
    /// The position in this array is the mesh index on both sides. The grouped order below counts
    /// on five entries.
    /// </summary>
    private static EngineMesh[] Meshes() =>
    [
        Primitives.Box(0.6f), Primitives.RoundedBox(new Vector3(0.6f), 0.12f, 2), Primitives.Sphere(0.35f, 12, 8),
        Primitives.Capsule(0.2f, 0.7f, 10, 3), Primitives.Star(5, 0.35f, 0.16f, 0.12f, 0.6f),
    ];

    /// <summary>
    /// A centred grid of 20 columns and 25 rows, 0.9 apart, with seven depths from 30 to 31.8. Prop
    /// 0 sits at (-8.55, -10.8, 30) and prop 499 at (8.55, 10.8, 30.6), so 500 props fill each
    /// place once.
    /// </summary>
    private static Vector3 PlaceOf(int i) => new((i % 20 - 9.5f) * 0.9f, (i / 20 % 25 - 12f) * 0.9f, 30f + (i % 7) * 0.3f);

    [GlobalSetup]
    public void Setup()
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The render benchmark needs a display: run it under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags count only if set before InitWindow.
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(Width, Height, "Render bench");
        // Zero means no frame cap; otherwise EndDrawing would wait and the wait would be measured.
        RL.SetTargetFPS(0);

        var screen = new WindowScreen(Width, Height);
        var platform = TestPlatform.Headless();
        _world = World.Create(new WorldOptions
        {
            Platform = new PlatformServices { Device = platform.Device, Screen = screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        var scene = _world.Scenes.Active;
        // The ambient and fog values are repeated by hand in the bare shader's uniforms below;
        // change both together or the two sides shade differently.
        scene.Render.AmbientLight = new EngineColor(0.4f, 0.4f, 0.45f);
        scene.Render.FogEnabled = true;
        scene.Render.FogColor = new EngineColor(0.2f, 0.1f, 0.3f);
        scene.Render.FogDensity = 0.02f;
        var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
        cam.AddComponent<Camera>().Background = new EngineColor(0.2f, 0.1f, 0.3f);
        var sun = scene.Add(new SceneObject("Sun"));
        sun.AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = new Vector3(45, -30, 0);

        var meshes = Meshes();
        var materials = new EngineMaterial[Palette.Length];
        for (int i = 0; i < materials.Length; i++) materials[i] = new EngineMaterial(Palette[i]);
        for (int i = 0; i < Count; i++)
        {
            var o = scene.Add(new SceneObject("Prop " + i));
            o.Transform.Position = PlaceOf(i);
            o.Transform.EulerAngles = new Vector3(i * 7 % 360, i * 13 % 360, 0);
            var r = o.AddComponent<MeshRenderer>();
            // The mesh changes with every prop and the material with every third, so the pairs
            // repeat every 15 props: prop 7 gets mesh 2 and material 2. That makes 15 groups of 33
            // or 34 props.
            r.Mesh = meshes[i % meshes.Length];
            r.Material = materials[i / 3 % materials.Length];
            _bareMeshOf[i] = i % meshes.Length;
            var c = Palette[i / 3 % materials.Length];
            _bareColors[i] = new Raylib_cs.Color(c.R8(), c.G8(), c.B8(), (byte)255);
            // The scale mirrors world z after the object's own transform, since the bare camera
            // looks down -z: a prop at z 30 goes to -30. The transpose turns System.Numerics'
            // row-vector layout into the one raylib expects.
            _bareTransforms[i] = Matrix4x4.Transpose(o.Transform.WorldMatrix * Matrix4x4.CreateScale(1, 1, -1));
        }
        _renderer = new FrameRenderer();
        _world.Renderer = _renderer;

        // The bare loop: the same meshes and the same shader, set up once, one draw per prop.
        _bareMeshes = new Raylib_cs.Mesh[meshes.Length];
        for (int i = 0; i < meshes.Length; i++)
        {
            var m = GpuMeshCache.ToRaylibMesh(meshes[i]);
            // The upload writes the GPU buffer ids into m, so the struct is stored only
            // afterwards.
            RL.UploadMesh(ref m, false);
            _bareMeshes[i] = m;
        }
        _bareShader = RL.LoadShaderFromMemory(ShaderSources.GeneralVertex, ShaderSources.GeneralFragment);
        _bareMaterial = RL.LoadMaterialDefault();
        _bareMaterial.Shader = _bareShader;
        // The light is flipped like the props, or it would strike the mirrored scene from the
        // wrong side.
        SetVec3("lightDirection", Vector3.Normalize(Render3D.Flip(sun.Transform.Forward)));
        SetVec3("lightColor", Vector3.One);
        SetVec3("ambientColor", new Vector3(0.4f, 0.4f, 0.45f));
        SetVec3("fogColor", new Vector3(0.2f, 0.1f, 0.3f));
        SetVec3("viewPosition", Vector3.Zero);
        SetFloat("fogDensity", 0.02f);
        // With a 60 degree vertical field of view, the half height at distance 30 is about 17.3
        // and the half width 9.7, which covers the grid's 10.8 by 8.55.
        _bareCamera = new Camera3D(Vector3.Zero, new Vector3(0, 0, -1), Vector3.UnitY, 60f, CameraProjection.Perspective);

        for (int i = 0; i < 5; i++) _world.Frame(1f / 60f);
        // Every prop is in view, so both sides draw all of them.
        _renderer.InstancingThreshold = 0;
        _world.Frame(1f / 60f);
        // At threshold 0 each visible prop is a draw of its own, so any other count means the two
        // sides would not do equal work.
        if (_renderer.LastCulled != 0 || _renderer.LastDrawCalls != Count)
            throw new InvalidOperationException($"{_renderer.LastDrawCalls} draws and {_renderer.LastCulled} culled; the bench expects all {Count} in view.");
    }

    /// <summary>
    /// The parameter lives on the stack, so its address can be taken without pinning. raylib
    /// ignores a name the shader does not have.
    /// </summary>
    private unsafe void SetVec3(string name, Vector3 v)
        => RL.SetShaderValue(_bareShader, RL.GetShaderLocation(_bareShader, name), &v, ShaderUniformDataType.Vec3);

    private unsafe void SetFloat(string name, float v)
        => RL.SetShaderValue(_bareShader, RL.GetShaderLocation(_bareShader, name), &v, ShaderUniformDataType.Float);

    [GlobalCleanup]
    public void Cleanup()
    {
        // GPU objects are released while the window, and with it the GL context, still exists.
        _world.Renderer = null;
        _renderer.Dispose();
        foreach (var m in _bareMeshes) RL.UnloadMesh(m);
        RL.UnloadShader(_bareShader);
        RL.CloseWindow();
    }

    /// <summary>A whole engine frame: hooks, late systems, culling, grouping, instanced and single draws, swap.</summary>
    [Benchmark]
    public void EngineFrame()
    {
        // Set on every run, because the variants share one renderer and may be called in turns.
        _renderer.InstancingThreshold = 4;
        _world.Frame(1f / 60f);
    }

    /// <summary>The same frame with every renderer drawn alone, as the bare loop does.</summary>
    [Benchmark]
    public void EngineFrameOneDrawEach()
    {
        _renderer.InstancingThreshold = 0;
        _world.Frame(1f / 60f);
    }

    /// <summary>What one writes with raylib alone: each prop drawn in scene order.</summary>
    [Benchmark(Baseline = true)]
    public void BareRaylibLoop() => DrawBare(_sceneOrder);

    /// <summary>The bare loop in the engine's order (by material, then mesh): what is left is the engine's own cost.</summary>
    [Benchmark]
    public void BareRaylibLoopGrouped() => DrawBare(_groupedOrder);

    private void DrawBare(int[] order)
    {
        RL.BeginDrawing();
        // The engine camera's background (0.2, 0.1, 0.3) in bytes.
        RL.ClearBackground(new Raylib_cs.Color(51, 26, 77, 255));
        RL.BeginMode3D(_bareCamera);
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            // Maps is a pointer, so the colour written here is seen by DrawMesh although the
            // material is passed by value.
            _bareMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = _bareColors[i];
            RL.DrawMesh(_bareMeshes[_bareMeshOf[i]], _bareMaterial, _bareTransforms[i]);
        }
        RL.EndMode3D();
        RL.EndDrawing();
    }

    private readonly int[] _sceneOrder = Enumerable.Range(0, Count).ToArray();
    /// <summary>
    /// Repeats Setup's material and mesh formulas and must follow them. It starts 0, 15, 30 and so
    /// on (material 0, mesh 0), then 1, 16, 31.
    /// </summary>
    private readonly int[] _groupedOrder = Enumerable.Range(0, Count).OrderBy(i => i / 3 % Palette.Length).ThenBy(i => i % 5).ThenBy(i => i).ToArray();
}
