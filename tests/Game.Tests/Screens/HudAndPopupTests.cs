/*
 * Checks what the HUD, the result and fail popups and the common popup show, by driving a
 * StageFixture and reading the UI objects found by path. The HUD tests change the gauge with
 * AddStarGauge, which takes a difference, not a new value; texts, banner and flash answer at once,
 * while the bar needs steps to slide. The popup tests set stored totals or stage data first,
 * because an opening popup takes its texts from them. Stored values the HUD shows have to be in
 * Prefs before Start, and a changed tuning table reaches the ticks with the next SetLobby.
 */
using System.Globalization;
using System.Numerics;
using Kite;
using Kite.Testing;
using Game.Tests.Stage;

namespace Game.Tests.Screens;

public class HudTests
{
    private static StageFixture Running()
    {
        using var fx = new StageFixture().Start();
        fx.Steps(10);
        fx.TouchStart();
        fx.Manager.PlayerAutoMoveStop();
        // Cleared last, so that Cues holds nothing from the start of the run.
        fx.ClearCues();
        return fx;
    }

    private static UiImage Fill(StageFixture fx) => fx.Hud.Transform.Find(InGame.FillPath)!.GetComponent<UiImage>()!;

    /// <summary>
    /// Height of the pointer over the lower end of its travel; the full travel is 440, so gauge 50
    /// gives 220.
    /// </summary>
    private static float PointerAboveMin(StageFixture fx)
        => fx.Hud.Transform.Find(InGame.PointerPath)!.SceneObject.Rect!.AnchoredPosition.Y
           - fx.Hud.Transform.Find(InGame.PointerMinPath)!.SceneObject.Rect!.AnchoredPosition.Y;

    [Theory]
    [InlineData(7, 1234, "STAGE 07", "1234")]
    [InlineData(123, 1234567, "STAGE 123", "1234567")]
    [InlineData(1, 0, "STAGE 01", "0")]
    public void The_top_shows_the_stage_with_two_digits_at_least_and_the_stored_total_as_a_plain_number(int stage, int total, string stageText, string totalText)
    {
        using var fx = new StageFixture();
        // Stored before Start, which fills both texts from the store.
        Prefs.SetInt("PlayedLevel", stage);
        Prefs.SetInt("TotalStar", total);
        fx.Start();
        Assert.Equal(stageText, fx.HudText(InGame.StageTextPath).Text);
        Assert.Equal(totalText, fx.HudText(InGame.StarTextPath).Text);
    }

    [Fact]
    public void The_bar_slides_a_hundredth_per_step_and_ends_exactly_on_the_gauge()
    {
        var fx = Running();
        fx.Manager.AddStarGauge(30);
        Assert.True(fx.World.RunUntil(() => !fx.Hud._ActiveGaugeSlide, 100, 0.02f));
        // Compared without tolerance: adding 0.01 thirty times would drift in single precision, so
        // the slide has to set the target itself at the end.
        Assert.Equal(30 * 0.01f, Fill(fx).FillAmount); // the gauge × 0.01, exactly

        fx.Manager.AddStarGauge(20);
        var fills = new List<float>();
        while (fx.Hud._ActiveGaugeSlide && fills.Count < 100)
        {
            fx.Steps(1);
            fills.Add(Fill(fx).FillAmount);
        }
        Assert.Equal(50 * 0.01f, fills[^1]); // exactly: the last step lands on the target
        // 20 points at 0.01 a step make 20 steps; up to two more are allowed for rounding.
        Assert.InRange(fills.Count, 20, 22);
        // The loop leaves out the last step, which sets the target instead of adding a hundredth.
        // The lower bound of 0 means the fill does not go back on the way up.
        for (int i = 1; i < fills.Count - 1; i++) Assert.InRange(fills[i] - fills[i - 1], 0f, 0.0101f);
        Assert.Equal(0.5f * 440f, PointerAboveMin(fx), 3);

        // A change during a slide turns it.
        fx.Manager.AddStarGauge(30);
        // Five steps into the climb to 80 the gauge drops to 80 - 70 = 10, so the slide has to
        // turn round and end at 0.10.
        fx.Steps(5);
        fx.Manager.AddStarGauge(-70);
        Assert.True(fx.World.RunUntil(() => !fx.Hud._ActiveGaugeSlide, 200, 0.02f));
        Assert.Equal(10 * 0.01f, Fill(fx).FillAmount);
    }

