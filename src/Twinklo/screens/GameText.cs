using System.Globalization;

/// <summary>
/// Number formats of the game's screens, all in one pinned culture: "{0:N0}" groups thousands with a
/// comma on every machine, whatever the user's settings.
/// </summary>
public static class GameText
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public static string Format(string format, int value) => string.Format(Culture, format, value);
}
