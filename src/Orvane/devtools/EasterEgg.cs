using System.Numerics;
using Orvane.Utility;
using Kite;

namespace Orvane.EasterEgg
{
    /// <summary>The kind of a developer panel message.</summary>
    public enum MsgType
    {
        Normal = 0,
        Warning = 1,
        Error = 2,
    }

    /// <summary>
    /// The hidden developer panel: an invisible opener (a UI button) opens it; it shows an input line, up to
    /// 50 coloured messages (newest on top) and a scrolling column of developer buttons that a subclass
    /// draws in <see cref="SetEasterEggButtons"/>. It is drawn with the immediate-mode GUI, 750 units across
    /// the main camera's viewport. While open, a transparent touch lock over its canvas keeps the game's UI
    /// from taking the presses. It also themes, lays out and can show the debug log overlay.
    /// </summary>
    public class EasterEgg : Component
    {
        public const int MAX_MSG_COUNT = 50;

        public GuiTheme? customSkin;
        public Color warningMsgColor = new(1f, 0.92156863f, 0.015686275f, 1f);
        public Color errorMsgColor = new(1f, 0f, 0f, 1f);
        public UiButton? easterButton;
        public bool onAwakeHideButton = true;
        public float bannerHeight;

        private UiImage? _touchLockImage;
        private GuiLook? _errorStyle, _warningStyle;
        private bool _isEasterEggPopup;
        private Vector2 _msgScrollPosition, _btnScrollPosition;
        private string _stringToEdit = "";
        private readonly List<(MsgType type, string text)> _msgList = new();
        private Rect _targetCamRect;
        private Matrix4x4 _guiMatrix;
        private Rect _guiArea;
        private float _scrollViewHeight;

        private Action? _hide;

        /// <summary>The panel is open.</summary>
        public bool IsOpen => _isEasterEggPopup;

        /// <summary>What the input line holds.</summary>
        public string InputLine => _stringToEdit;

        /// <summary>The messages, oldest first.</summary>
        public IReadOnlyList<(MsgType type, string text)> Messages => _msgList;

        /// <summary>The full-canvas image that catches presses while the panel is open; none without a canvas.</summary>
        public UiImage? TouchLock => _touchLockImage;

        public Matrix4x4 GuiMatrix => _guiMatrix;
        public Rect GuiArea => _guiArea;
        public float ScrollViewHeight => _scrollViewHeight;

        protected override void OnCreate()
        {
            var canvas = GetComponentInParent<Canvas>();
            if (canvas is not null)
            {
                var lockObject = Objects.SpawnUi("TouchLock", canvas.Transform);
                var rect = lockObject.Rect!;
                lockObject.Transform.LocalPosition = Vector3.Zero;
                lockObject.Transform.LocalScale = Vector3.One;
                rect.AnchoredPosition = Vector2.Zero;
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.One;
                rect.OffsetMin = Vector2.Zero;
                rect.OffsetMax = Vector2.Zero;
                _touchLockImage = lockObject.AddComponent<UiImage>();
                _touchLockImage.Color = new Color(0, 0, 0, 0);
                _touchLockImage.Enabled = false;
            }

            if (easterButton.Present())
            {
                // An opener wired in authoring keeps its own action.
                if (easterButton.OnClick.PersistentCount == 0) easterButton.OnClick.AddListener(ShowEasterEggButton);
                if (onAwakeHideButton && easterButton.GetComponent<UiImage>() is { } image) image.Color = new Color(0, 0, 0, 0);
            }

            // Without a theme the standard one's label lends the colours its base.
            var label = (customSkin ?? GuiTheme.Standard).Label;
            _errorStyle = label.Copy("error");
            _errorStyle.Idle.TextColor = errorMsgColor;
            _warningStyle = label.Copy("warning");
            _warningStyle.Idle.TextColor = warningMsgColor;

            SetGUIArea();

            var log = Singleton<DebugLogSystem>.Instance;
            if (log is not null)
            {
                log.customSkin = customSkin;
                log.SetGUIArea();
            }
        }

