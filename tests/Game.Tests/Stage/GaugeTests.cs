/*
 * Checks the superstar gauge and what hangs on it: level, music, effects, outfit, the followers'
 * number, and the star counts kept beside it. Tests change the gauge through AddStarGauge, which
 * brings the side effects, or write i_superStarGauge directly to choose a starting value without
 * them. Run and Steps let timed effects play out before the result is read. Cues pile up in
 * fx.Cues in the order they were asked for, so a test clears them before the step it examines.
 */
using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

public class GaugeTests
{
    private static StageFixture Started()
    {
        using var fx = new StageFixture().Start();
        fx.ClearCues();
        return fx;
    }

    /// <summary>
    /// 95 + 10 stops at 100 and enters superstar; 100 - 5 leaves it. 50 + int.MaxValue does not fit
    /// in an int and would wrap to a negative number, so the expected 100 shows that the sum must
    /// not overflow. 50 + int.MinValue does fit and clamps to 0.
    /// </summary>
    [Theory]
    [InlineData(95, 10, 100, "stop:BGM_play,bgm:BGM_superstar")]
    [InlineData(100, 10, 100, "")] // unchanged: the music is not restarted
    [InlineData(100, -5, 95, "stop:BGM_superstar,bgm:BGM_play")]
    [InlineData(3, -10, 0, "")]
    [InlineData(50, int.MaxValue, 100, "stop:BGM_play,bgm:BGM_superstar")]
    [InlineData(50, int.MinValue, 0, "")]
    public void The_gauge_clamps_to_0_and_100_and_switches_the_music_at_100(int start, int add, int expected, string music)
    {
        using var fx = new StageFixture().Start();
        fx.Manager.m_iCurrentGameData.i_superStarGauge = start;
        // A gauge written directly switches no music, so a start at 100 gets the state superstar
        // would have left: its music on, the play music off the list. Otherwise the drop to 95
        // would have no superstar music to stop.
        if (start == 100) EffectManager.Instance!.BGMPlay(EffectManager.E_SoundBGM.BGM_superstar);
        if (start == 100) EffectManager.Instance!.m_ListBgmPlayList.Remove(EffectManager.E_SoundBGM.BGM_play);
        fx.ClearCues();
        fx.Manager.AddStarGauge(add);
        Assert.Equal(expected, fx.Gauge);
        // Only music cues are compared, since a rise can also sound others such as fx:npc. Their
        // order counts: the old music stops before the new one starts.
        Assert.Equal(music, string.Join(",", fx.Cues.Where(c => c.Contains("BGM"))));
    }

    [Fact]
    public void A_map_with_music_of_its_own_plays_it_from_the_set_up_and_comes_back_to_it_after_superstar()
    {
        using var fx = new StageFixture();
        fx.AddMap(b => b.Data.Theme = "finale");
        fx.Start();
        // The play music is stopped in the same frame it was asked for: the finale's march is what plays.
        Assert.Equal(["bgm:BGM_play", "stop:BGM_play", "bgm:BGM_finale"], fx.Cues);
        // Only the map's own music may stay listed; the play music was taken off when it was
        // stopped.
        Assert.Equal([EffectManager.E_SoundBGM.BGM_finale], EffectManager.Instance!.m_ListBgmPlayList);
        fx.ClearCues();
        // Goes 0 to 100 and then to 95, so superstar is entered and left once.
        fx.Manager.AddStarGauge(100);
        fx.Manager.AddStarGauge(-5);
        Assert.Equal("stop:BGM_finale,bgm:BGM_superstar,stop:BGM_superstar,bgm:BGM_finale", string.Join(",", fx.Cues.Where(c => c.Contains("BGM"))));
    }

    /// <summary>
    /// The thresholds are 20, 40, 60 and 80, and the follower maximum is the level plus one: 79 is
    /// still level 3 with 4 followers, 80 is level 4 with 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(19, 0, 1)]
    [InlineData(20, 1, 2)] // the lower bound belongs to the higher level
    [InlineData(39, 1, 2)]
    [InlineData(40, 2, 3)]
    [InlineData(60, 3, 4)]
    [InlineData(79, 3, 4)]
    [InlineData(80, 4, 5)]
    [InlineData(100, 4, 5)]
    public void Levels_and_fan_maxima_follow_the_thresholds(int gauge, int level, int fans)
    {
        var fx = Started();
        // Written past AddStarGauge, so both getters have to work from the gauge itself and not
        // from the level stored at the last add.
        fx.Manager.m_iCurrentGameData.i_superStarGauge = gauge;
        Assert.Equal(level, fx.Manager.GetCurGaugeLevel());
        Assert.Equal(fans, fx.Manager.GetMaxFanCount());
    }

