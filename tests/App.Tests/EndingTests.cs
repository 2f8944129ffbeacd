/*
 * Runs the built program with its bot on a store file of its own, ends it from outside and reads
 * the file back. One test sends SIGTERM and expects an orderly quit whose logged totals equal the
 * file's. The other kills three players again and again and expects a file that parses, with a
 * total and a stage that do not fall from one kill to the next. Both start the program through
 * StartGame, whose reader threads append to the returned list under its lock, and read the file
 * through Stored.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kite;

namespace App.Tests;

/// <summary>The program ended from outside, as a logout, a shutdown or a crash would end it.</summary>
[Collection(ProgramRunCollection.Name)]
public partial class EndingTests(Xunit.Abstractions.ITestOutputHelper testOutput)
{
    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle, so SIGTERM has to go
    /// through libc. It returns 0 when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SIGTERM = 15;

    private static void SkipWithoutDisplay()
    {
        Skip.If(OperatingSystem.IsWindows(), "Signals are for Linux and macOS.");
        // macOS windows do not go through X11, so a missing DISPLAY says nothing there.
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsMacOS(),
            "No display: the window test needs one (run it under xvfb-run).");
    }

    /// <summary>
    /// The caller owns the process and disposes it. The list goes on filling after the return, and
    /// the list itself is the lock.
    /// </summary>
    private static Process StartGame(string dataDir, int seed, out List<string> output)
    {
        var psi = new ProcessStartInfo(ProgramRunner.ProgramPath()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--scene", "game", "--autoplay", "--data-dir", dataDir, "--seed", seed.ToString(), "--fps", "30" }) psi.ArgumentList.Add(a);
        // A lambda cannot capture an out parameter, so the handlers use this local and the
        // parameter is set from it.
        var lines = new List<string>();
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        output = lines;
        return p;
    }

    /// <summary>The stored (total, stage) of a store file, read strictly: a file that does not parse fails the test.</summary>
    private static (int Total, int Stage) Stored(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var values = doc.RootElement.GetProperty("values");
        // A missing key counts as a new player's value: empty "values" give (0, 1), the same pair
        // KillLoop starts from. A missing "values" throws.
        int Read(string key, int missing) => values.TryGetProperty(key, out var v) ? v.GetProperty("int").GetInt32() : missing;
        return (Read("TotalStar", 0), Read("PlayedLevel", 1));
    }

    /// <summary>
    /// Groups are the stage being played, the stored total and the stored stage: "quit in stage 3
    /// with 12 stars taken in it; stored: 112 stars in all, stage 3" gives 3, 112 and 3.
    /// </summary>
    [GeneratedRegex(@"quit in stage (\d+) with \d+ stars taken in it; stored: (\d+) stars in all, stage (\d+)")]
    private static partial Regex QuitLine();

    [SkippableFact]
    public void SIGTERM_mid_stage_closes_as_the_close_button_does_and_the_file_holds_the_stars_and_the_stage()
    {
        SkipWithoutDisplay();
        var dir = Directory.CreateTempSubdirectory("tw-term").FullName;
        try
        {
            var file = Path.Combine(dir, "preferences.json");
            // Starting at 100 stars makes the first save visible as a changed total, and stage 3
            // cannot be mistaken for the 1 that Stored gives for a missing key.
            File.WriteAllText(file, """{ "version": 1, "values": { "TotalStar": { "int": 100 }, "PlayedLevel": { "int": 3 } } }""");
            using var p = StartGame(dir, 3, out var output);
            // Mid-stage: the bot has started the run and taken stars (the store has been saved with some).
            var clock = Stopwatch.StartNew();
            while (Stored(file).Total == 100 && clock.Elapsed.TotalSeconds < 60 && !p.HasExited) Thread.Sleep(100);
            // The wait ends on a changed total, an early exit or 60 seconds. An early exit fails
            // here; a run that saved no star is left to the check that the total is above 100.
            Assert.False(p.HasExited, string.Join("\n", output));
            Thread.Sleep(700);
            Assert.Equal(0, kill(p.Id, SIGTERM));
            Assert.True(p.WaitForExit(30_000), "the program did not end after SIGTERM");
            // Waits for the end of the redirected output as well, since the quit line searched for
            // below comes late in it.
            p.WaitForExit();
            string all;
            lock (output) all = string.Join("\n", output);
            Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}:\n{all}");
            Assert.Contains("SIGTERM received", all);

            // The quit hooks ran and what the game held then is what the file holds.
            var quit = QuitLine().Match(all);
            Assert.True(quit.Success, all);
            Assert.Equal("3", quit.Groups[1].Value);
            var (total, stage) = Stored(file);
            Assert.Equal(int.Parse(quit.Groups[2].Value), total);
            Assert.Equal(int.Parse(quit.Groups[3].Value), stage);
            Assert.True(total > 100, $"{total}");
            Assert.Equal(3, stage);
            Assert.False(File.Exists(file + ".tmp"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [SkippableFact]
    public void Fifty_kills_at_random_moments_of_autoplay_always_leave_a_file_that_parses_and_a_total_that_never_goes_down()
    {
        SkipWithoutDisplay();
        var root = Directory.CreateTempSubdirectory("tw-kill9").FullName;
        try
        {
            // Three players side by side, 50 kills in all.
            int[] kills = [17, 17, 16];
            // Each player has its own folder and seed (90, 91, 92), so the loops share no store
            // file. An assertion that fails inside a loop surfaces from WaitAll.
            var runs = Enumerable.Range(0, kills.Length).Select(player => Task.Run(() => KillLoop(Path.Combine(root, "p" + player), kills[player], seed: 90 + player))).ToArray();
            Task.WaitAll(runs);
            var totals = runs.Select(r => r.Result).ToArray();
            testOutput.WriteLine("star totals after the kills: " + string.Join(", ", totals));
            // Totals that stayed at zero would meet the never-goes-down rule without proving
            // anything.
            Assert.True(totals.Sum() > 0, "no kill came after a star was saved: " + string.Join(", ", totals));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static bool FirstFrame(List<string> output)
    {
        lock (output) return output.Exists(l => l.Contains("First frame drawn", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each launch goes on from the file the last kill left, which is what makes totals comparable
    /// between rounds. Returns the last total read, or 0 if no file ever appeared.
    /// </summary>
    private static int KillLoop(string dir, int kills, int seed)
    {
        var random = new Random(seed);
        var file = Path.Combine(dir, "preferences.json");
        int lastTotal = 0, lastStage = 1;
        for (int i = 0; i < kills; i++)
        {
            // Program seeds do not repeat: player 90 uses 9000 to 9016, player 91 starts at 9100.
            using (var p = StartGame(dir, seed * 100 + i, out var output))
            {
                // From the start (the window opening, the lobby) well into the run, where stars are taken and
                // saved. A busy machine starts slowly: a moment after the first frame is the same moment of play.
                var clock = Stopwatch.StartNew();
                // Ranges from -800 to 4999 ms. Zero or less means no sleep, so about one kill in
                // seven comes right after the first frame is noticed.
                int delay = random.Next(-800, 5000);
                while (clock.ElapsedMilliseconds < 20_000 && !p.HasExited && !FirstFrame(output)) Thread.Sleep(20);
                if (delay > 0) Thread.Sleep(delay);
                // On Unix this is SIGKILL: no quit hook runs, so the file holds just what was
                // saved during play.
                p.Kill();
                Assert.True(p.WaitForExit(10_000));
            }
            // The kill can come before the first save; there is nothing to compare then, and the
            // next round starts afresh.
            if (!File.Exists(file)) continue;
            var (total, stage) = Stored(file);
            Assert.True(total >= lastTotal, $"kill {i}: the total went down from {lastTotal} to {total}");
            Assert.True(stage >= lastStage, $"kill {i}: the stage went down from {lastStage} to {stage}");
            (lastTotal, lastStage) = (total, stage);
            // The store reads back whole, with nothing set aside.
            using var log = new Kite.Testing.LogCapture();
            // The program's own loader must agree with the strict JSON reading. The log capture is
            // opened before it, so errors logged while loading are seen.
            Assert.Equal(total, new PreferenceStore(file).GetInt("TotalStar"));
            Assert.DoesNotContain(log.Texts(LogLevel.Error), t => t.Contains(file, StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(dir, "*.corrupt*"));
        }
        return lastTotal;
    }
}
