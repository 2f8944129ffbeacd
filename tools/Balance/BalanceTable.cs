/*
 * Plays the stages with the bots and skills and condenses the outcomes into rows that can be
 * checked or printed as Markdown. Play loads the maps, has BalanceRuns build the jobs and play
 * them on threads, then hands maps, jobs and outcomes to From. From sorts each stage's outcomes by
 * bot style into lane results, single bot outcomes and skill runs, and SkillStats boils the skill
 * runs down to rates and medians. Jobs and outcomes are tied together by index alone, so their
 * order must stay the same from playing to sorting.
 */
using System.Globalization;
using System.Text;
using Twinklo.Content.Game;

namespace Twinklo.Balance;

/// <summary>How one skill did on one stage over its seeded runs.</summary>
public sealed record SkillStats(int Runs, double WinRate, double SuperStarRate, double MedianStars, double MedianGauge, double MedianHits, double MedianSeconds)
{
    public double FailRate => 1.0 - WinRate;

    /// <summary>
    /// Both rates are shares of all runs, lost ones included: 200 runs with 150 wins, 60 of them
    /// SuperStar, give 0.75 and 0.3. With no runs the divisor becomes 1, so the rates are 0 and
    /// FailRate is 1.
    /// </summary>
    public static SkillStats Of(IReadOnlyList<StageOutcome> runs) => new(
        runs.Count,
        runs.Count(r => r.Won) / (double)Math.Max(1, runs.Count),
        runs.Count(r => r.Won && r.SuperStar) / (double)Math.Max(1, runs.Count),
        Median(runs.Select(r => (double)r.Stars)),
        Median(runs.Select(r => (double)r.Gauge)),
        Median(runs.Select(r => (double)r.Hits)),
        Median(runs.Select(r => (double)r.Seconds)));

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return 0;
        // An even count takes the mean of the two middle values, so 2, 3, 6, 9 gives 4.5; a median
        // can thus be a fraction though stars and hits are counted whole.
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2.0;
    }
}

/// <summary>One stage of the table: the plain bots, the best line, the lanes and the three skills.</summary>
public sealed class StageRow
{
    /// <summary>
    /// Counts from 1, so the stage's map is at index Stage - 1.
    /// </summary>
    public int Stage;
    public string Title = "";
    /// <summary>Seconds of walking before the first hazard.</summary>
    public float FirstHazardSeconds;
    public readonly Dictionary<BotStyle, StageOutcome> Bots = new();
    public readonly Dictionary<BotStyle, SkillStats> Skills = new();
    public readonly List<(float Lane, bool Won)> Lanes = new();

    /// <summary>
    /// Throws when the row holds no outcome for the Best style, so a row built from a partial job
    /// list can't be printed or checked.
    /// </summary>
    public StageOutcome Best => Bots[BotStyle.Best];
    public int LanesWon => Lanes.Count(l => l.Won);
}

/// <summary>The balance table of the shipped maps: every stage played by every bot and, many times over, by each skill.</summary>
public sealed class BalanceTable
{
    public const int DefaultRuns = 200;

    public readonly List<StageRow> Stages = new();
    /// <summary>
    /// Set by Play, like Took; a table made directly with From keeps zero in both.
    /// </summary>
    public int Runs { get; private set; }
    public TimeSpan Took { get; private set; }

    /// <summary>Plays the whole table (or the rows of <paramref name="stages"/>): <paramref name="runs"/> seeded runs per stage and skill, shared among <paramref name="workers"/> threads.</summary>
    public static BalanceTable Play(int runs = DefaultRuns, int workers = 0, IReadOnlyCollection<int>? stages = null)
    {
        // Started before the maps load, so Took covers loading and sorting as well as the playing.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var maps = MapsOnly.Load();
        if (workers <= 0) workers = DefaultWorkers;
        var jobs = BalanceRuns.Jobs(maps.Count, runs, stages);
        var outcomes = BalanceRuns.PlayAll(jobs, workers);
        var table = From(maps, jobs, outcomes);
        table.Runs = runs;
        table.Took = clock.Elapsed;
        return table;
    }

    /// <summary>
    /// Leaves two processors free within the limits: 8 give 6 workers, 2 give 1, and 32 give 12.
    /// </summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount - 2, 1, 12);

