using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// Follows the links of the rich text beside it: "gosomewhere://" links open a place inside the
    /// application, "mailto://" links the mail program, anything else the browser.
    /// </summary>
    public class OpenHyperlinks : Component, IPointerClickHandler
    {
        public const string InAppScheme = "gosomewhere";
        public const string MailScheme = "mailto";

        [RuntimeState] public RichText? pRichText;
        public bool autoFindParentCanvasIfNull = true;
        public Canvas? targetCanvas;

        protected override void OnStart() => pRichText = GetComponent<RichText>();

        /// <summary>The canvas whose camera hit-tests the links and under which in-app pages open; the nearest one above when none is set.</summary>
        public Canvas? GetTargetCanvas()
        {
            if (!targetCanvas.Present() && autoFindParentCanvasIfNull) targetCanvas = GetComponentInParent<Canvas>();
            return targetCanvas;
        }

        public void OnPointerClick(PointerInfo eventData)
        {
            if (!pRichText.Present()) pRichText = GetComponent<RichText>();
            if (pRichText is null) return;
            var canvas = GetTargetCanvas();
            int index = pRichText.LinkAt(eventData.Position, canvas.Present() ? canvas.Camera : null);
            if (index < 0) return;
            string id = pRichText.Links[index].Id;
            Log.Info("OnPointerClick = " + id);
            var pieces = id.Split("://", StringSplitOptions.None);
            if (pieces.Length < 2) return;
            if (pieces[0] == InAppScheme) GoSomewhereToLink(canvas.Present() ? canvas.Transform : null, pieces[1]);
            else if (pieces[0] == MailScheme) Platform.OpenUrl("mailto:" + pieces[1]);
            else Platform.OpenUrl(id);
        }

        /// <summary>
        /// Opens a place of the application: "PrivacyPolicy" opens the privacy policy in a viewer that takes
        /// the back key and destroys itself when closed. Any other place does nothing.
        /// </summary>
        public void GoSomewhereToLink(Transform? parent, string link)
        {
            var target = link.Split(';')[0];
            if (target != "PrivacyPolicy") return;
            TermsUI.Create(parent, TermsType.PrivacyPolicy, false, true, true)?.ShowUI();
        }
    }
}
