using System.Numerics;
using Orvane.Localization;
using Orvane.Utility;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// A viewer of one document: a localized title, the document in a scroll view and a close button. It
    /// takes the back key while shown through <see cref="ShowUI"/>; closing hides or destroys it when asked to.
    /// </summary>
    public class TermsUI : TermsBase
    {
        public LocalizationText? titleText;
        public ScrollView? contentScroll;
        public SceneObject? contentText;
        public UiButton? closeButton;

        /// <summary>Closing also hides the viewer (or destroys it, with <see cref="AutoDestroy"/>).</summary>
        public bool AutoClose { get; set; }
        public bool AutoDestroy { get; set; }

        public Signal onCloseAction = new();

        private Action? _close;
        private Action CloseAction => _close ??= OnClose;

        /// <summary>
        /// A new viewer of <paramref name="type"/> under <paramref name="parent"/>, made from the settings'
        /// template; none when the settings, the template or its viewer are missing. It is shown as the
        /// template is stored; <see cref="ShowUI"/> also gives it the back key.
        /// </summary>
        public static TermsUI? Create(Transform? parent, TermsType type, bool activeArgeeBtn, bool autoClose, bool autoDestroy)
        {
            var template = Settings.instance?.Terms;
            if (!template.Present()) return null;
            var copy = Objects.Instantiate(template, parent);
            if (!copy.Present()) return null;
            var viewer = copy.GetComponent<TermsUI>();
            if (viewer is null || !viewer.SetUI(type, false))
            {
                Objects.Destroy(copy);
                return null;
            }
            viewer.AutoClose = autoClose;
            viewer.AutoDestroy = autoDestroy;
            return viewer;
        }

        protected override void OnCreate()
        {
            if (closeButton.Present()) closeButton.OnClick.AddListener(CloseAction);
            if (contentText.Present()) contentText.SetActive(false);
        }

        /// <summary>Shows a document: its title, its blocks in place of the old ones, scrolled to the top.</summary>
        public bool SetUI(TermsType type, bool activeAgreeBtn)
        {
            if (!titleText.Present() || !contentScroll.Present()) return false;
            titleText.StringNumber = GetTitleStringNumber(type);
            titleText.RefreshText();
            var content = contentScroll.Content;
            ClearContent(content);
            var path = GetFilePath(type, out bool useLink);
            AddTextToContent(path, content, contentText, useLink);
            contentScroll.NormalizedPosition = new Vector2(0, 1);
            return true;
        }

        public void ShowUI()
        {
            SceneObject.SetActive(true);
            InputManager.Instance?.RegistKeyBackClickedEvent(CloseAction);
        }

        protected override void OnDestroy()
        {
            // A viewer destroyed without closing (a scene change) leaves no stale back-key handler.
            if (InputManager.CheckInstance) InputManager.Instance?.UnRegistKeyBackClickedEvent(CloseAction);
        }

        public void OnClose()
        {
            onCloseAction.Invoke();
            if (InputManager.CheckInstance) InputManager.Instance?.UnRegistKeyBackClickedEvent(CloseAction);
            if (!AutoClose) return;
            if (AutoDestroy) Objects.Destroy(SceneObject);
            else SceneObject.SetActive(false);
        }
    }
}
