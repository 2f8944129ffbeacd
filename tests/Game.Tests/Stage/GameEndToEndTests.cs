using Twinklo.Balance;
using Twinklo.Content.Game;
using Kite;

namespace Game.Tests.Stage;

/// <summary>The shipped game played headless through the loop and the input state, as a player would.</summary>
public class GameEndToEndTests
{
    private static UiText Text(Transform root, string path) => root.Find(path)!.GetComponent<UiText>()!;

    [Fact]
    public void Stage_1_steered_through_stars_and_up_doors_ends_with_the_result_and_Next_sets_up_stage_2()
    {
        var game = new StageSession();
        Assert.Equal(1, game.Manager.GetCurrentStageLevel());
        Assert.Equal("STAGE 01", Text(game.Hud.Transform, InGame.StageTextPath).Text);
        Assert.True(game.Hud.Transform.Find(InGame.TouchStartPath)!.SceneObject.ActiveSelf);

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
        Assert.True(result.Transform.Find("GradeEff/SuperStar")!.SceneObject.ActiveSelf);

        game.Frames(200); // the count-up adds the stage's stars to the shown total (the store holds them already)
        Assert.Equal(o.Stars, DataManager.Instance!.GetTotalStar());
        Assert.Equal((2 * o.Stars).ToString(GameText.Culture), Text(result.Transform, ResultPopup.TotalTextPath).Text);
        Assert.Equal("0", Text(result.Transform, ResultPopup.RewardTextPath).Text);
        game.Tap(result.Transform.Find(ResultPopup.NextButtonPath)!);
        game.Frames(2);
        Assert.True(result.IsDestroyed);
        Assert.Equal(2, game.Manager.GetCurrentStageLevel());
        Assert.Equal("STAGE 02", Text(game.Hud.Transform, InGame.StageTextPath).Text);
        Assert.Equal("Map " + game.Maps.Maps[1].Name, game.Manager.m_curStageMap!.Name);
        Assert.Equal(0, game.Manager.GetSuperStarGauge());
    }

    [Fact]
    public void Stage_1_run_into_bananas_and_down_doors_fails_and_Retry_sets_up_the_stored_level()
    {
        var game = new StageSession();
        var o = game.Play(BotStyle.Reckless);
        Assert.True(o.Finished && !o.Won, $"{o}");
        Assert.True(o.Hits >= 4, $"{o}");
        Assert.Equal(0, o.Level);
        var fail = game.Fail!;
        game.Tap(fail.Transform.Find(FailPopup.RetryButtonPath)!);
        game.Frames(2);
        Assert.True(fail.IsDestroyed);
        Assert.Equal(1, game.Manager.GetCurrentStageLevel());
        Assert.True(game.Hud.Transform.Find(InGame.TouchStartPath)!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_star_total_survives_a_restart_on_the_same_store()
    {
        var dir = Directory.CreateTempSubdirectory("tw-restart").FullName;
        try
        {
            var file = Path.Combine(dir, "preferences.json");
            var first = new StageSession(preferenceFile: file);
            var o = first.Play(BotStyle.Careful);
            Assert.True(o.Stars > 0);
            first.World.RunQuit();

            var second = new StageSession(preferenceFile: file);
            Assert.Equal(o.Stars, DataManager.Instance!.GetTotalStar());
            Assert.Equal(o.Stars.ToString(GameText.Culture), Text(second.Hud.Transform, InGame.StarTextPath).Text);
            // Next was never pressed: the stored stage is still the first.
            Assert.Equal(1, second.Manager.GetCurrentStageLevel());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    public static TheoryData<int> Stages()
    {
        var data = new TheoryData<int>();
        int n = new StageSession().Maps.Maps.Count;
        for (int i = 1; i <= n; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_stage_is_played_to_its_end_by_the_careful_bot_and_won(int stage)
    {
        var game = new StageSession();
        game.SetUpStage(stage);
        var o = game.Play(BotStyle.Careful);
        Assert.True(o.Finished, $"stage {stage} did not end: {o}");
        Assert.True(o.Won, $"stage {stage} failed: {o}");
        Assert.True(game.Manager.m_movehandler!.m_TargetTm is null);
    }
}
