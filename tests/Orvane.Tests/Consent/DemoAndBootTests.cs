/*
 * Runs the consent flow inside whole scenes: the demo scene, and the boot scene that leads on to
 * the game. The demo tests use ConsentFixture and follow the state text as the two-second wait
 * ends. The boot tests build their own world and, in the long one, operate the screens with
 * pointer input alone. That test then opens a second world on the same preference file, so the
 * answers stored by the first run decide what the next start shows.
 */
using System.Numerics;
using Orvane.GDPR;
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

/// <summary>
/// Loads the demo scene and reads its progress from the state text, the log and the preference
/// store.
/// </summary>
public class ConsentDemoTests
{
    [Fact]
    public void The_demo_erases_the_whole_store_starts_the_flow_two_seconds_later_and_shows_how_it_ended()
    {
        var dir = Directory.CreateTempSubdirectory("tw-demo").FullName;
        try
        {
            // Game progress and consent answers are both put in the store and saved to disk, so
            // the erasure can be checked in memory and in the file.
            var file = Path.Combine(dir, "preferences.json");
            var f = new ConsentFixture(preferenceFile: file);
            Prefs.SetInt("TotalStar", 40);
            Prefs.SetInt("PlayedLevel", 3);
            GDPRFlowUI.SetTermsAgree(true);
            GDPRFlowUI.Set_Check_COPPA_GDPR();
            Prefs.Save();
            using var log = new LogCapture();

            f.World.Scenes.Load(GDPRDemoScene.Name);
            f.World.Step();
            var demo = Objects.FindComponent<GDPRDemo>()!;
            Assert.Empty(f.World.Prefs.Keys);
            Assert.DoesNotContain("TotalStar", File.ReadAllText(file)); // saved at once
            Assert.Equal("Wait GDPR Flow", demo.stateText!.Text);

            // 1.9 seconds and then 0.2 more bracket the two-second delay: at 1.9 nothing has
            // started, at 2.1 the flow has.
            f.World.RunFor(1.9f);
            Assert.Equal("Wait GDPR Flow", demo.stateText.Text);
            // StartFlow logs this line at once, so its absence shows that the flow itself has not
            // begun, whatever the text says.
            Assert.DoesNotContain("AuthorizationStatus: AUTHORIZED", log.Texts(LogLevel.Info));
            f.World.RunFor(0.2f);
            Assert.Equal("Start GDPR Flow", demo.stateText.Text);
            f.World.Step();

            // As on a new device: no SIM country is a GDPR country, so the birth date comes first.
            var input = Objects.FindComponent<InputBirthDate>()!;
            input.OnSelectedDatePicker(new DateTime(1990, 1, 1));
            input.confirmButton!.Press();
            f.World.Step();
            Objects.FindComponent<GDPRTerms>()!.agreeButton!.Press();
            // No frame is stepped after the press: the completion event reaches the demo within
            // the button call.
            Assert.Equal("OnComplete GDPR Flow", demo.stateText.Text);
            Assert.Contains("OnCompleteGDPRFlow", log.Texts(LogLevel.Info));
            Assert.False(demo.gdprFlow!.SceneObject.ActiveSelf);
        }
        finally
        {
            // Saves run in the background: none may still be writing when the folder goes.
            WorldDriving.FlushStores();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_failed_flow_and_a_missing_flow_show_on_the_state_text()
    {
        var f = new ConsentFixture();
        f.Native.Country = "jp";
        // Japan opens the terms first, so removing their template makes the flow fail at its first
        // screen. The loaded settings object is shared, so the flow sees this change.
        Settings.instance!.gdprTerms = null;
        using var log = new LogCapture();
        f.World.Scenes.Load(GDPRDemoScene.Name);
        f.World.RunFor(2.2f);
        var demo = Objects.FindComponent<GDPRDemo>()!;
        Assert.Equal("OnFailed GDPR Flow", demo.stateText!.Text);
        Assert.Contains("OnFailedGDPRFlow", log.Texts(LogLevel.Info));
        Assert.False(demo.gdprFlow!.SceneObject.ActiveSelf);

        // The second demo gets a text of its own and no flow. It waits its own two seconds before
        // it reports the missing flow.
        var text = Objects.SpawnUi("State", f.World.Scenes.Active.Roots[0].Transform).AddComponent<UiText>();
        var bare = Objects.Spawn("Bare Demo");
        var lone = bare.AddComponent<GDPRDemo>();
        lone.stateText = text;
        f.World.RunFor(2.1f);
        Assert.Equal("GDPR Flow is Null.", text.Text);
    }
}

/// <summary>
/// The program's start as a player meets it, headless in the window's size (450 × 800): the boot scene
/// from a preference file, driven by pointer presses and drags.
/// </summary>
public class BootTests
{
    /// <summary>
    /// Order matters here: the country is set and the content registered before the default scene
    /// loads, since the boot flow needs both. Calling this again with the same file acts as a
    /// restart of the program.
    /// </summary>
    private static World NewWorld(string file, string country)
    {
        var platform = TestPlatform.Headless();
        ((FakeNativeBridge)platform.Native).Country = country;
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder, preferenceFile: file, platform: platform);
        TwinkloContent.Register(world);
        world.Scenes.Load(TwinkloContent.DefaultScene);
        return world;
    }

    /// <summary>
    /// The component must sit on a UI object; one without a rectangle would fail here.
    /// </summary>
    private static Vector2 CentreOf(Component c) => c.SceneObject.Rect!.ScreenRect.Center;

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees the button down before it sees it
    /// up.
    /// </summary>
    private static void Click(World world, Vector2 at)
    {
        world.Input.SetMousePosition(at);
        world.Input.SetMouseButton(0, true);
        world.Step();
        world.Input.SetMouseButton(0, false);
        world.Step();
    }

    /// <summary>A slow drag by <paramref name="by"/> pixels, held still before the release so that the wheel does not coast.</summary>
    private static void Drag(World world, Vector2 from, Vector2 by)
    {
        world.Input.SetMousePosition(from);
        world.Input.SetMouseButton(0, true);
        world.Step();
        // Forty equal moves, each seen in its own frame. Dividing by 40f keeps the fraction: with
        // integers i / 40 would stay 0 until the last step.
        for (int i = 1; i <= 40; i++)
        {
            world.Input.SetMousePosition(from + by * (i / 40f));
            world.Step();
        }
        world.Step(20);
        world.Input.SetMouseButton(0, false);
        world.Step();
    }

    private static bool Loaded(string scene) => Scenes.Loaded.Any(s => s.Name == scene);

    [Fact]
    public void From_an_empty_store_in_a_gdpr_country_the_birth_date_and_the_terms_lead_through_loading_to_the_game_and_the_next_start_goes_straight_there()
    {
        var dir = Directory.CreateTempSubdirectory("tw-boot").FullName;
        var file = Path.Combine(dir, "preferences.json");
        try
        {
            var world = NewWorld(file, "de");
            Assert.Equal(BootScene.Name, TwinkloContent.DefaultScene);
            Assert.True(world.RunUntil(() => Objects.FindComponent<InputBirthDate>() is not null, 30));
            var input = Objects.FindComponent<InputBirthDate>()!;
            world.Step();
            // No date has been chosen yet, so confirming must be impossible.
            Assert.False(input.confirmButton!.IsInteractable);

            Click(world, CentreOf(input.selectDateButton!));
            var picker = Objects.FindComponent<OVDatePickerDialog>()!;
            world.Step(2);
            var year = picker.YearAdapter!;
            // 2024 at the top; each drag upwards by four rows goes four years back.
            float row = BirthDateContent.CellHeight * year.SceneObject.Rect!.Canvas!.ScaleFactor;
            // Starting from 2024 this takes five drags: 2020, 2016, 2012, 2008 and 2004.
            while (year.SelectedValue > 2004)
            {
                int before = year.SelectedValue;
                // The extra 0.2 of a row is taken back when the wheel settles on a whole row, so
                // the result is still four years.
                Drag(world, CentreOf(year), new Vector2(0, row * 4.2f));
                // The wheel moves on after the release, so the selected year is read only once it
                // rests.
                Assert.True(world.RunUntil(() => year.IsAtRest, 120));
                Assert.Equal(before - 4, year.SelectedValue);
            }
            // The month one row down, to February: 2004 is a leap year.
            Drag(world, CentreOf(picker.MonthAdapter!), new Vector2(0, -row));
            // Changing the month alters the number of days, so the test waits until the three
            // wheels again form a valid date.
            Assert.True(world.RunUntil(() => picker.HasValidDate, 120));
            // Only year and month were dragged; the day is still the 15th the picker opened with.
            Assert.Equal((2004, 2, 15), (year.SelectedValue, picker.MonthAdapter!.SelectedValue, picker.DayAdapter!.SelectedValue));
            Assert.Equal(29, picker.DayAdapter.ItemCount);
            world.Step();

            Click(world, CentreOf(picker.doneButton!));
            Assert.True(picker.IsDestroyed);
            // The date is written as month, day, year.
            Assert.Equal("02/15/2004", input.dateText!.Text);
            Assert.True(input.confirmButton.IsInteractable);
            Click(world, CentreOf(input.confirmButton));

            var terms = Objects.FindComponent<GDPRTerms>()!;
            world.Step(2);
            Assert.True(terms.agreeButton!.SceneObject.ActiveInHierarchy); // 20 years old: agree or decline
            Click(world, CentreOf(terms.agreeButton));

            Assert.True(world.RunUntil(() => Loaded(SceneManagerLoading), 60), "the loading scene did not show");
            // Both conditions are needed: the scene can count as loaded while its manager does not
            // exist yet.
            Assert.True(world.RunUntil(() => Loaded(GameScene.Name) && Objects.FindComponent<MainGameManager>() is not null, 1200), "the game did not come");
            Assert.False(Loaded(BootScene.Name));
            // In the order of FlowHost.Keys: a rule applies, not below the gate, not under 18,
            // check finished, terms agreed.
            Assert.Equal((1, 0, 0, 1, 1), FlowHost.Keys);
            // The first run is closed before a second world opens the same preference file.
            world.Close();

            var again = NewWorld(file, "de");
            // The two asserts sit inside the condition, so they run at each check of the wait. A
            // consent screen that appeared only briefly, or was made inactive, would fail the test
            // too, which a single look at the end would miss.
            bool game = again.RunUntil(() =>
            {
                Assert.Null(Objects.FindComponent<InputBirthDate>(includeInactive: true));
                Assert.Null(Objects.FindComponent<GDPRTerms>(includeInactive: true));
                return Loaded(GameScene.Name) && Objects.FindComponent<MainGameManager>() is not null;
            }, 1200);
            Assert.True(game, "the second start did not reach the game");
            again.Close();
        }
        finally
        {
            // Saves run in the background: none may still be writing when the folder goes.
            WorldDriving.FlushStores();
            Directory.Delete(dir, true);
        }
    }

    private const string SceneManagerLoading = Orvane.SceneManager.LoadingSceneName;

    [Fact]
    public void A_boot_whose_flow_fails_logs_it_and_goes_on_to_the_game()
    {
        var platform = TestPlatform.Headless();
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder, platform: platform);
        TwinkloContent.Register(world);
        // Without a SIM country the birth date comes first, so removing its template makes the
        // flow fail at once. The change has to come before the boot scene loads.
        Settings.instance!.inputBirthDate = null;
        using var log = new LogCapture();
        world.Scenes.Load(BootScene.Name);
        Assert.True(world.RunUntil(() => Loaded(GameScene.Name), 1200));
        // The failure is logged as an error, yet the wait above already showed that the game scene
        // was reached.
        Assert.Contains("The consent flow failed; the game starts without it.", log.Texts(LogLevel.Error));
        world.Close();
    }
}
