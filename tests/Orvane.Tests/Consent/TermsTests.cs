/*
 * Exercises the consent documents from path to screen: which file a country, language and document
 * type lead to, how its text is cut into blocks and put under a scroll content, and how the
 * agreement screen, the viewer and the links in the text behave. A ConsentFixture comes first in
 * the tests that touch the scene, because Objects and Settings.instance are reached statically and
 * need its world. Flags, replaced documents and log captures have to be in place before the screen
 * is created, since it reads and logs while it comes up. World.Step then runs the frames in which
 * start-up, input and destruction take effect, and the checks read the components afterwards.
 */
using System.Numerics;
using Orvane.GDPR;
using Orvane.Localization;
using Orvane.Utility;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

/// <summary>A screen with nothing of its own: the shared document work to call.</summary>
public sealed class PlainTerms : TermsBase { }

public class TermsPathTests
{
    /// <summary>
    /// Columns are the GDPR flag, the document type, the expected path and whether the text carries
    /// links. The device is Japanese in all rows, so the "_en" path in the first one shows that the
    /// country outweighs the language. The licence list has one file for both cases, and the
    /// undefined value 7 gives an empty path, not null.
    /// </summary>
    public static TheoryData<bool, TermsType, string, bool> Paths => new()
    {
        { true, TermsType.TermsOfUse, "Text Assets/TermsOfUse_en", false },
        { false, TermsType.TermsOfUse, "Text Assets/TermsOfUse_jp", false },
        { true, TermsType.PrivacyPolicy, "Text Assets/PrivacyPolicy_GDPR", true },
        { false, TermsType.PrivacyPolicy, "Text Assets/PrivacyPolicy_jp", false },
        { true, TermsType.OpensourceLicense, "Text Assets/OpenSourceLicenses", false },
        { false, TermsType.OpensourceLicense, "Text Assets/OpenSourceLicenses", false },
        { true, (TermsType)7, "", false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_document_in_and_out_of_gdpr_countries_on_a_japanese_device(bool gdpr, TermsType type, string expected, bool link)
    {
        var f = new ConsentFixture(DeviceLanguage.Japanese, gdpr);
        var terms = Objects.Spawn("Terms").AddComponent<PlainTerms>();
        // Capturing has to start before GetFilePath, because the path and the country are reported
        // in the log during that call.
        using var log = new LogCapture();
        Assert.Equal(expected, terms.GetFilePath(type, out bool useLink));
        Assert.Equal(link, useLink);
        // The path line is the last one written, so the country line checked next comes before it.
        // For the undefined type the line is just the prefix with nothing after it.
        Assert.Equal("path = " + expected, log.Texts(LogLevel.Info).Last());
        if (type == TermsType.PrivacyPolicy)
            Assert.Contains(gdpr ? "Is COPPA GDPR Country." : "Is Not COPPA GDPR Country.", log.Texts(LogLevel.Info));
        // Also proves that the expected path leads to a real document with text in it; the row
        // with the empty path has nothing to load.
        if (expected.Length > 0) Assert.False(string.IsNullOrWhiteSpace(f.World.Resources.LoadText(expected)?.Text));
    }

    [Fact]
    public void Without_settings_there_is_no_path_and_titles_have_their_numbers()
    {
        // With no settings the path is null, which callers can tell from the empty string that an
        // undefined type gives when settings exist.
        _ = new ConsentFixture(content: false);
        var terms = Objects.Spawn("Terms").AddComponent<PlainTerms>();
        Assert.Null(terms.GetFilePath(TermsType.TermsOfUse, out bool useLink));
        Assert.False(useLink);
        // The numbers are keys into the localized strings, and -1 answers a value with no title.
        // GetTitleStringNumber is static and works here although no settings are loaded.
        Assert.Equal([102, 103, 118, -1], new[] { TermsType.TermsOfUse, TermsType.PrivacyPolicy, TermsType.OpensourceLicense, (TermsType)3 }.Select(TermsBase.GetTitleStringNumber));
    }
}

public class TermsBlockTests
{
    private static string Lines(int n, string breakText = "\n") => string.Join(breakText, Enumerable.Range(1, n).Select(i => "line " + i));

    private static int LineCount(string block) => block.Length == 0 ? 0 : block.TrimEnd('\n').Split('\n').Length;

    [Fact]
    public void Documents_are_cut_into_blocks_of_a_hundred_lines()
    {
        var b250 = TermsBase.Blocks(Lines(250));
        Assert.Equal([100, 100, 50], b250.Select(LineCount));
        Assert.False(b250[0].EndsWith('\n'));
        Assert.StartsWith("line 101\n", b250[1]);
        Assert.EndsWith("line 250\n", b250[2]); // the last block keeps a break after each line

        var b200 = TermsBase.Blocks(Lines(200) + "\n");
        Assert.Equal(3, b200.Count);
        Assert.Equal("", b200[2]);

        // An empty document gives one empty block rather than an empty list, so index 0 exists
        // here too.
        Assert.Equal([""], TermsBase.Blocks(""));
        // All three kinds of line break become "\n", the blank line between a and b survives, and
        // the last line gets a closing break.
        Assert.Equal(["a\n\nb\nc\n"], TermsBase.Blocks("a\r\n\r\nb\rc"));
        // A "\r\n" pair is one break. Counted as two, 150 lines would become about 300 and give
        // more than two blocks.
        Assert.Equal([100, 50], TermsBase.Blocks(Lines(150, "\r\n")).Select(LineCount));
    }

    [Fact]
    public void A_document_fills_the_content_from_the_template_and_filling_again_replaces_the_blocks()
    {
        var f = new ConsentFixture();
        f.World.Resources.RegisterText("Docs/Long", Lines(250));
        f.World.Resources.RegisterText("Docs/Short", "only one line");
        var terms = f.Canvas.SceneObject.AddComponent<PlainTerms>();
        var content = Objects.SpawnUi("Content", f.Canvas.Rect!);
        content.Rect!.SizeDelta = new Vector2(600, 100);
        content.AddComponent<VerticalLayout>().ExpandChildHeight = false;
        content.AddComponent<SizeFitter>().Vertical = FitMode.PreferredSize;
        var template = Objects.SpawnUi("Template", content.Rect!);
        template.AddComponent<UiText>().FontSize = 20;
        // The template is a child of the same content as its copies. Being inactive keeps it out
        // of the ActiveSelf filter below, which would otherwise take it for a block.
        template.SetActive(false);

        terms.AddTextToContent("Docs/Long", content.Rect, template, false);
        var blocks = ConsentFixture.BlockTexts(content.Rect!);
        Assert.Equal(3, blocks.Count);
        Assert.StartsWith("line 1\n", blocks[0]);
        // Laid out at once: the blocks stand one below the other in this same frame.
        var rects = content.Rect!.Children.Where(c => c.SceneObject.ActiveSelf).Cast<UiRect>().ToList();
        // Y falls towards the bottom. The first block has 100 lines at size 20, so at least about
        // 2000 units of height, and a distance over 1000 can only come from a finished layout. No
        // Step has run yet, which proves that AddTextToContent lays out by itself.
        Assert.True(rects[1].AnchoredPosition.Y < rects[0].AnchoredPosition.Y - 1000, $"{rects[0].AnchoredPosition} then {rects[1].AnchoredPosition}");

        // Adding appends, so clearing is the caller's part of a refill. The old blocks are out of
        // BlockTexts at once, but the child count is compared only after a frame has passed.
        terms.ClearContent(content.Rect);
        terms.AddTextToContent("Docs/Short", content.Rect, template, false);
        Assert.Equal(["only one line\n"], ConsentFixture.BlockTexts(content.Rect!));
        f.World.Step();
        // ClearContent must spare the template, or the next fill would have nothing to copy.
        Assert.True(template.Present());
        Assert.Equal(2, content.Rect!.Children.Count); // the template and the one block

        // A path with no document and an empty path both add nothing and throw nothing, so the
        // single block from before is still the only one.
        terms.AddTextToContent("Docs/None", content.Rect, template, false);
        terms.AddTextToContent("", content.Rect, template, false);
        Assert.Single(ConsentFixture.BlockTexts(content.Rect!));
        // A template without a text component cannot take the document, so the call ends without
        // leaving a copy behind.
        var bare = Objects.SpawnUi("No Text", content.Rect!);
        bare.SetActive(false);
        terms.AddTextToContent("Docs/Short", content.Rect, bare, false);
        Assert.Single(ConsentFixture.BlockTexts(content.Rect!));
    }

    [Fact]
    public void A_template_converts_to_rich_text_with_links_and_back_and_stays_converted()
    {
        var f = new ConsentFixture();
        var settings = Settings.instance!;
        f.World.Resources.RegisterText("Docs/Rich", "<link=\"https://a.example\">a</link>");
        var terms = f.Canvas.SceneObject.AddComponent<PlainTerms>();
        var content = Objects.SpawnUi("Content", f.Canvas.Rect!);
        var template = Objects.SpawnUi("Template", content.Rect!);
        var plain = template.AddComponent<UiText>();
        // Size and colour are set here so that there is something to recognise after the
        // conversion, which replaces the whole text component.
        plain.FontSize = 30;
        plain.Color = new Color(1, 0, 0);
        template.SetActive(false);

        // Asking for links changes the template itself and not only the copy: its UiText is
        // replaced by a RichText, and later copies inherit that.
        terms.AddTextToContent("Docs/Rich", content.Rect, template, true);
        Assert.Null(template.GetComponent<UiText>());
        var rich = template.GetComponent<RichText>()!;
        // Size and colour are carried over from the old component, wrapping and overflow are set
        // by the conversion, and the font, sprites and styles come from the settings.
        Assert.Equal(30f, rich.FontSize);
        Assert.Equal(new Color(1, 0, 0), rich.Color);
        Assert.True(rich.WordWrapping);
        Assert.Equal(TextOverflowMode.Truncate, rich.Overflow);
        Assert.Same(settings.font_Rich, rich.Font);
        Assert.Same(settings.spriteAsset, rich.SpriteSheet);
        Assert.Same(settings.styleSheet, rich.StyleSheet);
        Assert.NotNull(template.GetComponent<OpenHyperlinks>());
        // Single relies on the template being inactive and would throw if a second active block
        // had been made.
        var block = content.Rect!.Children.Select(c => c.SceneObject).Single(o => o.ActiveSelf);
        Assert.Equal("<link=\"https://a.example\">a</link>\n", block.GetComponent<RichText>()!.Text);
        Assert.NotNull(block.GetComponent<OpenHyperlinks>());

        // 27.6 comes back as 27 because the plain text has whole sizes and the fraction is cut;
        // rounding would have given 28.
        rich.FontSize = 27.6f;
        // The way back also has to remove OpenHyperlinks, which has no use without a RichText
        // beside it.
        terms.AddTextToContent("Docs/Rich", content.Rect, template, false);
        Assert.Null(template.GetComponent<RichText>());
        Assert.Null(template.GetComponent<OpenHyperlinks>());
        var back = template.GetComponent<UiText>()!;
        Assert.Equal(27, back.FontSize);
        Assert.Equal(new Color(1, 0, 0), back.Color);
        Assert.Equal(HorizontalOverflow.Wrap, back.HorizontalOverflow);
        Assert.Equal(VerticalOverflow.Truncate, back.VerticalOverflow);
        Assert.Same(settings.font_Plain, back.Font);
        terms.AddTextToContent("Docs/Rich", content.Rect, template, false);
        // The template already has the wanted kind of text, so the very same component is kept.
        // Replacing it on each call would break references held to it.
        Assert.Same(back, template.GetComponent<UiText>()); // no second conversion
    }

    [Fact]
    public void Blocks_made_from_scratch_sit_at_the_top_left_and_take_their_texts_height()
    {
        var f = new ConsentFixture();
        var settings = Settings.instance!;
        var terms = f.Canvas.SceneObject.AddComponent<PlainTerms>();
        var content = Objects.SpawnUi("Content", f.Canvas.Rect!);
        // This overload has no template to copy, so size, colour, width and both fonts are passed
        // in, and the last argument decides whether a rich or a plain text is built.
        var info = new TermsBase.ContentTextInfo { fontSize = 24, color = Color.White, width = 300, rich_Font = settings.font_Rich, font = settings.font_Plain };
        f.World.Resources.RegisterText("Docs/Two", "first\nsecond");
        // The order of these two calls fixes the indices read below: the rich block is child 0 and
        // the plain one child 1.
        terms.AddTextToContent("Docs/Two", content.Rect, info, true);
        terms.AddTextToContent("Docs/Two", content.Rect, info, false);
        f.World.Step();
        var rich = content.Rect!.Children[0];
        var plain = content.Rect!.Children[1];
        Assert.Equal(["Rich_Text", "Text"], new[] { rich.SceneObject.Name, plain.SceneObject.Name });
        Assert.NotNull(rich.SceneObject.GetComponent<OpenHyperlinks>());
        Assert.Same(settings.spriteAsset, rich.SceneObject.GetComponent<RichText>()!.SpriteSheet);
        Assert.Null(plain.SceneObject.GetComponent<OpenHyperlinks>());
        foreach (var r in new[] { (UiRect)rich, (UiRect)plain })
        {
            // (0, 1) is the top left corner. With anchor and pivot both there, a block keeps its
            // top edge while its height grows downwards.
            Assert.Equal(new Vector2(0, 1), r.AnchorMin);
            Assert.Equal(new Vector2(0, 1), r.Pivot);
            Assert.Equal(300, r.Size.X);
            var fitter = r.SceneObject.GetComponent<SizeFitter>()!;
            Assert.Equal(FitMode.Unconstrained, fitter.Horizontal);
            Assert.Equal(FitMode.PreferredSize, fitter.Vertical);
            // Two lines of size 24 need more than 48 units, so a greater height shows that the
            // fitter took it from the text, while the width stays at the given 300.
            Assert.True(r.Size.Y > 24 * 2, $"height {r.Size.Y} for two lines");
        }
    }
}

public class AgreementScreenTests
{
    /// <summary>
    /// Puts a copy of the screen from the settings under the fixture's canvas and runs one frame,
    /// after which texts and buttons are ready. Age flags and replaced documents have to be set
    /// before this call to have an effect.
    /// </summary>
    private static GDPRTerms Open(ConsentFixture f)
    {
        var template = Settings.instance!.GDPRTerms!;
        var terms = Objects.Instantiate(template, f.Canvas.Transform).GetComponent<GDPRTerms>()!;
        f.World.Step();
        return terms;
    }

    [Theory]
    [InlineData(true, 123, 124, 125, "TWINKLO TERMS OF USE")]
    [InlineData(false, 102, 103, 122, "TWINKLO 利用規約")]
    public void Titles_and_documents_follow_the_country_on_a_japanese_device(bool gdpr, int termsTitle, int policyTitle, int desc, string termsStart)
    {
        var f = new ConsentFixture(DeviceLanguage.Japanese, gdpr);
        var terms = Open(f);
        var m = f.Manager;
        Assert.Equal(m.GetString(termsTitle), terms.termsTitle!.Text);
        Assert.Equal(m.GetString(policyTitle), terms.privacyPolicyTitle!.Text);
        Assert.Equal(m.GetString(desc), terms.privacyPolicyDesc!.Text);
        // The comparisons above would also hold if a string were missing, since both sides ask for
        // the same number. This one makes sure that none of the three is a notice about an empty
        // entry.
        Assert.DoesNotContain("is empty", terms.termsTitle.Text + terms.privacyPolicyTitle.Text + terms.privacyPolicyDesc.Text);
        Assert.StartsWith(termsStart, ConsentFixture.BlockTexts(terms.termsOfUseScroll!.Content!)[0]);
        // Taking the first active child steps over the inactive template in the same content.
        var policy = terms.privacyPolicyScroll!.Content!.Children.Select(c => c.SceneObject).First(o => o.ActiveSelf);
        // Only the policy for GDPR countries has links and needs a RichText; the other one stays a
        // UiText, in step with the link flag that GetFilePath gives for these paths.
        if (gdpr) Assert.Contains("gosomewhere://PrivacyPolicy", policy.GetComponent<RichText>()!.Text);
        else Assert.StartsWith("TWINKLO プライバシーポリシー", policy.GetComponent<UiText>()!.Text);
        // Position 1 is the top of the scroll, so reading starts at the first line although the
        // blocks were added after the view was made.
        Assert.Equal(1f, terms.termsOfUseScroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_player_under_the_gate_or_under_18_has_only_the_start_button_and_it_agrees(bool underGate, bool under18)
    {
        // The two rows set one flag each, which shows that either alone is enough to bring up the
        // single start button.
        var f = new ConsentFixture(gdprCountry: true);
        GDPRFlowUI.SetIs_COPPA_GDPR(underGate);
        GDPRFlowUI.SetIs_Under_18(under18);
        var terms = Open(f);
        Assert.True(terms.startButton!.SceneObject.ActiveSelf);
        Assert.False(terms.agreeButton!.SceneObject.ActiveSelf);
        Assert.False(terms.cancleButton!.SceneObject.ActiveSelf);
        // With no way to decline there is no current cancel button, so code that uses it has to
        // allow for null.
        Assert.Null(terms.currentCancleButton);
        int agreed = 0, cancelled = 0;
        terms.onAgree.AddListener(() => agreed++);
        terms.onCancle.AddListener(() => cancelled++);
        // The start button raises the same onAgree event as the agree button, so listeners need
        // not know which of the two was shown.
        terms.startButton.Press();
        terms.cancleButton.Press(); // hidden: cannot be pressed
        Assert.Equal((1, 0), (agreed, cancelled));
    }

    [Fact]
    public void An_adult_agrees_or_declines_and_the_start_button_is_hidden()
    {
        var f = new ConsentFixture();
        var terms = Open(f);
        Assert.False(terms.startButton!.SceneObject.ActiveSelf);
        Assert.Same(terms.agreeButton, terms.currentAgreeButton);
        int agreed = 0, cancelled = 0;
        terms.onAgree.AddListener(() => agreed++);
        terms.onCancle.AddListener(() => cancelled++);
        // Every press raises its event anew: one decline and two agreements give (2, 1), and
        // declining does not shut the agree button off.
        terms.cancleButton!.Press();
        terms.agreeButton!.Press();
        terms.agreeButton.Press();
        Assert.Equal((2, 1), (agreed, cancelled));
    }

    // A document that is empty or blank is named in an error line, and agreeing waits: nobody agrees to an empty box.
    [Theory]
    [InlineData(false, "")]
    [InlineData(false, " \n\t\n")]
    [InlineData(true, "")]
    public void An_empty_document_is_an_error_and_its_agree_button_does_not_agree(bool under18, string text)
    {
        var f = new ConsentFixture();
        GDPRFlowUI.SetIs_Under_18(under18);
        // Built with the call that gives the path for the current language, so the right document
        // is replaced whatever language the fixture starts with.
        var path = Settings.GetCurrentLanguageTypePath(Settings.instance!.TermsOfUseFileName);
        f.World.Resources.RegisterText(path, text);
        using var log = new LogCapture();
        var terms = Open(f);

        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains($"Consent document '{path}' is empty"));
        // This is the start button for a minor and the agree button for an adult, which lets the
        // same checks cover both layouts.
        var agree = terms.currentAgreeButton!;
        Assert.False(agree.Interactable);
        Assert.False(terms.CanAgree);
        int agreed = 0, cancelled = 0;
        terms.onAgree.AddListener(() => agreed++);
        terms.onCancle.AddListener(() => cancelled++);
        agree.Press();
        // Calling the handler directly goes round the disabled button, so OnClickAgree needs its
        // own test of CanAgree. Without it this line would count an agreement.
        terms.OnClickAgree();
        // Declining stays possible with an empty document. The minor has no cancel button, so the
        // call is skipped and the expected count is 0.
        terms.currentCancleButton?.Press();
        Assert.Equal((0, under18 ? 0 : 1), (agreed, cancelled));
        // The other document is still shown.
        Assert.NotEmpty(ConsentFixture.BlockTexts(terms.privacyPolicyScroll!.Content!));
    }

    [Fact]
    public void The_in_app_link_of_the_gdpr_policy_opens_a_viewer_that_destroys_itself_on_close()
    {
        var f = new ConsentFixture(DeviceLanguage.Korean, gdprCountry: true);
        var terms = Open(f);
        f.World.Step();
        var block = terms.privacyPolicyScroll!.Content!.Children.Select(c => c.SceneObject).First(o => o.ActiveSelf).GetComponent<RichText>()!;
        // LinkPoint wants the position of the link in the text and not its id, so the index is
        // looked up here.
        int link = block.Links.Select((l, i) => (l, i)).First(p => p.l.Id == "gosomewhere://PrivacyPolicy").i;
        using var log = new LogCapture();
        f.Click(ConsentFixture.LinkPoint(block, link));
        Assert.Contains("OnPointerClick = gosomewhere://PrivacyPolicy", log.Texts(LogLevel.Info));
        var viewer = f.Canvas.GetComponentInChildren<TermsUI>()!;
        // The viewer hangs directly under the canvas and not inside the agreement screen it was
        // opened from.
        Assert.Same(f.Canvas.Transform, viewer.Transform.Parent);
        // The viewer's title has number 103 in a GDPR country too, while the agreement screen uses
        // 124 there.
        Assert.Equal(f.Manager.GetString(103), viewer.titleText!.SceneObject.GetComponent<UiText>()!.Text);
        viewer.closeButton!.Press();
        f.World.Step();
        Assert.True(viewer.SceneObject.IsDestroyed);
    }
}

public class ViewerTests
{
    [Fact]
    public void A_viewer_shows_its_document_and_reopening_replaces_the_blocks_keeping_the_template()
    {
        var f = new ConsentFixture(DeviceLanguage.English);
        var viewer = TermsUI.Create(f.Canvas.Transform, TermsType.OpensourceLicense, false, false, false)!;
        Assert.NotNull(viewer);
        f.World.Step();
        var title = viewer.titleText!.SceneObject.GetComponent<UiText>()!;
        Assert.Equal("Open-Source Licenses", title.Text);
        var content = viewer.contentScroll!.Content!;
        int licenceLines = f.World.Resources.LoadText("Text Assets/OpenSourceLicenses")!.Text.Split('\n').Length;
        Assert.Equal(licenceLines / 100 + 1, ConsentFixture.BlockTexts(content).Count);
        Assert.False(viewer.contentText!.ActiveSelf);

        Assert.True(viewer.SetUI(TermsType.TermsOfUse, false));
        // Checked before any Step: the blocks of the first document must already be out of the
        // count when SetUI returns, without a call to ClearContent by the user of the viewer.
        Assert.Single(ConsentFixture.BlockTexts(content));
        f.World.Step();
        Assert.Equal("Terms of Use", title.Text);
        Assert.True(viewer.contentText.Present());
        Assert.Equal(2, content.Children.Count);
        Assert.Equal(1f, viewer.contentScroll.VerticalNormalizedPosition, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_back_key_closes_a_shown_viewer_as_its_flags_say(bool autoClose, bool autoDestroy)
    {
        var f = new ConsentFixture();
        var viewer = TermsUI.Create(f.Canvas.Transform, TermsType.PrivacyPolicy, false, autoClose, autoDestroy)!;
        int closed = 0;
        viewer.onCloseAction.AddListener(() => closed++);
        f.World.Input.TapKey(Key.Escape);
        f.World.Step(); // not shown through ShowUI yet: the back key is not its
        Assert.Equal(0, closed);
        // ShowUI is what registers the viewer for the back key; Create alone does not, which is
        // why the first tap had no effect.
        viewer.ShowUI();
        Assert.Single(InputManager.Instance!.RegisteredHandlers);
        f.World.Input.TapKey(Key.Escape);
        f.World.Step();
        // The close event is raised whatever the flags say; they only decide what happens to the
        // viewer afterwards.
        Assert.Equal(1, closed);
        // The registration ends in all three cases, even when the viewer stays on screen, so a
        // second tap would not reach it.
        Assert.Empty(InputManager.Instance!.RegisteredHandlers);
        Assert.Equal(autoDestroy, viewer.SceneObject.IsDestroyed);
        // With neither flag set the viewer stays active and closing it is left to the listener;
        // autoClose alone hides it and keeps the object for another use.
        if (!autoDestroy) Assert.Equal(!autoClose, viewer.SceneObject.ActiveSelf);
        if (!autoClose)
        {
            viewer.closeButton!.Press();
            // The viewer is still shown, so its own button raises the event a second time.
            Assert.Equal(2, closed);
        }
    }

    [Fact]
    public void Create_gives_none_without_settings_or_a_usable_template_and_leaves_no_copy()
    {
        _ = new ConsentFixture(content: false);
        Assert.Null(TermsUI.Create(null, TermsType.TermsOfUse, false, true, true));

        var f = new ConsentFixture();
        // One template lacks the TermsUI component altogether, the other has it but no title text.
        // Create has to notice both and give null.
        var noViewer = SceneObject.CreateUi("No Viewer");
        var noTitle = SceneObject.CreateUi("No Title");
        noTitle.AddComponent<TermsUI>();
        foreach (var template in new[] { noViewer, noTitle })
        {
            f.World.Resources.Register(Settings.SETTINGS_ASSET_PATH, () => new Settings { terms = template, localizationFileName = "Localization" });
            f.World.Scenes.Register("Empty", _ => { });
            f.World.Scenes.Load("Empty"); // a new scene: no settings loaded, nothing left from before
            var canvas = Objects.Spawn("Holder");
            Assert.Null(TermsUI.Create(canvas.Transform, TermsType.TermsOfUse, false, true, true));
            // Destruction takes effect with the frame, so the search for a left-over copy comes
            // after a step.
            f.World.Step();
            Assert.DoesNotContain(canvas.Transform.Children, c => !c.SceneObject.IsDestroyed);
        }
    }
}

public class LinkTests
{
    /// <summary>
    /// Five links, reached below by position: 0 mail, 1 web, 2 no scheme, 3 the policy with an
    /// extra part after the semicolon, 4 a place that opens nothing.
    /// </summary>
    private const string Markup =
        "<link=\"mailto://fan@twinklo.example\">mail</link> <link=\"https://twinklo.example/a?b=1\">web</link> " +
        "<link=\"plain\">plain</link> <link=\"gosomewhere://PrivacyPolicy;from=test\">policy</link> <link=\"gosomewhere://Shop\">shop</link>";

    [Fact]
    public void Links_go_by_their_scheme_to_the_mail_program_the_browser_or_a_place_in_the_game()
    {
        var f = new ConsentFixture();
        var o = Objects.SpawnUi("Links", f.Canvas.Rect!);
        o.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 200));
        var text = o.AddComponent<RichText>();
        text.Text = Markup;
        text.FontSize = 40;
        var links = o.AddComponent<OpenHyperlinks>();
        f.World.Step();
        using var log = new LogCapture();

        f.Click(ConsentFixture.LinkPoint(text, 0));
        f.Click(ConsentFixture.LinkPoint(text, 1));
        f.Click(ConsentFixture.LinkPoint(text, 2));
        // The two slashes after the mail scheme are dropped, while the web address passes
        // unchanged with its query. The link without a scheme is logged but opens nothing, so two
        // entries remain after three clicks.
        Assert.Equal(["mailto:fan@twinklo.example", "https://twinklo.example/a?b=1"], f.Urls.Opened);
        Assert.Contains("OnPointerClick = plain", log.Texts(LogLevel.Info));

        // The unknown place goes before the policy link, because the check for no viewer would
        // fail once that one had opened.
        f.Click(ConsentFixture.LinkPoint(text, 4));
        Assert.Null(f.Canvas.GetComponentInChildren<TermsUI>());
        f.Click(ConsentFixture.LinkPoint(text, 3));
        var viewer = f.Canvas.GetComponentInChildren<TermsUI>()!;
        Assert.NotNull(viewer);
        Assert.Same(f.Canvas, links.GetTargetCanvas());
        // A viewer opened from a link has no owner waiting for its close event, so it has to hide
        // and destroy itself.
        Assert.True(viewer.AutoClose && viewer.AutoDestroy);
        Assert.Equal(2, f.Urls.Opened.Count);

        // Opened from a link, the viewer takes the back key too, and closing destroys it.
        f.World.Input.TapKey(Key.Escape);
        f.World.Step(2);
        Assert.True(viewer.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_click_beside_the_links_does_nothing()
    {
        var f = new ConsentFixture();
        var o = Objects.SpawnUi("Links", f.Canvas.Rect!);
        o.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 400));
        var text = o.AddComponent<RichText>();
        text.Text = Markup;
        o.AddComponent<OpenHyperlinks>();
        f.World.Step();
        using var log = new LogCapture();
        f.Click(new Vector2(375, 520)); // inside the text's rectangle, below its only line
        Assert.Empty(f.Urls.Opened);
        // The click is dropped before the log line is written, so a missing line means that no
        // link was found at that point.
        Assert.DoesNotContain(log.Texts(LogLevel.Info), t => t.StartsWith("OnPointerClick", StringComparison.Ordinal));
    }
}

public class LongDocumentTests
{
    // A document of one very long line: laid out once when shown, not again while it rests or scrolls.
    [Theory]
    [InlineData(200_000)]
    [InlineData(2_000_000)]
    public void A_long_document_is_laid_out_once_and_rests_without_layout(int characters)
    {
        var f = new ConsentFixture(DeviceLanguage.English);
        var path = Settings.GetCurrentLanguageTypePath(Settings.instance!.TermsOfUseFileName);
        // The repeated phrase has 16 characters, so the loop runs past the wanted length by at
        // most 15 and the builder never has to grow.
        var words = new System.Text.StringBuilder(characters + 16);
        while (words.Length < characters) words.Append("terms and words ");
        f.World.Resources.RegisterText(path, words.ToString());
        var viewer = TermsUI.Create(f.Canvas.Transform, TermsType.TermsOfUse, false, false, false)!;
        // The first frames may still lay out text, so the counter is read only after them and just
        // the difference counts from there on.
        f.World.Step(3);
        var ui = UiSystem.For(f.World);
        long before = ui.TextLayouts;
        f.World.Step(30);
        Assert.Equal(0, ui.TextLayouts - before);
        viewer.contentScroll!.NormalizedPosition = new System.Numerics.Vector2(0, 0.5f);
        f.World.Step(10);
        Assert.Equal(0, ui.TextLayouts - before); // scrolling moves the laid-out text, it does not lay it out again
    }
}
