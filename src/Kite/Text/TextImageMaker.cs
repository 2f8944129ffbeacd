/*
 * Turns a string into a texture in two stages: the layout measures the text and places its glyphs,
 * then each glyph's atlas alpha is copied into the texture's alpha channel. Measuring comes before
 * Build because the measured size becomes the box that lines are aligned in. One layout object
 * serves every call, so calls on the same instance must not overlap.
 */
namespace Kite;

/// <summary>
/// Draws a text into its own image (for world labels): one line per line break, in the current world's
/// default UI font or the one asked for, glyphs copied from the atlas at the requested pixel size.
/// </summary>
internal sealed class TextImageMaker : ITextImageMaker
{
    private readonly UiSystem _ui;
    private readonly GlyphAtlas _glyphs;
    private readonly TextLayout _layout = new();

    public TextImageMaker(UiSystem ui, GlyphAtlas glyphs)
    {
        _ui = ui;
        _glyphs = glyphs;
    }

    public Texture2D? MakeImage(string text, int pixelSize, Color color) => MakeImage(text, pixelSize, color, null);

    public Texture2D? MakeImage(string text, int pixelSize, Color color, Font? font)
    {
        font ??= _ui.DefaultFont;
        if (font is null || string.IsNullOrEmpty(text)) return null;
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        _layout.SetPlain(text, new TextRunStyle { Font = font, Size = pixelSize, Color = Color.White, Link = -1 });
        _layout.Wrap = false;
        _layout.Truncate = false;
        _layout.Align = TextAlign.UpperCenter;
        _layout.LineSpacing = 1f;
        float width = _layout.MeasureWidth();
        float height = _layout.MeasureHeight(width);
        int pad = 2;
        int w = (int)MathF.Ceiling(width) + pad * 2, h = (int)MathF.Ceiling(height) + pad * 2;
        // Text with nothing visible, such as a single space, measures 0 wide because trailing
        // spaces are not counted; w is then 4, padding only.
        if (w <= pad * 2 || h <= pad * 2) return null;
        // The widest line starts at x 0 and narrower ones are centred against it: 60 in 100 starts
        // at 20.
        _layout.Width = width;
        _layout.Height = height;
        _layout.Build();

        var image = new Texture2D(w, h, "Text " + text);
        var dst = image.Pixels;
        byte r = color.R8(), g = color.G8(), b = color.B8(), a = color.A8();
        // Transparent pixels carry the text colour too, so filtering at glyph edges blends in no
        // other colour.
        for (int i = 0; i < dst.Length; i += 4) { dst[i] = r; dst[i + 1] = g; dst[i + 2] = b; dst[i + 3] = 0; }
        foreach (var placed in _layout.Glyphs)
        {
            var atlas = _glyphs.Get(placed.Glyph, pixelSize);
            if (atlas.IsEmpty) continue;
            var page = atlas.Page!;
            int sx0 = (int)MathF.Round(atlas.Uv.X * page.Width), sy0 = (int)MathF.Round(atlas.Uv.Y * page.Height);
            int dx0 = pad + (int)MathF.Round(placed.X) + atlas.OffsetX;
            int dy0 = pad + (int)MathF.Round(placed.Baseline) + atlas.OffsetY;
            for (int y = 0; y < atlas.Height; y++)
            {
                int dy = dy0 + y;
                // As uint a negative row becomes huge, so one comparison rejects both sides.
                if ((uint)dy >= (uint)h) continue;
                for (int x = 0; x < atlas.Width; x++)
                {
                    int dx = dx0 + x;
                    if ((uint)dx >= (uint)w) continue;
                    byte cov = page.Pixels[((sy0 + y) * page.Width + sx0 + x) * 4 + 3];
                    int di = (dy * w + dx) * 4 + 3;
                    int alpha = cov * a / 255;
                    // Where glyph boxes overlap the stronger alpha wins, so an empty corner cannot
                    // erase a neighbour.
                    if (alpha > dst[di]) dst[di] = (byte)alpha;
                }
            }
        }
        image.Apply();
        return image;
    }
}
