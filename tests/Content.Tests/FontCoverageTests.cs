/*
 * Compares the characters of the shipped texts with the glyphs of the shipped fonts.
 * `ShippedCharacters` walks the scenes, the templates and the text files and keeps each code point
 * with the first place it was seen; the test then looks up each one in the regular and bold faces
 * of the Korean and Japanese fonts. A second test reads the font files directly for printable
 * ASCII and the licence text.
 */
using System.Text.Json;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class FontCoverageTests
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".md", ".xml", ".csv"];

    /// <summary>
    /// Every character of every shipped text: the texts of all scenes and templates (plain and rich, the
    /// markup taken out), and the text resources (string tables, documents) outside the font folder.
    /// </summary>
    private static Dictionary<int, string> ShippedCharacters(World world)
    {
        // Maps a code point to where it was first found; `TryAdd` keeps that first place, which
        // the failure message names.
        var found = new Dictionary<int, string>();
        void Add(string text, string where)
        {
            for (int i = 0; i < text.Length; i++)
            {
                // A character beyond U+FFFF takes two chars, so the index moves one further below.
                // Half a pair on its own makes this call throw.
                int cp = char.ConvertToUtf32(text, i);
                if (char.IsSurrogatePair(text, i)) i++;
                // These need no glyph: controls, white space, the object replacement character and
                // the byte order mark. The clamp keeps the cast from cutting off high bits:
                // U+12000 would become U+2000, a space, and be skipped.
                if (cp < 0x20 || char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) || cp == 0xFFFC || cp == 0xFEFF) continue;
                found.TryAdd(cp, where);
            }
        }
        void AddTree(SceneObject root, string where)
        {
            foreach (var t in root.GetComponentsInChildren<UiText>(includeInactive: true)) Add(t.Text, where + "/" + t.Name);
            foreach (var b in root.GetComponentsInChildren<Billboard>(includeInactive: true))
                if (b.Text is { } label) Add(label, where + "/" + b.Name);
            // Rich text is read from its laid-out items, where the markup is gone; items with a
            // sprite index are pictures and need no glyph.
            foreach (var r in root.GetComponentsInChildren<RichText>(includeInactive: true))
                foreach (var item in r.Layout.Items)
                    if (item.Sprite < 0 && item.Codepoint > 0x20) found.TryAdd(item.Codepoint, where + "/" + r.Name);
        }

        // The names are copied first, so loading scenes can't disturb the enumeration.
        foreach (var name in world.Scenes.Names.ToArray())
        {
            var scene = world.Scenes.Load(name)!;
            // A few frames let texts that are created or filled in after loading appear before the
            // walk.
            world.Step(3);
            foreach (var s in Scenes.Loaded)
                foreach (var root in s.Roots) AddTree(root, "scene " + name);
            Assert.NotNull(scene);
        }
        // Registered paths that don't yield a scene object are passed over.
        foreach (var path in world.Resources.RegisteredPaths.ToArray())
            if (world.Resources.Load<SceneObject>(path) is { } template) AddTree(template, "template " + path);

        var folder = world.Resources.Folder!;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(folder, file);
            if (rel.StartsWith("Fonts", StringComparison.Ordinal) || !TextExtensions.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            var text = File.ReadAllText(file);
            Add(text, rel);
            if (file.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                try { AddJson(JsonDocument.Parse(text).RootElement, s => Add(s, rel)); }
                catch (JsonException) { }
            }
        }
        return found;
    }

    /// <summary>
    /// Collects string values at any depth; property names are not passed on.
    /// </summary>
    private static void AddJson(JsonElement e, Action<string> add)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: add(e.GetString()!); break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) AddJson(x, add);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) AddJson(p.Value, add);
                break;
        }
    }

    [Fact]
    public void Every_character_of_every_shipped_text_is_in_every_shipped_face()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        var chars = ShippedCharacters(world);
        Assert.Contains((int)'가', chars.Keys); // the gallery's Korean text is among them
        Assert.Contains((int)'こ', chars.Keys);

        var fonts = new[] { world.Resources.Load<Font>(UiAssets.KoreanFont)!, world.Resources.Load<Font>(UiAssets.JapaneseFont)! };
        var missing = new List<string>();
        foreach (var font in fonts)
        {
            foreach (var face in new[] { font.Regular, font.Bold! })
            {
                // Each face is asked by itself, without fallback, so a character found only in the
                // other font is still reported. Sorting by code point keeps the message in a
                // steady order.
                foreach (var (cp, where) in chars.OrderBy(c => c.Key))
                    if (!face.HasGlyph(cp)) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}' ({where}) in {face.Name}");
            }
        }
        Assert.True(missing.Count == 0,
            "Shipped text uses characters the fonts lack; run scripts/subset-fonts.sh (or choose other characters):\n" + string.Join("\n", missing.Distinct().Take(40)));
    }

    [Fact]
    public void The_fonts_cover_printable_ascii_and_their_licence_lies_beside_them()
    {
        var folder = Path.Combine(TwinkloContent.ResourceFolder, "Fonts");
        Assert.Contains("SIL OPEN FONT LICENSE", File.ReadAllText(Path.Combine(folder, "OFL.txt")));
        foreach (var file in Directory.GetFiles(folder, "*.otf"))
        {
            var face = FontFace.FromFile(file);
            // From '!' to '~'; the space at 0x20 is left out.
            for (int c = 0x21; c < 0x7F; c++) Assert.True(face.HasGlyph(c), $"{Path.GetFileName(file)} lacks '{(char)c}'");
        }
    }
}