    [Theory]
    [InlineData(0, 0f, 22f, false)]
    [InlineData(3, 0.03f, 22f, false)]
    [InlineData(50, 0.5f, 220f, false)]
    [InlineData(99, 0.99f, 418f, false)]
    [InlineData(100, 1f, 418f, true)]
    public void The_pointer_keeps_to_5_to_95_percent_of_its_travel_and_the_full_marks_show_only_at_100(int gauge, float fill, float pointer, bool full)
    {
        var fx = Running();
        fx.Manager.AddStarGauge(gauge);
        fx.World.RunUntil(() => !fx.Hud._ActiveGaugeSlide, 200, 0.02f);
        Assert.Equal(fill, Fill(fx).FillAmount, 5);
        // 5 percent of 440 is 22 and 95 percent is 418. Gauge 3 would put the pointer at 13.2 and
        // is held at 22; gauge 99 would give 435.6 and is held at 418. The fill is not held back
        // and follows the gauge.
        Assert.Equal(pointer, PointerAboveMin(fx), 3);
        Assert.Equal(full, fx.HudObject(InGame.FullGaugePath).ActiveSelf);
        Assert.Equal(full, fx.HudObject(InGame.StarMarkFillPath).ActiveSelf);
    }

    [Fact]
    public void Entering_the_superstar_range_flashes_for_a_second_once_and_leaving_it_hides_the_flash()
    {
        var fx = Running();
        var flash = fx.HudObject(InGame.SuperStarEffPath);
        fx.Manager.AddStarGauge(85);
        Assert.True(flash.ActiveSelf);
        fx.Run(0.98f);
        Assert.True(flash.ActiveSelf);
        fx.Run(0.04f);
        Assert.False(flash.ActiveSelf);
        fx.Manager.AddStarGauge(5); // further rises in the range show nothing
        Assert.False(flash.ActiveSelf);

        // From 90 down to 70 leaves the range and back to 90 enters it anew, which is what brings
        // the flash back.
        fx.Manager.AddStarGauge(-20);
        fx.Manager.AddStarGauge(20);
        Assert.True(flash.ActiveSelf); // again
        fx.Manager.AddStarGauge(-20);
        Assert.False(flash.ActiveSelf); // at once

        fx.Manager.AddStarGauge(20);
        fx.Manager.SetLobby(false);
        // Setting up a stage clears the remembered state along with the flash, so the next stage's
        // first entry flashes again.
        Assert.False(fx.Hud.isPrevShow);
        Assert.False(flash.ActiveSelf);
        fx.Manager.AddStarGauge(85);
        Assert.True(flash.ActiveSelf);
    }

    /// <summary>
    /// In a raw string with two dollar signs only double braces insert a value; the single ones are
    /// plain JSON.
    /// </summary>
    private static string Tuning(int rookie, int celebrity, int star, int superstar) => $$"""
        { "superstar_gauge": { "star": 10, "banana": -10, "paparazzi": -15, "door_success": 20, "door_fail": -20,
          "level_rookie": {{rookie}}, "level_celebrity": {{celebrity}}, "level_star": {{star}}, "level_superstar": {{superstar}},
          "level1_fan_Max": 1, "level2_fan_Max": 2, "level3_fan_Max": 3, "level4_fan_Max": 4, "level5_fan_Max": 5 } }
        """;

    private static float BarHeight(StageFixture fx) => fx.HudObject(InGame.BarPath).Rect!.LocalRect.Height;