    /// <summary>
    /// Needs outcomes[i] to be the result of jobs[i], as PlayAll returns them.
    /// </summary>
    public static BalanceTable From(IReadOnlyList<StageMapData> maps, IReadOnlyList<BalanceJob> jobs, IReadOnlyList<StageOutcome> outcomes)
    {
        var table = new BalanceTable();
        for (int s = 1; s <= maps.Count; s++)
        {
            // A stage without jobs gets no row, so after a filtered run a row's index in Stages is
            // not its number minus 1.
            if (!jobs.Any(j => j.Stage == s)) continue;
            var row = new StageRow { Stage = s, Title = maps[s - 1].Title, FirstHazardSeconds = MapChecks.FirstHazardSeconds(maps[s - 1]) };
            var skillRuns = new Dictionary<BotStyle, List<StageOutcome>>();
            for (int i = 0; i < jobs.Count; i++)
            {
                var j = jobs[i];
                if (j.Stage != s) continue;
                var o = outcomes[i];
                // Lane runs share one style and would overwrite each other in Bots, so they are
                // listed with their line instead.
                if (j.Style == BotStyle.Lane) row.Lanes.Add((j.Lane, o.Won));
                else if (PlayerSkill.Of(j.Style) is not null)
                {
                    if (!skillRuns.TryGetValue(j.Style, out var list)) skillRuns[j.Style] = list = new List<StageOutcome>();
                    list.Add(o);
                }
                else row.Bots[j.Style] = o;
            }
            foreach (var (style, list) in skillRuns) row.Skills[style] = SkillStats.Of(list);
            table.Stages.Add(row);
        }
        return table;
    }

    /// <summary>
    /// Called for won runs only; a lost one prints "fail" whatever its level.
    /// </summary>
    private static string Level(int level) => level switch { 0 => "none", 1 => "Rookie", 2 => "Celebrity", 3 => "Star", _ => "SuperStar" };

    private static string Pct(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>The table in Markdown: the bots, then the skills.</summary>
    public string ToMarkdown()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("| Stage | Best line | First hazard | Lanes that win | Careful | Greedy | Straight | Reckless |");
        sb.AppendLine("|---|---|---:|---:|---|---|---|---|");
        foreach (var r in Stages)
        {
            string Bot(BotStyle b) => r.Bots.TryGetValue(b, out var o) ? string.Format(ci, "{0}, {1}, {2} {3}", o.Stars, o.Hits, o.Gauge, o.Won ? Level(o.Level) : "fail") : "";
            var best = r.Best;
            sb.AppendLine(string.Format(ci, "| {0} {1} | {2} stars, {3} hits, {4} {5}, {6:0.0} s | {7:0.0} s | {8} of {9} | {10} | {11} | {12} | {13} |",
                r.Stage, r.Title, best.Stars, best.Hits, best.Gauge, best.Won ? Level(best.Level) : "fail", best.Seconds, r.FirstHazardSeconds, r.LanesWon, r.Lanes.Count,
                Bot(BotStyle.Careful), Bot(BotStyle.Greedy), Bot(BotStyle.Straight), Bot(BotStyle.Reckless)));
        }
        sb.AppendLine();
        sb.AppendLine("| Stage | Beginner: win, SuperStar | stars, gauge, hits | Average: win, SuperStar | stars, gauge, hits | time | Expert: win, SuperStar | stars, gauge, hits |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in Stages)
        {
            // With rates it gives the win and SuperStar shares, otherwise the medians; a skill
            // that wasn't played leaves the cell empty.
            string S(BotStyle b, bool rates) => r.Skills.TryGetValue(b, out var s)
                ? rates ? $"{Pct(s.WinRate)}, {Pct(s.SuperStarRate)}" : string.Format(ci, "{0:0.#}, {1:0.#}, {2:0.#}", s.MedianStars, s.MedianGauge, s.MedianHits)
                : "";
            // Without average runs the time column shows 0.0 s rather than an empty cell.
            var avg = r.Skills.GetValueOrDefault(BotStyle.Average);
            sb.AppendLine(string.Format(ci, "| {0} {1} | {2} | {3} | {4} | {5} | {6:0.0} s | {7} | {8} |", r.Stage, r.Title,
                S(BotStyle.Beginner, true), S(BotStyle.Beginner, false), S(BotStyle.Average, true), S(BotStyle.Average, false), avg?.MedianSeconds ?? 0,
                S(BotStyle.Expert, true), S(BotStyle.Expert, false)));
        }
        return sb.ToString();
    }
}

/// <summary>The shipped maps as data, without a game.</summary>
public static class MapsOnly
{
    public static IReadOnlyList<StageMapData> Load()
    {
        var world = Kite.World.Create(new Kite.WorldOptions { ResourceFolder = Twinklo.Content.TwinkloContent.ResourceFolder });
        var maps = StageMaps.Register(world, new TrackProps(new StageMaterials()));
        return maps.Maps;
    }
}
