/*
 * Turns a marked-up string into a flat list of characters and inline sprites, each carrying an
 * index into a list of styles, plus a list of the links met on the way. Parse resets the state and
 * calls Run, which walks the text and hands each '<' to TryTag. That splits off a name and a value
 * for Apply, which changes the open colours, sizes, counters or link, or emits an item. Named
 * styles feed their own markup back through Run, so they share this state with the text around
 * them.
 */
using System.Globalization;

namespace Kite;

/// <summary>A link of rich text: its identifier (the tag's value) and the text it covers.</summary>
public readonly struct TextLink
{
    public TextLink(string id, string text)
    {
        Id = id;
        Text = text;
    }

    public string Id { get; }
    public string Text { get; }
}

/// <summary>
/// Reads rich-text markup into layout items: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt;, &lt;color=#RRGGBB[AA]|name&gt;,
/// &lt;size=N|N%|+N|-N&gt;, &lt;br&gt;, &lt;link="id"&gt;, &lt;sprite name="x"&gt; or &lt;sprite=N&gt;,
/// &lt;style="name"&gt; from a style sheet, and &lt;noparse&gt;. Each tag closes with its &lt;/name&gt;. Anything
/// else that looks like a tag is shown as it stands.
/// </summary>
internal sealed class RichMarkup
{
    private TextLayout _out = null!;
    private TextRunStyle _base;
    private SpriteSheet? _sprites;
    private TextStyleSheet? _styles;
    private List<TextLink> _links = null!;
    /// <summary>
    /// Colours and sizes act as stacks: the last entry is in force, and an empty list means the
    /// base style's value. Sizes are stored already resolved, so closing a tag only has to pop.
    /// </summary>
    private readonly List<Color> _colors = new();
    private readonly List<float> _sizes = new();
    /// <summary>
    /// Holds the closing markup still owed by each open style, innermost last, not the style names.
    /// </summary>
    private readonly List<string> _openStyles = new();
    private readonly System.Text.StringBuilder _linkText = new();
    private string? _linkId;
    /// <summary>
    /// Depth counters rather than flags, so nested tags of one kind must all close before the
    /// effect ends.
    /// </summary>
    private int _bold, _italic, _under, _strike;
    private bool _noparse;
    /// <summary>
    /// Index in the layout's Styles of the entry that matches the present state, or -1 when a tag
    /// has changed the state since.
    /// </summary>
    private int _currentStyle = -1;

    /// <summary>
    /// Clears the target and the link list before filling them. All progress lives in fields, so
    /// one instance can be reused for text after text but handles only one parse at a time.
    /// </summary>
    public void Parse(string text, in TextRunStyle baseStyle, SpriteSheet? sprites, TextStyleSheet? styles, TextLayout target, List<TextLink> links)
    {
        _out = target;
        _base = baseStyle;
        _sprites = sprites;
        _styles = styles;
        _links = links;
        _colors.Clear();
        _sizes.Clear();
        _openStyles.Clear();
        _linkText.Clear();
        _linkId = null;
        _bold = baseStyle.Bold ? 1 : 0;
        _italic = baseStyle.Italic ? 1 : 0;
        _under = baseStyle.Underline ? 1 : 0;
        _strike = baseStyle.Strike ? 1 : 0;
        _noparse = false;
        _currentStyle = -1;
        target.Clear();
        links.Clear();
        Run(text, 0);
        // A link left open at the end of the text is still recorded; its characters already carry
        // the index it gets here.
        CloseLink();
    }

