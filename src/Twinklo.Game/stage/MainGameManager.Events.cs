using System.Collections;
using System.Numerics;
using Kite;

// The timed moments of a run: the joy jump, the hug, the selfie and the end of the stage.
public partial class MainGameManager
{
    public const string PhonePath = "GamePrefab/EtcObject/phone";
    public const float EventFieldOfView = 55f;
    public const float HeadingSwingStep = 8f;
    public const float HugSwingTo = 130f;
    public const float SelfieSwingTo = 176f;
    public const float SwingBackTo = 2f;

    private static readonly WaitSeconds WaitOne = new(1f);
    private static readonly WaitSeconds WaitHundredth = new(0.01f);
    private static readonly WaitSeconds WaitTenth = new(0.1f);
    private static readonly WaitSeconds WaitHug = new(2f);
    private static readonly WaitSeconds WaitAfterHug = new(1.5f);
    private static readonly WaitSeconds WaitEndPose = new(4f);

    public void SetJoyJump() => StartRoutine(JoyJumpRoutine());

    public void SetHug() => StartRoutine(HugEventRoutine());

    public void SetSelfieCamera() => StartRoutine(SelfieRoutine());

    public void SetStopJoyJump(bool isStop) => isNextJoyJumpCancel = isStop;

    /// <summary>A jump for joy while walking on; only a release of a stop is blocked meanwhile.</summary>
    public IEnumerator JoyJumpRoutine() => JoyJumpSteps.For(this);

    // Reused: a gate passed makes no garbage.
    private sealed class JoyJumpSteps : ReusableRoutine<JoyJumpSteps>
    {
        private MainGameManager? _m;

        public static JoyJumpSteps For(MainGameManager manager)
        {
            var r = Rent();
            r._m = manager;
            return r;
        }

        protected override bool Step(int step, out object? wait)
        {
            var m = _m!;
            wait = WaitOne;
            if (step == 0)
            {
                m.isForceMoveStopEvent = true;
                if (!m.isNextJoyJumpCancel) m.SetTrigger(Player.E_PlayerAni.joy_jump);
                return true;
            }
            if (!m.isNextJoyJumpCancel) m.SetTrigger(Player.E_PlayerAni.walk);
            m.isForceMoveStopEvent = false;
            return false;
        }

        protected override void Clear() => _m = null;
    }

    /// <summary>The character stops, the orbit camera swings round, a hug partner appears; then the walk goes on.</summary>
    public IEnumerator HugEventRoutine() => EventSteps.For(this, selfie: false);

    /// <summary>The character stops and takes a selfie with a phone, the followers pose and a white flash goes off.</summary>
    public IEnumerator SelfieRoutine() => EventSteps.For(this, selfie: true);

    /// <summary>
    /// The hug and the selfie, step by step, reused so that a gate passed makes no garbage. Both stop the
    /// character, swing the orbit camera out 8 degrees a physics step, play their moment at the peak (the
    /// selfie with its flash), swing back, put the cameras at the start spot's camera spot and walk on.
    /// </summary>
    private sealed class EventSteps : ReusableRoutine<EventSteps>
    {
        private enum At { Begin, Out, Peak, FlashStart, Flash, FlashOff, Home, Back, BackCheck, Settle, Place, Swap, Finish }

        private MainGameManager? _m;
        private bool _selfie;
        private At _at;
        private float _prevFieldOfView, _newFieldOfView, _imgAlpha;
        private SceneObject? _goPhone;

        public static EventSteps For(MainGameManager manager, bool selfie)
        {
            var r = Rent();
            r._m = manager;
            r._selfie = selfie;
            r._at = At.Begin;
            return r;
        }

