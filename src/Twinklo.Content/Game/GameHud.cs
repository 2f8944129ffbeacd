using System.Collections.Immutable;
using System.Numerics;
using Kite;

namespace Twinklo.Content.Game;

/// <summary>
/// The in-game HUD, laid out for the 750 × 1334 design: the star total and the stage number at the top,
/// the vertical superstar gauge at the right with its fill, pointer, star mark and full-gauge glow, the
/// superstar flash, and the touch-to-start overlay with its prompt.
/// </summary>
public static class GameHud
{
    private static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), Right = new(1, 0.5f), Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0);

    /// <summary>The first run's drag hint below the HUD.</summary>
    public const string DragHintPath = "DragHint";

    /// <summary>Height of the gauge bar: the pointer's travel over the whole bar.</summary>
    public const float BarHeight = InGame.PointerTravel;

    public static InGame Build(Transform canvas)
    {
        var hud = UiKit.Stretched(canvas, "InGame");
        var root = hud.Transform;

        var inGame = hud.AddComponent<InGame>();
        BuildTop(root);
        BuildGauge(root, inGame);
        // The flying stars and the red edge go under the banners and the start overlay.
        BuildJuice(root);
        BuildLevelBanner(root);
        BuildFlash(root);
        BuildTouchStart(root);
        BuildDragHint(root);
        return inGame;
    }

    /// <summary>"NoStage": a card over the whole screen that says no stage could be loaded and how to fix it.</summary>
    public static NoStageScreen BuildNoStage(Transform canvas)
    {
        var holder = UiKit.Stretched(canvas, "NoStage");
        var panel = UiKit.Stretched(holder.Transform, "Panel");
        // A hit target over everything: nothing under it can start a run without a track.
        UiKit.Image(panel, Palette.Night.WithAlpha(0.88f));
        var card = UiKit.Stretched(panel.Transform, "Card", 40, 150, 40, 150);
        UiKit.Panel(card, Color.White).HitTarget = false;
        UiKit.Label(UiKit.Placed(card.Transform, "Title", Top, new Vector2(600, 90), new Vector2(0, -36)), NoStageScreen.Title, 50, Palette.Pink, TextAlign.MiddleCenter, FontStyle.Bold);
        var detail = UiKit.Label(UiKit.Stretched(card.Transform, "Detail", 44, 40, 44, 150), "", 30, Palette.Ink, TextAlign.UpperLeft);
        var screen = holder.AddComponent<NoStageScreen>();
        screen.m_goPanel = panel;
        screen.m_txtDetail = detail;
        panel.SetActive(false);
        return screen;
    }

    /// <summary>"PauseOverlay": the dim and the words that wait for a tap after the game comes back mid-run.</summary>
    public static PauseOverlay BuildPauseOverlay(Transform canvas)
    {
        var holder = UiKit.Stretched(canvas, "PauseOverlay");
        var overlay = UiKit.Stretched(holder.Transform, PauseOverlay.ButtonPath);
        var dim = UiKit.Image(overlay, Palette.Night.WithAlpha(0.55f));
        var button = overlay.AddComponent<UiButton>();
        button.TargetGraphic = dim;
        var card = UiKit.Placed(overlay.Transform, "Words", Center, new Vector2(600, 132));
        UiKit.Image(card, Palette.Pink, UiAssets.Pill).HitTarget = false;
        Localized.Label(UiKit.Stretched(card.Transform, "Text", 16, 6, 16, 6), GameStrings.Paused, 46, Color.White, TextAlign.MiddleCenter, FontStyle.Bold).HitTarget = false;
        card.AddComponent<UiPulse>().Amount = 0.04f;
        var pause = holder.AddComponent<PauseOverlay>();
        pause.m_goOverlay = overlay;
        pause.m_btnResume = button;
        return pause;
    }

    /// <summary>"TopUi/Star/Text" and "TopUi/Stage/Stage".</summary>
    /// <param name="opaque">A popup's own counter covers the HUD's under it whole: through a see-through pill the HUD's digits would show.</param>
    public static void StarTotal(Transform parent, Vector2 anchor, Vector2 position, string initial = "0", bool opaque = false)
    {
        var star = UiKit.Placed(parent, "Star", anchor, new Vector2(236, 84), position);
        UiKit.Image(star, opaque ? Color.White : Color.White.WithAlpha(0.92f), UiAssets.Pill).HitTarget = false;
        var icon = UiKit.Placed(star.Transform, "Icon", new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(6, 2));
        UiKit.Image(icon, StageColors.Gold, UiAssets.Star).HitTarget = false;
        var text = UiKit.Stretched(star.Transform, "Text", 88, 4, 20, 4);
        // A total of many digits is drawn smaller on its one line rather than cut or broken.
        var total = UiKit.Label(text, initial, 44, Palette.Ink, TextAlign.MiddleLeft, FontStyle.Bold);
        total.HorizontalOverflow = HorizontalOverflow.Overflow;
        total.MinFontSize = 14;
    }

    private static void BuildTop(Transform root)
    {
        var top = UiKit.Placed(root, "TopUi", Top, new Vector2(750, 150));
        StarTotal(top.Transform, TopLeft, new Vector2(26, -34));
        var stage = UiKit.Placed(top.Transform, "Stage", Top, new Vector2(250, 76), new Vector2(0, -38));
        UiKit.Image(stage, Palette.Violet.WithAlpha(0.9f), UiAssets.Pill).HitTarget = false;
        Localized.Font(UiKit.Label(UiKit.Stretched(stage.Transform, "Stage", 10, 4, 10, 4), "STAGE 01", 38, Color.White, TextAlign.MiddleCenter, FontStyle.Bold));
    }

    /// <summary>The colour of each gauge level, none to SuperStar: the level name's pill and its banner.</summary>
    public static readonly ImmutableArray<Color> LevelColors =
    [
        Color.Hex("#9A8FB0"), Color.Hex("#2FB9A8"), Color.Hex("#8E6CEF"), Color.Hex("#FF5C93"), Color.Hex("#FFB000"),
    ];

    private static void BuildGauge(Transform root, InGame hud)
    {
        // "SuperStarGauge" holds the glow and the bar; the bar ("SuperStarGauge/SuperStarGauge") holds fill, pointer and star mark.
        // A slim bar low at the right edge: the gate boards pass above it and the idol stays clear of it.
        var gauge = UiKit.Placed(root, InGame.GaugePath, new Vector2(1, 0), new Vector2(84, BarHeight + 150), new Vector2(-14, 150));
        var g = gauge.Transform;

        var glow = UiKit.Placed(g, "FullGauge_ef", Bottom, new Vector2(84, BarHeight + 36), new Vector2(0, 2));
        UiKit.Image(glow, StageColors.Gold.WithAlpha(0.55f), UiAssets.Pill).HitTarget = false;
        glow.AddComponent<UiPulse>();
        glow.SetActive(false);

        var frame = UiKit.Placed(g, "Frame", Bottom, new Vector2(62, BarHeight + 20), new Vector2(0, 10));
        UiKit.Image(frame, Color.White.WithAlpha(0.9f), UiAssets.Pill).HitTarget = false;

        var bar = UiKit.Placed(g, "SuperStarGauge", Bottom, new Vector2(40, BarHeight), new Vector2(0, 20));
        bar.AddComponent<UiPop>().Amount = 0.06f;
        var b = bar.Transform;
        UiKit.Image(UiKit.Stretched(b, "Track"), Palette.Night.WithAlpha(0.18f), UiAssets.Pill).HitTarget = false;
        var fill = UiKit.Image(UiKit.Stretched(b, "Fill"), Color.White, UiShapes.Gradient(Color.Hex("#FFD23F"), Color.Hex("#FF6B9D")), ImageKind.Filled);
        fill.FillDirection = FillDirection.Vertical;
        fill.FillOrigin = FillOrigin.LeftOrBottom;
        fill.FillAmount = 0f;
        fill.HitTarget = false;
        // The level ticks: the HUD puts them at the tuning table's thresholds at every stage set-up.
        for (int i = 1; i <= 4; i++)
        {
            var tick = SceneObject.CreateUi("Mark " + i);
            tick.Transform.SetParent(b, false);
            tick.Rect!.Place(new Vector2(0.5f, 0), new Vector2(52, 5), new Vector2(0, BarHeight * i / 5f), new Vector2(0.5f, 0.5f));
            UiKit.Image(tick, Palette.Ink.WithAlpha(0.55f)).HitTarget = false;
        }

        // The pointer travels from PointerMin up the bar, at the bar's left.
        var min = UiKit.Placed(b, "PointerMin", new Vector2(0.5f, 0), new Vector2(2, 2), new Vector2(-44, 0));
        min.Rect!.Pivot = new Vector2(0.5f, 0.5f);
        var pointer = UiKit.Placed(b, "Pointer", new Vector2(0.5f, 0), new Vector2(50, 50), new Vector2(-44, 0));
        pointer.Rect!.Pivot = new Vector2(0.5f, 0.5f);
        UiKit.Image(UiKit.Stretched(pointer.Transform, "Back"), Color.White, UiAssets.Circle).HitTarget = false;
        UiKit.Image(UiKit.Stretched(pointer.Transform, "Heart", 8, 8, 8, 8), Palette.Pink, UiAssets.Star).HitTarget = false;

        // The level's name to the pointer's left, and above it the points of the last change.
        var level = SceneObject.CreateUi("Level");
        level.Transform.SetParent(pointer.Transform, false);
        level.Rect!.Place(new Vector2(0, 0.5f), new Vector2(188, 50), new Vector2(-2, 0), new Vector2(1, 0.5f));
        UiKit.Image(level, LevelColors[1], UiAssets.Pill).HitTarget = false;
        Localized.Font(UiKit.Label(UiKit.Stretched(level.Transform, "Text", 8, 2, 8, 2), "Rookie", 30, Color.White, TextAlign.MiddleCenter, FontStyle.Bold));
        level.SetActive(false);

        var delta = SceneObject.CreateUi("Delta");
        delta.Transform.SetParent(pointer.Transform, false);
        delta.Rect!.Place(new Vector2(0, 0.5f), new Vector2(120, 60), new Vector2(-36, 58), new Vector2(0.5f, 0.5f));
        UiKit.Image(delta, Color.White.WithAlpha(0.92f), UiAssets.Pill).HitTarget = false;
        UiKit.Label(UiKit.Stretched(delta.Transform, "Text", 6, 2, 6, 2), "+10", 42, Palette.Mint, TextAlign.MiddleCenter, FontStyle.Bold);
        delta.AddComponent<UiGroup>().BlocksHits = false;
        var blip = delta.AddComponent<UiBlip>();
        blip.Seconds = 0.45f;
        blip.Rise = new Vector2(0, 46);
        delta.SetActive(false);

        var mark = UiKit.Placed(b, "StarMark", Top, new Vector2(80, 80), new Vector2(0, 64));
        UiKit.Image(mark, Color.White, UiAssets.Star).HitTarget = false;
        UiKit.Image(UiKit.Stretched(mark.Transform, "Outline", 8, 8, 8, 10), Palette.Night.WithAlpha(0.25f), UiAssets.Star).HitTarget = false;
        var markFill = UiKit.Stretched(mark.Transform, "StarMarkFill", 3, 3, 3, 3);
        UiKit.Image(markFill, StageColors.Gold, UiAssets.Star).HitTarget = false;
        markFill.AddComponent<UiPulse>();
        markFill.SetActive(false);

        hud.m_listLevelColor.AddRange(LevelColors);
        gauge.SetActive(false);
    }

    /// <summary>"LevelBanner": the level just reached, up or down; smaller than the superstar flash, and short.</summary>
    private static void BuildLevelBanner(Transform root)
    {
        var banner = UiKit.Placed(root, InGame.LevelBannerPath, Center, new Vector2(500, 150), new Vector2(0, 170));
        UiKit.Image(banner, LevelColors[1], UiAssets.Pill).HitTarget = false;
        Localized.Font(UiKit.Label(UiKit.Placed(banner.Transform, "Caption", Top, new Vector2(460, 46), new Vector2(0, -14)), "LEVEL UP!", 32, Color.White.WithAlpha(0.9f), TextAlign.MiddleCenter, FontStyle.Bold));
        Localized.Font(UiKit.Label(UiKit.Placed(banner.Transform, "Name", Bottom, new Vector2(470, 84), new Vector2(0, 12)), "CELEBRITY", 62, Color.White, TextAlign.MiddleCenter, FontStyle.Bold));
        banner.AddComponent<UiGroup>().BlocksHits = false;
        var blip = banner.AddComponent<UiBlip>();
        blip.Seconds = 1.3f;
        blip.Pop = 0.18f;
        blip.FadeFrom = 0.75f;
        banner.SetActive(false);
    }

    /// <summary>"SuperStarEff": a burst of light and the word that the gauge reached the superstar range.</summary>
    private static void BuildFlash(Transform root)
    {
        var eff = UiKit.Stretched(root, InGame.SuperStarEffPath);
        UiKit.Image(UiKit.Stretched(eff.Transform, "Glow"), Color.White, UiShapes.Gradient(StageColors.Gold.WithAlpha(0f), StageColors.Gold.WithAlpha(0.45f))).HitTarget = false;
        var star = UiKit.Placed(eff.Transform, "Star", Center, new Vector2(420, 420), new Vector2(0, 120));
        UiKit.Image(star, StageColors.Gold.WithAlpha(0.9f), UiAssets.Star).HitTarget = false;
        star.AddComponent<UiPulse>().Amount = 0.12f;
        var word = UiKit.Placed(eff.Transform, "Word", Center, new Vector2(700, 120), new Vector2(0, -150));
        UiKit.Image(word, Palette.Pink, UiAssets.Pill).HitTarget = false;
        Localized.Label(UiKit.Stretched(word.Transform, "Text", 10, 4, 10, 4), GameStrings.SuperStarFlash, 72, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        eff.SetActive(false);
    }

    /// <summary>"Juice", over the rest of the HUD: the red edge of a hit, stars flying to the counter and its "+1".</summary>
    private static void BuildJuice(Transform root)
    {
        var layer = UiKit.Stretched(root, "Juice");
        var juice = layer.AddComponent<StageJuice>();

        var edge = UiKit.Stretched(layer.Transform, "EdgeFlash");
        UiKit.Image(edge, Color.Hex("#F0163F"), UiAssets.EdgeGlow).HitTarget = false;
        edge.AddComponent<UiGroup>().BlocksHits = false;
        var flash = edge.AddComponent<UiBlip>();
        flash.Seconds = 0.4f;
        flash.Pop = 0f;
        flash.FadeFrom = 0.25f;
        edge.SetActive(false);
        juice.m_edgeFlash = flash;

        for (int i = 0; i < 10; i++)
        {
            var star = UiKit.Placed(layer.Transform, "FlyStar " + i, Center, new Vector2(88, 88));
            star.Rect!.Pivot = new Vector2(0.5f, 0.5f);
            UiKit.Image(star, StageColors.Gold, UiAssets.Star).HitTarget = false;
            star.SetActive(false);
            juice.m_listFlyStar.Add(star.Rect);
        }

        var counter = root.Find("TopUi/Star")!;
        juice.m_tmStarTarget = counter.Find("Icon")!.SceneObject.Rect;
        var pop = counter.SceneObject.AddComponent<UiPop>();
        pop.Amount = 0.16f;
        juice.m_counterPop = pop;
        // Under the number, clear of the stage badge beside the counter.
        var plus = UiKit.Placed(counter, "PlusOne", new Vector2(0.5f, 0), new Vector2(96, 58), new Vector2(30, -72));
        UiKit.Image(plus, Palette.Ink.WithAlpha(0.78f), UiAssets.Pill).HitTarget = false;
        UiKit.Label(UiKit.Stretched(plus.Transform, "Text", 4, 2, 4, 2), "+1", 42, StageColors.Gold, TextAlign.MiddleCenter, FontStyle.Bold);
        plus.AddComponent<UiGroup>().BlocksHits = false;
        var blip = plus.AddComponent<UiBlip>();
        blip.Seconds = 0.45f;
        blip.Rise = new Vector2(0, 30);
        plus.SetActive(false);
        juice.m_plusOne = blip;
    }

    private static void BuildTouchStart(Transform root)
    {
        var touch = UiKit.Stretched(root, InGame.TouchStartPath);
        var t = touch.Transform;
        // The whole screen starts the run; the round button says so.
        var full = UiKit.Stretched(t, "BtnStartFull");
        var shade = UiKit.Image(full, Color.White, UiShapes.Gradient(Palette.Night.WithAlpha(0f), Palette.Night.WithAlpha(0.5f)));
        full.AddComponent<UiButton>().TargetGraphic = shade;

        var button = Localized.Button(t, "BtnStart", GameStrings.TapToStart, Bottom, new Vector2(440, 120), new Vector2(0, 220), Palette.Pink, 46);
        button.SceneObject.AddComponent<UiPulse>().Amount = 0.05f;

        // The settings' gear, in the lobby only: it goes with the overlay when the run starts.
        var gear = UiKit.Placed(t, "BtnSettings", new Vector2(1, 1), new Vector2(84, 84), new Vector2(-26, -34));
        var disc = UiKit.Image(gear, Color.White.WithAlpha(0.92f), UiAssets.Circle);
        gear.AddComponent<UiButton>().TargetGraphic = disc;
        UiKit.Image(UiKit.Stretched(gear.Transform, "Icon", 12, 12, 12, 12), Palette.Violet, SettingsScreen.GearSprite).HitTarget = false;
    }

    /// <summary>"DragHint": the first run's hand swaying over a swipe track, with the words, until the first drag.</summary>
    private static void BuildDragHint(Transform root)
    {
        var holder = UiKit.Stretched(root, DragHintPath);
        var hint = UiKit.Placed(holder.Transform, "Hint", Bottom, new Vector2(640, 300), new Vector2(0, 40));
        var h = hint.Transform;
        var track = UiKit.Placed(h, "Track", Top, new Vector2(470, 30), new Vector2(0, -100));
        UiKit.Image(track, Palette.Violet.WithAlpha(0.45f), UiAssets.Pill).HitTarget = false;
        foreach (var (name, glyph, x) in new[] { ("ArrowL", "←", -285f), ("ArrowR", "→", 285f) })
        {
            var arrow = UiKit.Placed(h, name, Top, new Vector2(90, 90), new Vector2(x, -70));
            UiKit.Label(arrow, glyph, 72, Palette.Violet, TextAlign.MiddleCenter, FontStyle.Bold);
            arrow.AddComponent<UiPulse>().Amount = 0.12f;
        }
        var words = UiKit.Placed(h, "Words", Bottom, new Vector2(430, 84), new Vector2(0, 4));
        UiKit.Image(words, Palette.Pink, UiAssets.Pill).HitTarget = false;
        Localized.Label(UiKit.Stretched(words.Transform, "Text", 10, 4, 10, 4), GameStrings.DragToSteer, 46, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        // The hand comes last, over the words it points at.
        var hand = UiKit.Placed(h, "Hand", Top, new Vector2(150, 150), new Vector2(0, -62));
        UiKit.Image(hand, Color.White, HandSprite).HitTarget = false;
        var sway = hand.AddComponent<UiSway>();
        sway.Distance = 175f;
        sway.Seconds = 1.6f;
        var d = holder.AddComponent<DragHint>();
        d.m_goHint = hint;
        var t = root.Find(InGame.TouchStartPath)!;
        d.m_goTouchStart = t.SceneObject;
        d.m_listStartButton.Add(t.Find("BtnStart")!.GetComponent<UiButton>()!);
        d.m_listStartButton.Add(t.Find("BtnStartFull")!.GetComponent<UiButton>()!);
        hint.SetActive(false);
    }

    private sealed class Hand
    {
        public Sprite? Sprite;
    }

    /// <summary>A cartoon hand pointing up: white glove, ink outline, pink cuff (one per world).</summary>
    public static Sprite HandSprite
    {
        get
        {
            var hand = World.Current.State<Hand>();
            return hand.Sprite ??= MakeHand(128);
        }
    }

    /// <param name="sampleEveryPixel">Sample each pixel sixteen times, also where one sample tells it all (to check the shortcut).</param>
    internal static Sprite MakeHand(int size, bool sampleEveryPixel = false)
    {
        static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
        {
            var ab = b - a;
            float k = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
            return Vector2.Distance(p, a + ab * k) - r;
        }
        static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }
        static float Hand(Vector2 p) => MathF.Min(MathF.Min(MathF.Min(
                Capsule(p, new(0.45f, 0.13f), new(0.45f, 0.55f), 0.085f),
                Box(p, new(0.55f, 0.7f), new(0.2f, 0.17f), 0.1f)),
            MathF.Min(Capsule(p, new(0.58f, 0.5f), new(0.6f, 0.56f), 0.075f), Capsule(p, new(0.7f, 0.53f), new(0.7f, 0.59f), 0.07f))),
            MathF.Min(Capsule(p, new(0.78f, 0.59f), new(0.78f, 0.64f), 0.06f), Capsule(p, new(0.38f, 0.68f), new(0.25f, 0.55f), 0.07f)));
        static float Cuff(Vector2 p) => Box(p, new(0.57f, 0.92f), new(0.18f, 0.06f), 0.03f);

        const float outline = 0.035f;
        var tex = new Texture2D(size, size, "Hint Hand");
        var ink = Palette.Ink;
        var cuff = Palette.Pink;
        const int ss = 4;
        // The shapes' distances change by no more than the distance moved, so a pixel whose centre lies further
        // than half its diagonal from every edge is one colour throughout: it needs no samples of its own.
        float reach = 0.7072f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var centre = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                float cc = Cuff(centre), ch = Hand(centre);
                if (!sampleEveryPixel && MathF.Abs(cc) > reach && MathF.Abs(ch) > reach && MathF.Abs(MathF.Min(cc, ch) - outline) > reach)
                {
                    if (cc < 0) tex.SetPixel(x, y, cuff);
                    else if (ch < 0) tex.SetPixel(x, y, Color.White);
                    else if (MathF.Min(cc, ch) < outline) tex.SetPixel(x, y, ink);
                    continue;
                }
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                        float dc = Cuff(p), dh = Hand(p);
                        Color c;
                        if (dc < 0) c = cuff;
                        else if (dh < 0) c = Color.White;
                        else if (MathF.Min(dc, dh) < outline) c = ink;
                        else continue;
                        r += c.R; g += c.G; b += c.B; a += 1f;
                    }
                if (a == 0) continue;
                tex.SetPixel(x, y, new Color(r / a, g / a, b / a, a / (ss * ss)));
            }
        tex.Apply();
        return new Sprite("Hint Hand", tex);
    }
}
