/*
 * Runs the settings popup inside a started stage and checks what its buttons change: the texts on
 * screen, the audio sources, the stored preferences and the layers that the back key closes. A
 * test presses buttons by path, steps the stage where the change needs time, then reads the scene.
 * A restart is played by building a second StageFixture on the same preference file. Static
 * lookups such as Objects, Prefs and the manager instances are shared by the fixtures of a test,
 * so the order in which fixtures are built matters.
 */
using Orvane.GDPR;
using Orvane.Localization;
using Kite;
using Kite.Testing;
using Game.Tests.Stage;

namespace Game.Tests.Screens;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each test, so the random suffix keeps the stores of
    /// two tests apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "twinklo-settings-" + Guid.NewGuid().ToString("N"));
    private string Store => Path.Combine(_dir, "preferences.json");

    public void Dispose()
    {
        // A test that wrote no store has no directory; the exception for that derives from
        // IOException, so it ends here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static void Press(Transform root, string path) => root.Find(path)!.GetComponent<UiButton>()!.Press();

    /// <summary>
    /// The stage is stepped twice between the press and the lookup, so callers get a popup that is
    /// already in the scene.
    /// </summary>
    private static SettingsPopup OpenSettings(StageFixture fx)
    {
        Press(fx.Hud.Transform, InGame.BtnSettingsPath);
        fx.Steps(2);
        return Objects.FindComponent<SettingsPopup>()!;
    }

    /// <summary>The words on screen: every text shown under the canvas that holds a letter, by its path.</summary>
    private static SortedDictionary<string, string> VisibleTexts(StageFixture fx)
    {
        // Ordinal order gives two stages the same key sequence, which lets their Keys be compared
        // directly.
        var texts = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var t in fx.Canvas.GetComponentsInChildren<UiText>())
        {
            // A text without a letter, such as a bare number, reads the same in any language and
            // would break the check that texts differ.
            if (!t.SceneObject.ActiveInHierarchy || !t.Text.Any(char.IsLetter)) continue;
            var path = t.Name;
            // Climbs to the canvas and puts each parent's name in front, so a text "Text" in
            // "BtnStart" becomes "BtnStart/Text".
            for (var p = t.Transform.Parent; p is not null && p != fx.Canvas.Transform; p = p.Parent) path = p.SceneObject.Name + "/" + path;
            // Two texts with the same path share one entry, and the later one wins.
            texts[path] = t.Text;
        }
        return texts;
    }

    [Fact]
    public void Choosing_a_language_rewrites_every_visible_text_of_the_lobby_in_that_frame_and_the_choice_survives_a_restart()
    {
        var fx = new StageFixture(preferenceFile: Store).StartShipped();
        var settings = OpenSettings(fx);
        var english = VisibleTexts(fx);
        Assert.Contains("TAP TO START", english.Values);
        Assert.Contains("SETTINGS", english.Values);

        Press(settings.Transform, SettingsPopup.LanguageButtonPaths[2]); // Japanese
        var now = VisibleTexts(fx); // the same frame: no step since the press

        // What a Japanese device shows in the same place, from a fresh start.
        var fresh = new StageFixture(language: DeviceLanguage.Japanese).StartShipped();
        // The popup must be open here as well, or its texts would be missing from the keys
        // compared below.
        OpenSettings(fresh);
        var japanese = VisibleTexts(fresh);
        Assert.Equal(japanese.Keys, now.Keys);
        foreach (var (path, text) in japanese)
        {
            Assert.Equal(text, now[path]);
            // The language buttons are exempt from having to change, but must still match the
            // Japanese stage.
            bool ownName = path.Contains("BtnKorean") || path.Contains("BtnJapanese") || path.Contains("BtnEnglish");
            if (!ownName) Assert.NotEqual(english[path], now[path]);
        }
        Assert.Equal("ステージ 01", fx.HudText(InGame.StageTextPath).Text);

        // A restart on the same store, on an English device: the game speaks Japanese from its first frame.
        var again = new StageFixture(preferenceFile: Store).StartShipped();
        Assert.Equal("jp", LocalizationManager.Instance!.Language);
        Assert.Equal("タップしてスタート", again.HudText(InGame.BtnStartPath + "/Text").Text);

        // The device's language again: English.
        var back = OpenSettings(again);
        Press(back.Transform, SettingsPopup.LanguageButtonPaths[0]);
        Assert.Equal("TAP TO START", again.HudText(InGame.BtnStartPath + "/Text").Text);
        // The fallback "x" would come back for a missing key, so this also proves that the key was
        // stored.
        Assert.Equal("", Prefs.GetString(DataManager.KeyOf(DataManager.E_SETTING.SettingLanguage), "x"));
    }

    private static IEnumerable<AudioSource> Sources(string player)
        => Objects.Find(player)!.GetComponentsInChildren<AudioSource>(includeInactive: true);

    /// <summary>
    /// A muted source can still be playing, so both flags count; volume is not looked at.
    /// </summary>
    private static bool Audible(string player) => Sources(player).Any(s => s.IsPlaying && !s.Mute);

    [Fact]
    public void Music_off_stays_off_across_the_music_of_a_stage_and_a_restart_while_the_effects_play_on()
    {
        // Cue recording is off because this test reads the audio sources themselves.
        var fx = new StageFixture(preferenceFile: Store, recordCues: false).Start();
        fx.Steps(2);
        Assert.True(Audible(EffectManager.BgmPlayerName));
        var settings = OpenSettings(fx);
        Press(settings.Transform, SettingsPopup.MusicButtonPath);
        Assert.False(Audible(EffectManager.BgmPlayerName));
        Assert.Equal("OFF", settings.Transform.Find(SettingsPopup.MusicButtonPath + "/Text")!.GetComponent<UiText>()!.Text);
        Press(settings.Transform, SettingsPopup.CloseButtonPath);
        fx.Steps(2);

        fx.TouchStart();
        fx.Manager.AddStarGauge(100); // the superstar music
        fx.Steps(5);
        Assert.Contains(Sources(EffectManager.BgmPlayerName), s => s.IsPlaying); // the music goes on, silent
        Assert.False(Audible(EffectManager.BgmPlayerName));
        // Taking 60 from a gauge of 100 leaves 40, below the superstar level.
        fx.Manager.AddStarGauge(-60); // back to the stage music
        fx.Steps(5);
        Assert.False(Audible(EffectManager.BgmPlayerName));
        fx.Manager.SetLobby(true); // the next stage sets up its music
        fx.Steps(5);
        Assert.False(Audible(EffectManager.BgmPlayerName));
        EffectManager.Instance!.SoundPlay(EffectManager.E_SoundFX.star);
        Assert.True(Audible(EffectManager.FxPlayerName), "the effects are still on");

        var again = new StageFixture(preferenceFile: Store, recordCues: false).Start();
        again.Steps(2);
        Assert.Contains(Sources(EffectManager.BgmPlayerName), s => s.IsPlaying);
        Assert.False(Audible(EffectManager.BgmPlayerName));

        // Effects off as well, then music on again: the music that plays is heard at once.
        var s2 = OpenSettings(again);
        Press(s2.Transform, SettingsPopup.SoundButtonPath);
        Press(s2.Transform, SettingsPopup.MusicButtonPath);
        // No step lies between the press and this check, so the music must already be playing when
        // the mute is lifted.
        Assert.True(Audible(EffectManager.BgmPlayerName));
        EffectManager.Instance!.SoundPlay(EffectManager.E_SoundFX.star);
        Assert.False(Audible(EffectManager.FxPlayerName));
        // The fallback is 1, so a missing key would fail here.
        Assert.Equal(0, Prefs.GetInt(DataManager.KeyOf(DataManager.E_SETTING.SettingSound), 1));
    }

    [Fact]
    public void The_back_key_closes_an_open_document_then_the_settings_and_then_asks_to_close_the_game()
    {
        var fx = new StageFixture().Start();
        var settings = OpenSettings(fx);
        Press(settings.Transform, SettingsPopup.TermsButtonPath);
        fx.Steps(2);
        Assert.NotNull(Objects.FindComponent<TermsUI>());

        fx.World.Input.TapKey(Key.Escape);
        fx.Steps(2);
        Assert.Null(Objects.FindComponent<TermsUI>());
        Assert.NotNull(Objects.FindComponent<SettingsPopup>());

        fx.World.Input.TapKey(Key.Escape);
        fx.Steps(2);
        Assert.Null(Objects.FindComponent<SettingsPopup>());
        // The second press must be used up by the popup and not also reach the exit question.
        Assert.False(fx.Manager.isExitPopupShow);

        fx.World.Input.TapKey(Key.Escape);
        fx.Steps(2);
        Assert.True(fx.Manager.isExitPopupShow);
    }

    [Fact]
    public void A_stored_language_the_game_does_not_know_is_logged_and_the_device_language_is_used()
    {
        // Built just to point Prefs at the store, so that the unknown code can be saved before the
        // stage under test starts.
        _ = new StageFixture(preferenceFile: Store);
        Prefs.SetString(DataManager.KeyOf(DataManager.E_SETTING.SettingLanguage), "fr");
        Prefs.Save();
        using var log = new LogCapture();
        // Korean differs from the fixture's default device language, so falling back to that
        // default would not pass for using the device's.
        var fx = new StageFixture(preferenceFile: Store, language: DeviceLanguage.Korean).Start();
        Assert.Equal("kr", LocalizationManager.Instance!.Language);
        Assert.Equal("터치해서 시작", fx.HudText(InGame.BtnStartPath + "/Text").Text);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("'fr'"));
    }
}