        protected override bool Step(int step, out object? wait)
        {
            var m = _m!;
            var orbit = m.m_selfieCamera;
            while (true)
            {
                switch (_at)
                {
                    case At.Begin:
                        if (m.m_player.Present()) m.m_player.EffectOff();
                        m.isForceMoveStopEvent = true;
                        m.SetMovePlayerStop(true);
                        if (_selfie)
                        {
                            if (orbit.Present()) orbit.HeadingBias = 0f;
                            _prevFieldOfView = orbit.Present() ? orbit.FieldOfView : 0f;
                            _newFieldOfView = EventFieldOfView;
                            _goPhone = m.TakeOutPhone();
                        }
                        else if (m.m_player.Present()) m.m_player.ShowHugFan(true);
                        m.SetTrigger(Player.E_PlayerAni.idle);
                        SetCameraActive(m.m_virtualCamera, false);
                        SetCameraActive(m.m_selfieCamera, true);
                        if (!_selfie)
                        {
                            _prevFieldOfView = orbit.Present() ? orbit.FieldOfView : 0f;
                            _newFieldOfView = EventFieldOfView;
                        }
                        _at = At.Out;
                        wait = Wait.PhysicsStep;
                        return true;
                    case At.Out:
                        // After each physics step: 8 more degrees, until the limit.
                        if (orbit.Present())
                        {
                            orbit.HeadingBias += HeadingSwingStep;
                            if (orbit.HeadingBias < (_selfie ? SelfieSwingTo : HugSwingTo))
                            {
                                wait = Wait.PhysicsStep;
                                return true;
                            }
                        }
                        _at = At.Peak;
                        continue;
                    case At.Peak:
                        if (orbit.Present()) orbit.FieldOfView = _newFieldOfView;
                        if (_selfie)
                        {
                            EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.selfie);
                            m.SetTrigger(Player.E_PlayerAni.selfie);
                            if (m.m_player.Present()) m.m_player.SetFanPose();
                            _at = At.FlashStart;
                            wait = WaitOne;
                        }
                        else
                        {
                            EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.hug);
                            m.SetTrigger(Player.E_PlayerAni.hug);
                            _at = At.Home;
                            wait = WaitHug;
                        }
                        return true;
                    case At.FlashStart:
                        if (m.m_selfieImg.Present()) m.m_selfieImg.Color = new Color(1f, 1f, 1f, 0f);
                        _imgAlpha = 0f;
                        _at = At.Flash;
                        wait = Wait.PhysicsStep;
                        return true;
                    case At.Flash:
                        _imgAlpha += 0.1f;
                        if (m.m_selfieImg.Present()) m.m_selfieImg.Color = new Color(1f, 1f, 1f, _imgAlpha);
                        if (_imgAlpha >= 0.9f)
                        {
                            _at = At.FlashOff;
                            wait = WaitTenth;
                        }
                        else wait = Wait.PhysicsStep;
                        return true;
                    case At.FlashOff:
                        if (m.m_selfieImg.Present()) m.m_selfieImg.Color = new Color(1f, 1f, 1f, 0f);
                        _at = At.Home;
                        wait = WaitOne;
                        return true;
                    case At.Home:
                        // The way back: the lens as it was, then the swing back.
                        if (orbit.Present()) orbit.FieldOfView = _prevFieldOfView;
                        _at = At.Back;
                        wait = Wait.PhysicsStep;
                        return true;
                    case At.Back:
                    case At.BackCheck:
                        // Takes 8 degrees off at each physics step; at 2 or less it waits one more step.
                        if (_at == At.BackCheck && (!orbit.Present() || orbit.HeadingBias <= SwingBackTo))
                        {
                            _at = At.Settle;
                            continue;
                        }
                        if (!orbit.Present())
                        {
                            _at = At.Settle;
                            continue;
                        }
                        orbit.HeadingBias -= HeadingSwingStep;
                        _at = At.BackCheck;
                        wait = Wait.PhysicsStep;
                        return true;
                    case At.Settle:
                        if (orbit.Present()) orbit.HeadingBias = 0f;
                        _at = At.Place;
                        wait = WaitHundredth;
                        return true;
                    case At.Place:
                        _at = At.Swap;
                        if (m.PlaceCamerasAtStartSpot())
                        {
                            wait = WaitTenth;
                            return true;
                        }
                        continue;
                    case At.Swap:
                        SetCameraActive(m.m_selfieCamera, false);
                        SetCameraActive(m.m_virtualCamera, true);
                        if (_selfie)
                        {
                            if (_goPhone.Present()) Objects.Destroy(_goPhone);
                            m.SetTrigger(Player.E_PlayerAni.walk);
                            if (m.m_player.Present()) m.m_player.SetFanWalk();
                            m.isForceMoveStopEvent = false;
                            m.SetMovePlayerStop(false);
                            wait = null;
                            return false;
                        }
                        if (m.m_player.Present()) m.m_player.ShowHugFan(false);
                        _at = At.Finish;
                        wait = WaitAfterHug;
                        return true;
                    default:
                        m.SetTrigger(Player.E_PlayerAni.walk);
                        m.isForceMoveStopEvent = false;
                        m.SetMovePlayerStop(false);
                        wait = null;
                        return false;
                }
            }
        }

        protected override void Clear()
        {
            _m = null;
            _goPhone = null;
        }
    }

    /// <summary>Lines up the cameras on the end spot, shows the dance or the disappointment and, 4 seconds later, the result or the fail.</summary>
    public IEnumerator EndStageRoutine()
    {
        var follow = m_virtualCamera;
        var body = follow.Present() ? follow.Body : null;
        var cameraTarget = m_player.Present() ? m_player.m_CameraTarget : null;
        Vector3 prevPlayerCameraTargetLocalPos = cameraTarget.Present() ? cameraTarget.Transform.LocalPosition : Vector3.Zero;
        Vector3 prevFollowOffset = body?.FollowOffset ?? Vector3.Zero;

        if (body is not null) body.FollowOffset = new Vector3(body.FollowOffset.X, 3.5f, -5f);
        if (cameraTarget.Present()) cameraTarget.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        if (m_player.Present())
        {
            m_player.SetStageEndFollowFan();
            m_player.EffectOff();
        }
        if (m_InGame.Present()) m_InGame.ShowSuperStarEff(false);
        TurnModelAround();
        SetCameraActive(follow, false);
        if (m_mainCamera.Present()) m_mainCamera.Transform.EulerAngles = Vector3.Zero;
        yield return Wait.PhysicsStep;

        if (m_curStageMap.Present() && m_curStageMap.m_EndSpot.Present())
        {
            float x = m_curStageMap.m_EndSpot.Transform.Position.X;
            var from = follow.Present() ? follow.Transform.Position : (m_mainCamera.Present() ? m_mainCamera.Transform.Position : Vector3.Zero);
            var lineUp = new Vector3(x, from.Y, from.Z);
            if (follow.Present())
            {
                follow.Transform.Position = lineUp;
                follow.Transform.EulerAngles = Vector3.Zero;
            }
            if (m_mainCamera.Present())
            {
                m_mainCamera.Transform.Position = lineUp;
                m_mainCamera.Transform.EulerAngles = Vector3.Zero;
            }
        }
        SetCameraActive(follow, true);
        bool isSuccess;
        if (GetCurGaugeLevel() != 0)
        {
            SetTrigger(Player.E_PlayerAni.dance);
            var effects = EffectManager.Instance;
            effects?.BgmStop();
            effects?.BGMPlay(EffectManager.E_SoundBGM.BGM_stagearena);
            isSuccess = true;
        }
        else
        {
            SetTrigger(Player.E_PlayerAni.disappointed);
            isSuccess = false;
        }
        if (m_player.Present()) m_player.SetStageEndFan(isSuccess);
        yield return WaitEndPose;

        TurnModelAround();
        if (GetCurGaugeLevel() != 0)
        {
            EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.results);
            ShowResultPopup();
        }
        else
        {
            EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.fail);
            ShowFailPopup();
        }
        if (body is not null) body.FollowOffset = prevFollowOffset;
        if (cameraTarget.Present()) cameraTarget.Transform.LocalPosition = prevPlayerCameraTargetLocalPos;
    }

    /// <summary>Places the main and follow cameras at the start spot's camera spot; false when no map is loaded.</summary>
    private bool PlaceCamerasAtStartSpot()
    {
        if (!m_curStageMap.Present()) return false;
        var spot = m_curStageMap.m_StartSpot.Present() ? m_curStageMap.m_StartSpot.m_tmCameraStartSpot : null;
        if (spot.Present())
        {
            var p = spot.Position;
            if (m_mainCamera.Present()) m_mainCamera.Transform.Position = p;
            if (m_virtualCamera.Present()) m_virtualCamera.Transform.Position = p;
        }
        return true;
    }

    /// <summary>Instantiates the phone template at the attach point of the current outfit's body.</summary>
    private SceneObject? TakeOutPhone()
    {
        var model = m_player.Present() ? m_player.CurrentModelObject : null;
        var body = model?.GetComponentInChildren<PlayerBody>();
        var dummy = body.Present() ? body.m_goPhoneDummy : null;
        if (!dummy.Present()) return null;
        var template = Resources.LoadTemplate(PhonePath);
        if (template is null)
        {
            Log.Warning($"MainGameManager: no phone template at '{PhonePath}'.");
            return null;
        }
        var phone = Objects.Instantiate(template, dummy.Transform);
        dummy.Transform.LocalPosition = new Vector3(-0.052f, 0.027f, -0.022f);
        dummy.Transform.LocalEulerAngles = new Vector3(-60f, 60f, 90f);
        phone.Transform.LocalPosition = Vector3.Zero;
        phone.Transform.LocalEulerAngles = Vector3.Zero;
        return phone;
    }

    private void TurnModelAround()
    {
        if (!m_player.Present() || !m_player.m_goCurModel.Present()) return;
        float y = m_player.Transform.LocalEulerAngles.Y;
        m_player.m_goCurModel.Transform.LocalEulerAngles = new Vector3(0f, y + 180f, 0f);
    }

    private void SetTrigger(Player.E_PlayerAni e)
    {
        if (m_player.Present()) m_player.SetTriggerAni(e);
    }
}