    [Fact]
    public void A_rise_restarts_the_up_effect_and_adds_one_fan_and_a_zero_add_only_recomputes_and_refreshes()
    {
        var fx = Started();
        var p = fx.Player;
        // 25 passes the threshold at 20, so the level goes from 0 to 1, and the add brings one
        // follower.
        fx.Manager.AddStarGauge(25);
        Assert.Equal(1, fx.Manager.m_iCurrentGameData.i_gaugeLevel);
        Assert.Equal(1, fx.Manager.prevGaugeLevel);
        Assert.True(p.m_goEffectGaugeUp!.ActiveSelf);
        Assert.Equal(1, fx.FanCount);
        // The up effect switches itself off within half a second; it has to be off before the zero
        // add can be shown not to restart it.
        fx.Run(0.5f);
        Assert.False(p.m_goEffectGaugeUp.ActiveSelf);

        fx.Manager.m_iCurrentGameData.i_superStarGauge = 45; // moved behind the gauge's back: level 2
        fx.ClearCues();
        // The level moves from 1 to 2 and the slide is refreshed, but no effect starts and no
        // follower joins, though level 2 would allow three.
        fx.Manager.AddStarGauge(0);
        Assert.Equal(2, fx.Manager.m_iCurrentGameData.i_gaugeLevel);
        Assert.False(p.m_goEffectGaugeUp.ActiveSelf);
        Assert.False(p.m_goEffectGaugeDown!.ActiveSelf);
        Assert.Equal(1, fx.FanCount);
        Assert.True(fx.Hud._ActiveGaugeSlide);
        fx.Run(1f);
        Assert.Contains("fx:change", fx.Cues); // the outfit change ran all the same
    }

    [Fact]
    public void A_fall_sends_the_followers_above_the_new_maximum_away_and_changes_the_outfit_back()
    {
        var fx = Started();
        var m = fx.Manager;
        m.AddStarGauge(65); // level 3: up to 4 followers
        // The rise to 65 already brought one follower, so three of these calls fill the column and
        // the fourth finds it full.
        for (int i = 0; i < 4; i++) fx.Player.AddFan(4);
        Assert.Equal(4, fx.FanCount);
        // Gives the outfit change time to finish, so that the new body is on before the fall.
        fx.Run(4f);
        var model = fx.Player.m_goCurModel!.GetComponent<PlayerModel>()!;
        Assert.True(model.m_goNewBody!.ActiveSelf);

        // Taken before the fall, because the slot no longer holds the follower afterwards.
        var last = fx.Slots[3].GetCurNpc()!;
        m.AddStarGauge(-10); // level 2: up to 3
        Assert.True(fx.Player.m_goEffectGaugeDown!.ActiveSelf);
        Assert.Equal(3, fx.FanCount);
        Assert.True(fx.Slots[3].IsEmpty());
        // The one sent away is handed to the map, so it no longer moves with the player.
        Assert.Same(fx.CurrentMap.Transform, last.Transform.Parent);
        fx.Run(1f);
        // Only the body goes back at level 2 while the new hair stays: the outfit changes in
        // parts, not as a whole.
        Assert.False(model.m_goNewBody.ActiveSelf);
        Assert.True(model.m_goBody!.ActiveSelf);
        Assert.True(model.m_goNewHair!.ActiveSelf);
    }

    [Fact]
    public void Followers_leave_from_the_back_of_the_column_and_stay_where_they_stood()
    {
        var fx = Started();
        fx.Steps(10);
        for (int i = 0; i < 5; i++) fx.Player.AddFan(5);
        fx.Run(2f);
        var fans = fx.Slots.Select(s => s.GetCurNpc()!).ToList();
        // The second argument is how many may stay, not how many leave: of five followers, slots 0
        // and 1 keep theirs and the rest are emptied.
        fx.Player.LeaveFan(fx.CurrentMap.Transform, 2);
        Assert.False(fx.Slots[0].IsEmpty());
        Assert.False(fx.Slots[1].IsEmpty());
        Assert.All(fx.Slots.Skip(2), s => Assert.True(s.IsEmpty()));

        var stood = fans[4].Transform.Position;
        fx.TouchStart();
        fx.Run(1f);
        Assert.Equal(stood, fans[4].Transform.Position);
        // Shows that the player really walked on, so the follower's unchanged position is not due
        // to a run that never started.
        Assert.True(fx.PlayerObject.Transform.Position.Z > 4f);
        Assert.Equal(fx.Slots[0].Transform.Position, fans[0].Transform.Position); // the kept ones walk on in their slots
        fx.Player.LeaveFan(fx.CurrentMap.Transform, 2); // at the maximum: nothing
        Assert.Equal(2, fx.FanCount);
    }

