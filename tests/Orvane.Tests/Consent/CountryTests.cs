/*
 * Checks how the SIM country code selects the consent rule and its age gate: 16, 13, or 0 where no
 * rule applies. The tests set the code on a fake native bridge and then call OVNative or the demo
 * component, which read it through the current world. One test runs through all two-letter codes,
 * so a country added or lost by mistake is noticed.
 */
using Orvane.GDPR;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Consent;

public class CountryTests
{
    /// <summary>
    /// The world receives this same instance, so changing Country or reading Alerts in a test acts
    /// on the bridge the code under test uses.
    /// </summary>
    private readonly FakeNativeBridge _native = new();

    /// <summary>
    /// xUnit constructs the class anew for each test case, which gives each one its own world and
    /// bridge.
    /// </summary>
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
        // 99 is none of the expected gates, so a call that left the argument unwritten would fail,
        // even for countries without a rule.
        int ageGate = 99;
        Assert.Equal(rule, OVNative.Is_COPPA_GDPR_Country(ref ageGate));
        Assert.Equal(gate, ageGate);
    }

    [Fact]
    public void Of_every_two_letter_code_exactly_the_union_the_united_kingdom_iceland_liechtenstein_and_norway_gate_at_16_and_the_coppa_countries_at_13()
    {
        string[] gdpr = ["AT", "BE", "BG", "CY", "CZ", "DE", "DK", "EE", "ES", "FI", "FR", "GR", "HR", "HU", "IE", "IT", "LT", "LU", "LV", "MT", "NL", "PL", "PT", "RO", "SE", "SI", "SK", "GB", "IS", "LI", "NO"];
        string[] coppa = ["AU", "CA", "US"];
        var at16 = new List<string>();
        var at13 = new List<string>();
        for (char a = 'A'; a <= 'Z'; a++)
        {
            for (char b = 'A'; b <= 'Z'; b++)
            {
                var code = new string([a, b]);
                _native.Country = code;
                int gate = -1;
                bool rule = OVNative.Is_COPPA_GDPR_Country(ref gate);
                // The comparison with zero binds first: the rule must be true exactly when the
                // gate is above 0.
                Assert.True(rule == gate > 0, $"{code}: rule {rule} with gate {gate}");
                if (gate == 16) at16.Add(code);
                else if (gate == 13) at13.Add(code);
                else Assert.Equal(0, gate);
            }
        }
        // The loops produce codes in alphabetical order, so the union list, which ends with GB,
        // IS, LI and NO, is sorted first; the COPPA list already is.
        Assert.Equal(gdpr.Order(), at16);
        Assert.Equal(coppa, at13);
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