        /// <summary>Lays the panel out over the main camera's viewport, unless that viewport is the one of the last layout.</summary>
        public void SetGUIArea()
        {
            var r = GuiViewportLayout.MainCameraRect();
            if (r == _targetCamRect) return;
            _targetCamRect = r;
            GuiViewportLayout.Compute(r, Platform.ScreenWidth, Platform.ScreenHeight, out _guiMatrix, out _guiArea);
            _scrollViewHeight = _guiArea.Height - 480f - bannerHeight;
        }

        public virtual void ShowEasterEggButton()
        {
            if (_isEasterEggPopup) return;
            if (easterButton.Present()) easterButton.SceneObject.SetActive(false);
            if (_touchLockImage.Present()) _touchLockImage.Enabled = true;
            SetGUIArea();
            _isEasterEggPopup = true;
            var log = Singleton<DebugLogSystem>.Instance;
            if (log is not null) log.showDebugLog = false;
        }

        public virtual void HideEasterEggButton()
        {
            if (!_isEasterEggPopup) return;
            if (easterButton.Present()) easterButton.SceneObject.SetActive(true);
            if (_touchLockImage.Present()) _touchLockImage.Enabled = false;
            _isEasterEggPopup = false;
        }

        /// <summary>Shows the debug log overlay and closes the panel; there to be bound to a control.</summary>
        public void ShowDebugLog()
        {
            var log = Singleton<DebugLogSystem>.Instance;
            if (log is not null) log.showDebugLog = true;
            HideEasterEggButton();
        }

        protected override void OnGui()
        {
            if (!_isEasterEggPopup) return;
            QuickGui.Theme = customSkin;
            var skin = QuickGui.Theme;
            QuickGui.ToScreen = _guiMatrix;
            QuickGui.BeginRegion(_guiArea);
            QuickGui.BeginRow(skin.Box);
            QuickGui.Gap(10);
            QuickGui.BeginColumn();

            QuickGui.BeginRow(skin.Box);
            QuickGui.Gap(10);
            QuickGui.Text("Input", Sizing.Width(200));
            _stringToEdit = QuickGui.Entry(_stringToEdit);
            AddButton("CLOSE", _hide ??= HideEasterEggButton);
            QuickGui.EndRow();

            _msgScrollPosition = QuickGui.BeginScroller(_msgScrollPosition, skin.Box, Sizing.Width(720), Sizing.Height(375));
            for (int i = _msgList.Count - 1; i >= 0; i--)
            {
                var (type, text) = _msgList[i];
                var style = type switch
                {
                    MsgType.Error => _errorStyle,
                    MsgType.Warning => _warningStyle,
                    _ => skin.Label,
                };
                QuickGui.Text(text, style);
            }
            QuickGui.EndScroller();

            _btnScrollPosition = QuickGui.BeginScroller(_btnScrollPosition, skin.Box, Sizing.Width(720), Sizing.Height(_scrollViewHeight));
            SetEasterEggButtons();
            QuickGui.EndScroller();

            QuickGui.Gap(10);
            QuickGui.EndColumn();
            QuickGui.Gap(10);
            QuickGui.EndRow();
            QuickGui.EndRegion();
        }

        /// <summary>Draws the developer buttons; the base has none.</summary>
        protected virtual void SetEasterEggButtons() { }

        /// <summary>A button; <paramref name="onClick"/> runs at once when it is pressed in this pass.</summary>
        protected void AddButton(string title, Action? onClick)
        {
            if (QuickGui.Pressed(title)) onClick?.Invoke();
        }

        /// <summary>A button that hands the input line to <paramref name="onClick"/> and empties it (also without an action).</summary>
        protected void AddTextFieldButton(string title, Action<string>? onClick)
        {
            if (!QuickGui.Pressed(title)) return;
            var line = _stringToEdit;
            onClick?.Invoke(line);
            _stringToEdit = "";
        }

        protected void AddMessage(string text, MsgType type)
        {
            _msgList.Add((type, text));
            if (_msgList.Count > MAX_MSG_COUNT) _msgList.RemoveRange(0, _msgList.Count - MAX_MSG_COUNT);
        }

        protected void AddWarningMessage(string text) => AddMessage(text, MsgType.Warning);

        protected void AddErrorMessage(string text) => AddMessage(text, MsgType.Error);
    }
}
