using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Raylib;
using RL = Raylib_cs.Raylib;
using EngineMesh = Kite.Mesh;

namespace Bench;

/// <summary>One frame of the shipped stage (at SuperStar, a full column, the careful bot), and one physics step of it, headless.</summary>
[MemoryDiagnoser]
public class GameStageBench
{
    private RunningGame _game = null!;
    private PhysicsWorld _physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new RunningGame();
        _game.Frames(3000);
        _physics = (PhysicsWorld)_game.World.Physics!;
    }

    /// <summary>A whole frame with one physics step: input, hooks, the step and its contacts, routines, animation, cameras, UI.</summary>
    [Benchmark]
    public void StageFrame() => _game.Frame();

    /// <summary>The simulation's step alone: the controllers' moves were made by the frames; here the contact pass.</summary>
    [Benchmark]
    public void PhysicsStep() => _physics.Step(_game.World, RunningGame.Step);
}

/// <summary>A frame of a stage whose map holds 200, 2,000 or 20,000 track objects, headless: the cost should hardly grow.</summary>
[MemoryDiagnoser]
public class StageSizeBench
{
    [Params(200, 2000, 20000)]
    public int TrackObjects;

    private RunningGame _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = new RunningGame(map: RunningGame.MapOf(TrackObjects), style: BotStyle.Straight);
        _game.Frames(1500);
    }

    [Benchmark]
    public void StageFrame() => _game.Frame();
}

/// <summary>
/// The shipped stage drawn in a window against a bare raylib loop that draws the same meshes (those the
/// cameras see, one draw call each, with the same shader) and the same texts, in turns in one process.
/// Run with --game-pairs under a virtual display.
/// </summary>
public static unsafe class GamePairs
{
    private const int Width = 450, Height = 800;

    private struct BareDraw
    {
        public int Mesh;
        public Matrix4x4 Transform;
        public Raylib_cs.Color Color;
    }

    private struct BareView
    {
        public Camera3D Camera;
        public Raylib_cs.Color Clear;
        public bool ClearColor;
        public int First, Count;
        public int FirstSeen, CountSeen;
    }

    private struct BareText
    {
        public string Text;
        public Vector2 At;
        public float Size;
        public Raylib_cs.Color Color;
    }

    public static void Run(int rounds = 300)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The game render pairs need a display: run them under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(Width, Height, "Game render pairs");
        RL.SetTargetFPS(0);
        var screen = new WindowScreen(Width, Height);

        var game = new RunningGame(screen);
        game.Frames(900); // the followers in their slots, the outfit changed, the superstar backdrop on
        var renderer = game.Renderer!;