    [Fact]
    public void Fans_join_one_per_rise_and_the_npc_cue_sounds_at_most_once_in_4_seconds()
    {
        var fx = Started();
        // Still level 0, so a follower joins for the positive add itself and not for a new level.
        fx.Manager.AddStarGauge(5);
        Assert.Equal(1, fx.FanCount);
        fx.Manager.AddStarGauge(5); // level 0 allows one follower
        Assert.Equal(1, fx.FanCount);
        // The gauge is now 25, which is level 1 with room for two.
        fx.Manager.AddStarGauge(15);
        Assert.Equal(2, fx.FanCount);
        fx.Run(1f);
        fx.Manager.AddStarGauge(25); // level 2
        Assert.Equal(3, fx.FanCount);
        // Three followers have joined within about a second, yet the cue sounded only for the
        // first.
        Assert.Equal(1, fx.Cues.Count(c => c == "fx:npc"));
        // With the second run above, this makes 4 seconds since the first cue. The next add takes
        // the gauge from 50 to 65, level 3.
        fx.Run(3f);
        fx.Manager.AddStarGauge(15); // level 3: a fourth may join, and the quiet time is over
        Assert.Equal(2, fx.Cues.Count(c => c == "fx:npc"));

        fx.ClearCues();
        // Clears the quiet time by hand, so a missing cue below can only mean that nobody joined.
        fx.Player.isWaitAddFanSoundPlay = false;
        // A maximum of 0 lies below the four already there: none is added, and none is sent away,
        // which is LeaveFan's work.
        fx.Player.AddFan(0);
        Assert.DoesNotContain("fx:npc", fx.Cues);
        Assert.Equal(4, fx.FanCount);
        fx.Player.AddFan(4); // full: no cue either
        Assert.DoesNotContain("fx:npc", fx.Cues);
    }

    [Fact]
    public void Stars_count_into_the_stage_and_at_once_into_the_stored_total_also_when_the_stage_fails()
    {
        var fx = Started();
        // A total from earlier stages, so that 40 + 3 = 43 shows adding and not overwriting.
        Prefs.SetInt("TotalStar", 40);
        for (int i = 0; i < 3; i++) fx.Manager.AddStar(1);
        Assert.Equal(3, fx.Manager.GetCurrentStar());
        Assert.Equal(43, Prefs.GetInt("TotalStar"));
        Assert.Equal("43", fx.HudText(InGame.StarTextPath).Text);

        fx.Manager.SetStageEnd(); // gauge 0: a fail
        // The fail popup comes only after a delay, which this run has to outlast.
        fx.Run(4.2f);
        Assert.NotNull(fx.Canvas.GetComponentInChildren<FailPopup>());
        // Sets the same stage up again: its own star count returns to 0, while the stored total
        // keeps the stars of the failed try.
        fx.Manager.SetLobby(false);
        Assert.Equal(0, fx.Manager.GetCurrentStar());
        Assert.Equal(43, Prefs.GetInt("TotalStar"));
    }

    [Fact]
    public void A_delayed_add_runs_on_the_manager_and_lands_in_whatever_stage_runs_then()
    {
        var fx = Started();
        fx.Manager.SetDelayAddGaugePoint(1f, 30);
        fx.Run(0.5f);
        // Moves on to stage 2 halfway through the wait. The set-up empties the gauge but does not
        // cancel the pending add.
        fx.Manager.SetLobby(true);
        Assert.Equal(0, fx.Gauge);
        // 0.5 + 0.6 = 1.1 seconds, just past the delay of 1, so the 30 points arrive in stage 2.
        fx.Run(0.6f);
        Assert.Equal(30, fx.Gauge);
        Assert.Equal(2, fx.Manager.GetCurrentStageLevel());
    }
}
