using System.Collections.Immutable;
using System.Globalization;
using System.Runtime.CompilerServices;

/// <summary>
/// The names of an enumeration whose values run 0, 1, 2...: the names are keys (sound cues, triggers,
/// preference keys, log texts), made once so that reading one allocates nothing.
/// </summary>
public static class EnumText<T> where T : struct, Enum
{
    private static readonly ImmutableArray<string> Names = [.. Enum.GetNames<T>()];

    private static int IndexOf(T value)
        => Unsafe.SizeOf<T>() == sizeof(int) ? Unsafe.As<T, int>(ref value) : Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>The value's name; a value without one gives its number.</summary>
    public static string Of(T value)
    {
        int i = IndexOf(value);
        return (uint)i < (uint)Names.Length ? Names[i] : i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The value's name, or none ("") for a value without one.</summary>
    public static string KeyOf(T value)
    {
        int i = IndexOf(value);
        return (uint)i < (uint)Names.Length ? Names[i] : "";
    }

    /// <summary>Every name behind a fixed prefix, made once (log lines that name a value).</summary>
    public static ImmutableArray<string> Prefixed(string prefix)
    {
        var lines = new string[Names.Length];
        for (int i = 0; i < lines.Length; i++) lines[i] = prefix + Names[i];
        return [.. lines];
    }

    /// <summary>The line of <paramref name="value"/> from lines made by <see cref="Prefixed"/>.</summary>
    public static string Line(ImmutableArray<string> lines, string prefix, T value)
    {
        int i = IndexOf(value);
        return (uint)i < (uint)lines.Length ? lines[i] : prefix + Of(value);
    }
}
