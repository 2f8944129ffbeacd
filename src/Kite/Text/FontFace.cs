using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Kite;

/// <summary>
/// One font file (TrueType or OpenType with CFF outlines) read in managed code: the character map,
/// metrics in font units and glyph rasterising. Measuring needs no window, so a headless test lays out
/// text exactly as the window does.
/// </summary>
public sealed unsafe class FontFace
{
    private readonly byte[] _data; // pinned for the life of the face: the reader keeps pointers into it
    private readonly stbtt_fontinfo _info = new();
    // Room from the start: a counter that first shows a new pair of digits mid-play must not grow a cache.
    private readonly Dictionary<int, int> _glyphIndex = new(1024);
    private readonly Dictionary<int, int> _advance = new(1024);
    private readonly Dictionary<long, int> _kerning = new(4096);

    private FontFace(string name, byte[] data, int offset)
    {
        Name = name;
        _data = data;
        fixed (byte* p = _data)
        {
            if (stbtt_InitFont(_info, p, offset) == 0)
                throw new InvalidDataException($"'{name}' is not a font file this reader understands.");
        }
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        float emScale = stbtt_ScaleForMappingEmToPixels(_info, 1f);
        UnitsPerEm = emScale > 0 ? 1f / emScale : 1000f;
        Ascent = ascent / UnitsPerEm;
        Descent = -descent / UnitsPerEm;
        LineGap = lineGap / UnitsPerEm;
    }

    /// <summary>Reads a font from the bytes of a font file (the first face of a collection, or <paramref name="faceIndex"/>).</summary>
    public static FontFace FromBytes(string name, ReadOnlySpan<byte> bytes, int faceIndex = 0)
    {
        bool collection = bytes.Length >= 4 && bytes[0] == 't' && bytes[1] == 't' && bytes[2] == 'c' && bytes[3] == 'f';
        if (bytes.Length < 12 || (collection && bytes.Length < 16L + 4L * Math.Max(faceIndex, 0)))
            throw new InvalidDataException($"'{name}' is too short to be a font file.");
        var data = GC.AllocateUninitializedArray<byte>(bytes.Length, pinned: true);
        bytes.CopyTo(data);
        int offset;
        fixed (byte* p = data) offset = stbtt_GetFontOffsetForIndex(p, faceIndex);
        if (offset < 0) throw new InvalidDataException($"'{name}' has no face {faceIndex}.");
        CheckTables(name, data, offset);
        return new FontFace(name, data, offset);
    }

    /// <summary>
    /// The reader trusts a file's table offsets and outlines without bounds checks, so a damaged file is refused
    /// here: every table must lie inside the file and match its checksum, and the tables the reader needs must be there.
    /// </summary>
    private static void CheckTables(string name, byte[] data, int offset)
    {
        uint U32(int at) => (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]);
        if (offset < 0 || (long)offset + 12 > data.Length) throw new InvalidDataException($"'{name}' is too short to be a font file.");
        int count = data[offset + 4] << 8 | data[offset + 5];
        if ((long)offset + 12 + 16L * count > data.Length) throw new InvalidDataException($"'{name}' ends inside its table directory.");
        bool cmap = false, head = false, hhea = false, hmtx = false, glyf = false, loca = false, cff = false;
        for (int i = 0; i < count; i++)
        {
            int rec = offset + 12 + 16 * i;
            string tag = string.Create(4, (data, rec), static (span, st) => { for (int k = 0; k < 4; k++) span[k] = (char)st.data[st.rec + k]; });
            uint sum = U32(rec + 4), at = U32(rec + 8), length = U32(rec + 12);
            if ((ulong)at + length > (ulong)data.Length)
                throw new InvalidDataException($"'{name}': table '{tag}' lies beyond the end of the file (the file is cut short or damaged).");
            // The head table holds the whole file's checksum adjustment, which its own sum leaves out.
            uint actual = 0;
            for (long k = at; k < (long)at + length; k += 4)
            {
                uint word = 0;
                for (int b = 0; b < 4; b++)
                    word = word << 8 | (k + b < (long)at + length && !(tag == "head" && k == at + 8) ? data[k + b] : 0u);
                actual += word;
            }
            if (actual != sum) throw new InvalidDataException($"'{name}': table '{tag}' does not match its checksum (the file is damaged).");
            switch (tag)
            {
                case "cmap": cmap = true; break;
                case "head": head = true; break;
                case "hhea": hhea = true; break;
                case "hmtx": hmtx = true; break;
                case "glyf": glyf = true; break;
                case "loca": loca = true; break;
                case "CFF ": cff = true; break;
            }
        }
        if (!cmap || !head || !hhea || !hmtx || !(cff || (glyf && loca)))
            throw new InvalidDataException($"'{name}' lacks a table a font needs (cmap, head, hhea, hmtx and outlines).");
    }

    // A face is immutable once read, so every world may share it.
    private static readonly Dictionary<(string, int), FontFace> Files = new();

    /// <summary>Reads a font file once per process; later calls share the face.</summary>
    public static FontFace FromFile(string path, int faceIndex = 0)
    {
        var key = (Path.GetFullPath(path), faceIndex);
        lock (Files)
        {
            if (Files.TryGetValue(key, out var face)) return face;
            face = FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), faceIndex);
            Files[key] = face;
            return face;
        }
    }

    public string Name { get; }

    public float UnitsPerEm { get; }

    /// <summary>Height above the baseline, as a fraction of the em size.</summary>
    public float Ascent { get; }

    /// <summary>Depth below the baseline (positive), as a fraction of the em size.</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>Distance from one baseline to the next at size 1.</summary>
    public float LineHeight => Ascent + Descent + LineGap;

    /// <summary>The glyph of a character, or 0 when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphIndex.TryGetValue(codepoint, out var g)) return g;
        g = stbtt_FindGlyphIndex(_info, codepoint);
        _glyphIndex[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph as a fraction of the em size.</summary>
    public float Advance(int glyph)
    {
        if (!_advance.TryGetValue(glyph, out var adv))
        {
            int a, lsb;
            stbtt_GetGlyphHMetrics(_info, glyph, &a, &lsb);
            adv = a;
            _advance[glyph] = adv;
        }
        return adv / UnitsPerEm;
    }

    /// <summary>Kerning between two glyphs as a fraction of the em size (0 when the face has no kerning).</summary>
    public float Kerning(int left, int right)
    {
        long key = ((long)left << 32) | (uint)right;
        if (!_kerning.TryGetValue(key, out var k))
        {
            k = stbtt_GetGlyphKernAdvance(_info, left, right);
            _kerning[key] = k;
        }
        return k / UnitsPerEm;
    }

    /// <summary>
    /// Rasterises a glyph at <paramref name="pixelsPerEm"/> into a coverage bitmap (one byte per pixel, rows
    /// from the top). Returns its size and the offset of its top-left corner from the pen on the baseline
    /// (y grows downwards). An empty glyph (a space) gives a zero size.
    /// </summary>
    internal byte[] Rasterise(int glyph, float pixelsPerEm, out int width, out int height, out int offsetX, out int offsetY)
    {
        float scale = pixelsPerEm / UnitsPerEm;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        width = x1 - x0;
        height = y1 - y0;
        offsetX = x0;
        offsetY = y0;
        if (width <= 0 || height <= 0)
        {
            width = height = 0;
            return [];
        }
        var bitmap = new byte[width * height];
        fixed (byte* p = bitmap)
            stbtt_MakeGlyphBitmap(_info, p, width, height, width, scale, scale, glyph);
        return bitmap;
    }

    public override string ToString() => $"FontFace '{Name}'";
}
