/*
 * Checks the desktop bridge's country code and the alert box it opens. The alert test logs and
 * shows an alert, steps the world, and then clicks through the fixture to prove that the box
 * blocks input, outlives a scene load and is destroyed by its OK button.
 */
using System.Globalization;
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

public class DesktopNativeBridgeTests
{
    /// <summary>
    /// A neutral culture such as "de" names a language without a region, so the result is empty and
    /// not an error. A country given to the constructor is returned as it was written.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "DE")]
    [InlineData("en-GB", "GB")]
    [InlineData("ja-JP", "JP")]
    [InlineData("ko-KR", "KR")]
    [InlineData("de", "")]
    [InlineData("", "")]
    public void Without_a_given_country_the_region_of_the_culture_is_the_country(string culture, string region)
    {
        Assert.Equal(region, DesktopNativeBridge.RegionOf(culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture)));
        Assert.Equal("us", new DesktopNativeBridge("us").GetSimIsoCountryCode());
    }

    [Fact]
    public void An_alert_shows_its_title_and_message_over_everything_until_ok_is_pressed()
    {
        var ui = new UiFixture(450, 800, scaler: true);
        int below = 0;
        // Covers the whole screen, so any click the alert let through would be counted.
        var button = ui.Box("Below", 0, 0, 450, 800).AddComponent<UiButton>();
        button.SceneObject.AddComponent<UiImage>();
        button.OnClick.AddListener(() => below++);
        using var log = new LogCapture();
        new DesktopNativeBridge("de").ShowAlert("COPPA", "Is COPPA/GDPR Country. = 16");
        Assert.Contains("Alert: COPPA: Is COPPA/GDPR Country. = 16", log.Texts(LogLevel.Info));
        ui.World.Step();
        var alert = Objects.FindComponent<AlertBox>()!;
        Assert.Equal("COPPA", alert.TitleText!.Text);
        Assert.Equal("Is COPPA/GDPR Country. = 16", alert.MessageText!.Text);
        Assert.True(alert.GetComponent<Canvas>()!.SortOrder >= AlertBox.SortOrder);

        ui.Click(new Vector2(40, 40)); // on the shade: the button beneath hears nothing
        Assert.Equal(0, below);
        ui.World.Scenes.Register("Next", _ => { });
        ui.World.Scenes.Load("Next");
        // Loading another scene must not take the alert away.
        Assert.True(alert.Present());

        var ok = alert.OkButton!.SceneObject.Rect!.ScreenRect.Center;
        ui.Click(ok);
        Assert.True(alert.SceneObject.IsDestroyed);
    }
}
