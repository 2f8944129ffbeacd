using System.Numerics;
using Orvane.Localization;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// The agreement screen of the consent flow: the terms of use and the privacy policy side by side, and
    /// either agree and cancel buttons or, for a player under the age gate or under 18, a start button alone.
    /// </summary>
    public class GDPRTerms : TermsBase
    {
        public UiText? termsTitle;
        public ScrollView? termsOfUseScroll;
        public SceneObject? termsOfUseText;
        public UiText? privacyPolicyTitle;
        public ScrollView? privacyPolicyScroll;
        public SceneObject? privacyPolicyText;
        public UiText? privacyPolicyDesc;
        public UiButton? agreeButton;
        public UiButton? cancleButton;
        public UiButton? startButton;
        [RuntimeState] public UiButton? currentAgreeButton;
        [RuntimeState] public UiButton? currentCancleButton;
        public Signal onAgree = new();
        public Signal onCancle = new();

        protected override void OnCreate()
        {
            if (termsOfUseText.Present()) termsOfUseText.SetActive(false);
            if (privacyPolicyText.Present()) privacyPolicyText.SetActive(false);
        }

        protected override void OnStart()
        {
            if (GDPRFlowUI.Is_COPPA_GDPR() || GDPRFlowUI.Is_Under_18())
            {
                currentAgreeButton = startButton;
                currentCancleButton = null;
                SetShown(startButton, true);
                SetShown(agreeButton, false);
                SetShown(cancleButton, false);
            }
            else
            {
                currentAgreeButton = agreeButton;
                currentCancleButton = cancleButton;
                SetShown(agreeButton, true);
                SetShown(cancleButton, true);
                SetShown(startButton, false);
            }
            if (currentAgreeButton.Present()) currentAgreeButton.OnClick.AddListener(OnClickAgree);
            if (currentCancleButton.Present()) currentCancleButton.OnClick.AddListener(OnClickCancle);
            SetContent();
        }

        public void OnClickAgree()
        {
            if (CanAgree) onAgree.Invoke();
        }

        public void OnClickCancle() => onCancle.Invoke();

        /// <summary>Titles, the explaining line and both documents for this player's country.</summary>
        public void SetContent()
        {
            bool country = GDPRFlowUI.Is_COPPA_GDPR_Country();
            var manager = LocalizationManager.Instance;
            if (manager is not null)
            {
                if (termsTitle.Present()) termsTitle.Text = manager.GetString(country ? 123 : 102);
                if (privacyPolicyTitle.Present()) privacyPolicyTitle.Text = manager.GetString(country ? 124 : 103);
                if (privacyPolicyDesc.Present()) privacyPolicyDesc.Text = manager.GetString(country ? 125 : 122);
            }
            bool terms = Fill(termsOfUseScroll, TermsType.TermsOfUse, termsOfUseText);
            bool policy = Fill(privacyPolicyScroll, TermsType.PrivacyPolicy, privacyPolicyText);
            // Agreeing to a document that is not there would be no agreement: the button waits for both.
            if (currentAgreeButton.Present()) currentAgreeButton.Interactable = terms && policy;
        }

        /// <summary>Both documents were shown, so the player can agree to them.</summary>
        public bool CanAgree => !currentAgreeButton.Present() || currentAgreeButton.Interactable;

        private bool Fill(ScrollView? scroll, TermsType type, SceneObject? template)
        {
            if (!scroll.Present()) return false;
            ClearContent(scroll.Content);
            var path = GetFilePath(type, out bool useLink);
            bool shown = AddTextToContent(path, scroll.Content, template, useLink);
            scroll.NormalizedPosition = new Vector2(0, 1);
            return shown;
        }

        private static void SetShown(UiButton? button, bool shown)
        {
            if (button.Present()) button.SceneObject.SetActive(shown);
        }
    }
}
