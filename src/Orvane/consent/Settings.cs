using Orvane.Localization;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// The data asset that configures the consent screens: their object templates, where the documents
    /// lie and how they are named, and the fonts, sprites and styles of the document viewer. Loaded once,
    /// on first use; fetching it the first time also loads the framework's string table.
    /// </summary>
    public class Settings : EngineObject
    {
        public const string SETTINGS_ASSET_PATH = "GDPR Settings";

        /// <summary>The asset as the running world loaded it: each world has its own resources.</summary>
        private sealed class Loaded
        {
            public Settings? Asset;
        }

        /// <summary>The birth-date screen; its root carries the birth-date input.</summary>
        public SceneObject? inputBirthDate;
        /// <summary>The date-picker dialog.</summary>
        public SceneObject? datePickerTemplate;
        /// <summary>One cell of a date wheel; when set it replaces every wheel's own item template.</summary>
        public UiRect? datePickerCellTemplate;
        /// <summary>The agreement screen; its root carries <see cref="Orvane.GDPR.GDPRTerms"/>.</summary>
        public SceneObject? gdprTerms;
        /// <summary>The single-document viewer; its root carries <see cref="TermsUI"/>.</summary>
        public SceneObject? terms;

        public string textAssetResourcesPath = "Text Assets/";
        public string privacyPolicyGDPRFileName = "";
        public string openSourceLicenseFileName = "";
        public string termsOfUseFileName = "";
        public string privacyPolicyFileName = "";
        public string localizationFileName = "";

        public SpriteSheet? spriteAsset;
        public TextStyleSheet? styleSheet;
        public Font? font_Plain;
        public FontAsset? font_Rich;

        public Settings() => Name = SETTINGS_ASSET_PATH;

        /// <summary>The asset, loaded on first use (with the framework's string table); none, logged each time, while it cannot be loaded.</summary>
        public static Settings? instance
        {
            get
            {
                var world = World.Current;
                var loaded = world.State<Loaded>();
                if (loaded.Asset.Present()) return loaded.Asset;
                var s_instance = world.Resources.Load<Settings>(SETTINGS_ASSET_PATH);
                loaded.Asset = s_instance;
                if (s_instance is null)
                {
                    Log.Error("Missing GDPR Setting. Create GDPR Setting Under Resources Folder.");
                    return null;
                }
                try { LocalizationManager.Instance?.LoadStringAsset(s_instance.textAssetResourcesPath + s_instance.localizationFileName); }
                catch (StringTableException e) { Log.Error(e.Message); }
                return s_instance;
            }
        }

        public SceneObject? InputBirthDate => inputBirthDate;
        public SceneObject? DatePickerTemplate => datePickerTemplate;
        public UiRect? DatePickerCellTemplate => datePickerCellTemplate;
        public SceneObject? GDPRTerms => gdprTerms;
        public SceneObject? Terms => terms;

        public SpriteSheet? SpriteAsset => spriteAsset;
        public TextStyleSheet? StyleSheet => styleSheet;
        public Font? Font_Plain => font_Plain;
        public FontAsset? Font_Rich => font_Rich;

        public string PrivacyPolicyGDPRFileName => textAssetResourcesPath + privacyPolicyGDPRFileName;
        public string OpenSourceLicenseFileName => textAssetResourcesPath + openSourceLicenseFileName;
        public string TermsOfUseFileName => textAssetResourcesPath + termsOfUseFileName;
        public string PrivacyPolicyFileName => textAssetResourcesPath + privacyPolicyFileName;
        public string LocalizationFileName => textAssetResourcesPath + localizationFileName;

        /// <summary>The path of a per-language document: the name, "_" and the language code.</summary>
        public static string GetLanguageTypePath(string fileName, LanguageType type) => fileName + "_" + LanguageTypeNames.Code(type);

        public static string GetCurrentLanguageTypePath(string fileName)
            => GetLanguageTypePath(fileName, LocalizationManager.Instance?.CurrentLanguageType ?? LanguageType.max);
    }
}
