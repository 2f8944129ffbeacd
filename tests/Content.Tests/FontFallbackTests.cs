/*
 * Copies the shipped fonts to a temporary folder, spoils some of the copies and registers the UI
 * assets from there. The log must then name each unreadable file once, and `Draws` tells which
 * scripts still find glyphs through the fallback between faces. A second test checks the undamaged
 * Latin faces that this fallback relies on.
 */
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

/// <summary>The shipped fonts with some of their faces damaged or gone: what each script still draws with.</summary>
public class FontFallbackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each spoils its own copy and `Dispose` removes
    /// it.
    /// </summary>
    private readonly string _resources = Directory.CreateTempSubdirectory("tw-fonts").FullName;

    public void Dispose() => Directory.Delete(_resources, true);

    private const string Latin = "Play Next Retry 0123456789";
    private const string Korean = "스타";
    private const string Japanese = "日本語";

    // Which faces are spoiled, how, and whether Korean and Japanese text still find their glyphs.
    // Latin text must draw in every case.
    [Theory]
    [InlineData("", "", true, true)]
    [InlineData("NotoSansCJK-KR-Regular.otf", "cut", true, true)]
    [InlineData("NotoSansCJK-KR-Regular.otf,NotoSansCJK-KR-Bold.otf", "garbage", true, true)] // the Japanese faces hold Hangul too
    [InlineData("NotoSansCJK-JP-Regular.otf,NotoSansCJK-JP-Bold.otf", "missing", true, true)]
    [InlineData("NotoSansCJK-KR-Regular.otf,NotoSansCJK-KR-Bold.otf,NotoSansCJK-JP-Regular.otf,NotoSansCJK-JP-Bold.otf", "flipped", false, false)]
    [InlineData("NotoSansLatin-Regular.otf,NotoSansLatin-Bold.otf", "empty", true, true)]
    public void A_face_that_cannot_be_read_is_named_and_its_texts_use_another(string spoiled, string how, bool koreanDraws, bool japaneseDraws)
    {
        var fonts = Path.Combine(_resources, "Fonts");
        Directory.CreateDirectory(fonts);
        foreach (var file in Directory.GetFiles(Path.Combine(TwinkloContent.ResourceFolder, "Fonts")))
            File.Copy(file, Path.Combine(fonts, Path.GetFileName(file)));
        var names = spoiled.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var name in names)
        {
            var path = Path.Combine(fonts, name);
            var bytes = File.ReadAllBytes(path);
            switch (how)
            {
                // The first half stays intact, so the file still begins like a font.
                case "cut": File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); break;
                // 5000 bytes drawn from all 256 values; the fixed seed makes the same garbage on
                // each run.
                case "garbage": File.WriteAllBytes(path, new Random(1).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 5000)); break;
                case "missing": File.Delete(path); break;
                // Inverts the bits of one byte a third of the way in and keeps the length, so
                // neither the size nor the start of the file gives the damage away.
                case "flipped": bytes[bytes.Length / 3] ^= 0xFF; File.WriteAllBytes(path, bytes); break;
                default: File.WriteAllBytes(path, []); break;
            }
        }

        var world = WorldDriving.NewWorld(resourceFolder: _resources);
        // Must listen before `Register`, which is where the unreadable faces are reported.
        using var log = new LogCapture();
        UiAssets.Register(world);

        foreach (var name in names)
            Assert.Single(log.Texts(LogLevel.Error), t => t.Contains(name) && t.Contains("could not be read") && t.Contains("another face"));
        // The count of errors naming the folder equals the count of spoiled files, so no intact
        // face is reported. With nothing spoiled it is zero.
        Assert.Equal(names.Length, log.Texts(LogLevel.Error).Count(t => t.Contains(_resources)));

        var ui = UiSystem.For(world);
        foreach (var font in new[] { ui.DefaultFont!, world.Resources.Load<Font>(UiAssets.KoreanFont)!, world.Resources.Load<Font>(UiAssets.JapaneseFont)! })
        {
            foreach (var bold in new[] { false, true })
            {
                Assert.True(Draws(font, Latin, bold), $"{font.Name}: Latin text lost ({(bold ? "bold" : "regular")})");
                // Compared with the expected value instead of just required, because with all four
                // CJK faces flipped the Korean and Japanese texts must find no glyph.
                Assert.Equal(koreanDraws, Draws(font, Korean, bold));
                Assert.Equal(japaneseDraws, Draws(font, Japanese, bold));
            }
        }
    }

    /// <summary>
    /// Goes char by char, which suits these texts because none of their characters needs a
    /// surrogate pair. The space is skipped, and `TryResolve` may answer with another face than the
    /// font's own.
    /// </summary>
    private static bool Draws(Font font, string text, bool bold)
    {
        foreach (var ch in text)
            if (ch != ' ' && !font.TryResolve(ch, bold, out _)) return false;
        return true;
    }

    [Fact]
    public void Latin_faces_of_their_own_cover_every_character_outside_the_cjk_scripts()
    {
        var dir = Path.Combine(TwinkloContent.ResourceFolder, "Fonts");
        foreach (var (_, regular, bold) in UiAssets.Faces)
            foreach (var file in new[] { regular, bold })
                Assert.True(File.Exists(Path.Combine(dir, file)), file);
        var latin = FontFace.FromFile(Path.Combine(dir, "NotoSansLatin-Regular.otf"));
        var korean = FontFace.FromFile(Path.Combine(dir, "NotoSansCJK-KR-Regular.otf"));
        // A missing Hangul glyph shows that this is a face of its own and not a copy of a CJK one.
        Assert.False(latin.HasGlyph('스'));
        foreach (var c in "ÀéüßñÇ★♪♥…“”€") Assert.True(latin.HasGlyph(c), $"'{c}'");
        // The same glyphs as the CJK faces' Latin, so a fallback keeps every width.
        foreach (var c in "AgW1?")
            Assert.Equal(korean.Advance(korean.GlyphIndex(c)), latin.Advance(latin.GlyphIndex(c)));
    }
}
