/*
 * Builds a screen of sliced and filled images, buttons, plain and rich text and a scrolling
 * column, then checks that an unchanging screen costs nothing per frame. It runs warm-up frames,
 * notes the layout counters and allocated bytes, runs more frames and compares.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

[Collection(HeapCollection.Name)]
public class UiAllocationTests
{
    [Fact]
    public void A_static_screen_draws_without_allocating_and_lays_nothing_out_again()
    {
        var ui = new UiFixture(750, 1334, scaler: true);
        var frame = new Sprite("Frame", Texture2D.Solid(32, 32, Color.White), new Rect(0, 0, 32, 32), 8, 8, 8, 8);
        for (int i = 0; i < 20; i++)
        {
            var panel = ui.Box("Panel " + i, 20, 20 + i * 60, 700, 50);
            var img = panel.AddComponent<UiImage>();
            img.Sprite = frame;
            img.Kind = i % 2 == 0 ? ImageKind.Sliced : ImageKind.Filled;
            img.FillAmount = 0.5f;
            panel.AddComponent<UiButton>();
            var text = ui.Add("Label", panel.Rect).AddComponent<UiText>();
            text.Rect.Stretch();
            text.Text = "Button 안녕하세요 " + i;
            text.Alignment = TextAlign.MiddleCenter;
        }
        var rich = ui.Box("Rich", 20, 1250, 700, 80).AddComponent<RichText>();
        rich.Text = "<b>Bold</b> and <link=\"x\"><u>a link</u></link> <color=#FF0000>red</color>";
        var scroll = ui.Box("Scroll", 20, 1220, 700, 20);
        scroll.AddComponent<ClipRect>();
        var content = ui.Add("Content", scroll.Rect).Rect!;
        content.SceneObject.AddComponent<VerticalLayout>();
        content.SceneObject.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
        for (int i = 0; i < 5; i++) ui.Add("Row", content).AddComponent<UiText>().Text = "Row " + i;
        var sv = scroll.AddComponent<ScrollView>();
        sv.Content = content;
        ui.World.Input.SetMousePosition(new Vector2(300, 300));

        // First frames lay out text, rasterise glyphs and grow buffers; measured too early, that
        // one-time work would count as a leak.
        ui.World.Step(60);
        long layouts = ui.Ui.TextLayouts, rebuilds = ui.Ui.LayoutRebuilds;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.World.Step(120);
        // Read before any assertion, since assertions may allocate themselves. The counter covers
        // this thread alone, so the frames have to run on it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(layouts, ui.Ui.TextLayouts);
        Assert.Equal(rebuilds, ui.Ui.LayoutRebuilds);
        // Shows that the screen was really drawn; an empty one would pass the checks above.
        Assert.True(ui.World.Overlay.Count > 200);
    }
}
