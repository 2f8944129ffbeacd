/*
 * Follows the consent flow from its start to completion, failure or quitting, and checks the five
 * preference keys it leaves behind. FlowHost builds a ConsentFixture, puts a GDPRFlowUI on its
 * canvas and counts the two outcome events. A test usually calls Start, then EnterBirthDate where
 * the country has a rule, then presses a button on Terms. Ages are reckoned from the fixture's
 * clock, 15 March 2024. Several hosts given the same preference file stand for successive starts
 * of the program.
 */
using System.Numerics;
using Orvane.GDPR;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

/// <summary>A consent flow stretched over the fixture's canvas, counting its two events.</summary>
internal sealed class FlowHost
{
    public readonly ConsentFixture F;
    public readonly GDPRFlowUI Flow;
    public int Completed, Failed;

    /// <summary>
    /// Sets the country and attaches both listeners before the flow is started, because a flow can
    /// complete or fail during its start. With content false no settings asset is registered, which
    /// is itself a failure case.
    /// </summary>
    public FlowHost(string country, string? preferenceFile = null, bool content = true)
    {
        F = new ConsentFixture(content: content, preferenceFile: preferenceFile);
        F.Native.Country = country;
        var o = Objects.SpawnUi("GDPRFlow", F.Canvas.Transform);
        o.Rect!.Stretch();
        Flow = o.AddComponent<GDPRFlowUI>();
        Flow.onCompleteFlow.AddListener(() => Completed++);
        Flow.onFailedFlow.AddListener(() => Failed++);
    }

    /// <summary>
    /// Two frames are stepped because the flow does its country check and opens its first screen
    /// only after StartFlow has returned.
    /// </summary>
    public void Start()
    {
        Flow.StartFlow();
        F.World.Step(2);
    }

    /// <summary>
    /// These properties search the world at each read, so they give null once a screen is
    /// destroyed. Keep the result in a local to check on a screen after it has closed.
    /// </summary>
    public InputBirthDate? BirthDate => Objects.FindComponent<InputBirthDate>();
    public GDPRTerms? Terms => Objects.FindComponent<GDPRTerms>();

    /// <summary>The birth date as the picker would hand it over, then the confirm button.</summary>
    public void EnterBirthDate(DateTime date)
    {
        // The birth date screen must be open already. A call made while the terms are showing
        // first, as in Japan, would fail here.
        var input = BirthDate!;
        input.OnSelectedDatePicker(date);
        input.confirmButton!.Press();
        F.World.Step(2);
    }

    /// <summary>The five stored keys as the store holds them (−1: absent).</summary>
    public static (int Country, int Below, int Under18, int Checked, int Agreed) Keys => (
        Prefs.GetInt(GDPRFlowUI.Is_COPPA_GDPR_CountryKey, -1), Prefs.GetInt(GDPRFlowUI.Is_COPPA_GDPR_Key, -1),
        Prefs.GetInt(GDPRFlowUI.Is_Under_18_Key, -1), Prefs.GetInt(GDPRFlowUI.Is_Check_COPPA_GDPR_Key, -1),
        Prefs.GetInt(GDPRFlowUI.TermsAgreeKey, -1));

    /// <summary>
    /// A button whose own object is active still counts as hidden when a parent is inactive.
    /// </summary>
    public static bool Shown(UiButton? b) => b.Present() && b.SceneObject.ActiveInHierarchy;
}

public class FlowTests
{
    /// <summary>
    /// Each row holds the country, the birth date (null where none is asked), the expected age line
    /// in the log, the keys in the order of FlowHost.Keys, and whether the start button stands
    /// alone. The two rows for the United States differ by one day: born on 16 March 2011 the
    /// player is still 12, born on the 15th already 13.
    /// </summary>
    public static TheoryData<string, DateTime?, string, (int, int, int, int, int), bool> Countries => new()
    {
        // Germany, 16 today: not below the gate, still under 18: the start button alone.
        { "de", new DateTime(2008, 3, 15), "ageGate = 16, curAge = 16", (1, 0, 1, 1, -1), true },
        // The United States, 12: below the gate of 13.
        { "us", new DateTime(2011, 3, 16), "ageGate = 13, curAge = 12", (1, 1, 1, 1, -1), true },
        // The United States, exactly 13: the gate is passed.
        { "US", new DateTime(2011, 3, 15), "ageGate = 13, curAge = 13", (1, 0, 1, 1, -1), true },
        // No SIM country counts as GDPR; an adult gets agree and decline.
        { "", new DateTime(2006, 3, 15), "ageGate = 16, curAge = 18", (1, 0, 0, 1, -1), false },
        // Japan: no rule, no birth date asked. The agreement is stored only once given.
        { "jp", null, "", (0, 0, 0, 1, -1), false },
    };

