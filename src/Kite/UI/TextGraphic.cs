using System.Numerics;

namespace Kite;

/// <summary>
/// What plain and rich text share: the text (the markup of a rich one), its style, alignment and line
/// spacing; a layout kept until the text, a setting, the font or the rectangle's size changes; and the
/// preferred sizes layouts read (the widest line; the height at the current width).
/// </summary>
public abstract class TextGraphic : Graphic, ILayoutSize
{
    // The text is a string, or, after SetText with characters, none while the characters sit in _chars.
    [Authored] private string? _text = "";
    [Authored] private protected FontStyle _fontStyle = FontStyle.Normal;
    [Authored] private protected TextAlign _alignment = TextAlign.UpperLeft;
    [Authored] private protected float _lineSpacing = 1f;
    private char[]? _chars;
    private int _charCount;

    /// <summary>The text shown (for a rich text, its markup).</summary>
    public string Text
    {
        get => _text ??= new string(_chars!, 0, _charCount);
        set
        {
            value ??= "";
            if (_text is not null ? string.Equals(_text, value, StringComparison.Ordinal) : TextSpan.SequenceEqual(value)) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Shows <paramref name="text"/> without making a string of it: a counter that changes often (a score,
    /// a timer) is written into a reused buffer. Unchanged characters change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (TextSpan.SequenceEqual(text)) return;
        if (_chars is null || _chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length * 2)];
        text.CopyTo(_chars);
        _charCount = text.Length;
        _text = null;
        Invalidate();
    }

    /// <summary>The text's characters, without making a string.</summary>
    private protected ReadOnlySpan<char> TextSpan => _text is not null ? _text.AsSpan() : new ReadOnlySpan<char>(_chars, 0, _charCount);

    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Invalidate(); } } }
    public TextAlign Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Invalidate(); } } }
    /// <summary>Multiplier of the font's natural line height.</summary>
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Invalidate(); } } }

    // A copy takes the text as a string: the characters buffer is this instance's own.
    internal override void BeforeCopied() => _ = Text;

    private protected readonly TextLayout _layout = new();
    private int _version = 1, _itemsVersion, _builtVersion;
    private Vector2 _builtSize;
    private object? _builtFont;
    private int _prefWidthVersion, _prefHeightVersion;
    private float _prefWidth, _prefHeight, _prefHeightFor;
    private bool _noFontReported;

    /// <summary>The layout as last built (lines, glyphs, links, truncation).</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureBuilt();
            return _layout;
        }
    }

    /// <summary>The font in use (the text's own or the UI's default), or none.</summary>
    private protected abstract object? CurrentFont { get; }

    /// <summary>Fills the layout's items and settings from the text and its settings.</summary>
    private protected abstract void FillItems(object font);

    /// <summary>The text or a setting changed: lay out again, and tell the layout around it.</summary>
    private protected void Invalidate()
    {
        _version++;
        MarkLayout();
    }

    /// <summary>Only the look changed (colours baked into the runs): lay out again, sizes stay.</summary>
    private protected void InvalidateLook() => _version++;

    protected override void OnEnable() => MarkLayout();
    protected override void OnDisable() => MarkLayout();

    private protected bool PrepareItems()
    {
        var font = CurrentFont;
        if (font is null)
        {
            if (!_noFontReported)
            {
                _noFontReported = true;
                Log.Warning($"Text '{Name}' has no font and the UI has no default font; it is not drawn.");
            }
            return false;
        }
        if (_itemsVersion == _version && ReferenceEquals(font, _builtFont)) return true;
        FillItems(font);
        _itemsVersion = _version;
        _builtFont = font;
        _builtVersion = 0;
        _prefWidthVersion = _prefHeightVersion = 0;
        return true;
    }

    /// <summary>After a build: a text may lay itself out again smaller to fit its rectangle.</summary>
    private protected virtual void Fit() { }

    private protected bool EnsureBuilt()
    {
        if (!PrepareItems()) return false;
        var size = Rect.Size;
        if (_builtVersion == _version && size == _builtSize) return true;
        _layout.Width = size.X;
        _layout.Height = size.Y;
        _layout.Build();
        Fit();
        CountLayout();
        _builtVersion = _version;
        _builtSize = size;
        return true;
    }

    // --- layout sizes ---

    public void ComputeWidth() { }
    public void ComputeHeight() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Width of the widest line, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            if (!PrepareItems()) return 0;
            if (_prefWidthVersion != _version)
            {
                _prefWidth = _layout.MeasureWidth();
                CountLayout();
                _prefWidthVersion = _version;
            }
            return _prefWidth;
        }
    }

    /// <summary>Height of every line at the current width (wrapped when wrapping is on; truncation aside).</summary>
    public float PreferredHeight
    {
        get
        {
            if (!PrepareItems()) return 0;
            float w = Rect.Size.X;
            if (_prefHeightVersion != _version || _prefHeightFor != w)
            {
                _prefHeight = _layout.MeasureHeight(w);
                CountLayout();
                _prefHeightVersion = _version;
                _prefHeightFor = w;
            }
            return _prefHeight;
        }
    }

    /// <summary>The height the text would take wrapped at <paramref name="width"/>.</summary>
    public float PreferredHeightAt(float width)
    {
        if (!PrepareItems()) return 0f;
        CountLayout();
        return _layout.MeasureHeight(width);
    }

    private void CountLayout()
    {
        if (WorldOrNull?.Ui is { } ui) ui.TextLayouts++;
    }
}
