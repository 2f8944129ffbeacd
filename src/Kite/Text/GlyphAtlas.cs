namespace Kite;

/// <summary>A rasterised glyph in an atlas page: where it lies and how it sits on the pen at the baseline (pixels, y down).</summary>
public struct AtlasGlyph
{
    public Texture2D? Page;
    public Rect Uv;
    public int Width, Height;
    public int OffsetX, OffsetY;

    public readonly bool IsEmpty => Page is null;
}

/// <summary>
/// Rasterised glyphs of every face, packed into shared atlas pages (white, coverage in alpha) that the
/// backend uploads when they change. Each glyph is rasterised once per pixel size. Worlds share one
/// (<see cref="World.Glyphs"/>); thread-safe.
/// </summary>
public sealed class GlyphAtlas
{
    // A glyph's image is a pure result of an immutable face and a size, so every world draws from one atlas:
    // lock-guarded and append-only. One per world made each test world rasterise its glyphs again, and a
    // glyph first met in play showed as garbage in that frame.
    internal static readonly GlyphAtlas Shared = new();

    public const int PageSize = 1024;
    private const int Padding = 2;
    private const int MaxPixelSize = 256;

    private readonly Dictionary<(FontFace, int, int, bool), AtlasGlyph> _glyphs = new();
    private readonly List<Texture2D> _pageList = new();
    private int _shelfX, _shelfY, _shelfHeight;
    private readonly object _gate = new();

    /// <summary>Atlas pages made so far.</summary>
    public IReadOnlyList<Texture2D> Pages => _pageList;

    /// <summary>Glyphs rasterised so far (over all faces and sizes).</summary>
    public int GlyphCount
    {
        get { lock (_gate) return _glyphs.Count; }
    }

    /// <summary>Extra width of a thickened bold glyph, as a fraction of the em size.</summary>
    public const float FauxBoldEm = 0.045f;

    /// <summary>The glyph at a whole pixel size (clamped to 1..256), rasterised on first use.</summary>
    public AtlasGlyph Get(in GlyphRef glyph, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxPixelSize);
        var key = (glyph.Face, glyph.Index, pixelSize, glyph.FauxBold);
        lock (_gate)
        {
            if (_glyphs.TryGetValue(key, out var g)) return g;
            g = Rasterise(glyph, pixelSize);
            _glyphs[key] = g;
            return g;
        }
    }

    private AtlasGlyph Rasterise(in GlyphRef glyph, int pixelSize)
    {
        var bitmap = glyph.Face.Rasterise(glyph.Index, pixelSize, out int w, out int h, out int ox, out int oy);
        if (w == 0 || h == 0) return new AtlasGlyph { OffsetX = ox, OffsetY = oy };
        if (glyph.FauxBold)
        {
            int extra = Math.Max(1, (int)MathF.Round(pixelSize * FauxBoldEm));
            bitmap = Thicken(bitmap, w, h, extra);
            w += extra;
        }
        if (w + Padding > PageSize || h + Padding > PageSize) return new AtlasGlyph { OffsetX = ox, OffsetY = oy };

        if (_shelfX + w + Padding > PageSize)
        {
            _shelfX = 0;
            _shelfY += _shelfHeight;
            _shelfHeight = 0;
        }
        if (_pageList.Count == 0 || _shelfY + h + Padding > PageSize)
        {
            var page = new Texture2D(PageSize, PageSize, "Glyph atlas " + _pageList.Count);
            // White everywhere, so bilinear filtering at glyph edges blends coverage only.
            var px = page.Pixels;
            for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = 0; }
            _pageList.Add(page);
            _shelfX = 0;
            _shelfY = 0;
            _shelfHeight = 0;
        }
        var target = _pageList[^1];
        int x = _shelfX + 1, y = _shelfY + 1;
        var pixels = target.Pixels;
        for (int row = 0; row < h; row++)
        {
            int dst = ((y + row) * PageSize + x) * 4 + 3;
            int src = row * w;
            for (int col = 0; col < w; col++, dst += 4) pixels[dst] = bitmap[src + col];
        }
        target.Apply();
        _shelfX += w + Padding;
        _shelfHeight = Math.Max(_shelfHeight, h + Padding);
        const float inv = 1f / PageSize;
        return new AtlasGlyph
        {
            Page = target,
            Uv = new Rect(x * inv, y * inv, w * inv, h * inv),
            Width = w,
            Height = h,
            OffsetX = ox,
            OffsetY = oy,
        };
    }

    /// <summary>Widens strokes to the right by <paramref name="extra"/> pixels (a running maximum along each row).</summary>
    private static byte[] Thicken(byte[] src, int w, int h, int extra)
    {
        int nw = w + extra;
        var dst = new byte[nw * h];
        for (int row = 0; row < h; row++)
        {
            for (int col = 0; col < nw; col++)
            {
                byte m = 0;
                for (int k = 0; k <= extra; k++)
                {
                    int sx = col - k;
                    if ((uint)sx < (uint)w)
                    {
                        byte v = src[row * w + sx];
                        if (v > m) m = v;
                    }
                }
                dst[row * nw + col] = m;
            }
        }
        return dst;
    }
}
