using System.Globalization;
using Twinklo.Content.Game;

namespace Twinklo.Balance;

/// <summary>What a map must not do to a player who reads it in time: hazards hidden behind stars, lines that lead into trouble.</summary>
public static class MapChecks
{
    public const float WalkSpeed = IdolCharacter.WalkSpeed;

    public static bool IsHazard(TrackItemKind k) => k is TrackItemKind.Banana or TrackItemKind.Paparazzo or TrackItemKind.Walker or TrackItemKind.Cart;

    /// <summary>Hazards that stay where they are put; the moving ones are judged by the players.</summary>
    public static bool IsStill(TrackItemKind k) => k is TrackItemKind.Banana or TrackItemKind.Paparazzo;

    /// <summary>Seconds of walking from the start to the first hazard.</summary>
    public static float FirstHazardSeconds(StageMapData map)
    {
        float z = float.PositiveInfinity;
        foreach (var i in map.Items)
            if (IsHazard(i.Kind) && i.Z < z) z = i.Z;
        return float.IsFinite(z) ? z / WalkSpeed : 0f;
    }

    /// <summary>Every trap on <paramref name="map"/>, told in words; none on a fair map.</summary>
    public static List<string> Traps(StageMapData map)
    {
        var ci = CultureInfo.InvariantCulture;
        var traps = new List<string>();
        var stars = map.Items.Where(i => i.Kind == TrackItemKind.Star).ToList();
        var hazards = map.Items.Where(i => IsStill(i.Kind)).ToList();
        foreach (var h in hazards)
            foreach (var s in stars)
            {
                float behind = h.Z - s.Z;
                if (behind > 0f && behind <= 3f && MathF.Abs(h.X - s.X) < 1.2f)
                    traps.Add(string.Format(ci, "{0} at x {1}, z {2} lies {3:0.#} behind the star at x {4:0.#}", h.Kind, h.X, h.Z, behind, s.X));
            }
        foreach (var line in stars.Where(s => s.Group > 0).GroupBy(s => s.Group))
        {
            var ordered = line.OrderBy(s => s.Z).ToList();
            if (ordered.Count < 2) continue;
            var last = ordered[^1];
            var before = ordered[^2];
            float slope = (last.X - before.X) / MathF.Max(0.01f, last.Z - before.Z);
            float Ahead(float z) => last.X + slope * (z - last.Z);
            foreach (var h in hazards)
            {
                float dz = h.Z - last.Z;
                if (dz > 0f && dz <= 6f && MathF.Abs(Ahead(h.Z) - h.X) < 1f)
                    traps.Add(string.Format(ci, "the star line ending at x {0:0.#}, z {1:0.#} leads into the {2} at x {3}, z {4}", last.X, last.Z, h.Kind, h.X, h.Z));
            }
            foreach (var g in map.Items.Where(i => i.Kind == TrackItemKind.Gate))
            {
                float dz = g.Z - last.Z;
                if (dz <= 0f || dz > 5f) continue;
                float x = Ahead(g.Z);
                bool downSide = g.UpLeft ? x > g.Split + 0.3f : x < g.Split - 0.3f;
                if (downSide)
                    traps.Add(string.Format(ci, "the star line ending at x {0:0.#}, z {1:0.#} leads into the down door of the gate at z {2}", last.X, last.Z, g.Z));
            }
        }
        return traps;
    }
}

/// <summary>
/// The targets the shipped maps and tuning are held to, checked on a balance table: a first stage every
/// newcomer wins, a failure rate that climbs stage by stage, a SuperStar that takes near-clean play, no
/// stage after the first won by holding a lane, every stage clean for the best line, 30 to 45 seconds a stage.
/// </summary>
public static class BalanceTargets
{
    public const float MinStageSeconds = 30f, MaxStageSeconds = 45f;
    /// <summary>The beginners' failures from one stage to the next: at most this much lower, at most this much higher.</summary>
    public const double MostFailDrop = 0.02, MostFailStep = 0.10;
    /// <summary>How much more the beginners fail on the last stage than on the first, at the least.</summary>
    public const double LeastFailClimb = 0.12;
    /// <summary>The average player's SuperStar from one stage to the next: at most this much higher.</summary>
    public const double MostSuperStarRise = 0.03;
    // Rates are counts over the runs: a difference of exactly the limit must not fail on the last bit of a double.
    private const double Slack = 1e-9;

