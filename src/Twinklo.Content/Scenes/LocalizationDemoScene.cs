/*
 * Builds a page of cards and the component that answers its buttons. The builder creates
 * LocalizationDemo first, then attaches string numbers to the labels and binds clicks to the
 * demo's methods by name. LocalizationDemo loads the string tables, sets the language on the
 * LocalizationManager, opens document viewers and runs the agreement screen. The builder hands it
 * two texts, the country line and the agreement's answer, which it later changes by string number.
 * At most one agreement screen is open at a time, and its ways out all pass through
 * CloseAgreement.
 */
using System.Globalization;
using System.Numerics;
using Orvane.GDPR;
using Orvane.Localization;
using Orvane.Utility;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The framework's localization sample: texts (plain, formatted and rich) that switch among Korean,
/// Japanese and English from buttons, a viewer for each document, the agreement screen, the rich privacy
/// policy with working links, and the native country check with its alert.
/// </summary>
public static class LocalizationDemoScene
{
    public const string Name = "LocalizationDemo";
    public const string DemoTablePath = "Text Assets/LocalizationDemo";

    /// <summary>A string number no table holds: the text shows how a missing string reads.</summary>
    public const int MissingString = 9999;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);

    private static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        // Before any text under the canvas comes to life: the tables it reads are loaded first.
        var demo = canvas.AddComponent<LocalizationDemo>();
        var root = canvas.Transform;
        UiKit.Image(UiKit.Stretched(root, "Backdrop"), Color.White, UiShapes.Gradient(Color.Hex("#FFE3F1"), Color.Hex("#E6DDFF"))).HitTarget = false;

        var header = UiKit.Placed(root, "Header", Top, new Vector2(750, 150));
        UiKit.Image(header, Palette.Pink);
        ConsentContent.Localize(UiKit.Label(UiKit.Placed(header.Transform, "Title", Top, new Vector2(700, 70), new Vector2(0, -22)), "", 54, Color.White, TextAlign.MiddleCenter, FontStyle.Bold), 1000);
        ConsentContent.Localize(UiKit.Label(UiKit.Placed(header.Transform, "Subtitle", new Vector2(0.5f, 0), new Vector2(700, 44), new Vector2(0, 16)), "", 28, Color.White.WithAlpha(0.92f)), 1001);

        // Language
        var language = Card(root, "Language", 170, 214, 1002);
        // Three buttons of 204 fill the 702-wide card: they start at 24, 249 and 474, with gaps of
        // 21 and a margin of 24 at both ends.
        var kr = UiKit.Button(language, "Korean", "한국어", TopLeft, new Vector2(204, 80), new Vector2(24, -64), Palette.Pink);
        var jp = UiKit.Button(language, "Japanese", "日本語", TopLeft, new Vector2(204, 80), new Vector2(249, -64), Palette.Mint);
        var en = UiKit.Button(language, "English", "English", TopLeft, new Vector2(204, 80), new Vector2(474, -64), Palette.Violet);
        // These captions are fixed text in their own script, not localized strings, so the fonts
        // are set by hand. The lookup relies on the button having a child named "Text".
        kr.Transform.Find("Text")!.GetComponent<UiText>()!.Font = Resources.Load<Font>(UiAssets.KoreanFont);
        jp.Transform.Find("Text")!.GetComponent<UiText>()!.Font = Resources.Load<Font>(UiAssets.JapaneseFont);
        kr.OnClick.AddPersistent(demo, nameof(LocalizationDemo.ChooseLanguage), "kr");
        jp.OnClick.AddPersistent(demo, nameof(LocalizationDemo.ChooseLanguage), "jp");
        en.OnClick.AddPersistent(demo, nameof(LocalizationDemo.ChooseLanguage), "en");
        ConsentContent.Localize(UiKit.Label(UiKit.Placed(language, "Now", TopLeft, new Vector2(654, 44), new Vector2(24, -158)), "", 28, Palette.SoftInk, TextAlign.MiddleLeft), 1003);

        // Texts
        var texts = Card(root, "Texts", 400, 312, 1012);
        ConsentContent.Localize(UiKit.Label(UiKit.Placed(texts, "Greeting", TopLeft, new Vector2(654, 54), new Vector2(24, -60)), "", 38, Palette.Ink, TextAlign.MiddleLeft, FontStyle.Bold), 1004);
        var formatted = UiKit.Label(UiKit.Placed(texts, "Formatted", TopLeft, new Vector2(654, 86), new Vector2(24, -116)), "", 28, Palette.Ink, TextAlign.UpperLeft);
        // The strings after the number are the format arguments of string 1005, counted from 0.
        ConsentContent.Localize(formatted, 1005, "12", "5");
        var rich = UiKit.Rich(UiKit.Placed(texts, "Rich", TopLeft, new Vector2(654, 48), new Vector2(24, -206)), "", 32, Palette.Ink, TextAlign.MiddleLeft);
        // The sprite sheet is assigned before the text is localized, so icons named in the string
        // have a sheet to come from.
        rich.SpriteSheet = ConsentIcons.Sheet();
        rich.HitTarget = false;
        ConsentContent.Localize(rich, 1006);
        ConsentContent.Localize(UiKit.Label(UiKit.Placed(texts, "Missing Label", TopLeft, new Vector2(420, 40), new Vector2(24, -258)), "", 24, Palette.SoftInk, TextAlign.MiddleLeft), 1015);
        ConsentContent.Localize(UiKit.Label(UiKit.Placed(texts, "Missing", new Vector2(1, 1), new Vector2(230, 40), new Vector2(-24, -258)), "", 24, Palette.Violet, TextAlign.MiddleRight, FontStyle.Italic), MissingString);

        // Documents
        var docs = Card(root, "Documents", 728, 334, 1007);
        // Two columns of 320 with margins of 24 leave 14 between them in a 702-wide card. The
        // agreement button spans both columns at 654.
        var size = new Vector2(320, 76);
        Document(docs, "Terms of Use", 102, TopLeft, size, new Vector2(24, -62), Palette.Pink, demo, nameof(LocalizationDemo.OpenTermsOfUse));
        Document(docs, "Privacy Policy", 103, new Vector2(1, 1), size, new Vector2(-24, -62), Palette.Pink, demo, nameof(LocalizationDemo.OpenPrivacyPolicy));
        Document(docs, "Licenses", 118, TopLeft, size, new Vector2(24, -152), Palette.Violet, demo, nameof(LocalizationDemo.OpenLicenses));
        Document(docs, "GDPR Policy", 1009, new Vector2(1, 1), size, new Vector2(-24, -152), Palette.Violet, demo, nameof(LocalizationDemo.OpenGdprPolicy));
        Document(docs, "Agreement", 1008, Top, new Vector2(654, 76), new Vector2(0, -242), Palette.Mint, demo, nameof(LocalizationDemo.OpenAgreement));

        // Country
        var country = Card(root, "Country", 1078, 236, 1011);
        var countryLine = UiKit.Label(UiKit.Placed(country, "Rule", TopLeft, new Vector2(654, 80), new Vector2(24, -54)), "", 26, Palette.Ink, TextAlign.UpperLeft);
        // Starting values for the country line: string 1018, an empty country code and an age of
        // 16. DecideCountry replaces all three, using the same argument order.
        demo.countryText = ConsentContent.Localize(countryLine, 1018, "", "16");
        var native = canvas.AddComponent<NativePluginDemo>();
        var check = ConsentContent.LocalizedButton(country, "Check Country", 1010, TopLeft, new Vector2(300, 76), new Vector2(24, -142), Palette.Gold, 30);
        check.OnClick.AddPersistent(native, nameof(NativePluginDemo.GetNeedCOPPA));
        var answer = UiKit.Label(UiKit.Placed(country, "Answer", new Vector2(1, 1), new Vector2(330, 76), new Vector2(-24, -142)), "", 26, Palette.Violet, TextAlign.MiddleRight, FontStyle.Bold);
        // Sits in the country card but holds the agreement's answer. It starts on the "agreed"
        // string 1013 and is hidden below until CloseAgreement shows it.
        demo.answerText = ConsentContent.Localize(answer, 1013);
        answer.SceneObject.SetActive(false);
    }

    private static void Document(Transform card, string name, int number, Vector2 anchor, Vector2 size, Vector2 position, Color color, LocalizationDemo demo, string method)
        => ConsentContent.LocalizedButton(card, name, number, anchor, size, position, color, 24).OnClick.AddPersistent(demo, method);

    /// <summary>A white card at <paramref name="y"/> units from the top with a localized heading.</summary>
    private static Transform Card(Transform root, string name, float y, float height, int heading)
    {
        // The anchor is the top edge and y grows upwards, hence the minus. Callers choose y so
        // that cards are 16 apart: the first ends at 170 + 214 = 384 and the next starts at 400.
        var card = UiKit.Placed(root, name, Top, new Vector2(702, height), new Vector2(0, -y));
        UiKit.Panel(card, Palette.Paper);
        ConsentContent.Localize(UiKit.Label(UiKit.Placed(card.Transform, "Heading", TopLeft, new Vector2(500, 40), new Vector2(24, -12)), "", 24, Palette.Pink, TextAlign.MiddleLeft, FontStyle.Bold), heading);
        return card.Transform;
    }
}

