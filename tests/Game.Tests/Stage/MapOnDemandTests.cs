/*
 * Checks when stage maps get built by looking at which entries of m_listMapTemplate are present.
 * StartOn stores a stage before the scene loads, so the game opens on it; SetLobby(true) then goes
 * on to the next stage and SetLobby(false) sets the same one up again. Entries count from 0 and
 * stages from 1, so stage 3 is entry 2.
 */
using Twinklo.Balance;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

/// <summary>
/// A start builds only the map of the stage it opens on; every other map is built at its stage's first set-up,
/// and a map built then plays as one built at the start.
/// </summary>
public sealed class MapOnDemandTests
{
    /// <summary>
    /// The preference is written in beforeLoad because the stage is read while the game loads; set
    /// later, it would not decide which map the start builds.
    /// </summary>
    private static StageSession StartOn(int stage, bool lean = false) =>
        new(lean: lean, beforeLoad: w => w.Prefs.SetInt("PlayedLevel", stage));

    /// <summary>
    /// Gives the indexes of the built maps in list order, so a comparison with a list also proves
    /// that no other entry was built.
    /// </summary>
    private static List<int> Built(MainGameManager m)
    {
        var built = new List<int>();
        for (int i = 0; i < m.m_listMapTemplate.Count; i++)
            if (m.m_listMapTemplate[i].Present()) built.Add(i);
        return built;
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(8, 7)]
    public void The_first_frame_builds_the_stored_stage_s_map_and_no_other(int stage, int entry)
    {
        using var errors = new ErrorGuard();
        var game = StartOn(stage);
        Assert.Equal(stage, game.Manager.GetCurrentStageLevel());
        Assert.Equal([entry], Built(game.Manager));
        Assert.Equal("Map " + game.Maps.Maps[entry].Name, game.Manager.m_curStageMap!.Name);
    }

    [Fact]
    public void A_stage_beyond_the_list_builds_only_the_map_it_draws()
    {
        var game = StartOn(50);
        // Which map a stage beyond the list gets is not fixed here, so the test takes the one
        // index that was built and checks that the current map came from it.
        var built = Built(game.Manager);
        Assert.Single(built);
        Assert.Equal("Map " + game.Maps.Maps[built[0]].Name, game.Manager.m_curStageMap!.Name);
    }

    [Fact]
    public void Next_builds_the_following_map_at_its_set_up_and_a_retry_reuses_it()
    {
        using var errors = new ErrorGuard();
        var game = StartOn(3);
        game.Manager.SetLobby(true);
        game.Frames(2);
        Assert.Equal([2, 3], Built(game.Manager));
        // Kept to compare by reference after the retry: a map built anew would have the same name
        // but be another object.
        var template = game.Manager.m_listMapTemplate[3];
        Assert.Equal("Map " + game.Maps.Maps[3].Name, game.Manager.m_curStageMap!.Name);

        game.Manager.SetLobby(false);
        game.Frames(2);
        Assert.Same(template, game.Manager.m_listMapTemplate[3]);
        Assert.Equal([2, 3], Built(game.Manager));
    }

    [Fact]
    public void A_map_built_at_Next_plays_as_the_same_map_built_at_the_start()
    {
        // Stage 3 first, then Next to stage 4: its map is built at that set-up.
        var later = StartOn(3, lean: true);
        later.Play(BotStyle.Careful);
        // Closing the popup of a won stage leads on to stage 4, so the careful play has to win for
        // the next check to hold.
        later.ClosePopup();
        Assert.Equal(4, later.Manager.GetCurrentStageLevel());
        // Both sessions are seeded alike shortly before their run; the first has already drawn
        // random numbers in stage 3, and its run could differ for that reason alone.
        later.World.Random.Seed(1);
        later.Frames(5);
        var played = later.Play(BotStyle.Careful);

        // A fresh start on stage 4: its map is built before the first frame.
        var first = StartOn(4, lean: true);
        first.World.Random.Seed(1);
        first.Frames(10);
        var reference = first.Play(BotStyle.Careful);

        Assert.True(played.Finished && reference.Finished, $"{played} / {reference}");
        Assert.Equal(reference.Map, played.Map);
        Assert.Equal((reference.Stars, reference.Hits, reference.Gauge, reference.Won), (played.Stars, played.Hits, played.Gauge, played.Won));
    }

    [Fact]
    public void An_entry_whose_map_cannot_be_built_is_an_error_and_the_no_stage_card()
    {
        // Captures the log instead of guarding against errors, because an error line is what this
        // test expects.
        using var log = new LogCapture();
        var game = StartOn(1);
        // With no template in entry 1, stage 2's set-up has to build one from the path, and the
        // path now names a map that does not exist.
        game.Manager.m_listMapTemplate[1] = null;
        game.Manager.m_listMapPath[1] = StageMaps.TemplatePrefix + "gone";
        game.Manager.SetLobby(true);
        game.Frames(2);
        Assert.True(log.ContainsPart(LogLevel.Error, $"'{StageMaps.TemplatePrefix}gone' could not be built"));
        // Stage 1's map must not stay on as the current one when its successor fails.
        Assert.False(game.Manager.m_curStageMap.Present());
        Assert.True(game.Manager.m_noStage!.IsShown);
    }
}
