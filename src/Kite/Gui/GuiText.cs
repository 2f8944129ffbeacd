namespace Kite;

/// <summary>
/// The text of one GUI element, kept from frame to frame: it is measured and laid out again only when
/// its string, font, size or box changed, so an unchanged screen lays no text out and allocates nothing.
/// </summary>
internal sealed class GuiText
{
    public readonly TextLayout Layout = new();
    public UiSystem? Ui;
    private string? _text;
    private Font? _font;
    private int _size;
    private bool _bold, _wrap;
    private TextAlign _align;
    private bool _stale = true;
    private float _natural;
    private float _heightFor = float.NaN, _height;
    private float _builtW = float.NaN, _builtH = float.NaN;

    public string Text => _text ?? "";
    public int Size => _size;
    public Font? Font => _font;

    /// <summary>Takes the text and its settings; false when there is no font to draw it with.</summary>
    public void Set(string text, Font font, int size, bool bold, bool wrap, TextAlign align)
    {
        if (_stale || !ReferenceEquals(_font, font) || _size != size || _bold != bold || _wrap != wrap
            || !string.Equals(_text, text, StringComparison.Ordinal))
        {
            _text = text;
            _font = font;
            _size = size;
            _bold = bold;
            _wrap = wrap;
            var style = new TextRunStyle { Font = font, Size = size, Color = Color.White, Bold = bold, Link = -1 };
            Layout.SetPlain(text, style);
            Layout.Wrap = wrap;
            Layout.Truncate = false;
            _natural = Layout.MeasureWidth();
            CountLayout();
            _heightFor = float.NaN;
            _builtW = float.NaN;
            _stale = false;
        }
        else if (!ReferenceEquals(_text, text)) _text = text; // equal content: keep the newer string, lay nothing out
        if (_align != align)
        {
            _align = align;
            Layout.Align = align;
            _builtW = float.NaN;
        }
    }

    /// <summary>Width of the widest line, unwrapped.</summary>
    public float NaturalWidth => _natural;

    /// <summary>Height of the lines at this width (wrapped when wrapping is on).</summary>
    public float HeightAt(float width)
    {
        if (!_wrap) width = float.PositiveInfinity;
        if (_heightFor == width || (float.IsPositiveInfinity(width) && float.IsPositiveInfinity(_heightFor))) return _height;
        _height = Layout.MeasureHeight(width);
        CountLayout();
        _heightFor = width;
        return _height;
    }

    /// <summary>Lays the text out in a box of this size, unless it already is.</summary>
    public void Build(float width, float height)
    {
        if (_builtW == width && _builtH == height) return;
        Layout.Width = width;
        Layout.Height = height;
        Layout.Build();
        CountLayout();
        _builtW = width;
        _builtH = height;
    }

    private void CountLayout()
    {
        if (Ui is not null) Ui.TextLayouts++;
    }
}