/// <summary>The sample's behaviour: tables, language buttons, documents, the agreement screen and the country line.</summary>
public sealed class LocalizationDemo : TermsBase
{
    public LocalizationText? countryText;
    public LocalizationText? answerText;

    /// <summary>
    /// Set only while an agreement screen is open; OpenAgreement uses it to refuse a second one.
    /// </summary>
    private GDPRTerms? _agreement;
    /// <summary>
    /// Kept in a field because the back-key handler must be unregistered with the same delegate
    /// that was registered.
    /// </summary>
    private Action? _closeAgreement;

    protected override void OnCreate()
    {
        // The consent settings load the framework's table; the sample adds its own.
        _ = Settings.instance;
        // Without a manager the table is skipped and no error is raised.
        LocalizationManager.Instance?.LoadStringAsset(LocalizationDemoScene.DemoTablePath);
        DecideCountry();
    }

    /// <summary>What the consent flow's first step stores: whether the device's country falls under GDPR or COPPA.</summary>
    private void DecideCountry()
    {
        // A missing code becomes an empty string. Upper-casing is invariant so that "it" gives
        // "IT" under Turkish culture settings too.
        var code = OVNative.GetSimIsoCountryCode()?.ToUpperInvariant() ?? "";
        int ageGate = 0;
        // The age is returned through the ref argument; it stays 0 if the call does not write it.
        bool rule = OVNative.Is_COPPA_GDPR_Country(ref ageGate);
        GDPRFlowUI.SetIs_COPPA_GDPR_Country(rule);
        // The rule has been stored by now, so without a country text only the display is skipped.
        if (!countryText.Present()) return;
        // A missing code wins over the rule: an empty code gives 1018 even if the rule is true.
        // With a code such as "DE", a true rule gives 1016 and a false one 1017.
        countryText.StringNumber = code.Length == 0 ? 1018 : rule ? 1016 : 1017;
        countryText.SetStringParam(0, code);
        countryText.SetStringParam(1, ageGate.ToString(CultureInfo.InvariantCulture));
    }