        // What the scene holds, written down once for the bare loops: every live mesh of each camera's
        // layers, and apart from those the ones the camera sees (the engine's own view test).
        var meshes = new List<Raylib_cs.Mesh>();
        var meshIndex = new Dictionary<EngineMesh, int>();
        var draws = new List<BareDraw>();
        var seen = new List<BareDraw>();
        var views = new List<BareView>();
        long vertices = 0, seenVertices = 0;
        var cams = Objects.FindComponents<Camera>();
        cams.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        foreach (var cam in cams)
        {
            if (!cam.IsActiveAndEnabled) continue;
            var t = cam.Transform;
            var view = new BareView
            {
                Camera = new Camera3D(Render3D.Flip(t.Position), Render3D.Flip(t.Position + t.Forward), Render3D.Flip(t.Up), cam.FieldOfView, CameraProjection.Perspective),
                Clear = new Raylib_cs.Color(cam.Background.R8(), cam.Background.G8(), cam.Background.B8(), (byte)255),
                ClearColor = cam.Clear == CameraClear.Color,
                First = draws.Count,
                FirstSeen = seen.Count,
            };
            var px = cam.PixelRect;
            var planes = Frustum.Of(cam, px.Width / MathF.Max(1e-3f, px.Height));
            foreach (var r in Objects.FindComponents<MeshRenderer>())
            {
                if (!r.IsActiveAndEnabled || r.Mesh is null || r.Material is null || r.Mesh.VertexCount == 0 || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
                if (!meshIndex.TryGetValue(r.Mesh, out int mi))
                {
                    var m = GpuMeshCache.ToRaylibMesh(r.Mesh);
                    RL.UploadMesh(ref m, false);
                    mi = meshes.Count;
                    meshes.Add(m);
                    meshIndex[r.Mesh] = mi;
                }
                var c = r.Material.Color;
                var d = new BareDraw { Mesh = mi, Transform = Matrix4x4.Transpose(r.Transform.WorldMatrix * Matrix4x4.CreateScale(1, 1, -1)), Color = new Raylib_cs.Color(c.R8(), c.G8(), c.B8(), c.A8()) };
                draws.Add(d);
                vertices += r.Mesh.VertexCount;
                var (center, radius) = r.WorldBounds;
                if (!Frustum.Touches(planes, center, radius)) continue;
                seen.Add(d);
                seenVertices += r.Mesh.VertexCount;
            }
            view.Count = draws.Count - view.First;
            view.CountSeen = seen.Count - view.FirstSeen;
            views.Add(view);
        }
        var texts = new List<BareText>();
        var chars = new HashSet<int>();
        foreach (var text in Objects.FindComponents<UiText>())
        {
            if (!text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Text)) continue;
            var rect = text.SceneObject.Rect!.ScreenRect;
            float scale = text.SceneObject.Rect.Canvas?.ScaleFactor ?? 1f;
            var col = text.Color;
            texts.Add(new BareText { Text = text.Text, At = new Vector2(rect.X, Height - rect.Y - rect.Height), Size = text.FontSize * scale, Color = new Raylib_cs.Color(col.R8(), col.G8(), col.B8(), col.A8()) });
            foreach (var ch in text.Text) chars.Add(ch);
        }
        var codepoints = chars.ToArray();
        var font = RL.LoadFontEx(Path.Combine(TwinkloContent.ResourceFolder, "Fonts", "NotoSansCJK-KR-Bold.otf"), 44, codepoints, codepoints.Length);
        var shader = RL.LoadShaderFromMemory(ShaderSources.GeneralVertex, ShaderSources.GeneralFragment);
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;

        void Bare(List<BareDraw> list, bool seenOnly)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(20, 15, 30, 255));
            foreach (var v in views)
            {
                if (v.ClearColor) RL.ClearBackground(v.Clear);
                RL.BeginMode3D(v.Camera);
                int first = seenOnly ? v.FirstSeen : v.First, end = first + (seenOnly ? v.CountSeen : v.Count);
                for (int i = first; i < end; i++)
                {
                    var d = list[i];
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                    RL.DrawMesh(meshes[d.Mesh], material, d.Transform);
                }
                RL.EndMode3D();
            }
            foreach (var t in texts) RL.DrawTextEx(font, t.Text, t.At, t.Size, 0f, t.Color);
            RL.EndDrawing();
        }

        void Without(SceneObject o)
        {
            o.SetActive(false);
            renderer.Render(game.World);
            o.SetActive(true);
        }
        var backdrop = game.Manager.m_listBgCamera.First(b => b.ActiveSelf);
        var variants = new (string Name, Action Run)[]
        {
            ("BareEveryLiveMesh", () => Bare(draws, false)),
            ("BareSeenMeshesOnly", () => Bare(seen, true)),
            ("EngineDraw", () => renderer.Render(game.World)),
            ("EngineFrame", game.Frame),
            ("EngineInstancedFrom4", () => { renderer.InstancingThreshold = 4; renderer.Render(game.World); renderer.InstancingThreshold = 0; }),
            ("EngineNoBackdrop", () => Without(backdrop)),
            ("EngineNoFans", () => Without(Objects.Find("Player/Fans")!)),
            ("EngineNoTrack", () => Without(Objects.Find("MapRoot")!)),
            ("EngineNoIdol", () => Without(Objects.Find("Player/ModelRoot")!)),
        };
        var times = RenderPairs.Turns(variants, rounds);
        renderer.Render(game.World);
        Console.WriteLine($"game at SuperStar, {game.Followers} followers, {views.Count} views, {texts.Count} texts: {draws.Count} live meshes ({vertices} vertices, {meshes.Count} kinds), "
                          + $"{seen.Count} of them in view ({seenVertices} vertices); the engine drew {renderer.LastVertices} vertices in {renderer.LastDrawCalls} calls (figures small in view in their simpler forms)");
        RenderPairs.PrintTable(variants, times, "F2");

        RL.UnloadFont(font);
        foreach (var m in meshes) RL.UnloadMesh(m);
        RL.UnloadShader(shader);
        game.World.Renderer = null;
        renderer.Dispose();

        // The drawn frame as the map grows: the far track is switched off, so it should cost next to nothing.
        Console.WriteLine();
        Console.WriteLine($"{"Track objects",-24} {"median ms",10} {"ratio",7}");
        double first = 0;
        var sw = new Stopwatch();
        foreach (int n in new[] { 200, 2000, 20000 })
        {
            var big = new RunningGame(screen, RunningGame.MapOf(n), style: BotStyle.Straight);
            big.Frames(600);
            var list = new List<double>(rounds);
            for (int r = 0; r < rounds; r++)
            {
                sw.Restart();
                big.Frame();
                list.Add(sw.Elapsed.TotalMilliseconds);
            }
            double m = RenderPairs.Median(list);
            if (first == 0) first = m;
            Console.WriteLine($"{n,-24} {m,10:F2} {m / first,7:F2}");
            big.World.Renderer = null;
            big.Renderer!.Dispose();
        }
        RL.CloseWindow();
    }
}

