namespace Kite;

/// <summary>Where a text block sits in its rectangle.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>The look of a run of characters.</summary>
public struct TextRunStyle
{
    public Font Font;
    /// <summary>A rich-text font asset that adds its own fallbacks; none for plain text.</summary>
    public FontAsset? Asset;
    public float Size;
    public Color Color;
    public bool Bold, Italic, Underline, Strike;
    /// <summary>Index of the link the run belongs to, or -1.</summary>
    public int Link;
}

/// <summary>One input item: a character (a line break is '\n') or an inline sprite, in a style.</summary>
public struct TextItem
{
    public int Codepoint;
    public int Style;
    /// <summary>Index into the layout's sprite list, or -1 for a character.</summary>
    public int Sprite;
}

/// <summary>A glyph placed by the layout, in text space: x from the rectangle's left, y down from its top.</summary>
public struct PlacedGlyph
{
    public GlyphRef Glyph;
    public float X, Baseline, Size;
    public Color Color;
    public bool Italic;
    internal AtlasGlyph Atlas;
    internal int AtlasPixels;
}

public struct PlacedSprite
{
    public Sprite Sprite;
    public Rect Box;
    public Color Tint;
}

/// <summary>An underline or strike-through bar.</summary>
public struct PlacedBar
{
    public Rect Box;
    public Color Color;
}

/// <summary>The area a link covers on one line (text space).</summary>
public struct LinkBox
{
    public int Link;
    public Rect Box;
}

public struct TextLine
{
    public int First, End;
    public float Top, Height, Baseline, X, Width;
}

/// <summary>
/// Lays out styled characters in a rectangle: line breaks, word wrapping by the rules of each script
/// (see <see cref="CanBreakBetween"/>), alignment, line spacing and truncation, which ends the last line
/// shown with an ellipsis. Measures in layout units (the canvas's units),
/// independent of the pixel size the glyphs are later drawn at, so the result is the same headless and
/// in the window. Storage is reused: building again allocates nothing once the lists have grown.
/// </summary>
public sealed class TextLayout
{
    private struct Metric
    {
        public float Advance;
        public float Ascent, Descent, LineHeight;
        public GlyphRef Glyph;
        public bool HasGlyph, IsSpace, IsBreak;
    }

    public readonly List<TextItem> Items = new();
    public readonly List<TextRunStyle> Styles = new();
    public readonly List<Sprite> SpriteRefs = new();

    public float Width, Height;
    public bool Wrap = true;
    public bool Truncate = true;
    public TextAlign Align = TextAlign.UpperLeft;
    /// <summary>Multiplier of the natural line height.</summary>
    public float LineSpacing = 1f;

    /// <summary>The glyphs, line after line: their baselines never fall as the index rises.</summary>
    public readonly List<PlacedGlyph> Glyphs = new();

    /// <summary>The largest size of a placed glyph (how far a glyph may reach from its baseline).</summary>
    public float MaxGlyphSize { get; private set; }
    public readonly List<PlacedSprite> Sprites = new();
    public readonly List<PlacedBar> Bars = new();
    public readonly List<LinkBox> Links = new();
    public readonly List<TextLine> Lines = new();
    /// <summary>Left edge and advance of every item on a visible line (NaN for items not shown).</summary>
    private readonly List<float> _itemX = new();
    private readonly List<Metric> _metrics = new();
    private readonly List<TextLine> _measured = new();

    /// <summary>Width of the widest visible line and height of the visible lines.</summary>
    public float ContentWidth { get; private set; }
    public float ContentHeight { get; private set; }

    /// <summary>Lines were left out because they did not fit the height.</summary>
    public bool Truncated { get; private set; }

    public void Clear()
    {
        Items.Clear();
        Styles.Clear();
        SpriteRefs.Clear();
    }

