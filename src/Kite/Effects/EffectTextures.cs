namespace Kite;

/// <summary>
/// Small images made in code for effects: soft dots, four-point sparkles, rings. Each world makes its own
/// on first use (the static entries read the running world's).
/// </summary>
public static class EffectTextures
{
    /// <summary>The effect images of one world.</summary>
    public sealed class Set
    {
        private Texture2D? _softDot, _sparkle, _ring, _card;
        private Mesh? _cardMesh;

        public Texture2D SoftDot => _softDot ??= MakeSoftDot();
        public Texture2D Sparkle => _sparkle ??= MakeSparkle();
        public Texture2D Ring => _ring ??= MakeRing();
        public Texture2D Card => _card ??= MakeCard();

        /// <summary>A square card mesh facing -Z, one unit across, for mesh particles.</summary>
        public Mesh CardMesh => _cardMesh ??= Primitives.Quad(1f, 1f);
    }

    public static Set Of(World world) => world.State<Set>();

    public static Texture2D SoftDot => Of(World.Current).SoftDot;
    public static Texture2D Sparkle => Of(World.Current).Sparkle;
    public static Texture2D Ring => Of(World.Current).Ring;
    public static Texture2D Card => Of(World.Current).Card;

    /// <summary>A round glow, bright in the middle and fading to clear.</summary>
    private static Texture2D MakeSoftDot() => Make("SoftDot", 64, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float a = Mathx.Clamp01(1f - d);
        return a * a;
    });

    /// <summary>A twinkle: a small bright core with four long, thin rays.</summary>
    private static Texture2D MakeSparkle() => Make("Sparkle", 64, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float core = Mathx.Clamp01(1f - d * 3.2f);
        float rayX = Mathx.Clamp01(1f - MathF.Abs(y) * 14f) * Mathx.Clamp01(1f - MathF.Abs(x));
        float rayY = Mathx.Clamp01(1f - MathF.Abs(x) * 14f) * Mathx.Clamp01(1f - MathF.Abs(y));
        float glow = Mathx.Clamp01(1f - d) * 0.35f;
        return Mathx.Clamp01(core * core + rayX * rayX + rayY * rayY + glow * glow);
    });

    /// <summary>A thin soft ring, for auras and shock waves.</summary>
    private static Texture2D MakeRing() => Make("Ring", 64, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float a = Mathx.Clamp01(1f - MathF.Abs(d - 0.78f) * 7f);
        return a * a;
    });

    /// <summary>A solid square with softened edges (confetti, flat cards).</summary>
    private static Texture2D MakeCard() => Make("Card", 16, (x, y) =>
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
}