    [Theory]
    [InlineData(20, 40, 60, 80)]
    [InlineData(10, 30, 60, 90)]
    [InlineData(5, 15, 35, 100)]
    public void The_level_ticks_stand_where_the_fill_reaches_at_each_threshold_of_the_tuning_table(int rookie, int celebrity, int star, int superstar)
    {
        using var fx = new StageFixture(tuning: Tuning(rookie, celebrity, star, superstar)).Start();
        fx.TouchStart();
        fx.Manager.PlayerAutoMoveStop();
        int[] thresholds = [rookie, celebrity, star, superstar];
        // The thresholds are visited in rising order and the gauge is moved by the difference: for
        // 20, 40, 60, 80 each round adds 20.
        for (int i = 0; i < 4; i++)
        {
            var mark = fx.HudObject(InGame.MarkPaths[i]);
            Assert.True(mark.ActiveSelf);
            // The fill at the threshold's gauge ends exactly at the tick.
            fx.Manager.AddStarGauge(thresholds[i] - fx.Gauge);
            Assert.True(fx.World.RunUntil(() => !fx.Hud._ActiveGaugeSlide, 300, 0.02f));
            // Fill is a share of the bar's height and the tick's position a length, so the share
            // is multiplied out: 0.2 of the height for threshold 20.
            Assert.Equal(Fill(fx).FillAmount * BarHeight(fx), mark.Rect!.AnchoredPosition.Y, 2);
        }
    }