    /// <summary>Fills the items with the characters of <paramref name="text"/> in one style (CR LF and CR count as one break).</summary>
    public void SetPlain(ReadOnlySpan<char> text, in TextRunStyle style)
    {
        Clear();
        Styles.Add(style);
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (cp == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                cp = '\n';
            }
            else if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            Items.Add(new TextItem { Codepoint = cp, Style = 0, Sprite = -1 });
        }
    }

    // --- measuring ---

    /// <summary>Width of the widest line when nothing wraps.</summary>
    public float MeasureWidth()
    {
        PrepareMetrics();
        Break(float.PositiveInfinity, false, _measured);
        float w = 0;
        for (int i = 0; i < _measured.Count; i++) w = MathF.Max(w, _measured[i].Width);
        return w;
    }

    /// <summary>Height of all lines when wrapped at <paramref name="width"/> (when wrapping is on).</summary>
    public float MeasureHeight(float width)
    {
        PrepareMetrics();
        Break(width, Wrap, _measured);
        float h = 0;
        for (int i = 0; i < _measured.Count; i++) h += _measured[i].Height;
        return h;
    }

    // --- building ---

    /// <summary>Lays out the items in a <see cref="Width"/> × <see cref="Height"/> rectangle.</summary>
    public void Build()
    {
        Glyphs.Clear();
        MaxGlyphSize = 0f;
        Sprites.Clear();
        Bars.Clear();
        Links.Clear();
        _itemX.Clear();
        PrepareMetrics();
        Break(Width, Wrap, Lines);

        // Truncation keeps the lines that fit whole; the first line always shows, so a tight box is never blank.
        int visible = Lines.Count;
        Truncated = false;
        if (Truncate)
        {
            float bottom = 0;
            for (int i = 0; i < Lines.Count; i++)
            {
                bottom += Lines[i].Height;
                if (bottom > Height + 0.01f && i > 0)
                {
                    visible = i;
                    Truncated = true;
                    break;
                }
            }
        }
        _ellipsisLine = -1;
        if (Truncated) EndWithEllipsis(visible - 1);
        float total = 0, widest = 0;
        for (int i = 0; i < visible; i++)
        {
            total += Lines[i].Height;
            widest = MathF.Max(widest, Lines[i].Width);
        }
        ContentWidth = widest;
        ContentHeight = total;

        int col = (int)Align % 3, row = (int)Align / 3;
        float y = row switch { 0 => 0f, 1 => (Height - total) * 0.5f, _ => Height - total };
        for (int i = 0; i < Items.Count; i++) _itemX.Add(float.NaN);

        for (int li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            if (li >= visible)
            {
                line.Height = 0;
                Lines[li] = line;
                continue;
            }
            line.Top = y;
            float asc = 0, desc = 0;
            for (int i = line.First; i < line.End; i++)
            {
                asc = MathF.Max(asc, _metrics[i].Ascent);
                desc = MathF.Max(desc, _metrics[i].Descent);
            }
            if (line.First == line.End && line.First < _metrics.Count)
            {
                asc = _metrics[line.First].Ascent;
                desc = _metrics[line.First].Descent;
            }
            line.Baseline = y + (line.Height - (asc + desc)) * 0.5f + asc;
            line.X = col switch { 0 => 0f, 1 => (Width - line.Width) * 0.5f, _ => Width - line.Width };
            Lines[li] = line;
            Emit(line, li == _ellipsisLine);
            y += line.Height;
        }
        if (visible < Lines.Count) Lines.RemoveRange(visible, Lines.Count - visible);
    }

    // The ellipsis that ends the last line shown when lines were left out.
    private int _ellipsisLine = -1;
    private GlyphRef _ellipsisGlyph;
    private int _ellipsisCount, _ellipsisStyle;
    private float _ellipsisAdvance;

    /// <summary>
    /// Ends line <paramref name="li"/> with an ellipsis ("…", or three full stops in a font without one),
    /// giving up whole characters at its end until the ellipsis fits the width.
    /// </summary>
    private void EndWithEllipsis(int li)
    {
        if (li < 0) return;
        var line = Lines[li];
        int styleItem = line.End > line.First ? line.End - 1 : Math.Min(line.End, Items.Count - 1);
        if (styleItem < 0) return;
        int style = Items[styleItem].Style;
        var st = Styles[style];
        int count = 1;
        if (!Resolve(st, '…', out var g))
        {
            if (!Resolve(st, '.', out g)) return;
            count = 3;
        }
        float adv = g.Face.Advance(g.Index) * st.Size;
        if (g.FauxBold) adv += GlyphAtlas.FauxBoldEm * st.Size;
        float room = Width - adv * count;
        int end = line.End;
        float w = 0;
        for (int i = line.First; i < end; i++) w += _metrics[i].Advance;
        while (end > line.First && (w > room + 0.001f || _metrics[end - 1].IsSpace || _metrics[end - 1].IsBreak))
        {
            end--;
            w -= _metrics[end].Advance;
        }
        line.End = end;
        line.Width = MathF.Max(0f, w) + adv * count;
        Lines[li] = line;
        _ellipsisLine = li;
        _ellipsisGlyph = g;
        _ellipsisCount = count;
        _ellipsisStyle = style;
        _ellipsisAdvance = adv;
    }

    private void Emit(in TextLine line, bool ellipsis)
    {
        float x = line.X;
        int barStart = -1;
        for (int i = line.First; i < line.End; i++)
        {
            var m = _metrics[i];
            var item = Items[i];
            var st = Styles[item.Style];
            _itemX[i] = x;
            if (item.Sprite >= 0)
            {
                var sp = SpriteRefs[item.Sprite];
                float h = st.Size * 1.15f;
                float w = sp.Aspect * h;
                Sprites.Add(new PlacedSprite
                {
                    Sprite = sp,
                    Box = new Rect(x + st.Size * 0.05f, line.Baseline + st.Size * 0.18f - h, w, h),
                    Tint = new Color(1, 1, 1, st.Color.A),
                });
            }
            else if (m.HasGlyph && !m.IsSpace)
            {
                if (st.Size > MaxGlyphSize) MaxGlyphSize = st.Size;
                Glyphs.Add(new PlacedGlyph
                {
                    Glyph = m.Glyph,
                    X = x,
                    Baseline = line.Baseline,
                    Size = st.Size,
                    Color = st.Color,
                    Italic = st.Italic,
                    AtlasPixels = -1,
                });
            }
            // Links and bars run over consecutive items of one line.
            if (st.Link >= 0 && (i == line.First || Styles[Items[i - 1].Style].Link != st.Link))
            {
                int end = i;
                float w = 0;
                while (end < line.End && Styles[Items[end].Style].Link == st.Link)
                {
                    w += _metrics[end].Advance;
                    end++;
                }
                Links.Add(new LinkBox { Link = st.Link, Box = new Rect(x, line.Top, w, line.Height) });
            }
            bool deco = st.Underline || st.Strike;
            if (deco && barStart < 0) barStart = i;
            bool lastOfRun = i + 1 >= line.End || !SameDecoration(st, Styles[Items[i + 1].Style]);
            if (deco && lastOfRun)
            {
                float x0 = _itemX[barStart];
                float x1 = x + m.Advance;
                float thickness = MathF.Max(1f, st.Size * 0.06f);
                if (st.Underline)
                    Bars.Add(new PlacedBar { Box = new Rect(x0, line.Baseline + st.Size * 0.1f, x1 - x0, thickness), Color = st.Color });
                if (st.Strike)
                    Bars.Add(new PlacedBar { Box = new Rect(x0, line.Baseline - st.Size * 0.3f, x1 - x0, thickness), Color = st.Color });
                barStart = -1;
            }
            x += m.Advance;
        }
        if (!ellipsis) return;
        var es = Styles[_ellipsisStyle];
        if (es.Size > MaxGlyphSize) MaxGlyphSize = es.Size;
        for (int k = 0; k < _ellipsisCount; k++)
        {
            Glyphs.Add(new PlacedGlyph
            {
                Glyph = _ellipsisGlyph,
                X = x,
                Baseline = line.Baseline,
                Size = es.Size,
                Color = es.Color,
                Italic = es.Italic,
                AtlasPixels = -1,
            });
            x += _ellipsisAdvance;
        }
    }

    private static bool SameDecoration(in TextRunStyle a, in TextRunStyle b)
        => a.Underline == b.Underline && a.Strike == b.Strike && a.Color == b.Color && a.Size == b.Size;

    /// <summary>X of the caret before item <paramref name="index"/> (after the last item when it is the count), on its line.</summary>
    public float CaretX(int index)
    {
        if (Lines.Count == 0)
        {
            int col = (int)Align % 3;
            return col switch { 0 => 0f, 1 => Width * 0.5f, _ => Width };
        }
        if (index <= 0) return Lines[0].X;
        if (index < _itemX.Count && !float.IsNaN(_itemX[index]) && !_metrics[index].IsBreak) return _itemX[index];
        int last = Math.Min(index, _itemX.Count) - 1;
        while (last >= 0 && (float.IsNaN(_itemX[last]) || _metrics[last].IsBreak)) last--;
        return last < 0 ? Lines[0].X : _itemX[last] + _metrics[last].Advance;
    }

    /// <summary>The item nearest to <paramref name="x"/> on the first line, as a caret index.</summary>
    public int CaretIndexAt(float x)
    {
        if (Lines.Count == 0) return 0;
        var line = Lines[0];
        for (int i = line.First; i < line.End; i++)
        {
            if (x < _itemX[i] + _metrics[i].Advance * 0.5f) return i;
        }
        return line.End;
    }

    // --- internals ---

    private void PrepareMetrics()
    {
        _metrics.Clear();
        int prevGlyph = 0;
        FontFace? prevFace = null;
        for (int i = 0; i < Items.Count; i++)
        {
            var it = Items[i];
            var st = Styles[it.Style];
            var font = st.Font;
            float size = st.Size;
            var m = new Metric
            {
                Ascent = font.Ascent * size,
                Descent = font.Descent * size,
                LineHeight = font.LineHeight * size,
            };
            if (it.Sprite >= 0)
            {
                float h = size * 1.15f;
                m.Advance = SpriteRefs[it.Sprite].Aspect * h + size * 0.1f;
                prevFace = null;
            }
            else if (it.Codepoint == '\n')
            {
                m.IsBreak = true;
                prevFace = null;
            }
            else
            {
                int cp = it.Codepoint;
                bool tab = cp == '\t';
                if (tab) cp = ' ';
                m.IsSpace = cp == ' ' || cp == 0x3000 || cp == 0xA0;
                if (cp < 0x20 || cp == 0x200B || cp == 0xFEFF)
                {
                    // Control and zero-width characters take no room.
                }
                else if (Resolve(st, cp, out var g))
                {
                    m.Glyph = g;
                    m.HasGlyph = true;
                    float adv = g.Face.Advance(g.Index);
                    if (ReferenceEquals(prevFace, g.Face)) m.Advance += g.Face.Kerning(prevGlyph, g.Index) * size;
                    m.Advance += adv * size * (tab ? 4 : 1);
                    if (g.FauxBold) m.Advance += GlyphAtlas.FauxBoldEm * size;
                    prevFace = g.Face;
                    prevGlyph = g.Index;
                }
                else
                {
                    if (m.IsSpace) m.Advance = size * 0.25f * (tab ? 4 : 1);
                    else font.ReportMissing(cp);
                    prevFace = null;
                }
            }
            _metrics.Add(m);
        }
    }

    private static bool Resolve(in TextRunStyle st, int cp, out GlyphRef g)
    {
        if (st.Asset is { } asset) return asset.TryResolve(cp, st.Bold, out g);
        return st.Font.TryResolve(cp, st.Bold, out g);
    }

    private void Break(float width, bool wrap, List<TextLine> lines)
    {
        lines.Clear();
        int n = Items.Count;
        int start = 0;
        float x = 0;
        int lastBreak = -1;
        int paragraph = 0; // first line of the paragraph being broken
        for (int i = 0; i < n; i++)
        {
            var m = _metrics[i];
            if (m.IsBreak)
            {
                AddLine(lines, start, i);
                if (wrap) KeepTailCompany(lines, paragraph, width);
                paragraph = lines.Count;
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            if (i > start && CanBreakBetween(i - 1, i)) lastBreak = i;
            if (wrap && !m.IsSpace && i > start && x + m.Advance > width + 0.001f)
            {
                int cut = lastBreak > start ? lastBreak : ForcedCut(start, i);
                AddLine(lines, start, cut);
                start = cut;
                while (start < i && _metrics[start].IsSpace) start++;
                x = 0;
                for (int k = start; k < i; k++) x += _metrics[k].Advance;
                lastBreak = -1;
                for (int k = start + 1; k <= i; k++)
                    if (CanBreakBetween(k - 1, k)) lastBreak = k;
            }
            x += m.Advance;
        }
        AddLine(lines, start, n);
        if (wrap) KeepTailCompany(lines, paragraph, width);
    }

    /// <summary>
    /// Where a run with no break opportunity is cut: as late as possible, but still not before closing
    /// punctuation nor after an opening bracket when the run allows it.
    /// </summary>
    private int ForcedCut(int start, int at)
    {
        for (int k = at; k > start; k--)
        {
            if (Items[k].Sprite >= 0) return k;
            if (!IsClosing(Items[k].Codepoint) && !IsOpening(Items[k - 1].Codepoint)) return k;
        }
        return at;
    }

    /// <summary>
    /// A wrapped paragraph of Japanese or Chinese should not end on a line holding one character and its
    /// punctuation ("た。" alone): the line before gives it one more character when that breaks by the rules.
    /// </summary>
    private void KeepTailCompany(List<TextLine> lines, int paragraph, float width)
    {
        int last = lines.Count - 1;
        if (last <= paragraph) return;
        var tail = lines[last];
        var before = lines[last - 1];
        if (tail.End - tail.First < 1 || before.End - before.First < 3) return;
        int c = Items[tail.First].Codepoint;
        if (Items[tail.First].Sprite >= 0 || !IsWide(c) || IsClosing(c)) return;
        for (int k = tail.First + 1; k < tail.End; k++)
            if (!IsClosing(Items[k].Codepoint)) return;
        // The line before must end at its tail (no spaces dropped between them) and give up a character it may break before.
        if (before.End != tail.First) return;
        int cut = before.End - 1;
        if (cut - before.First < 2 || !CanBreakBetween(cut - 1, cut)) return;
        float w = 0;
        for (int k = cut; k < tail.End; k++) w += _metrics[k].Advance;
        if (w > width + 0.001f) return;
        lines.RemoveRange(last - 1, 2);
        AddLine(lines, before.First, cut);
        AddLine(lines, cut, tail.End);
    }

    private void AddLine(List<TextLine> lines, int first, int end)
    {
        float w = 0, trailing = 0, lh = 0;
        for (int i = first; i < end; i++)
        {
            var m = _metrics[i];
            w += m.Advance;
            trailing = m.IsSpace ? trailing + m.Advance : 0;
            lh = MathF.Max(lh, m.LineHeight);
        }
        if (lh == 0)
        {
            // An empty line takes the height of its break (or of the text's first style).
            int k = Math.Min(end, _metrics.Count - 1);
            lh = k >= 0 ? _metrics[k].LineHeight : (Styles.Count > 0 ? Styles[0].Font.LineHeight * Styles[0].Size : 0);
        }
        lines.Add(new TextLine { First = first, End = end, Width = w - trailing, Height = lh * LineSpacing });
    }

    /// <summary>
    /// Whether a line may break between two items. Spaces break (a no-break space does not); between Han,
    /// kana and full-width forms a line may break anywhere except before closing punctuation, small kana and
    /// the prolonged sound mark, and after opening brackets; a number keeps its sign, its currency and its
    /// unit; Korean, like Latin text, breaks at spaces; a Latin hyphen breaks after itself.
    /// </summary>
    private bool CanBreakBetween(int prev, int next)
    {
        var a = _metrics[prev];
        int pc = Items[prev].Sprite >= 0 ? 0x3000 : Items[prev].Codepoint;
        int nc = Items[next].Sprite >= 0 ? 0x3000 : Items[next].Codepoint;
        if (a.IsSpace) return pc != 0xA0 && pc != 0x202F;
        if (_metrics[next].IsSpace) return false;
        if (IsClosing(nc) || IsOpening(pc)) return false;
        if (IsDigit(pc) && !IsOpening(nc) && nc != '-') return false;
        if (IsDigit(nc) && IsNumberPrefix(pc)) return false;
        if (pc == nc && pc is '—' or '―' or '…' or '‥') return false;
        if (IsWide(nc) || IsWide(pc)) return true;
        return pc == '-' && nc > ' ';
    }

    /// <summary>Characters between which a line may break without a space: Han, kana and full-width forms.</summary>
    private static bool IsWide(int c)
        => c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private static bool IsDigit(int c) => c is >= '0' and <= '9' or >= 0xFF10 and <= 0xFF19;

    /// <summary>Signs and currencies that stay with the number after them.</summary>
    private static bool IsNumberPrefix(int c) => c is '+' or '-' or '−' or '±' or '$' or '€' or '£' or '¥' or '₩' or '#' or '＋' or '－' or '＄' or '￥' or '￦' or '＃' or '№';

    /// <summary>Characters no line may start with: closing brackets and punctuation, small kana, iteration and prolonged sound marks.</summary>
    private static bool IsClosing(int c) => c switch
    {
        '、' or '。' or '，' or '．' or '」' or '』' or '）' or '】' or '〉' or '》' or '〕' or '］' or '｝' or '〙' or '〗' or '〟' or '｣'
            or '！' or '？' or '：' or '；' or '・' or '‼' or '⁇' or '⁈' or '⁉' or '％'
            or 'ー' or '〜' or '～' or '゠' or '‐' or '–' or 'ゝ' or 'ゞ' or 'ヽ' or 'ヾ' or '々' or '〻'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' or 'ゕ' or 'ゖ'
            or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ'
            or 'ㇰ' or 'ㇱ' or 'ㇲ' or 'ㇳ' or 'ㇴ' or 'ㇵ' or 'ㇶ' or 'ㇷ' or 'ㇸ' or 'ㇹ' or 'ㇺ' or 'ㇻ' or 'ㇼ' or 'ㇽ' or 'ㇾ' or 'ㇿ'
            or 'ｧ' or 'ｨ' or 'ｩ' or 'ｪ' or 'ｫ' or 'ｬ' or 'ｭ' or 'ｮ' or 'ｯ' or 'ｰ' or '｡' or '､'
            or '…' or '‥' or '’' or '”' or '»' or '›' or '°' or '′' or '″' or '℃'
            or '!' or '?' or '.' or ',' or ')' or ']' or '}' or ':' or ';' or '%' => true,
        _ => false,
    };

    /// <summary>Characters no line may end with: opening brackets and quotes.</summary>
    private static bool IsOpening(int c) => c is '「' or '『' or '（' or '【' or '〈' or '《' or '〔' or '［' or '｛' or '〘' or '〖' or '〝' or '｢'
        or '‘' or '“' or '«' or '‹' or '(' or '[' or '{';
}
