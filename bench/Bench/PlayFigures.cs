/*
 * Prints its figures to the console instead of running under BenchmarkDotNet. FrameTimes plays a
 * stage, times each frame and reports the sorted results, while Reloads loads the game scene
 * repeatedly and reports memory after each load. Both refuse to start without a display, open
 * their own window and close it last, after the renderer is disposed.
 */
using System.Diagnostics;
using Raylib_cs;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Raylib;
using Kite.Testing;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>Figures of play in a window: frame-time percentiles at a window size, and memory over reloads of the game scene.</summary>
public static class PlayFigures
{
    /// <summary>
    /// The bot's stage at SuperStar with a full column in a <paramref name="width"/> × <paramref name="height"/>
    /// window, uncapped: each frame (simulation and draw, the picture shown) timed after a warm-up.
    /// </summary>
    public static void FrameTimes(int width, int height, int frames = 3000, int stage = 1)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("Frame times need a display: run them under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "Frame times");
        RL.SetTargetFPS(0);
        var game = new RunningGame(new WindowScreen(width, height), stage > 1 ? RunningGame.ShippedMap(stage) : null);
        // Both warm-up calls come before the stopwatch and the collection count, so their cost
        // stays out of the figures.
        game.Undrawn(840);
        game.Frames(60);
        var times = new double[frames];
        var sw = new Stopwatch();
        // Generation 0 is counted in every collection, so the difference covers all generations.
        // The times array is allocated earlier and the sorting and printing come later, so neither
        // adds to it.
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            game.Frame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        gcs = GC.CollectionCount(0) - gcs;
        // Sorting turns percentiles into indexes: with 3000 frames p50 is entry 1500, p90 entry
        // 2700, p99 entry 2970 and the maximum the last. At least one frame is needed.
        Array.Sort(times);
        int over = 0;
        foreach (var t in times) if (t > 1000.0 / 60) over++;
        Console.WriteLine($"{width} x {height}: {game.Followers} followers, {frames} frames, p50 {times[frames / 2]:F2} ms, p90 {times[(int)(frames * 0.9)]:F2} ms, "
                          + $"p99 {times[(int)(frames * 0.99)]:F2} ms, max {times[^1]:F2} ms, over 16.7 ms {100.0 * over / frames:F2} %, collections {gcs}, "
                          + $"draw calls {game.Renderer!.LastDrawCalls}");
        // Detach the renderer first, then dispose it while the window still holds the graphics
        // context that its resources belong to.
        game.World.Renderer = null;
        game.Renderer.Dispose();
        RL.CloseWindow();
    }

    /// <summary>Loads the game scene <paramref name="loads"/> times in a window, drawing each for half a second: the heap and the process after each.</summary>
    public static void Reloads(int loads = 10)
    {
        if (!RaylibHost.DisplayAvailable) throw new InvalidOperationException("Reloads need a display: run them under xvfb-run.");
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags like this one take effect only when set before InitWindow.
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(450, 800, "Reloads");
        RL.SetTargetFPS(0);
        var screen = new WindowScreen(450, 800);
        var platform = TestPlatform.Headless();
        // Takes the headless platform's services but swaps in the window's screen, the same one
        // the renderer draws to.
        var world = World.Create(new WorldOptions
        {
            Seed = 3,
            ResourceFolder = TwinkloContent.ResourceFolder,
            Platform = new PlatformServices { Device = platform.Device, Screen = screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        TwinkloContent.Register(world);
        var renderer = new FrameRenderer(screen);
        world.Renderer = renderer;
        var process = Process.GetCurrentProcess();
        Console.WriteLine($"{"Load",5} {"heap MB",9} {"process MB",11} {"GPU meshes",11} {"textures",9}");
        var heaps = new List<long>();
        var rss = new List<long>();
        for (int i = 1; i <= loads; i++)
        {
            world.Scenes.Load(GameScene.Name);
            for (int f = 0; f < 30; f++) world.Frame(0.02f);
            // Objects with finalizers survive the first collection; the second frees them once
            // those finalizers have run, so the heap figure shows what is still referenced.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long heap = GC.GetTotalMemory(true);
            // Process caches its values, so without Refresh every row would repeat the first
            // working set read.
            process.Refresh();
            heaps.Add(heap);
            rss.Add(process.WorkingSet64);
            Console.WriteLine($"{i,5} {heap / 1048576.0,9:F1} {process.WorkingSet64 / 1048576.0,11:F1} {renderer.MeshCount,11} {renderer.TextureCount,9}");
        }
        // Index 1 is the second load, which leaves the first load's one-off costs out of the
        // growth. This needs at least two loads; with one, the index is out of range.
        Console.WriteLine($"from the second load to the last: heap {(heaps[^1] - heaps[1]) / 1048576.0:F1} MB, process {(rss[^1] - rss[1]) / 1048576.0:F1} MB");
        world.Renderer = null;
        renderer.Dispose();
        world.Shutdown();
        RL.CloseWindow();
    }
}
