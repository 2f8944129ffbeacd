using Orvane.GDPR;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

public class CountryTests
{
    private readonly FakeNativeBridge _native = new();

    public CountryTests() => WorldDriving.NewWorld(platform: new PlatformServices
    {
        Device = new FakeDevice(),
        Screen = new FakeScreen(),
        Urls = new RecordingUrlOpener(),
        Native = _native,
        Analytics = new LocalAnalytics(),
    });

    [Theory]
    [InlineData("de", true, 16)]
    [InlineData("DE", true, 16)]
    [InlineData("us", true, 13)]
    [InlineData("Ca", true, 13)]
    [InlineData("AU", true, 13)]
    [InlineData("gb", true, 16)]
    [InlineData("UK", false, 0)] // the United Kingdom's code is GB
    [InlineData("no", true, 16)]
    [InlineData("li", true, 16)]
    [InlineData("is", true, 16)]
    [InlineData("hr", true, 16)]
    [InlineData("ch", false, 0)]
    [InlineData("JP", false, 0)]
    [InlineData("kr", false, 0)]
    [InlineData("", true, 16)]
    [InlineData(null, true, 16)]
    public void The_country_decides_the_rule_and_the_age_gate_which_is_written_every_time(string? code, bool rule, int gate)
    {
        _native.Country = code!;
        int ageGate = 99;
        Assert.Equal(rule, OVNative.Is_COPPA_GDPR_Country(ref ageGate));
        Assert.Equal(gate, ageGate);
    }

    [Fact]
    public void The_rule_covers_the_union_the_united_kingdom_iceland_liechtenstein_and_norway()
    {
        string[] union = ["AT", "BE", "BG", "CY", "CZ", "DE", "DK", "EE", "ES", "FI", "FR", "GR", "HR", "HU", "IE", "IT", "LT", "LU", "LV", "MT", "NL", "PL", "PT", "RO", "SE", "SI", "SK"];
        Assert.Equal(27, union.Length);
        foreach (var code in union.Concat(["GB", "IS", "LI", "NO"]))
        {
            _native.Country = code;
            int gate = 0;
            Assert.True(OVNative.Is_COPPA_GDPR_Country(ref gate), code);
            Assert.Equal(16, gate);
        }
    }

    [Theory]
    [InlineData("jp", "Sim Iso Country Code is JP. Is Not COPPA GDPR Country.")]
    [InlineData("", "Sim Iso Country Code is Null. Is COPPA/GDPR Country. = 16")]
    [InlineData("us", "Sim Iso Country Code is US. Is COPPA/GDPR Country. = 13")]
    public void The_demo_button_tells_the_rule_in_a_native_alert(string code, string message)
    {
        _native.Country = code;
        Objects.Spawn("Demo").AddComponent<NativePluginDemo>().GetNeedCOPPA();
        Assert.Equal([("COPPA", message)], _native.Alerts);
    }
}