    [Theory]
    [MemberData(nameof(Countries))]
    public void Each_country_takes_its_path_to_the_agreement_screen_and_stores_its_answers_as_1_and_0(
        string country, DateTime? born, string ageLine, (int, int, int, int, int) keys, bool startOnly)
    {
        var h = new FlowHost(country);
        using var log = new LogCapture();
        // StartFlow is called directly, not through Start, to show that these two lines are logged
        // before any frame has passed.
        h.Flow.StartFlow();
        Assert.Equal(["AuthorizationStatus: AUTHORIZED", "IDFA: null"], log.Texts(LogLevel.Info));
        h.F.World.Step(2);
        Assert.Contains("CheckIsCOPPA_GDPR_Country", log.Texts(LogLevel.Info));

        if (born is { } date)
        {
            Assert.Null(h.Terms);
            Assert.NotNull(h.BirthDate);
            // Country, below the gate and under 18 are all stored as 1, while the finished check
            // and the agreement are still absent.
            Assert.Equal((1, 1, 1, -1, -1), FlowHost.Keys); // until the age is known the strict answer holds
            h.EnterBirthDate(date);
            Assert.Contains(ageLine, log.Texts(LogLevel.Info));
            Assert.True(h.BirthDate!.SceneObject.IsLive); // the terms open above it
        }
        else Assert.Null(h.BirthDate);

        var terms = h.Terms!;
        Assert.NotNull(terms);
        // Start excludes the other two: a player under 18 sees it alone, an adult or a country
        // without a rule gets agree and decline.
        Assert.Equal((startOnly, !startOnly, !startOnly), (FlowHost.Shown(terms.startButton), FlowHost.Shown(terms.agreeButton), FlowHost.Shown(terms.cancleButton)));
        Assert.Equal(keys, FlowHost.Keys);
        Assert.Equal(0, h.Completed);

        // Works for both layouts, since it refers to whichever button gives the agreement: start
        // in one, agree in the other.
        terms.currentAgreeButton!.Press();
        Assert.Equal((1, 0), (h.Completed, h.Failed));
        Assert.Equal(1, FlowHost.Keys.Agreed);
        Assert.True(GDPRFlowUI.DidTermsAgree() && GDPRFlowUI.Is_Check_COPPA_GDPR());
    }

    [Fact]
    public void A_key_reads_true_only_when_it_holds_exactly_1()
    {
        // Built only for its effect: a new world with an empty store, which the static calls below
        // then use.
        _ = new ConsentFixture();
        Assert.False(GDPRFlowUI.DidTermsAgree());
        foreach (var (value, expected) in new[] { (1, true), (0, false), (2, false), (-1, false) })
        {
            Prefs.SetInt(GDPRFlowUI.TermsAgreeKey, value);
            Assert.Equal(expected, GDPRFlowUI.DidTermsAgree());
        }
        // The text "1" is not the number 1, so it reads as false. The setter then replaces it with
        // a number.
        Prefs.SetString(GDPRFlowUI.Is_Under_18_Key, "1");
        Assert.False(GDPRFlowUI.Is_Under_18());
        GDPRFlowUI.SetIs_Under_18(true);
        Assert.Equal(1, Prefs.GetInt(GDPRFlowUI.Is_Under_18_Key, -1));
    }

