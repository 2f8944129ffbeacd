/*
 * Rasterises a string into a texture on the CPU. The text is laid out as an unwrapped run, each
 * glyph's alpha is stamped from its atlas page into a one-byte-per-pixel coverage buffer, and a
 * second pass derives outline, brightness and alpha from that buffer. The layout and the buffer
 * are kept between calls, so one instance can serve only one call at a time.
 */
namespace Twinklo.Engine;

/// <summary>
/// Makes label images from the glyphs of a font (the UI's default font when none is given): white text
/// with a soft dark outline, so a tinted label reads over a bright or a dark scene alike.
/// </summary>
public sealed class FontTextImageMaker : ITextImageMaker
{
    private readonly TextLayout _layout = new() { Wrap = false, Truncate = false };
    /// <summary>
    /// Grows but never shrinks, so it may be longer than the current label needs; rows are packed
    /// at the current label's width.
    /// </summary>
    private byte[] _coverage = [];

    /// <summary>The font to use; none takes the UI's default font.</summary>
    public Font? Font { get; set; }

    /// <summary>Outline width in pixels; 0 for none.</summary>
    public int Outline { get; set; } = 2;

    public Texture2D? MakeImage(string text, int pixelSize, Color color, Texture2D? into)
    {
        var font = Font ?? World.Current.GetSystem<UiSystem>()?.DefaultFont;
        if (font is null || string.IsNullOrEmpty(text)) return null;
        _layout.SetPlain(text, new TextRunStyle { Font = font, Size = pixelSize, Color = Color.White, Link = -1 });
        float width = _layout.MeasureWidth();
        _layout.Width = width + 1f;
        _layout.Height = 1e6f;
        _layout.Build();
        // Room on each side for the outline plus two pixels: with Outline 2 the pad is 4, so a
        // measured width of 50.3 gives 51 + 8 = 59.
        int pad = Outline + 2;
        int w = Math.Max(1, (int)MathF.Ceiling(width) + pad * 2);
        int h = Math.Max(1, (int)MathF.Ceiling(_layout.ContentHeight) + pad * 2);
        if (_coverage.Length < w * h) _coverage = new byte[w * h];
        // Stamping keeps the larger value, so leftovers from the previous label would show through
        // without this.
        Array.Clear(_coverage, 0, w * h);

        var glyphs = _layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var a = GlyphAtlas.Get(g.Glyph, pixelSize);
            if (a.IsEmpty || a.Page is null) continue;
            var page = a.Page;
            int sx = (int)MathF.Round(a.Uv.X * page.Width), sy = (int)MathF.Round(a.Uv.Y * page.Height);
            int dx = pad + (int)MathF.Round(g.X) + a.OffsetX, dy = pad + (int)MathF.Round(g.Baseline) + a.OffsetY;
            for (int y = 0; y < a.Height; y++)
            {
                int ty = dy + y;
                // The unsigned cast turns a negative row into a huge one, so one comparison
                // rejects both sides.
                if ((uint)ty >= (uint)h) continue;
                for (int x = 0; x < a.Width; x++)
                {
                    int tx = dx + x;
                    if ((uint)tx >= (uint)w) continue;
                    byte c = page.Pixels[((sy + y) * page.Width + sx + x) * 4 + 3];
                    ref byte dst = ref _coverage[ty * w + tx];
                    // Keeping the maximum lets overlapping glyphs merge without overflowing the
                    // byte or erasing each other.
                    if (c > dst) dst = c;
                }
            }
        }

        var image = into ?? new Texture2D(w, h, "Label");
        if (image.Width != w || image.Height != h) image.Resize(w, h);
        image.Name = "Label " + text;
        var px = image.Pixels;
        int o = Outline;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float text01 = _coverage[y * w + x] / 255f;
                float ring = 0f;
                if (o > 0)
                {
                    // The strongest coverage within the outline's reach, fading with distance.
                    for (int oy = -o; oy <= o; oy++)
                    {
                        int yy = y + oy;
                        if ((uint)yy >= (uint)h) continue;
                        for (int ox = -o; ox <= o; ox++)
                        {
                            int xx = x + ox;
                            if ((uint)xx >= (uint)w) continue;
                            float d = MathF.Sqrt(ox * ox + oy * oy);
                            if (d > o + 0.5f) continue;
                            // With an outline of 2 the weight is 1 up to distance 1, 0.5 at
                            // distance 2 and about 0.26 at offset (2, 1); offset (2, 2) is out of
                            // reach.
                            float v = _coverage[yy * w + xx] / 255f * Mathx.Clamp01(o + 0.5f - d);
                            if (v > ring) ring = v;
                        }
                    }
                }
                float alpha = MathF.Max(text01, ring * 0.7f);
                // Dividing by alpha makes glyph interiors white and the bare outline black.
                // Coverage 0.35 beside a full ring gives alpha 0.7 and brightness 0.5, stored as
                // 128. The guard avoids 0 / 0.
                float lum = alpha > 0f ? text01 / alpha : 0f;
                int i = (y * w + x) * 4;
                byte l = (byte)(Mathx.Clamp01(lum) * 255f + 0.5f);
                px[i] = l;
                px[i + 1] = l;
                px[i + 2] = l;
                px[i + 3] = (byte)(Mathx.Clamp01(alpha) * 255f + 0.5f);
            }
        image.Apply();
        return image;
    }
}