/// <summary>
/// The first stage with 2,000, 5,000 or 20,000 extra stars strewn over its track, headless: the contact pass
/// must cost in proportion to what moves and what lies near it, not to the square of the stars.
/// </summary>
[MemoryDiagnoser]
public class CrowdedStageBench
{
    [Params(2000, 5000, 20000)]
    public int Stars;

    private RunningGame _game = null!;
    private PhysicsWorld _physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = CrowdedStage.Game(Stars);
        _game.Frames(600);
        _physics = (PhysicsWorld)_game.World.Physics!;
    }

    [Benchmark]
    public void StageFrame() => _game.Frame();

    [Benchmark]
    public void PhysicsStep() => _physics.Step(_game.World, RunningGame.Step);
}

public static class CrowdedStage
{
    /// <summary>The shipped first stage with <paramref name="stars"/> more stars at random spots of its track (the same every run).</summary>
    internal static RunningGame Game(int stars)
    {
        var probe = new RunningGame(style: BotStyle.Straight);
        var first = probe.Maps.Maps[0];
        var map = new StageMapData { Name = first.Name + " crowded", Title = first.Title, Length = first.Length, Width = first.Width, Background = first.Background };
        map.Items.AddRange(first.Items);
        var random = new Random(27);
        float half = first.HalfWidth - StageMapFile.EdgeMargin - 0.4f;
        float end = first.End?.Z ?? first.Length - 10f;
        for (int i = 0; i < stars; i++)
            map.Items.Add(new TrackItem(TrackItemKind.Star, (float)(random.NextDouble() * 2 - 1) * half, 8f + (float)random.NextDouble() * (end - 16f)));
        return new RunningGame(map: map, style: BotStyle.Straight);
    }

    /// <summary>dotnet run -c Release --project bench/Bench -- --crowded: the median headless frame of each, quickly.</summary>
    public static void Run()
    {
        var sw = new Stopwatch();
        Console.WriteLine($"{"Extra stars",-12} {"frame ms",9} {"step ms",9} {"colliders",10} {"overlaps",9} {"tests",7}");
        foreach (int n in new[] { 0, 2000, 5000, 20000 })
        {
            var game = Game(n);
            var physics = (PhysicsWorld)game.World.Physics!;
            game.Frames(300);
            var frames = new List<double>();
            var steps = new List<double>();
            for (int r = 0; r < 200; r++)
            {
                sw.Restart();
                game.Frame();
                frames.Add(sw.Elapsed.TotalMilliseconds);
                sw.Restart();
                physics.Step(game.World, RunningGame.Step);
                steps.Add(sw.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine($"{n,-12} {RenderPairs.Median(frames),9:F3} {RenderPairs.Median(steps),9:F3} {physics.ColliderCount,10} {physics.OverlapCount,9} {physics.LastStepTests,7}");
        }
    }
}
