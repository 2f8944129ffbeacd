using System.Numerics;
using Orvane.GDPR;
using Orvane.Localization;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The consent subsystem's content: the "GDPR Settings" asset with its templates, document names, fonts,
/// icons and styles; the agreement screen and the single-document viewer (the age gate's screens in
/// <see cref="BirthDateContent"/>), laid out for 750 × 1334.
/// </summary>
public static class ConsentContent
{
    public const string AgreementTemplatePath = "GDPR/Prefabs/GDPRTerms";
    public const string ViewerTemplatePath = "GDPR/Prefabs/TermsUI";
    public const string StringTableName = "Localization";
    public const string TermsOfUseName = "TermsOfUse";
    public const string PrivacyPolicyName = "PrivacyPolicy";
    public const string PrivacyPolicyGdprName = "PrivacyPolicy_GDPR";
    public const string OpenSourceLicenseName = "OpenSourceLicenses";

    // Framework strings of the consent screens.
    public const int AgreeString = 100, DeclineString = 101, StartString = 104, CloseString = 105, AgreementHeadingString = 120;

    /// <summary>Document text colour and size.</summary>
    private const int DocumentSize = 26;

    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(AgreementTemplatePath, BuildAgreement);
        world.Resources.RegisterTemplate(ViewerTemplatePath, BuildViewer);
        BirthDateContent.Register(world);
        world.Resources.Register(Settings.SETTINGS_ASSET_PATH, BuildSettings);
    }

    private static Settings BuildSettings() => new()
    {
        inputBirthDate = Resources.LoadTemplate(BirthDateContent.BirthDateTemplatePath),
        datePickerTemplate = Resources.LoadTemplate(BirthDateContent.PickerTemplatePath),
        datePickerCellTemplate = Resources.LoadTemplate(BirthDateContent.CellTemplatePath)?.Rect,
        gdprTerms = Resources.LoadTemplate(AgreementTemplatePath),
        terms = Resources.LoadTemplate(ViewerTemplatePath),
        textAssetResourcesPath = "Text Assets/",
        privacyPolicyGDPRFileName = PrivacyPolicyGdprName,
        openSourceLicenseFileName = OpenSourceLicenseName,
        termsOfUseFileName = TermsOfUseName,
        privacyPolicyFileName = PrivacyPolicyName,
        localizationFileName = StringTableName,
        spriteAsset = ConsentIcons.Sheet(),
        styleSheet = Styles(),
        font_Plain = DocumentFont,
        font_Rich = Resources.Load<FontAsset>(UiAssets.JapaneseFontAsset),
    };

    private static TextStyleSheet Styles() => new TextStyleSheet("Consent Styles")
        .Add("H1", "<size=38><b><color=#8E6CEF>", "</color></b></size>")
        .Add("H2", "<size=31><b><color=#FF6B9D>", "</color></b></size>")
        .Add("Note", "<size=22><i><color=#7A6390>", "</color></i></size>")
        .Add("Link", "<color=#3F6FD8><u>", "</u></color>");

    /// <summary>
    /// Documents and titles the code fills in without a per-language font use the Japanese face: it draws
    /// kana and kanji the Japanese way and has the same Hangul and Latin letters as the Korean face.
    /// </summary>
    private static Font? DocumentFont => Resources.Load<Font>(UiAssets.JapaneseFont);

    /// <summary>The per-language fonts of localized labels; English uses the label's own font.</summary>
    internal static Font?[] LabelFonts() => [Resources.Load<Font>(UiAssets.KoreanFont), Resources.Load<Font>(UiAssets.JapaneseFont), null];

    internal static FontAsset?[] RichFonts() => [Resources.Load<FontAsset>(UiAssets.KoreanFontAsset), Resources.Load<FontAsset>(UiAssets.JapaneseFontAsset), null];

    /// <summary>Makes a text show string <paramref name="number"/> in the current language.</summary>
    internal static LocalizationText Localize(UiText text, int number, params string[] parameters)
    {
        var l = text.SceneObject.AddComponent<LocalizationText>();
        l.StringNumber = number;
        l._fonts = LabelFonts();
        l._stringParam = parameters;
        l._stringParamLength = parameters.Length;
        return l;
    }

    internal static RichLocalizationText Localize(RichText text, int number)
    {
        var l = text.SceneObject.AddComponent<RichLocalizationText>();
        l.StringNumber = number;
        l._fonts = RichFonts();
        return l;
    }

    /// <summary>A button whose label is a localized string.</summary>
    internal static UiButton LocalizedButton(Transform parent, string name, int number, Vector2 anchor, Vector2 size, Vector2 position, Color color, int fontSize = 32)
    {
        var b = UiKit.Button(parent, name, "", anchor, size, position, color, fontSize);
        Localize(b.Transform.Find("Text")!.GetComponent<UiText>()!, number);
        return b;
    }

    // --- the single-document viewer ---

    private static SceneObject BuildViewer()
    {
        var root = SceneObject.CreateUi("TermsUI");
        root.Rect!.Stretch();
        UiKit.Image(root, Palette.Paper); // takes every touch meant for the screen beneath
        var viewer = root.AddComponent<TermsUI>();

        var header = UiKit.Placed(root.Transform, "Header", new Vector2(0.5f, 1), new Vector2(750, 132));
        UiKit.Image(header, Palette.Pink).HitTarget = false;
        var title = UiKit.Label(UiKit.Placed(header.Transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(690, 120)), "", 38, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        title.LineSpacing = 0.95f; // a long title may take two lines
        viewer.titleText = Localize(title, -1);

        var page = UiKit.Stretched(root.Transform, "Page", 24, 150, 24, 152);
        UiKit.Panel(page, Color.White).HitTarget = false;
        var scroll = UiKit.VerticalScroll(UiKit.Stretched(page.Transform, "Scroll", 8, 8, 8, 8), spacing: 0, padding: new Padding(22, 22, 20, 28));
        viewer.contentScroll = scroll;
        viewer.contentText = DocumentTextTemplate(scroll.Content!);

        viewer.closeButton = LocalizedButton(root.Transform, "Close", CloseString, new Vector2(0.5f, 0), new Vector2(420, 96), new Vector2(0, 30), Palette.Violet, 36);
        return root;
    }

    /// <summary>The template of a document's blocks, kept (switched off) inside the content it fills.</summary>
    private static SceneObject DocumentTextTemplate(Transform content)
    {
        var o = SceneObject.CreateUi("Text");
        o.Transform.SetParent(content, false);
        var t = UiKit.Label(o, "", DocumentSize, Palette.Ink, TextAlign.UpperLeft);
        t.Font = DocumentFont;
        t.LineSpacing = 1.12f;
        return o;
    }

    // --- the agreement screen ---

    private static SceneObject BuildAgreement()
    {
        var root = SceneObject.CreateUi("GDPRTerms");
        root.Rect!.Stretch();
        UiKit.Image(root, Color.White, UiShapes.Gradient(Color.Hex("#FFE3F1"), Color.Hex("#E6DDFF")));
        var terms = root.AddComponent<GDPRTerms>();

        var heading = UiKit.Label(UiKit.Placed(root.Transform, "Heading", new Vector2(0.5f, 1), new Vector2(700, 84), new Vector2(0, -30)), "", 46, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold);
        Localize(heading, AgreementHeadingString);

        (terms.termsTitle, terms.termsOfUseScroll, terms.termsOfUseText) = DocumentCard(root.Transform, "TermsOfUse", 128);
        (terms.privacyPolicyTitle, terms.privacyPolicyScroll, terms.privacyPolicyText) = DocumentCard(root.Transform, "PrivacyPolicy", 604);

        var desc = UiKit.Label(UiKit.Placed(root.Transform, "Description", new Vector2(0.5f, 1), new Vector2(680, 116), new Vector2(0, -1072)), "", 24, Palette.SoftInk, TextAlign.MiddleCenter);
        desc.Font = DocumentFont; // room for three lines
        terms.privacyPolicyDesc = desc;

        var bottom = new Vector2(0.5f, 0);
        terms.cancleButton = LocalizedButton(root.Transform, "Decline", DeclineString, bottom, new Vector2(320, 96), new Vector2(-172, 40), Palette.SoftInk, 34);
        terms.agreeButton = LocalizedButton(root.Transform, "Agree", AgreeString, bottom, new Vector2(320, 96), new Vector2(172, 40), Palette.Pink, 34);
        terms.startButton = LocalizedButton(root.Transform, "Start", StartString, bottom, new Vector2(664, 96), new Vector2(0, 40), Palette.Pink, 36);
        return root;
    }

    /// <summary>A white card with a title over a scroll view of one document, <paramref name="top"/> units below the screen's top.</summary>
    private static (UiText title, ScrollView scroll, SceneObject template) DocumentCard(Transform root, string name, float top)
    {
        var card = UiKit.Placed(root, name, new Vector2(0.5f, 1), new Vector2(702, 460), new Vector2(0, -top));
        UiKit.Panel(card, Color.White).HitTarget = false;
        var title = UiKit.Label(UiKit.Placed(card.Transform, "Title", new Vector2(0, 1), new Vector2(654, 56), new Vector2(24, -12)), "", 32, Palette.Pink, TextAlign.MiddleLeft, FontStyle.Bold);
        title.Font = DocumentFont;
        var rule = UiKit.Placed(card.Transform, "Rule", new Vector2(0.5f, 1), new Vector2(654, 2), new Vector2(0, -72));
        UiKit.Image(rule, Palette.Pink.WithAlpha(0.3f)).HitTarget = false;
        var scroll = UiKit.VerticalScroll(UiKit.Stretched(card.Transform, "Scroll", 8, 10, 8, 78), spacing: 0, padding: new Padding(18, 18, 10, 18));
        return (title, scroll, DocumentTextTemplate(scroll.Content!));
    }
}
