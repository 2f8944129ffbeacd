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
/// The shipped stage drawn in a window, in turns in one process: the engine's whole frame, the engine's draw,
/// a bare loop of plain library calls that draws exactly what the engine's draw drew (recorded through the
/// renderer's recorder: the same meshes at the same detail, shader forms, uniforms, states, particles and
/// overlay, in the same order), and a naive bare loop (every live mesh at full detail with the one general
/// shader, then the same particles and overlay). Each round the whole frame moves the stage on and the
/// others then draw that same picture. Then the drawn frame as the map grows, the sizes in turns.
/// Run with --game-pairs under a virtual display.
/// </summary>
public static class GamePairs
{
    private const int Width = 450, Height = 800;

    /// <param name="pairs">Measure the engine against the bare loops.</param>
    /// <param name="sizes">Measure the frame as the map grows.</param>
    public static void Run(int rounds = 150, string? shots = null, bool pairs = true, bool sizes = true)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("The game render pairs need a display: run them under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(Width, Height, "Game render pairs");
        RL.SetTargetFPS(0);
        var screen = new WindowScreen(Width, Height);
        if (pairs) Pairs(screen, rounds, shots);
        if (pairs && sizes) Console.WriteLine();
        if (sizes) MapSizes(screen);
        RL.CloseWindow();
    }

    private static void Pairs(WindowScreen screen, int rounds, string? shots)
    {
        var game = new RunningGame(screen);
        game.Undrawn(880); // the followers in their slots, the outfit changed, the superstar backdrop on
        game.Frames(20);
        var renderer = game.Renderer!;
        var world = game.World;
        using var recording = new FrameRecording();

        // The bare loop must draw the engine's very picture: compare the pixels once before measuring.
        recording.Record(renderer, world);
        recording.GatherNaive(world);
        renderer.CaptureRequested = true;
        renderer.Render(world);
        var engine = CapturedPixels.Of(renderer.Captured!);
        var same = new CapturedPixels();
        recording.DrawSame(same);
        var naive = new CapturedPixels();
        recording.DrawNaive(naive);
        if (shots is not null)
        {
            Directory.CreateDirectory(shots);
            engine.Save(Path.Combine(shots, "engine.png"));
            same.Save(Path.Combine(shots, "bare-same.png"));
            naive.Save(Path.Combine(shots, "bare-naive.png"));
        }
        Console.WriteLine($"game at SuperStar, {game.Followers} followers, {recording.Cameras} cameras drawn in {recording.Views} views, {recording.EffectShapes} particle and billboard shapes, {recording.OverlayQuads} overlay quads");
        Console.WriteLine($"  the engine's draw:   {renderer.LastDrawCalls} mesh calls, {renderer.LastVertices} vertices");
        Console.WriteLine($"  bare, same draws:    {recording.Calls} mesh calls, {recording.Vertices} vertices; pixels unlike the engine's: {100 * same.DifferentShare(engine):F2} %");
        Console.WriteLine($"  bare, naive:         {recording.NaiveCalls} mesh calls, {recording.NaiveVertices} vertices; pixels unlike the engine's: {100 * naive.DifferentShare(engine):F2} %");
        // A drawing step the recorder does not hear would make the bare loop's work lighter than the engine's.
        if (same.DifferentShare(engine) > 0 || recording.Calls != renderer.LastDrawCalls || recording.Vertices != renderer.LastVertices)
            Console.WriteLine("  WARNING: the bare loop of the same draws does not draw the engine's frame: the recorder misses a step, so the pair below is not fair");

        // The whole frame leads each round: it moves the stage on and draws it; the recording and the naive
        // loop's list are taken from that state, untimed; the three draws of it follow, three passes of them
        // each in a fresh order, and a draw's figure for the round is the median of its three.
        const int passes = 3;
        string[] names = ["EngineFrame", "EngineDraw", "BareSameDraws", "BareNaive"];
        var draws = new Action[]
        {
            () => renderer.Render(world),
            () => recording.DrawSame(),
            () => recording.DrawNaive(),
        };
        var times = new List<double>[names.Length];
        for (int v = 0; v < names.Length; v++) times[v] = new List<double>(rounds);
        var order = new[] { 0, 1, 2 };
        var random = new Random(1);
        var sw = new Stopwatch();
        int collections = 0;
        var t = new double[3, passes];
        var three = new double[passes];
        for (int r = -20; r < rounds; r++)
        {
            int gcs = GC.CollectionCount(0);
            sw.Restart();
            game.Frame();
            double frame = sw.Elapsed.TotalMilliseconds;
            recording.Record(renderer, world);
            recording.GatherNaive(world);
            for (int p = 0; p < passes; p++)
            {
                random.Shuffle(order);
                foreach (int v in order)
                {
                    sw.Restart();
                    draws[v]();
                    t[v, p] = sw.Elapsed.TotalMilliseconds;
                }
            }
            if (r < 0) continue; // warming up
            collections += GC.CollectionCount(0) - gcs;
            times[0].Add(frame);
            for (int v = 0; v < 3; v++)
            {
                for (int p = 0; p < passes; p++) three[p] = t[v, p];
                Array.Sort(three);
                times[v + 1].Add(three[passes / 2]);
            }
        }
        Console.WriteLine($"{rounds} rounds, {collections} collections during them");
        PrintRatios(names, times, baseline: 1);

        game.World.Renderer = null;
        renderer.Dispose();
    }

