/*
 * Covers how the gauge tuning table is loaded, how progress is kept in the preference store, and
 * how a stored stage number is bounded. The tuning tests register a JSON text in the world's
 * resources, call LoadJson and compare the resulting fields, by position, with a mix of that text
 * and the built-in values, then read the captured log for the error line. The progress tests go
 * through DataManager and check the keys in Prefs or the file on disk. The stage number tests
 * start a whole StageFixture on a stored value and read the HUD.
 */
using Kite;
using Kite.Testing;
using Game.Tests.Stage;

namespace Game.Tests.Data;

public class TuningTableTests
{
    private readonly World _world = WorldDriving.NewWorld();
    /// <summary>
    /// Same order as Keys and Fields: 5 to 8 are the level thresholds, 9 to 13 the fan limits.
    /// </summary>
    private static readonly int[] Shipped = JsonDataManager.BuiltIn();

    /// <summary>
    /// The position is what ties a key to its value in Table, its member in Fields and its entry in
    /// Shipped, so a new key must go to the same place in all of them.
    /// </summary>
    private static readonly string[] Keys =
    [
        "star", "banana", "paparazzi", "door_success", "door_fail", "level_rookie", "level_celebrity", "level_star", "level_superstar",
        "level1_fan_Max", "level2_fan_Max", "level3_fan_Max", "level4_fan_Max", "level5_fan_Max",
    ];

