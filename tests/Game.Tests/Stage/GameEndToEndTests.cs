/*
 * Plays whole stages through a StageSession and checks what the player would see. A test chooses a
 * stage with SetUpStage, lets Play carry a BotStyle to the stage's end, and compares the outcome
 * it returns with the HUD texts, the popups and the manager's state. Frames moves the game on
 * between steps, and Tap or TapKey feeds input that takes effect in the frames after it.
 * DataManager.Instance and the Objects lookups are global, so they are read only after the session
 * they should describe has been made.
 */
using Twinklo.Balance;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

/// <summary>The shipped game played headless through the loop and the input state, as a player would.</summary>
public sealed class GameEndToEndTests : IDisposable
{
    // The shipped game plays without an error line.
    private readonly ErrorGuard _errors = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// one guard covers one case.
    /// </summary>
    public void Dispose() => _errors.Dispose();

    /// <summary>
    /// Neither lookup is checked: a wrong path, or an object without a UiText, ends the test in a
    /// null reference exception instead of a failed assertion.
    /// </summary>
    private static UiText Text(Transform root, string path) => root.Find(path)!.GetComponent<UiText>()!;

    [Fact]
    public void Stage_1_steered_through_stars_and_up_doors_ends_with_the_result_and_Next_sets_up_stage_2()
    {
        // Nothing is stored yet, so the session opens on stage 1 with a star total of 0; the total
        // compared below relies on that.
        var game = new StageSession();
        Assert.Equal(1, game.Manager.GetCurrentStageLevel());
        Assert.Equal("STAGE 01", Text(game.Hud.Transform, InGame.StageTextPath).Text);
        Assert.True(game.Hud.Transform.Find(InGame.TouchStartPath)!.SceneObject.ActiveSelf);

        // Play also makes the opening touch, so the stage must still be waiting at its start card
        // here.
        var o = game.Play(BotStyle.Careful);
        Assert.True(o.Finished && o.Won, $"{o}");
        Assert.True(o.Stars >= 20, $"{o}");
        Assert.Equal(0, o.Hits);
        Assert.Equal(MainGameManager.GAUGE_MAX_LEVEL, o.Level);
        // Every gate was passed by its up door: the gates are gone.
        foreach (var up in game.Manager.m_curStageMap!.SceneObject.GetComponentsInChildren<ObjectSelectUpEvent>(includeInactive: true))
            Assert.False(up.SceneObject.ActiveInHierarchy);
        var result = game.Result!;
        game.Frames(1); // the popup sets itself up when it starts
        // This grade object belongs to the top gauge level asserted above; a lower level at the
        // end would make this line fail too.
        Assert.True(result.Transform.Find("GradeEff/SuperStar")!.SceneObject.ActiveSelf);

        // The count-up starts the stage's stars below the stored total (which took them at pickup) and ends on it.
        Assert.Equal("0", Text(result.Transform, ResultPopup.TotalTextPath).Text);
        // Long enough for the count-up to finish. With 20 stars the total text climbs from 0 to 20
        // while the reward text runs down to 0.
        game.Frames(200);
        Assert.Equal(o.Stars, DataManager.Instance!.GetTotalStar());
        Assert.Equal(o.Stars.ToString(GameText.Culture), Text(result.Transform, ResultPopup.TotalTextPath).Text);
        Assert.Equal("0", Text(result.Transform, ResultPopup.RewardTextPath).Text);
        game.Tap(result.Transform.Find(ResultPopup.NextButtonPath)!);
        game.Frames(2);
        Assert.False(result.SceneObject.ActiveInHierarchy); // closed: kept for the next stage's end
        Assert.Equal(2, game.Manager.GetCurrentStageLevel());
        Assert.Equal("STAGE 02", Text(game.Hud.Transform, InGame.StageTextPath).Text);
        // The map list counts from 0 and stages from 1, so stage 2 plays entry 1.
        Assert.Equal("Map " + game.Maps.Maps[1].Name, game.Manager.m_curStageMap!.Name);
        // The gauge belongs to one stage: it ended the last one at the top level and must start
        // again from 0.
        Assert.Equal(0, game.Manager.GetSuperStarGauge());
    }

