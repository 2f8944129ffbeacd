namespace Kite;

/// <summary>Four edge widths in GUI units: the room around an element (margin) or inside it (padding).</summary>
public struct GuiEdges : IEquatable<GuiEdges>
{
    public float Left, Right, Top, Bottom;

    public GuiEdges(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public GuiEdges(float all) : this(all, all, all, all) { }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    public readonly bool Equals(GuiEdges o) => Left == o.Left && Right == o.Right && Top == o.Top && Bottom == o.Bottom;
    public override readonly bool Equals(object? obj) => obj is GuiEdges e && Equals(e);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
}

/// <summary>
/// How a look draws in one state: a background sprite (nine-sliced when it has borders) tinted by
/// <see cref="BackgroundColor"/>, and the text colour. Whatever a state leaves unset comes from the idle state.
/// </summary>
public sealed class GuiLookState
{
    /// <summary>The background; none with a <see cref="BackgroundColor"/> fills the rectangle plainly.</summary>
    public Sprite? Background;
    public Color? BackgroundColor;
    public Color? TextColor;

    public GuiLookState() { }

    public GuiLookState(GuiLookState other)
    {
        Background = other.Background;
        BackgroundColor = other.BackgroundColor;
        TextColor = other.TextColor;
    }

    internal bool IsEmpty => Background is null && BackgroundColor is null && TextColor is null;
}

/// <summary>
/// A named style of the immediate-mode GUI: margin, padding, font and size, a fixed width or height,
/// whether the element grows into spare room, text alignment, wrapping and clipping, and its states
/// (idle, hover, pressed, focused, and checked for a switch that is on). Copy one to vary it.
/// </summary>
public sealed class GuiLook
{
    public string Name;
    public GuiEdges Margin;
    public GuiEdges Padding;
    /// <summary>The font; none takes the theme's, then the UI's default font.</summary>
    public Font? Font;
    /// <summary>Text size in GUI units; 0 takes the theme's.</summary>
    public int FontSize;
    public FontStyle FontStyle;
    /// <summary>A fixed width (or height) in GUI units; 0 for the natural size.</summary>
    public float FixedWidth, FixedHeight;
    /// <summary>
    /// Takes a share of the spare room along its row (width) or column (height). Across its group every
    /// element spans the group's inner size unless it has a fixed or maximum size there.
    /// </summary>
    public bool GrowWide, GrowTall;
    public TextAlign Align = TextAlign.UpperLeft;
    /// <summary>Text wraps at the element's width (its height follows).</summary>
    public bool Wrap;
    /// <summary>Text is cut at the padding edge instead of widening the element.</summary>
    public bool Clip;
    /// <summary>GUI units per texel of a sliced background's borders.</summary>
    public float BorderScale = 1f;

    public GuiLookState Idle = new();
    public GuiLookState Hover = new();
    public GuiLookState Pressed = new();
    public GuiLookState Focused = new();
    public GuiLookState Checked = new();

    public GuiLook(string name) => Name = name;

    /// <summary>A deep copy: changing the copy's states leaves the original as it was.</summary>
    public GuiLook(GuiLook other)
    {
        Name = other.Name;
        Margin = other.Margin;
        Padding = other.Padding;
        Font = other.Font;
        FontSize = other.FontSize;
        FontStyle = other.FontStyle;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        GrowWide = other.GrowWide;
        GrowTall = other.GrowTall;
        Align = other.Align;
        Wrap = other.Wrap;
        Clip = other.Clip;
        BorderScale = other.BorderScale;
        Idle = new GuiLookState(other.Idle);
        Hover = new GuiLookState(other.Hover);
        Pressed = new GuiLookState(other.Pressed);
        Focused = new GuiLookState(other.Focused);
        Checked = new GuiLookState(other.Checked);
    }

    public GuiLook Copy() => new(this);

