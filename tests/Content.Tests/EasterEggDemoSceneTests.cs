/*
 * Drives the easter egg panel in its demo scene with simulated pointer input. The constructor
 * loads the scene and finds the panel, so each test starts with it closed. One test follows the
 * way from the hidden corner through the touch lock to the log, the other measures what frames of
 * the open panel allocate.
 */
using System.Numerics;
using Orvane.EasterEgg;
using Orvane.Utility;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

/// <summary>
/// Classes of one xUnit collection don't run in parallel with each other, which matters to the
/// allocation count below.
/// </summary>
[Collection(HeapCollection.Name)]
public class EasterEggDemoSceneTests
{
    private readonly World _world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
    private readonly EasterEggDemo _panel;

    public EasterEggDemoSceneTests()
    {
        TwinkloContent.Register(_world);
        _world.Scenes.Load(EasterEggDemoScene.Name);
        _world.Step(2);
        _panel = Objects.FindComponent<EasterEggDemo>()!;
    }

    private void Tap(Vector2 bottomLeft)
    {
        _world.Input.SetMousePosition(bottomLeft);
        _world.Input.ClickMouseButton(0);
        _world.Step();
    }

    /// <summary>
    /// Presses the button component directly, without the pointer, so what lies over the button on
    /// screen plays no part.
    /// </summary>
    private void Press(string path)
    {
        Objects.Find("Canvas/" + path)!.GetComponent<UiButton>()!.Press();
        _world.Step();
    }

    [Fact]
    public void The_hidden_corner_opens_the_panel_and_the_screen_buttons_feed_and_show_the_log()
    {
        Assert.NotNull(_panel);
        var screen = new Vector2(Platform.ScreenWidth, Platform.ScreenHeight);
        Tap(new Vector2(screen.X / 2, screen.Y / 2));
        Assert.False(_panel.IsOpen);
        // Eight pixels in from the top right corner, as positions count from the bottom left.
        Tap(screen - new Vector2(8, 8));
        Assert.True(_panel.IsOpen);

        // The touch lock keeps the screen's own buttons from the press while the panel is open.
        var showLog = Objects.Find("Canvas/Show Log")!.Rect!;
        Tap(showLog.ScreenRect.Center);
        Assert.False(Singleton<DebugLogSystem>.Instance!.showDebugLog);

        _panel.HideEasterEggButton();
        Press("Add Log Line");
        Press("Add Log Line");
        Tap(showLog.ScreenRect.Center);
        var log = Singleton<DebugLogSystem>.Instance!;
        Assert.True(log.showDebugLog);
        Assert.Equal(2, log.logs.Count);
        Assert.StartsWith("Log line 2 at ", log.logs[1]);
        Assert.Matches(@"^\d+\.\d ms \(\d+ fps\)$", Objects.Find("Canvas/FPS")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_frame_of_the_open_panel_allocates_nothing_once_its_texts_are_unchanged()
    {
        Tap(new Vector2(Platform.ScreenWidth - 8, Platform.ScreenHeight - 8));
        Assert.True(_panel.IsOpen);
        // Some messages of every kind, and the pointer resting over the buttons.
        var centre = new Vector2(Platform.ScreenWidth / 2f, Platform.ScreenHeight * 0.3f);
        // Six taps, each 30 pixels below the last, so they end 150 pixels under the start.
        for (int i = 0; i < 6; i++) Tap(centre - new Vector2(0, i * 30));
        Assert.NotEmpty(_panel.Messages);
        var ui = UiSystem.For(_world);
        _world.Step(240); // the frame-time display settles on one text at a steady rate

        // Both counters are read after the warm-up, so first-time layouts and buffers don't count.
        long layouts = ui.TextLayouts;
        long before = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(layouts, ui.TextLayouts);
        // Guards against an empty pass: a panel that drew nothing would also allocate nothing.
        Assert.True(_world.Overlay.Count > 400, $"{_world.Overlay.Count} commands");
    }
}
