/*
 * Checks how rectangles get their place and size from anchors, pivot, offsets, scale, the parent
 * and the screen. Each test builds a UiFixture, sets properties on a rectangle, the scaler or the
 * screen, and reads the result back at once, without stepping the world. The expected numbers
 * therefore also require that a change to a parent or to the screen shows in the very next read.
 */
using System.Numerics;
using Kite;

namespace Kite.Tests.UI;

public class RectLayoutTests
{
    // Parent 400 x 200 at the canvas's lower left; each case gives anchors, pivot, anchored position and
    // size delta, and the rectangle expected in canvas units (x, y, width, height).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        { "stretch", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Rect(0, 0, 400, 200) },
        { "stretch with margins", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(5, -5), new(-30, -20), new Rect(20, 5, 370, 180) },
        { "lower-left corner", new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(50, 30), new Rect(10, 20, 50, 30) },
        { "upper-right corner", new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(50, 30), new Rect(340, 150, 50, 30) },
        { "centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 60), new Rect(150, 70, 100, 60) },
        { "centre, pivot at lower left", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), Vector2.Zero, new(100, 60), new Rect(200, 100, 100, 60) },
        { "top band", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(-40, 50), new Rect(20, 140, 360, 50) },
        { "left column, pivot right", new(0, 0), new(0, 1), new(1, 0.5f), new(80, 0), new(60, 0), new Rect(20, 0, 60, 200) },
    };

    /// <summary>
    /// A size is the anchor span plus the size delta, and the pivot sits at the anchored position
    /// from the anchors' reference point. For "stretch with margins" the width is 400 - 30 = 370
    /// and the pivot lies at x = 200 + 5, so the left edge is 205 - 185 = 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_offsets_place_the_rectangle(string name, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 sizeDelta, Rect expected)
    {
        var ui = new UiFixture(1000, 1000);
        var parent = ui.Box("Parent", 0, 0, 400, 200);
        var child = ui.Add("Child " + name, parent.Rect).Rect!;
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.Pivot = pivot;
        child.AnchoredPosition = pos;
        child.SizeDelta = sizeDelta;

        // Corner 0 is the lower left and corner 2 the upper right. The parent sits at the screen's
        // origin with one canvas unit a pixel, so screen corners compare directly with the
        // expected rectangle.
        Span<Vector2> corners = stackalloc Vector2[4];
        child.GetScreenCorners(corners);
        Assert.Equal(expected.X, corners[0].X, 3);
        Assert.Equal(expected.Y, corners[0].Y, 3);
        Assert.Equal(expected.XMax, corners[2].X, 3);
        Assert.Equal(expected.YMax, corners[2].Y, 3);
    }

    [Fact]
    public void Offsets_read_back_what_they_set_and_a_parent_change_moves_the_child()
    {
        var ui = new UiFixture(1000, 1000);
        var parent = ui.Box("Parent", 0, 0, 400, 200).Rect!;
        var child = ui.Add("Child", parent).Rect!;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(10, 20), child.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), child.OffsetMax);
        // The offsets are insets from the parent's edges: 400 - 10 - 30 = 360 and 200 - 20 - 40 =
        // 140. They stay fixed when the parent grows, so 500 x 300 gives 460 x 240.
        Assert.Equal(new Vector2(360, 140), child.Size);

        parent.SizeDelta = new Vector2(500, 300);
        Assert.Equal(new Vector2(460, 240), child.Size);
        parent.AnchoredPosition = new Vector2(100, 0);
        Assert.Equal(110, child.ScreenRect.X, 3);
    }

    [Theory]
    [InlineData(750, 1334, 0f, 750, 1334)]
    [InlineData(1080, 2400, 0f, 750, 1666.667f)]
    [InlineData(1536, 2048, 1f, 1000.5f, 1334)]
    [InlineData(375, 667, 0f, 750, 1334)]
    public void The_scaler_keeps_the_reference_width_or_height(int w, int h, float match, float cw, float ch)
    {
        var ui = new UiFixture(w, h, scaler: true);
        ui.Root.SceneObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        // Match 0 holds the width at 750, so 1080 x 2400 gives a height of 2400 x 750 / 1080 =
        // 1666.667. Match 1 holds the height at 1334, so 1536 x 2048 gives a width of 1536 x 1334
        // / 2048 = 1000.5.
        Assert.Equal(cw, ui.Root.Size.X, 1);
        Assert.Equal(ch, ui.Root.Size.Y, 1);

        // Switched off, the canvas is measured in pixels.
        ui.Root.SceneObject.GetComponent<CanvasScaler>()!.Enabled = false;
        Assert.Equal(new Vector2(w, h), ui.Root.Size);
    }

    [Fact]
    public void A_resized_screen_reaches_every_rectangle_and_scale_applies_around_the_pivot()
    {
        var ui = new UiFixture(400, 400);
        var full = ui.Add("Full").Rect!;
        full.Stretch();
        Assert.Equal(new Vector2(400, 400), full.Size);
        ui.Screen.Width = 600;
        Assert.Equal(new Vector2(600, 400), full.Size);

        var box = ui.Box("Box", 100, 100, 100, 100).Rect!;
        box.Pivot = new Vector2(0.5f, 0.5f);
        // With the pivot in the centre, position 150 keeps the box at 100 to 200. Doubling it
        // around that point gives 50 to 250, so (60, 60) is inside only because of the scale.
        box.AnchoredPosition = new Vector2(150, 150);
        box.LocalScale = new Vector3(2, 2, 1);
        var r = box.ScreenRect;
        Assert.Equal(new Rect(50, 50, 200, 200), r);
        Assert.True(box.ContainsScreenPoint(new Vector2(60, 60)));
        Assert.False(box.ContainsScreenPoint(new Vector2(40, 60)));
    }
}
