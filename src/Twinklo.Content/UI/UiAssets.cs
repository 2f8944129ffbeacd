using System.Collections.Immutable;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The shipped fonts and the shared UI sprites. Fonts are the Japanese and Korean faces of Noto Sans CJK,
/// subset to the shipped texts (scripts/subset-fonts.sh), and the same family's Latin glyphs in faces of
/// their own; each font falls back to the others. The Korean face is the default of texts that name no font.
/// Every face is read by itself: one that cannot be read is logged and its texts use another face, and Latin
/// text still draws when both CJK faces are lost.
/// </summary>
public static class UiAssets
{
    public const string KoreanFont = "Fonts/Korean";
    public const string JapaneseFont = "Fonts/Japanese";
    public const string LatinFont = "Fonts/Latin";
    public const string KoreanFontAsset = "Fonts/Korean Rich";
    public const string JapaneseFontAsset = "Fonts/Japanese Rich";

    /// <summary>The face files under Resources/Fonts, regular and bold of each font.</summary>
    public static readonly ImmutableArray<(string Font, string Regular, string Bold)> Faces =
    [
        ("Noto Sans CJK KR", "NotoSansCJK-KR-Regular.otf", "NotoSansCJK-KR-Bold.otf"),
        ("Noto Sans CJK JP", "NotoSansCJK-JP-Regular.otf", "NotoSansCJK-JP-Bold.otf"),
        ("Noto Sans Latin", "NotoSansLatin-Regular.otf", "NotoSansLatin-Bold.otf"),
    ];

    /// <summary>Registers the fonts and makes the Korean one (or the first that could be read) every text's default.</summary>
    public static void Register(World world)
    {
        var folder = world.Resources.Folder;
        var dir = folder is null ? null : Path.Combine(folder, "Fonts");
        var fonts = new Font?[Faces.Length];
        // The six files are read side by side (reading a face touches nothing but the file and the shared face cache).
        var read = new FontFace?[Faces.Length * 2];
        Parallel.For(0, read.Length, k => read[k] = ReadFace(dir, k % 2 == 0 ? Faces[k / 2].Regular : Faces[k / 2].Bold));
        for (int i = 0; i < Faces.Length; i++)
        {
            var name = Faces[i].Font;
            var (regular, bold) = (read[2 * i], read[2 * i + 1]);
            // Without its regular face a font draws everything in bold rather than lose its script.
            if ((regular ?? bold) is { } main) fonts[i] = new Font(name, main, regular is null ? null : bold);
        }
        var (korean, japanese, latin) = (fonts[0], fonts[1], fonts[2]);
        var first = korean ?? japanese ?? latin;
        if (first is null)
        {
            Log.Error($"No UI font could be read under '{dir ?? "(no resource folder)"}'; texts will not be drawn.");
            return;
        }
        // The CJK faces carry their own Latin glyphs; the Latin faces come last, for when a CJK face is lost.
        Chain(korean, japanese, latin);
        Chain(japanese, korean, latin);
        Chain(latin, korean, japanese);
        var koreanFont = korean ?? latin ?? japanese!;
        var japaneseFont = japanese ?? latin ?? korean!;
        var koreanAsset = new FontAsset(koreanFont.Name, koreanFont);
        var japaneseAsset = new FontAsset(japaneseFont.Name, japaneseFont);
        world.Resources.Register(KoreanFont, () => koreanFont);
        world.Resources.Register(JapaneseFont, () => japaneseFont);
        world.Resources.Register(LatinFont, () => latin ?? first);
        world.Resources.Register(KoreanFontAsset, () => koreanAsset);
        world.Resources.Register(JapaneseFontAsset, () => japaneseAsset);
        var ui = UiSystem.For(world);
        ui.DefaultFont = koreanFont;
        ui.DefaultFontAsset = koreanAsset;
    }

    private static void Chain(Font? font, Font? a, Font? b)
    {
        if (font is null) return;
        if (a is not null) font.Fallbacks.Add(a);
        if (b is not null) font.Fallbacks.Add(b);
    }

    private static FontFace? ReadFace(string? dir, string file)
    {
        if (dir is null) return null;
        var path = Path.Combine(dir, file);
        try
        {
            return FontFace.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"Font face '{path}' could not be read ({e.Message}); its texts use another face.");
            return null;
        }
    }

    /// <summary>The font for a language code ("kr", "jp", "en"); Korean (which has Latin too) otherwise.</summary>
    public static Font? FontFor(string language)
        => Resources.Load<Font>(language == "jp" ? JapaneseFont : KoreanFont);

    /// <summary>The shared sprites of one world, each made on first use.</summary>
    private sealed class Sprites
    {
        public Sprite? Panel, Button, Pill, Circle, Ring, Star, Edge;
    }

    private static Sprites Made => World.Current.State<Sprites>();

    /// <summary>A rounded panel, sliced (radius 24).</summary>
    public static Sprite Panel => Made.Panel ??= UiShapes.RoundedRect(24, "Panel");
    /// <summary>A rounded button, sliced (radius 16).</summary>
    public static Sprite Button => Made.Button ??= UiShapes.RoundedRect(16, "Button");
    /// <summary>A fully rounded bar end, sliced (radius 20), for progress bars and fields.</summary>
    public static Sprite Pill => Made.Pill ??= UiShapes.RoundedRect(20, "Pill");
    public static Sprite Circle => Made.Circle ??= UiShapes.Circle(64, "Circle");
    public static Sprite Ring => Made.Ring ??= UiShapes.Circle(64, "Ring", 7);
    public static Sprite Star => Made.Star ??= UiShapes.Star(64, "Star");
    /// <summary>Light along the edges fading inward (sliced, 60 texels), for screen-edge flashes.</summary>
    public static Sprite EdgeGlow => Made.Edge ??= UiShapes.EdgeGlow(60);
}
