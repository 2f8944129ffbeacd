/*
 * Drives scroll views and layout containers in a headless world and checks the resulting
 * rectangles. The scroll tests build a viewport and content through Make, feed mouse input through
 * the fixture, step frames, then read the content's anchored position and velocity. The layout
 * tests build containers, let them settle by RebuildNow or by stepping, and compare positions with
 * sums of padding, spacing and child sizes. Some also read the LayoutRebuilds counter before and
 * after idle or animated frames, so the scene has to settle before the baseline is taken.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 300 x 400 view at the screen's lower left whose content is 300 x 1000, anchored at the top.</summary>
    private static ScrollView Make(UiFixture ui, ScrollMovement movement, float contentHeight = 1000)
    {
        var root = ui.Box("Scroll", 0, 0, 300, 400);
        root.AddComponent<UiImage>();
        var view = ui.Add("Viewport", root.Rect).Rect!;
        view.Stretch();
        view.SceneObject.AddComponent<ClipRect>();
        var content = ui.Add("Content", view).Rect!;
        // The content spans the viewport's width at its top edge, so a SizeDelta of (0, h) means
        // full width and height h. With the pivot on top as well, a positive AnchoredPosition.Y
        // lifts the content and shows what lies further down.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var sv = root.AddComponent<ScrollView>();
        sv.Content = content;
        sv.Viewport = view;
        sv.Horizontal = false;
        sv.Movement = movement;
        return sv;
    }

    [Fact]
    public void The_normalized_position_runs_from_top_1_to_bottom_0_and_setting_it_moves_the_content()
    {
        var ui = new UiFixture(800, 800);
        var sv = Make(ui, ScrollMovement.Clamped);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 4);
        sv.VerticalNormalizedPosition = 0f;
        // The scroll range is content minus view, 1000 - 400 = 600, so 0 is reached at 600 and 0.5
        // at 300.
        Assert.Equal(600f, sv.Content!.AnchoredPosition.Y, 2);
        sv.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(300f, sv.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, sv.NormalizedPosition.Y, 4);
        sv.NormalizedPosition = new Vector2(0, 1);
        Assert.Equal(0f, sv.Content.AnchoredPosition.Y, 2);

        // Content shorter than the view stays at the top.
        sv.Content.SizeDelta = new Vector2(0, 100);
        // The range is now negative (100 - 400). The frames give the view the chance to move the
        // content, which must not follow that negative range.
        ui.World.Step(10);
        Assert.Equal(0f, sv.Content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void A_clamped_view_stops_at_its_ends_while_dragged_and_thrown()
    {
        var ui = new UiFixture(800, 800);
        var sv = Make(ui, ScrollMovement.Clamped);
        // The 200 pixels of travel lie within the range of 600, so the content follows in full.
        // The button stays down because IsDragging and the velocity are checked in mid-drag.
        ui.Drag(new Vector2(150, 100), new Vector2(150, 300), steps: 10, release: false);
        Assert.True(sv.IsDragging);
        Assert.Equal(200f, sv.Content!.AnchoredPosition.Y, 1);
        Assert.True(sv.Velocity.Y > 0);

        // Pulled down past the top: held at the top.
        ui.World.Input.SetMouseButton(0, false);
        // The release has to be seen in a frame of its own, or the next press would merge with the
        // drag still held.
        ui.World.Step();
        // The pull is 300 pixels down, more than the content has been scrolled up, so without the
        // clamp it would end below zero.
        ui.Drag(new Vector2(150, 350), new Vector2(150, 50), steps: 10);
        Assert.False(sv.IsDragging);
        ui.World.Step(60);
        Assert.Equal(0f, sv.Content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_throw_keeps_moving_with_decreasing_speed_and_comes_to_rest()
    {
        var ui = new UiFixture(800, 800);
        // The content is tall enough that the throw cannot reach its end, so it is the slowing
        // down that stops it and not the edge.
        var sv = Make(ui, ScrollMovement.Elastic, contentHeight: 100000);
        ui.Drag(new Vector2(150, 100), new Vector2(150, 300), steps: 5);
        float released = sv.Content!.AnchoredPosition.Y;
        float v0 = sv.Velocity.Y;
        // The pointer covers 200 pixels in 5 frames of 1/60 s, about 2400 units a second; the
        // bound of 1000 leaves room for smoothing.
        Assert.True(v0 > 1000, $"velocity {v0}");
        ui.World.Step(30);
        float v1 = sv.Velocity.Y;
        Assert.InRange(v1, 1, v0 * 0.5f);
        Assert.True(sv.Content.AnchoredPosition.Y > released + 100);
        ui.World.Step(600);
        // This compares with exactly zero, so the fading speed has to be cut off at some point;
        // merely approaching zero would fail.
        Assert.Equal(0f, sv.Velocity.Y);
    }

    [Fact]
    public void An_elastic_view_gives_way_past_its_end_and_springs_back()
    {
        var ui = new UiFixture(800, 800);
        var sv = Make(ui, ScrollMovement.Elastic);
        ui.Drag(new Vector2(150, 300), new Vector2(150, 100), steps: 10, release: false);
        float pulled = sv.Content!.AnchoredPosition.Y;
        Assert.InRange(pulled, -199f, -1f); // moved less than the pointer: rubber band
        ui.World.Input.SetMouseButton(0, false);
        ui.World.Step(120);
        // Zero decimals: the spring may still be a fraction of a unit away from the end.
        Assert.Equal(0f, sv.Content.AnchoredPosition.Y, 0);
    }

    [Fact]
    public void The_wheel_scrolls_and_a_button_dragged_inside_the_view_does_not_click()
    {
        var ui = new UiFixture(800, 800);
        var sv = Make(ui, ScrollMovement.Clamped);
        var clicks = 0;
        var b = ui.Add("Button", sv.Content).Rect!;
        // The button fills the whole content, so presses inside the view land on it and compete
        // with the scroll view for the pointer.
        b.Stretch();
        b.SceneObject.AddComponent<UiImage>();
        b.SceneObject.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);

        ui.World.Input.SetMousePosition(new Vector2(150, 200));
        ui.World.Input.AddScroll(new Vector2(0, -2)); // wheel towards the user: further down the content
        ui.World.Step();
        // Two wheel units move the content by 100, that is 50 per unit with the settings Make
        // leaves alone.
        Assert.Equal(100f, sv.Content!.AnchoredPosition.Y, 2);

        // Press and release both happen over the button, so it is the movement in between that
        // must cancel the click. The still click that follows shows the button does respond.
        ui.Drag(new Vector2(150, 100), new Vector2(150, 200), steps: 5);
        Assert.Equal(0, clicks);
        ui.Click(new Vector2(150, 200));
        Assert.Equal(1, clicks);

        // Outside the viewport the content is clipped: neither drawn there nor hit.
        sv.Content.AnchoredPosition = new Vector2(0, 0);
        Assert.Null(ui.Ui.HitTest(new Vector2(150, 450)));
    }
}

public class LayoutTests
{
    [Fact]
    public void A_vertical_layout_with_a_fitter_stacks_its_children_and_sizes_the_content_after_a_rebuild()
    {
        var ui = new UiFixture(800, 800);
        var content = ui.Box("Content", 0, 0, 300, 10).Rect!;
        // Anchor and pivot at the top left keep the top edge in place while the fitter changes the
        // height.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayout>();
        // The order is left, right, top, bottom, as the checks below show: 20 above, 30 below, 10
        // at the sides.
        layout.Padding = new Padding(10, 10, 20, 30);
        layout.Spacing = 5;
        layout.ExpandChildHeight = false;
        var fitter = content.SceneObject.AddComponent<SizeFitter>();
        fitter.Vertical = FitMode.PreferredSize;

        var heights = new[] { 40f, 60f, 100f };
        foreach (var h in heights)
        {
            var c = ui.Add("Item", content);
            // The items have no content of their own, so the override supplies the preferred
            // height that the layout stacks and the fitter adds up.
            c.AddComponent<LayoutOverride>().PreferredHeight = h;
        }
        Layout.RebuildNow(content);

        Assert.Equal(20 + 40 + 5 + 60 + 5 + 100 + 30, content.Size.Y, 2);
        var kids = content.Children.Cast<UiRect>().ToArray();
        float top = content.ScreenRect.YMax;
        Assert.Equal(top - 20, kids[0].ScreenRect.YMax, 2);
        Assert.Equal(top - 20 - 40 - 5, kids[1].ScreenRect.YMax, 2);
        // The width is 300 - 10 - 10 = 280: children are stretched across the column though just
        // their heights were given.
        Assert.Equal(new Vector2(280, 100), kids[2].Size);
        Assert.Equal(10, kids[2].ScreenRect.X, 2);

        // Hiding a child closes the gap at the end of the frame.
        kids[1].SceneObject.SetActive(false);
        ui.World.Step();
        // The height falls from 260 to 195: the hidden child takes its 60 and one spacing of 5
        // with it.
        Assert.Equal(20 + 40 + 5 + 100 + 30, content.Size.Y, 2);
    }

    [Fact]
    public void Wrapped_texts_in_a_column_take_the_height_of_their_lines_at_the_column_width()
    {
        var ui = new UiFixture(800, 800);
        var content = ui.Box("Column", 0, 0, 200, 10).Rect!;
        content.SceneObject.AddComponent<VerticalLayout>().ExpandChildHeight = false;
        content.SceneObject.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
        var a = ui.Add("A", content).AddComponent<UiText>();
        a.Text = "one two three four five six seven eight";
        var b = ui.Add("B", content).AddComponent<UiText>();
        b.Text = "short";
        ui.World.Step();

        Assert.Equal(200, a.Rect.Size.X, 2);
        Assert.Equal(a.Layout.Lines.Count * a.Layout.Lines[0].Height, a.Rect.Size.Y, 2);
        // Guards the check above: with a single line, the height would say nothing about wrapping.
        Assert.True(a.Layout.Lines.Count >= 3);
        Assert.Equal(a.Rect.Size.Y + b.Rect.Size.Y, content.Size.Y, 2);

        // Widening the column re-wraps the text and shrinks the column.
        float before = content.Size.Y;
        // Changes the width alone; the height belongs to the fitter and is passed back as it
        // stands.
        content.SizeDelta = new Vector2(700, content.SizeDelta.Y);
        ui.World.Step(2);
        Assert.True(content.Size.Y < before);
        long rebuilds = ui.Ui.LayoutRebuilds;
        ui.World.Step(10);
        // A settled layout must stay settled: a fitter and a wrapped text that kept triggering
        // each other would raise the count in these idle frames.
        Assert.Equal(rebuilds, ui.Ui.LayoutRebuilds);
    }

    [Fact]
    public void Child_alignment_and_uncontrolled_sizes_place_children_without_resizing_them()
    {
        var ui = new UiFixture(800, 800);
        var row = ui.Box("Row", 0, 0, 400, 100).Rect!;
        var h = row.SceneObject.AddComponent<HorizontalLayout>();
        h.ControlChildWidth = false;
        h.ControlChildHeight = false;
        h.ExpandChildWidth = false;
        h.ChildAlignment = TextAlign.MiddleCenter;
        h.Spacing = 20;
        var a = ui.Box("A", 0, 0, 50, 40, row).Rect!;
        var b = ui.Box("B", 0, 0, 70, 60, row).Rect!;
        Layout.RebuildNow(row);
        Assert.Equal(new Vector2(50, 40), a.Size);
        // The children and the gap take 50 + 20 + 70 = 140, so the row starts at (400 - 140) / 2 =
        // 130 and b follows at 130 + 50 + 20 = 200.
        Assert.Equal((400 - 140) / 2f, a.ScreenRect.X, 2);
        Assert.Equal((400 - 140) / 2f + 70, b.ScreenRect.X, 2);
        Assert.Equal(30, a.ScreenRect.Y, 2);
    }
}

public class LayoutQuietTests
{
    [Fact]
    public void Animating_the_scale_of_a_child_in_a_layout_rebuilds_nothing_but_resizing_it_does()
    {
        var ui = new UiFixture(800, 800);
        var row = ui.Box("Row", 0, 0, 400, 100).Rect!;
        var layout = row.SceneObject.AddComponent<HorizontalLayout>();
        layout.ControlChildWidth = false;
        layout.ExpandChildWidth = false;
        var a = ui.Box("A", 0, 0, 50, 40, row).Rect!;
        var b = ui.Box("B", 0, 0, 70, 40, row).Rect!;
        // Lets the first layout finish, so that its rebuilds do not count against the animation.
        ui.World.Step(2);
        long rebuilds = ui.Ui.LayoutRebuilds;
        for (int i = 0; i < 30; i++)
        {
            a.LocalScale = new System.Numerics.Vector3(1 + i * 0.01f, 1 + i * 0.01f, 1);
            ui.World.Step();
        }
        Assert.Equal(rebuilds, ui.Ui.LayoutRebuilds);
        a.SizeDelta = new System.Numerics.Vector2(90, 40);
        ui.World.Step();
        Assert.Equal(rebuilds + 1, ui.Ui.LayoutRebuilds);
        // The child still has a scale of 1.29 here, yet b starts at 90 and not at 116.1: the
        // layout goes by the size and ignores the scale.
        Assert.Equal(90, b.ScreenRect.X, 2);
    }
}
