/*
 * Checks how the settings asset is loaded and how it brings in the localization table. The first
 * read of Settings.instance in a world loads the asset and then the table it names, which also
 * sets the manager's language. Each test therefore builds a fresh ConsentFixture and watches the
 * log. Missing assets, unnamed tables and malformed tables are covered as well as the normal load.
 */
using Orvane.GDPR;
using Orvane.Localization;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

public class SettingsTests
{
    [Fact]
    public void The_asset_and_the_framework_table_load_once()
    {
        var f = new ConsentFixture(DeviceLanguage.Korean);
        using var log = new LogCapture();
        var first = Settings.instance;
        var second = Settings.instance;
        Assert.NotNull(first);
        Assert.Same(first, second);
        // Two reads but one log line: the second read returned the kept object without loading the
        // table again.
        Assert.Equal(1, log.Texts(LogLevel.Info).Count(t => t.StartsWith("Start Load localization json", StringComparison.Ordinal)));
        Assert.Equal(["Text Assets/Localization"], f.Manager.LoadedAssetPaths);
        Assert.Equal(LanguageType.kr, f.Manager.CurrentLanguageType);
        Assert.Equal("이용약관", f.Manager.GetString(102));
    }

    [Fact]
    public void Without_the_asset_every_read_logs_the_error_and_gives_none()
    {
        _ = new ConsentFixture(content: false);
        using var log = new LogCapture();
        Assert.Null(Settings.instance);
        Assert.Null(Settings.instance);
        // A failed load is not remembered, so two reads try twice and log two errors.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t == "Missing GDPR Setting. Create GDPR Setting Under Resources Folder."));
    }

    [Fact]
    public void Paths_join_the_folder_the_base_name_an_underscore_and_the_language_code()
    {
        var f = new ConsentFixture(DeviceLanguage.Japanese);
        Assert.Equal("F_kr", Settings.GetLanguageTypePath("F", LanguageType.kr));
        Assert.Equal("F_max", Settings.GetLanguageTypePath("F", LanguageType.max));
        // Must come before the first read of Settings.instance. With no table loaded the language
        // is still max; once the next read loads it, the same call gives the jp path.
        Assert.Equal("F_max", Settings.GetCurrentLanguageTypePath("F")); // before any table
        var s = Settings.instance!;
        Assert.Equal("Text Assets/TermsOfUse_jp", Settings.GetCurrentLanguageTypePath(s.TermsOfUseFileName));
        Assert.Equal("Text Assets/PrivacyPolicy_GDPR", s.PrivacyPolicyGDPRFileName);
        Assert.Equal("Text Assets/OpenSourceLicenses", s.OpenSourceLicenseFileName);
        Assert.Equal("Text Assets/Localization", s.LocalizationFileName);
        Assert.Equal(LanguageType.jp, f.Manager.CurrentLanguageType);
    }

    [Fact]
    public void An_empty_table_name_or_a_malformed_table_is_logged_and_the_asset_still_serves()
    {
        var f = new ConsentFixture();
        // Replaces the shipped asset with one that names no table, so the path in the warning ends
        // after the folder.
        f.World.Resources.Register(Settings.SETTINGS_ASSET_PATH, () => new Settings());
        using var log = new LogCapture();
        Assert.NotNull(Settings.instance);
        Assert.Contains("Load failed localization json = Text Assets/", log.Texts(LogLevel.Warning));

        // A new world is needed because the settings already loaded in the first one would be
        // returned again.
        var g = new ConsentFixture();
        g.World.Resources.Register(Settings.SETTINGS_ASSET_PATH, () => new Settings { localizationFileName = "Broken" });
        // The entry has a text but no number to find it by, which makes the table fail to load.
        g.World.Resources.RegisterText("Text Assets/Broken", "{ \"StringList\": [ { \"en\": \"no number\" } ] }");
        log.Clear();
        Assert.NotNull(Settings.instance);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("Text Assets/Broken", StringComparison.Ordinal));
    }
}
