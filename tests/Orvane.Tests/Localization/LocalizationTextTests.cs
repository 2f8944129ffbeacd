/*
 * Exercises LocalizationText and RichLocalizationText, which put a numbered string from the
 * manager into the display on the same object, filled with parameters and shown in a font chosen
 * by language. The constructor prepares a Japanese world with fonts, one loaded table and a
 * canvas. The Text helper then hangs a configured text under that canvas, and tests switch the
 * manager's language or call RefreshText and look at the display.
 */
using Orvane.Localization;
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Localization;

public class LocalizationTextTests
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one starts with its own world in
    /// Japanese.
    /// </summary>
    private readonly TableWorld _w = new(DeviceLanguage.Japanese);
    private readonly Font _korean, _japanese;
    private readonly SceneObject _canvas;

    public LocalizationTextTests()
    {
        // The folder and the registered assets have to be in place before the fonts are loaded by
        // path.
        _w.World.Resources.Folder = TwinkloContent.ResourceFolder;
        UiAssets.Register(_w.World);
        _korean = Resources.Load<Font>(UiAssets.KoreanFont)!;
        _japanese = Resources.Load<Font>(UiAssets.JapaneseFont)!;
        // String 3 has only an English text and string 4 is a brace with no partner; both serve
        // the format failures.
        _w.Table("T/Texts", TableWorld.Json(
            (1, "별 {0}개", "スター{0}個", "{0} stars"),
            (2, "안녕", "こんにちは", "Hello"),
            (3, null, null, "only {1}"),
            (4, "{", "{", "{")));
        _w.Manager.LoadStringAsset("T/Texts");
        _canvas = _w.World.Scenes.Active.Add(SceneObject.CreateUi("Canvas"));
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>A live text showing <paramref name="number"/>; parameters as given.</summary>
    private (UiText display, LocalizationText localized) Text(int number, string[]? parameters = null, int? paramLength = null, bool auto = true, Font? own = null, Font?[]? fonts = null)
    {
        // Everything is set while the object is still outside the scene. SetParent comes last, so
        // the automatic refresh on joining the canvas already sees number, parameters and fonts.
        var o = SceneObject.CreateUi("Text " + number);
        var display = o.AddComponent<UiText>();
        display.Font = own;
        var l = o.AddComponent<LocalizationText>();
        l.StringNumber = number;
        l._stringParam = parameters ?? [];
        // The length is separate from the array: left out it follows the array, and 0 turns the
        // filling off even when parameters are present.
        l._stringParamLength = paramLength ?? l._stringParam.Length;
        l._autoLocalization = auto;
        if (fonts is not null) l._fonts = fonts;
        o.Transform.SetParent(_canvas.Transform, false);
        return (display, l);
    }

    [Fact]
    public void Parameters_fill_the_placeholders_and_without_a_length_the_braces_show()
    {
        var (withParam, _) = Text(1, ["3"]);
        Assert.Equal("スター3個", withParam.Text);
        var (without, _) = Text(1, ["3"], paramLength: 0);
        Assert.Equal("スター{0}個", without.Text);
        var (missing, _) = Text(42);
        Assert.Equal("42 is empty", missing.Text);
    }

    [Fact]
    public void A_format_the_parameters_cannot_fill_raises_and_the_display_keeps_its_text()
    {
        // The text of string 2 has no placeholder, and formatting ignores the spare parameter.
        var (display, l) = Text(2, ["x"], auto: false);
        l.RefreshText();
        Assert.Equal("こんにちは", display.Text);
        l.StringNumber = 4; // a lone brace
        Assert.Throws<FormatException>(() => l.RefreshText());
        Assert.Equal("こんにちは", display.Text);

        // String 3 has no Japanese text, so the language must change before its {1} can be
        // reached. The display does not follow the switch, because automatic localization is off.
        _w.Manager.Language = "en";
        l.StringNumber = 3; // {1} with one parameter
        Assert.Throws<FormatException>(() => l.RefreshText());
        // The exception comes before the display is written, so the last good text stays.
        Assert.Equal("こんにちは", display.Text);
    }

    [Fact]
    public void The_font_follows_the_language_and_falls_back_to_the_displays_own()
    {
        // Fonts are indexed by language, with Japanese at 1. English finds null there and gets
        // back the Korean font the display started with, so that font must be remembered when
        // another replaces it.
        var (display, _) = Text(2, own: _korean, fonts: [null, _japanese, null]);
        Assert.Same(_japanese, display.Font);
        _w.Manager.Language = "en";
        Assert.Equal("Hello", display.Text);
        Assert.Same(_korean, display.Font);
        _w.Manager.Language = "jp";
        Assert.Same(_japanese, display.Font);

        // Index 1 lies past the end of a one-element array, which counts as no font and raises
        // nothing.
        var (short_, _) = Text(2, own: _korean, fonts: [_japanese]); // an array shorter than the languages
        Assert.Same(_korean, short_.Font);
    }

    [Fact]
    public void A_disabled_text_keeps_its_old_text_until_it_is_enabled_again()
    {
        var (display, l) = Text(2);
        l.Enabled = false;
        _w.Manager.Language = "kr";
        Assert.Equal("こんにちは", display.Text);
        // Enabling refreshes at once, which makes up for the switch to Korean that was missed.
        l.Enabled = true;
        Assert.Equal("안녕", display.Text);
        _w.Manager.Language = "en";
        Assert.Equal("Hello", display.Text);
    }

    [Fact]
    public void Parameters_change_only_inside_the_array_and_show_at_the_next_refresh()
    {
        var (display, l) = Text(1, ["3"], auto: false);
        Assert.Equal("", display.Text); // no automatic refresh
        Assert.True(l.SetStringParam(0, "7"));
        Assert.Equal("", display.Text);
        l.RefreshText();
        Assert.Equal("スター7個", display.Text);
        // With one parameter only index 0 is valid. Writing to 1 or -1 returns false and does not
        // grow the array, and reading there gives an empty text.
        Assert.False(l.SetStringParam(1, "x"));
        Assert.False(l.SetStringParam(-1, "x"));
        Assert.Equal("7", l.GetStringParam(0));
        Assert.Equal("", l.GetStringParam(1));
        Assert.Equal("", l.GetStringParam(-1));

        var (_, empty) = Text(2);
        Assert.False(empty.SetStringParam(0, "x"));
    }

    [Fact]
    public void Switching_automatic_localization_on_refreshes_at_once_and_off_stops_following()
    {
        var (display, l) = Text(2, auto: false);
        Assert.Equal("", display.Text);
        l.autoLocalization = false; // unchanged: nothing
        Assert.Equal("", display.Text);
        l.autoLocalization = true;
        Assert.Equal("こんにちは", display.Text);
        l.autoLocalization = false;
        _w.Manager.Language = "en";
        Assert.Equal("こんにちは", display.Text);

        // Subscribed once however often it is switched on, also while disabled.
        l.Enabled = false;
        l.autoLocalization = true;
        l.Enabled = true;
        // No other text exists in this test, so a count of 1 means that switching on while
        // disabled and then enabling did not subscribe twice.
        Assert.Equal(1, _w.Manager.OnChangeLanguageType.ListenerCount);
    }

    [Fact]
    public void Without_a_display_nothing_happens_and_rich_texts_localize_the_same_way()
    {
        var bare = SceneObject.CreateUi("Bare");
        bare.AddComponent<LocalizationText>().StringNumber = 2;
        bare.Transform.SetParent(_canvas.Transform, false); // no display: no error
        // The bare object is live here, so this switch also checks that following the language
        // without a display raises nothing.
        _w.Manager.Language = "kr";

        var o = SceneObject.CreateUi("Rich");
        var rich = o.AddComponent<RichText>();
        var l = o.AddComponent<RichLocalizationText>();
        l.StringNumber = 1;
        l._stringParam = ["<b>5</b>"];
        l._stringParamLength = 1;
        var asset = Resources.Load<FontAsset>(UiAssets.JapaneseFontAsset);
        l._fonts = [null, asset, null];
        o.Transform.SetParent(_canvas.Transform, false);
        Assert.Equal("별 <b>5</b>개", rich.Text);
        // Korean is current, its font slot is null and the display never had a font of its own, so
        // the fallback is null as well.
        Assert.Null(rich.Font);
        _w.Manager.Language = "jp";
        Assert.Same(asset, rich.Font);
        Assert.Equal("スター<b>5</b>個", rich.Text);
    }
}
