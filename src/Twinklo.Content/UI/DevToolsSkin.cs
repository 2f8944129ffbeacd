/*
 * Builds the look of the developer tools once per world and hands out that same theme afterwards.
 * Reading the skin looks up a small holder in the current world's state and fills it on the first
 * read, so a world must be current by then. The build starts from the standard theme and overrides
 * sizes, spacing and colours control by control, drawing on the palette and on button sprites kept
 * in that same world's state.
 */
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The theme of the developer panel and the debug log overlay, sized for their 750-unit layout: night
/// boxes, violet buttons, a light input line and the game's pink for a switched-on toggle.
/// </summary>
public static class DevToolsSkin
{
    /// <summary>
    /// Holds the theme in the world's state; null means it has not been built yet.
    /// </summary>
    private sealed class Made
    {
        public GuiTheme? Skin;
    }

    /// <summary>The running world's skin, made on first use.</summary>
    public static GuiTheme Skin
    {
        get
        {
            var made = World.Current.State<Made>();
            // Later reads return this same instance, so a change made to it shows wherever the
            // skin is used.
            return made.Skin ??= Make();
        }
    }

    private static GuiTheme Make()
    {
        var t = new GuiTheme(GuiTheme.Standard, "Developer tools")
        {
            FontSize = 26,
            ScrollBarSize = 14,
            TextColor = Color.White,
            CaretColor = Palette.Ink,
        };
        // Drawn here with radius 12, tighter than the shared panel's 24, and kept alive by the
        // cached theme.
        var panel = UiShapes.RoundedRect(12, "Dev panel");

        t.Box.Margin = new GuiEdges(0);
        t.Box.Padding = new GuiEdges(4);
        t.Box.BorderScale = 1f;
        t.Box.Idle.Background = panel;
        t.Box.Idle.BackgroundColor = Palette.Night.WithAlpha(0.94f);

        t.Label.Margin = new GuiEdges(6, 6, 3, 3);
        t.Label.Padding = new GuiEdges(4);
        t.Label.Align = TextAlign.MiddleLeft;
        t.Label.Idle.TextColor = Color.White;

        t.Button.Margin = new GuiEdges(6, 6, 4, 4);
        t.Button.Padding = new GuiEdges(16, 16, 12, 12);
        t.Button.BorderScale = 1f;
        t.Button.Idle.Background = UiAssets.Button;
        t.Button.Idle.BackgroundColor = Palette.Violet;
        // Moves 18% of the way to white: violet's red of 142 rises to about 162.
        t.Button.Hover.BackgroundColor = Color.Lerp(Palette.Violet, Color.White, 0.18f);
        t.Button.Pressed.BackgroundColor = Color.Lerp(Palette.Violet, Palette.Night, 0.35f);
        t.Button.Idle.TextColor = Color.White;

        t.TextField.Margin = new GuiEdges(6, 6, 6, 6);
        t.TextField.Padding = new GuiEdges(14, 14, 10, 10);
        t.TextField.BorderScale = 1f;
        t.TextField.Idle.Background = UiAssets.Button;
        t.TextField.Idle.BackgroundColor = Palette.Paper;
        t.TextField.Hover.BackgroundColor = Color.White;
        t.TextField.Focused.BackgroundColor = Color.White;
        t.TextField.Idle.TextColor = Palette.Ink;

        t.Toggle.Margin = new GuiEdges(6, 6, 4, 4);
        t.Toggle.Padding = new GuiEdges(50, 8, 8, 8);
        t.Toggle.Idle.BackgroundColor = Palette.Paper;
        t.Toggle.Checked.BackgroundColor = Palette.Pink;

        // The track stays faint so that the pink thumb stands out, which turns fully opaque under
        // the pointer.
        t.ScrollTrack.Idle.BackgroundColor = Color.White.WithAlpha(0.1f);
        t.ScrollThumb.Idle.BackgroundColor = Palette.Pink.WithAlpha(0.75f);
        t.ScrollThumb.Hover.BackgroundColor = Palette.Pink;
        t.ScrollThumb.Pressed.BackgroundColor = Palette.Pink;
        return t;
    }
}
