using System.Numerics;

namespace Twinklo.Engine;

public enum TextOverflowMode
{
    /// <summary>Lines run on past the rectangle.</summary>
    Overflow,
    /// <summary>Lines that do not fit the rectangle's height whole are left out.</summary>
    Truncate,
}

/// <summary>
/// UI text with markup: bold, italic, underline, strike-through, colour, size, line breaks, links carrying
/// an identifier, sprites from a sprite sheet and styles from a style sheet (see <see cref="RichMarkup"/>
/// for the tags), with word wrapping and overflow. <see cref="LinkAt"/> finds the link under a screen point.
/// </summary>
public sealed class RichText : Graphic, ILayoutSize
{
    [Authored] private string _text = "";
    [Authored] private FontAsset? _font;
    [Authored] private float _fontSize = 32f;
    [Authored] private FontStyle _fontStyle = FontStyle.Normal;
    [Authored] private TextAlign _alignment = TextAlign.UpperLeft;
    [Authored] private float _lineSpacing = 1f;
    [Authored] private bool _wordWrapping = true;
    [Authored] private TextOverflowMode _overflow = TextOverflowMode.Overflow;
    [Authored] private SpriteSheet? _spriteSheet;
    [Authored] private TextStyleSheet? _styleSheet;

    private static readonly RichMarkup Parser = new();
    private readonly TextLayout _layout = new();
    private readonly List<TextLink> _links = new();
    private int _version = 1, _itemsVersion, _builtVersion;
    private Vector2 _builtSize;
    private FontAsset? _builtFont;
    private int _prefWidthVersion, _prefHeightVersion;
    private float _prefWidth, _prefHeight, _prefHeightFor;

    /// <summary>The markup shown.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>The font asset; none uses the UI system's default.</summary>
    public FontAsset? Font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; Invalidate(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = MathF.Max(1f, value); Invalidate(); } } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; Invalidate(); } } }
    public TextAlign Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Invalidate(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; Invalidate(); } } }
    public bool WordWrapping { get => _wordWrapping; set { if (_wordWrapping != value) { _wordWrapping = value; Invalidate(); } } }
    public TextOverflowMode Overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; Invalidate(); } } }
    public SpriteSheet? SpriteSheet { get => _spriteSheet; set { if (!ReferenceEquals(_spriteSheet, value)) { _spriteSheet = value; Invalidate(); } } }
    public TextStyleSheet? StyleSheet { get => _styleSheet; set { if (!ReferenceEquals(_styleSheet, value)) { _styleSheet = value; Invalidate(); } } }

    /// <summary>The links of the text, in order.</summary>
    public IReadOnlyList<TextLink> Links
    {
        get
        {
            PrepareItems();
            return _links;
        }
    }

    public TextLayout Layout
    {
        get
        {
            EnsureBuilt();
            return _layout;
        }
    }

    protected override void OnColorChanged() => _version++; // colours are baked into the glyph runs

    private void Invalidate()
    {
        _version++;
        MarkLayout();
    }

    protected override void OnEnable() => MarkLayout();
    protected override void OnDisable() => MarkLayout();

    private FontAsset? EffectiveFont => _font ?? UiSystem.For(World.Current).DefaultFontAsset;

    private bool PrepareItems()
    {
        var font = EffectiveFont;
        if (font is null)
        {
            UiSystem.ReportNoFont(this);
            return false;
        }
        if (_itemsVersion == _version && ReferenceEquals(font, _builtFont)) return true;
        var style = new TextRunStyle
        {
            Font = font.Font,
            Asset = font,
            Size = _fontSize,
            Color = Color,
            Bold = (_fontStyle & FontStyle.Bold) != 0,
            Italic = (_fontStyle & FontStyle.Italic) != 0,
            Link = -1,
        };
        Parser.Parse(_text, style, _spriteSheet, _styleSheet, _layout, _links);
        _layout.Wrap = _wordWrapping;
        _layout.Truncate = _overflow == TextOverflowMode.Truncate;
        _layout.Align = _alignment;
        _layout.LineSpacing = _lineSpacing;
        _itemsVersion = _version;
        _builtFont = font;
        _builtVersion = 0;
        _prefWidthVersion = _prefHeightVersion = 0;
        return true;
    }

    private void EnsureBuilt()
    {
        if (!PrepareItems()) return;
        var size = Rect.Size;
        if (_builtVersion == _version && size == _builtSize) return;
        _layout.Width = size.X;
        _layout.Height = size.Y;
        _layout.Build();
        _builtVersion = _version;
        _builtSize = size;
    }

    protected internal override void Draw(in UiDrawContext ctx)
    {
        EnsureBuilt();
        if (_builtFont is null) return;
        // Glyph colours carry the text's colour already; only the tint and alpha are multiplied.
        TextDrawing.Draw(ctx, _layout, Rect.LocalRect, _tint, 0f);
    }

    /// <summary>
    /// Index of the link under a screen point (pixels from the bottom left), or -1. The point is mapped
    /// through the text's canvas; <paramref name="camera"/> names the camera of a canvas drawn in a camera's
    /// viewport, and may be none for a canvas over the whole screen.
    /// </summary>
    public int LinkAt(Vector2 screenPoint, Camera? camera)
    {
        EnsureBuilt();
        var rect = Rect;
        var canvas = rect.Canvas;
        Vector2 local;
        if (canvas is null) return -1;
        if (camera.Present() && canvas.Mode == CanvasMode.CameraViewport && !ReferenceEquals(canvas.Camera, camera))
        {
            // Another camera's view: map through that camera's viewport at the canvas's scale.
            var px = camera.PixelRect;
            local = rect.CanvasToLocal((screenPoint - px.Min) / canvas.ScaleFactor);
        }
        else local = rect.ScreenToLocal(screenPoint);
        if (float.IsNaN(local.X)) return -1;
        var r = rect.LocalRect;
        var p = new Vector2(local.X - r.X, r.YMax - local.Y);
        var boxes = _layout.Links;
        for (int i = 0; i < boxes.Count; i++)
            if (boxes[i].Box.Contains(p)) return boxes[i].Link;
        return -1;
    }

    // --- layout sizes ---

    public void ComputeWidth() { }
    public void ComputeHeight() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public float PreferredWidth
    {
        get
        {
            if (!PrepareItems()) return 0;
            if (_prefWidthVersion != _version)
            {
                _prefWidth = _layout.MeasureWidth();
                _prefWidthVersion = _version;
            }
            return _prefWidth;
        }
    }

    /// <summary>Height of every line at the current width (truncation aside).</summary>
    public float PreferredHeight
    {
        get
        {
            if (!PrepareItems()) return 0;
            float w = Rect.Size.X;
            if (_prefHeightVersion != _version || _prefHeightFor != w)
            {
                _prefHeight = _layout.MeasureHeight(w);
                _prefHeightVersion = _version;
                _prefHeightFor = w;
            }
            return _prefHeight;
        }
    }

    /// <summary>The preferred width and the height the text takes when wrapped at <paramref name="width"/>.</summary>
    public Vector2 PreferredSizeAt(float width)
    {
        if (!PrepareItems()) return Vector2.Zero;
        return new Vector2(PreferredWidth, _layout.MeasureHeight(width));
    }
}