    [Fact]
    public void A_threshold_the_gauge_cannot_reach_has_no_tick_and_a_retuned_table_moves_the_ticks_at_the_next_set_up()
    {
        using var fx = new StageFixture(tuning: Tuning(20, 40, 60, 80)).Start();
        // Set by hand: a loaded table's check would not let a threshold above 100 through.
        JsonDataManager.Instance!.SuperStarGauge.level_superstar = 120;
        // The ticks are laid out by the set-up, so the changed threshold shows only after this
        // call.
        fx.Manager.SetLobby(false);
        Assert.False(fx.HudObject(InGame.MarkPaths[3]).ActiveSelf);
        Assert.Equal(0.2f * BarHeight(fx), fx.HudObject(InGame.MarkPaths[0]).Rect!.AnchoredPosition.Y, 2);

        fx.World.Resources.RegisterText(JsonDataManager.ResourcePath, Tuning(30, 50, 70, 90));
        // Registering the text changes nothing by itself: LoadJson puts it into the gauge data,
        // and the set-up after it moves the ticks.
        JsonDataManager.Instance!.LoadJson();
        fx.Manager.SetLobby(false);
        Assert.True(fx.HudObject(InGame.MarkPaths[3]).ActiveSelf);
        Assert.Equal(0.3f * BarHeight(fx), fx.HudObject(InGame.MarkPaths[0]).Rect!.AnchoredPosition.Y, 2);
        Assert.Equal(0.9f * BarHeight(fx), fx.HudObject(InGame.MarkPaths[3]).Rect!.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Every_level_change_names_the_level_at_the_pointer_and_shows_a_banner_up_or_down_the_top_level_has_the_flash_instead()
    {
        var fx = Running();
        var name = fx.HudObject(InGame.LevelNamePath);
        var banner = fx.HudObject(InGame.LevelBannerPath);
        string Named() => fx.HudText(InGame.LevelNameTextPath).Text;
        string Banner() => fx.HudText(InGame.LevelBannerCaptionPath).Text + " " + fx.HudText(InGame.LevelBannerNamePath).Text;
        Assert.False(name.ActiveSelf);

        fx.Manager.AddStarGauge(10); // still level 0: no banner, no name
        Assert.False(banner.ActiveSelf);
        Assert.False(name.ActiveSelf);

        fx.ClearCues();
        fx.Manager.AddStarGauge(30); // 40: Celebrity, straight over Rookie
        Assert.Contains("fx:levelup", fx.Cues);
        Assert.True(banner.ActiveSelf);
        Assert.Equal("LEVEL UP! CELEBRITY", Banner());
        Assert.True(name.ActiveSelf);
        Assert.Equal("Celebrity", Named());
        fx.Run(1.4f);
        Assert.False(banner.ActiveSelf); // short

        fx.Manager.AddStarGauge(45); // 85: SuperStar has its flash, not a banner
        Assert.False(banner.ActiveSelf);
        Assert.True(fx.HudObject(InGame.SuperStarEffPath).ActiveSelf);
        Assert.Equal("SuperStar", Named());

        fx.ClearCues();
        fx.Manager.AddStarGauge(-10); // 75: down to Star
        Assert.Contains("fx:leveldown", fx.Cues);
        Assert.Equal("LEVEL DOWN STAR", Banner());
        Assert.Equal("Star", Named());

        fx.Manager.AddStarGauge(-75);
        // At 0 there is no level: the banner still tells of the drop, but the name beside the
        // pointer goes away.
        Assert.Equal("LEVEL DOWN NO LEVEL", Banner());
        Assert.False(name.ActiveSelf);

        fx.Manager.SetLobby(false); // a new stage starts with no banner and no name
        Assert.False(banner.ActiveSelf);
        Assert.False(name.ActiveSelf);
    }

    [Fact]
    public void Each_gauge_change_shows_its_points_beside_the_pointer_gains_and_losses_in_their_colours()
    {
        var fx = Running();
        var delta = fx.HudObject(InGame.DeltaPath);
        var text = fx.HudText(InGame.DeltaTextPath);
        fx.Manager.AddStarGauge(10);
        Assert.True(delta.ActiveSelf);
        Assert.Equal("+10", text.Text);
        var gain = text.Color;
        fx.Run(0.5f);
        Assert.False(delta.ActiveSelf); // under half a second

        fx.Manager.AddStarGauge(-15);
        Assert.Equal("-10", text.Text); // clamped at 0: what the gauge really lost
        Assert.NotEqual(gain, text.Color);

        fx.Run(0.5f);
        fx.Manager.AddStarGauge(-5); // nothing to lose at 0: nothing to show
        Assert.False(delta.ActiveSelf);
    }

    [Fact]
    public void Either_start_button_starts_the_run_once_per_click_however_many_stages_were_set_up()
    {
        foreach (var path in new[] { InGame.BtnStartPath, InGame.BtnStartFullPath })
        {
            using var fx = new StageFixture().Start();
            // A handler added anew by each set-up would show as several button cues below.
            for (int i = 0; i < 3; i++) fx.Manager.SetLobby(false);
            fx.Steps(10);
            fx.ClearCues();
            fx.Hud.Transform.Find(path)!.GetComponent<UiButton>()!.Press();
            Assert.Equal(["fx:button"], fx.Cues);
            Assert.False(fx.HudObject(InGame.TouchStartPath).ActiveSelf);
            Assert.True(fx.HudObject(InGame.GaugePath).ActiveSelf);
            Assert.True(fx.Mover.m_isAutoMove);
            fx.Steps(5);
            Assert.True(fx.PlayerObject.Transform.Position.Z > 0.4f);
        }
    }

    [Fact]
    public void The_animated_set_logs_each_step_and_ends_on_its_target()
    {
        var fx = Running();
        using var log = new LogCapture();
        fx.Hud.StartRoutine(fx.Hud.StartSuperStarGauge(0.05f));
        fx.Steps(10);
        Assert.Equal(0.05f, Fill(fx).FillAmount);
        Assert.True(log.Contains(LogLevel.Info, "Percent = 0.05"));
        var steps = log.Texts(LogLevel.Info).Where(t => t.StartsWith("SuperStarGauge = ")).ToList();
        // Five steps of 0.01 reach 0.05; rounding may leave a sliver that takes a sixth.
        Assert.InRange(steps.Count, 5, 6); // 0.01 at a time in single precision
        Assert.Equal("SuperStarGauge = 0.05", steps[^1]);
        Assert.False(fx.Hud._ActiveGaugeSlide);
    }
}

public class PopupTests
{
    /// <summary>
    /// Thresholds at 10, 30, 60 and 90, so the grade test can stand on each one and, above the
    /// first, on the point just below it.
    /// </summary>
    private const string GradeTuning = """
        { "superstar_gauge": { "star": 10, "banana": -10, "paparazzi": -15, "door_success": 20, "door_fail": -20,
          "level_rookie": 10, "level_celebrity": 30, "level_star": 60, "level_superstar": 90,
          "level1_fan_Max": 1, "level2_fan_Max": 1, "level3_fan_Max": 1, "level4_fan_Max": 1, "level5_fan_Max": 1 } }
        """;

    private static T Open<T>(StageFixture fx, bool result) where T : Component
    {
        if (result) fx.Manager.ShowResultPopup();
        else fx.Manager.ShowFailPopup();
        // One short step lets the new popup run before it is read; its length of 0.01 matters to
        // the count-up test, which samples at the same pace.
        fx.World.Step(1, 0.01f);
        return fx.Canvas.GetComponentInChildren<T>()!;
    }

    private static string Text(Component popup, string path) => popup.Transform.Find(path)!.GetComponent<UiText>()!.Text;

    [Fact]
    public void The_three_star_formats_hold_whatever_the_machine_culture_is()
    {
        // German groups digits with a dot, so a format that followed the machine would give
        // 1.234.567 instead of 1,234,567. The saved culture goes back in the finally block, since
        // the change would otherwise stay on the thread.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using var fx = new StageFixture();
            Prefs.SetInt("TotalStar", 1234567);
            Prefs.SetInt("PlayedLevel", 3);
            fx.Start();
            Assert.Equal("1234567", fx.HudText(InGame.StarTextPath).Text);
            var result = Open<ResultPopup>(fx, true);
            Assert.Equal("1,234,567", Text(result, ResultPopup.TotalTextPath));
            Assert.Equal("- STAGE 03 -", Text(result, ResultPopup.StageTextPath));
            Assert.Equal("0", Text(result, ResultPopup.RewardTextPath));
            var fail = Open<FailPopup>(fx, false);
            Assert.Equal("1234567", Text(fail, FailPopup.TotalTextPath));
            Assert.Equal("- STAGE 03 -", Text(fail, FailPopup.StageTextPath));

            // The open popup goes at once, so the search in Open finds the new one and not this
            // one.
            Objects.DestroyImmediate(fail.SceneObject);
            Prefs.SetInt("TotalStar", 5);
            // The fail popup pads to three digits and does not group: 5 gives 005, while the seven
            // digits above stay as they are.
            Assert.Equal("005", Text(Open<FailPopup>(fx, false), FailPopup.TotalTextPath));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(10, "Rookie")]
    [InlineData(29, "Rookie")]
    [InlineData(30, "Celebrity")]
    [InlineData(59, "Celebrity")]
    [InlineData(60, "Star")]
    [InlineData(89, "Star")]
    [InlineData(90, "SuperStar")]
    [InlineData(100, "SuperStar")]
    public void The_result_shows_the_one_grade_of_the_gauge(int gauge, string grade)
    {
        using var fx = new StageFixture(tuning: GradeTuning).Start();
        // Written straight into the game data, so the popup is tested without the HUD's slide or
        // banner.
        fx.Manager.m_iCurrentGameData.i_superStarGauge = gauge;
        var popup = Open<ResultPopup>(fx, true);
        // Gathers the names of the active children, so a second grade left on would fail the
        // comparison too.
        var shown = popup.Transform.Find(ResultPopup.GradePath)!.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name);
        Assert.Equal([grade], shown);
    }

    [Fact]
    public void The_count_up_moves_the_stage_stars_into_the_shown_total_a_hundredth_apart_and_ends_on_the_stored_total()
    {
        using var fx = new StageFixture().Start();
        Prefs.SetInt("TotalStar", 120); // the stage's 5 stars are in it already
        fx.Manager.m_iCurrentGameData.i_starCount = 5;
        var popup = Open<ResultPopup>(fx, true);
        // The first sample is taken after the single step in Open and still shows 120 - 5 = 115
        // with the full reward.
        var seen = new List<string> { Text(popup, ResultPopup.TotalTextPath) + "/" + Text(popup, ResultPopup.RewardTextPath) };
        // Five of the eight steps move one star each; the other three show that the count stops at
        // 120 and 0.
        for (int i = 0; i < 8; i++)
        {
            fx.World.Step(1, 0.01f);
            seen.Add(Text(popup, ResultPopup.TotalTextPath) + "/" + Text(popup, ResultPopup.RewardTextPath));
        }
        Assert.Equal(["115/5", "116/4", "117/3", "118/2", "119/1", "120/0", "120/0", "120/0", "120/0"], seen);
        Assert.Equal(120, Prefs.GetInt("TotalStar")); // display only
    }

    [Fact]
    public void A_total_below_the_stage_stars_counts_up_from_0_and_still_ends_on_the_stored_total()
    {
        // The store was erased mid-stage (the developer panel): the total holds fewer stars than the stage took.
        using var fx = new StageFixture().Start();
        Prefs.SetInt("TotalStar", 2);
        fx.Manager.m_iCurrentGameData.i_starCount = 4;
        var popup = Open<ResultPopup>(fx, true);
        // 2 - 4 would start at -2; the shown total starts at 0 instead.
        Assert.Equal("0", Text(popup, ResultPopup.TotalTextPath));
        fx.Run(0.2f);
        Assert.Equal("2", Text(popup, ResultPopup.TotalTextPath));
        Assert.Equal("0", Text(popup, ResultPopup.RewardTextPath));
    }

    [Fact]
    public void Without_stage_stars_the_texts_keep_their_set_up_values()
    {
        using var fx = new StageFixture().Start();
        Prefs.SetInt("TotalStar", 77);
        var popup = Open<ResultPopup>(fx, true);
        fx.Run(1f);
        Assert.Equal("77", Text(popup, ResultPopup.TotalTextPath));
        Assert.Equal("0", Text(popup, ResultPopup.RewardTextPath));
    }

    [Fact]
    public void A_missing_template_opens_nothing()
    {
        using var fx = new StageFixture().Start();
        // The factory gives null, so the template is known but yields no object; the manager has
        // to go on without a popup.
        fx.World.Resources.RegisterTemplate(ResultPopup.TemplatePath, () => null!);
        Assert.Null(ResultPopup.CreatePopup());
        fx.Manager.ShowResultPopup();
        Assert.Null(fx.Canvas.GetComponentInChildren<ResultPopup>());
    }
}

public sealed class CommonPopupTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class for each case, so fixture and call list are never shared between
    /// cases.
    /// </summary>
    private readonly StageFixture _fx = new StageFixture().Start();

