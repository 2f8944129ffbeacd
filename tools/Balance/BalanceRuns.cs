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
/// and whatever it played before. The jobs are shared among threads, each with a world of its own, in a
/// fixed split; the outcomes come back in job order.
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

    /// <summary>Every job of the table: the plain bots, each lane, and <paramref name="runs"/> seeded runs of each skill, per stage (of <paramref name="only"/>, when given).</summary>
    public static List<BalanceJob> Jobs(int stages, int runs, IReadOnlyCollection<int>? only = null)
    {
        var jobs = new List<BalanceJob>();
        for (int stage = 1; stage <= stages; stage++)
        {
            if (only is { Count: > 0 } && !only.Contains(stage)) continue;
            foreach (var b in Bots) jobs.Add(new BalanceJob(stage, b, 1, 0f));
            foreach (var x in Lanes()) jobs.Add(new BalanceJob(stage, BotStyle.Lane, 1, x));
            foreach (var s in Skills)
                for (int r = 1; r <= runs; r++) jobs.Add(new BalanceJob(stage, s, SeedOf(stage, s, r), 0f));
        }
        return jobs;
    }

    /// <summary>A run's own seed: the same for the same stage, skill and run number, different across them.</summary>
    public static int SeedOf(int stage, BotStyle style, int run) => unchecked(run * 7919 + stage * 104729 + (int)style * 1299709);

    /// <summary>Plays one job in <paramref name="session"/> (lean, ideally) and takes its popup away.</summary>
    public static StageOutcome Play(StageSession session, BalanceJob job)
    {
        using var entered = session.World.Enter();
        session.SetUpStage(job.Stage, seed: job.Seed);
        var o = session.Play(job.Style, seed: job.Seed, lane: job.Lane);
        session.DismissPopup();
        return o;
    }

    /// <summary>Plays every job, shared among <paramref name="workers"/> threads with a world each, and gives the outcomes in job order.</summary>
    public static StageOutcome[] PlayAll(IReadOnlyList<BalanceJob> jobs, int workers)
    {
        workers = Math.Clamp(workers, 1, Math.Max(1, jobs.Count));
        var outcomes = new StageOutcome[jobs.Count];
        var failures = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int first = w;
            threads[w] = new Thread(() =>
            {
                try
                {
                    var session = new StageSession(seed: 7, lean: true);
                    using var entered = session.World.Enter();
                    for (int i = first; i < jobs.Count; i += workers) outcomes[i] = Play(session, jobs[i]);
                }
                catch (Exception e)
                {
                    failures.Enqueue(e);
                }
            }) { IsBackground = true, Name = "balance " + w };
            threads[w].Start();
        }
        foreach (var t in threads) t.Join();
        if (!failures.IsEmpty) throw new AggregateException("a balance run failed", failures);
        return outcomes;
    }

}
