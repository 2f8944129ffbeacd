/*
 * Checks the developer tools in the game scene: put away when no DevToolsActivator is present, and
 * opened by a tap in the top right corner when one is. Load prepares the scene and must run before
 * TapTopRight, which sends simulated input to the same world and steps it. The tests then find
 * objects by path or component and compare their state. The data-clearing test builds a world of
 * its own, because it needs a preference file on disk.
 */
using System.Numerics;
using Orvane.EasterEgg;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class GameDevToolsTests
{
    private readonly World _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);

    /// <summary>
    /// The activator is spawned after the scene has loaded and before the two steps, so both are in
    /// place when the world first runs. The search includes inactive objects because the panel is
    /// inactive without the devtools.
    /// </summary>
    private EasterEggCustom Load(bool devtools)
    {
        TwinkloContent.Register(_world);
        _world.Scenes.Load(GameScene.Name);
        if (devtools) Objects.Spawn("Developer Tools").AddComponent<DevToolsActivator>();
        _world.Step(2);
        return Objects.FindComponent<EasterEggCustom>(includeInactive: true)!;
    }

    /// <summary>The touch-to-start overlay while it shows.</summary>
    private static SceneObject? TouchStart => Objects.Find("Canvas/InGame/TouchStart");

    /// <summary>
    /// The tap lands ten units in from the right and top edges, so on a 1080 by 1920 screen it is
    /// at (1070, 1910). The steps afterwards let the world handle the click before a test looks at
    /// the result.
    /// </summary>
    private void TapTopRight()
    {
        _world.Input.SetMousePosition(new Vector2(Platform.ScreenWidth - 10, Platform.ScreenHeight - 10));
        _world.Input.ClickMouseButton(0);
        _world.Step(2);
    }

    [Fact]
    public void The_game_puts_its_panel_away_on_start_and_shows_no_frame_time()
    {
        var panel = Load(devtools: false);
        Assert.NotNull(panel);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(Objects.FindComponent<ZuFPSViewer>(includeInactive: true)!.SceneObject.ActiveSelf);
        TapTopRight();
        Assert.False(panel.IsOpen);
        Assert.Null(TouchStart); // the tap started the run, as anywhere else: the start overlay is gone
    }

    [Fact]
    public void With_devtools_the_corner_opens_the_panel_over_a_touch_lock_and_the_frame_time_shows()
    {
        var panel = Load(devtools: true);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(Objects.Find("Canvas/FPS")!.ActiveSelf);
        Assert.EndsWith("fps)", Objects.Find("Canvas/FPS/Text")!.GetComponent<UiText>()!.Text);

        TapTopRight();
        Assert.True(panel.IsOpen);
        Assert.NotNull(TouchStart); // the opener took the tap, not the start overlay

        // Each camera preset, pressed on the panel, puts the camera where its lists say; the touch lock
        // keeps the press from the game's UI.
        var target = panel.tmPlayerCameraTarget!;
        var follow = panel.m_virCamera!;
        // Preset 0 comes last, after 1 and 3 have moved the camera, so its check does not rest on
        // where the camera started.
        foreach (int n in new[] { 1, 3, 0 })
        {
            _world.PressShown("Camera_" + n);
            Assert.Equal(panel.listCameraTargetY[n], target.LocalPosition.Y);
            Assert.Equal(panel.listCineCameraSet[n], follow.Body.FollowOffset);
            Assert.NotNull(TouchStart);
        }
        Assert.NotEqual(panel.listCineCameraSet[3], panel.listCineCameraSet[0]); // the presses were told apart

        panel.HideEasterEggButton();
        _world.Step();
        Assert.True(Objects.Find("DevTools/EasterEgg/Opener")!.ActiveSelf);
    }

    [Fact]
    public void With_devtools_the_corner_opens_the_panel_over_every_popup()
    {
        var panel = Load(devtools: true);
        var manager = MainGameManager.Instance!;
        manager.AddStarGauge(30);
        manager.ShowResultPopup();
        // Opened after the result popup, so two popups are up when the corner is tapped.
        manager.ShowCommonExitPopup();
        _world.Step(2);
        Assert.NotNull(Objects.FindComponent<ResultPopup>());
        Assert.NotNull(Objects.FindComponent<CommonPopup>());
        TapTopRight();
        Assert.True(panel.IsOpen);
        Assert.NotNull(Objects.FindComponent<CommonPopup>()); // the tap went past the question to the corner
    }

    [Fact]
    public void Data_clear_and_quit_empties_the_stored_data_on_disk_and_quits()
    {
        var dir = Directory.CreateTempSubdirectory("twinklo-devtools-");
        try
        {
            var file = Path.Combine(dir.FullName, "preferences.json");
            var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder, preferenceFile: file);
            world.Prefs.SetInt("TotalStar", 42);
            world.Prefs.SetInt("GDPRFlow_TermsAgree", 1);
            // Saved before the panel is used, so the later file check concerns stored keys and not
            // only values held in memory.
            world.Prefs.Save();
            TwinkloContent.Register(world);
            world.Scenes.Load(GameScene.Name);
            Objects.Spawn("Developer Tools").AddComponent<DevToolsActivator>();
            world.Step(2);
            world.Input.SetMousePosition(new Vector2(Platform.ScreenWidth - 10, Platform.ScreenHeight - 10));
            world.Input.ClickMouseButton(0);
            world.Step(2);

            world.PressShown("DataClearNQuit");
            Assert.True(world.QuitRequested);
            Assert.False(world.Prefs.HasKey("TotalStar"));
            // The file is read as well as the live preferences: clearing only memory would bring
            // the keys back on the next start. The read also needs the file to exist still, as a
            // missing one throws.
            Assert.DoesNotContain("TotalStar", File.ReadAllText(file));
            Assert.DoesNotContain("GDPRFlow_TermsAgree", File.ReadAllText(file));
        }
        finally { dir.Delete(recursive: true); }
    }
}