    [Fact]
    public void After_agreeing_a_second_start_completes_at_once_and_a_country_without_rules_decides_again()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("tw-flow").FullName, "preferences.json");
        try
        {
            // Each FlowHost makes a new world over the same file and becomes the one the static
            // Prefs calls act on, so the hosts must be used one after another.
            var first = new FlowHost("de", file);
            first.Start();
            first.EnterBirthDate(new DateTime(1990, 1, 1));
            first.Terms!.currentAgreeButton!.Press();
            // The explicit save puts the answers on disk before the next host reads the file.
            Assert.True(Prefs.Save());

            var again = new FlowHost("de", file);
            again.Start();
            Assert.Equal((1, 0), (again.Completed, again.Failed));
            Assert.Null(again.BirthDate);
            Assert.Null(again.Terms);

            // An earlier agreement without a finished check: in Japan the country is decided again, then done.
            var japan = new FlowHost("jp", file);
            // Deleted after the new host is built, so the key goes from that host's store. The
            // agreement stays, and only the check counts as unfinished.
            Prefs.DeleteKey(GDPRFlowUI.Is_Check_COPPA_GDPR_Key);
            japan.Start();
            Assert.Equal(1, japan.Completed);
            Assert.Null(japan.Terms);
            // The country key has turned from Germany's 1 to 0, which shows that it was decided
            // again; the earlier agreement is still 1.
            Assert.Equal((0, 0, 0, 1, 1), FlowHost.Keys);
        }
        finally
        {
            // Saves run in the background: none may still be writing when the folder goes.
            WorldDriving.FlushStores();
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }

    [Fact]
    public void Quitting_on_the_birth_date_screen_asks_for_the_birth_date_again_at_the_next_start()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("tw-flow").FullName, "preferences.json");
        try
        {
            var first = new FlowHost("gb", file);
            first.Start();
            Assert.NotNull(first.BirthDate);
            // The test makes no save of its own: quitting and the frame after it must write the
            // file.
            first.F.World.RequestQuit();
            first.F.World.Step();
            Assert.True(File.Exists(file));

            // The strict answers were stored, but the check was never marked as finished, so the
            // date has to be asked for again.
            var again = new FlowHost("gb", file);
            again.Start();
            Assert.NotNull(again.BirthDate);
            Assert.Equal(0, again.Completed);
        }
        finally
        {
            // Saves run in the background: none may still be writing when the folder goes.
            WorldDriving.FlushStores();
            Directory.Delete(Path.GetDirectoryName(file)!, true);
        }
    }

    [Fact]
    public void After_agreeing_the_touch_lock_takes_every_tap_over_the_flow()
    {
        var h = new FlowHost("fr");
        h.Start();
        h.EnterBirthDate(new DateTime(1990, 6, 1));
        var terms = h.Terms!;
        var agree = terms.agreeButton!;
        var point = agree.SceneObject.Rect!.ScreenRect.Center;
        var ui = UiSystem.For(h.F.World);
        // The hit test may return a graphic inside the button, so the click handler is looked up
        // from there before comparing.
        Assert.Same(agree.SceneObject, UiEvents.FindHandler<IPointerClickHandler>(ui.HitTest(point)!.SceneObject));
        Assert.False(h.Flow.touchLockObject!.ActiveSelf);
        Assert.Same(h.Flow.touchLockObject.Transform, h.Flow.Transform.Children[^1]); // drawn above "UI"

        // This tap goes through the real pointer path, unlike Press, because the lock works by
        // covering the buttons on the screen.
        h.F.Click(point);
        Assert.Equal(1, h.Completed);
        Assert.True(h.Flow.touchLockObject.ActiveSelf);
        Assert.Same(h.Flow.touchLockObject, ui.HitTest(point)!.SceneObject);
        h.F.Click(point);
        // A tap that got through to this button would ask the world to quit, which the last check
        // rules out.
        h.F.Click(terms.cancleButton!.SceneObject.Rect!.ScreenRect.Center);
        Assert.Equal(1, h.Completed);
        Assert.False(h.F.World.QuitRequested);
    }

    [Fact]
    public void Declining_the_terms_quits_without_storing_an_agreement()
    {
        var h = new FlowHost("kr");
        h.Start();
        h.Terms!.cancleButton!.Press();
        Assert.True(h.F.World.QuitRequested);
        // −1 means that the key is absent: declining stores no 0 either, and neither outcome event
        // is raised.
        Assert.Equal(-1, FlowHost.Keys.Agreed);
        Assert.Equal(0, h.Completed + h.Failed);
    }

    /// <summary>
    /// The names select the branches in the test below, so both places must be changed together.
    /// </summary>
    public static TheoryData<string, string> MissingTemplates => new()
    {
        { "no settings", "de" },
        { "no birth-date template", "de" },
        { "a birth-date template without its screen", "de" },
        { "no agreement template", "jp" },
        { "an agreement template without its screen", "jp" },
        { "no agreement template after the birth date", "de" },
    };

    [Theory]
    [MemberData(nameof(MissingTemplates))]
    public void The_flow_fails_when_a_screen_cannot_be_made(string missing, string country)
    {
        var h = new FlowHost(country, content: missing != "no settings");
        // An object without either screen component: it can be instantiated, but the flow finds no
        // screen on it.
        var bare = SceneObject.CreateUi("Bare Screen");
        if (missing != "no settings")
        {
            // The settings object is loaded once and then kept, so a template changed here is the
            // one the flow reads.
            var s = Settings.instance!;
            switch (missing)
            {
                case "no birth-date template": s.inputBirthDate = null; break;
                case "a birth-date template without its screen": s.inputBirthDate = bare; break;
                case "no agreement template": s.gdprTerms = null; break;
                case "an agreement template without its screen": s.gdprTerms = bare; break;
            }
        }
        using var log = new LogCapture();
        h.Start();
        // This case has no branch in the switch above: the first screen must open normally, and
        // the template is removed only before the date is confirmed.
        if (missing == "no agreement template after the birth date")
        {
            Assert.Equal(0, h.Failed);
            Settings.instance!.gdprTerms = null;
            h.EnterBirthDate(new DateTime(2000, 1, 1));
        }
        Assert.Equal((0, 1), (h.Completed, h.Failed));
        Assert.Null(h.Terms);
        if (missing == "no settings") Assert.Contains("Missing GDPR Setting. Create GDPR Setting Under Resources Folder.", log.Texts(LogLevel.Error));
        // The object made from the bare template must be gone again, leaving no empty screen under
        // the flow.
        if (missing == "an agreement template without its screen") Assert.Empty(h.Flow.uiPos!.Children);
    }
}
