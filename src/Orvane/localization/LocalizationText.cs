using System.Globalization;
using Kite;

namespace Orvane.Localization
{
    /// <summary>
    /// Shows the string with <see cref="StringNumber"/> from the localization manager, filled with the
    /// format parameters when there are any, in a font chosen per language. With automatic localization
    /// it refreshes when enabled and follows every language change while enabled.
    /// </summary>
    public abstract class LocalizationTextBase : Component
    {
        public int StringNumber;
        [Authored] internal int _stringParamLength;
        [Authored] internal string[] _stringParam = [];
        [Authored] internal bool _autoLocalization = true;
        protected bool _init;

        private Action<LanguageType>? _listener;

        public bool autoLocalization
        {
            get => _autoLocalization;
            set
            {
                if (_autoLocalization == value) return;
                _autoLocalization = value;
                if (value) RegistLocalizationListener();
                else UnRegistLocalizationListener();
            }
        }

        /// <summary>Sets format parameter <paramref name="idx"/>; false when the index lies outside the parameters. The text shows it on the next refresh.</summary>
        public bool SetStringParam(int idx, string value)
        {
            if (_stringParam is null || idx < 0 || idx >= _stringParam.Length) return false;
            _stringParam[idx] = value;
            return true;
        }

        public string GetStringParam(int idx)
            => _stringParam is not null && idx >= 0 && idx < _stringParam.Length ? _stringParam[idx] ?? "" : "";

        /// <summary>The text to show. A format text whose placeholders the parameters cannot fill raises a <see cref="FormatException"/>.</summary>
        public string GetString()
        {
            var manager = LocalizationManager.Instance;
            string text = manager is null ? LocalizationManager.EmptyText(StringNumber) : manager.GetString(StringNumber);
            if (_stringParamLength <= 0) return text;
            return string.Format(CultureInfo.InvariantCulture, text, _stringParam ?? []);
        }

        /// <summary>Refreshes the text, then follows language changes (once, however often it is called).</summary>
        public void RegistLocalizationListener()
        {
            RefreshText();
            var manager = LocalizationManager.Instance;
            if (manager is null) return;
            _listener ??= OnChangeLanguageType;
            manager.OnChangeLanguageType.RemoveListener(_listener);
            manager.OnChangeLanguageType.AddListener(_listener);
        }

        public void UnRegistLocalizationListener()
        {
            // Never makes a manager: while the application quits there is none to leave.
            if (!LocalizationManager.CheckInstance) return;
            _listener ??= OnChangeLanguageType;
            LocalizationManager.Instance?.OnChangeLanguageType.RemoveListener(_listener);
        }

        protected override void OnEnable()
        {
            if (_autoLocalization) RegistLocalizationListener();
        }

        protected override void OnDisable()
        {
            if (_autoLocalization) UnRegistLocalizationListener();
        }

        public virtual void Init() => _init = true;

        public virtual void SetText(string strValue)
        {
            if (!_init) Init();
        }

        public virtual void SetFont(LanguageType languageType)
        {
            if (!_init) Init();
        }

        public virtual void RefreshText()
        {
            SetText(GetString());
            SetFont(LocalizationManager.Instance?.CurrentLanguageType ?? LanguageType.max);
        }

        public virtual void OnChangeLanguageType(LanguageType languageType)
        {
            SetText(GetString());
            SetFont(languageType);
        }
    }

    /// <summary>
    /// A localized text shown by a text component <typeparamref name="TText"/> in fonts of kind
    /// <typeparamref name="TFont"/>: one font per language, indexed by <see cref="LanguageType"/>; an empty
    /// entry uses the display's own font.
    /// </summary>
    public abstract class LocalizationTextOf<TText, TFont> : LocalizationTextBase where TText : Component where TFont : class
    {
        [Authored] internal TFont?[] _fonts = new TFont?[3];
        private TFont? _defaultFont;
        private TText? _text;

        protected abstract TFont? FontOf(TText text);
        protected abstract void ShowFont(TText text, TFont? font);
        protected abstract void ShowText(TText text, string value);

        public override void Init()
        {
            base.Init();
            _text = GetComponent<TText>();
            if (_text is not null) _defaultFont = FontOf(_text);
        }

        public override void SetText(string strValue)
        {
            base.SetText(strValue);
            if (_text.Present()) ShowText(_text, strValue);
        }

        public override void SetFont(LanguageType languageType)
        {
            base.SetFont(languageType);
            if (_text.Present()) ShowFont(_text, GetCurrentFont(languageType));
        }

        public TFont? GetCurrentFont(LanguageType languageType)
        {
            int i = (int)languageType;
            if (_fonts is not null && i >= 0 && i < _fonts.Length && _fonts[i] is { } f) return f;
            return _defaultFont;
        }
    }

    /// <summary>A localized plain UI text.</summary>
    public class LocalizationText : LocalizationTextOf<UiText, Font>
    {
        protected override Font? FontOf(UiText text) => text.Font;
        protected override void ShowFont(UiText text, Font? font) => text.Font = font;
        protected override void ShowText(UiText text, string value) => text.Text = value;
    }

    /// <summary>A localized rich text.</summary>
    public class RichLocalizationText : LocalizationTextOf<RichText, FontAsset>
    {
        protected override FontAsset? FontOf(RichText text) => text.Font;
        protected override void ShowFont(RichText text, FontAsset? font) => text.Font = font;
        protected override void ShowText(RichText text, string value) => text.Text = value;
    }
}
