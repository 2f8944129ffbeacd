/*
 * Plays the first stage with the bot inside a private Xvfb display, takes the display away, then
 * checks the exit code, the message and the saved star total. One theory method drives both cases:
 * the words "server" and "window" in the case's text pick the mark to wait for, the way the
 * display goes and the message expected. The virtual display must answer first, because the game
 * is started with the number it reports. Output handlers on other threads hand a star count to the
 * test through a task and collect lines under a lock.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kite.Raylib;

namespace App.Tests;

/// <summary>
/// The game played by its bot under a virtual display of its own, which is then taken away: the server
/// killed (the connection breaks) or the window destroyed by another client. The stars must be on disk.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public class DisplayLossTests
{
    /// <summary>
    /// Looks in these three folders in order, not along PATH; null when the tool is in none of
    /// them, which the test turns into a skip.
    /// </summary>
    private static string? Tool(string name)
        => new[] { "/usr/bin", "/usr/local/bin", "/bin" }.Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    [SkippableTheory]
    [InlineData("the server is killed")]
    [InlineData("the window is destroyed")]
    public void Stars_are_on_disk_after_the_display_goes_away(string how)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "The display here is X11.");
        var xvfb = Tool("Xvfb");
        Skip.If(xvfb is null, "Xvfb is not installed (scripts/deps.sh --test installs it).");
        var xdotool = Tool("xdotool");
        // Only the window case calls xdotool, so the server case still runs where it is missing.
        Skip.If(how.Contains("window") && xdotool is null, "xdotool is not installed.");

        var dir = Directory.CreateTempSubdirectory("tw-display").FullName;
        Process? server = null, game = null;
        try
        {
            // The server picks a free display number itself and tells it on the descriptor given.
            var serverStart = new ProcessStartInfo(xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) serverStart.ArgumentList.Add(a);
            server = Process.Start(serverStart)!;
            // The text is dropped, but the redirected pipe has to be read: once full it would
            // block the server.
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            Assert.True(number.Wait(20_000), "the virtual display did not start");
            // A reported "99" becomes the display name ":99".
            string display = ":" + number.Result!.Trim();

            var data = Path.Combine(dir, "data");
            var start = new ProcessStartInfo(ProgramRunner.ProgramPath()) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--scene", "game", "--autoplay", "--fps", "0", "--data-dir", data }) start.ArgumentList.Add(a);
            start.Environment["DISPLAY"] = display;
            game = Process.Start(start)!;
            var output = new List<string>();
            // Only the first result counts: TrySetResult ignores later matching lines.
            // Continuations are kept off the thread that reads the output.
            var stageEnded = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            var ended = new Regex(@"stage 1 ended at gauge \d+ with (\d+) stars");
            // The server case waits for the whole stage and takes the star count from its closing
            // line; the window case stops at the first line with "Door" and uses 1 as a lower
            // bound.
            bool wholeStage = how.Contains("server");
            void Line(string? line)
            {
                if (line is null) return;
                lock (output) output.Add(line);
                if (wholeStage && ended.Match(line) is { Success: true } m) stageEnded.TrySetResult(int.Parse(m.Groups[1].Value));
                // The first gate stands after the first stars: some are taken by then (how many, the store says).
                if (!wholeStage && line.Contains("Door")) stageEnded.TrySetResult(1);
            }
            game.OutputDataReceived += (_, e) => Line(e.Data);
            game.ErrorDataReceived += (_, e) => Line(e.Data);
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();

            Assert.True(stageEnded.Task.Wait(180_000), "the bot did not reach its mark on the first stage:\n" + Tail(output));
            int stars = stageEnded.Task.Result;
            // With a count of zero the comparison with the file would pass even if nothing had
            // been saved.
            Assert.True(stars > 0, "the bot took no star");

            if (how.Contains("server")) server.Kill();
            else
            {
                // xdotool gets the private display in its own environment; with the test's DISPLAY
                // it would search another screen.
                using var close = Process.Start(new ProcessStartInfo(xdotool!, ["search", "--name", "Twinklo", "windowclose"]) { Environment = { ["DISPLAY"] = display } })!;
                Assert.True(close.WaitForExit(20_000));
            }
            Assert.True(game.WaitForExit(60_000), "the game did not end with its display:\n" + Tail(output));
            // The wait with a time limit can return before the redirected output is fully
            // delivered. This one waits for its end too, so the last lines are in the list when it
            // is searched below.
            game.WaitForExit();

            Assert.True(game.ExitCode == RaylibHost.DisplayLostExitCode, $"exit code {game.ExitCode}:\n" + Tail(output));
            using var store = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")));
            int onDisk = store.RootElement.GetProperty("values").GetProperty("TotalStar").GetProperty("int").GetInt32();
            // The bot plays on between the mark and the loss, so the file may hold more than was
            // counted, but not less.
            Assert.True(onDisk >= stars, $"{onDisk} stars on disk, {stars} taken before the display went");
            Assert.Contains(output, l => l.Contains(how.Contains("server") ? "display connection was lost; progress was saved" : "window is gone from the display"));
        }
        finally
        {
            // Both processes are ended before the folder is deleted, so the game no longer writes
            // in it. One that is already gone does not stop the clean-up of the rest.
            foreach (var p in new[] { game, server })
            {
                if (p is null) continue;
                try { if (!p.HasExited) p.Kill(); p.WaitForExit(10_000); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            Directory.Delete(dir, true);
        }
    }

    private static string Tail(List<string> lines)
    {
        // Joined under the lock because the handlers may still be adding lines; "Move" lines are
        // left out so they do not crowd the last 30.
        lock (lines) return string.Join("\n", lines.Where(l => !l.Contains("Move")).TakeLast(30));
    }
}
