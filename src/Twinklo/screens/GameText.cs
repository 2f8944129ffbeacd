using System.Globalization;
using System.Text;
using Twinklo.Engine;

/// <summary>
/// Number texts of the game's screens, all in one pinned culture: "{0:N0}" groups thousands with a comma
/// on every machine, whatever the user's settings. A number is written into the text without making a
/// string, so a counter that changes with every pickup makes no garbage.
/// </summary>
public static class GameText
{
    public static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    public static readonly CompositeFormat Plain = CompositeFormat.Parse("{0:0}");
    public static readonly CompositeFormat Grouped = CompositeFormat.Parse("{0:N0}");
    public static readonly CompositeFormat ThreeDigits = CompositeFormat.Parse("{0:000}");
    public static readonly CompositeFormat HudStage = CompositeFormat.Parse("STAGE {0:00}");
    public static readonly CompositeFormat PopupStage = CompositeFormat.Parse("- STAGE {0:00} -");

    // Main thread only: the characters go straight into the text's own buffer.
    private static readonly char[] Scratch = new char[64];

    public static string Format(CompositeFormat format, int value) => string.Format(Culture, format, value);

    /// <summary>Shows <paramref name="value"/> in <paramref name="format"/> on the text, if there is one.</summary>
    public static void SetNumber(UiText? text, CompositeFormat format, int value)
    {
        if (!text.Present()) return;
        if (Scratch.AsSpan().TryWrite(Culture, format, out int n, value)) text.SetText(Scratch.AsSpan(0, n));
        else text.Text = Format(format, value);
    }

    /// <summary>Finds the text at <paramref name="path"/> under <paramref name="root"/> and shows the number on it; a missing one is skipped.</summary>
    public static void SetNumber(Transform root, string path, CompositeFormat format, int value)
        => SetNumber(root.Find(path)?.GetComponent<UiText>(), format, value);
}