    // A sound table unlike the shipped one; one member's text replaced, or the member left out.
    private static string Table(string? key = null, string? value = null, string extra = "")
    {
        string[] values = ["5", "-10", "\"-7\"", "3", "-4", "10", "30", "50", "90", "2", "3", "4", "6", "9"];
        var members = new List<string>();
        // A key with a value has its raw JSON text replaced, and a key alone is left out:
        // Table("star", "2.5") writes 2.5 for star, Table("star") writes no star at all.
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i] != key || value is not null) members.Add($"\"{Keys[i]}\": {(Keys[i] == key && value is not null ? value : values[i])}");
        // The members other and unknown are not part of the table; a load has to pass over them
        // without an error.
        return "{ \"other\": 1, \"superstar_gauge\": { " + string.Join(", ", members) + ", \"unknown\": 9" + extra + " } }";
    }

    private static int[] Fields(JsonDataManager.SuperStarGaugeData g) =>
    [
        g.star, g.banana, g.paparazzi, g.door_success, g.door_fail, g.level_rookie, g.level_celebrity, g.level_star, g.level_superstar,
        g.level1_fan_max, g.level2_fan_max, g.level3_fan_max, g.level4_fan_max, g.level5_fan_max,
    ];

    [Theory]
    [InlineData("5", 5)]
    [InlineData("-10", -10)]
    [InlineData("\"42\"", 42)]
    [InlineData("100", 100)]
    [InlineData("-100", -100)]
    public void Whole_numbers_load_as_written_and_digits_in_quotes_count(string json, int expected)
    {
        _world.Resources.RegisterText(JsonDataManager.ResourcePath, Table("star", json));
        var data = JsonDataManager.Instance!;
        using var log = new LogCapture();
        Assert.True(data.LoadJson());
        Assert.Equal([expected, -10, -7, 3, -4, 10, 30, 50, 90, 2, 3, 4, 6, 9], Fields(data.SuperStarGauge));
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    // What is wrong with one value is named with its key, and only that value comes from the shipped table.
    [Theory]
    [InlineData("star", "2.5", "\"star\" is 2.5, not a whole number")]
    [InlineData("star", "true", "\"star\" is true, not a whole number")]
    [InlineData("banana", "null", "\"banana\" is null, not a whole number")]
    [InlineData("banana", "\"five\"", "\"banana\" is \"five\", not a whole number")]
    [InlineData("paparazzi", "\"\"", "\"paparazzi\" is \"\", not a whole number")]
    [InlineData("door_success", "3000000000", "\"door_success\" is 3000000000, not a whole number")]
    [InlineData("door_fail", "[1]", "\"door_fail\" is [1], not a whole number")]
    [InlineData("star", "101", "\"star\" is 101, outside -100 to 100")]
    [InlineData("door_fail", "-250", "\"door_fail\" is -250, outside -100 to 100")]
    [InlineData("level3_fan_Max", "-1", "\"level3_fan_Max\" is -1, outside 0 to 100")]
    [InlineData("level5_fan_Max", null, "\"level5_fan_Max\" is missing")]
    [InlineData("level_star", null, "\"level_star\" is missing")]
    public void A_wrong_value_is_named_and_taken_from_the_shipped_table(string key, string? json, string named)
    {
        // A null json leaves the member out, while the text null writes a JSON null; the two are
        // reported differently, as missing and as not a whole number.
        var table = json is null ? Table(key) : Table(key, json);
        if (key == "level5_fan_Max") table = table.Replace("\"unknown\": 9", "\"level5_fan_max\": 9"); // keys match exactly
        _world.Resources.RegisterText(JsonDataManager.ResourcePath, table);
        var data = JsonDataManager.Instance!;
        using var log = new LogCapture();
        Assert.True(data.LoadJson());

        int at = Array.IndexOf(Keys, key);
        int[] expected = [5, -10, -7, 3, -4, 10, 30, 50, 90, 2, 3, 4, 6, 9];
        expected[at] = Shipped[at];
        // A shipped threshold put among the table's own may break the rising order, and then all
        // four come from the shipped table. The prefix level_ does not match the fan keys, such as
        // level3_fan_Max.
        if (key.StartsWith("level_", StringComparison.Ordinal) && !ThresholdsRise(expected))
            for (int i = 5; i <= 8; i++) expected[i] = Shipped[i];
        Assert.Equal(expected, Fields(data.SuperStarGauge));
        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains(named, error);
        Assert.Contains("Json/TwinkloData", error);
    }

    /// <summary>
    /// True for 10, 30, 50, 90. With 20, 20, 60, 80 the second comparison fails, since equal
    /// neighbours do not rise.
    /// </summary>
    private static bool ThresholdsRise(int[] v) => v[5] > 0 && v[5] < v[6] && v[6] < v[7] && v[7] < v[8] && v[8] <= 100;

    // Thresholds that do not rise from above 0 to 100 at most are replaced as a set: a mix of two tables could not rise either.
    [Theory]
    [InlineData(20, 20, 60, 80)]
    [InlineData(50, 40, 60, 80)]
    [InlineData(0, 40, 60, 80)]
    [InlineData(20, 40, 80, 60)]
    public void Thresholds_that_do_not_rise_are_named_and_replaced_together(int rookie, int celebrity, int star, int superstar)
    {
        // The search texts must match what Table writes to the character; a changed default there
        // would make a Replace do nothing and leave the old threshold in place.
        var table = Table().Replace("\"level_rookie\": 10", $"\"level_rookie\": {rookie}").Replace("\"level_celebrity\": 30", $"\"level_celebrity\": {celebrity}")
            .Replace("\"level_star\": 50", $"\"level_star\": {star}").Replace("\"level_superstar\": 90", $"\"level_superstar\": {superstar}");
        _world.Resources.RegisterText(JsonDataManager.ResourcePath, table);
        var data = JsonDataManager.Instance!;
        using var log = new LogCapture();
        Assert.True(data.LoadJson());
        // The range 5..9 ends before 9, so it takes the four thresholds and leaves the fan limits
        // as loaded.
        Assert.Equal([5, -10, -7, 3, -4, .. Shipped[5..9], 2, 3, 4, 6, 9], Fields(data.SuperStarGauge));
        Assert.Contains($"the thresholds {rookie}, {celebrity}, {star}, {superstar} do not rise", Assert.Single(log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void A_threshold_above_100_alone_is_replaced_when_the_rest_still_rises()
    {
        _world.Resources.RegisterText(JsonDataManager.ResourcePath, Table("level_superstar", "120"));
        var data = JsonDataManager.Instance!;
        using var log = new LogCapture();
        Assert.True(data.LoadJson());
        // 120 is dropped first and the shipped value takes its place; as 10, 30, 50 and that value
        // still rise, the other three stay.
        Assert.Equal([10, 30, 50, Shipped[8]], Fields(data.SuperStarGauge)[5..9]);
        Assert.Contains("\"level_superstar\" is 120, outside 0 to 100", Assert.Single(log.Texts(LogLevel.Error)));
    }

    [Fact]
    public void Several_wrong_values_share_one_error_line()
    {
        // Table swaps one member at most, so the second wrong value is put in by text replacement.
        _world.Resources.RegisterText(JsonDataManager.ResourcePath, Table("star", "\"x\"").Replace("\"banana\": -10", "\"banana\": 1.5"));
        using var log = new LogCapture();
        Assert.True(JsonDataManager.Instance!.LoadJson());
        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("\"star\" is \"x\"", error);
        Assert.Contains("\"banana\" is 1.5", error);
        Assert.Contains("shipped values are used", error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ \"superstar_gauge\": { \"star\": 5, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"gauge\": { \"star\": 5 } }")]
    [InlineData("{ \"superstar_gauge\": [5] }")]
    [InlineData("{ \"superstar_gauge\": \"star\" }")]
    public void A_missing_or_malformed_table_is_an_error_and_the_game_plays_the_shipped_one(string? text)
    {
        var data = JsonDataManager.Instance!;
        // Held from before the loads, to show that a load writes into this same object and that
        // earlier holders see the new values.
        var kept = data.SuperStarGauge;
        if (text is not null)
        {
            // A sound table goes in first, so the shipped values found at the end must have been
            // written by the failed load, not left from the start.
            _world.Resources.RegisterText(JsonDataManager.ResourcePath, Table());
            data.LoadJson();
            Assert.Equal(5, kept.star);
            _world.Resources.RegisterText(JsonDataManager.ResourcePath, text);
        }
        using var log = new LogCapture();
        // False means no usable table at all; single wrong values, as in the tests above, still
        // give true.
        Assert.False(data.LoadJson());
        var error = Assert.Single(log.Texts(LogLevel.Error));
        Assert.Contains("Json/TwinkloData", error);
        Assert.Contains(text is null ? "is missing" : "shipped tuning values", error);
        Assert.Same(kept, data.SuperStarGauge); // overwritten in place
        Assert.Equal(Shipped, Fields(kept));
    }

    [Fact]
    public void The_built_in_copy_is_the_shipped_table_and_that_table_passes_its_own_check()
    {
        WorldDriving.NewWorld(resourceFolder: Twinklo.Content.TwinkloContent.ResourceFolder);
        using var log = new LogCapture();
        Assert.True(JsonDataManager.Instance!.LoadJson());
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Equal(Shipped, Fields(JsonDataManager.Instance.SuperStarGauge));
    }

    [Fact]
    public void The_game_manager_starts_its_stage_on_a_malformed_table_at_gauge_level_0()
    {
        using var fx = new StageFixture(tuning: "{ \"superstar_gauge\": 12 }");
        using var log = new LogCapture();
        // Announced before Start, as the fixture's start is what loads the bad table.
        fx.ExpectError("Json/TwinkloData");
        fx.Start();
        Assert.True(log.ContainsPart(LogLevel.Error, "Json/TwinkloData"));
        Assert.Equal(1, fx.Manager.GetCurrentStageLevel());
        Assert.NotNull(fx.Manager.m_curStageMap);
        Assert.Equal(0, fx.Manager.GetCurGaugeLevel()); // the shipped thresholds, not all 0
        // Position 9 is level1_fan_max, the limit that holds at gauge level 0.
        Assert.Equal(Shipped[9], fx.Manager.GetMaxFanCount());
    }
}

public class ProgressStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twinklo-progress").FullName;

    public void Dispose()
    {
        // Writes still under way must end before their folder is deleted.
        WorldDriving.FlushStores();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_fresh_device_has_no_stars_level_1_and_asking_about_the_tutorial_marks_it_seen()
    {
        WorldDriving.NewWorld();
        var d = DataManager.Instance!;
        Assert.Equal(0, d.GetTotalStar());
        Assert.Equal(1, d.GetPlayedLevel());
        // The question itself sets the mark: the first call answers false and stores 1, later ones
        // answer true.
        Assert.False(d.GetViewTutorial());
        Assert.True(d.GetViewTutorial());
        Assert.True(d.GetViewTutorial());

        d.SetAddTotalStar(3);
        d.SetAddTotalStar(-1);
        d.SetPlayedLevel(7);
        Assert.Equal(2, Prefs.GetInt("TotalStar"));
        Assert.Equal(7, Prefs.GetInt("PlayedLevel"));
        Assert.Equal(1, Prefs.GetInt("ViewTutorial"));
        // The enum names are the same strings as the store keys read above, so renaming a member
        // fails here.
        Assert.Equal(["TotalStar", "PlayedLevel", "ViewTutorial"], Enum.GetNames<DataManager.E_DATA>());
    }

    [Fact]
    public void Pausing_saves_the_store_so_stars_picked_up_before_survive_a_kill_and_resuming_saves_nothing()
    {
        string file = Path.Combine(_dir, "preferences.json");
        var world = WorldDriving.NewWorld(preferenceFile: file);
        var d = DataManager.Instance!;
        d.SetAddTotalStar(5);
        world.Step(1);
        world.SetPaused(true);
        Assert.True(File.Exists(file));
        // A new store on the same file reads what is on disk, not the values the running world
        // holds in memory.
        Assert.Equal(5, new PreferenceStore(file).GetInt("TotalStar"));

        // Taken while paused, so the total is 6 in memory while the file keeps 5 until something
        // saves it.
        d.SetAddTotalStar(1);
        world.SetPaused(false);
        Assert.Equal(5, new PreferenceStore(file).GetInt("TotalStar")); // killed now: the last pause's total
    }
}

public class StageNumberTests
{
    // The HUD shows up to three digits; a stored stage beyond that (a hand-edited store, say) plays as the last one.
    [Theory]
    [InlineData(int.MaxValue, MainGameManager.MaxStageLevel, true)]
    [InlineData(1000, MainGameManager.MaxStageLevel, true)]
    [InlineData(MainGameManager.MaxStageLevel, MainGameManager.MaxStageLevel, false)]
    [InlineData(12, 12, false)]
    public void A_stored_stage_beyond_the_last_is_set_up_as_the_last_and_Next_stays_there(int stored, int played, bool warned)
    {
        using var fx = new StageFixture();
        // Written after the fixture has made its world and before Start, which reads the store.
        Prefs.SetInt("PlayedLevel", stored);
        Prefs.SetInt("TotalStar", stored);
        using var log = new LogCapture();
        fx.Start();
        Assert.Equal(played, fx.Manager.GetCurrentStageLevel());
        Assert.Equal(warned, log.ContainsPart(LogLevel.Warning, "beyond the last one"));
        var stage = fx.HudObject(InGame.StageTextPath).GetComponent<UiText>()!;
        Assert.EndsWith(played.ToString(System.Globalization.CultureInfo.InvariantCulture), stage.Text);
        Assert.False(stage.Layout.Truncated);
        // However many stars, every digit of the total shows on its one line.
        var total = fx.HudObject(InGame.StarTextPath).GetComponent<UiText>()!;
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), total.Text);
        Assert.Single(total.Layout.Lines);
        Assert.Equal(total.Text.Length, total.Layout.Glyphs.Count);
        Assert.True(total.Layout.ContentWidth <= total.Rect!.Size.X + 0.5f, $"{total.Layout.ContentWidth} wide in {total.Rect.Size.X}");

        // Passing true moves on to the next stage: 12 becomes 13, and the last stage stays the
        // last.
        fx.Manager.SetLobby(true);
        Assert.Equal(Math.Min(played + 1, MainGameManager.MaxStageLevel), fx.Manager.GetCurrentStageLevel());
    }
}