    /// <summary>Each variant's median and quartiles, and the median and quartiles of its per-round ratio to the baseline's time in the same round.</summary>
    internal static void PrintRatios(string[] names, List<double>[] times, int baseline)
    {
        Console.WriteLine($"{"Variant",-16} {"median ms",10} {"quartiles ms",16} {"ratio",7} {"ratio quartiles",16}");
        for (int v = 0; v < names.Length; v++)
        {
            var ratios = new List<double>(times[v].Count);
            for (int r = 0; r < times[v].Count; r++) ratios.Add(times[v][r] / times[baseline][r]);
            var (q1, m, q3) = Quartiles(times[v]);
            var (r1, rm, r3) = Quartiles(ratios);
            Console.WriteLine($"{names[v],-16} {m,10:F2} {$"{q1:F2}–{q3:F2}",16} {rm,7:F2} {$"{r1:F2}–{r3:F2}",16}");
        }
    }

    internal static (double Q1, double Median, double Q3) Quartiles(List<double> xs)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        return (a[a.Length / 4], a[a.Length / 2], a[a.Length * 3 / 4]);
    }

    /// <summary>
    /// The drawn and the headless frame as the map grows (the far track is switched off, so it should cost
    /// next to nothing): a game of each size at once, the sizes in a fresh order each round, each turn a run of
    /// frames whose median is that round's figure; the ratios are to the smallest map's in the same round.
    /// </summary>
    public static void MapSizes(WindowScreen screen, int rounds = 20, int framesPerTurn = 20)
    {
        int[] sizes = [200, 2000, 20000];
        // Every map walks the same lap, over its first 150 units, where the maps are alike object for object:
        // the view and what lies near the idol are the same, only the size of the map differs.
        const float lap = 150f;
        var drawn = new RunningGame[sizes.Length];
        var headless = new RunningGame[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            drawn[i] = new RunningGame(screen, RunningGame.MapOf(sizes[i]), style: BotStyle.Straight, lapEnd: lap);
            using (drawn[i].World.Enter()) drawn[i].Undrawn(600);
            headless[i] = new RunningGame(map: RunningGame.MapOf(sizes[i]), style: BotStyle.Straight, lapEnd: lap);
            using (headless[i].World.Enter()) headless[i].Frames(600);
        }
        var drawnRounds = new List<double>[sizes.Length];
        var headlessRounds = new List<double>[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            drawnRounds[i] = new List<double>(rounds);
            headlessRounds[i] = new List<double>(rounds);
        }
        var order = new[] { 0, 1, 2 };
        var random = new Random(2);
        var turn = new List<double>(framesPerTurn);
        var sw = new Stopwatch();
        for (int r = -2; r < rounds; r++)
        {
            random.Shuffle(order);
            foreach (int i in order)
            {
                double d = TurnMedian(drawn[i], framesPerTurn, turn, sw);
                double h = TurnMedian(headless[i], framesPerTurn * 25, turn, sw);
                if (r < 0) continue;
                drawnRounds[i].Add(d);
                headlessRounds[i].Add(h * 1000);
            }
        }
        Console.WriteLine($"the map's size, {rounds} rounds in turns of {framesPerTurn} drawn frames (and {framesPerTurn * 25} headless) a size");
        Console.WriteLine($"{"Track objects",-14} {"drawn ms",9} {"quartiles",13} {"ratio",6} {"quartiles",11} {"headless µs",12} {"quartiles",10} {"ratio",6} {"quartiles",11}");
        for (int i = 0; i < sizes.Length; i++)
        {
            var ratios = new List<double>(rounds);
            var headlessRatios = new List<double>(rounds);
            for (int r = 0; r < rounds; r++)
            {
                ratios.Add(drawnRounds[i][r] / drawnRounds[0][r]);
                headlessRatios.Add(headlessRounds[i][r] / headlessRounds[0][r]);
            }
            var d = Quartiles(drawnRounds[i]);
            var dr = Quartiles(ratios);
            var h = Quartiles(headlessRounds[i]);
            var hr = Quartiles(headlessRatios);
            Console.WriteLine($"{sizes[i],-14} {d.Median,9:F2} {$"{d.Q1:F2}–{d.Q3:F2}",13} {dr.Median,6:F2} {$"{dr.Q1:F2}–{dr.Q3:F2}",11} "
                              + $"{h.Median,12:F0} {$"{h.Q1:F0}–{h.Q3:F0}",10} {hr.Median,6:F2} {$"{hr.Q1:F2}–{hr.Q3:F2}",11}");
        }
        foreach (var g in drawn)
        {
            g.World.Renderer = null;
            g.Renderer!.Dispose();
        }
    }

    private static double TurnMedian(RunningGame game, int frames, List<double> turn, Stopwatch sw)
    {
        turn.Clear();
        using (game.World.Enter())
        {
            for (int f = 0; f < frames; f++)
            {
                sw.Restart();
                game.Frame();
                turn.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        return RenderPairs.Median(turn);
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
