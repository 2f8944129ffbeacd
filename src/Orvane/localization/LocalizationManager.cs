using System.Globalization;
using System.Text.Json;
using Orvane.Utility;
using Kite;

namespace Orvane.Localization
{
    /// <summary>A string table that cannot be read as one: not JSON, no "StringList", or a malformed entry.</summary>
    public sealed class StringTableException : FormatException
    {
        public StringTableException(string path, string reason, Exception? inner = null)
            : base($"String table '{path}': {reason}", inner)
        {
            AssetPath = path;
        }

        public string AssetPath { get; }
    }

    /// <summary>
    /// The interface language and every localized string by number. The language comes from the device
    /// when the manager is made; string tables are read once each, on request, holding only the texts of
    /// the current language. A language change re-reads every table in the new language and tells the
    /// listeners.
    /// </summary>
    public class LocalizationManager : Singleton<LocalizationManager>
    {
        private const string EmptyFormat = "{0} is empty";

        private LanguageType _currentLanguageType = LanguageType.max;
        private string language = "";
        private readonly List<string> loadAssetPaths = new();
        private readonly Dictionary<int, string> stringDic = new();
        public ChangeLanguageTypeEvent OnChangeLanguageType = new();

        /// <summary>Set when the first string table is requested.</summary>
        public bool Init { get; set; }

        public LanguageType CurrentLanguageType => _currentLanguageType;

        /// <summary>The language code asked for; writing it switches the strings to that language.</summary>
        public string Language
        {
            get => language;
            set
            {
                language = value ?? "";
                UpdateStringAsset();
            }
        }

        /// <summary>The string table paths loaded so far, in load order.</summary>
        public IReadOnlyList<string> LoadedAssetPaths => loadAssetPaths;

        /// <summary>How many strings are held.</summary>
        public int StringCount => stringDic.Count;

        protected override void OnCreate()
        {
            base.OnCreate();
            language = Platform.SystemLanguage switch
            {
                DeviceLanguage.Korean => "kr",
                DeviceLanguage.Japanese => "jp",
                _ => "en",
            };
        }

        /// <summary>Derives the language type from the code; any code but "kr" and "jp" is English. True when the type changed.</summary>
        public bool UpdateCurrentLanguageType()
        {
            var old = _currentLanguageType;
            LanguageType type;
            if (string.Equals(language, "kr", StringComparison.Ordinal)) type = LanguageType.kr;
            else if (string.Equals(language, "jp", StringComparison.Ordinal)) type = LanguageType.jp;
            else
            {
                language = "en";
                type = LanguageType.en;
            }
            _currentLanguageType = type;
            return type != old;
        }

        /// <summary>
        /// Reads a string table (a text resource) into the strings of the current language, once per path.
        /// A missing resource is logged and may be tried again; a malformed one raises
        /// <see cref="StringTableException"/>, keeps the entries read before the fault and stays unloaded.
        /// </summary>
        public void LoadStringAsset(string assetPath)
        {
            if (string.IsNullOrEmpty(assetPath) || loadAssetPaths.Contains(assetPath)) return;
            if (!Init)
            {
                Init = true;
                UpdateCurrentLanguageType();
            }
            if (!ReadTable(assetPath)) return;
            loadAssetPaths.Add(assetPath);
        }

        /// <summary>Applies a changed language: every table loaded so far is read again, the latest first, then the listeners hear it.</summary>
        public void UpdateStringAsset()
        {
            if (!UpdateCurrentLanguageType()) return;
            stringDic.Clear();
            for (int i = loadAssetPaths.Count - 1; i >= 0; i--)
            {
                // A table read well before can only fail here if its resource was replaced since; the others still load.
                try { ReadTable(loadAssetPaths[i]); }
                catch (StringTableException e) { Log.Error(e.Message); }
            }
            OnChangeLanguageType.Invoke(_currentLanguageType);
        }

        /// <summary>The text of a string number, or "{0} is empty" with the number when no table holds it.</summary>
        public string GetString(int stringNumber)
            => stringDic.TryGetValue(stringNumber, out var text) ? text : Missing(stringNumber);

        // Each number missed is said once, and its stand-in text is made once.
        private readonly Dictionary<int, string> _missed = new();

        private string Missing(int stringNumber)
        {
            if (_missed.TryGetValue(stringNumber, out var shown)) return shown;
            shown = EmptyText(stringNumber);
            _missed[stringNumber] = shown;
            Log.Warning($"String {stringNumber} is in no loaded string table ({loadAssetPaths.Count} loaded, language {_currentLanguageType}); it shows as \"{shown}\".");
            return shown;
        }

        internal static string EmptyText(int stringNumber) => string.Format(CultureInfo.InvariantCulture, EmptyFormat, stringNumber);

        /// <summary>Reads one table into the strings; false (logged) when there is no text resource at the path.</summary>
        private bool ReadTable(string assetPath)
        {
            var asset = Resources.LoadText(assetPath);
            if (asset is null)
            {
                Log.Warning("Load failed localization json = " + assetPath);
                return false;
            }

            JsonDocument doc;
            try { doc = JsonDocument.Parse(asset.Text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { throw new StringTableException(assetPath, "not JSON (" + e.Message + ")", e); }

            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw new StringTableException(assetPath, "the top level is not an object");
                Log.Info("Start Load localization json = " + assetPath);
                if (!root.TryGetProperty("StringList", out var list) || list.ValueKind != JsonValueKind.Array)
                    throw new StringTableException(assetPath, "no \"StringList\" array");

                int index = 0;
                foreach (var entry in list.EnumerateArray())
                {
                    if (entry.ValueKind != JsonValueKind.Object)
                        throw new StringTableException(assetPath, $"entry {index} is not an object");
                    if (!entry.TryGetProperty("String_id", out var id))
                        throw new StringTableException(assetPath, $"entry {index} has no \"String_id\"");
                    index++;

                    int number = ParseNumber(TextOf(id));
                    if (stringDic.ContainsKey(number))
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} is Already Used.", number));
                        continue;
                    }
                    string? text = entry.TryGetProperty(language, out var value) ? TextOf(value) : null;
                    if (string.IsNullOrEmpty(text))
                    {
                        text = EmptyText(number);
                        Log.Warning($"String {number} in '{assetPath}' has no {language} text; it shows as \"{text}\".");
                    }
                    stringDic.Add(number, text);
                }
            }
            Log.Info("Finish Load localization json = " + assetPath);
            return true;
        }

        private static string? TextOf(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => e.GetRawText(),
        };

        private static int ParseNumber(string? text)
            => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
