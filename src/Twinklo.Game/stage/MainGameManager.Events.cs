using System.Collections;
using System.Numerics;
using Kite;
using Orvane.PoolManager;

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
    public IEnumerator JoyJumpRoutine()
    {
        isForceMoveStopEvent = true;
        if (!isNextJoyJumpCancel) SetTrigger(Player.E_PlayerAni.joy_jump);
        yield return WaitOne;
        if (!isNextJoyJumpCancel) SetTrigger(Player.E_PlayerAni.walk);
        isForceMoveStopEvent = false;
    }

    /// <summary>The character stops, the orbit camera swings round, a hug partner appears; then the walk goes on.</summary>
    public IEnumerator HugEventRoutine() => StopAndFilm(selfie: false);

    /// <summary>The character stops and takes a selfie with a phone, the followers pose and a white flash goes off.</summary>
    public IEnumerator SelfieRoutine() => StopAndFilm(selfie: true);

    /// <summary>
    /// The hug and the selfie. Both stop the character, swing the orbit camera out 8 degrees a physics step,
    /// play their moment at the peak (the selfie with its flash), swing back, put the cameras at the start
    /// spot's camera spot and walk on.
    /// </summary>
    private IEnumerator StopAndFilm(bool selfie)
    {
        float prevFieldOfView = 0f;
        SceneObject? phone = null;
        if (m_player.Present()) m_player.EffectOff();
        isForceMoveStopEvent = true;
        SetMovePlayerStop(true);
        if (selfie)
        {
            if (m_selfieCamera.Present()) m_selfieCamera.HeadingBias = 0f;
            prevFieldOfView = m_selfieCamera.Present() ? m_selfieCamera.FieldOfView : 0f;
            phone = TakeOutPhone();
        }
        else if (m_player.Present()) m_player.ShowHugFan(true);
        SetTrigger(Player.E_PlayerAni.idle);
        SetCameraActive(m_virtualCamera, false);
        SetCameraActive(m_selfieCamera, true);
        if (!selfie) prevFieldOfView = m_selfieCamera.Present() ? m_selfieCamera.FieldOfView : 0f;
        yield return Wait.PhysicsStep;

        // The swing out: 8 more degrees after each physics step, up to the limit.
        float swingTo = selfie ? SelfieSwingTo : HugSwingTo;
        while (m_selfieCamera.Present())
        {
            m_selfieCamera.HeadingBias += HeadingSwingStep;
            if (m_selfieCamera.HeadingBias >= swingTo) break;
            yield return Wait.PhysicsStep;
        }

        if (m_selfieCamera.Present()) m_selfieCamera.FieldOfView = EventFieldOfView;
        if (selfie)
        {
            EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.selfie);
            SetTrigger(Player.E_PlayerAni.selfie);
            if (m_player.Present()) m_player.SetFanPose();
            yield return WaitOne;

            // The flash: up a tenth of white each physics step, held a tenth of a second, then gone.
            if (m_selfieImg.Present()) m_selfieImg.Color = new Color(1f, 1f, 1f, 0f);
            float alpha = 0f;
            yield return Wait.PhysicsStep;
            while (true)
            {
                alpha += 0.1f;
                if (m_selfieImg.Present()) m_selfieImg.Color = new Color(1f, 1f, 1f, alpha);
                if (alpha >= 0.9f) break;
                yield return Wait.PhysicsStep;
            }
            yield return WaitTenth;
            if (m_selfieImg.Present()) m_selfieImg.Color = new Color(1f, 1f, 1f, 0f);
            yield return WaitOne;
        }
        else
        {
            EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.hug);
            SetTrigger(Player.E_PlayerAni.hug);
            yield return WaitHug;
        }

        // The way back: the lens as it was, then 8 degrees off at each physics step until 2 or less.
        if (m_selfieCamera.Present()) m_selfieCamera.FieldOfView = prevFieldOfView;
        yield return Wait.PhysicsStep;
        while (m_selfieCamera.Present())
        {
            m_selfieCamera.HeadingBias -= HeadingSwingStep;
            yield return Wait.PhysicsStep;
            if (!m_selfieCamera.Present() || m_selfieCamera.HeadingBias <= SwingBackTo) break;
        }
        if (m_selfieCamera.Present()) m_selfieCamera.HeadingBias = 0f;
        yield return WaitHundredth;

        if (PlaceCamerasAtStartSpot()) yield return WaitTenth;
        SetCameraActive(m_selfieCamera, false);
        SetCameraActive(m_virtualCamera, true);
        if (selfie)
        {
            PutAwayPhone(phone);
            SetTrigger(Player.E_PlayerAni.walk);
            if (m_player.Present()) m_player.SetFanWalk();
        }
        else
        {
            if (m_player.Present()) m_player.ShowHugFan(false);
            yield return WaitAfterHug;
            SetTrigger(Player.E_PlayerAni.walk);
        }
        isForceMoveStopEvent = false;
        SetMovePlayerStop(false);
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

    // The selfie's phone comes from a pool of the stage's own, filled at the set-up: a selfie makes nothing.
    private ZuSpawnPool? _phonePool;
    private SceneObject? _phoneTemplate;
    private SceneObject? _phoneOut;

    /// <summary>The phone pool with a phone in it, and any phone still out put back (the set-up).</summary>
    private void PreparePhone()
    {
        PutAwayPhone(_phoneOut);
        if (_phonePool.Present()) return;
        _phoneTemplate = Resources.LoadTemplate(PhonePath);
        if (_phoneTemplate is null)
        {
            Log.Warning($"MainGameManager: no phone template at '{PhonePath}'.");
            return;
        }
        var holder = Objects.Spawn("Phone Pool");
        holder.Transform.SetParent(Transform, false);
        _phonePool = holder.AddComponent<ZuSpawnPool>();
        _phonePool.CreateTemplatePool(new ZuTemplatePool(_phoneTemplate) { preloadAmount = 1 });
    }

    /// <summary>A phone from the pool at the attach point of the current outfit's body.</summary>
    private SceneObject? TakeOutPhone()
    {
        var model = m_player.Present() ? m_player.CurrentModelObject : null;
        var body = model?.GetComponentInChildren<PlayerBody>();
        var dummy = body.Present() ? body.m_goPhoneDummy : null;
        if (!dummy.Present()) return null;
        if (!_phonePool.Present()) PreparePhone();
        var phone = _phonePool.Present() ? _phonePool.Spawn(_phoneTemplate, 0) : null;
        if (phone is null) return null;
        phone.Transform.SetParent(dummy.Transform, false);
        dummy.Transform.LocalPosition = new Vector3(-0.052f, 0.027f, -0.022f);
        dummy.Transform.LocalEulerAngles = new Vector3(-60f, 60f, 90f);
        phone.Transform.LocalPosition = Vector3.Zero;
        phone.Transform.LocalEulerAngles = Vector3.Zero;
        _phoneOut = phone;
        return phone;
    }

    /// <summary>The phone back in its pool, before the outfit that holds it goes.</summary>
    private void PutAwayPhone(SceneObject? phone)
    {
        if (phone is null) return;
        if (_phonePool.Present()) _phonePool.Despawn(phone);
        if (ReferenceEquals(phone, _phoneOut)) _phoneOut = null;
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
