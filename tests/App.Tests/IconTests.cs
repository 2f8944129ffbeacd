/*
 * Holds the shipped PNG, ICO and ICNS files against fresh renders of the drawing, and checks the
 * drawing itself at a few points. The container test walks both binary formats by hand, cuts out
 * each embedded image for LooksLikeTheDrawing, and compares the entries found with the lists in
 * IconFiles. The other test reads no file and samples colours from a render.
 */
using System.Buffers.Binary;
using System.Text;
using StbImageSharp;
using Twinklo.IconMaker;

namespace App.Tests;

/// <summary>The icon files the program and the packages ship, against the drawing they are made from.</summary>
public class IconTests
{
    /// <summary>
    /// Climbs from the test's output folder to the one holding Twinklo.slnx, so the icons checked
    /// are those in the source tree.
    /// </summary>
    private static string Folder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Twinklo.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Twinklo.App", "Icon");
    }

    /// <summary>
    /// Forces four bytes a pixel whatever the PNG stores, so its bytes line up with the render's.
    /// </summary>
    private static ImageResult Decode(byte[] png) => ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);

    /// <summary>Every channel of every pixel within a step or two of the drawing (float rounding may differ by machine).</summary>
    private static void LooksLikeTheDrawing(byte[] png, int size, string what)
    {
        // The decoder reads other formats too, so decoding alone would not prove this is a PNG.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        var image = Decode(png);
        Assert.Equal((size, size), (image.Width, image.Height));
        var drawn = IconArt.Render(size);
        int worst = 0;
        // Keeps the largest difference of any channel: 200 against 203 gives 3, which fails.
        for (int i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - image.Data[i]));
        Assert.True(worst <= 2, $"{what} differs from the drawing by {worst} (run tools/IconMaker)");
    }

    [Fact]
    public void The_shipped_icons_are_the_drawing_at_every_size_each_container_holds()
    {
        var folder = Folder();
        LooksLikeTheDrawing(File.ReadAllBytes(Path.Combine(folder, "Twinklo.png")), IconFiles.PngSize, "Twinklo.png");

        // Windows: a directory of entries, 0 standing for 256.
        var ico = File.ReadAllBytes(Path.Combine(folder, "Twinklo.ico"));
        // The header is three little-endian 16-bit numbers: a reserved 0, type 1 for icons, and
        // the entry count.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // Entries are 16 bytes each after the 6-byte header, so the third starts at byte 38.
            // Its data length is at 8 and its offset, counted from the start of the file, at 12.
            var e = ico.AsSpan(6 + 16 * i);
            int size = e[0] == 0 ? 256 : e[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.True(offset + length <= ico.Length);
            LooksLikeTheDrawing(ico.AsSpan(offset, length).ToArray(), size, $"Twinklo.ico at {size}");
            sizes.Add(size);
        }
        // Compares order as well as content.
        Assert.Equal(IconFiles.WindowsSizes, sizes);

        // macOS: big-endian kinds and lengths, the whole length in the header.
        var icns = File.ReadAllBytes(Path.Combine(folder, "Twinklo.icns"));
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var kinds = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            string kind = Encoding.ASCII.GetString(icns, at, 4);
            // The length counts the 8 bytes of kind and length too: a chunk at 8 with length 108
            // holds 100 bytes of image, and the next starts at 116.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var image = Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            // The expected size is the image's own width, so this checks squareness and pixels;
            // whether the size suits the kind is settled by the MacEntries comparison.
            LooksLikeTheDrawing(icns.AsSpan(at + 8, length - 8).ToArray(), image.Width, $"Twinklo.icns {kind}");
            kinds.Add((kind, image.Width));
            at += length;
        }
        Assert.Equal(IconFiles.MacEntries, kinds);
    }

    [Fact]
    public void The_icon_is_a_star_behind_the_idol_on_a_tile_with_see_through_corners()
    {
        const int size = 128;
        var px = IconArt.Render(size);
        (byte R, byte G, byte B, byte A) At(float x, float y)
        {
            // Turns fractions of the side, y downwards, into a byte index: (0.5, 0.12) is column
            // 64, row 15, so (15 * 128 + 64) * 4 = 7936.
            int i = ((int)(y * size) * size + (int)(x * size)) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        Assert.Equal(0, At(0.01f, 0.01f).A);
        Assert.Equal(0, At(0.99f, 0.99f).A);
        // The star's top arm: gold.
        var star = At(0.5f, 0.12f);
        Assert.True(star is { R: > 230, G: > 180, B: < 140, A: 255 }, $"star {star}");
        // The idol's head and skirt: deep plum, dark against the star and the tile.
        foreach (var (x, y) in new[] { (0.5f, 0.47f), (0.5f, 0.74f) })
        {
            var idol = At(x, y);
            Assert.True(idol is { R: < 90, G: < 60, B: < 130, A: 255 }, $"idol at ({x}, {y}): {idol}");
        }
        // The tile: violet above, pink below.
        var top = At(0.5f, 0.05f);
        var bottom = At(0.2f, 0.93f);
        // Only the order of blue and red is compared, so the shades may change as long as the top
        // stays bluer and the bottom redder.
        Assert.True(top.B > top.R && bottom.R > bottom.B, $"tile {top} to {bottom}");
    }
}
