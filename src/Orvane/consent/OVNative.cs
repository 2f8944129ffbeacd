using System.Collections.Frozen;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// The bridge to the phone's native side: the SIM card's country, the consent rule that country falls
    /// under with its minimum age, and a native alert.
    /// </summary>
    public static class OVNative
    {
        /// <summary>The native class the phone build calls; the desktop answers the same two calls through its platform service.</summary>
        public const string NativeClassName = "com.quenzar.OVNative.OVNative";

        public const int CoppaAgeGate = 13;
        public const int GdprAgeGate = 16;

        private static readonly FrozenSet<string> CoppaCountries = FrozenSet.Create(StringComparer.Ordinal, "US", "CA", "AU");

        /// <summary>The 27 member states of the European Union, the United Kingdom, Iceland, Liechtenstein and Norway.</summary>
        private static readonly FrozenSet<string> GdprCountries = FrozenSet.Create(StringComparer.Ordinal,
        [
            "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "GR", "ES", "FR", "HR", "IT", "CY", "LV", "LT", "LU",
            "HU", "MT", "NL", "AT", "PL", "PT", "RO", "SI", "SK", "FI", "SE", "GB", "IS", "LI", "NO",
        ]);

        /// <summary>The native side: the running world's platform bridge.</summary>
        public static INativeBridge AJC => World.Current.Platform.Native;

        /// <summary>The SIM's two-letter country code in the device's letter case; null or empty when there is none.</summary>
        public static string? GetSimIsoCountryCode() => AJC.GetSimIsoCountryCode();

        /// <summary>
        /// Whether GDPR or COPPA applies to the SIM's country, with its minimum age in <paramref name="ageGate"/>
        /// (written in every case, 0 where no rule applies). A device without a SIM country counts as a GDPR country.
        /// </summary>
        public static bool Is_COPPA_GDPR_Country(ref int ageGate)
        {
            var code = GetSimIsoCountryCode()?.ToUpperInvariant();
            if (string.IsNullOrEmpty(code))
            {
                ageGate = GdprAgeGate;
                return true;
            }
            if (CoppaCountries.Contains(code))
            {
                ageGate = CoppaAgeGate;
                return true;
            }
            if (GdprCountries.Contains(code))
            {
                ageGate = GdprAgeGate;
                return true;
            }
            ageGate = 0;
            return false;
        }

        public static void ShowAlert(string title, string message) => AJC.ShowAlert(title, message);
    }

    /// <summary>Tries the native bridge from a button: the country's rule in a native alert.</summary>
    public class NativePluginDemo : Component
    {
        public void GetNeedCOPPA()
        {
            var code = OVNative.GetSimIsoCountryCode();
            int ageGate = 0;
            bool rule = OVNative.Is_COPPA_GDPR_Country(ref ageGate);
            string upper = code?.ToUpperInvariant() ?? "";
            string message;
            if (!rule) message = "Sim Iso Country Code is " + upper + ". Is Not COPPA GDPR Country.";
            else if (string.IsNullOrEmpty(code)) message = "Sim Iso Country Code is Null. Is COPPA/GDPR Country. = " + ageGate;
            else message = "Sim Iso Country Code is " + upper + ". Is COPPA/GDPR Country. = " + ageGate;
            OVNative.ShowAlert("COPPA", message);
        }
    }
}