    /// <summary>
    /// Runs for the text itself at depth 0 and again, one deeper, for the markup of each named
    /// style.
    /// </summary>
    private void Run(string text, int depth)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            // When TryTag refuses, control falls through and the '<' is added as an ordinary
            // character; the rest of the would-be tag follows one character at a time.
            if (c == '<' && TryTag(text, i, depth, out int next))
            {
                i = next;
                continue;
            }
            int cp = c;
            if (c == '\r')
            {
                // A CR LF pair becomes one line feed, and so does a CR alone.
                if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                cp = '\n';
            }
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            AddChar(cp);
            i++;
        }
    }

    private void AddChar(int cp)
    {
        _out.Items.Add(new TextItem { Codepoint = cp, Style = Style(), Sprite = -1 });
        if (_linkId is not null)
        {
            // A lone surrogate arrives here as its own code unit and must take the first branch,
            // because ConvertFromUtf32 throws on surrogate values.
            if (cp <= 0xFFFF) _linkText.Append((char)cp);
            else _linkText.Append(char.ConvertFromUtf32(cp));
        }
    }

    private int Style()
    {
        // A run of characters with unchanged state shares one style entry; a new one is added only
        // when the first item after a change needs it, so tags with nothing between them add none.
        if (_currentStyle >= 0) return _currentStyle;
        var s = _base;
        s.Bold = _bold > 0;
        s.Italic = _italic > 0;
        s.Underline = _under > 0;
        s.Strike = _strike > 0;
        if (_colors.Count > 0) s.Color = _colors[^1];
        if (_sizes.Count > 0) s.Size = _sizes[^1];
        // The open link joins the list only when it closes, so the present count is the index it
        // will have then.
        s.Link = _linkId is null ? -1 : _links.Count;
        _out.Styles.Add(s);
        _currentStyle = _out.Styles.Count - 1;
        return _currentStyle;
    }

    /// <summary>
    /// Must follow every change to state that Style reads, or later items would keep the old style.
    /// </summary>
    private void Changed() => _currentStyle = -1;

    private bool TryTag(string text, int at, int depth, out int next)
    {
        next = at;
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        // Another '<' before the '>' means this one is plain text: in "a < b <b>" the first is
        // shown and the second is read as a tag.
        int inner = text.IndexOf('<', at + 1, close - at - 1);
        if (inner >= 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1).Trim();
        if (body.Length == 0) return false;
        bool closing = body[0] == '/';
        if (closing) body = body[1..].Trim();
        // The name ends at '=' or a space, and the rest keeps that separator: "size=20" gives
        // "size" and "=20".
        int nameEnd = 0;
        while (nameEnd < body.Length && body[nameEnd] != '=' && body[nameEnd] != ' ') nameEnd++;
        var name = body[..nameEnd];
        var rest = body[nameEnd..];

        // Inside noparse only its own closing tag is obeyed; everything else stays text.
        if (_noparse && !(closing && name.Equals("noparse", StringComparison.OrdinalIgnoreCase))) return false;
        if (!Apply(name, closing, rest, depth)) return false;
        next = close + 1;
        return true;
    }

    /// <summary>
    /// Returns true when the tag is consumed, even if it had no effect, and false when it should
    /// appear as text.
    /// </summary>
    private bool Apply(ReadOnlySpan<char> name, bool closing, ReadOnlySpan<char> rest, int depth)
    {
        string n = name.ToString().ToLowerInvariant();
        switch (n)
        {
            case "b": Count(ref _bold, closing); return true;
            case "i": Count(ref _italic, closing); return true;
            case "u": Count(ref _under, closing); return true;
            case "s": Count(ref _strike, closing); return true;
            case "br":
                // Goes through AddChar so that a break inside a link also enters the link's text.
                if (!closing) AddChar('\n');
                return true;
            case "noparse":
                _noparse = !closing;
                return true;
            case "color":
                if (closing)
                {
                    if (_colors.Count > 0) _colors.RemoveAt(_colors.Count - 1);
                    Changed();
                    return true;
                }
                if (!TryColor(MainValue(rest), out var col)) return false;
                _colors.Add(col);
                Changed();
                return true;
            case "size":
                if (closing)
                {
                    if (_sizes.Count > 0) _sizes.RemoveAt(_sizes.Count - 1);
                    Changed();
                    return true;
                }
                if (!TrySize(MainValue(rest), out var size)) return false;
                _sizes.Add(size);
                Changed();
                return true;
            case "link":
                if (closing)
                {
                    CloseLink();
                    return true;
                }
                // Links do not nest: opening one first ends and records the one before.
                CloseLink();
                _linkId = MainValue(rest).ToString();
                Changed();
                return true;
            case "sprite":
                if (closing) return true;
                return AddSprite(rest);
            case "style":
                return ApplyStyle(closing, rest, depth);
            default:
                return false;
        }
    }

    private void Count(ref int counter, bool closing)
    {
        // With "<b><b>x</b>y</b>" the count goes 1, 2, 1, 0 from a plain base, so y is still bold.
        // The floor at zero stops surplus closing tags from cancelling a later opening one.
        counter = closing ? Math.Max(0, counter - 1) : counter + 1;
        Changed();
    }

    private void CloseLink()
    {
        if (_linkId is null) return;
        // Added even when the link covers no text. Changed then makes the next item take a style
        // without the link.
        _links.Add(new TextLink(_linkId, _linkText.ToString()));
        _linkId = null;
        _linkText.Clear();
        Changed();
    }

    private bool AddSprite(ReadOnlySpan<char> rest)
    {
        if (_sprites is null) return false;
        // Later forms override earlier ones: the value after the tag name, then name, then index.
        // If none yields a sprite the index stays -1, for which Get returns null.
        int index = -1;
        var main = MainValue(rest);
        if (main.Length > 0 && int.TryParse(main, NumberStyles.None, CultureInfo.InvariantCulture, out var byIndex)) index = byIndex;
        var named = Attribute(rest, "name");
        if (named.Length > 0) index = _sprites.IndexOf(named);
        var idx = Attribute(rest, "index");
        if (idx.Length > 0 && int.TryParse(idx, NumberStyles.None, CultureInfo.InvariantCulture, out var i2)) index = i2;
        var sprite = _sprites.Get(index);
        if (sprite is null)
        {
            Log.Warning($"Rich text: sprite sheet '{_sprites.Name}' has no sprite '{rest.Trim().ToString()}'.");
            return true; // the tag is understood; there is just nothing to show
        }
        _out.SpriteRefs.Add(sprite);
        // The sprite is added to SpriteRefs first, so the count less one is its index. U+FFFC is
        // the object replacement character; it is not added to the link's text.
        _out.Items.Add(new TextItem { Codepoint = 0xFFFC, Style = Style(), Sprite = _out.SpriteRefs.Count - 1 });
        return true;
    }

    private bool ApplyStyle(bool closing, ReadOnlySpan<char> rest, int depth)
    {
        if (closing)
        {
            if (_openStyles.Count == 0) return true;
            var markup = _openStyles[^1];
            // Popped before its markup runs, so a closing style tag inside that markup acts on the
            // next outer style.
            _openStyles.RemoveAt(_openStyles.Count - 1);
            if (depth < 8) Run(markup, depth + 1);
            return true;
        }
        var style = _styles?.Find(MainValue(rest));
        if (style is null)
        {
            Log.Warning($"Rich text: no style '{MainValue(rest).ToString()}' in the style sheet.");
            // The empty entry pairs with this tag's closing tag, which would otherwise pop the
            // closing markup of an enclosing style.
            _openStyles.Add("");
            return true;
        }
        _openStyles.Add(style.Closing);
        // The depth limit ends the recursion of a style whose markup names itself; beyond it the
        // tag is still tracked but its markup is not run.
        if (depth < 8) Run(style.Opening, depth + 1);
        return true;
    }

    /// <summary>The value right after the tag name: "=value", "=\"value\"" or "='value'".</summary>
    private static ReadOnlySpan<char> MainValue(ReadOnlySpan<char> rest)
    {
        rest = rest.TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return default;
        return Token(rest[1..].TrimStart(), out _);
    }

    /// <summary>
    /// Reads a quoted value, or an unquoted one up to the next space. The used count includes the
    /// quotes: for "ab" in quotes it is 4. Without a closing quote, all that remains is the value.
    /// </summary>
    private static ReadOnlySpan<char> Token(ReadOnlySpan<char> s, out int used)
    {
        if (s.Length > 0 && (s[0] == '"' || s[0] == '\''))
        {
            int end = s[1..].IndexOf(s[0]);
            if (end < 0)
            {
                used = s.Length;
                return s[1..];
            }
            used = end + 2;
            return s.Slice(1, end);
        }
        int sp = s.IndexOf(' ');
        used = sp < 0 ? s.Length : sp;
        return s[..used];
    }

    /// <summary>
    /// Steps over whole key=value pairs, so a quoted value with spaces is not mistaken for further
    /// keys. An absent attribute and an empty one both give an empty span.
    /// </summary>
    private static ReadOnlySpan<char> Attribute(ReadOnlySpan<char> rest, string name)
    {
        int i = 0;
        while (i < rest.Length)
        {
            while (i < rest.Length && rest[i] == ' ') i++;
            int start = i;
            while (i < rest.Length && rest[i] != '=' && rest[i] != ' ') i++;
            var key = rest[start..i];
            if (i < rest.Length && rest[i] == '=')
            {
                i++;
                var value = Token(rest[i..], out int used);
                i += used;
                if (key.Equals(name, StringComparison.OrdinalIgnoreCase)) return value;
            }
            else if (i == start) i++;
        }
        return default;
    }

    private bool TrySize(ReadOnlySpan<char> v, out float size)
    {
        size = 0;
        if (v.Length == 0) return false;
        // Signed sizes build on the size in force, percent and em on the base. With base 20, "+4"
        // gives 24 and a nested "+4" gives 28, while "150%" or "1.5em" gives 30 at either level.
        float current = _sizes.Count > 0 ? _sizes[^1] : _base.Size;
        bool percent = v[^1] == '%';
        if (percent) v = v[..^1];
        else if (v.EndsWith("em", StringComparison.OrdinalIgnoreCase)) { v = v[..^2]; percent = true; size = 1; }
        bool relative = v[0] == '+' || v[0] == '-';
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)) return false;
        // Here size is still 0 unless the em branch set it to 1 as a marker; 1.5em becomes 150
        // percent.
        if (size == 1) number *= 100f; // em
        if (percent) size = _base.Size * number / 100f;
        else if (relative) size = current + number;
        else size = number;
        size = Math.Clamp(size, 1f, 512f);
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = default;
        if (v.Length == 0) return false;
        if (v[0] == '#')
        {
            if (v.Length is 4 or 5)
            {
                // #RGB and #RGBA
                Span<char> wide = stackalloc char[(v.Length - 1) * 2];
                // Doubles each digit of the short form: "#f80" becomes "ff8800" and "#f80c"
                // becomes "ff8800cc".
                for (int i = 1; i < v.Length; i++)
                {
                    wide[(i - 1) * 2] = v[i];
                    wide[(i - 1) * 2 + 1] = v[i];
                }
                return Color.TryParseHex(wide, out c);
            }
            return Color.TryParseHex(v, out c);
        }
        switch (v.ToString().ToLowerInvariant())
        {
            case "red": c = new Color(1f, 0f, 0f); return true;
            case "green": c = new Color(0f, 0.8f, 0f); return true;
            case "blue": c = new Color(0f, 0f, 1f); return true;
            case "yellow": c = new Color(1f, 0.92f, 0.016f); return true;
            case "orange": c = new Color(1f, 0.5f, 0f); return true;
            case "purple": c = new Color(0.63f, 0.13f, 0.94f); return true;
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "grey":
            case "gray": c = Color.Gray; return true;
            default: return false;
        }
    }
}
