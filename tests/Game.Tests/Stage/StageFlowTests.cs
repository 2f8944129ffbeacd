/*
 * Drives a stage through its whole course, from set-up and start button over walking, stops and
 * the end spot to the result or fail popup, and from there to the next set-up; the exit question
 * on the back key is checked as well. A test adds maps and stores PlayedLevel before Start,
 * because the set-up reads both. After that, time passes only through Steps, in physics steps of
 * 0.02 s, or Run, in seconds, so a check made before the next of these sees what a call did at
 * once. Sounds are read from the fixture's Cues list, which ClearCues empties so that a later
 * comparison covers only what follows. A last class checks the fixture's own handling of error
 * lines.
 */
using Twinklo.Content.Game;
using System.Numerics;
using Orvane.Utility;
using Kite;
using Kite.Testing;
using static EffectManager;

namespace Game.Tests.Stage;

public class StageFlowTests
{
    [Fact]
    public void A_first_start_sets_up_stage_1_on_map_entry_0_and_brings_the_follow_camera_back_a_hundredth_later()
    {
        using var fx = new StageFixture();
        fx.AddMap();
        fx.AddMap();
        fx.Start();
        var m = fx.Manager;

        Assert.Equal(1, m.GetCurrentStageLevel());
        Assert.Equal("Map 1", fx.CurrentMap.Name);
        Assert.Same(fx.MapRoot.Transform, fx.CurrentMap.Transform.Parent);
        Assert.True(m.isUpdate);
        Assert.True(m.isMoveStopEvent);
        Assert.False(m.isForceMoveStopEvent);
        Assert.Same(fx.Player, m.GetPlayer());
        Assert.Equal(["bgm:BGM_play"], fx.Cues);
        Assert.Equal(1, ((LocalAnalytics)fx.World.Platform.Analytics).StartCount);
        // Delegates are equal when target and method are equal, so a fresh Action matches the
        // registered one. The exit question has to be the handler registered last, because an open
        // popup takes the back key over by registering after it.
        Assert.Equal(new Action(m.ShowCommonExitPopup), InputManager.Instance!.RegisteredHandlers[^1]);

        // The character stands on the start spot; the cameras start at its camera spot, level.
        var spot = fx.CurrentMap.m_StartSpot!;
        Assert.Equal(spot.Transform.Position, fx.PlayerObject.Transform.Position);
        Assert.Equal(StageMapBuilder.CameraSpot, fx.MainCamera.Transform.Position);
        Assert.Equal(Quaternion.Identity, fx.MainCamera.Transform.Rotation);
        // No time has passed since the set-up, so both cameras are still off. The single step
        // below lasts 0.02 s, which is past the hundredth of a second after which the follow
        // camera returns.
        Assert.False(fx.Orbit.SceneObject.ActiveSelf);
        Assert.False(fx.Follow.SceneObject.ActiveSelf);
        fx.Steps(1);
        Assert.True(fx.Follow.SceneObject.ActiveSelf);

        Assert.Equal("STAGE 01", fx.HudText(InGame.StageTextPath).Text);
        Assert.True(fx.HudObject(InGame.TouchStartPath).ActiveSelf);
        Assert.False(fx.HudObject(InGame.GaugePath).ActiveSelf);
    }

