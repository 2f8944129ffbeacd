/*
 * Checks the shipped texts, settings, documents and consent screens in a headless world, with
 * faked device, country and screen instead of a window. Every test calls NewWorld first, because
 * the settings, strings and objects it then reads through static entries depend on the running
 * world. Some tests read the content directly, and others load a scene, press its buttons and step
 * the world so that screens open, lay out and close. The last two also require an idle screen to
 * allocate nothing.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Orvane.GDPR;
using Orvane.Localization;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

[Collection(HeapCollection.Name)]
public class ConsentContentTests
{
    /// <summary>Every framework string the consent screens show, and every string of the sample.</summary>
    private static readonly int[] ScreenStrings = [100, 101, 102, 103, 104, 105, 106, 107, 108, 109, 110, 111, 112, 118, 120, 122, 123, 124, 125];
    /// <summary>
    /// The second argument is a count: 1000 to 1018.
    /// </summary>
    private static readonly int[] DemoStrings = [.. Enumerable.Range(1000, 19)];

    /// <summary>
    /// Builds the world the other methods use. Language and country are set on the fakes before the
    /// world is made and the content registered, so whatever reads them at start sees the test's
    /// values.
    /// </summary>
    private static World NewWorld(DeviceLanguage language = DeviceLanguage.English, string country = "")
    {
        var platform = TestPlatform.Headless();
        ((FakeDevice)platform.Device).SystemLanguage = language;
        ((FakeNativeBridge)platform.Native).Country = country;
        var screen = (FakeScreen)platform.Screen;
        // A portrait screen of 750 × 1334. The input is given the same height below, so pointer
        // positions and layout refer to one screen.
        screen.Width = 750;
        screen.Height = 1334;
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder, platform: platform);
        world.Input.ScreenHeight = 1334;
        TwinkloContent.Register(world);
        return world;
    }

    [Theory]
    [InlineData(DeviceLanguage.Korean)]
    [InlineData(DeviceLanguage.Japanese)]
    [InlineData(DeviceLanguage.English)]
    public void The_shipped_tables_hold_every_string_of_the_screens_in_each_language_without_a_fault(DeviceLanguage language)
    {
        NewWorld(language);
        // The capture starts before the settings and tables are first read, so a fault logged
        // while loading them is seen.
        using var log = new LogCapture();
        Assert.NotNull(Settings.instance);
        var m = LocalizationManager.Instance!;
        // Adds the sample's table to the framework's own. The loop below asks for numbers from
        // both, so loading one must not drop the other.
        m.LoadStringAsset(LocalizationDemoScene.DemoTablePath);
        Assert.Empty(log.Texts(LogLevel.Error));
        Assert.Empty(log.Texts(LogLevel.Warning));
        foreach (int n in ScreenStrings.Concat(DemoStrings))
        {
            var text = m.GetString(n);
            // A missing number does not throw: GetString returns text such as "9999 is empty",
            // which is what is looked for here.
            Assert.False(text.EndsWith(" is empty", StringComparison.Ordinal), $"string {n} in {m.Language}");
        }
        // One known string per language shows that the table of the right language was read, not
        // merely that some text was there.
        Assert.Equal(m.Language == "en" ? "Terms of Use" : m.Language == "kr" ? "이용약관" : "利用規約", m.GetString(102));
    }

    [Fact]
    public void The_settings_asset_names_real_documents_and_carries_the_screens_fonts_icons_and_styles()
    {
        var world = NewWorld();
        var s = Settings.instance!;
        // The assets are only useful with the right component on them, so each is asked for its
        // component and not just for being set.
        Assert.NotNull(s.GDPRTerms!.GetComponent<GDPRTerms>());
        Assert.NotNull(s.Terms!.GetComponent<TermsUI>());
        Assert.NotNull(s.InputBirthDate!.GetComponent<InputBirthDate>());
        Assert.NotNull(s.DatePickerTemplate!.GetComponent<OVDatePickerDialog>());
        Assert.NotNull(s.DatePickerCellTemplate!.SceneObject.GetComponent<UiText>());
        Assert.NotNull(s.Font_Plain);
        Assert.NotNull(s.Font_Rich);
        Assert.Equal(["shield", "mail", "web", "star"], s.SpriteAsset!.Sprites.Select(x => x.Name));
        Assert.Equal(["H1", "H2", "Note", "Link"], s.StyleSheet!.Styles.Select(x => x.Name));

        // Two documents exist once and two exist per language, which makes eight paths.
        var paths = new List<string> { s.PrivacyPolicyGDPRFileName, s.OpenSourceLicenseFileName };
        foreach (var type in new[] { LanguageType.kr, LanguageType.jp, LanguageType.en })
        {
            paths.Add(Settings.GetLanguageTypePath(s.TermsOfUseFileName, type));
            paths.Add(Settings.GetLanguageTypePath(s.PrivacyPolicyFileName, type));
        }
        // A missing file gives null, and null > 500 is false, so an absent document fails just
        // like a stub, with its path as the message.
        foreach (var path in paths)
            Assert.True(world.Resources.LoadText(path)?.Text.Length > 500, path);
    }

    [Fact]
    public void The_rich_policy_uses_only_known_styles_and_sprites_and_links_that_lead_somewhere()
    {
        var world = NewWorld();
        var s = Settings.instance!;
        var text = world.Resources.LoadText(s.PrivacyPolicyGDPRFileName)!.Text;
        var links = Regex.Matches(text, "<link=\"([^\"]*)\">").Select(m => m.Groups[1].Value).ToList();
        Assert.Contains("gosomewhere://PrivacyPolicy", links);
        Assert.Contains(links, l => l.StartsWith("mailto://", StringComparison.Ordinal));
        Assert.Contains(links, l => l.StartsWith("https://", StringComparison.Ordinal));
        foreach (var link in links)
        {
            var pieces = link.Split("://");
            Assert.True(pieces.Length == 2 && pieces[1].Length > 0 && pieces[0] is "https" or "mailto" or "gosomewhere", link);
            if (pieces[0] == "https") Assert.True(DesktopUrlOpener.IsAllowed(link), link);
            if (pieces[0] == "mailto") Assert.True(DesktopUrlOpener.IsAllowed("mailto:" + pieces[1]), link);
        }
        foreach (Match m in Regex.Matches(text, "<style=\"([^\"]*)\">")) Assert.NotNull(s.StyleSheet!.Find(m.Groups[1].Value));
        foreach (Match m in Regex.Matches(text, "<sprite name=\"([^\"]*)\">")) Assert.True(s.SpriteAsset!.IndexOf(m.Groups[1].Value) >= 0, m.Value);
        // Every tag is one the rich text reads: none is left standing as text.
        var o = SceneObject.CreateUi("Probe");
        var rich = o.AddComponent<RichText>();
        // Both sheets are set before the text, so the names in its tags can be looked up.
        rich.SpriteSheet = s.SpriteAsset;
        rich.StyleSheet = s.StyleSheet;
        rich.Text = text;
        world.Scenes.Active.Add(o);
        // A tag the parser does not know would be laid out as plain characters, and its opening
        // bracket would show up among the items.
        Assert.DoesNotContain(rich.Layout.Items, item => item.Codepoint == '<');
    }

    [Fact]
    public void The_licence_document_lists_every_package_the_program_ships()
    {
        NewWorld();
        var licences = Resources.LoadText(Settings.instance!.OpenSourceLicenseFileName)!.Text;
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Twinklo.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var shipped = new List<string>();
        // Collects "name version" from every project file below src. Raising a package's version
        // therefore fails this test until the licence document names the new one.
        foreach (var project in Directory.EnumerateFiles(Path.Combine(root.FullName, "src"), "*.csproj", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(project), "<PackageReference Include=\"([^\"]+)\" Version=\"([^\"]+)\""))
                shipped.Add(m.Groups[1].Value + " " + m.Groups[2].Value);
        // Without this, a pattern that no longer matched the project files would leave the loop
        // below with nothing to check.
        Assert.NotEmpty(shipped);
        foreach (var package in shipped) Assert.Contains(package, licences);
        Assert.Contains("Noto Sans CJK", licences);
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licences);
        Assert.Contains("raylib 5.5", licences);
    }

    [Fact]
    public void The_sample_switches_languages_opens_each_document_and_the_agreement_screen()
    {
        var world = NewWorld(DeviceLanguage.English, "jp");
        world.Scenes.Load(LocalizationDemoScene.Name);
        world.Step(2);
        // These look the object up anew at each call and throw when the path or component is
        // missing, so a renamed object fails at the line that uses it.
        UiText Label(string path) => Objects.Find("Canvas/" + path)!.GetComponent<UiText>()!;
        UiButton Button(string path) => Objects.Find("Canvas/" + path)!.GetComponent<UiButton>()!;
        Assert.Equal("Localization", Label("Header/Title").Text);
        Assert.Equal("You collected 12 stars, and 5 fans are following you.", Label("Texts/Formatted").Text);
        Assert.Equal("9999 is empty", Label("Texts/Missing").Text);
        Assert.Equal("Country JP: no consent rule applies.", Label("Country/Rule").Text);
        Assert.False(GDPRFlowUI.Is_COPPA_GDPR_Country());

        // No step follows the press: the labels must have changed by the time it returns. The font
        // must change too, to the Korean one.
        Button("Language/Korean").Press();
        Assert.Equal("다국어 지원", Label("Header/Title").Text);
        Assert.Same(Resources.Load<Font>(UiAssets.KoreanFont), Label("Header/Title").Font);
        Button("Language/Japanese").Press();
        Assert.Equal("スターを12個集めて、ファン5人がついてきた！", Label("Texts/Formatted").Text);
        Assert.Equal("国・地域 JP：同意に関する規定の対象外です。", Label("Country/Rule").Text);

        // The sample is in Japanese by now, so titles are compared by string number instead of by
        // fixed text.
        foreach (var (button, title) in new[] { ("Terms of Use", 102), ("Privacy Policy", 103), ("Licenses", 118), ("GDPR Policy", 124) })
        {
            Button("Documents/" + button).Press();
            world.Step();
            var viewer = Objects.FindComponent<TermsUI>()!;
            Assert.Equal(LocalizationManager.Instance!.GetString(title), viewer.titleText!.SceneObject.GetComponent<UiText>()!.Text);
            Assert.Contains(viewer.contentScroll!.Content!.Children, c => c.SceneObject.ActiveSelf);
            bool rich = viewer.contentScroll.Content.GetComponentInChildren<RichText>() is not null;
            // The GDPR policy is the one document of the four that is shown as rich text.
            Assert.Equal(button == "GDPR Policy", rich);
            world.Input.TapKey(Key.Escape);
            world.Step(2);
            // The viewer must be gone before the next round, or the search could return the old
            // one.
            Assert.True(viewer.SceneObject.IsDestroyed);
        }

        Button("Documents/Agreement").Press();
        world.Step(2);
        var terms = Objects.FindComponent<GDPRTerms>()!;
        Assert.Equal("利用規約", terms.termsTitle!.Text);
        terms.cancleButton!.Press();
        world.Step();
        Assert.True(terms.SceneObject.IsDestroyed);
        // The screen is still in Japanese. Cancelling has to close the agreement and leave a
        // visible answer in the sample.
        Assert.Equal("規約に同意しませんでした。", Label("Country/Answer").Text);
        Assert.True(Label("Country/Answer").SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(DeviceLanguage.Korean, "de")]
    [InlineData(DeviceLanguage.Japanese, "de")]
    [InlineData(DeviceLanguage.English, "de")]
    [InlineData(DeviceLanguage.Korean, "jp")]
    [InlineData(DeviceLanguage.Japanese, "jp")]
    [InlineData(DeviceLanguage.English, "jp")]
    public void No_text_of_the_sample_the_agreement_screen_or_a_viewer_is_cut_off(DeviceLanguage language, string country)
    {
        var world = NewWorld(language, country);
        world.Scenes.Load(LocalizationDemoScene.Name);
        world.Step(2);
        // Cut texts are gathered and reported at the end, so one run lists all of them with the
        // place where each was seen.
        var cut = new List<string>();
        // Steps one frame so that new texts are laid out, then asks every text in the world,
        // including those behind an open screen.
        void Check(string where)
        {
            world.Step();
            foreach (var t in Objects.FindComponents<TextGraphic>())
                if (t.Layout.Truncated) cut.Add($"{where}: '{t.Name}' ({(t as UiText)?.Text ?? (t as RichText)?.Text})");
        }
        UiButton Button(string path) => Objects.Find("Canvas/" + path)!.GetComponent<UiButton>()!;
        Check("sample");
        Button("Country/Check Country").Press();
        // The fake bridge only records the alert, and Single throws unless there is exactly one.
        // The test shows it itself, to measure its text.
        var (title, message) = ((FakeNativeBridge)world.Platform.Native).Alerts.Single();
        var alert = AlertBox.Show(title, message); // what the desktop's bridge shows
        Check("alert");
        alert.Close();
        foreach (var document in new[] { "Terms of Use", "Privacy Policy", "Licenses", "GDPR Policy" })
        {
            Button("Documents/" + document).Press();
            Check(document);
            Objects.FindComponent<TermsUI>()!.OnClose();
        }
        Button("Documents/Agreement").Press();
        world.Step();
        Check("agreement");
        // The agreement is opened a second time because this setting changes which buttons it
        // shows. The first one is cancelled before that.
        GDPRFlowUI.SetIs_Under_18(true);
        Objects.FindComponent<GDPRTerms>()!.cancleButton!.Press();
        Button("Documents/Agreement").Press();
        world.Step();
        Check("agreement with the start button");
        Assert.True(cut.Count == 0, string.Join("\n", cut));
    }

    [Fact]
    public void The_agreement_screen_and_a_viewer_over_it_draw_steady_frames_without_allocating()
    {
        var world = NewWorld(DeviceLanguage.Korean, "de");
        world.Scenes.Load(LocalizationDemoScene.Name);
        world.Step(2);
        Objects.Find("Canvas/Documents/Agreement")!.GetComponent<UiButton>()!.Press();
        world.Step(2);
        // Opens a viewer while the agreement is still up, so both screens are drawn and updated in
        // the measured frames.
        Objects.Find("Canvas/Documents/Licenses")!.GetComponent<UiButton>()!.Press();
        world.Input.SetMousePosition(new Vector2(375, 600));
        // The first frames may allocate and lay out text. Sixty steps let that settle, so that the
        // 120 measured ones show only the steady cost.
        world.Step(60);
        long layouts = UiSystem.For(world).TextLayouts;
        // The counter covers this thread only, which is enough because Step runs the world on the
        // calling thread. It is read last, so no preparation is counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // An unchanged layout count shows that no text was laid out again while nothing changed.
        Assert.Equal(layouts, UiSystem.For(world).TextLayouts);
    }

    [Theory]
    [InlineData(DeviceLanguage.Korean)]
    [InlineData(DeviceLanguage.Japanese)]
    [InlineData(DeviceLanguage.English)]
    public void The_birth_date_screen_and_the_open_picker_cut_no_text_and_draw_steady_frames_without_allocating(DeviceLanguage language)
    {
        var world = NewWorld(language, "de");
        world.Scenes.Load(BootScene.Name);
        // The birth date screen is not loaded directly: the boot scene has to reach it by itself,
        // here for the country "de".
        Assert.True(world.RunUntil(() => Objects.FindComponent<InputBirthDate>() is not null, 30));
        var input = Objects.FindComponent<InputBirthDate>()!;
        var cut = new List<string>();
        void Check(string where)
        {
            world.Step();
            foreach (var t in Objects.FindComponents<TextGraphic>())
                if (t.Layout.Truncated) cut.Add($"{where}: '{t.Name}' ({(t as UiText)?.Text ?? (t as RichText)?.Text})");
        }
        Check("birth date");
        // Hands over a date directly, as if picked, so the filled-in texts are checked before the
        // picker is opened.
        input.OnSelectedDatePicker(new DateTime(2000, 12, 28));
        Check("birth date with a date");
        input.selectDateButton!.Press();
        world.Step(2);
        Check("picker");
        Assert.True(cut.Count == 0, string.Join("\n", cut));

        // The pointer rests over the open picker's screen, so pointer handling is part of the
        // measured frames.
        world.Input.SetMousePosition(new Vector2(375, 300));
        world.Step(60);
        long layouts = UiSystem.For(world).TextLayouts;
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(layouts, UiSystem.For(world).TextLayouts);
    }
}