    public GuiLook Copy(string name) => new(this) { Name = name };
}

/// <summary>
/// A set of named looks: "box", "label", "button", "textfield", "toggle", "window" and the scroll bar's
/// "scrolltrack" and "scrollthumb", plus any added by name. It also names the default font and size.
/// </summary>
public sealed class GuiTheme : EngineObject
{
    private readonly List<GuiLook> _custom = new();

    public GuiLook Box = new("box");
    public GuiLook Label = new("label");
    public GuiLook Button = new("button");
    public GuiLook TextField = new("textfield");
    public GuiLook Toggle = new("toggle");
    public GuiLook Window = new("window");
    public GuiLook ScrollTrack = new("scrolltrack");
    public GuiLook ScrollThumb = new("scrollthumb");

    /// <summary>The font of looks that name none; none takes the UI's default font.</summary>
    public Font? Font;
    public int FontSize = 16;
    /// <summary>Width of a scroll view's bars in GUI units.</summary>
    public float ScrollBarSize = 10f;
    /// <summary>Text colour of looks whose states name none.</summary>
    public Color TextColor = Color.White;
    /// <summary>Colour of the caret in a focused text field.</summary>
    public Color CaretColor = Color.White;

    public GuiTheme(string name = "Theme") => Name = name;

    /// <summary>A deep copy of every look.</summary>
    public GuiTheme(GuiTheme other, string name)
    {
        Name = name;
        Box = other.Box.Copy();
        Label = other.Label.Copy();
        Button = other.Button.Copy();
        TextField = other.TextField.Copy();
        Toggle = other.Toggle.Copy();
        Window = other.Window.Copy();
        ScrollTrack = other.ScrollTrack.Copy();
        ScrollThumb = other.ScrollThumb.Copy();
        Font = other.Font;
        FontSize = other.FontSize;
        ScrollBarSize = other.ScrollBarSize;
        TextColor = other.TextColor;
        CaretColor = other.CaretColor;
        for (int i = 0; i < other._custom.Count; i++) _custom.Add(other._custom[i].Copy());
    }

    /// <summary>Adds (or replaces) a look found by its name.</summary>
    public GuiTheme Add(GuiLook look)
    {
        for (int i = 0; i < _custom.Count; i++)
        {
            if (!string.Equals(_custom[i].Name, look.Name, StringComparison.OrdinalIgnoreCase)) continue;
            _custom[i] = look;
            return this;
        }
        _custom.Add(look);
        return this;
    }

    /// <summary>The look of this name (the built-in names first, then the added ones, ignoring case), or none.</summary>
    public GuiLook? Find(string name)
    {
        if (Is(name, Box)) return Box;
        if (Is(name, Label)) return Label;
        if (Is(name, Button)) return Button;
        if (Is(name, TextField)) return TextField;
        if (Is(name, Toggle)) return Toggle;
        if (Is(name, Window)) return Window;
        if (Is(name, ScrollTrack)) return ScrollTrack;
        if (Is(name, ScrollThumb)) return ScrollThumb;
        for (int i = 0; i < _custom.Count; i++)
            if (Is(name, _custom[i])) return _custom[i];
        return null;
    }

    private static bool Is(string name, GuiLook look) => string.Equals(name, look.Name, StringComparison.OrdinalIgnoreCase);

    private sealed class StandardHolder
    {
        public GuiTheme? Theme;
    }

    /// <summary>The engine's own theme: dark translucent boxes, light text, rounded buttons and fields (the running world's).</summary>
    public static GuiTheme Standard => StandardOf(World.Current);

    /// <summary>The standard theme of <paramref name="world"/>, made on first use.</summary>
    public static GuiTheme StandardOf(World world)
    {
        var holder = world.State<StandardHolder>();
        return holder.Theme ??= MakeStandard();
    }

