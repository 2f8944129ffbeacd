using System.Diagnostics;
using System.Globalization;
using Twinklo.Content.Game;

namespace Twinklo.Balance;

/// <summary>One stage played once by one bot: the human-like ones with their seed, the lane bot with its line.</summary>
public readonly record struct BalanceJob(int Stage, BotStyle Style, int Seed, float Lane)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3:0.0}", Stage, Style, Seed, Lane);
}

/// <summary>
/// Plays many stages at once: each run is a job with its own seed, played in a lean session set up afresh
/// (the world's random numbers seeded from the job), so its outcome is the same whichever worker plays it
/// and whatever it played before. The jobs are shared among worker processes of this tool, each with a world
/// of its own, in a fixed split; the outcomes come back in job order.
/// </summary>
public static class BalanceRuns
{
    /// <summary>Lines the lane bot holds: every fifth of a unit across the playable track.</summary>
    public static float[] Lanes(float halfWidth = 3f)
    {
        var lanes = new List<float>();
        float limit = halfWidth - 0.4f;
        for (float x = -limit; x <= limit + 1e-3f; x += 0.2f) lanes.Add(MathF.Round(x * 10f) / 10f);
        return lanes.ToArray();
    }

    public static readonly BotStyle[] Bots = [BotStyle.Careful, BotStyle.Greedy, BotStyle.Straight, BotStyle.Reckless, BotStyle.Best];
    public static readonly BotStyle[] Skills = [BotStyle.Beginner, BotStyle.Average, BotStyle.Expert];

    /// <summary>Every job of the table: the plain bots, each lane, and <paramref name="runs"/> seeded runs of each skill, per stage.</summary>
    public static List<BalanceJob> Jobs(int stages, int runs)
    {
        var jobs = new List<BalanceJob>();
        for (int stage = 1; stage <= stages; stage++)
        {
            foreach (var b in Bots) jobs.Add(new BalanceJob(stage, b, 1, 0f));
            foreach (var x in Lanes()) jobs.Add(new BalanceJob(stage, BotStyle.Lane, 1, x));
            foreach (var s in Skills)
                for (int r = 1; r <= runs; r++) jobs.Add(new BalanceJob(stage, s, SeedOf(stage, s, r), 0f));
        }
        return jobs;
    }

    /// <summary>A run's own seed: the same for the same stage, skill and run number, different across them.</summary>
    public static int SeedOf(int stage, BotStyle style, int run) => unchecked(run * 7919 + stage * 104729 + (int)style * 1299709);

    /// <summary>Plays one job in <paramref name="session"/> (lean, ideally) and closes its popup.</summary>
    public static StageOutcome Play(StageSession session, BalanceJob job)
    {
        session.SetUpStage(job.Stage, seed: job.Seed);
        var o = session.Play(job.Style, seed: job.Seed, lane: job.Lane);
        session.ClosePopup();
        return o;
    }

    /// <summary>Plays every job, shared among <paramref name="workers"/> processes, and gives the outcomes in job order.</summary>
    public static StageOutcome[] PlayAll(IReadOnlyList<BalanceJob> jobs, int workers)
    {
        workers = Math.Clamp(workers, 1, Math.Max(1, jobs.Count));
        var outcomes = new StageOutcome[jobs.Count];
        var filled = new bool[jobs.Count];
        var tool = typeof(BalanceRuns).Assembly.Location;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var input = string.Join("\n", jobs.Select(j => j.ToString()));
        var procs = new List<Process>();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        for (int w = 0; w < workers; w++)
        {
            var psi = new ProcessStartInfo(host)
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add(tool);
            psi.ArgumentList.Add("--worker");
            psi.ArgumentList.Add(w.ToString(CultureInfo.InvariantCulture));
            psi.ArgumentList.Add(workers.ToString(CultureInfo.InvariantCulture));
            var proc = Process.Start(psi) ?? throw new InvalidOperationException("could not start a balance worker");
            proc.ErrorDataReceived += (_, e) => { if (e.Data is not null) errors.Enqueue(e.Data); };
            proc.BeginErrorReadLine();
            proc.StandardInput.Write(input);
            proc.StandardInput.Close();
            procs.Add(proc);
        }
        var readers = procs.Select(proc => Task.Run(() =>
        {
            string? line;
            while ((line = proc.StandardOutput.ReadLine()) is not null)
            {
                if (!TryParseResult(line, jobs, out int index, out var o)) continue;
                lock (outcomes)
                {
                    outcomes[index] = o;
                    filled[index] = true;
                }
            }
            proc.WaitForExit();
        })).ToArray();
        Task.WaitAll(readers);
        foreach (var proc in procs) proc.Dispose();
        int missing = filled.Count(f => !f);
        if (missing > 0)
            throw new InvalidOperationException($"{missing} of {jobs.Count} balance runs gave no outcome; the workers said: {string.Join(" | ", errors.Take(10))}");
        return outcomes;
    }

    /// <summary>The worker's side: reads the job list, plays those that fall to it, prints one line each.</summary>
    public static void Work(int worker, int workers, TextReader input, TextWriter output)
    {
        var jobs = new List<BalanceJob>();
        string? line;
        while ((line = input.ReadLine()) is not null)
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 4) continue;
            jobs.Add(new BalanceJob(int.Parse(f[0], CultureInfo.InvariantCulture), Enum.Parse<BotStyle>(f[1]), int.Parse(f[2], CultureInfo.InvariantCulture), float.Parse(f[3], CultureInfo.InvariantCulture)));
        }
        Kite.Log.MinimumLevel = Kite.LogLevel.Error;
        var session = new StageSession(seed: 7, lean: true);
        for (int i = worker; i < jobs.Count; i += workers)
        {
            var o = Play(session, jobs[i]);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "R {0} {1} {2} {3} {4} {5} {6:0.00} {7}", i, o.Stars, o.Hits, o.Gauge, o.Level, o.Won ? 1 : 0, o.Seconds, o.Finished ? 1 : 0));
            output.Flush();
        }
    }

    private static bool TryParseResult(string line, IReadOnlyList<BalanceJob> jobs, out int index, out StageOutcome o)
    {
        o = default;
        index = -1;
        var f = line.Split(' ');
        if (f.Length != 9 || f[0] != "R") return false;
        var ci = CultureInfo.InvariantCulture;
        index = int.Parse(f[1], ci);
        if (index < 0 || index >= jobs.Count) return false;
        var j = jobs[index];
        o = new StageOutcome(j.Stage, "", j.Style, int.Parse(f[2], ci), int.Parse(f[3], ci), int.Parse(f[4], ci), int.Parse(f[5], ci), f[6] == "1", float.Parse(f[7], ci), f[8] == "1");
        return true;
    }
}
