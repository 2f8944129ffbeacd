using Kite;

namespace Orvane.Localization
{
    /// <summary>The interface languages. The first three names are also the language codes of string tables and document files.</summary>
    public enum LanguageType
    {
        kr = 0,
        jp = 1,
        en = 2,
        /// <summary>The count of languages; also the value before any language is decided.</summary>
        max = 3,
    }

    public static class LanguageTypeNames
    {
        /// <summary>The code of a language ("kr", "jp", "en", or "max"), without formatting an enumeration.</summary>
        public static string Code(LanguageType type) => type switch
        {
            LanguageType.kr => "kr",
            LanguageType.jp => "jp",
            LanguageType.en => "en",
            LanguageType.max => "max",
            _ => ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Listeners of a language change, kept as (target, method) pairs: removing an equal pair removes that
    /// listener. Listeners are called in the order they were added; one that throws is logged and the
    /// others still hear the change. Adding and removing make no garbage (texts come and go with the
    /// sections of a track while it is played); a change is told from a copy, so a listener may add or
    /// remove listeners meanwhile.
    /// </summary>
    public sealed class ChangeLanguageTypeEvent
    {
        private readonly List<Action<LanguageType>> _listeners = new();

        public int ListenerCount => _listeners.Count;

        public void AddListener(Action<LanguageType> listener)
        {
            if (listener is null) return;
            _listeners.Add(listener);
        }

        public void RemoveListener(Action<LanguageType> listener)
        {
            if (listener is null) return;
            _listeners.Remove(listener);
        }

        public void RemoveAllListeners() => _listeners.Clear();

        public void Invoke(LanguageType type)
        {
            var snapshot = _listeners.ToArray();
            for (int i = 0; i < snapshot.Length; i++)
            {
                try { snapshot[i](type); }
                catch (Exception e) { Log.Exception(e, "language change listener"); }
            }
        }
    }
}
