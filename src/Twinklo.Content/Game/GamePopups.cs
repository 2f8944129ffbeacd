/*
 * Builds the object trees of the result, fail and exit popups in code and registers each builder
 * under its popup's template path. Register is the entry point and also registers the settings
 * screen. Each builder starts from Root, which supplies the dimmed full-screen backdrop; the
 * result and fail popups then add a titled Card, while the exit question lays out a plain panel of
 * its own. Child order decides what covers what, and the confetti layer relies on the backdrop
 * being the root's first child. Only the exit question gets its popup component and button
 * handlers here.
 */
using System.Collections.Immutable;
using System.Numerics;
using Kite;

namespace Twinklo.Content.Game;

/// <summary>
/// The popup templates of the game: the result of a won stage ("UI/Prefabs/Result"), the fail popup
/// ("UI/Prefabs/Fail") and the exit question ("UI/Prefabs/PopupCloseGame"), laid out for 750 × 1334.
/// </summary>
public static class GamePopups
{
    /// <summary>
    /// Anchors as fractions of the parent, with y growing upwards. From Top a negative y offset
    /// therefore moves down into the parent (the stage line at -72) and a positive one rises above
    /// its edge (the ribbon at 50).
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1), TopLeft = new(0, 1);

    /// <summary>
    /// Ordered by level: level n is entry n - 1, and BuildResult also passes n to
    /// GameStrings.LevelBanner, so the order here must match those banners. Name becomes the name
    /// of the grade's object under "GradeEff", and Stars is how many of its four stars are gold.
    /// </summary>
    public static readonly ImmutableArray<(string Name, Color Color, int Stars)> Grades =
    [
        ("Rookie", Color.Hex("#4ECDC4"), 1),
        ("Celebrity", Color.Hex("#8E6CEF"), 2),
        ("Star", Color.Hex("#FF6B9D"), 3),
        ("SuperStar", Color.Hex("#FFB000"), 4),
    ];

    /// <summary>
    /// Hands over the builder methods themselves, not finished objects.
    /// </summary>
    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(ResultPopup.TemplatePath, BuildResult);
        world.Resources.RegisterTemplate(FailPopup.TemplatePath, BuildFail);
        world.Resources.RegisterTemplate(CommonPopup.TemplatePath, BuildExit);
        SettingsScreen.Register(world);
    }

    /// <summary>A full-screen root that dims what lies under it and takes its taps.</summary>
    private static SceneObject Root(string name)
    {
        var root = SceneObject.CreateUi(name);
        root.Rect!.Stretch();
        // The image stays a hit target, unlike the decorative images in this class, which is how
        // it catches taps meant for what lies below. It must remain the first child, so that it is
        // drawn behind all popup content.
        UiKit.Image(UiKit.Stretched(root.Transform, "Dim"), Palette.Night.WithAlpha(0.62f));
        return root;
    }

    /// <summary>
    /// Shared by the result and fail popups. The title is a string id for Localized.Label, not
    /// text. The ribbon is 40 wider than the card, so a 620 card gets a 660 ribbon that sticks out
    /// on both sides.
    /// </summary>
    private static SceneObject Card(Transform parent, string name, Vector2 size, Vector2 position, Color ribbon, int title)
    {
        var card = UiKit.Placed(parent, name, Center, size, position);
        UiKit.Panel(card, Palette.Paper);
        var band = UiKit.Placed(card.Transform, "Ribbon", Top, new Vector2(size.X + 40, 120), new Vector2(0, 50));
        UiKit.Image(band, ribbon, UiAssets.Pill).HitTarget = false;
        Localized.Label(UiKit.Stretched(band.Transform, "Title", 10, 6, 10, 6), title, 62, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        return card;
    }

    private static SceneObject BuildResult()
    {
        var root = Root("Result");
        var r = root.Transform;
        var card = Card(r, "Colmleted", new Vector2(620, 780), new Vector2(0, -10), Palette.Pink, GameStrings.StageClear);
        // The text is a literal, not a string id, so it goes through Localized.Font instead of
        // Localized.Label.
        Localized.Font(UiKit.Label(UiKit.Placed(card.Transform, "TxtStage", Top, new Vector2(560, 60), new Vector2(0, -72)), "- STAGE 01 -", 38, Palette.SoftInk, TextAlign.MiddleCenter, FontStyle.Bold));

        // One grade object per grade; the popup shows the one the gauge reached.
        var grades = UiKit.Placed(r, "GradeEff", Center, new Vector2(560, 300), new Vector2(0, 110));
        for (int level = 1; level <= Grades.Length; level++)
        {
            var (name, color, stars) = Grades[level - 1];
            var g = UiKit.Stretched(grades.Transform, name);
            var halo = UiKit.Placed(g.Transform, "Halo", Center, new Vector2(300, 300), new Vector2(0, 10));
            UiKit.Image(halo, color.WithAlpha(0.18f), UiAssets.Circle).HitTarget = false;
            halo.AddComponent<UiPulse>().Amount = 0.05f;
            for (int i = 0; i < 4; i++)
            {
                // Centres four stars 96 apart: x is -144, -48, 48 and 144. The two middle ones sit
                // 18 higher, at y 78 instead of 60, which makes a shallow arch.
                float x = (i - 1.5f) * 96f;
                var s = UiKit.Placed(g.Transform, "Star " + (i + 1), Center, new Vector2(84, 84), new Vector2(x, 60 + (i == 1 || i == 2 ? 18 : 0)));
                // The first stars are gold and the rest faint: grade 3 shows three gold and one
                // dim.
                UiKit.Image(s, i < stars ? StageColors.Gold : Palette.Night.WithAlpha(0.12f), UiAssets.Star).HitTarget = false;
            }
            var badge = UiKit.Placed(g.Transform, "Badge", Center, new Vector2(420, 96), new Vector2(0, -60));
            UiKit.Image(badge, color, UiAssets.Pill).HitTarget = false;
            Localized.Label(UiKit.Stretched(badge.Transform, "Name", 10, 4, 10, 4), GameStrings.LevelBanner(level), 54, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
            // All grades start hidden, so they can share the same place without overlapping.
            g.SetActive(false);
        }

        var reward = UiKit.Placed(r, "RewardStar", Center, new Vector2(420, 96), new Vector2(0, -130));
        UiKit.Image(reward, Palette.Gold.WithAlpha(0.22f), UiAssets.Pill).HitTarget = false;
        UiKit.Image(UiKit.Placed(reward.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(16, 0)), StageColors.Gold, UiAssets.Star).HitTarget = false;
        Localized.Label(UiKit.Placed(reward.Transform, "Caption", new Vector2(0, 0.5f), new Vector2(150, 60), new Vector2(104, 0)), GameStrings.Stars, 32, Palette.SoftInk, TextAlign.MiddleLeft, FontStyle.Bold);
        // Right-aligned, so a longer count grows leftwards, towards the caption.
        UiKit.Label(UiKit.Stretched(reward.Transform, "Text", 230, 4, 30, 4), "0", 56, Palette.Ink, TextAlign.MiddleRight, FontStyle.Bold);

        var next = Localized.Button(r, "BtnNext", GameStrings.Next, Center, new Vector2(380, 120), new Vector2(0, -290), Palette.Pink, 52);
        next.SceneObject.AddComponent<UiPulse>().Amount = 0.04f;

        var top = UiKit.Placed(r, "TopUi", Top, new Vector2(750, 150));
        GameHud.StarTotal(top.Transform, TopLeft, new Vector2(26, -34), opaque: true);
        // Called last, yet drawn low: Confetti moves its own layer down in the child order.
        Confetti(r);
        return root;
    }

    private static readonly ImmutableArray<Color> ConfettiColors =
    [
        Color.Hex("#FF6B9D"), StageColors.Gold, Color.Hex("#4ECDC4"), Color.Hex("#B48CFF"), Color.Hex("#7AD7FF"), Color.White, Color.Hex("#FF8A5B"),
    ];

    /// <summary>Pieces of paper, stars and dots raining behind the won stage's card, never over its words (they take no taps).</summary>
    private static void Confetti(Transform root)
    {
        var layer = UiKit.Stretched(root, "Confetti");
        // Right over the dimming, under the card, the grade, the count and the button.
        layer.Transform.SiblingIndex = 1;
        var rain = layer.AddComponent<UiConfetti>();
        for (int i = 0; i < 44; i++)
        {
            // The shape repeats every 4 pieces and the colour every 7, so shape and colour pairs
            // repeat only after 28 pieces. Kinds 0 and 3 have no sprite and stay plain rectangles
            // of paper.
            int kind = i % 4;
            var size = kind switch { 0 => new Vector2(16, 30), 1 => new Vector2(34, 34), 2 => new Vector2(18, 18), _ => new Vector2(12, 26) };
            var piece = UiKit.Placed(layer.Transform, "Piece " + i, new Vector2(0.5f, 1f), size);
            // Turns and scales the piece about its own middle instead of its top edge.
            piece.Rect!.Pivot = new Vector2(0.5f, 0.5f);
            var sprite = kind switch { 1 => UiAssets.Star, 2 => UiAssets.Circle, _ => null };
            UiKit.Image(piece, ConfettiColors[i % ConfettiColors.Length], sprite).HitTarget = false;
            rain.Pieces.Add(piece.Rect!);
        }
    }

    private static SceneObject BuildFail()
    {
        var root = Root("Fail");
        var r = root.Transform;
        var card = Card(r, "Failed", new Vector2(620, 640), new Vector2(0, 10), Palette.Violet, GameStrings.StageFailed);
        var c = card.Transform;
        Localized.Font(UiKit.Label(UiKit.Placed(c, "TxtStage", Top, new Vector2(560, 60), new Vector2(0, -72)), "- STAGE 01 -", 38, Palette.SoftInk, TextAlign.MiddleCenter, FontStyle.Bold));
        var face = UiKit.Placed(c, "Icon", Center, new Vector2(190, 190), new Vector2(0, 40));
        UiKit.Image(face, Palette.Night.WithAlpha(0.12f), UiAssets.Star).HitTarget = false;
        Localized.Label(UiKit.Placed(c, "Message", Center, new Vector2(560, 150), new Vector2(0, -125)), GameStrings.FailMessage, 32, Palette.Ink, TextAlign.MiddleCenter);

        Localized.Button(r, "BtnRetry", GameStrings.Retry, Center, new Vector2(380, 120), new Vector2(0, -270), Palette.Violet, 52)
            .SceneObject.AddComponent<UiPulse>().Amount = 0.04f;

        var top = UiKit.Placed(r, "TopUi", Top, new Vector2(750, 150));
        GameHud.StarTotal(top.Transform, TopLeft, new Vector2(26, -34), "000", opaque: true);
        return root;
    }

    /// <summary>Yes and No only: the game lets the back key ask again only after No.</summary>
    private static SceneObject BuildExit()
    {
        var root = Root("PopupCloseGame");
        var popup = root.AddComponent<CommonPopup>();
        // Does not use Card, since this question has no ribbon or title.
        var card = UiKit.Placed(root.Transform, "Popup", Center, new Vector2(600, 420));
        UiKit.Panel(card, Palette.Paper);
        var c = card.Transform;
        Localized.Font(UiKit.Label(UiKit.Placed(c, "Txt_Contents", Top, new Vector2(520, 180), new Vector2(0, -70)), "", 42, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold));
        // The button centres are 260 apart and each button is 230 wide, which leaves a gap of 30
        // between Yes and No.
        var yes = Localized.Button(c, "BtnYes", GameStrings.Yes, new Vector2(0.5f, 0), new Vector2(230, 104), new Vector2(-130, 50), Palette.Pink, 44);
        // The handler is given as a target and a method name, so the component has to exist before
        // the buttons are wired; nameof keeps the name right when the method is renamed.
        yes.OnClick.AddPersistent(popup, nameof(CommonPopup.OnClickYes));
        var no = Localized.Button(c, "BtnNo", GameStrings.No, new Vector2(0.5f, 0), new Vector2(230, 104), new Vector2(130, 50), Palette.Violet, 44);
        no.OnClick.AddPersistent(popup, nameof(CommonPopup.OnClickNo));
        return root;
    }
}
