namespace Kite;

/// <summary>
/// The font of rich text: a source font and fallback assets asked, in order, for the characters it lacks.
/// </summary>
public sealed class FontAsset : EngineObject
{
    public FontAsset(string name, Font font)
    {
        Name = name;
        Font = font;
    }

    public Font Font { get; set; }

    public List<FontAsset> Fallbacks { get; } = new();

    public bool TryResolve(int codepoint, bool bold, out GlyphRef glyph) => TryResolve(codepoint, bold, 0, out glyph);

    private bool TryResolve(int codepoint, bool bold, int depth, out GlyphRef glyph)
    {
        if (Font.TryResolve(codepoint, bold, out glyph)) return true;
        if (depth < 4)
        {
            for (int i = 0; i < Fallbacks.Count; i++)
            {
                if (ReferenceEquals(Fallbacks[i], this)) continue;
                if (Fallbacks[i].TryResolve(codepoint, bold, depth + 1, out glyph)) return true;
            }
        }
        return false;
    }

    public bool Covers(int codepoint) => TryResolve(codepoint, false, out _);
}

/// <summary>Named sprites that rich text places inline with &lt;sprite name="..."&gt; or &lt;sprite=index&gt;.</summary>
public sealed class SpriteSheet : EngineObject
{
    public SpriteSheet(string name) => Name = name;

    public List<Sprite> Sprites { get; } = new();

    /// <summary>Index of the sprite with this name, or -1.</summary>
    public int IndexOf(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < Sprites.Count; i++)
            if (name.SequenceEqual(Sprites[i].Name)) return i;
        return -1;
    }

    public Sprite? Get(int index) => (uint)index < (uint)Sprites.Count ? Sprites[index] : null;
}

/// <summary>A named style: markup put in place of &lt;style="name"&gt; and of its closing tag.</summary>
public sealed class TextStyle
{
    public TextStyle(string name, string opening, string closing)
    {
        Name = name;
        Opening = opening;
        Closing = closing;
    }

    public string Name { get; }
    public string Opening { get; }
    public string Closing { get; }
}

/// <summary>Styles rich text refers to by name.</summary>
public sealed class TextStyleSheet : EngineObject
{
    public TextStyleSheet(string name) => Name = name;

    public List<TextStyle> Styles { get; } = new();

    public TextStyleSheet Add(string name, string opening, string closing)
    {
        Styles.Add(new TextStyle(name, opening, closing));
        return this;
    }

    public TextStyle? Find(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < Styles.Count; i++)
            if (name.Equals(Styles[i].Name, StringComparison.OrdinalIgnoreCase)) return Styles[i];
        return null;
    }
}
