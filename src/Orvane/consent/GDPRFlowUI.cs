using System.Numerics;
using Orvane.Utility;
using Kite;

namespace Orvane.GDPR
{
    /// <summary>The tracking-permission answers a platform gives.</summary>
    public enum TrackingAuthorizationStatus
    {
        NOT_DETERMINED = 0,
        RESTRICTED = 1,
        DENIED = 2,
        AUTHORIZED = 3,
    }

    /// <summary>
    /// The consent dialogue before play: the SIM country decides whether GDPR or COPPA rules apply; where
    /// they do, the birth date is asked; then the terms of use and the privacy policy are shown for agreement.
    /// Every answer is stored, so the next start completes at once. Its owner listens to
    /// <see cref="onCompleteFlow"/> and <see cref="onFailedFlow"/> and calls <see cref="StartFlow"/>.
    /// </summary>
    public partial class GDPRFlowUI : Component
    {
        public Signal onCompleteFlow = new();
        public Signal onFailedFlow = new();
        /// <summary>The parent of the flow's two layers; the component's own rectangle when not set.</summary>
        public UiRect? cacheTransform;
        /// <summary>"UI": every screen of the flow goes under it.</summary>
        [RuntimeState] public UiRect? uiPos;
        /// <summary>"TouchLock": a transparent cover over the flow's screens, switched on after agreeing.</summary>
        [RuntimeState] public SceneObject? touchLockObject;
        /// <summary>The minimum age of the player's country (13 or 16; 0 where no rule applies).</summary>
        [RuntimeState] public int ageGate;

        /// <summary>The flow's screens while they are open: the birth date (where asked) and the terms above it.</summary>
        [RuntimeState] public InputBirthDate? birthDateScreen;
        [RuntimeState] public GDPRTerms? termsScreen;

        private Action? _check;
        private Action? _back;
        private Action BackAction => _back ??= OnBackKey;

        /// <summary>
        /// The back key while a screen of the flow is on top: from the terms back to the birth date where the
        /// birth date came first; on the flow's first screen it does nothing (there is nothing before it).
        /// </summary>
        public void OnBackKey()
        {
            if (!termsScreen.Present() || !birthDateScreen.Present()) return;
            Objects.Destroy(termsScreen.SceneObject);
            termsScreen = null;
        }

        private void TakeBackKey() => InputManager.Instance?.RegistKeyBackClickedEvent(BackAction);

        private void LeaveBackKey()
        {
            if (InputManager.CheckInstance) InputManager.Instance?.UnRegistKeyBackClickedEvent(BackAction);
        }

        protected override void OnDisable() => LeaveBackKey();

        protected override void OnCreate()
        {
            if (!cacheTransform.Present()) cacheTransform = SceneObject.Rect;
            CreateUIPos(cacheTransform);
            CreateTouchLockImage(cacheTransform);
        }

        /// <summary>Begins the flow. The desktop asks no tracking permission and goes on at once, as the phone build does.</summary>
        public void StartFlow() => OnAuthorizationRequestDone(TrackingAuthorizationStatus.AUTHORIZED);

        public void OnAuthorizationRequestDone(TrackingAuthorizationStatus status)
        {
            switch (status)
            {
                case TrackingAuthorizationStatus.NOT_DETERMINED: Log.Info("AuthorizationStatus: NOT_DETERMINED"); break;
                case TrackingAuthorizationStatus.RESTRICTED: Log.Info("AuthorizationStatus: RESTRICTED"); break;
                case TrackingAuthorizationStatus.DENIED: Log.Info("AuthorizationStatus: DENIED"); break;
                case TrackingAuthorizationStatus.AUTHORIZED: Log.Info("AuthorizationStatus: AUTHORIZED"); break;
            }
            var id = Platform.AdvertisingId;
            Log.Info(string.Format("IDFA: {0}", string.IsNullOrEmpty(id) ? "null" : id));
            // Decided on a later update, never inside this call.
            Schedule(_check ??= CheckIsCOPPA_GDPR_Country, 0f);
        }

