/*
 * Checks the cursor shape requested for whatever lies under the mouse, in both the object-based UI
 * and the immediate-mode GUI. Each check moves the mouse, steps the world once so that the hit
 * test runs, and reads the Cursor of the UI system's events. Both kinds of GUI report through that
 * same property.
 */
using System.Numerics;
using Kite;
using Kite.Testing;
using Kite.Tests.Gui;

namespace Kite.Tests.UI;

/// <summary>The cursor shape the UI asks for, by what lies under the mouse.</summary>
public class CursorTests
{
    /// <summary>
    /// The empty handler is enough: having a click handler on the object is what turns its links
    /// from plain text into something that shows a hand.
    /// </summary>
    private sealed class LinkClicks : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerInfo pointer) { }
    }

    private static PointerCursor At(UiFixture ui, Vector2 screen)
    {
        ui.World.Input.SetMousePosition(screen);
        ui.World.Step();
        return ui.Ui.Events.Cursor;
    }

    [Fact]
    public void A_hand_over_buttons_and_links_a_bar_over_text_fields_and_the_arrow_elsewhere()
    {
        var ui = new UiFixture(800, 800);
        var button = ui.Box("Button", 0, 0, 100, 100);
        button.AddComponent<UiImage>();
        var b = button.AddComponent<UiButton>();
        // The button's caption covers part of it: the caption is still the button.
        var caption = ui.Add("Caption", button.Rect);
        caption.Rect!.Stretch(10, 10, 10, 10);
        caption.AddComponent<UiImage>();
        var field = ui.Box("Field", 200, 0, 100, 100);
        field.AddComponent<UiImage>();
        field.AddComponent<TextField>();
        ui.Box("Plain", 400, 0, 100, 100).AddComponent<UiImage>();
        var linked = ui.Box("Linked", 0, 400, 400, 200);
        var rich = linked.AddComponent<RichText>();
        rich.FontSize = 40;
        rich.Text = "<link=\"a\">terms</link> and more words here";
        linked.AddComponent<LinkClicks>();
        var idle = ui.Box("Idle", 0, 200, 400, 150).AddComponent<RichText>();
        idle.FontSize = 40;
        idle.Text = "<link=\"b\">terms</link> nobody handles";

        var link = rich.Layout.Links[0].Box;
        // The link box is measured down from the top of its text, while the screen counts up from
        // the bottom. The Linked box spans 400 to 600, so its top is 600; the Idle box spans 200
        // to 350, so the same link there is found from 350.
        var onLink = new Vector2(link.Center.X, 600 - link.Center.Y);
        var cases = new (string What, Vector2 Point, PointerCursor Cursor)[]
        {
            ("a button", new(5, 5), PointerCursor.Hand),
            ("a button's caption", new(50, 50), PointerCursor.Hand),
            ("a text field", new(250, 50), PointerCursor.Text),
            ("a plain image", new(450, 50), PointerCursor.Arrow),
            ("nothing", new(700, 700), PointerCursor.Arrow),
            ("a link that something handles", onLink, PointerCursor.Hand),
            ("the same text off its link", new(390, 410), PointerCursor.Arrow),
            ("a link nobody handles", new(onLink.X, 350 - link.Center.Y), PointerCursor.Arrow),
        };
        foreach (var (what, point, cursor) in cases) Assert.True(cursor == At(ui, point), $"{what}: {ui.Ui.Events.Cursor}");

        b.Interactable = false;
        Assert.Equal(PointerCursor.Arrow, At(ui, new(50, 50)));
        b.Interactable = true;
        // The point differs by a pixel from the check before, so the mouse moves for each of these
        // readings.
        Assert.Equal(PointerCursor.Hand, At(ui, new(51, 50)));
        button.SetActive(false);
        Assert.Equal(PointerCursor.Arrow, At(ui, new(50, 50)));
    }

    [Fact]
    public void The_immediate_gui_shows_a_hand_over_its_buttons_and_switches_and_a_bar_over_its_fields()
    {
        bool on = false;
        string text = "";
        var gui = new GuiFixture(draw: () =>
        {
            QuickGui.BeginRegion(new Rect(0, 0, 300, 300));
            QuickGui.Pressed("Go", Sizing.Height(40));
            // The immediate GUI takes the current value and returns the new one, so both values
            // live in locals captured by the draw callback.
            on = QuickGui.Switch(on, "Sound", Sizing.Height(40));
            text = QuickGui.Entry(text, Sizing.Height(40));
            QuickGui.EndRegion();
        });
        var events = UiSystem.For(gui.World).Events;
        // Takes a point measured from the top left. With rows 40 high, y = 20, 60 and 100 fall on
        // the button, the switch and the entry.
        PointerCursor At(float x, float y)
        {
            gui.World.Input.SetMousePosition(gui.FromTop(x, y));
            gui.World.Step();
            return events.Cursor;
        }
        Assert.Equal(PointerCursor.Hand, At(20, 20));
        Assert.Equal(PointerCursor.Hand, At(20, 60));
        Assert.Equal(PointerCursor.Text, At(20, 100));
        Assert.Equal(PointerCursor.Arrow, At(500, 500));
    }
}
