/*
 * Interpolates colours and numbers from lists of timed keys. Both Evaluate methods scan the keys
 * in list order and blend the pair around t, holding the first key's value before it and the last
 * key's after it. Nothing here sorts the list, so keys must be added in ascending time.
 */
namespace Twinklo.Engine;

public struct GradientKey
{
    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }

    public float Time;
    public Color Color;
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
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return Color.White;
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < n; i++)
        {
            // The first key at or after t ends the segment. With FadeOut's defaults, t = 0.8
            // passes the key at 0.6 and blends (0.8 - 0.6) / (1 - 0.6) = half way to clear.
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            return Color.Lerp(a.Color, b.Color, span > 0f ? (t - a.Time) / span : 1f);
        }
        return keys[n - 1].Color;
    }
}

public struct CurveKey
{
    public CurveKey(float time, float value)
    {
        Time = time;
        Value = value;
    }

    public float Time;
    public float Value;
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
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return 1f;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < n; i++)
        {
            // Two keys sharing a time make a jump: t equal to it takes the earlier key's value,
            // and any later t starts from the second.
            if (t > keys[i].Time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            float span = b.Time - a.Time;
            // Here a.Time < t <= b.Time, so the fraction stays within 0..1 without clamping.
            return Mathx.LerpUnclamped(a.Value, b.Value, span > 0f ? (t - a.Time) / span : 1f);
        }
        return keys[n - 1].Value;
    }
}