    [Fact]
    public void Stages_beyond_the_authored_maps_draw_a_random_map_at_every_set_up_and_keep_their_number()
    {
        using var fx = new StageFixture();
        for (int i = 0; i < 3; i++) fx.AddMap();
        // Stage 3 is the last with a map of its own: stage numbers count from 1 and map entries
        // from 0, so it takes entry 2, named "Map 3".
        Prefs.SetInt("PlayedLevel", 3);
        fx.Start();
        Assert.Equal("Map 3", fx.CurrentMap.Name);

        Prefs.SetInt("PlayedLevel", 4);
        var seen = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            // With false the stored stage is set up again without counting up, so each round draws
            // anew for stage 4. With true the level would rise by one.
            fx.Manager.SetLobby(false);
            fx.Steps(1);
            seen.Add(fx.CurrentMap.Name);
            Assert.Equal(1, fx.MapRoot.Transform.ChildCount); // the old map is gone
            Assert.Equal("STAGE 04", fx.HudText(InGame.StageTextPath).Text);
        }
        // With even, independent draws, twenty rounds that all give the same map have a chance of
        // 3 × (1/3)^20, below one in a billion, so this check does not fail by bad luck in
        // practice.
        Assert.True(seen.Count >= 2, string.Join(", ", seen));
        Assert.Subset(new HashSet<string> { "Map 1", "Map 2", "Map 3" }, seen);
    }

    [Fact]
    public void The_start_button_releases_the_character_and_it_walks_forward_one_step_per_physics_step()
    {
        using var fx = new StageFixture().Start();
        fx.Steps(10); // the controller comes back on 0.1 s after the placing
        Assert.Equal(0f, fx.PlayerObject.Transform.Position.Z);

        fx.ClearCues();
        fx.TouchStart();
        Assert.Equal(["fx:button"], fx.Cues);
        Assert.False(fx.Manager.isMoveStopEvent);
        Assert.True(fx.Mover.m_isAutoMove);
        Assert.False(fx.HudObject(InGame.TouchStartPath).ActiveSelf);
        Assert.True(fx.HudObject(InGame.GaugePath).ActiveSelf);

        fx.Steps(10);
        // One step covers 5 units per second × 0.02 s = 0.1, so ten steps make 1 unit. The same 1
        // is expected again after three more steps below, which shows that the walk ends at once
        // with auto move.
        Assert.Equal(10 * 5f * 0.02f, fx.PlayerObject.Transform.Position.Z, 4);
        Assert.Equal(0f, fx.PlayerObject.Transform.Position.Y);

        fx.Manager.PlayerAutoMoveStop();
        fx.Steps(3);
        Assert.Equal(1f, fx.PlayerObject.Transform.Position.Z, 4);
    }

    [Fact]
    public void A_short_stop_holds_against_release_and_lets_go_with_the_walk_trigger_even_during_the_approach()
    {
        using var fx = new StageFixture().Start();
        var m = fx.Manager;
        fx.Steps(10);
        fx.TouchStart();

        m.SetPlayerMoveStopEventAfterWalk(2f);
        m.SetMovePlayerStop(false); // held: ignored
        Assert.True(m.GetMoveStopPlayer());
        fx.Player.SetTriggerAni(Player.E_PlayerAni.fall_down);
        // These two steps use up 0.04 s of the 2 s stop. Run(1.9f) therefore ends at 1.94 s with
        // the stop still holding, and the 0.1 s after it reaches 2.04 s, where the stop lets go.
        fx.Steps(2);
        float z = fx.PlayerObject.Transform.Position.Z;
        fx.Run(1.9f);
        Assert.True(m.isMoveStopEvent);
        Assert.Equal(z, fx.PlayerObject.Transform.Position.Z);
        Assert.Equal("fall_down", fx.ModelState);
        fx.Run(0.1f);
        Assert.False(m.isMoveStopEvent);
        Assert.False(m.isForceMoveStopEvent);
        Assert.Equal("get_up", fx.ModelState); // "walk" leads out of a fall through getting up
        fx.Run(0.5f);
        Assert.Equal("walk", fx.ModelState);

        // A release that falls due while the character walks to the end target clears the stop all the same.
        m.SetPlayerMoveStopEventAfterWalk(1f);
        m.SetMovePlayerTarget(fx.CurrentMap.Transform);
        fx.Run(1f);
        Assert.False(m.isMoveStopEvent);
    }

    [Fact]
    public void The_end_spot_sends_the_character_to_its_target_where_the_stage_ends_once()
    {
        using var fx = new StageFixture();
        fx.AddMap(b => b.End(4f));
        fx.Start();
        var m = fx.Manager;
        fx.Steps(10);
        fx.TouchStart();
        // RunUntil returns whether the condition came true within its limit, so a character that
        // never reaches the end spot fails here and not at a later, less telling check.
        Assert.True(fx.World.RunUntil(() => m.isMoveStopEvent, 100, 0.02f));
        var target = fx.CurrentMap.m_EndSpot!.endTarget!;
        Assert.Same(target, fx.Mover.m_TargetTm);
        Assert.Contains("fx:stage", fx.Cues);
        Assert.False(target.SceneObject.ActiveSelf);

        // Stopped, but it walks to the target and steering is off.
        float z = fx.PlayerObject.Transform.Position.Z;
        // The drag is long enough to steer at any other time; X staying at 0 is what proves it was
        // ignored.
        fx.Touch(TouchPhase.Moved, 300f);
        fx.Steps(1);
        Assert.True(fx.PlayerObject.Transform.Position.Z > z);
        Assert.Equal(0f, fx.PlayerObject.Transform.Position.X, 3);
        // The mover drops its target on arrival, so null marks the end of the approach. Arrival
        // counts within 0.5 units, which is why the distance is compared with that and not with 0.
        Assert.True(fx.World.RunUntil(() => fx.Mover.m_TargetTm is null, 100, 0.02f));
        Assert.True(Vector3.Distance(target.Position, fx.PlayerObject.Transform.Position) <= 0.5f);
        Assert.False(fx.Mover.m_isAutoMove);
        Assert.True(m.isMoveStopEvent);

        // The gauge is still 0, so the 4 second wait ends in a fail. The second 4.2 s leaves room
        // for another end to show itself if the stage could end twice.
        fx.Run(4.2f);
        Assert.Equal(1, fx.Cues.Count(c => c == "fx:fail"));
        Assert.DoesNotContain("fx:results", fx.Cues);
        Assert.Single(fx.Canvas.Transform.Children, t => t.GetComponent<FailPopup>() is not null);
        fx.Run(4.2f);
        Assert.Equal(1, fx.Cues.Count(c => c == "fx:fail"));
    }

    /// <summary>
    /// The gauge at the end picks the pose and the music, while the sum of both numbers picks the
    /// popup: 0 + 30 = 30 wins after a disappointed pose, and 30 - 30 = 0 fails after a dance.
    /// </summary>
    [Theory]
    [InlineData(0, 30, "disappointed", "fx:results")] // the level read after the wait decides
    [InlineData(30, -30, "dance", "fx:fail")]
    [InlineData(30, 0, "dance", "fx:results")]
    public void Result_or_fail_is_decided_by_the_level_read_after_the_4_second_wait(int atEnd, int duringWait, string pose, string outcome)
    {
        using var fx = new StageFixture().Start();
        var m = fx.Manager;
        m.AddStarGauge(atEnd);
        fx.ClearCues();
        m.SetStageEnd();
        fx.Steps(2);
        Assert.Equal(pose, fx.ModelState);
        Assert.Equal(atEnd > 0, fx.Cues.Contains("bgm:BGM_stagearena"));
        m.AddStarGauge(duringWait);
        // The two steps above already took 0.04 s, so this run ends at 4.04 s, just past the wait.
        fx.Run(4f);
        Assert.Contains(outcome, fx.Cues);
        bool won = outcome == "fx:results";
        Assert.Equal(won, ResultOpen(fx) is not null);
        Assert.Equal(!won, FailOpen(fx) is not null);
    }

    /// <summary>
    /// A popup closed by its button is kept but inactive, and this lookup then gives null. Null
    /// therefore means that none is showing, not that none was ever made.
    /// </summary>
    private static ResultPopup? ResultOpen(StageFixture fx) => fx.Canvas.GetComponentInChildren<ResultPopup>();
    private static FailPopup? FailOpen(StageFixture fx) => fx.Canvas.GetComponentInChildren<FailPopup>();

    [Fact]
    public void A_clear_stores_the_next_stage_a_fail_the_same_Next_counts_up_and_Retry_sets_up_the_failed_stage()
    {
        using var fx = new StageFixture();
        for (int i = 0; i < 3; i++) fx.AddMap();
        fx.Start();
        fx.Manager.SetLobby(true);
        fx.Steps(1);
        Assert.Equal(2, fx.Manager.GetCurrentStageLevel());

        fx.Manager.AddStarGauge(30);
        fx.Manager.ShowResultPopup();
        // The next stage is stored as soon as the popup opens, before Next is pressed, so a start
        // from this point on would already read stage 3.
        Assert.Equal(3, Prefs.GetInt("PlayedLevel"));
        fx.Steps(1);
        var result = ResultOpen(fx)!;
        result.Transform.Find(ResultPopup.NextButtonPath)!.GetComponent<UiButton>()!.Press();
        fx.Steps(1);
        Assert.Equal(3, fx.Manager.GetCurrentStageLevel());
        Assert.Equal("Map 3", fx.CurrentMap.Name);
        Assert.False(result.SceneObject.ActiveInHierarchy); // closed: kept for the next stage's end
        Assert.Equal(0, fx.Gauge);

        Prefs.SetInt("PlayedLevel", 1); // whatever was stored before, the failed stage is kept
        fx.Manager.ShowFailPopup();
        // The fail writes the running stage over the 1 set just above, so Retry and a later start
        // both lead to stage 3.
        Assert.Equal(3, Prefs.GetInt("PlayedLevel"));
        fx.Steps(1);
        var fail = FailOpen(fx)!;
        fx.ClearCues();
        fail.Transform.Find(FailPopup.RetryButtonPath)!.GetComponent<UiButton>()!.Press();
        fx.Steps(1);
        Assert.Equal(3, fx.Manager.GetCurrentStageLevel());
        Assert.False(fail.SceneObject.ActiveInHierarchy); // closed: kept for the next stage's end
        Assert.Equal(["fx:button", "bgm:BGM_play"], fx.Cues.Where(c => !c.StartsWith("stop:")));

        // Past the last map the stages keep counting: a clear of stage 4 (a map drawn at random) keeps stage 5.
        fx.Manager.SetLobby(true);
        fx.Manager.AddStarGauge(30);
        fx.Manager.ShowResultPopup();
        Assert.Equal(5, Prefs.GetInt("PlayedLevel"));
        fx.Steps(1);
        Objects.DestroyImmediate(ResultOpen(fx)!.SceneObject);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-7)]
    public void A_stored_stage_below_1_sets_up_stage_1_with_a_warning(int stored)
    {
        // The capture has to exist before Start, since the warning is written while the stage is
        // set up. It needs no ExpectError, which is for error lines.
        using var log = new LogCapture();
        using var fx = new StageFixture();
        Prefs.SetInt("PlayedLevel", stored);
        fx.Start();
        Assert.Equal(1, fx.Manager.GetCurrentStageLevel());
        Assert.True(log.ContainsPart(LogLevel.Warning, $"stored stage {stored} is below 1"));
    }

    [Fact]
    public void Without_a_canvas_no_popup_opens()
    {
        using var fx = new StageFixture().Start();
        fx.Canvas.SetActive(false);
        fx.Manager.ShowResultPopup();
        fx.Manager.ShowFailPopup();
        fx.Steps(1);
        // The search includes inactive objects. The canvas is switched off, so a popup made
        // beneath it would be missed by a search for active ones.
        Assert.Null(Objects.FindComponent<ResultPopup>(true));
        Assert.Null(Objects.FindComponent<FailPopup>(true));
    }

    [Fact]
    public void The_back_key_asks_Escape_again_answers_No_with_the_button_cue_and_Yes_quits()
    {
        using var fx = new StageFixture().Start();
        // One tap, handled in one step. Keys are still read while time is stopped, which is how
        // the second call reaches the open question.
        void Back()
        {
            fx.World.Input.TapKey(Key.Escape);
            fx.Steps(1);
        }
        CommonPopup? Open() => fx.Canvas.GetComponentInChildren<CommonPopup>();

        Back();
        var popup = Open()!;
        Assert.True(fx.Manager.isExitPopupShow);
        Assert.True(fx.World.IsTimeStopped);
        Assert.Same(fx.Canvas.Transform.Find("Panel"), popup.Transform.Parent);
        Assert.Equal("Close game in progress?", popup.Transform.Find(CommonPopup.ContentsPath)!.GetComponent<UiText>()!.Text);

        // The open question has the back key now: Escape answers No, and only once.
        fx.ClearCues();
        Back();
        Assert.True(popup.IsDestroyed);
        Assert.False(fx.Manager.isExitPopupShow);
        Assert.False(fx.World.IsTimeStopped);
        Assert.Null(Open());
        Assert.Equal(["fx:button"], fx.Cues);
        // Closing the popup gives the back key back: the exit question is the last handler again,
        // so the next Back() can ask anew.
        Assert.Equal(new Action(fx.Manager.ShowCommonExitPopup), InputManager.Instance!.RegisteredHandlers[^1]);

        Back();
        popup = Open()!;
        fx.ClearCues();
        popup.Transform.Find("Popup/BtnNo")!.GetComponent<UiButton>()!.Press();
        fx.Steps(1);
        Assert.True(popup.IsDestroyed);
        Assert.Equal(["fx:button"], fx.Cues);

        Back();
        popup = Open()!;
        popup.Transform.Find("Popup/BtnYes")!.GetComponent<UiButton>()!.Press();
        Assert.True(fx.World.QuitRequested);
    }

    [Fact]
    public void The_exit_question_closed_another_way_can_be_asked_again_and_a_missing_panel_leaves_its_flag_clear()
    {
        using var fx = new StageFixture().Start();
        fx.Manager.ShowCommonExitPopup();
        fx.Canvas.GetComponentInChildren<CommonPopup>()!.OnClickClose();
        fx.Steps(1);
        Assert.False(fx.Manager.isExitPopupShow);
        Assert.False(fx.World.IsTimeStopped);
        fx.Manager.ShowCommonExitPopup();
        Assert.NotNull(fx.Canvas.GetComponentInChildren<CommonPopup>());

        Objects.DestroyImmediate(fx.Canvas.GetComponentInChildren<CommonPopup>()!.SceneObject);
        Assert.False(fx.World.IsTimeStopped); // a popup destroyed unanswered lets time go as well
        // Cleared by hand so that the last check depends only on the call made with the panel
        // switched off, which counts as missing.
        fx.Manager.isExitPopupShow = false;
        fx.Canvas.Transform.Find("Panel")!.SceneObject.SetActive(false);
        fx.Manager.ShowCommonExitPopup();
        Assert.False(fx.Manager.isExitPopupShow);
    }

}

/// <summary>
/// Checks the guard the other stage tests rely on: an error line nobody announced makes the next
/// Steps throw, or Dispose when no step follows, so a test fails on it without looking at the log
/// itself.
/// </summary>
public class StageFixtureTests
{
    [Fact]
    public void An_error_line_the_test_did_not_expect_fails_it_and_an_expected_one_passes()
    {
        // Held without using, because Dispose is itself expected to throw here and is called by
        // the last assertion.
        var fx = new StageFixture().Start();
        Log.Error("Something broke.");
        var e = Assert.Throws<InvalidOperationException>(() => fx.Steps(1));
        Assert.Contains("Something broke.", e.Message);
        fx.Steps(1); // told once

        // Part of the message is enough, and the text must be announced before the step that
        // checks the log.
        fx.ExpectError("expected failure");
        Log.Error("An expected failure.");
        fx.Steps(1);
        Log.Error("Broke at the end.");
        Assert.Throws<InvalidOperationException>(fx.Dispose);
    }
}
