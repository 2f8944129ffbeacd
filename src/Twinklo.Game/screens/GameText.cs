using System.Globalization;
using System.Text;
using Kite;

/// <summary>
/// Number texts of the game's screens, all in one pinned culture: "{0:N0}" groups thousands with a comma
/// on every machine, whatever the user's settings. A number is written into the text without making a
/// string, so a counter that changes with every pickup makes no garbage.
/// </summary>
public static class GameText
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public static readonly NumberText Plain = new("{0:0}");
    public static readonly NumberText Grouped = new("{0:N0}");
    public static readonly NumberText ThreeDigits = new("{0:000}");
    public static readonly NumberText HudStage = new("STAGE {0:00}");
    public static readonly NumberText PopupStage = new("- STAGE {0:00} -");
    /// <summary>Gauge points gained, beside the gauge; a loss shows with its minus in <see cref="Plain"/>.</summary>
    public static readonly NumberText Gain = new("+{0}");

    /// <summary>The gauge levels by number, as the pointer and the result popup name them (level 0 has none).</summary>
    public static readonly string[] LevelNames = ["", "Rookie", "Celebrity", "Star", "SuperStar"];

    /// <summary>The level banner's words for each level it can come to.</summary>
    public static readonly string[] LevelBannerNames = ["NO LEVEL", "ROOKIE", "CELEBRITY", "STAR", "SUPERSTAR"];

    public const string LevelUp = "LEVEL UP!";
    public const string LevelDown = "LEVEL DOWN";

    // Main thread only: the characters go straight into the text's own buffer.
    private static readonly char[] Scratch = new char[64];

    public static string Format(NumberText format, int value) => string.Format(Culture, format.Composite, value);

    /// <summary>Shows <paramref name="value"/> in <paramref name="format"/> on the text, if there is one.</summary>
    public static void SetNumber(UiText? text, NumberText format, int value)
    {
        if (!text.Present()) return;
        if (format.TryWrite(Scratch, value, out int n)) text.SetText(Scratch.AsSpan(0, n));
        else text.Text = Format(format, value);
    }

    /// <summary>Finds the text at <paramref name="path"/> under <paramref name="root"/> and shows the number on it; a missing one is skipped.</summary>
    public static void SetNumber(Transform root, string path, NumberText format, int value)
        => SetNumber(root.Find(path)?.GetComponent<UiText>(), format, value);
}

/// <summary>
/// A text with one number in it, such as "STAGE {0:00}": the parts around the number are kept apart, so
/// the number is written with the integer's own formatting. (The general composite writer boxes the
/// number in some stages of the just-in-time compiler, which would make garbage on every pickup.)
/// </summary>
public sealed class NumberText
{
    private readonly string _before, _spec, _after;

    public NumberText(string format)
    {
        Composite = CompositeFormat.Parse(format);
        int open = format.IndexOf("{0", StringComparison.Ordinal);
        int close = open < 0 ? -1 : format.IndexOf('}', open);
        if (open < 0 || close < 0) throw new FormatException($"'{format}' has no {{0}} place.");
        int colon = format.IndexOf(':', open, close - open);
        _before = format[..open];
        _spec = colon < 0 ? "" : format[(colon + 1)..close];
        _after = format[(close + 1)..];
    }

    public CompositeFormat Composite { get; }

    public bool TryWrite(Span<char> into, int value, out int written)
    {
        written = 0;
        if (!_before.AsSpan().TryCopyTo(into)) return false;
        written = _before.Length;
        if (!value.TryFormat(into[written..], out int n, _spec, GameText.Culture)) return false;
        written += n;
        if (!_after.AsSpan().TryCopyTo(into[written..])) return false;
        written += _after.Length;
        return true;
    }
}
