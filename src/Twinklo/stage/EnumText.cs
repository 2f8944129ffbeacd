using System.Globalization;
using System.Runtime.CompilerServices;

/// <summary>
/// The names of an enumeration whose values run 0, 1, 2...: the names are keys (triggers, preference
/// keys, log texts), made once so that reading one allocates nothing.
/// </summary>
internal static class EnumText<T> where T : struct, Enum
{
    private static readonly string[] Names = Enum.GetNames<T>();

    public static string Of(T value)
    {
        int i = Unsafe.SizeOf<T>() == sizeof(int) ? Unsafe.As<T, int>(ref value) : Convert.ToInt32(value, CultureInfo.InvariantCulture);
        return (uint)i < (uint)Names.Length ? Names[i] : i.ToString(CultureInfo.InvariantCulture);
    }
}
