using System.Numerics;
using Orvane.Localization;
using Kite;

namespace Twinklo.Content.Game;

/// <summary>
/// The settings screen ("UI/Prefabs/Settings"), laid out for 750 × 1334: a card with the title, a switch for
/// the music and one for the sound effects, the four language choices, the two documents and a close button;
/// and the gear icon of the lobby's button that opens it.
/// </summary>
public static class SettingsScreen
{
    private static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1), TopRight = new(1, 1);

    public static void Register(World world) => world.Resources.RegisterTemplate(SettingsPopup.TemplatePath, Build);

    private static SceneObject Build()
    {
        var root = SceneObject.CreateUi("Settings");
        root.Rect!.Stretch();
        UiKit.Image(UiKit.Stretched(root.Transform, "Dim"), Palette.Night.WithAlpha(0.62f));
        var popup = root.AddComponent<SettingsPopup>();

        var card = UiKit.Placed(root.Transform, "Popup", Center, new Vector2(640, 870), new Vector2(0, -10));
        UiKit.Panel(card, Palette.Paper);
        var c = card.Transform;
        var band = UiKit.Placed(c, "Ribbon", Top, new Vector2(680, 120), new Vector2(0, 50));
        UiKit.Image(band, popup.m_colorChosen, UiAssets.Pill).HitTarget = false;
        Localized.Label(UiKit.Stretched(band.Transform, "Title", 90, 6, 90, 6), GameStrings.Settings, 56, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);

        var close = UiKit.Button(c, "BtnClose", "×", TopRight, new Vector2(92, 92), new Vector2(16, 66), Palette.Pink, 60);
        close.Transform.Find("Text")!.SceneObject.Rect!.Stretch(0, 4, 0, 0);

        Switch(c, "Music", GameStrings.Music, -150);
        Switch(c, "Sound", GameStrings.SoundEffects, -256);

        Localized.Label(UiKit.Placed(c, "LanguageTitle", Top, new Vector2(560, 60), new Vector2(0, -370)), GameStrings.Language, 36, Palette.SoftInk, TextAlign.MiddleLeft, FontStyle.Bold);
        var langs = UiKit.Placed(c, "Languages", Top, new Vector2(560, 190), new Vector2(0, -432));
        var korean = Resources.Load<Font>(UiAssets.KoreanFont);
        var japanese = Resources.Load<Font>(UiAssets.JapaneseFont);
        Choice(langs.Transform, "BtnDevice", GameStrings.DeviceLanguage, 0, null);
        Choice(langs.Transform, "BtnKorean", GameStrings.Korean, 1, korean);
        Choice(langs.Transform, "BtnJapanese", GameStrings.Japanese, 2, japanese);
        Choice(langs.Transform, "BtnEnglish", GameStrings.English, 3, korean);

        Localized.Button(c, "BtnTerms", GameStrings.TermsOfUse, Top, new Vector2(560, 88), new Vector2(0, -650), Palette.Mint, 34);
        Localized.Button(c, "BtnPrivacy", GameStrings.PrivacyPolicy, Top, new Vector2(560, 88), new Vector2(0, -754), Palette.Mint, 34);
        return root;
    }

    /// <summary>A row: the setting's name at the left, its on/off button at the right ("{name}/BtnToggle").</summary>
    private static void Switch(Transform card, string name, int label, float y)
    {
        var row = UiKit.Placed(card, name, Top, new Vector2(560, 96), new Vector2(0, y));
        Localized.Label(UiKit.Placed(row.Transform, "Label", new Vector2(0, 0.5f), new Vector2(350, 90)), label, 40, Palette.Ink, TextAlign.MiddleLeft, FontStyle.Bold);
        var toggle = UiKit.Button(row.Transform, "BtnToggle", "ON", new Vector2(1, 0.5f), new Vector2(190, 84), default, Palette.Pink, 36);
        Localized.Font(toggle.Transform.Find("Text")!.GetComponent<UiText>()!);
    }

    /// <summary>A language choice in a grid of two by two; a language's own name keeps that language's font.</summary>
    private static void Choice(Transform grid, string name, int label, int index, Font? ownFont)
    {
        var at = new Vector2(index % 2 == 0 ? 0 : 1, 1);
        var button = UiKit.Button(grid, name, "", at, new Vector2(272, 84), new Vector2(0, index < 2 ? 0 : -102), Palette.Violet, 34);
        var text = button.Transform.Find("Text")!.GetComponent<UiText>()!;
        var l = Localized.Text(text, label);
        if (ownFont is not null) l._fonts = [ownFont, ownFont, ownFont];
    }

    private sealed class Gear
    {
        public Sprite? Sprite;
    }

    /// <summary>A white gear on a clear ground: eight teeth round a ring.</summary>
    public static Sprite GearSprite
    {
        get
        {
            var gear = World.Current.State<Gear>(); // one per world
            return gear.Sprite ??= MakeGear(96);
        }
    }

    private static Sprite MakeGear(int size)
    {
        static float Gear(Vector2 p)
        {
            var d = p - new Vector2(0.5f);
            float r = d.Length();
            float a = MathF.Atan2(d.Y, d.X);
            // Teeth: the rim reaches out where the cosine of eight times the angle is high.
            float teeth = MathF.Max(0f, MathF.Cos(a * 8f)) > 0.35f ? 0.46f : 0.36f;
            float outer = r - teeth;
            float hole = 0.15f - r;
            return MathF.Max(outer, hole);
        }
        var tex = new Texture2D(size, size, "Gear");
        const int ss = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        if (Gear(new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size)) < 0) hits++;
                if (hits == 0) continue;
                tex.SetPixel(x, y, new Color(1, 1, 1, hits / (float)(ss * ss)));
            }
        tex.Apply();
        return new Sprite("Gear", tex);
    }
}
