namespace Kite;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}

/// <summary>A glyph chosen for a character: the face that has it, its index there, and whether bold is drawn by thickening.</summary>
public readonly struct GlyphRef
{
    public GlyphRef(FontFace face, int index, bool fauxBold)
    {
        Face = face;
        Index = index;
        FauxBold = fauxBold;
    }

    public FontFace Face { get; }
    public int Index { get; }
    public bool FauxBold { get; }
}

/// <summary>
/// A font for UI text: a regular face, an optional bold face, and fallback fonts asked in order for
/// characters the font lacks. A character that no font in the chain has is skipped, never drawn as an
/// empty box, and logged once.
/// </summary>
public sealed class Font : EngineObject
{
    private readonly HashSet<int> _reported = new(); // characters already reported missing

    public Font(string name, FontFace regular, FontFace? bold = null)
    {
        Name = name;
        Regular = regular;
        Bold = bold;
    }

    /// <summary>A font from files: the regular face and, when given, a bold face.</summary>
    public static Font FromFiles(string name, string regularPath, string? boldPath = null)
        => new(name, FontFace.FromFile(regularPath), boldPath is null ? null : FontFace.FromFile(boldPath));

    public FontFace Regular { get; }

    /// <summary>The face for bold text; without one, bold is drawn by thickening the regular glyphs.</summary>
    public FontFace? Bold { get; set; }

    /// <summary>Fonts asked, in order, for characters this font lacks.</summary>
    public List<Font> Fallbacks { get; } = new();

    /// <summary>Line metrics come from the regular face of the font a text names.</summary>
    public float Ascent => Regular.Ascent;
    public float Descent => Regular.Descent;
    public float LineHeight => Regular.LineHeight;

    /// <summary>Finds the glyph of a character in this font or its fallbacks.</summary>
    public bool TryResolve(int codepoint, bool bold, out GlyphRef glyph) => TryResolve(codepoint, bold, 0, out glyph);

    private bool TryResolve(int codepoint, bool bold, int depth, out GlyphRef glyph)
    {
        if (bold && Bold is { } b)
        {
            int gi = b.GlyphIndex(codepoint);
            if (gi != 0)
            {
                glyph = new GlyphRef(b, gi, false);
                return true;
            }
        }
        int g = Regular.GlyphIndex(codepoint);
        if (g != 0)
        {
            glyph = new GlyphRef(Regular, g, bold);
            return true;
        }
        if (depth < 4)
        {
            for (int i = 0; i < Fallbacks.Count; i++)
            {
                var f = Fallbacks[i];
                if (ReferenceEquals(f, this)) continue;
                if (f.TryResolve(codepoint, bold, depth + 1, out glyph)) return true;
            }
        }
        glyph = default;
        return false;
    }

    /// <summary>True when this font or one of its fallbacks has the character.</summary>
    public bool Covers(int codepoint) => TryResolve(codepoint, false, out _);

    /// <summary>Logs, once per font and character, that a character cannot be drawn.</summary>
    internal void ReportMissing(int codepoint)
    {
        lock (_reported)
        {
            if (!_reported.Add(codepoint)) return;
        }
        string shown = codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? char.ConvertFromUtf32(codepoint) : "?";
        Log.Warning($"Font '{Name}' and its fallbacks have no glyph for U+{codepoint:X4} ('{shown}'); it is left out.");
    }
}