    /// <summary>Every target the table misses, told in words; none when it holds.</summary>
    public static List<string> Misses(BalanceTable table, IReadOnlyList<StageMapData> maps)
    {
        var ci = CultureInfo.InvariantCulture;
        var miss = new List<string>();
        void Need(bool ok, string what, params object[] args)
        {
            if (!ok) miss.Add(string.Format(ci, what, args));
        }
        var rows = table.Stages;
        if (rows.Count == 0) return ["no stage was played"];
        var first = rows[0];
        var b1 = first.Skills[BotStyle.Beginner];
        Need(b1.WinRate >= 0.95, "stage 1: beginners win {0:P0}, not 95 % or more", b1.WinRate);
        Need(first.FirstHazardSeconds is >= 7f and <= 12f, "stage 1: the first hazard comes after {0:0.0} s, not 7 to 12 s", first.FirstHazardSeconds);
        foreach (var t in MapChecks.Traps(maps[0])) miss.Add("stage 1: " + t);

        // A climb a beginner feels: up stage by stage, never down by more than a couple of points, never a cliff.
        for (int i = 1; i < rows.Count; i++)
        {
            double prev = rows[i - 1].Skills[BotStyle.Beginner].FailRate, now = rows[i].Skills[BotStyle.Beginner].FailRate;
            Need(now >= prev - MostFailDrop - Slack, "stage {0}: beginners fail {1:P0}, down from {2:P0} on stage {3}", rows[i].Stage, now, prev, rows[i - 1].Stage);
            Need(now <= prev + MostFailStep + Slack, "stage {0}: beginners fail {1:P0}, a cliff from {2:P0} on stage {3}", rows[i].Stage, now, prev, rows[i - 1].Stage);
            double wasSuper = rows[i - 1].Skills[BotStyle.Average].SuperStarRate, isSuper = rows[i].Skills[BotStyle.Average].SuperStarRate;
            Need(isSuper <= wasSuper + MostSuperStarRise + Slack, "stage {0}: average players reach SuperStar {1:P0}, up from {2:P0} on stage {3}", rows[i].Stage, isSuper, wasSuper, rows[i - 1].Stage);
        }
        var lastFail = rows[^1].Skills[BotStyle.Beginner].FailRate;
        Need(lastFail is >= 0.15 and <= 0.30, "the last stage: beginners fail {0:P0}, not 15 to 30 %", lastFail);
        Need(lastFail >= b1.FailRate + LeastFailClimb - Slack, "beginners fail {0:P0} on the last stage and {1:P0} on the first: not a climb of {2:P0}", lastFail, b1.FailRate, LeastFailClimb);
        if (rows.Count >= 4)
        {
            // Not flat until the end: the middle stage already asks for more than the first.
            var middle = rows[rows.Count / 2].Skills[BotStyle.Beginner].FailRate;
            Need(middle >= b1.FailRate + LeastFailClimb / 2 - Slack, "stage {0}: beginners fail {1:P0}, hardly more than on the first", rows[rows.Count / 2].Stage, middle);
        }
        Need(first.Skills[BotStyle.Average].SuperStarRate >= 0.9, "stage 1: average players reach SuperStar {0:P0}, not near all the time", first.Skills[BotStyle.Average].SuperStarRate);
        Need(rows[^1].Skills[BotStyle.Average].SuperStarRate < 0.4, "the last stage: average players reach SuperStar {0:P0}, not well under half", rows[^1].Skills[BotStyle.Average].SuperStarRate);

        foreach (var r in rows)
        {
            Need(r.Skills[BotStyle.Expert].WinRate >= 1.0, "stage {0}: experts win {1:P1}, not every time", r.Stage, r.Skills[BotStyle.Expert].WinRate);
            if (r.Stage > 1) Need(r.LanesWon == 0, "stage {0}: {1} lanes held from the start win ({2})", r.Stage, r.LanesWon, string.Join(" ", r.Lanes.Where(l => l.Won).Select(l => l.Lane.ToString("0.0", ci))));
            Need(r.Best.Won && r.Best.Hits == 0, "stage {0}: the best line ends {1} with {2} hits", r.Stage, r.Best.Won ? "won" : "failed", r.Best.Hits);
            Need(r.Best.Seconds is >= MinStageSeconds and <= MaxStageSeconds, "stage {0}: the best line takes {1:0.0} s to the popup, not 30 to 45", r.Stage, r.Best.Seconds);
            var avg = r.Skills[BotStyle.Average].MedianSeconds;
            Need(avg is >= MinStageSeconds and <= MaxStageSeconds, "stage {0}: average players take {1:0.0} s to the popup, not 30 to 45", r.Stage, avg);
        }
        return miss;
    }
}
