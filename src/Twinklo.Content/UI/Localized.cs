using System.Numerics;
using Orvane.Localization;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// Builders of the game's localized texts: a label showing a string of the game's table, a button with such
/// a label, a text the code writes (a number, a name) in the font of the language, and a world label.
/// Korean texts take the Korean face, Japanese the Japanese face, English the label's own.
/// </summary>
public static class Localized
{
    /// <summary>Makes <paramref name="text"/> show string <paramref name="number"/> and follow the language.</summary>
    public static LocalizationText Text(UiText text, int number)
    {
        Shrinkable(text);
        return ConsentContent.Localize(text, number);
    }

    /// <summary>Words in another language may be longer: the text may shrink to six tenths of its size before it is cut.</summary>
    private static void Shrinkable(UiText text) => text.MinFontSize = Math.Max(12, (int)(text.FontSize * 0.6f));

    /// <summary>A label showing string <paramref name="number"/>.</summary>
    public static UiText Label(SceneObject o, int number, int size = 36, Color? color = null, TextAlign align = TextAlign.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var t = UiKit.Label(o, "", size, color, align, style);
        Text(t, number);
        return t;
    }

    /// <summary>A rounded button whose label is string <paramref name="number"/>.</summary>
    public static UiButton Button(Transform parent, string name, int number, Vector2 anchor, Vector2 size, Vector2 position = default, Color? color = null, int fontSize = 34)
    {
        var b = UiKit.Button(parent, name, "", anchor, size, position, color, fontSize);
        Text(b.Transform.Find("Text")!.GetComponent<UiText>()!, number);
        return b;
    }

    /// <summary>A text whose words the code writes, drawn in the font of the language.</summary>
    public static UiText Font(UiText text)
    {
        Shrinkable(text);
        var f = text.SceneObject.AddComponent<LocalizationFont>();
        f._fonts = ConsentContent.LabelFonts();
        return text;
    }

    /// <summary>
    /// Makes a world label show string <paramref name="number"/> in the font of the language; with a
    /// <paramref name="maxWidth"/>, lines at most <paramref name="mostHeight"/> high and no wider than that,
    /// broken at spaces onto up to <paramref name="maxLines"/> lines while one line would be lower than
    /// <paramref name="readable"/>.
    /// </summary>
    public static Billboard Sign(Billboard label, int number, float maxWidth = 0f, float mostHeight = 0.5f, int maxLines = 1, float readable = 0f)
    {
        var l = label.SceneObject.AddComponent<LocalizationBillboard>();
        l.StringNumber = number;
        l.MaxWidth = maxWidth;
        l.MostHeight = mostHeight;
        l.MaxLines = maxLines;
        l.ReadableHeight = readable;
        l._fonts = ConsentContent.LabelFonts();
        return label;
    }
}
