namespace Kite;

/// <summary>A key of a curve over 0..1 (a particle's life).</summary>
public interface ITimedKey
{
    float Time { get; }
}

public struct GradientKey : ITimedKey
{
    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }

    public float Time { get; set; }
    public Color Color;
}

public struct CurveKey : ITimedKey
{
    public CurveKey(float time, float value)
    {
        Time = time;
        Value = value;
    }

    public float Time { get; set; }
    public float Value;
}

internal static class TimedKeys
{
    /// <summary>The keys around <paramref name="t"/> and how far between them it lies (0 at a, 1 at b); false without keys.</summary>
    public static bool Around<T>(List<T> keys, float t, out T a, out T b, out float k) where T : struct, ITimedKey
    {
        a = b = default;
        k = 0f;
        int n = keys.Count;
        if (n == 0) return false;
        if (t <= keys[0].Time)
        {
            a = b = keys[0];
            return true;
        }
        for (int i = 1; i < n; i++)
        {
            if (t > keys[i].Time) continue;
            a = keys[i - 1];
            b = keys[i];
            float span = b.Time - a.Time;
            k = span > 0f ? (t - a.Time) / span : 1f;
            return true;
        }
        a = b = keys[n - 1];
        return true;
    }
}

/// <summary>Colour over 0..1 (a particle's life), linear between keys; white without keys.</summary>
[Serializable]
public sealed class ColorGradient
{
    public List<GradientKey> Keys = new();

    public ColorGradient() { }

    public ColorGradient(params GradientKey[] keys) => Keys.AddRange(keys);

    /// <summary>A colour that fades from full to clear alpha toward the end.</summary>
    public static ColorGradient FadeOut(Color color, float fadeFrom = 0.6f)
        => new(new GradientKey(0f, color), new GradientKey(fadeFrom, color), new GradientKey(1f, color.WithAlpha(0f)));

    public Color Evaluate(float t)
        => TimedKeys.Around(Keys, t, out var a, out var b, out float k) ? Color.Lerp(a.Color, b.Color, k) : Color.White;
}

/// <summary>A number over 0..1 (a particle's life), linear between keys; 1 without keys.</summary>
[Serializable]
public sealed class FloatCurve
{
    public List<CurveKey> Keys = new();

    public FloatCurve() { }

    public FloatCurve(params CurveKey[] keys) => Keys.AddRange(keys);

    /// <summary>Grows from <paramref name="start"/> to full size quickly, then shrinks to <paramref name="end"/>.</summary>
    public static FloatCurve PopAndShrink(float start = 0.3f, float peakAt = 0.15f, float end = 0f)
        => new(new CurveKey(0f, start), new CurveKey(peakAt, 1f), new CurveKey(1f, end));

    public float Evaluate(float t)
        => TimedKeys.Around(Keys, t, out var a, out var b, out float k) ? Mathx.LerpUnclamped(a.Value, b.Value, k) : 1f;
}
