/*
 * Runs the game scene against map lists supplied by each test, to check what happens when some or
 * all stages cannot be loaded. Game registers the list and maps as text resources, loads the scene
 * and returns the world, the manager and the no-stage screen. With no usable map the screen must
 * explain the problem and block play; with one usable map the game must carry on and only log the
 * map it left out.
 */
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Content.Tests;

/// <summary>The shipped game scene with a map list that leaves it no stage, or only some of its stages.</summary>
public class NoStageScreenTests
{
    /// <summary>
    /// The texts are registered before the scene loads, so they are there when it looks for its
    /// maps. Each name is given without folder or extension: "broken" becomes "Maps/broken". The
    /// screen is searched for among inactive objects too, because it is not shown when a stage
    /// loads.
    /// </summary>
    private static (World World, MainGameManager Manager, NoStageScreen Screen) Game(string list, params (string Name, string Text)[] maps)
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        world.Resources.RegisterText(StageMaps.ListPath, list);
        foreach (var (name, text) in maps) world.Resources.RegisterText("Maps/" + name, text);
        TwinkloContent.Register(world);
        world.Scenes.Load(GameScene.Name);
        world.Step(5);
        var manager = Objects.FindComponent<MainGameManager>()!;
        return (world, manager, Objects.FindComponent<NoStageScreen>(includeInactive: true)!);
    }

    // No stage at all: the window says so, names the list, the folder and what went wrong, and nothing can start a run.
    [Theory]
    [InlineData("""{ "stages": [] }""", "Maps/maps.json lists no stage")]
    [InlineData("""{ "stages": ["gone", "lost"] }""", "Maps/gone.json is missing")]
    [InlineData("""{ "stages": ["broken"] }""", "Maps/broken.json is left out: not valid JSON")]
    [InlineData("""{ "stages": ["ends_twice"] }""", "Maps/ends_twice.json is left out: 2 end spots")]
    public void Without_a_loadable_map_the_window_says_what_is_missing_and_where(string list, string named)
    {
        // Capturing starts before the scene loads, since the error checked at the end is logged
        // during the start.
        using var log = new LogCapture();
        // Both maps are registered in each case, and the list alone decides whether they matter:
        // with an empty list the message is still that no stage is listed. One map is JSON cut off
        // in the middle, the other parses but has two end spots.
        var (world, manager, screen) = Game(list,
            ("broken", """{ "length": 120, "objects": [ { "type": "star", """),
            ("ends_twice", """{ "objects": [ { "type": "end", "z": 50 }, { "type": "end", "z": 90 } ] }"""));

        Assert.True(screen.IsShown);
        var title = screen.Transform.Find("Panel/" + NoStageScreen.TitlePath)!.GetComponent<UiText>()!;
        Assert.Equal(NoStageScreen.Title, title.Text);
        var detail = screen.m_txtDetail!;
        Assert.Contains("Maps/maps.json", detail.Text);
        Assert.Contains(Path.Combine(TwinkloContent.ResourceFolder, "Maps"), detail.Text);
        Assert.Contains(named, detail.Text);
        Assert.Contains("start the game again", detail.Text);
        world.Step(2);
        Assert.False(detail.Layout.Truncated, "the help does not fit its card:\n" + detail.Text);
        Assert.False(title.Layout.Truncated);

        // The HUD's start is gone and a tap anywhere lands on the screen, not on the floor.
        Assert.False(manager.m_InGame!.SceneObject.ActiveInHierarchy);
        Assert.Null(manager.m_curStageMap);
        var ui = UiSystem.For(world);
        // If nothing is hit, the null-conditional access gives null and the assertion fails
        // without an exception.
        Assert.Same(screen.m_goPanel, ui.HitTest(new System.Numerics.Vector2(Platform.ScreenWidth / 2f, Platform.ScreenHeight / 2f))?.SceneObject);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("No stage map could be loaded"));
    }

    [Fact]
    public void A_first_map_left_out_plays_the_next_and_is_named_in_the_testers_log_overlay()
    {
        using var log = new LogCapture();
        // The unusable map is listed first, so the game has to move past it to "good", which has a
        // single end spot at 100 within its length of 120.
        var (_, manager, screen) = Game("""{ "stages": ["broken", "good"] }""",
            ("broken", "not json"),
            ("good", """{ "length": 120, "objects": [ { "type": "star", "x": 0, "z": 10 }, { "type": "end", "z": 100 } ] }"""));
        Assert.False(screen.IsShown);
        Assert.NotNull(manager.m_curStageMap);
        Assert.True(manager.m_InGame!.SceneObject.ActiveInHierarchy);
        var overlay = Orvane.Utility.Singleton<Orvane.EasterEgg.DebugLogSystem>.Instance!;
        Assert.Contains(overlay.logs, l => l.Contains("Maps/broken.json is left out: not valid JSON"));
    }
}
