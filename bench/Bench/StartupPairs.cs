/*
 * Compares two publish modes of the app by launching real processes and reading the first-frame
 * time each one prints. Run publishes both builds into a temporary folder, launches them
 * alternately through Start, picks the milliseconds out of the captured text with FirstFrame, and
 * prints each median with its ratio to the plain build. A failed publish or a missing first-frame
 * line stops the whole run with the captured output in the exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// The time from the program's start to its first drawn frame, for the plain build and the ReadyToRun
/// build, started in turns (so both see the same load). Run from the repository root with --start-pairs
/// under a display; both builds are published to a temporary folder first.
/// </summary>
public static partial class StartupPairs
{
    [GeneratedRegex(@"First frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    /// <summary>
    /// Each build is launched rounds + 2 times, so the default of 12 means 28 launches, of which 24
    /// are timed.
    /// </summary>
    public static void Run(int rounds = 12)
    {
        var root = Directory.GetCurrentDirectory();
        var project = Path.Combine(root, "src", "Twinklo.App", "Twinklo.App.csproj");
        if (!File.Exists(project)) throw new InvalidOperationException("Run --start-pairs from the repository root.");
        var work = Directory.CreateTempSubdirectory("tw-start").FullName;
        try
        {
            // The order matters: entry 0 is the baseline that the ratios below are divided by.
            var builds = new (string Name, string Folder, string Extra)[]
            {
                ("plain", Path.Combine(work, "plain"), "-p:PublishReadyToRun=false"),
                ("ReadyToRun", Path.Combine(work, "r2r"), "-p:PublishReadyToRun=true"),
            };
            foreach (var b in builds)
            {
                var publish = Start("dotnet", "publish", project, "-c", "Release", "--use-current-runtime", "--self-contained", "false", b.Extra, "-o", b.Folder, "-nologo", "-v", "quiet");
                if (publish.ExitCode != 0) throw new InvalidOperationException($"publishing the {b.Name} build failed:\n{publish.Output}");
            }
            var times = builds.Select(_ => new List<double>()).ToArray();
            for (int r = 0; r < rounds + 2; r++)
                for (int i = 0; i < builds.Length; i++)
                {
                    var exe = Path.Combine(builds[i].Folder, OperatingSystem.IsWindows() ? "Twinklo.exe" : "Twinklo");
                    var run = Start(exe, "--scene", "game", "--frames", "3", "--data-dir", Path.Combine(work, "data"));
                    var m = FirstFrame().Match(run.Output);
                    if (!m.Success) throw new InvalidOperationException($"the {builds[i].Name} build wrote no first-frame line:\n{run.Output}");
                    // The first two rounds warm the disk cache.
                    if (r >= 2) times[i].Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                }
            // With medians of 400 ms for plain and 300 ms for ReadyToRun, the ratios print as 1.00
            // and 0.75.
            double baseline = RenderPairs.Median(times[0]);
            Console.WriteLine($"{"Build",-12} {"first frame ms",15} {"ratio",7}");
            for (int i = 0; i < builds.Length; i++)
            {
                double med = RenderPairs.Median(times[i]);
                Console.WriteLine($"{builds[i].Name,-12} {med,15:F0} {med / baseline,7:F2}");
            }
        }
        finally
        {
            // Runs on failure too, so the published builds and the app's data folder go away
            // together.
            Directory.Delete(work, true);
        }
    }

    private static (int ExitCode, string Output) Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; reading them
        // one after the other could deadlock once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }
}