    private static GuiTheme MakeStandard()
    {
        var round = UiShapes.RoundedRect(8, "GUI rounded");
        var t = new GuiTheme("Standard") { FontSize = 16, ScrollBarSize = 10, TextColor = new Color(0.94f, 0.94f, 0.97f) };
        var ink = t.TextColor;

        t.Box.Margin = new GuiEdges(4);
        t.Box.Padding = new GuiEdges(4);
        t.Box.Align = TextAlign.UpperCenter;
        t.Box.BorderScale = 0.5f;
        t.Box.Idle.Background = round;
        t.Box.Idle.BackgroundColor = new Color(0.08f, 0.07f, 0.12f, 0.82f);

        t.Label.Margin = new GuiEdges(4);
        t.Label.Padding = new GuiEdges(2);
        t.Label.Wrap = true;

        t.Button.Margin = new GuiEdges(4);
        t.Button.Padding = new GuiEdges(8, 8, 4, 4);
        t.Button.Align = TextAlign.MiddleCenter;
        t.Button.BorderScale = 0.5f;
        t.Button.Idle.Background = round;
        t.Button.Idle.BackgroundColor = new Color(0.32f, 0.3f, 0.42f, 0.95f);
        t.Button.Hover.BackgroundColor = new Color(0.42f, 0.39f, 0.55f, 0.95f);
        t.Button.Pressed.BackgroundColor = new Color(0.2f, 0.18f, 0.28f, 0.95f);

        t.TextField.Margin = new GuiEdges(4);
        t.TextField.Padding = new GuiEdges(6, 6, 4, 4);
        t.TextField.Align = TextAlign.MiddleLeft;
        t.TextField.Clip = true;
        t.TextField.GrowWide = true;
        t.TextField.BorderScale = 0.5f;
        t.TextField.Idle.Background = round;
        t.TextField.Idle.BackgroundColor = new Color(0.02f, 0.02f, 0.04f, 0.9f);
        t.TextField.Hover.BackgroundColor = new Color(0.06f, 0.06f, 0.09f, 0.9f);
        t.TextField.Focused.BackgroundColor = new Color(0.1f, 0.1f, 0.16f, 0.95f);

        t.Toggle.Margin = new GuiEdges(4);
        t.Toggle.Padding = new GuiEdges(26, 4, 3, 3);
        t.Toggle.Align = TextAlign.MiddleLeft;
        t.Toggle.BorderScale = 0.5f;
        t.Toggle.Idle.Background = round;
        t.Toggle.Idle.BackgroundColor = new Color(0.32f, 0.3f, 0.42f, 1f);
        t.Toggle.Hover.BackgroundColor = new Color(0.42f, 0.39f, 0.55f, 1f);
        t.Toggle.Checked.BackgroundColor = new Color(1f, 0.55f, 0.75f, 1f);

        t.Window.Margin = new GuiEdges(0);
        t.Window.Padding = new GuiEdges(8, 8, 30, 8);
        t.Window.Align = TextAlign.UpperCenter;
        t.Window.BorderScale = 0.5f;
        t.Window.FontStyle = FontStyle.Bold;
        t.Window.Idle.Background = round;
        t.Window.Idle.BackgroundColor = new Color(0.13f, 0.12f, 0.19f, 0.94f);

        t.ScrollTrack.BorderScale = 0.5f;
        t.ScrollTrack.Idle.Background = round;
        t.ScrollTrack.Idle.BackgroundColor = new Color(1f, 1f, 1f, 0.08f);
        t.ScrollThumb.BorderScale = 0.5f;
        t.ScrollThumb.Idle.Background = round;
        t.ScrollThumb.Idle.BackgroundColor = new Color(1f, 1f, 1f, 0.35f);
        t.ScrollThumb.Hover.BackgroundColor = new Color(1f, 1f, 1f, 0.5f);
        t.ScrollThumb.Pressed.BackgroundColor = new Color(1f, 1f, 1f, 0.65f);

        t.CaretColor = ink;
        return t;
    }
}
