using System.Numerics;
using Kite;

namespace Twinklo.Content;

/// <summary>The game's UI colours.</summary>
public static class Palette
{
    public static readonly Color Ink = Color.Hex("#3B2557");
    public static readonly Color SoftInk = Color.Hex("#7A6390");
    public static readonly Color Paper = Color.Hex("#FFF7FB");
    public static readonly Color Pink = Color.Hex("#FF6B9D");
    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color Mint = Color.Hex("#4ECDC4");
    public static readonly Color Violet = Color.Hex("#8E6CEF");
    public static readonly Color Night = Color.Hex("#2B1B4A");
    public static readonly Color Shade = new(0.17f, 0.1f, 0.29f, 0.55f);
}

/// <summary>
/// Builders for authored screens: a scaled canvas, panels, labels, rich texts, buttons, text fields and
/// scroll views in the game's look. They set layout and looks only.
/// </summary>
public static class UiKit
{
    /// <summary>
    /// A screen-wide canvas scaled to the 750 × 1334 design: it follows the width on screens taller than the
    /// design and the height on wider ones (chosen when the canvas comes to life).
    /// </summary>
    public static SceneObject Canvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var o = scene.Add(SceneObject.CreateUi(name));
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        o.AddComponent<CanvasScaler>();
        o.AddComponent<Orvane.Utility.CanvasCameraResolution>();
        return o;
    }

    /// <summary>A child UI object of <paramref name="parent"/>, stretched over it with margins (left, bottom, right, top).</summary>
    public static SceneObject Stretched(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent, false);
        o.Rect!.Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>A child placed at an anchor of its parent (fractions, also its pivot) with a size and an offset.</summary>
    public static SceneObject Placed(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent, false);
        o.Rect!.Place(anchor, size, position);
        return o;
    }

    public static UiImage Image(SceneObject o, Color color, Sprite? sprite = null, ImageKind kind = ImageKind.Simple)
    {
        var img = o.AddComponent<UiImage>();
        img.Color = color;
        img.Sprite = sprite;
        img.Kind = sprite is { HasBorder: true } && kind == ImageKind.Simple ? ImageKind.Sliced : kind;
        return img;
    }

    /// <summary>A rounded panel.</summary>
    public static UiImage Panel(SceneObject o, Color color) => Image(o, color, UiAssets.Panel, ImageKind.Sliced);

    public static UiText Label(SceneObject o, string text, int size = 36, Color? color = null, TextAlign align = TextAlign.MiddleCenter, FontStyle style = FontStyle.Normal)
    {
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? Palette.Ink;
        t.Alignment = align;
        t.FontStyle = style;
        t.HitTarget = false;
        return t;
    }

    public static RichText Rich(SceneObject o, string markup, float size = 32, Color? color = null, TextAlign align = TextAlign.UpperLeft)
    {
        var t = o.AddComponent<RichText>();
        t.Text = markup;
        t.FontSize = size;
        t.Color = color ?? Palette.Ink;
        t.Alignment = align;
        return t;
    }

    /// <summary>A rounded button with a centred label in the child "Text".</summary>
    public static UiButton Button(Transform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 position = default, Color? color = null, int fontSize = 34)
    {
        var o = Placed(parent, name, anchor, size, position);
        return MakeButton(o, label, color, fontSize);
    }

    /// <summary>Turns an object into a button (for buttons placed by a layout).</summary>
    public static UiButton MakeButton(SceneObject o, string label, Color? color = null, int fontSize = 34)
    {
        var bg = Image(o, color ?? Palette.Pink, UiAssets.Button);
        var b = o.AddComponent<UiButton>();
        b.TargetGraphic = bg;
        var text = Stretched(o.Transform, "Text", 12, 4, 12, 4);
        Label(text, label, fontSize, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        return b;
    }

    /// <summary>A single-line text field with a placeholder; the text scrolls inside a clipped area.</summary>
    public static TextField Field(Transform parent, string name, string placeholder, Vector2 anchor, Vector2 size, Vector2 position = default, int fontSize = 32)
    {
        var o = Placed(parent, name, anchor, size, position);
        var bg = Image(o, Color.White, UiAssets.Button);
        var outline = Stretched(o.Transform, "Outline");
        Image(outline, Palette.Violet.WithAlpha(0.6f), UiShapes.RoundedRect(16, "Field Outline", 3)).HitTarget = false;
        var area = Stretched(o.Transform, "Text Area", 22, 6, 22, 6);
        area.AddComponent<ClipRect>();
        var hint = Stretched(area.Transform, "Placeholder");
        var hintText = Label(hint, placeholder, fontSize, Palette.SoftInk.WithAlpha(0.8f), TextAlign.MiddleLeft, FontStyle.Italic);
        var textObj = Stretched(area.Transform, "Text");
        var text = Label(textObj, "", fontSize, Palette.Ink, TextAlign.MiddleLeft);
        text.HorizontalOverflow = HorizontalOverflow.Overflow;
        var field = o.AddComponent<TextField>();
        field.TargetGraphic = bg;
        field.TextDisplay = text;
        field.Placeholder = hintText;
        field.CaretColor = Palette.Pink;
        return field;
    }

    /// <summary>
    /// A vertical scroll view: the object "Viewport" (clipped) holds "Content", which a vertical layout
    /// stacks and a fitter sizes to its children. Returns the scroll view; its content is <see cref="ScrollView.Content"/>.
    /// </summary>
    public static ScrollView VerticalScroll(SceneObject o, float spacing = 12, Padding? padding = null)
    {
        var viewport = Stretched(o.Transform, "Viewport");
        viewport.AddComponent<ClipRect>();
        var hit = viewport.AddComponent<UiImage>();
        hit.Color = Color.Clear; // takes drags between the rows
        var content = SceneObject.CreateUi("Content");
        content.Transform.SetParent(viewport.Transform, false);
        var cr = content.Rect!;
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        cr.SizeDelta = new Vector2(0, 0);
        cr.AnchoredPosition = Vector2.Zero;
        var layout = content.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.Padding = padding ?? new Padding(16);
        layout.ExpandChildHeight = false;
        content.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
        var sv = o.AddComponent<ScrollView>();
        sv.Content = cr;
        sv.Viewport = viewport.Rect;
        sv.Horizontal = false;
        return sv;
    }

    /// <summary>A row of a layout with a fixed preferred height.</summary>
    public static SceneObject Row(Transform parent, string name, float height)
    {
        var o = SceneObject.CreateUi(name);
        o.Transform.SetParent(parent, false);
        o.AddComponent<LayoutOverride>().PreferredHeight = height;
        return o;
    }
}
