using Kite.Testing;
using Twinklo.Content.Game;
using Kite;
using Game.Tests.Stage;

namespace Game.Tests.Screens;

public class DragHintTests
{
    private const string Key = "ViewTutorial";

    private static bool Shown(StageFixture fx) => fx.Hud.Transform.Find(GameHud.DragHintPath)!.GetComponent<DragHint>()!.m_goHint!.ActiveInHierarchy;

    [Fact]
    public void On_a_fresh_store_the_hint_shows_from_the_first_run_start_until_the_first_drag_and_never_again_not_even_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("tw-hint").FullName;
        try
        {
            var file = Path.Combine(dir, "preferences.json");
            using var fx = new StageFixture(preferenceFile: file).Start();
            fx.Steps(10);
            Assert.False(Shown(fx)); // the lobby shows only the start button
            Assert.False(Prefs.HasKey(Key));

            fx.TouchStart();
            fx.Steps(2);
            Assert.True(Shown(fx));
            Assert.Equal(1, Prefs.GetInt(Key));

            // A sample of less than a pixel steers nothing, so the hint stays.
            fx.Touch(TouchPhase.Began, 200f);
            fx.Steps(1);
            fx.Touch(TouchPhase.Moved, 200.4f);
            fx.Steps(1);
            Assert.True(Shown(fx));
            fx.Touch(TouchPhase.Moved, 203f);
            fx.Steps(1);
            Assert.False(Shown(fx));
            fx.Touch(TouchPhase.Ended, 203f);
            fx.Run(1f);
            Assert.False(Shown(fx));

            fx.Manager.SetLobby(true);
            fx.Steps(10);
            fx.TouchStart();
            fx.Run(1f);
            Assert.False(Shown(fx));
            fx.World.RunQuit();

            using var again = new StageFixture(preferenceFile: file).Start();
            again.Steps(10);
            again.TouchStart();
            again.Run(1f);
            Assert.False(Shown(again));
            Assert.Equal(1, Prefs.GetInt(Key));
        }
        finally
        {
            // Saves run in the background during play: the world is closed before its folder goes.
            if (World.HasCurrent) World.Current.Close();
            WorldDriving.FlushStores();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_hint_not_yet_dragged_away_hides_while_the_idol_cannot_be_steered_and_comes_back_until_the_player_steers()
    {
        using var fx = new StageFixture();
        fx.AddMap(b => b.End(300f));
        fx.Start();
        fx.Steps(10);
        fx.TouchStart();
        fx.Steps(2);
        Assert.True(Shown(fx));

        // A short stop (a banana, a paparazzo, an event) cannot be steered out of: the hint waits it out.
        fx.Manager.SetPlayerMoveStopEventAfterWalk(1f);
        fx.Steps(1);
        Assert.False(Shown(fx));
        fx.Run(1.1f);
        Assert.True(Shown(fx));

        // The stage ends without a drag: the end and the next lobby show no hint.
        fx.Manager.SetMovePlayerStop(true);
        fx.Manager.SetMovePlayerTarget(fx.CurrentMap.m_EndSpot!.endTarget!);
        fx.Steps(1);
        Assert.False(Shown(fx));
        fx.Manager.SetLobby(false);
        fx.Steps(10);
        Assert.False(Shown(fx));

        fx.TouchStart();
        fx.Steps(2);
        Assert.True(Shown(fx));
        // The steering keys steer as well as a drag.
        fx.World.Input.SetKey(Kite.Key.Right, true);
        fx.Steps(1);
        fx.World.Input.SetKey(Kite.Key.Right, false);
        fx.Steps(1);
        Assert.False(Shown(fx));
        fx.Manager.SetLobby(false);
        fx.Steps(10);
        fx.TouchStart();
        fx.Run(1f);
        Assert.False(Shown(fx));
    }

    [Fact]
    public void A_store_that_has_the_mark_never_shows_the_hint()
    {
        using var fx = new StageFixture();
        Prefs.SetInt(Key, 1);
        fx.Start();
        fx.Steps(10);
        fx.TouchStart();
        fx.Run(2f);
        Assert.False(Shown(fx));
    }
}
