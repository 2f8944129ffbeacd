using Kite;
using Kite.Testing;
using Game.Tests.Stage;

namespace Game.Tests.Data;

public class TuningTableTests
{
    private readonly World _world = WorldDriving.NewWorld();

    private static string Table(string starValue, string extra = "")
        => "{ \"other\": 1, \"superstar_gauge\": { \"star\": " + starValue + ", \"banana\": -10, \"door_fail\": \"-7\", \"level1_fan_Max\": 3," +
           " \"paparazzi\": 1, \"door_success\": 1, \"level_rookie\": 1, \"level_celebrity\": 1, \"level_star\": 1, \"level_superstar\": 1," +
           " \"level2_fan_Max\": 1, \"level3_fan_Max\": 1, \"level4_fan_Max\": 1, \"level5_fan_Max\": 1, \"unknown\": 9" + extra + " } }";

    [Theory]
    [InlineData("5", 5)]
    [InlineData("-10", -10)]
    [InlineData("\"42\"", 42)]
    [InlineData("2.5", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("\"five\"", 0)]
    [InlineData("\"\"", 0)]
    [InlineData("3000000000", 0)]
    [InlineData("[1]", 0)]
    public void Values_load_as_32_bit_integers_read_from_their_text_and_anything_else_reads_0(string json, int expected)
    {
        _world.Resources.RegisterText(JsonDataManager.ResourcePath, Table(json));
        var data = JsonDataManager.Instance!;
        Assert.True(data.LoadJson());
        var g = data.SuperStarGauge;
        Assert.Equal(expected, g.star);
        Assert.Equal(-10, g.banana);
        Assert.Equal(-7, g.door_fail); // a string of digits
        Assert.Equal(3, g.level1_fan_max);
    }

    [Fact]
    public void Keys_are_matched_exactly_and_a_missing_one_reads_0_with_a_warning()
    {
        _world.Resources.RegisterText(JsonDataManager.ResourcePath, Table("5").Replace("level1_fan_Max", "level1_fan_max"));
        using var log = new LogCapture();
        Assert.True(JsonDataManager.Instance!.LoadJson());
        Assert.Equal(0, JsonDataManager.Instance.SuperStarGauge.level1_fan_max);
        Assert.Equal(5, JsonDataManager.Instance.SuperStarGauge.star);
        Assert.True(log.ContainsPart(LogLevel.Warning, "\"level1_fan_Max\""));
    }

    [Fact]
    public void Without_the_resource_loading_fails_quietly_and_every_value_is_0()
    {
        var data = JsonDataManager.Instance!;
        using var log = new LogCapture();
        Assert.False(data.LoadJson());
        Assert.Empty(log.Entries);
        Assert.All(typeof(JsonDataManager.SuperStarGaugeData).GetFields(), f => Assert.Equal(0, f.GetValue(data.SuperStarGauge)));
    }

    [Theory]
    [InlineData("{ \"superstar_gauge\": { \"star\": 5, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"gauge\": { \"star\": 5 } }")]
    [InlineData("{ \"superstar_gauge\": [5] }")]
    [InlineData("{ \"superstar_gauge\": \"star\" }")]
    public void A_malformed_table_logs_an_error_and_leaves_every_value_0(string text)
    {
        var data = JsonDataManager.Instance!;
        _world.Resources.RegisterText(JsonDataManager.ResourcePath, Table("5"));
        data.LoadJson();
        var kept = data.SuperStarGauge;
        Assert.Equal(5, kept.star);

        _world.Resources.RegisterText(JsonDataManager.ResourcePath, text);
        using var log = new LogCapture();
        Assert.False(data.LoadJson());
        Assert.Single(log.Texts(LogLevel.Error));
        Assert.Same(kept, data.SuperStarGauge); // overwritten in place
        Assert.All(typeof(JsonDataManager.SuperStarGaugeData).GetFields(), f => Assert.Equal(0, f.GetValue(kept)));
    }

    [Fact]
    public void The_game_manager_starts_its_stage_on_a_malformed_table()
    {
        using var fx = new StageFixture(tuning: "{ \"superstar_gauge\": 12 }");
        using var log = new LogCapture();
        fx.ExpectError("Json/TwinkloData");
        fx.Start();
        Assert.True(log.ContainsPart(LogLevel.Error, "Json/TwinkloData"));
        Assert.Equal(1, fx.Manager.GetCurrentStageLevel());
        Assert.NotNull(fx.Manager.m_curStageMap);
        Assert.Equal(4, fx.Manager.GetCurGaugeLevel()); // every threshold 0
    }
}

public class ProgressStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("twinklo-progress").FullName;

    public void Dispose()
    {
        PreferenceStore.FlushAll();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_fresh_device_has_no_stars_level_1_and_asking_about_the_tutorial_marks_it_seen()
    {
        WorldDriving.NewWorld();
        var d = DataManager.Instance!;
        Assert.Equal(0, d.GetTotalStar());
        Assert.Equal(1, d.GetPlayedLevel());
        Assert.False(d.GetViewTutorial());
        Assert.True(d.GetViewTutorial());
        Assert.True(d.GetViewTutorial());

        d.SetAddTotalStar(3);
        d.SetAddTotalStar(-1);
        d.SetPlayedLevel(7);
        Assert.Equal(2, Prefs.GetInt("TotalStar"));
        Assert.Equal(7, Prefs.GetInt("PlayedLevel"));
        Assert.Equal(1, Prefs.GetInt("ViewTutorial"));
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
        Assert.Equal(5, new PreferenceStore(file).GetInt("TotalStar"));

        d.SetAddTotalStar(1);
        world.SetPaused(false);
        Assert.Equal(5, new PreferenceStore(file).GetInt("TotalStar")); // killed now: the last pause's total
    }
}
