using System.Collections;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>
    /// The consent flow's sample screen: it erases the whole preference store, waits two seconds, starts
    /// the flow as on a new device and shows on a text what became of it.
    /// </summary>
    public class GDPRDemo : Component
    {
        public UiText? stateText;
        public GDPRFlowUI? gdprFlow;

        private static readonly WaitSeconds TwoSeconds = new(2f);
        private Action? _complete, _failed;

        protected override void OnStart()
        {
            Prefs.DeleteAll();
            Prefs.Save();
            SetText("Wait GDPR Flow");
            StartRoutine(StartGDPRFlow());
        }

        public void SetText(string value)
        {
            if (stateText.Present()) stateText.Text = value;
        }

        public IEnumerator StartGDPRFlow()
        {
            yield return TwoSeconds;
            if (gdprFlow.Present())
            {
                gdprFlow.onCompleteFlow.AddListener(_complete ??= OnCompleteGDPRFlow);
                gdprFlow.onFailedFlow.AddListener(_failed ??= OnFailedGDPRFlow);
                SetText("Start GDPR Flow");
                gdprFlow.StartFlow();
            }
            else SetText("GDPR Flow is Null.");
        }

        public void OnCompleteGDPRFlow()
        {
            Log.Info("OnCompleteGDPRFlow");
            OnClearGDPRFlow();
            SetText("OnComplete GDPR Flow");
        }

        public void OnFailedGDPRFlow()
        {
            Log.Info("OnFailedGDPRFlow");
            OnClearGDPRFlow();
            SetText("OnFailed GDPR Flow");
        }

        public void OnClearGDPRFlow()
        {
            if (gdprFlow.Present()) gdprFlow.SceneObject.SetActive(false);
        }
    }
}
