using System.Numerics;

namespace Kite;

public enum HorizontalOverflow
{
    /// <summary>Lines break at the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines run on past the rectangle.</summary>
    Overflow,
}

public enum VerticalOverflow
{
    /// <summary>Lines that do not fit the rectangle's height whole are left out.</summary>
    Truncate,
    /// <summary>Lines run on past the rectangle.</summary>
    Overflow,
}

/// <summary>Draws laid-out text: glyphs from the atlas at the pixel size they appear at, sprites and bars.</summary>
internal static class TextDrawing
{
    private const float ItalicShear = 0.2f;

    public static void Draw(in UiDrawContext ctx, TextLayout layout, Rect rect, Color multiply, float scrollX)
    {
        var m = ctx.ToPixels;
        var bx = new Vector2(m.M11, m.M12);
        var by = new Vector2(m.M21, m.M22); // local +y (up) in pixels: points up the screen
        float ppu = bx.Length();
        if (ppu <= 0f) return;
        bx /= ppu;
        float ppuY = by.Length();
        if (ppuY > 0f) by /= ppuY;
        bool axisAligned = m.M12 == 0f && m.M21 == 0f;
        var down = -by;
        float alpha = ctx.Alpha;

        var glyphs = layout.Glyphs;
        var atlas = ctx.Glyphs;
        int first = 0, end = glyphs.Count;
        // Only the lines that reach into the clip are drawn: a long document in a scroll view costs what shows of it.
        if (glyphs.Count > 64 && VisibleBaselines(ctx, rect, layout.MaxGlyphSize, out float fromBaseline, out float toBaseline))
        {
            first = FirstBelow(glyphs, fromBaseline, inclusive: true);
            end = FirstBelow(glyphs, toBaseline, inclusive: false);
        }
        for (int i = first; i < end; i++)
        {
            var g = glyphs[i];
            int px = PixelSize(g.Size * ppu);
            if (px < 1) continue;
            if (g.AtlasPixels != px)
            {
                g.Atlas = atlas.Get(g.Glyph, px);
                g.AtlasPixels = px;
                glyphs[i] = g;
            }
            var a = g.Atlas;
            if (a.IsEmpty) continue;
            var color = g.Color * multiply;
            color.A *= alpha;
            if (color.A <= 0f) continue;
            float k = g.Size * ppu / px;
            var pen = ctx.Map(rect.X + g.X - scrollX, rect.YMax - g.Baseline);
            if (axisAligned) pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
            var p0 = pen + bx * (a.OffsetX * k) + down * (a.OffsetY * k);
            var w = bx * (a.Width * k);
            var h = down * (a.Height * k);
            Vector2 top = default, bottom = default;
            if (g.Italic)
            {
                top = bx * (-a.OffsetY * k * ItalicShear);
                bottom = bx * ((-a.OffsetY - a.Height) * k * ItalicShear);
            }
            var uv = a.Uv;
            ctx.List.DrawQuad(a.Page, p0 + top, p0 + w + top, p0 + w + h + bottom, p0 + h + bottom,
                new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.Y), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.X, uv.YMax), color);
        }

        var sprites = layout.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var box = ToLocal(s.Box, rect, scrollX);
            ctx.Quad(s.Sprite.Texture, box, s.Sprite.Uv, s.Tint * new Color(1, 1, 1, multiply.A));
        }

        var bars = layout.Bars;
        for (int i = 0; i < bars.Count; i++)
        {
            var b = bars[i];
            ctx.Quad(null, ToLocal(b.Box, rect, scrollX), new Rect(0, 0, 1, 1), b.Color * multiply);
        }
    }

    /// <summary>
    /// The band of baselines (text space, y down from the rectangle's top) whose glyphs can reach into the clip
    /// in force; false when nothing clips or the band cannot be worked out.
    /// </summary>
    private static bool VisibleBaselines(in UiDrawContext ctx, Rect rect, float maxSize, out float from, out float to)
    {
        from = to = 0f;
        if (!ctx.List.HasClip || !Matrix3x2.Invert(ctx.ToPixels, out var inverse)) return false;
        var clip = ctx.List.CurrentClip;
        float y0 = float.MaxValue, y1 = float.MinValue;
        Span<Vector2> corners = [new(clip.X, clip.Y), new(clip.XMax, clip.Y), new(clip.X, clip.YMax), new(clip.XMax, clip.YMax)];
        foreach (var c in corners)
        {
            float y = Vector2.Transform(c, inverse).Y;
            y0 = MathF.Min(y0, y);
            y1 = MathF.Max(y1, y);
        }
        if (!float.IsFinite(y0) || !float.IsFinite(y1)) return false;
        // Local y runs up from the rectangle's bottom; a baseline b lies at rect.YMax - b. Ascent, descent and
        // an italic's lean stay within twice the size.
        float reach = 2f * maxSize + 1f;
        from = rect.YMax - y1 - reach;
        to = rect.YMax - y0 + reach;
        return true;
    }

    /// <summary>The first glyph whose baseline is at or past <paramref name="baseline"/> (past it only, when not inclusive).</summary>
    private static int FirstBelow(List<PlacedGlyph> glyphs, float baseline, bool inclusive)
    {
        int lo = 0, hi = glyphs.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            float b = glyphs[mid].Baseline;
            if (inclusive ? b < baseline : b <= baseline) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The pixel size glyphs are rasterised at: exact while small, in coarser steps above, so resizing a
    /// window does not fill the atlas with near-identical sizes (a step is at most about 4 % of the size).
    /// </summary>
    internal static int PixelSize(float exact)
    {
        int step = exact < 24 ? 1 : exact < 48 ? 2 : exact < 96 ? 4 : 8;
        return (int)MathF.Round(exact / step, MidpointRounding.AwayFromZero) * step;
    }

    /// <summary>A box in text space (from the top left, y down) in the rectangle's space (y up).</summary>
    public static Rect ToLocal(Rect box, Rect rect, float scrollX)
        => new(rect.X + box.X - scrollX, rect.YMax - box.YMax, box.Width, box.Height);
}