    [Fact]
    public void Stage_3_run_into_bananas_and_down_doors_fails_and_Retry_sets_up_stage_3()
    {
        var game = new StageSession();
        game.SetUpStage(3);
        DataManager.Instance!.SetPlayedLevel(1); // Retry replays the failed stage, whatever was stored before
        var o = game.Play(BotStyle.Reckless);
        Assert.True(o.Finished && !o.Won, $"{o}");
        Assert.True(o.Hits >= 2, $"{o}");
        // The lowest gauge level is what makes the stage a fail, so the bananas and down doors
        // have to bring the gauge below the first threshold.
        Assert.Equal(0, o.Level);
        var fail = game.Fail!;
        game.Tap(fail.Transform.Find(FailPopup.RetryButtonPath)!);
        game.Frames(2);
        Assert.False(fail.SceneObject.ActiveInHierarchy); // closed: kept for the next stage's end
        Assert.Equal(3, game.Manager.GetCurrentStageLevel());
        Assert.Equal("STAGE 03", Text(game.Hud.Transform, InGame.StageTextPath).Text);
        Assert.Equal("Map " + game.Maps.Maps[2].Name, game.Manager.m_curStageMap!.Name);
        // The touch start card is back, so Retry leads to a stage that waits for the player and
        // not straight into a run.
        Assert.True(game.Hud.Transform.Find(InGame.TouchStartPath)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Stage_5_cleared_opens_the_next_start_on_stage_6_with_the_star_total_kept()
    {
        // A folder of its own keeps the two sessions' shared preference file apart from other
        // tests.
        var dir = Directory.CreateTempSubdirectory("tw-restart").FullName;
        try
        {
            var file = Path.Combine(dir, "preferences.json");
            var first = new StageSession(preferenceFile: file);
            first.SetUpStage(5);
            var o = first.Play(BotStyle.Careful);
            // At least one star is required, because with none the total compared after the
            // restart would be 0 whether or not it had been stored.
            Assert.True(o.Won && o.Stars > 0, $"{o}");
            // Next is never pressed, and the program never quits: the stage's end was written when it ended.
            Assert.True(first.World.Prefs.Flush());

            // Made on the same file only after the flush succeeded; from here on
            // DataManager.Instance answers for this second session.
            var second = new StageSession(preferenceFile: file);
            Assert.Equal(o.Stars, DataManager.Instance!.GetTotalStar());
            Assert.Equal(o.Stars.ToString(GameText.Culture), Text(second.Hud.Transform, InGame.StarTextPath).Text);
            // Winning stage 5 already stores stage 6 as the one to open, without the result
            // popup's Next.
            Assert.Equal(6, second.Manager.GetCurrentStageLevel());
            Assert.Equal("STAGE 06", Text(second.Hud.Transform, InGame.StageTextPath).Text);
            Assert.Equal("Map " + second.Maps.Maps[5].Name, second.Manager.m_curStageMap!.Name);
        }
        finally
        {
            // The order matters: the world is closed, then the stores are flushed, and only then
            // is the folder deleted, so that a pending write does not meet a missing folder. The
            // check covers a session that failed before there was a world.
            if (World.HasCurrent) World.Current.Close();
            WorldDriving.FlushStores();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_focus_loss_mid_run_freezes_the_idol_the_stage_clock_and_the_music_until_the_player_taps_the_overlay()
    {
        var game = new StageSession();
        game.TouchStart();
        // Gets the run and the music well under way, so that standing still afterwards means
        // something.
        game.Frames(150);
        var idol = game.Manager.m_movehandler!.Transform;
        var overlay = Objects.FindComponent<PauseOverlay>()!;
        // Single also checks that exactly one music source is playing; none or two would throw.
        var music = Objects.Find("SoundPlayerBGM")!.GetComponentsInChildren<AudioSource>().Single(a => a.IsPlaying);
        Assert.False(overlay.IsShown);

        game.World.SetPaused(true); // the window lost the focus
        // The three values are taken after the pause, so the exact comparisons below cover only
        // frames in which nothing may move.
        var at = idol.Position;
        double clock = game.World.Time.SinceStartPrecise;
        float heard = music.Time;
        // Two stretches are covered by one comparison: 100 frames without the focus, then 100 with
        // it back while the overlay still holds the game.
        game.Frames(100);
        game.World.SetPaused(false); // it came back: the run waits for the player
        game.Frames(100);
        Assert.Equal(at, idol.Position);
        Assert.Equal(clock, game.World.Time.SinceStartPrecise);
        Assert.Equal(heard, music.Time);
        Assert.True(AudioSystem.HeldBy(game.World));
        Assert.True(overlay.IsShown);
        Assert.Equal(PauseOverlay.Message, overlay.m_goOverlay!.GetComponentInChildren<UiText>()!.Text);

        game.Tap(overlay.m_btnResume!.Transform);
        Assert.False(overlay.IsShown);
        game.Frames(20);
        Assert.True(idol.Position.Z > at.Z + 1f, $"{idol.Position} after {at}");
        Assert.True(game.World.Time.SinceStartPrecise > clock);
        Assert.True(music.Time > heard);
        // Play takes over a run that has already started; winning it shows that the pause left the
        // stage playable.
        var o = game.Play(BotStyle.Careful);
        Assert.True(o.Finished && o.Won, $"{o}");
    }

    [Fact]
    public void In_the_lobby_and_on_a_popup_the_game_comes_back_from_the_background_without_the_overlay()
    {
        var game = new StageSession();
        var overlay = Objects.FindComponent<PauseOverlay>()!;
        // No touch has started the run yet, so this is the lobby case.
        game.World.SetPaused(true);
        game.World.SetPaused(false);
        Assert.False(overlay.IsShown);
        // Checked beside the overlay, because stopped time without an overlay would leave the
        // player no button to resume with.
        Assert.False(game.World.IsTimeStopped);

        // Play leaves the result popup open, which gives the second case: no run is in progress to
        // protect.
        var o = game.Play(BotStyle.Careful);
        Assert.True(o.Won);
        game.World.SetPaused(true);
        game.World.SetPaused(false);
        Assert.False(overlay.IsShown);
        Assert.False(game.World.IsTimeStopped);
    }

    [Fact]
    public void The_exit_question_freezes_the_run_and_Escape_closes_it_and_the_run_goes_on()
    {
        var game = new StageSession();
        game.TouchStart();
        game.Frames(100);
        var idol = game.Manager.m_movehandler!.Transform;
        game.World.Input.TapKey(Key.Escape);
        // The key is handled in this frame, so the popup can be found right after it, and the
        // position and clock are sampled only once it is open.
        game.Frames(1);
        var question = Objects.FindComponent<CommonPopup>()!;
        var at = idol.Position;
        double clock = game.World.Time.SinceStartPrecise;
        game.Frames(150);
        Assert.Equal(at, idol.Position);
        Assert.Equal(clock, game.World.Time.SinceStartPrecise);

        // The same key now answers the question instead of opening a second one.
        game.World.Input.TapKey(Key.Escape);
        game.Frames(2);
        // This popup is destroyed on closing, unlike the result and fail popups, which are only
        // switched off and kept.
        Assert.True(question.IsDestroyed);
        Assert.False(game.Manager.isExitPopupShow);
        Assert.False(Objects.FindComponent<PauseOverlay>()!.IsShown); // answered by the player: no overlay
        game.Frames(20);
        Assert.True(idol.Position.Z > at.Z + 1f, $"{idol.Position} after {at}");
    }

    /// <summary>
    /// Takes the cases from the map list, so a map added to the game is tested without a change
    /// here. Eight maps would give stages 1 to 8.
    /// </summary>
    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        int n = new StageSession().Maps.Maps.Count;
        for (int i = 1; i <= n; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_stage_is_played_to_its_end_by_the_best_line_and_won_without_a_hit(int stage)
    {
        var game = new StageSession();
        game.SetUpStage(stage);
        var o = game.Play(BotStyle.Best);
        Assert.True(o.Finished, $"stage {stage} did not end: {o}");
        Assert.True(o.Won && o.Hits == 0, $"stage {stage}: {o}");
        // A plain reference test: the mover must have let go of its target, and a reference to an
        // object already destroyed would still fail here.
        Assert.True(game.Manager.m_movehandler!.m_TargetTm is null);
    }
}
