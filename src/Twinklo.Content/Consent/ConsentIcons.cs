/*
 * Paints the consent documents' inline icons into textures at run time and gathers them in a
 * sprite sheet. Paint asks a shape function for the colour at sixteen points in each texel and
 * averages the answers; Shield, Mail and Globe are those functions, built on the distance helpers
 * Segment and RoundedBox. The star is a recoloured existing sprite. Each call to Sheet paints
 * everything again and returns a new sheet.
 */
using System.Numerics;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The small coloured icons the documents place inline: a shield for privacy, an envelope for mail, a globe
/// for the web and a star. Drawn in code with four-by-four supersampling.
/// </summary>
public static class ConsentIcons
{
    private const int Size = 64;
    private static readonly Color White = Color.White;

    public static SpriteSheet Sheet()
    {
        var sheet = new SpriteSheet("Consent Icons");
        // BirthDateContent takes the shield by index 0, so the order of these additions matters.
        sheet.Sprites.Add(Paint("shield", Shield));
        sheet.Sprites.Add(Paint("mail", Mail));
        sheet.Sprites.Add(Paint("web", Globe));
        sheet.Sprites.Add(UiShapes.Colored(UiAssets.Star, Palette.Gold, "star"));
        return sheet;
    }

    /// <summary>Coverage-weighted colour of each texel, <paramref name="shade"/> giving the colour at a point (0..1, y down) or none.</summary>
    private static Sprite Paint(string name, Func<Vector2, Color?> shade)
    {
        const int ss = 4;
        var tex = new Texture2D(Size, Size, name);
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                {
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / ss) / Size, (y + (sy + 0.5f) / ss) / Size);
                        if (shade(p) is not { } c) continue;
                        // Colours are summed weighted by alpha and divided by the total alpha
                        // below, so empty samples do not darken the edges. With 4 of 16 samples on
                        // an opaque colour, the texel keeps that colour at alpha 0.25.
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }
                // With no sample hit the total is zero, and dividing by it would give NaN.
                var col = a > 0 ? new Color(r / a, g / a, b / a, a / (ss * ss)) : Color.Clear;
                tex.SetPixel(x, y, col);
            }
        }
        tex.Apply();
        return new Sprite(name, tex);
    }

    private static Color? Shield(Vector2 p)
    {
        ReadOnlySpan<Vector2> outline =
        [
            new(0.5f, 0.05f), new(0.88f, 0.19f), new(0.86f, 0.5f), new(0.74f, 0.74f),
            new(0.5f, 0.95f), new(0.26f, 0.74f), new(0.14f, 0.5f), new(0.12f, 0.19f),
        ];
        if (!Mathx.InsidePolygon(outline, p)) return null;
        float check = MathF.Min(Segment(p, new(0.31f, 0.5f), new(0.45f, 0.65f)), Segment(p, new(0.45f, 0.65f), new(0.7f, 0.36f)));
        return check < 0.055f ? White : Palette.Violet;
    }

    private static Color? Mail(Vector2 p)
    {
        // Positive means outside the envelope, which spans 0.08 to 0.92 across and 0.2 to 0.8
        // down.
        if (RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.42f, 0.3f), 0.08f) > 0) return null;
        float v = MathF.Min(Segment(p, new(0.14f, 0.28f), new(0.5f, 0.56f)), Segment(p, new(0.5f, 0.56f), new(0.86f, 0.28f)));
        return v < 0.04f ? White : Palette.Pink;
    }

    private static Color? Globe(Vector2 p)
    {
        var d = p - new Vector2(0.5f, 0.5f);
        float r = d.Length();
        if (r > 0.43f) return null;
        const float line = 0.024f;
        // Approximate distance to an ellipse of half-width 0.19 and half-height 0.43. It is exact
        // on the horizontal axis, where an offset of 0.2 gives 0.01, and too small near the poles,
        // so the line thickens there.
        float meridian = MathF.Abs(MathF.Sqrt(d.X * d.X / (0.19f * 0.19f) + d.Y * d.Y / (0.43f * 0.43f)) - 1f) * 0.19f;
        bool white = r > 0.43f - line * 1.6f
                     || MathF.Abs(d.Y) < line
                     || MathF.Abs(d.X) < line
                     || meridian < line
                     || MathF.Abs(MathF.Abs(d.Y) - 0.2f) < line;
        return white ? White : Palette.Mint;
    }

    /// <summary>
    /// Distance from a point to a line segment. Clamping t measures from the nearest end when the
    /// point lies beyond it. The two ends must differ, or the division is 0 by 0.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Signed distance to a rounded box: negative inside, zero on the edge. At the centre of the
    /// mail icon q is (-0.34, -0.22), giving -0.22 - 0.08 = -0.3, the distance to the nearest side.
    /// </summary>
    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
