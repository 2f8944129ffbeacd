using System.Numerics;

namespace Twinklo.IconMaker;

/// <summary>
/// The game's icon, drawn from shapes: a golden star on a violet-to-pink tile, the idol standing before it
/// with her arms raised, two sparkles. Each shape is a signed distance (negative inside, in tile units), so
/// the idol gets a light rim that keeps her readable on the star; every pixel averages 4 × 4 samples.
/// </summary>
public static class IconArt
{
    private static readonly Vector3 TileTop = Rgb(124, 92, 230), TileBottom = Rgb(255, 112, 166);
    private static readonly Vector3 StarLight = Rgb(255, 222, 96), StarDeep = Rgb(250, 170, 40);
    private static readonly Vector3 Idol = Rgb(58, 30, 96), Rim = Rgb(255, 248, 236), Sparkle = Rgb(255, 255, 255);

    private static readonly Vector2[] Star = StarPoints(new Vector2(0.5f, 0.42f), 0.37f, 0.16f, 5);
    private static readonly Vector2[] SparkleA = StarPoints(new Vector2(0.2f, 0.2f), 0.075f, 0.02f, 4);
    private static readonly Vector2[] SparkleB = StarPoints(new Vector2(0.83f, 0.66f), 0.05f, 0.014f, 4);
    private static readonly Vector2[] Torso = [new(0.455f, 0.53f), new(0.545f, 0.53f), new(0.528f, 0.655f), new(0.472f, 0.655f)];
    private static readonly Vector2[] Skirt = [new(0.47f, 0.64f), new(0.53f, 0.64f), new(0.625f, 0.79f), new(0.375f, 0.79f)];
    private static readonly Vector2[] Bob = [new(0.418f, 0.46f), new(0.582f, 0.46f), new(0.572f, 0.54f), new(0.428f, 0.54f)];

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>The icon at <paramref name="size"/> × <paramref name="size"/>, as RGBA bytes row by row from the top.</summary>
    public static byte[] Render(int size)
    {
        const int n = 4;
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                // Premultiplied sums, so edges against the transparent outside do not darken.
                Vector3 sum = Vector3.Zero;
                float alpha = 0;
                for (int sy = 0; sy < n; sy++)
                {
                    for (int sx = 0; sx < n; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / n) / size, (py + (sy + 0.5f) / n) / size);
                        if (Sample(p) is { } c)
                        {
                            sum += c;
                            alpha += 1;
                        }
                    }
                }
                int i = (py * size + px) * 4;
                float a = alpha / (n * n);
                var colour = alpha > 0 ? sum / alpha : Vector3.Zero;
                rgba[i] = Byte(colour.X);
                rgba[i + 1] = Byte(colour.Y);
                rgba[i + 2] = Byte(colour.Z);
                rgba[i + 3] = Byte(a);
            }
        }
        return rgba;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour at a point of the tile (0 to 1 both ways, y down), or none outside it.</summary>
    private static Vector3? Sample(Vector2 p)
    {
        if (RoundedSquare(p, 0.035f, 0.2f) > 0) return null;
        var c = Vector3.Lerp(TileTop, TileBottom, Math.Clamp((p.Y - 0.05f) / 0.9f, 0f, 1f));
        // A soft glow behind the star.
        float glow = MathF.Max(0f, 1f - Vector2.Distance(p, new Vector2(0.5f, 0.42f)) / 0.5f);
        c = Vector3.Lerp(c, Rgb(255, 236, 250), glow * glow * 0.45f);
        if (Polygon(p, SparkleA) < 0 || Polygon(p, SparkleB) < 0) c = Sparkle;
        if (Polygon(p, Star) < 0) c = Vector3.Lerp(StarLight, StarDeep, Math.Clamp((p.Y - 0.1f) / 0.55f, 0f, 1f));
        float idol = IdolShape(p);
        if (idol < 0.016f) c = idol < 0 ? Idol : Rim;
        return c;
    }

    private static float IdolShape(Vector2 p)
    {
        // Head and a bob of hair that ends above the shoulders.
        float d = Circle(p, new Vector2(0.5f, 0.465f), 0.082f);
        d = MathF.Min(d, Polygon(p, Bob));
        // A little tiara on top.
        d = MathF.Min(d, Circle(p, new Vector2(0.5f, 0.372f), 0.022f));
        d = MathF.Min(d, Polygon(p, Torso));
        d = MathF.Min(d, Polygon(p, Skirt));
        // Arms raised in a V, hands reaching into the star's arms.
        d = MathF.Min(d, Capsule(p, new Vector2(0.47f, 0.575f), new Vector2(0.3f, 0.43f), 0.024f));
        d = MathF.Min(d, Capsule(p, new Vector2(0.53f, 0.575f), new Vector2(0.7f, 0.43f), 0.024f));
        d = MathF.Min(d, Capsule(p, new Vector2(0.475f, 0.78f), new Vector2(0.468f, 0.885f), 0.022f));
        d = MathF.Min(d, Capsule(p, new Vector2(0.525f, 0.78f), new Vector2(0.532f, 0.885f), 0.022f));
        return d;
    }

    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int arms)
    {
        var pts = new Vector2[arms * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // The first arm points straight up.
            float angle = -MathF.PI / 2 + i * MathF.PI / arms;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return pts;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    private static float RoundedSquare(Vector2 p, float inset, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - inset - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Signed distance to a closed polygon: the nearest edge, negative inside (crossings counted).</summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[i] - v[j];
            var w = p - v[j];
            float t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, (w - e * t).LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < v[j].X + (p.Y - v[j].Y) / (v[i].Y - v[j].Y) * e.X) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }
}
