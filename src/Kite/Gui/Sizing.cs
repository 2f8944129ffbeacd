namespace Kite;

/// <summary>
/// A size wish for one element or group of the immediate-mode GUI, given after its look:
/// <c>Sizing.Width(200)</c>, <c>Sizing.MaxWidth(300)</c>, <c>Sizing.GrowWide(true)</c>. Wishes override the look.
/// </summary>
public readonly struct Sizing
{
    internal enum Kind : byte { Width, Height, MinWidth, MinHeight, MaxWidth, MaxHeight, GrowWide, GrowTall }

    internal readonly Kind What;
    internal readonly float Value;

    private Sizing(Kind what, float value)
    {
        What = what;
        Value = value;
    }

    /// <summary>Exactly this wide (GUI units); it neither grows nor shrinks.</summary>
    public static Sizing Width(float units) => new(Kind.Width, MathF.Max(0, units));
    public static Sizing Height(float units) => new(Kind.Height, MathF.Max(0, units));
    /// <summary>Never narrower than this.</summary>
    public static Sizing MinWidth(float units) => new(Kind.MinWidth, MathF.Max(0, units));
    public static Sizing MinHeight(float units) => new(Kind.MinHeight, MathF.Max(0, units));
    /// <summary>Never wider than this, also when it grows or spans its column.</summary>
    public static Sizing MaxWidth(float units) => new(Kind.MaxWidth, MathF.Max(0, units));
    public static Sizing MaxHeight(float units) => new(Kind.MaxHeight, MathF.Max(0, units));
    /// <summary>Whether it takes a share of the spare width of its row.</summary>
    public static Sizing GrowWide(bool grow) => new(Kind.GrowWide, grow ? 1 : 0);
    /// <summary>Whether it takes a share of the spare height of its column.</summary>
    public static Sizing GrowTall(bool grow) => new(Kind.GrowTall, grow ? 1 : 0);
}
