using System.Numerics;

namespace Kite;

/// <summary>
/// Sprites drawn in code, antialiased, white (tint them with the image's colour): rounded rectangles with
/// nine-slice borders for panels and buttons, circles, rings and stars.
/// </summary>
public static class UiShapes
{
    /// <summary>A rounded rectangle of <paramref name="size"/> texels with corner radius <paramref name="radius"/>, sliced at the radius.</summary>
    public static Sprite RoundedRect(int radius, string name = "Rounded", int outline = 0)
    {
        int size = radius * 2 + 4;
        var tex = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float d = RoundedDistance(x + 0.5f, y + 0.5f, size, size, radius);
                float a = Mathx.Clamp01(0.5f - d);
                if (outline > 0) a *= Mathx.Clamp01(d + outline + 0.5f);
                Put(tex, x, y, a);
            }
        }
        tex.Apply();
        float b = radius + 1;
        return new Sprite(name, tex, new Rect(0, 0, size, size), b, b, b, b);
    }

    /// <summary>A filled circle (or a ring of <paramref name="ring"/> texels when above 0).</summary>
    public static Sprite Circle(int diameter, string name = "Circle", float ring = 0)
    {
        var tex = new Texture2D(diameter, diameter, name);
        float r = diameter * 0.5f;
        for (int y = 0; y < diameter; y++)
        {
            for (int x = 0; x < diameter; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r)) - (r - 1f);
                float a = Mathx.Clamp01(0.5f - d);
                if (ring > 0) a *= Mathx.Clamp01(d + ring + 0.5f);
                Put(tex, x, y, a);
            }
        }
        tex.Apply();
        return new Sprite(name, tex);
    }

    /// <summary>A five-pointed star, point up.</summary>
    public static Sprite Star(int size, string name = "Star", float innerRatio = 0.45f)
    {
        var tex = new Texture2D(size, size, name);
        Span<Vector2> pts = stackalloc Vector2[10];
        float c = size * 0.5f, outer = size * 0.48f, inner = outer * innerRatio;
        for (int i = 0; i < 10; i++)
        {
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(c + MathF.Cos(ang) * rr, c + 0.04f * size + MathF.Sin(ang) * rr);
        }
        const int ss = 4; // supersampling per axis
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        if (Mathx.InsidePolygon(pts, new Vector2(x + (sx + 0.5f) / ss, y + (sy + 0.5f) / ss))) hits++;
                Put(tex, x, y, hits / (float)(ss * ss));
            }
        }
        tex.Apply();
        return new Sprite(name, tex);
    }

    /// <summary>
    /// A frame of light that fades from the edges inward over <paramref name="border"/> texels, clear in the
    /// middle, sliced at the border so the glow keeps its width on any rectangle (a screen-edge flash).
    /// </summary>
    public static Sprite EdgeGlow(int border, string name = "Edge Glow")
    {
        int size = border * 2 + 4;
        var tex = new Texture2D(size, size, name);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float fromEdge = MathF.Min(MathF.Min(x + 0.5f, size - x - 0.5f), MathF.Min(y + 0.5f, size - y - 0.5f));
                float k = 1f - Mathx.Clamp01(fromEdge / border);
                Put(tex, x, y, k * k);
            }
        }
        tex.Apply();
        float b = border + 1;
        return new Sprite(name, tex, new Rect(0, 0, size, size), b, b, b, b);
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/> (for backdrops).</summary>
    public static Sprite Gradient(Color top, Color bottom, int height = 64, string name = "Gradient")
    {
        var tex = new Texture2D(4, height, name);
        for (int y = 0; y < height; y++)
        {
            var col = Color.Lerp(top, bottom, y / (float)(height - 1));
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, col);
        }
        tex.Apply();
        return new Sprite(name, tex, new Rect(0, 0.5f, 4, height - 1));
    }

    /// <summary>A copy of a sprite's texture area in one colour (for sprites drawn untinted, such as inline in rich text).</summary>
    public static Sprite Colored(Sprite sprite, Color color, string? name = null)
    {
        var src = sprite.Texture;
        var r = sprite.Texels;
        int w = (int)r.Width, h = (int)r.Height, x0 = (int)r.X, y0 = (int)r.Y;
        var tex = new Texture2D(w, h, name ?? sprite.Name);
        byte cr = color.R8(), cg = color.G8(), cb = color.B8();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int si = ((y0 + y) * src.Width + x0 + x) * 4, di = (y * w + x) * 4;
                tex.Pixels[di] = (byte)(src.Pixels[si] * cr / 255);
                tex.Pixels[di + 1] = (byte)(src.Pixels[si + 1] * cg / 255);
                tex.Pixels[di + 2] = (byte)(src.Pixels[si + 2] * cb / 255);
                tex.Pixels[di + 3] = (byte)(src.Pixels[si + 3] * color.A8() / 255);
            }
        }
        tex.Apply();
        var b = sprite.Border;
        return new Sprite(name ?? sprite.Name, tex, new Rect(0, 0, w, h), b.X, b.Y, b.Z, b.W);
    }

    private static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        // Signed distance to a rounded rectangle inset by one texel, so the edge is antialiased inside the texture.
        float hw = w * 0.5f - 1f, hh = h * 0.5f - 1f;
        float qx = MathF.Abs(x - w * 0.5f) - (hw - r);
        float qy = MathF.Abs(y - h * 0.5f) - (hh - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static void Put(Texture2D tex, int x, int y, float alpha)
    {
        int i = (y * tex.Width + x) * 4;
        var p = tex.Pixels;
        p[i] = 255;
        p[i + 1] = 255;
        p[i + 2] = 255;
        p[i + 3] = (byte)(Mathx.Clamp01(alpha) * 255f + 0.5f);
    }
}