    public void Dispose() => _fx.Dispose();
    private readonly List<string> _calls = new();

    /// <summary>
    /// The callbacks only note their names, which lets a test check order and number in one joined
    /// string. They can be set only once the popup is open, because ShowCommonPopup returns it.
    /// </summary>
    private CommonPopup Show(string message = "Hello")
    {
        var popup = CommonPopup.ShowCommonPopup(CommonPopup.BTNSTYLE.BTNSTYLE_OK, message)!;
        popup.onClickOK = () => _calls.Add("ok");
        popup.onClickYes = () => _calls.Add("yes");
        popup.onClickNo = () => _calls.Add("no");
        popup.onClose = () => _calls.Add("close");
        return popup;
    }

    [Fact]
    public void The_popup_opens_under_the_panel_with_its_message_centred_at_scale_1()
    {
        var popup = Show("Two words");
        Assert.Same(_fx.Canvas.Transform.Find("Panel"), popup.Transform.Parent);
        Assert.Equal(Vector3.One, popup.Transform.LocalScale);
        Assert.Equal(Vector2.Zero, popup.SceneObject.Rect!.AnchoredPosition);
        Assert.Equal(Vector3.Zero, popup.Transform.LocalPosition);
        Assert.Equal("Two words", popup.Transform.Find(CommonPopup.ContentsPath)!.GetComponent<UiText>()!.Text);
    }

