/*
 * Builds the widget gallery as a column of cards under a header, all with fixed positions. Build
 * creates the UiGallery component early and then feeds it the widgets it works with: the two fill
 * images, the click counter, the text field, the link line and the scroll view. Buttons call it by
 * method name, while link taps in the rich text go through a UiGalleryLinks component that points
 * back to it. Everything else on the screen is static.
 */
using System.Numerics;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// Every widget of the UI toolkit on one screen: texts in Latin, Korean and Japanese, images (plain,
/// sliced, filled), buttons, a text field, rich text with links, sprites and styles, and a scroll view.
/// For framework users, and for screenshots.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "UIGallery";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>
    /// Top centre of the parent, with y counted upwards; the cards hang from it by negative
    /// offsets.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);

    private static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        var root = canvas.Transform;
        // Covers the whole canvas, so hit testing is switched off to leave presses to the widgets.
        UiKit.Image(UiKit.Stretched(root, "Backdrop"), Color.White, UiShapes.Gradient(Color.Hex("#FFE3F1"), Color.Hex("#E6DDFF"))).HitTarget = false;

        // Header
        var header = UiKit.Placed(root, "Header", Top, new Vector2(750, 150));
        UiKit.Image(header, Palette.Pink);
        UiKit.Label(UiKit.Placed(header.Transform, "Title", new Vector2(0.5f, 1), new Vector2(700, 70), new Vector2(0, -22)), "UI Gallery", 54, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        UiKit.Label(UiKit.Placed(header.Transform, "Subtitle", new Vector2(0.5f, 0), new Vector2(700, 44), new Vector2(0, 16)), "Orvane widgets · 위젯 · ウィジェット", 28, Color.White.WithAlpha(0.92f));

        // Added before the first button, because AddPersistent needs the component as its target.
        var gallery = canvas.AddComponent<UiGallery>();
        var change = UiKit.Button(header.Transform, "Change", "⇄", new Vector2(1, 1), new Vector2(64, 64), new Vector2(-18, -18), Palette.Violet, 36);
        change.OnClick.AddPersistent(gallery, nameof(UiGallery.ChangeScene));

        // Texts
        var texts = Card(root, "Texts", 168, 272, "Text");
        UiKit.Label(UiKit.Placed(texts, "Latin", new Vector2(0, 1), new Vector2(650, 44), new Vector2(24, -64)), "Stars, fans and the stage lights!", 32, Palette.Ink, TextAlign.MiddleLeft);
        // The label comes back from UiKit.Label, and its font is replaced straight away with the
        // Korean one; the Japanese line does the same with its own font.
        UiKit.Label(UiKit.Placed(texts, "Korean", new Vector2(0, 1), new Vector2(650, 44), new Vector2(24, -110)), "안녕하세요! 무대 위의 스타가 되어 보세요.", 32, Palette.Ink, TextAlign.MiddleLeft)
            .Font = Resources.Load<Font>(UiAssets.KoreanFont);
        UiKit.Label(UiKit.Placed(texts, "Japanese", new Vector2(0, 1), new Vector2(650, 44), new Vector2(24, -156)), "こんにちは！ステージのスターを目指そう。", 32, Palette.Ink, TextAlign.MiddleLeft)
            .Font = Resources.Load<Font>(UiAssets.JapaneseFont);
        // Deliberately narrower than the text. It ends at x = 24 + 420 = 444, clear of the
        // right-hand style samples, which begin at 702 - 24 - 220 = 458.
        var wrap = UiKit.Label(UiKit.Placed(texts, "Wrapped", new Vector2(0, 1), new Vector2(420, 64), new Vector2(24, -200)),
            "A long line wraps at the edge of its box, and lines that do not fit are cut off here.", 22, Palette.SoftInk, TextAlign.UpperLeft);
        wrap.LineSpacing = 0.95f;
        UiKit.Label(UiKit.Placed(texts, "Styles", new Vector2(1, 1), new Vector2(220, 64), new Vector2(-24, -200)), "Bold text", 30, Palette.Violet, TextAlign.UpperRight, FontStyle.Bold);
        UiKit.Label(UiKit.Placed(texts, "Italic", new Vector2(1, 1), new Vector2(220, 40), new Vector2(-24, -236)), "and italic", 26, Palette.Violet, TextAlign.UpperRight, FontStyle.Italic);

        // Images
        var images = Card(root, "Images", 456, 196, "Image");
        // The samples run left to right with a gap of 16: 24 + 96 = 120, so the next starts at
        // 136, and so on up to the bar at 526.
        var solid = UiKit.Placed(images, "Solid", new Vector2(0, 1), new Vector2(96, 96), new Vector2(24, -70));
        UiKit.Image(solid, Palette.Mint);
        var sliced = UiKit.Placed(images, "Sliced", new Vector2(0, 1), new Vector2(150, 96), new Vector2(136, -70));
        UiKit.Panel(sliced, Palette.Violet);
        UiKit.Label(UiKit.Stretched(sliced.Transform, "Text"), "9-slice", 26, Color.White);
        UiKit.Image(UiKit.Placed(images, "Star", new Vector2(0, 1), new Vector2(96, 96), new Vector2(302, -70)), Palette.Gold, UiAssets.Star);
        UiKit.Image(UiKit.Placed(images, "Circle", new Vector2(0, 1), new Vector2(96, 96), new Vector2(414, -70)), Palette.Pink, UiAssets.Circle);
        // The offset of -103 centres the 30-unit bar on the 96-unit images beside it: 103 + 15 and
        // 70 + 48 both give 118.
        var barBack = UiKit.Placed(images, "Bar", new Vector2(0, 1), new Vector2(118, 30), new Vector2(526, -103));
        UiKit.Image(barBack, Palette.Ink.WithAlpha(0.15f), UiAssets.Pill);
        // The fill has the same size as its background. How much of it shows is set by FillAmount,
        // not by resizing, so 0.7 shows 70% of the pill.
        var barFill = UiKit.Stretched(barBack.Transform, "Fill");
        var hFill = UiKit.Image(barFill, Palette.Pink, UiAssets.Pill, ImageKind.Filled);
        hFill.FillAmount = 0.7f;
        var vBack = UiKit.Placed(images, "Gauge", new Vector2(0, 1), new Vector2(30, 96), new Vector2(656, -70));
        UiKit.Image(vBack, Palette.Ink.WithAlpha(0.15f), UiAssets.Pill);
        var vFill = UiKit.Image(UiKit.Stretched(vBack.Transform, "Fill"), Palette.Gold, UiAssets.Pill, ImageKind.Filled);
        // The gauge sets its direction explicitly; the bar above keeps the default one.
        vFill.FillDirection = FillDirection.Vertical;
        vFill.FillAmount = 0.45f;
        // From here the gallery component holds both fills and can change their amounts, so the
        // values set above are only the starting ones.
        gallery.HorizontalFill = hFill;
        gallery.VerticalFill = vFill;

        // Buttons and a text field
        var controls = Card(root, "Controls", 668, 214, "Button · Text field");
        var b1 = UiKit.Button(controls, "Play", "Play", new Vector2(0, 1), new Vector2(200, 76), new Vector2(24, -66), Palette.Pink);
        var b2 = UiKit.Button(controls, "Shop", "상점", new Vector2(0, 1), new Vector2(200, 76), new Vector2(240, -66), Palette.Mint);
        var b3 = UiKit.Button(controls, "Locked", "ロック", new Vector2(0, 1), new Vector2(200, 76), new Vector2(456, -66), Palette.Violet);
        // Shows the disabled look; this button also gets no click handler.
        b3.Interactable = false;
        var counter = UiKit.Label(UiKit.Placed(controls, "Counter", new Vector2(1, 1), new Vector2(260, 60), new Vector2(-24, -148)), "No clicks yet", 26, Palette.SoftInk, TextAlign.MiddleRight);
        // Both buttons call the same method, so their clicks go to one shared counter.
        b1.OnClick.AddPersistent(gallery, nameof(UiGallery.CountClick));
        b2.OnClick.AddPersistent(gallery, nameof(UiGallery.CountClick));
        gallery.Counter = counter;
        // The field sits left of the counter: it ends at x = 424, and the counter's box begins at
        // 702 - 24 - 260 = 418 with its text aligned right.
        gallery.Field = UiKit.Field(controls, "Field", "Type a sound key", new Vector2(0, 1), new Vector2(400, 64), new Vector2(24, -150));

        // Rich text
        var rich = Card(root, "RichText", 894, 206, "Rich text");
        // The markup refers to a style, a sprite and two links by name. The style and the sprite
        // are resolved through the sheets assigned below, so "Title" and "star" have to be spelled
        // the same in both places.
        var richText = UiKit.Rich(UiKit.Placed(rich, "Text", new Vector2(0, 1), new Vector2(650, 120), new Vector2(24, -60)),
            "<style=\"Title\">Superstar</style> <sprite name=\"star\"> gauge: <color=#FF6B9D>+30</color>, <i>fans</i> follow!\n" +
            "Read the <link=\"https://twinklo.example/terms\"><u>terms of use</u></link> or <link=\"mailto://help@twinklo.example\"><u>mail us</u></link>.",
            28, Palette.Ink);
        richText.LineSpacing = 1.1f;
        var sheet = new SpriteSheet("Gallery icons");
        // The third argument is the name that the sprite tag looks up; the white star shape is
        // given its gold colour here.
        sheet.Sprites.Add(UiShapes.Colored(UiAssets.Star, Palette.Gold, "star"));
        richText.SpriteSheet = sheet;
        // The first string replaces the opening style tag and the second the closing one, so the
        // second has to close the tags in reverse order: colour, size, bold.
        richText.StyleSheet = new TextStyleSheet("Gallery styles").Add("Title", "<b><size=34><color=#8E6CEF>", "</color></size></b>");
        // Anchored to the bottom left corner, so unlike most offsets here a positive y moves it up
        // into the card.
        var linkLine = UiKit.Label(UiKit.Placed(rich, "Link", new Vector2(0, 0), new Vector2(650, 36), new Vector2(24, 12)), "Tap a link", 24, Palette.SoftInk, TextAlign.MiddleLeft);
        gallery.LinkLine = linkLine;
        // Placed on the rich text's own object, where its links are, and given the gallery so that
        // it can reach the link line.
        richText.SceneObject.AddComponent<UiGalleryLinks>().Gallery = gallery;

        // Scroll view
        var scrollCard = Card(root, "Scroll", 1114, 204, "Scroll view");
        var scrollObj = UiKit.Placed(scrollCard, "List", new Vector2(0.5f, 1), new Vector2(650, 142), new Vector2(0, -52));
        UiKit.Image(scrollObj, Palette.Ink.WithAlpha(0.06f), UiAssets.Button);
        // The content is far taller than the 142-unit window: 12 rows of 52, 11 gaps of 8 and
        // padding of 12 at both ends make 736, so there is something to scroll.
        var sv = UiKit.VerticalScroll(scrollObj, spacing: 8, padding: new Padding(12));
        string[] names = ["Rookie", "루키", "ルーキー", "Celebrity", "셀럽", "セレブ", "Star", "스타", "スター", "SuperStar", "슈퍼스타", "スーパースター"];
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are children of the scroll view's content and not of the card, so the vertical
            // layout stacks them and no row needs a position.
            var row = UiKit.Row(sv.Content!, "Row " + i, 52);
            // Even rows are pink and odd rows mint, which makes movement easy to see while
            // scrolling.
            UiKit.Image(row, i % 2 == 0 ? Palette.Pink.WithAlpha(0.18f) : Palette.Mint.WithAlpha(0.22f), UiAssets.Button);
            // Numbers count from one with two digits, so i = 0 gives "01  Rookie"; the text is
            // inset 20 units left and right.
            UiKit.Label(UiKit.Stretched(row.Transform, "Text", 20, 0, 20, 0), $"{i + 1:00}  {names[i]}", 26, Palette.Ink, TextAlign.MiddleLeft);
        }
        gallery.Scroll = sv;
        // Placed at the right of the heading line and left empty; the gallery holds it together
        // with the scroll view whose position it reports.
        gallery.ScrollLine = UiKit.Label(UiKit.Placed(scrollCard, "Position", new Vector2(1, 1), new Vector2(300, 40), new Vector2(-24, -12)), "", 22, Palette.SoftInk, TextAlign.MiddleRight);
    }

    /// <summary>A white card below the header at <paramref name="y"/> units from the top, with a small heading.</summary>
    private static Transform Card(Transform root, string name, float y, float height, string heading)
    {
        // Turns the distance from the top into a downward offset by negating it. The heading ends
        // 52 units down, so contents are placed from there.
        var card = UiKit.Placed(root, name, Top, new Vector2(702, height), new Vector2(0, -y));
        UiKit.Panel(card, Palette.Paper);
        UiKit.Label(UiKit.Placed(card.Transform, "Heading", new Vector2(0, 1), new Vector2(500, 40), new Vector2(24, -12)), heading, 24, Palette.Pink, TextAlign.MiddleLeft, FontStyle.Bold);
        return card.Transform;
    }
}
