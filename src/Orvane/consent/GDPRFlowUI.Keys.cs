using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// The consent flow's stored answers. Each is a boolean kept in the preference store as 1 or 0; a key
    /// reads true only when it holds exactly 1, and an absent key reads false.
    /// </summary>
    public partial class GDPRFlowUI : Component
    {
        public const string Is_Check_COPPA_GDPR_Key = "GDPRFlow_Is_Check_COPPA_GDPR";
        public const string Is_COPPA_GDPR_CountryKey = "GDPRFlow_Is_COPPA_GDPR_Country";
        public const string Is_COPPA_GDPR_Key = "GDPRFlow_Is_COPPA_GDPR";
        public const string Is_Under_18_Key = "GDPRFlow_Is_Under_18";
        public const string TermsAgreeKey = "GDPRFlow_TermsAgree";

        private static bool Read(string key) => Prefs.GetInt(key, 0) == 1;
        // Each answer goes to disk at once: a consent given must not be asked again after a crash.
        private static void Write(string key, bool value)
        {
            Prefs.SetInt(key, value ? 1 : 0);
            Prefs.SaveInBackground();
        }

        /// <summary>The player agreed to the terms.</summary>
        public static bool DidTermsAgree() => Read(TermsAgreeKey);
        public static void SetTermsAgree(bool value) => Write(TermsAgreeKey, value);

        /// <summary>The country check (and the age check where needed) is finished; only ever written true.</summary>
        public static bool Is_Check_COPPA_GDPR() => Read(Is_Check_COPPA_GDPR_Key);
        public static void Set_Check_COPPA_GDPR() => Write(Is_Check_COPPA_GDPR_Key, true);

        /// <summary>The SIM country falls under GDPR or COPPA.</summary>
        public static bool Is_COPPA_GDPR_Country() => Read(Is_COPPA_GDPR_CountryKey);
        public static void SetIs_COPPA_GDPR_Country(bool value) => Write(Is_COPPA_GDPR_CountryKey, value);

        /// <summary>The player is below the country's minimum age.</summary>
        public static bool Is_COPPA_GDPR() => Read(Is_COPPA_GDPR_Key);
        public static void SetIs_COPPA_GDPR(bool value) => Write(Is_COPPA_GDPR_Key, value);

        public static bool Is_Under_18() => Read(Is_Under_18_Key);
        public static void SetIs_Under_18(bool value) => Write(Is_Under_18_Key, value);
    }
}
