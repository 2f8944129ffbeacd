/*
 * Checks a vertical list that makes cells only for the items in view and reuses them while
 * scrolling. NumberList and NumberCell are the smallest concrete list and cell: MakeCell creates
 * and counts, FillCell writes the item's number. Make builds the scene and resets the list to a
 * count, after which the tests move it by code, drag, wheel or glide and compare scroll position,
 * velocity and cells. AssertCellsInPlace is the shared check that the cells on screen match the
 * scroll position.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

public sealed class NumberCell : RecyclingListCell
{
    /// <summary>
    /// Null until CollectViews has run, and FillCell uses it without a check, so the views must be
    /// collected before a cell is filled.
    /// </summary>
    public UiText? Text;
    public override void CollectViews() => Text = Root!.SceneObject.GetComponent<UiText>();
}

/// <summary>A list whose cells read "Item N"; it counts the cells it had to make.</summary>
public sealed class NumberList : RecyclingList<RecyclingListParams, NumberCell>
{
    /// <summary>
    /// Goes up only in MakeCell, so a reused cell leaves it unchanged; that is how the tests tell
    /// reuse from creation.
    /// </summary>
    public int Made;

    protected override NumberCell MakeCell(int itemIndex)
    {
        Made++;
        var cell = new NumberCell();
        cell.Init(Parameters.ItemTemplate!, Content!, itemIndex);
        return cell;
    }

    protected override void FillCell(NumberCell cell) => cell.Text!.Text = "Item " + cell.ItemIndex;
}

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with one another, which matters
/// here because one test measures allocations.
/// </summary>
[Collection(HeapCollection.Name)]
public class RecyclingListTests
{
    private const float ItemSize = 100f;

    /// <summary>
    /// A 300 × 500 list (five items high) at (100, 300) on an 800 × 1334 screen, one canvas unit a pixel;
    /// with <paramref name="centredEnds"/> two items of padding at each end let the first and last item reach the middle.
    /// </summary>
    private static (UiFixture ui, NumberList list) Make(int count, bool centredEnds = false, bool snapper = false)
    {
        // The order matters: content, item template and padding are in place before the world
        // steps, and Reset comes last because making cells reads the template and the content. The
        // template is switched off so that it does not show as an item itself.
        var ui = new UiFixture(800, 1334);
        var template = ui.Add("Cell Template");
        template.Rect!.SizeDelta = new Vector2(300, ItemSize);
        template.AddComponent<UiText>();
        template.SetActive(false);

        var o = ui.Box("List", 100, 300, 300, 5 * ItemSize);
        o.AddComponent<UiImage>().Color = Color.Clear;
        o.AddComponent<ClipRect>();
        var content = ui.Add("Content", o.Rect).Rect!;
        var list = o.AddComponent<NumberList>();
        list.Content = content;
        list.Parameters.ItemTemplate = template.Rect;
        if (centredEnds) list.Parameters.ContentPadding = new Padding(0, 0, 2 * ItemSize, 2 * ItemSize);
        if (snapper) o.AddComponent<RecyclingListSnapper>();
        ui.World.Step();
        list.Reset(count);
        return (ui, list);
    }

    private static Vector2 Middle(NumberList list) => list.SceneObject.Rect!.ScreenRect.Center;

    /// <summary>Each shown cell shows its own item and sits where that item lies in the content.</summary>
    private static void AssertCellsInPlace(NumberList list)
    {
        var view = list.SceneObject.Rect!.ScreenRect;
        foreach (var cell in list.ShownCells)
        {
            Assert.Equal("Item " + cell.ItemIndex, cell.Text!.Text);
            // ItemStart counts down from the content's top, and a growing scroll position moves
            // the content up. With the view's top at 800 and a scroll of 200, item 3 without
            // padding starts at 300, so its top lies at 800 + 200 - 300 = 700 and its middle at
            // 650.
            float top = view.YMax + list.ScrollPosition - list.ItemStart(cell.ItemIndex);
            Assert.Equal(top - ItemSize / 2, cell.Root!.ScreenRect.Center.Y, 2);
            Assert.True(cell.Root.ScreenRect.YMax > view.Y && cell.Root.ScreenRect.Y < view.YMax, $"item {cell.ItemIndex} has a cell out of view");
        }
    }

    [Fact]
    public void Only_the_items_in_view_have_cells_and_cells_are_reused_as_the_list_scrolls()
    {
        var (ui, list) = Make(1000);
        Assert.True(list.IsInitialized);
        Assert.Equal((1000, 5), (list.ItemCount, list.VisibleCount));
        AssertCellsInPlace(list);

        for (int k = 0; k <= 300; k++)
        {
            // The first argument is an item index, so each call jumps seven items in a view five
            // high: no shown item stays in view and its cell has to be refilled. From k = 143 the
            // index is beyond the last item, 999, and the cells must still be in place.
            list.ScrollTo(k * 7, viewportPoint: 0f, itemPivot: 0f);
            AssertCellsInPlace(list);
        }
        Assert.InRange(list.Made, 5, 7);

        list.CenterOn(500);
        Assert.Equal(500, list.NearestItem(0.5f, out float off));
        Assert.Equal(0f, off, 3);
        var centre = list.CellNearest(0.5f)!;
        Assert.Equal((500, "Item 500"), (centre.ItemIndex, centre.Text!.Text));
        Assert.Equal(Middle(list).Y, centre.Root!.ScreenRect.Center.Y, 2);
        Assert.Equal(1000 * ItemSize, list.Content!.Size.Y, 1);

        // Fewer items: the position stays within the new length and the spare cells stay hidden.
        list.Reset(3);
        Assert.Equal((3, 3, 0f), (list.ItemCount, list.VisibleCount, list.ScrollPosition));
        AssertCellsInPlace(list);
        // Spare cells remain children of the content but inactive, so counting the active ones
        // shows that just three are in use.
        Assert.Equal(3, list.Content!.Children.Count(c => c.SceneObject.ActiveSelf));
        list.Reset(0);
        Assert.Equal(-1, list.NearestItem(0.5f, out _));
    }

    [Fact]
    public void The_content_follows_the_finger_a_flick_coasts_and_the_snapper_brings_an_item_to_rest_in_the_middle()
    {
        // With 200 of padding at the top, item i is in the middle at scroll position 100 x i, so
        // item 0 is centred at the start.
        var (ui, list) = Make(100, centredEnds: true, snapper: true);
        var middle = Middle(list);
        Assert.Equal(0, list.NearestItem(0.5f, out _));

        ui.Drag(middle, middle + new Vector2(0, 230), steps: 10, release: false);
        Assert.True(list.IsDragging);
        Assert.Equal(230f, list.ScrollPosition, 2);
        AssertCellsInPlace(list);
        Assert.True(list.Velocity.Y > 200f);

        ui.World.Input.SetMouseButton(0, false);
        ui.World.Step();
        Assert.False(list.IsDragging);
        Assert.True(ui.World.RunUntil(() => !list.IsGliding && list.Velocity == Vector2.Zero, 600));
        int rest = list.NearestItem(0.5f, out float off);
        // The drag alone ends at 230, from where snapping would choose item 2; a result above 4
        // shows that the flick carried on after the release.
        Assert.True(rest > 4, $"a flick coasts on: it came to rest on item {rest}");
        Assert.Equal(0f, off, 3);
        Assert.Equal(list.PositionOf(rest), list.ScrollPosition, 3);
        ui.World.Step(30);
        Assert.Equal(list.PositionOf(rest), list.ScrollPosition, 3); // at rest it stays

        // A slow drag held still before the release: no coasting, the nearest item glides to the middle.
        var start = list.ScrollPosition;
        ui.Drag(middle, middle + new Vector2(0, 130), steps: 40, release: false);
        ui.World.Step(30);
        ui.World.Input.SetMouseButton(0, false);
        // IsDragging is part of the condition because the held list already has no velocity and no
        // glide before the release has been processed. The drag of 130 ends 30 past the next item,
        // so the list settles 100 from where it began.
        Assert.True(ui.World.RunUntil(() => !list.IsGliding && list.Velocity == Vector2.Zero && !list.IsDragging, 600));
        Assert.Equal(rest + 1, list.NearestItem(0.5f, out off));
        Assert.Equal(start + ItemSize, list.ScrollPosition, 3);
    }

    [Fact]
    public void Pulled_past_an_end_the_list_gives_way_less_and_springs_back()
    {
        var (ui, list) = Make(100);
        var middle = Middle(list);
        ui.Drag(middle, middle - new Vector2(0, 200), steps: 10, release: false);
        // The finger moves 200 but the list must give way by less. Negative positions lie before
        // the first item.
        Assert.InRange(list.ScrollPosition, -199f, -1f);
        ui.World.Input.SetMouseButton(0, false);
        ui.World.RunFor(2f);
        Assert.Equal((0f, 0f), (list.ScrollPosition, list.Velocity.Y));

        // The last position that still fills the view: 100 x 100 - 500 = 9500. ScrollTo(99) would
        // put item 99 further on, so it is held to this end.
        float end = list.ContentLength - 5 * ItemSize;
        list.ScrollTo(99);
        Assert.Equal(end, list.ScrollPosition, 2);
        ui.Drag(middle, middle + new Vector2(0, 200), steps: 10);
        ui.World.RunFor(2f);
        Assert.Equal((end, 0f), (list.ScrollPosition, list.Velocity.Y));
    }

    [Fact]
    public void The_mouse_wheel_moves_one_item_a_step_and_code_can_glide()
    {
        var (ui, list) = Make(100, centredEnds: true, snapper: true);
        ui.World.Input.SetMousePosition(Middle(list));
        ui.World.Input.AddScroll(new Vector2(0, -3));
        ui.World.Step();
        // Three wheel steps down land exactly on item 3 within one frame, with no glide to wait
        // for. Five steps back would reach item -2, so the position stops at 0.
        Assert.Equal(3, list.NearestItem(0.5f, out float off));
        Assert.Equal(0f, off, 3);
        ui.World.Input.AddScroll(new Vector2(0, 5)); // back up, and no further than the first item
        ui.World.Step();
        Assert.Equal(0f, list.ScrollPosition);

        list.GlideTo(40, 0.4f);
        ui.World.Step();
        Assert.True(list.IsGliding && list.Velocity.Y > 0);
        // Slightly longer than what is left of the 0.4 second glide, so that it has ended whatever
        // the frame boundaries.
        ui.World.RunFor(0.45f);
        Assert.False(list.IsGliding);
        Assert.Equal((40, 0f), (list.NearestItem(0.5f, out _), list.Velocity.Y));
    }

    [Fact]
    public void The_gallery_effect_shrinks_cells_with_their_distance_from_the_middle()
    {
        var (ui, list) = Make(100, centredEnds: true);
        list.Parameters.Gallery.Amount = 0.2f;
        list.Parameters.Gallery.Exponent = 1f;
        // CenterOn comes after the gallery settings because the scales are read straight
        // afterwards, without a step.
        list.CenterOn(10);
        float Scale(int item) => list.ShownCells.First(c => c.ItemIndex == item).Root!.LocalScale.X;
        Assert.Equal(1f, Scale(10), 4);
        Assert.Equal(1f - 0.2f * 0.4f, Scale(11), 4); // one item from the middle of a view 2.5 items high
        Assert.Equal(Scale(9), Scale(11), 4);
        Assert.True(Scale(12) < Scale(11));

        var sharp = new GalleryScale { Amount = 0.1f, Exponent = 50f };
        Assert.Equal((1f, 0.9f), (sharp.ScaleAt(0f), sharp.ScaleAt(1f)));
        // A high exponent brings on nearly the whole shrink close to the middle: at 0.4 the scale
        // is already about 0.9, where exponent 1 would give 1 - 0.1 x 0.4 = 0.96.
        Assert.InRange(sharp.ScaleAt(0.4f), 0.9f, 0.90001f);
        Assert.Equal(1f, new GalleryScale().ScaleAt(0.7f));
    }

    [Fact]
    public void A_list_at_rest_costs_a_frame_no_allocation()
    {
        var (ui, list) = Make(100, centredEnds: true, snapper: true);
        list.CenterOn(20);
        // These frames let the list and its first-time work settle, so that the 120 measured ones
        // show only the steady cost on this thread.
        ui.World.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        ui.World.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
