/*
 * Checks the balance tool from single runs up to the targets. A job names a stage, a bot style, a
 * seed and a lane; a StageSession plays it into a StageOutcome, and the table gathers outcomes
 * into one row per stage. BalanceTargets.Misses and MapChecks.Traps return lists of messages, and
 * an empty list means that the rules hold. Besides the shipped maps, the tests feed in hand-made
 * tables and small JSON maps that each break a known rule, to show that the checks notice.
 */
using System.Globalization;
using Twinklo.Balance;
using Twinklo.Content.Game;
using Kite;

namespace Game.Tests.Stage;

/// <summary>The balance tool's players and its table, and the targets the shipped maps and tuning are held to.</summary>
public sealed class BalanceTests
{
    /// <summary>
    /// Turns an outcome into one line for comparing runs. Seconds are rounded to two decimals and
    /// the culture is fixed, so neither tiny time differences nor the machine's number format
    /// matter.
    /// </summary>
    private static string Key(StageOutcome o) => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4} {5:0.00}", o.Stars, o.Hits, o.Gauge, o.Level, o.Won, o.Seconds);

    [Fact]
    public void The_shipped_maps_and_tuning_meet_every_balance_target()
    {
        var table = BalanceTable.Play(BalanceTable.DefaultRuns);
        var maps = MapsOnly.Load();
        var misses = BalanceTargets.Misses(table, maps);
        // On failure the message holds the missed targets and then the whole table, so the numbers
        // can be read without playing the runs again.
        Assert.True(misses.Count == 0, string.Join("\n", misses) + "\n\n" + table.ToMarkdown());
    }

    /// <summary>A table of eight stages with these beginner failure and average SuperStar rates, every other target met.</summary>
    private static BalanceTable Curve(double[] fails, double[] superStars)
    {
        var table = new BalanceTable();
        // Both arrays are read by the index of fails, so superStars needs at least as many
        // entries.
        for (int i = 0; i < fails.Length; i++)
        {
            var row = new StageRow { Stage = i + 1, Title = "t", FirstHazardSeconds = 9f };
            row.Bots[BotStyle.Best] = new StageOutcome(i + 1, "m", BotStyle.Best, 30, 0, 100, 4, true, 38f, true);
            // The second value is the share of runs won, so a failure rate of 0.02 goes in as
            // 0.98.
            row.Skills[BotStyle.Beginner] = new SkillStats(200, 1 - fails[i], 0.3, 20, 60, 0, 38);
            row.Skills[BotStyle.Average] = new SkillStats(200, 1, superStars[i], 22, 80, 0, 38);
            row.Skills[BotStyle.Expert] = new SkillStats(200, 1, 0.95, 25, 95, 0, 38);
            row.Lanes.Add((0f, false));
            table.Stages.Add(row);
        }
        return table;
    }

    [Fact]
    public void The_targets_want_a_climb_and_catch_a_flat_curve_a_cliff_a_fall_and_a_superstar_that_comes_back()
    {
        var maps = MapsOnly.Load();
        double[] falling = [0.97, 0.9, 0.84, 0.76, 0.68, 0.58, 0.48, 0.35];
        // The control case: a steady climb misses nothing, so the misses found below come from the
        // changed curves.
        Assert.Empty(BalanceTargets.Misses(Curve([0.02, 0.04, 0.06, 0.09, 0.12, 0.15, 0.18, 0.22], falling), maps));
        (double[] Fails, double[] SuperStars, string Missed)[] cases =
        [
            // Flat, then a cliff on the last stage.
            ([0.02, 0.03, 0.04, 0.01, 0.02, 0.02, 0.06, 0.18], falling, "a cliff from 6"),
            ([0.02, 0.03, 0.04, 0.01, 0.02, 0.02, 0.06, 0.18], falling, "down from 4"),
            ([0.02, 0.02, 0.02, 0.02, 0.03, 0.08, 0.12, 0.16], falling, "hardly more than on the first"),
            ([0.10, 0.12, 0.14, 0.15, 0.16, 0.17, 0.18, 0.20], falling, "not a climb"),
            ([0.02, 0.04, 0.06, 0.09, 0.12, 0.15, 0.18, 0.22], [0.91, 0.89, 0.77, 0.94, 0.91, 0.76, 0.83, 0.38], "up from 77"),
        ];
        // The expected texts quote rates in percent: 0.06 to 0.18 is "a cliff from 6", 0.04 to
        // 0.01 is "down from 4", and a superstar rate going from 0.77 to 0.94 is "up from 77". The
        // first curve appears twice because it has to give two messages.
        foreach (var (fails, superStars, missed) in cases)
        {
            var misses = BalanceTargets.Misses(Curve(fails, superStars), maps);
            // Other misses may come along with the expected one; a curve with a cliff can also
            // fall.
            Assert.Contains(misses, m => m.Contains(missed, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void No_map_hides_a_hazard_behind_stars_or_lets_a_line_of_stars_lead_into_one_or_into_a_down_door()
    {
        var maps = MapsOnly.Load();
        // Guards the loop below, which would pass without checking anything if no maps were
        // loaded.
        Assert.True(maps.Count >= 8);
        foreach (var m in maps) Assert.True(MapChecks.Traps(m).Count == 0, m.Name + ": " + string.Join("; ", MapChecks.Traps(m)));
    }

    [Fact]
    public void The_trap_check_finds_a_banana_right_behind_a_star_a_line_that_runs_into_one_and_a_line_that_ends_at_a_down_door()
    {
        const string end = """{ "type": "end", "z": 100 }""";
        (string Json, string Found)[] cases =
        [
            ($$"""{ "objects": [ { "type": "star", "x": 0, "z": 20 }, { "type": "banana", "x": 0.5, "z": 22 }, {{end}} ] }""", "behind the star"),
            ($$"""{ "objects": [ { "type": "starLine", "from": [-1, 20], "to": [0, 26], "count": 4 }, { "type": "npc", "kind": "E_paparazzi", "x": 0.8, "z": 31 }, {{end}} ] }""", "leads into the Paparazzo"),
            ($$"""{ "objects": [ { "type": "starLine", "from": [1.5, 20], "to": [1.5, 30], "count": 4 }, { "type": "gate", "z": 33, "up": "VOCAL", "down": "SLEEP", "upSide": "left", "split": 0 }, {{end}} ] }""", "down door"),
        ];
        // The first banana lies 2 behind its star and 0.5 to the side. The second line drifts 1
        // sideways over 6 in z, so at z 31 it reaches about 0.83, almost the figure's 0.8. The
        // third runs at x 1.5, right of the split, where the down door is because the up door is
        // on the left.
        foreach (var (json, found) in cases)
            Assert.Contains(MapChecks.Traps(StageMapFile.Parse("t", json)), t => t.Contains(found));
        // Clear of all three: the banana beside the line, far behind it, the line into the up door.
        var fair = StageMapFile.Parse("fair", $$"""
            { "objects": [ { "type": "starLine", "from": [-1.5, 20], "to": [-1.5, 30], "count": 4 }, { "type": "banana", "x": 1.2, "z": 31 },
              { "type": "banana", "x": -1.5, "z": 40 }, { "type": "gate", "z": 36, "up": "VOCAL", "down": "SLEEP", "upSide": "left", "split": 0 }, {{end}} ] }
            """);
        // The line at x -1.5 passes 2.7 beside the first banana, ends 10 before the second, and
        // meets the gate on its up side.
        Assert.Empty(MapChecks.Traps(fair));
    }

    [Fact]
    public void A_run_comes_out_the_same_in_a_fresh_world_after_other_runs_on_other_threads_and_with_the_picture_and_sound_on()
    {
        // Five styles on five stages. The lane differs from 0 just for the bot that holds one.
        BalanceJob[] jobs =
        [
            new(1, BotStyle.Beginner, BalanceRuns.SeedOf(1, BotStyle.Beginner, 3), 0f),
            new(8, BotStyle.Expert, BalanceRuns.SeedOf(8, BotStyle.Expert, 113), 0f),
            new(5, BotStyle.Average, BalanceRuns.SeedOf(5, BotStyle.Average, 7), 0f),
            new(3, BotStyle.Lane, 1, -1.4f),
            new(6, BotStyle.Best, 1, 0f),
        ];
        // The reference: each job gets a session of its own. ToArray plays them now, once, instead
        // of again at each comparison.
        var fresh = jobs.Select(j => Key(BalanceRuns.Play(new StageSession(seed: 7, lean: true), j))).ToArray();
        // One world, in the other order, each after the others.
        var used = new StageSession(seed: 7, lean: true);
        var reused = new string[jobs.Length];
        // Played backwards but stored under the job's own index, so the array still lines up with
        // the reference.
        for (int i = jobs.Length - 1; i >= 0; i--) reused[i] = Key(BalanceRuns.Play(used, jobs[i]));
        Assert.Equal(fresh, reused);
        // The results have to come back in the order of the jobs, whichever worker finishes first.
        Assert.Equal(fresh, BalanceRuns.PlayAll(jobs, workers: 3).Select(Key));
        var full = new StageSession(seed: 7);
        Assert.Equal(fresh, jobs.Select(j => Key(BalanceRuns.Play(full, j))));
    }

    /// <summary>A one-gate map played by a bot holding one line.</summary>
    private static (StageOutcome Outcome, StageSession Session) PlayGate(float lane)
    {
        var session = new StageSession(lean: true);
        var map = StageMapFile.Parse("gate", """
            { "length": 60, "objects": [ { "type": "gate", "z": 20, "up": "VOCAL", "down": "SLEEP", "upSide": "left", "split": 0 }, { "type": "end", "z": 40 } ] }
            """);
        var templates = session.Manager.m_listMapTemplate;
        // The shipped maps have to be out of the list before SetUpStage, so that the stage is
        // built from the gate map.
        templates.Clear();
        templates.Add(StageMapBuilder.Build(map, session.Maps.Props, 1).GetComponent<ObjectMap>()!);
        session.SetUpStage(1, seed: 1);
        return (session.Play(BotStyle.Lane, lane: lane), session);
    }

    [Theory]
    [InlineData(-1.5f, 0, true)] // through the up door
    [InlineData(1.5f, 1, false)] // through the down door
    [InlineData(0f, 0, true)] // on the split, touching both: the up door hides the gate before the down door's cost comes due
    public void Hits_count_a_down_door_only_when_its_cost_came_due(float lane, int hits, bool up)
    {
        var (o, _) = PlayGate(lane);
        var tuning = JsonDataManager.Instance!.SuperStarGauge;
        Assert.Equal(hits, o.Hits);
        // After the down door the gauge reads 0, not a negative number.
        Assert.Equal(up ? tuning.door_success : 0, o.Gauge);
    }

    [Fact]
    public void The_three_skills_rank_as_their_names_say_and_the_best_line_is_best_on_every_stage()
    {
        // Medians of 24 runs still wobble, so the gauge ranking allows a slack of 2: a beginner's
        // 62 against an average 60 passes, 63 does not.
        var table = BalanceTable.Play(runs: 24);
        foreach (var r in table.Stages)
        {
            var b = r.Skills[BotStyle.Beginner];
            var a = r.Skills[BotStyle.Average];
            var e = r.Skills[BotStyle.Expert];
            Assert.True(b.MedianGauge <= a.MedianGauge + 2 && a.MedianGauge <= e.MedianGauge + 2, $"stage {r.Stage}: gauges {b.MedianGauge} {a.MedianGauge} {e.MedianGauge}");
            Assert.True(b.MedianHits >= e.MedianHits, $"stage {r.Stage}: hits {b.MedianHits} {e.MedianHits}");
            // The best line has to reach at least the expert's median gauge, and without a single
            // hit.
            Assert.True(r.Best.Gauge >= e.MedianGauge && r.Best.Hits == 0, $"stage {r.Stage}: best {r.Best}");
        }
    }
}
