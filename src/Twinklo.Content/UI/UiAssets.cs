using Kite;

namespace Twinklo.Content;

/// <summary>
/// The shipped fonts and the shared UI sprites. Fonts are the Japanese and Korean faces of Noto Sans CJK,
/// subset to the shipped texts (scripts/subset-fonts.sh); each falls back to the other. The Korean face is
/// the default of texts that name no font.
/// </summary>
public static class UiAssets
{
    public const string KoreanFont = "Fonts/Korean";
    public const string JapaneseFont = "Fonts/Japanese";
    public const string KoreanFontAsset = "Fonts/Korean Rich";
    public const string JapaneseFontAsset = "Fonts/Japanese Rich";

    /// <summary>Registers the fonts and makes the Korean face every text's default.</summary>
    public static void Register(World world)
    {
        var folder = world.Resources.Folder;
        var fonts = folder is null ? null : Path.Combine(folder, "Fonts");
        if (fonts is null || !File.Exists(Path.Combine(fonts, "NotoSansCJK-KR-Regular.otf")))
        {
            Log.Error($"The UI fonts are missing under '{fonts ?? "(no resource folder)"}'; texts will not be drawn.");
            return;
        }
        Font korean, japanese;
        try
        {
            korean = Font.FromFiles("Noto Sans CJK KR", Path.Combine(fonts, "NotoSansCJK-KR-Regular.otf"), Path.Combine(fonts, "NotoSansCJK-KR-Bold.otf"));
            japanese = Font.FromFiles("Noto Sans CJK JP", Path.Combine(fonts, "NotoSansCJK-JP-Regular.otf"), Path.Combine(fonts, "NotoSansCJK-JP-Bold.otf"));
        }
        catch (Exception e)
        {
            Log.Exception(e, "reading the UI fonts");
            return;
        }
        korean.Fallbacks.Add(japanese);
        japanese.Fallbacks.Add(korean);
        var koreanAsset = new FontAsset("Noto Sans CJK KR", korean);
        var japaneseAsset = new FontAsset("Noto Sans CJK JP", japanese);
        world.Resources.Register(KoreanFont, () => korean);
        world.Resources.Register(JapaneseFont, () => japanese);
        world.Resources.Register(KoreanFontAsset, () => koreanAsset);
        world.Resources.Register(JapaneseFontAsset, () => japaneseAsset);
        var ui = UiSystem.For(world);
        ui.DefaultFont = korean;
        ui.DefaultFontAsset = koreanAsset;
    }

    /// <summary>The font for a language code ("kr", "jp", "en"); Korean (which has Latin too) otherwise.</summary>
    public static Font? FontFor(string language)
        => Resources.Load<Font>(language == "jp" ? JapaneseFont : KoreanFont);

    private static Sprite? _panel, _button, _pill, _circle, _star, _ring, _edge;

    /// <summary>A rounded panel, sliced (radius 24).</summary>
    public static Sprite Panel => _panel ??= UiShapes.RoundedRect(24, "Panel");
    /// <summary>A rounded button, sliced (radius 16).</summary>
    public static Sprite Button => _button ??= UiShapes.RoundedRect(16, "Button");
    /// <summary>A fully rounded bar end, sliced (radius 20), for progress bars and fields.</summary>
    public static Sprite Pill => _pill ??= UiShapes.RoundedRect(20, "Pill");
    public static Sprite Circle => _circle ??= UiShapes.Circle(64, "Circle");
    public static Sprite Ring => _ring ??= UiShapes.Circle(64, "Ring", 7);
    public static Sprite Star => _star ??= UiShapes.Star(64, "Star");
    /// <summary>Light along the edges fading inward (sliced, 60 texels), for screen-edge flashes.</summary>
    public static Sprite EdgeGlow => _edge ??= UiShapes.EdgeGlow(60);
}