        /// <summary>The decision step: done already, the age check, or straight to the terms.</summary>
        public void CheckIsCOPPA_GDPR_Country()
        {
            Log.Info("CheckIsCOPPA_GDPR_Country");
            if (Settings.instance is null)
            {
                Fail();
                return;
            }
            bool agreed = DidTermsAgree();
            if (agreed && Is_Check_COPPA_GDPR())
            {
                onCompleteFlow.Invoke();
                return;
            }
            if (OVNative.Is_COPPA_GDPR_Country(ref ageGate))
            {
                SetIs_COPPA_GDPR_Country(true);
                SetIs_COPPA_GDPR(true);
                SetIs_Under_18(true);
                if (!StartAgeCheck()) Fail();
                return;
            }
            SetIs_COPPA_GDPR_Country(false);
            SetIs_COPPA_GDPR(false);
            SetIs_Under_18(false);
            Set_Check_COPPA_GDPR();
            if (agreed)
            {
                onCompleteFlow.Invoke();
                return;
            }
            if (!ShowTermsUI()) Fail();
        }

        private void Fail()
        {
            LeaveBackKey();
            onFailedFlow.Invoke();
        }

        /// <summary>Shows the birth-date screen; false when the screen cannot be made.</summary>
        public bool StartAgeCheck()
        {
            var template = Settings.instance?.InputBirthDate;
            if (!uiPos.Present() || !template.Present()) return false;
            var screen = Objects.Instantiate(template, uiPos);
            var input = screen.GetComponent<InputBirthDate>();
            if (input is null) return false;
            input.onConfirmDate += OnConfirmDateInput;
            birthDateScreen = input;
            TakeBackKey();
            return true;
        }

        /// <summary>Stores what the birth date says about the age gate and under 18, then shows the terms above the birth-date screen.</summary>
        public void OnConfirmDateInput(DateTime date)
        {
            int age = InputBirthDate.GetAge(date);
            Log.Info("ageGate = " + ageGate + ", curAge = " + age);
            SetIs_COPPA_GDPR(age < ageGate);
            SetIs_Under_18(age < 18);
            Set_Check_COPPA_GDPR();
            if (!ShowTermsUI()) Fail();
        }

        /// <summary>Shows the agreement screen; false when it cannot be made.</summary>
        public bool ShowTermsUI()
        {
            var template = Settings.instance?.GDPRTerms;
            if (!uiPos.Present() || !template.Present()) return false;
            var screen = Objects.Instantiate(template, uiPos);
            if (!screen.Present()) return false;
            var terms = screen.GetComponent<GDPRTerms>();
            if (terms is null)
            {
                Objects.Destroy(screen);
                return false;
            }
            terms.onAgree.AddListener(OnAgree);
            terms.onCancle.AddListener(Platform.Quit);
            termsScreen = terms;
            TakeBackKey();
            return true;
        }

        private void OnAgree()
        {
            // From now on every touch over the flow's screens ends here.
            if (touchLockObject.Present()) touchLockObject.SetActive(true);
            SetTermsAgree(true);
            LeaveBackKey();
            onCompleteFlow.Invoke();
        }

        /// <summary>"UI", stretched over <paramref name="parent"/>.</summary>
        public void CreateUIPos(UiRect? parent)
        {
            if (!parent.Present()) return;
            var o = SceneObject.CreateUi("UI");
            o.Transform.SetParent(parent, false);
            uiPos = o.Rect!;
            Fill(uiPos);
        }

        /// <summary>"TouchLock": a fully transparent image over everything under "UI", switched off.</summary>
        public void CreateTouchLockImage(UiRect? parent)
        {
            if (!parent.Present()) return;
            var o = SceneObject.CreateUi("TouchLock");
            touchLockObject = o;
            o.Transform.SetParent(parent, false);
            Fill(o.Rect!);
            o.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0);
            o.SetActive(false);
        }

        private static void Fill(UiRect r)
        {
            r.LocalPosition = Vector3.Zero;
            r.LocalScale = Vector3.One;
            r.AnchoredPosition = Vector2.Zero;
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = Vector2.One;
            r.OffsetMin = Vector2.Zero;
            r.OffsetMax = Vector2.Zero;
        }
    }
}
