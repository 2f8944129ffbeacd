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
    /// <summary>Gauge points gained, beside the gauge; a loss shows with its minus in <see cref="Plain"/>.</summary>
    public static readonly NumberText Gain = new("+{0}");

    /// <summary>The HUD's stage number ("STAGE {0:00}" in English) in the current language.</summary>
    public static NumberText HudStage => Localized(GameStrings.HudStage, HudStageEnglish);

    /// <summary>The popups' stage number ("- STAGE {0:00} -" in English) in the current language.</summary>
    public static NumberText PopupStage => Localized(GameStrings.PopupStage, PopupStageEnglish);

    private static readonly NumberText HudStageEnglish = new("STAGE {0:00}");
    private static readonly NumberText PopupStageEnglish = new("- STAGE {0:00} -");

    /// <summary>Gauge levels run from 0 (none) to 4 (SuperStar).</summary>
    public const int LevelCount = 5;

    /// <summary>The name of a gauge level as the pointer shows it; level 0 has none.</summary>
    public static string LevelName(int level) => level is > 0 and < LevelCount ? GameStrings.Get(GameStrings.LevelName(level)) : "";

    /// <summary>The level banner's words for a level it can come to (also the result popup's grade).</summary>
    public static string LevelBannerName(int level) => level is >= 0 and < LevelCount ? GameStrings.Get(GameStrings.LevelBanner(level)) : "";

    public static string LevelUp => GameStrings.Get(GameStrings.LevelUp);

    public static string LevelDown => GameStrings.Get(GameStrings.LevelDown);

    // Per world: each world has its own manager, and so its own texts.
    private sealed class LocalizedFormats
    {
        public readonly Dictionary<int, (string Source, NumberText Text)> ByNumber = new();
    }

    /// <summary>
    /// The number format of string <paramref name="number"/>, made again only when its text changed (a new
    /// language). A text without its {0} place is logged once and <paramref name="fallback"/> is used.
    /// </summary>
    public static NumberText Localized(int number, NumberText fallback)
    {
        string source = GameStrings.Get(number);
        var formats = World.Current.State<LocalizedFormats>().ByNumber;
        if (formats.TryGetValue(number, out var made) && ReferenceEquals(made.Source, source)) return made.Text;
        NumberText text;
        try { text = new NumberText(source); }
        catch (FormatException)
        {
            Log.Error($"String {number} (\"{source}\") is not a number format with a {{0}} place; the English one is shown.");
            text = fallback;
        }
        formats[number] = (source, text);
        return text;
    }


    public static string Format(NumberText format, int value) => string.Format(Culture, format.Composite, value);

    /// <summary>Shows <paramref name="value"/> in <paramref name="format"/> on the text, if there is one.</summary>
    public static void SetNumber(UiText? text, NumberText format, int value)
    {
        if (!text.Present()) return;
        Span<char> scratch = stackalloc char[64];
        if (format.TryWrite(scratch, value, out int n)) text.SetText(scratch[..n]);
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