    [Theory]
    [InlineData("Popup/BtnYes", "yes,close")]
    [InlineData("Popup/BtnNo", "no,close")]
    [InlineData("", "close")]
    public void A_button_runs_its_callback_then_the_close_callback_once_and_the_popup_is_gone(string button, string calls)
    {
        var popup = Show();
        if (button == "")
        {
            // The exit question has no close button; the call closes all the same.
            popup.OnClickClose();
            // The second call, like the OnClickOK below, comes before the frame ends, while the
            // closed popup still exists; it must add nothing to the list.
            popup.OnClickClose();
        }
        else
        {
            var b = popup.Transform.Find(button)!.GetComponent<UiButton>()!;
            b.Press();
            b.Press(); // before the end of the frame: nothing more
        }
        popup.OnClickOK();
        _fx.Steps(1);
        Assert.Equal(calls, string.Join(",", _calls));
        Assert.True(popup.IsDestroyed);
    }

    [Theory]
    [InlineData(CommonPopup.BTNSTYLE.BTNSTYLE_YESNO, "no,close")]
    [InlineData(CommonPopup.BTNSTYLE.BTNSTYLE_OK, "ok,close")]
    public void An_open_popup_holds_game_time_and_takes_the_back_key_until_it_closes(CommonPopup.BTNSTYLE style, string calls)
    {
        var popup = Show();
        // Changes the style of the popup that Show opened as an OK one. The style decides the
        // answer of the back key: no for YESNO, ok for OK.
        popup.SetCommonPopup(style, "Sure?");
        _fx.Steps(1);
        Assert.True(_fx.World.IsTimeStopped);
        double clock = _fx.World.Time.SinceStartPrecise;
        _fx.Steps(30);
        // Exact equality over 30 steps: a stopped clock adds nothing, not even a rounding error.
        Assert.Equal(clock, _fx.World.Time.SinceStartPrecise);

        // The key must get through while game time stands still, or the popup could not be left
        // this way.
        _fx.World.Input.TapKey(Key.Escape);
        _fx.Steps(1);
        Assert.Equal(calls, string.Join(",", _calls));
        Assert.True(popup.IsDestroyed);
        Assert.False(_fx.World.IsTimeStopped);
        // Delegates are equal when target and method are, so a new Action finds the handler if it
        // is still registered.
        Assert.DoesNotContain(new Action(popup.OnBackKey), Orvane.Utility.InputManager.Instance!.RegisteredHandlers);
    }

    [Fact]
    public void Without_callbacks_a_button_just_closes_and_without_a_panel_nothing_opens()
    {
        var popup = CommonPopup.ShowCommonPopup(CommonPopup.BTNSTYLE.BTNSTYLE_YESNO, "Bare")!;
        popup.OnClickNo();
        _fx.Steps(1);
        Assert.True(popup.IsDestroyed);

        // An inactive panel counts as none: the call returns null and does not open the popup
        // elsewhere.
        _fx.Canvas.Transform.Find("Panel")!.SceneObject.SetActive(false);
        Assert.Null(CommonPopup.ShowCommonPopup(CommonPopup.BTNSTYLE.BTNSTYLE_OK, "Nowhere"));
    }
}
