using Kite;

namespace Orvane.Localization
{
    /// <summary>
    /// Gives the plain text on its object the font of the current language, for texts whose words the code
    /// writes (a number in a localized format, a name picked at run time); it follows every language change
    /// while enabled. The text itself is the code's business.
    /// </summary>
    public class LocalizationFont : Component
    {
        /// <summary>The font per language, indexed by <see cref="LanguageType"/>; an empty entry uses the display's own font.</summary>
        [Authored] internal Font?[] _fonts = new Font?[3];
        private Font? _defaultFont;
        private UiText? _text;
        private bool _init;
        private Action<LanguageType>? _listener;

        protected override void OnEnable()
        {
            Apply(LocalizationManager.Instance?.CurrentLanguageType ?? LanguageType.max);
            var manager = LocalizationManager.Instance;
            if (manager is null) return;
            _listener ??= Apply;
            manager.OnChangeLanguageType.RemoveListener(_listener);
            manager.OnChangeLanguageType.AddListener(_listener);
        }

        protected override void OnDisable()
        {
            if (_listener is null || !LocalizationManager.CheckInstance) return;
            LocalizationManager.Instance?.OnChangeLanguageType.RemoveListener(_listener);
        }

        public void Apply(LanguageType languageType)
        {
            if (!_init)
            {
                _init = true;
                _text = GetComponent<UiText>();
                if (_text is not null) _defaultFont = _text.Font;
            }
            if (_text.Present()) _text.Font = GetCurrentFont(languageType);
        }

        public Font? GetCurrentFont(LanguageType languageType)
        {
            int i = (int)languageType;
            if (_fonts is not null && i >= 0 && i < _fonts.Length && _fonts[i] is { } f) return f;
            return _defaultFont;
        }
    }

    /// <summary>
    /// A world label (a <see cref="Billboard"/> on the same object) that shows the string with
    /// <see cref="StringNumber"/> in the font of the language, and follows every language change while enabled.
    /// With a <see cref="MaxWidth"/> the label's height shrinks from <see cref="MostHeight"/> until the text fits
    /// that width (a sign on a board), whatever the language makes of its length; a sign of several words may
    /// go onto up to <see cref="MaxLines"/> lines, each at most <see cref="MostHeight"/> high, while one line
    /// would be lower than <see cref="ReadableHeight"/>. The image is made when the text changes, not when it
    /// is first drawn.
    /// </summary>
    public class LocalizationBillboard : Component
    {
        public int StringNumber;
        /// <summary>The widest the label may be, in world units; 0 keeps its height.</summary>
        public float MaxWidth;
        /// <summary>The highest one line may be, in world units.</summary>
        public float MostHeight = 0.5f;
        public int MaxLines = 1;
        /// <summary>A line lower than this is worth breaking the words onto more lines.</summary>
        public float ReadableHeight;
        [Authored] internal Font?[] _fonts = new Font?[3];
        private Action<LanguageType>? _listener;
        private bool _fitted;
        private string? _source;

        protected override void OnEnable()
        {
            var manager = LocalizationManager.Instance;
            Apply(manager?.CurrentLanguageType ?? LanguageType.max);
            if (manager is null) return;
            _listener ??= Apply;
            manager.OnChangeLanguageType.RemoveListener(_listener);
            manager.OnChangeLanguageType.AddListener(_listener);
        }

        protected override void OnDisable()
        {
            if (_listener is null || !LocalizationManager.CheckInstance) return;
            LocalizationManager.Instance?.OnChangeLanguageType.RemoveListener(_listener);
        }

        public void Apply(LanguageType languageType)
        {
            var label = GetComponent<Billboard>();
            if (label is null) return;
            var manager = LocalizationManager.Instance;
            string text = manager is null ? LocalizationManager.EmptyText(StringNumber) : manager.GetString(StringNumber);
            int i = (int)languageType;
            var font = _fonts is not null && i >= 0 && i < _fonts.Length ? _fonts[i] : null;
            if (_fitted && string.Equals(_source, text, StringComparison.Ordinal) && ReferenceEquals(label.Font, font)) return;
            _source = text;
            label.Text = text;
            label.Font = font;
            var image = label.CurrentImage;
            if (image is null || image.Height <= 0) return;
            _fitted = true;
            if (MaxWidth <= 0f) return;
            float best = LineHeight(image, 1);
            string bestText = text;
            int bestLines = 1;
            for (int lines = 2; lines <= MaxLines && best < ReadableHeight; lines++)
            {
                var broken = SignText.Break(text, lines);
                if (broken is null) break;
                label.Text = broken;
                var img = label.CurrentImage;
                if (img is null || img.Height <= 0) continue;
                float h = LineHeight(img, lines);
                if (h <= best) continue;
                (best, bestText, bestLines) = (h, broken, lines);
            }
            label.Text = bestText;
            label.Height = best * bestLines;
        }

        /// <summary>The height of one line of <paramref name="image"/> (of <paramref name="lines"/> lines) as fitted.</summary>
        private float LineHeight(Texture2D image, int lines) => MathF.Min(MostHeight, MaxWidth * image.Height / lines / image.Width);
    }

    /// <summary>Breaks a sign's words onto lines.</summary>
    public static class SignText
    {
        /// <summary>
        /// <paramref name="text"/> on <paramref name="lines"/> lines (two or three) broken at spaces, the way
        /// whose longest line is shortest; none when it has too few words.
        /// </summary>
        public static string? Break(string text, int lines)
        {
            var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (lines < 2 || lines > 3 || words.Length < lines) return null;
            string? best = null;
            int shortest = int.MaxValue;
            for (int a = 1; a < words.Length; a++)
            {
                for (int b = lines == 3 ? a + 1 : words.Length; b <= words.Length; b++)
                {
                    if (lines == 3 && b == words.Length) continue;
                    string first = string.Join(' ', words[..a]);
                    string second = string.Join(' ', words[a..b]);
                    string third = lines == 3 ? string.Join(' ', words[b..]) : "";
                    int longest = Math.Max(first.Length, Math.Max(second.Length, third.Length));
                    if (longest >= shortest) continue;
                    shortest = longest;
                    best = lines == 3 ? first + "\n" + second + "\n" + third : first + "\n" + second;
                }
            }
            return best;
        }
    }
}
