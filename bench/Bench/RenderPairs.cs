using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// The render variants measured in turns, frame by frame, in one process: on a shared, busy machine the
/// load drifts between benchmark processes, so paired turns compare the variants under the same load.
/// </summary>
public static class RenderPairs
{
    public static void Run(int rounds = 400)
    {
        var bench = new RenderBench();
        bench.Setup();
        var variants = new (string Name, Action Run)[]
        {
            ("BareRaylibLoop", bench.BareRaylibLoop),
            ("BareRaylibLoopGrouped", bench.BareRaylibLoopGrouped),
            ("EngineFrame", bench.EngineFrame),
            ("EngineFrameOneDrawEach", bench.EngineFrameOneDrawEach),
        };
        var times = Turns(variants, rounds);
        bench.Cleanup();
        PrintTable(variants, times, "F2");
    }

    /// <summary>The UI gallery drawn batched and quad by quad, in turns.</summary>
    public static void RunUi(int rounds = 400)
    {
        var bench = new UiDrawBench();
        bench.Setup();
        var variants = new (string Name, Action Run)[]
        {
            ("GalleryFrameQuadByQuad", bench.GalleryFrameQuadByQuad),
            ("GalleryFrameBatched", bench.GalleryFrameBatched),
        };
        var times = Turns(variants, rounds);
        bench.GalleryFrameBatched();
        Console.WriteLine($"overlay: {bench.OverlayQuads} commands, {bench.OverlayDraws} draws batched");
        bench.Cleanup();
        PrintTable(variants, times, "F3");
    }

    /// <summary>
    /// Runs the variants in turns and returns each one's times. Each round goes in a fresh order (from a
    /// fixed seed), so work a variant leaves to the driver and the display (a swap still being shown) does
    /// not always fall on the same neighbour.
    /// </summary>
    internal static List<double>[] Turns((string Name, Action Run)[] variants, int rounds)
    {
        var times = new List<double>[variants.Length];
        for (int v = 0; v < variants.Length; v++) times[v] = new List<double>(rounds);
        for (int warm = 0; warm < 20; warm++)
            foreach (var v in variants) v.Run();
        var sw = new Stopwatch();
        var order = new int[variants.Length];
        for (int v = 0; v < order.Length; v++) order[v] = v;
        var random = new Random(1);
        for (int r = 0; r < rounds; r++)
        {
            random.Shuffle(order);
            foreach (int v in order)
            {
                sw.Restart();
                variants[v].Run();
                times[v].Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        return times;
    }

    /// <summary>Each variant's median time and its ratio to the first variant's.</summary>
    internal static void PrintTable((string Name, Action Run)[] variants, List<double>[] times, string format)
    {
        double baseline = Median(times[0]);
        Console.WriteLine($"{"Variant",-24} {"median ms",10} {"ratio",7}");
        for (int v = 0; v < variants.Length; v++)
        {
            double m = Median(times[v]);
            Console.WriteLine($"{variants[v].Name,-24} {m.ToString(format, CultureInfo.InvariantCulture),10} {m / baseline,7:F2}");
        }
    }

    internal static double Median(List<double> xs)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        return a[a.Length / 2];
    }
}