    public void ChooseLanguage(string code)
    {
        // Only the manager's language is set; no text is touched here. Without a manager the click
        // does nothing.
        var manager = LocalizationManager.Instance;
        if (manager is not null) manager.Language = code;
    }

    public void OpenTermsOfUse() => Open(TermsType.TermsOfUse);
    public void OpenPrivacyPolicy() => Open(TermsType.PrivacyPolicy);
    public void OpenLicenses() => Open(TermsType.OpensourceLicense);

    /// <summary>
    /// Creates the viewer under this object and shows it. The result is null when no viewer could
    /// be created; OpenGdprPolicy needs it to replace the content.
    /// </summary>
    private TermsUI? Open(TermsType type)
    {
        var viewer = TermsUI.Create(Transform, type, false, true, true);
        viewer?.ShowUI();
        return viewer;
    }

    /// <summary>The rich privacy policy with its links, whatever the country.</summary>
    public void OpenGdprPolicy()
    {
        var settings = Settings.instance;
        // Opens the ordinary policy first and then swaps its title and body. If a check below
        // fails, the viewer stays open with its ordinary text.
        var viewer = Open(TermsType.PrivacyPolicy);
        if (settings is null || viewer is null || !viewer.contentScroll.Present()) return;
        if (viewer.titleText.Present())
        {
            viewer.titleText.StringNumber = 124;
            // The number alone is only data; the refresh makes the title show string 124 now.
            viewer.titleText.RefreshText();
        }
        var content = viewer.contentScroll.Content;
        // Must come before the new text is added, or the GDPR policy would follow the ordinary one
        // in the same scroll area.
        viewer.ClearContent(content);
        viewer.AddTextToContent(settings.PrivacyPolicyGDPRFileName, content, viewer.contentText, true);
        // Set after the content is replaced, so the view starts at the top of the new text; y = 1
        // is the top.
        viewer.contentScroll.NormalizedPosition = new Vector2(0, 1);
    }

    /// <summary>The agreement screen over the sample; agreeing or declining closes it and says which.</summary>
    public void OpenAgreement()
    {
        var template = Settings.instance?.GDPRTerms;
        // A missing template or a screen that is already open makes the click do nothing, so
        // repeated taps cannot stack copies.
        if (!template.Present() || _agreement.Present()) return;
        var copy = Objects.Instantiate(template, Transform);
        _agreement = copy.GetComponent<GDPRTerms>();
        // The copy is already in the scene at this point, so a template without the expected
        // component has to be destroyed again.
        if (_agreement is null)
        {
            Objects.Destroy(copy);
            return;
        }
        // The argument is the string number of the answer to show: 1013 for agreeing, 1014 for
        // declining. The back key passes 0, which closes without an answer.
        _agreement.onAgree.AddListener(() => CloseAgreement(1013));
        _agreement.onCancle.AddListener(() => CloseAgreement(1014));
        // The delegate is created at the first opening and reused later.
        InputManager.Instance?.RegistKeyBackClickedEvent(_closeAgreement ??= () => CloseAgreement(0));
    }

    private void CloseAgreement(int answer)
    {
        // CheckInstance is asked first, so Instance is read only when a manager is reported to
        // exist.
        if (_closeAgreement is not null && InputManager.CheckInstance) InputManager.Instance?.UnRegistKeyBackClickedEvent(_closeAgreement);
        if (_agreement.Present()) Objects.Destroy(_agreement.SceneObject);
        // Clearing the field lets the screen be opened again.
        _agreement = null;
        // After the back key the answer line keeps what it showed before: an earlier answer, or
        // nothing if it is still hidden.
        if (answer == 0 || !answerText.Present()) return;
        // The number is set before the object is activated, so the line never appears with the
        // previous answer. The refresh covers the case where it was already visible.
        answerText.StringNumber = answer;
        answerText.SceneObject.SetActive(true);
        answerText.RefreshText();
    }
}