/// <summary>
/// Plain UI text: font, size, style, colour, alignment, line spacing, horizontal overflow (wrap or run on)
/// and vertical overflow (truncate or run on). Its preferred width is its widest line, its preferred height
/// the height of its lines wrapped at its width. Layout is redone only when the text, a setting or the
/// rectangle's size changed.
/// </summary>
public sealed class UiText : TextGraphic
{
    [Authored] private Font? _font;
    [Authored] private int _fontSize = 32;
    [Authored] private HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    [Authored] private VerticalOverflow _verticalOverflow = VerticalOverflow.Truncate;
    [Authored] private int _minFontSize;

    // caret of an input field showing this text
    internal int _caret = -1;
    internal bool _caretVisible;
    internal Color _caretColor = new(0.2f, 0.2f, 0.25f);
    internal float _scrollX;

    /// <summary>The font; none uses the UI system's default font.</summary>
    public Font? Font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; Invalidate(); } } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = Math.Max(1, value); Invalidate(); } } }
    public HorizontalOverflow HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; Invalidate(); } } }
    public VerticalOverflow VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; Invalidate(); } } }

    /// <summary>
    /// When above 0 and below <see cref="FontSize"/>: a text that does not fit its rectangle (cut, or wider
    /// than it) is drawn smaller, down to this size, before it is cut. Its words in another language may be
    /// longer than the ones it was laid out for.
    /// </summary>
    public int MinFontSize { get => _minFontSize; set { if (_minFontSize != value) { _minFontSize = Math.Max(0, value); Invalidate(); } } }

    /// <summary>The size the glyphs are drawn at after fitting (the font size unless the text had to shrink).</summary>
    public float DrawnFontSize
    {
        get
        {
            EnsureBuilt();
            return _layout.Styles.Count > 0 ? _layout.Styles[0].Size : _fontSize;
        }
    }

    private protected override object? CurrentFont => _font ?? WorldOrNull?.Ui?.DefaultFont;

    private protected override void FillItems(object font)
    {
        var style = new TextRunStyle
        {
            Font = (Font)font,
            Size = _fontSize,
            Color = Color.White, // the colour is multiplied in when drawing
            Bold = (_fontStyle & FontStyle.Bold) != 0,
            Italic = (_fontStyle & FontStyle.Italic) != 0,
            Link = -1,
        };
        _layout.SetPlain(TextSpan, style);
        _layout.Wrap = _horizontalOverflow == HorizontalOverflow.Wrap;
        _layout.Truncate = _verticalOverflow == VerticalOverflow.Truncate;
        _layout.Align = _alignment;
        _layout.LineSpacing = _lineSpacing;
    }

    private protected override void Fit()
    {
        if (_layout.Styles.Count == 0) return;
        var style = _layout.Styles[0];
        if (style.Size != _fontSize)
        {
            // Shrunk for a smaller rectangle before: start again from the full size.
            style.Size = _fontSize;
            _layout.Styles[0] = style;
            _layout.Build();
        }
        if (_minFontSize <= 0 || _minFontSize >= _fontSize) return;
        float size = _fontSize;
        while (!Fits() && size > _minFontSize)
        {
            size = MathF.Max(_minFontSize, size - MathF.Max(1f, _fontSize * 0.05f));
            style.Size = size;
            _layout.Styles[0] = style;
            _layout.Build();
        }
    }

    private bool Fits() => !_layout.Truncated && _layout.ContentWidth <= _layout.Width + 0.01f;

    protected internal override void Draw(in UiDrawContext ctx)
    {
        if (!EnsureBuilt()) return;
        var font = (Font)CurrentFont!;
        var rect = Rect.LocalRect;
        TextDrawing.Draw(ctx, _layout, rect, DrawColor, _scrollX);
        if (_caret >= 0 && _caretVisible)
        {
            float x = _layout.CaretX(_caret) - _scrollX;
            float h = _fontSize * font.LineHeight;
            float top = _layout.Lines.Count > 0 ? _layout.Lines[0].Top : (rect.Height - h) * 0.5f;
            if (_layout.Lines.Count == 0 && (int)_alignment / 3 == 0) top = 0;
            var caret = new Rect(rect.X + x - 1f, rect.YMax - top - h, MathF.Max(2f, _fontSize * 0.07f), h);
            ctx.Quad(null, caret, new Rect(0, 0, 1, 1), _caretColor);
        }
    }

    /// <summary>The caret position (in the rectangle's space, x from its left edge) before character <paramref name="index"/>.</summary>
    internal float CaretX(int index)
    {
        EnsureBuilt();
        return _layout.CaretX(index);
    }

    internal int CaretIndexAt(float x)
    {
        EnsureBuilt();
        return _layout.CaretIndexAt(x + _scrollX);
    }
}
