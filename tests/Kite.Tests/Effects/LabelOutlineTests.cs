/*
 * Compares LabelImage.Outline, byte for byte, with a slow and direct computation of the same
 * outline. Text builds small coverage images, Gathered computes the expected pixels by searching
 * around each one, and the tests run both over several shapes and outline widths. A change to the
 * outline's weights or rounding has to be made in Gathered too.
 */
using Kite;

namespace Kite.Tests.Effects;

public class LabelOutlineTests
{
    /// <summary>The outline as defined: each pixel gathers the strongest coverage within the ring's reach.</summary>
    private static byte[] Gathered(Texture2D text, int outline)
    {
        int pad = outline, sw = text.Width, sh = text.Height, w = sw + 2 * pad, h = sh + 2 * pad;
        var px = text.Pixels;
        // Coverage is the alpha byte, and 0 outside the image. The cast to uint turns a negative
        // coordinate into a huge one, so one comparison checks both ends.
        float Cover(int x, int y) => (uint)x < (uint)sw && (uint)y < (uint)sh ? px[(y * sw + x) * 4 + 3] / 255f : 0f;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float cover = Cover(x - pad, y - pad), ring = 0f;
                for (int oy = -outline; oy <= outline; oy++)
                    for (int ox = -outline; ox <= outline; ox++)
                    {
                        float d = MathF.Sqrt(ox * ox + oy * oy);
                        if (d > outline + 0.5f) continue;
                        // The weight is 1 up to a distance of outline - 0.5 and falls to 0 at
                        // outline + 0.5. For an outline of 2, a pixel 2 away counts half.
                        ring = MathF.Max(ring, Cover(x - pad + ox, y - pad + oy) * Mathx.Clamp01(outline + 0.5f - d));
                    }
                float alpha = MathF.Max(cover, ring * 0.7f);
                // Text is white and the ring black, so lightness is the text's share of alpha.
                // Coverage 0.2 under a full ring gives 0.2 / 0.7, stored as 73. The test on alpha
                // avoids 0 / 0, and adding 0.5 rounds to nearest.
                byte l = (byte)(Mathx.Clamp01(alpha > 0f ? cover / alpha : 0f) * 255f + 0.5f);
                int i = (y * w + x) * 4;
                dst[i] = dst[i + 1] = dst[i + 2] = l;
                dst[i + 3] = (byte)(Mathx.Clamp01(alpha) * 255f + 0.5f);
            }
        return dst;
    }

    private static Texture2D Text(int w, int h, Func<int, int, byte> alpha)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.Pixels[(y * w + x) * 4 + 3] = alpha(x, y);
        return t;
    }

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        // An outline of 0 must return the bare text, and one of 8 reaches across the smaller
        // images.
        foreach (var image in new[] { "strokes", "empty", "full", "one pixel", "edges" })
            foreach (int outline in new[] { 0, 1, 2, 3, 8 })
                data.Add(image, outline);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_outline_made_from_the_covered_pixels_is_the_outline_gathered_at_every_pixel(string image, int outline)
    {
        // A fixed seed for each case, so a failure repeats with the same pixels.
        var random = new Random(outline * 31 + image.Length);
        var text = image switch
        {
            // Anti-aliased strokes: runs of coverage with soft ends, most of the image empty.
            "strokes" => Text(40, 17, (x, y) => (x / 5 + y / 4) % 3 == 0 ? (byte)random.Next(0, 256) : (byte)0),
            "empty" => Text(12, 9, (_, _) => 0),
            "full" => Text(7, 5, (_, _) => 255),
            "one pixel" => Text(1, 1, (_, _) => 200),
            _ => Text(9, 6, (x, y) => x == 0 || y == 5 ? (byte)255 : (byte)0),
        };
        var into = new Texture2D(1, 1);
        LabelImage.Outline(text, into, outline);
        Assert.Equal((text.Width + 2 * outline, text.Height + 2 * outline), (into.Width, into.Height));
        Assert.Equal(Gathered(text, outline), into.Pixels);
    }

    [Fact]
    public void Writing_a_smaller_label_into_a_larger_image_leaves_nothing_of_the_larger_one()
    {
        // The first label leaves 34 by 14 opaque pixels, the second needs 9 by 8. Comparing the
        // arrays checks their length as well as stale values.
        var into = new Texture2D(1, 1);
        LabelImage.Outline(Text(30, 10, (_, _) => 255), into, 2);
        var small = Text(5, 4, (x, _) => x == 2 ? (byte)255 : (byte)0);
        LabelImage.Outline(small, into, 2);
        Assert.Equal(Gathered(small, 2), into.Pixels);
    }
}
