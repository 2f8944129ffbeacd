using System.Numerics;

namespace Kite;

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
public sealed class RichText : TextGraphic
{
    [Authored] private FontAsset? _font;
    [Authored] private float _fontSize = 32f;
    [Authored] private bool _wordWrapping = true;
    [Authored] private TextOverflowMode _overflow = TextOverflowMode.Overflow;
    [Authored] private SpriteSheet? _spriteSheet;
    [Authored] private TextStyleSheet? _styleSheet;

    private readonly List<TextLink> _links = new();

    /// <summary>The font asset; none uses the UI system's default.</summary>
    public FontAsset? Font { get => _font; set { if (!ReferenceEquals(_font, value)) { _font = value; Invalidate(); } } }
    public float FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = MathF.Max(1f, value); Invalidate(); } } }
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

    protected override void OnColorChanged() => InvalidateLook(); // colours are baked into the glyph runs

    private protected override object? CurrentFont => _font ?? WorldOrNull?.Ui?.DefaultFontAsset;

    private protected override void FillItems(object font)
    {
        var asset = (FontAsset)font;
        var style = new TextRunStyle
        {
            Font = asset.Font,
            Asset = asset,
            Size = _fontSize,
            Color = Color,
            Bold = (_fontStyle & FontStyle.Bold) != 0,
            Italic = (_fontStyle & FontStyle.Italic) != 0,
            Link = -1,
        };
        // The parser keeps working lists: one per world's UI, on its main thread.
        var parser = WorldOrNull?.Ui?.RichParser ?? new RichMarkup();
        parser.Parse(Text, style, _spriteSheet, _styleSheet, _layout, _links);
        _layout.Wrap = _wordWrapping;
        _layout.Truncate = _overflow == TextOverflowMode.Truncate;
        _layout.Align = _alignment;
        _layout.LineSpacing = _lineSpacing;
    }

    protected internal override void Draw(in UiDrawContext ctx)
    {
        if (!EnsureBuilt()) return;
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
}
