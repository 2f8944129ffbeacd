namespace Kite;

/// <summary>Small images made in code for effects: soft dots, four-point sparkles, rings.</summary>
public static class EffectTextures
{
    private static Texture2D? _softDot, _sparkle, _ring, _card;

    /// <summary>A round glow, bright in the middle and fading to clear.</summary>
    public static Texture2D SoftDot => _softDot ??= Make("SoftDot", 64, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float a = Mathx.Clamp01(1f - d);
        return a * a;
    });

    /// <summary>A twinkle: a small bright core with four long, thin rays.</summary>
    public static Texture2D Sparkle => _sparkle ??= Make("Sparkle", 64, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float core = Mathx.Clamp01(1f - d * 3.2f);
        float rayX = Mathx.Clamp01(1f - MathF.Abs(y) * 14f) * Mathx.Clamp01(1f - MathF.Abs(x));
        float rayY = Mathx.Clamp01(1f - MathF.Abs(x) * 14f) * Mathx.Clamp01(1f - MathF.Abs(y));
        float glow = Mathx.Clamp01(1f - d) * 0.35f;
        return Mathx.Clamp01(core * core + rayX * rayX + rayY * rayY + glow * glow);
    });

    /// <summary>A thin soft ring, for auras and shock waves.</summary>
    public static Texture2D Ring => _ring ??= Make("Ring", 64, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float a = Mathx.Clamp01(1f - MathF.Abs(d - 0.78f) * 7f);
        return a * a;
    });

    /// <summary>A solid square with softened edges (confetti, flat cards).</summary>
    public static Texture2D Card => _card ??= Make("Card", 16, (x, y) =>
        Mathx.Clamp01((1f - MathF.Max(MathF.Abs(x), MathF.Abs(y))) * 6f));

    private static Texture2D Make(string name, int size, Func<float, float, float> alpha)
    {
        var t = new Texture2D(size, size, name);
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++)
            {
                // Centre of the pixel, -1..1 across the image.
                float x = (i + 0.5f) / size * 2f - 1f, y = (j + 0.5f) / size * 2f - 1f;
                t.SetPixel(i, j, new Color(1f, 1f, 1f, alpha(x, y)));
            }
        t.Apply();
        return t;
    }

    /// <summary>A square card mesh facing -Z, one unit across, for mesh particles.</summary>
    internal static readonly Mesh CardMesh = Primitives.Quad(1f, 1f);
}
