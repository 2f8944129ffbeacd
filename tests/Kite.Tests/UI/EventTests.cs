/*
 * Checks how pointer input reaches UI objects: which target is on top, what counts as a click, how
 * tints follow the pointer, how drags and scrolls bubble, and how button wiring survives
 * instantiation. UiFixture supplies the root canvas and turns clicks and drags into mouse input
 * with world steps. Buttons and handlers append to lists, so the tests can compare who was called
 * and in which order. The template tests then click a copy to show that its calls go to its own
 * component.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

public class EventTests
{
    /// <summary>
    /// The image gives the button a surface to hit and tint. A click appends the button's name, so
    /// the list shows which of several overlapping buttons received it.
    /// </summary>
    private static UiButton Button(UiFixture ui, string name, float x, float y, float w, float h, List<string> clicks, UiRect? parent = null)
    {
        var o = ui.Box(name, x, y, w, h, parent);
        o.AddComponent<UiImage>();
        var b = o.AddComponent<UiButton>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void The_topmost_target_takes_the_click_by_canvas_order_then_hierarchy()
    {
        var ui = new UiFixture(800, 800);
        var clicks = new List<string>();
        Button(ui, "Back", 0, 0, 400, 400, clicks);
        var front = Button(ui, "Front", 100, 100, 100, 100, clicks);
        ui.Click(new Vector2(150, 150));
        // Only Back covers (50, 50), whereas both buttons cover (150, 150), where Front wins as
        // the later sibling.
        ui.Click(new Vector2(50, 50));
        Assert.Equal(["Front", "Back"], clicks);

        // Moving the back button last among its siblings puts it on top.
        ui.Root.Find("Back")!.SetAsLastSibling();
        ui.Click(new Vector2(150, 150));
        Assert.Equal("Back", clicks[^1]);

        // A second canvas with a higher order covers the first one.
        var top = ui.World.Scenes.Active.Add(SceneObject.CreateUi("Top"));
        top.AddComponent<Canvas>().SortOrder = 5;
        Button(ui, "Overlay", 0, 0, 800, 800, clicks, top.Rect);
        ui.Click(new Vector2(150, 150));
        Assert.Equal("Overlay", clicks[^1]);
        // An order of -1 puts this canvas beneath the first one, so Back, still the last sibling
        // there, takes the click again.
        top.Rect!.SceneObject.GetComponent<Canvas>()!.SortOrder = -1;
        ui.Click(new Vector2(150, 150));
        Assert.Equal("Back", clicks[^1]);
        Assert.False(front.IsPressed);
    }

    [Fact]
    public void A_transparent_hit_target_blocks_what_lies_under_it_and_one_that_is_not_a_target_does_not()
    {
        var ui = new UiFixture(800, 800);
        var clicks = new List<string>();
        Button(ui, "Button", 0, 0, 200, 200, clicks);
        // Added after the button and stretched over its parent, so it lies on top of everything.
        var lockObj = ui.Add("TouchLock");
        lockObj.Rect!.Stretch();
        var lockImage = lockObj.AddComponent<UiImage>();
        lockImage.Color = new Color(0, 0, 0, 0);

        ui.Click(new Vector2(100, 100));
        Assert.Empty(clicks);
        ui.World.Step();
        // Full transparency skips the drawing, not the hit test: the lock blocked the click, yet
        // no quad with zero alpha is issued.
        Assert.DoesNotContain(ui.World.Overlay.Commands.ToArray(), c => c.Kind == DrawCommandKind.Quad && c.Color.A == 0);

        lockImage.HitTarget = false;
        ui.Click(new Vector2(100, 100));
        Assert.Equal(["Button"], clicks);

        // As a hit target again it would block, but an inactive object takes no hits, so the
        // button gets its second click.
        lockImage.HitTarget = true;
        lockObj.SetActive(false);
        ui.Click(new Vector2(100, 100));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button_and_a_disabled_button_ignores_it()
    {
        var ui = new UiFixture(800, 800);
        var clicks = new List<string>();
        var a = Button(ui, "A", 0, 0, 100, 100, clicks);
        Button(ui, "B", 200, 0, 100, 100, clicks);

        // Pressed on A and released on B: neither gets a click, and A must not be left pressed.
        ui.Drag(new Vector2(50, 50), new Vector2(250, 50));
        Assert.Empty(clicks);
        Assert.False(a.IsPressed);

        a.Interactable = false;
        ui.Click(new Vector2(50, 50));
        Assert.Empty(clicks);
        a.Interactable = true;
        // Press raises the click without any pointer and accounts for the first "A". The second
        // comes from a button that goes down and up before the step, at the position set before
        // that same step.
        a.Press();
        ui.World.Input.ClickMouseButton(0); // shorter than a frame
        ui.World.Input.SetMousePosition(new Vector2(50, 50));
        ui.World.Step();
        Assert.Equal(["A", "A"], clicks);
    }

    [Fact]
    public void Pressing_and_hovering_tint_the_button_and_letting_go_restores_it()
    {
        var ui = new UiFixture(800, 800);
        var b = Button(ui, "A", 0, 0, 100, 100, []);
        var image = b.GetComponent<UiImage>()!;
        ui.World.Input.SetMousePosition(new Vector2(50, 50));
        // Tints fade over several frames; twenty are enough to reach the exact target colour.
        ui.World.Step(20);
        Assert.Equal(b.Colors.Highlighted, image.DrawColor);
        ui.World.Input.SetMouseButton(0, true);
        ui.World.Step(20);
        Assert.Equal(b.Colors.Pressed, image.DrawColor);
        ui.World.Input.SetMouseButton(0, false);
        // The pointer leaves as the button is released, otherwise the highlight colour would come
        // back instead of white.
        ui.World.Input.SetMousePosition(new Vector2(500, 500));
        ui.World.Step(20);
        Assert.Equal(Color.White, image.DrawColor);
        b.Interactable = false;
        ui.World.Step(20);
        Assert.Equal(b.Colors.Disabled, image.DrawColor);
    }

    [Fact]
    public void Drags_and_scrolls_bubble_up_to_their_handler_and_persistent_calls_run_before_listeners()
    {
        var ui = new UiFixture(800, 800);
        var host = ui.Box("Host", 0, 0, 400, 400);
        var rec = host.AddComponent<Recorder>();
        var child = ui.Box("Child", 0, 0, 100, 100, host.Rect);
        child.AddComponent<UiImage>();

        // The child is hit but has no drag handler, so the events go to its parent. The pointer
        // leaves the child at y = 100, and the host still receives the end of the drag.
        ui.Drag(new Vector2(50, 50), new Vector2(50, 150), steps: 5);
        Assert.Equal("start", rec.Calls[0]);
        Assert.Contains("drag", rec.Calls);
        Assert.Equal("end", rec.Calls[^1]);

        ui.World.Input.SetMousePosition(new Vector2(50, 50));
        ui.World.Input.AddScroll(new Vector2(0, 2));
        ui.World.Step();
        Assert.Equal("scroll 2", rec.Calls[^1]);

        var button = child.AddComponent<UiButton>();
        var order = new List<string>();
        button.OnClick.AddPersistent(rec, nameof(Recorder.Persistent));
        // The listener reads the recorder's latest entry, so "listener persistent" proves that the
        // persistent call had already run.
        button.OnClick.AddListener(() => order.Add("listener " + rec.Calls[^1]));
        ui.Click(new Vector2(50, 50));
        Assert.Equal(["listener persistent"], order);
    }

    /// <summary>
    /// Logs the handler calls in the order they arrive. Persistent is no pointer handler; the
    /// button finds it by its name.
    /// </summary>
    public sealed class Recorder : Component, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollHandler
    {
        public readonly List<string> Calls = new();
        public void OnDragStart(PointerInfo p) => Calls.Add("start");
        public void OnDrag(PointerInfo p) => Calls.Add("drag");
        public void OnDragEnd(PointerInfo p) => Calls.Add("end");
        public void OnScroll(PointerInfo p) => Calls.Add("scroll " + p.ScrollDelta.Y);
        public void Persistent() => Calls.Add("persistent");
    }
}

public class UiTemplateTests
{
    public sealed class Popup : Component
    {
        /// <summary>
        /// Counted per instance, which tells apart a call to a copy from one to the template.
        /// </summary>
        public int Closed;
        public void OnClickClose() => Closed++;
    }

    [Fact]
    public void An_instantiated_template_keeps_its_texts_looks_layout_and_wiring()
    {
        var ui = new UiFixture(800, 800);
        var template = SceneObject.CreateUi("Popup");
        template.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        var popup = template.AddComponent<Popup>();
        var title = SceneObject.CreateUi("Title");
        title.Transform.SetParent(template.Transform, false);
        title.Rect!.Place(new Vector2(0.5f, 1), new Vector2(300, 60));
        var text = title.AddComponent<UiText>();
        text.Text = "STAGE 07";
        text.FontSize = 44;
        text.Alignment = TextAlign.MiddleCenter;
        var close = SceneObject.CreateUi("BtnClose");
        close.Transform.SetParent(template.Transform, false);
        close.Rect!.Place(new Vector2(0.5f, 0), new Vector2(200, 80));
        var img = close.AddComponent<UiImage>();
        img.Color = new Color(1, 0.5f, 0.5f);
        img.Kind = ImageKind.Filled;
        img.FillAmount = 0.25f;
        // Wired to the template's own popup. A copy has to redirect this reference to the Popup
        // inside itself, or clicks on it would count on the template.
        close.AddComponent<UiButton>().OnClick.AddPersistent(popup, nameof(Popup.OnClickClose));

        var a = Objects.Instantiate(template, ui.Root);
        var b = Objects.Instantiate(template, ui.Root);
        var at = a.Transform.Find("Title")!.SceneObject.GetComponent<UiText>()!;
        Assert.Equal(("STAGE 07", 44, TextAlign.MiddleCenter), (at.Text, at.FontSize, at.Alignment));
        var aimg = a.Transform.Find("BtnClose")!.SceneObject.GetComponent<UiImage>()!;
        Assert.Equal((new Color(1, 0.5f, 0.5f), ImageKind.Filled, 0.25f), (aimg.Color, aimg.Kind, aimg.FillAmount));
        Assert.Equal(new Vector2(400, 300), a.Rect!.Size);

        // Each copy's button calls its own popup; the template stays as it was.
        b.Transform.SetAsFirstSibling();
        // Both copies lie in the same place, so b was moved behind; as the later sibling it would
        // have taken this click.
        ui.Click(a.Transform.Find("BtnClose")!.SceneObject.Rect!.ScreenRect.Center);
        Assert.Equal((1, 0, 0), (a.GetComponent<Popup>()!.Closed, b.GetComponent<Popup>()!.Closed, popup.Closed));
        // The button's reference to its image is redirected too: it is the copy's image, not the
        // template's.
        Assert.Same(aimg, a.Transform.Find("BtnClose")!.SceneObject.GetComponent<UiButton>()!.TargetGraphic);
    }
}
