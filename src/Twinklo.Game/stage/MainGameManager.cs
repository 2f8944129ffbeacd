using System.Runtime;
using System.Numerics;
using Orvane.PoolManager;
using Orvane.Utility;
using Kite;

/// <summary>
/// The one manager of the game scene. It owns the running stage (its numbers, the map instance, the
/// stop flags), sets up every stage, lets the HUD start the run, hands the arrival at the end spot to
/// the end-of-stage routine, opens the result or fail popup and owns the exit question of the back key.
/// The gauge, the steering, the stage events and the camera sets are in the other parts of this class.
/// </summary>
public partial class MainGameManager : Singleton<MainGameManager>
{
    /// <summary>The running stage's numbers; one record per manager, reused across stages.</summary>
    [Serializable]
    public class InGameData
    {
        public int i_stageLevel;
        public int i_starCount;
        public int i_superStarGauge;
        public int i_gaugeLevel;
    }

    /// <summary>The value names are the tag strings: the avatar tags itself "Player" and every trigger compares with it.</summary>
    public enum E_Tag
    {
        Player = 0,
    }

    public const string PlayerTag = nameof(E_Tag.Player);
    public const string CanvasName = "Canvas";
    /// <summary>The last stage number: the HUD's and the popups' "STAGE" boxes show up to three digits; later stages play as this one.</summary>
    public const int MaxStageLevel = 999;
    /// <summary>The exit question in English; it shows in the current language (string <see cref="GameStrings.ExitQuestion"/>).</summary>
    public const string ExitMessage = "Close game in progress?";

    public Movehandler? m_movehandler;
    public Player? m_player;
    public bool isUpdate;
    public bool isMoveStopEvent;
    public bool isForceMoveStopEvent;
    public InGameData m_iCurrentGameData = new();
    public int prevGaugeLevel;
    public OrbitCamera? m_selfieCamera;
    public FollowCamera? m_virtualCamera;
    public UiImage? m_selfieImg;
    public InGame? m_InGame;
    /// <summary>The stage's answers to pickups and hits (flying stars, the red edge, bursts).</summary>
    public StageJuice? m_juice;
    /// <summary>Shown instead of a stage when no map can be set up.</summary>
    public NoStageScreen? m_noStage;
    /// <summary>What the no-stage screen tells the player: which files the maps come from and where they are.</summary>
    public string m_strNoStageHelp = "The stage maps could not be loaded. Reinstalling the game restores them.";
    /// <summary>The map files left out when the game was built, each with its reason (shown to testers in the log overlay).</summary>
    public List<string> m_listMapProblems = new();
    public Transform? m_tmMapRoot;
    public ObjectMap? m_curStageMap;
    /// <summary>
    /// The stage maps in stage order. An entry may be none until its stage is first set up: it is then built
    /// from the template at the same place of <see cref="m_listMapPath"/>, so a start builds only the map it plays.
    /// </summary>
    public List<ObjectMap?> m_listMapTemplate = new();
    /// <summary>Resource paths of the map templates, beside <see cref="m_listMapTemplate"/>.</summary>
    public List<string> m_listMapPath = new();
    public List<SceneObject> m_listBgCamera = new();
    public List<StageModelChangeParts> m_listStageModelChangeList = new();
    public Camera? m_mainCamera;
    public const int GAUGE_MAX_LEVEL = 4;
    public bool isNextJoyJumpCancel;
    public Vector2 prevTouchPos;
    public bool isExitPopupShow;

    // Delegates made once: scheduling a method group would allocate at every call.
    private Action? _resetVirCamera;
    private Action? _resetMoveStopEvent;

    private Action ResetVirCameraCall => _resetVirCamera ??= ResetVirCamera;
    private Action ResetMoveStopEventCall => _resetMoveStopEvent ??= ResetMoveStopEvent;

    // The game manager runs the stage of its own scene and holds its objects: it goes with that scene, so
    // loading the game scene again brings one new manager instead of adding one more beside a dead one.
    protected override bool IsDontDestroyOnLoad => false;

    protected override void OnStart()
    {
        JsonDataManager.Instance?.LoadJson();
        // Testers see in the log overlay (--devtools) which maps were left out, so a stage that plays another map is not silent.
        if (m_listMapProblems.Count > 0 && Orvane.Utility.Singleton<Orvane.EasterEgg.DebugLogSystem>.Instance is { } overlay)
            foreach (var problem in m_listMapProblems) overlay.AddLog(problem);
        InputManager.Instance?.RegistKeyBackClickedEvent(ShowCommonExitPopup);
        GameSettings.ApplyAudio();
        SetLobby(false);
        Platform.StartAnalytics();
    }

    protected override void OnDestroy()
    {
        if (InputManager.CheckInstance) InputManager.Instance?.UnRegistKeyBackClickedEvent(ShowCommonExitPopup);
    }

    /// <summary>Sets up a stage: the next one, or the stored played level.</summary>
    /// <summary>The running stage's music outside superstar level.</summary>
    public EffectManager.E_SoundBGM StageBgm => m_curStageMap.Present() ? m_curStageMap.m_eStageBgm : EffectManager.E_SoundBGM.BGM_play;

    public void SetLobby(bool isNextPlay)
    {
        var effects = EffectManager.Instance;
        effects?.BgmStop();
        effects?.BGMPlay(EffectManager.E_SoundBGM.BGM_play);

        isUpdate = true;
        m_player = m_movehandler.Present() ? m_movehandler.GetComponent<Player>() : null;

        SetCameraActive(m_virtualCamera, false);
        SetCameraActive(m_selfieCamera, false);
        if (m_InGame.Present()) m_InGame.SceneObject.SetActive(true);

        var data = m_iCurrentGameData;
        if (isNextPlay) data.i_stageLevel = Math.Min(Math.Max(data.i_stageLevel, 0) + 1, MaxStageLevel);
        else data.i_stageLevel = DataManager.Instance?.GetPlayedLevel() ?? 1;
        // The stage being played is the one a start comes back to.
        DataManager.Instance?.SetPlayedLevel(data.i_stageLevel);
        data.i_starCount = 0;
        data.i_superStarGauge = 0;
        data.i_gaugeLevel = 0;
        prevGaugeLevel = 0;

        // The phone goes back to its pool before the outfit holding it is replaced.
        PreparePhone();
        if (m_player.Present()) m_player.ResetPlayerModel();

        if (m_tmMapRoot.Present() && m_tmMapRoot.ChildCount > 0 && m_curStageMap.Present())
        {
            Objects.Destroy(m_curStageMap.SceneObject);
            m_curStageMap = null;
        }

        using (StartTrace.Begin("the stage's map instantiated")) LoadStageMap(data.i_stageLevel);
        // A map with music of its own takes over from the play music at once.
        if (StageBgm != EffectManager.E_SoundBGM.BGM_play)
        {
            effects?.BgmStop();
            effects?.BGMPlay(StageBgm);
        }

        var startSpot = m_curStageMap.Present() ? m_curStageMap.m_StartSpot : null;
        if (startSpot.Present()) startSpot.SetPlayerPos();

        SetCurStageBgCameraSet();

        if (startSpot.Present() && startSpot.m_tmCameraStartSpot.Present())
        {
            var spot = startSpot.m_tmCameraStartSpot.Position;
            if (m_mainCamera.Present())
            {
                m_mainCamera.Transform.Position = spot;
                m_mainCamera.Transform.EulerAngles = Vector3.Zero;
            }
            if (m_virtualCamera.Present()) m_virtualCamera.Transform.Position = spot;
        }

        isMoveStopEvent = true;
        isForceMoveStopEvent = false;

        if (m_InGame.Present()) m_InGame.LobbyMode();
        if (m_movehandler.Present()) m_movehandler.m_TargetTm = null;

        Schedule(ResetVirCameraCall, 0.01f);

        if (SweepsHeapAtSetUp) Sweep();
    }

    /// <summary>
    /// Whether a set-up sweeps the heap. A process that plays many worlds side by side for measurements (the
    /// balance tool) turns it off: the collector is the process's, and every sweep stops all of them.
    /// </summary>
    public bool SweepsHeapAtSetUp { get; set; } = true;

    /// <summary>Time between whole sweeps of the heap at set-ups, by the device's clock.</summary>
    public static readonly TimeSpan WholeSweepEvery = TimeSpan.FromMinutes(2);

    private DateTime _lastWholeSweep;

    /// <summary>
    /// The set-up is the stage's loading moment: what the last stage and the new map left behind is swept now,
    /// so the run starts with the young generation empty and play never waits for a sweep. Sweeping only the
    /// young generation promoted each stage's leftovers into the old one, which nothing swept: the process grew
    /// by some 30 MB an hour of play while the live heap stayed level. So every couple of minutes of play the
    /// sweep takes the whole heap and compacts it (4 to 10 ms in the game). By the clock, not by set-ups: a
    /// process running many worlds at once (the balance tool, the tests) must not stop them all at each one.
    /// </summary>
    private void Sweep()
    {
        var now = Platform.LocalNow;
        if (_lastWholeSweep == default) _lastWholeSweep = now;
        if (now - _lastWholeSweep >= WholeSweepEvery || now < _lastWholeSweep)
        {
            _lastWholeSweep = now;
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        }
        else GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>Instantiates the map of a stage under the map root: stage n uses entry n - 1, stages beyond the list a random entry.</summary>
    private void LoadStageMap(int stageLevel)
    {
        int n = m_listMapTemplate.Count;
        if (n == 0)
        {
            Log.Error("MainGameManager: no stage map is authored; the stage has no map.");
            ShowNoStage();
            return;
        }
        if (stageLevel < 1) Log.Warning($"MainGameManager: stage level {stageLevel} is below 1; the first map is used.");
        int index = MapEntryFor(stageLevel, n);
        if (index < 0) index = Rand.Range(0, n);
        var template = MapTemplate(index);
        if (!template.Present())
        {
            Log.Error($"MainGameManager: stage map entry {index} is missing; the stage has no map.");
            ShowNoStage();
            return;
        }
        if (m_noStage.Present()) m_noStage.Hide();
        var map = Objects.Instantiate(template, m_tmMapRoot.Present() ? m_tmMapRoot : null);
        map.Transform.LocalPosition = Vector3.Zero;
        m_curStageMap = map;
    }

    /// <summary>The map entry stage <paramref name="stageLevel"/> plays of <paramref name="count"/>: n - 1 for stage n, the first below 1, -1 (one drawn at random) beyond the list.</summary>
    public static int MapEntryFor(int stageLevel, int count) => stageLevel > count ? -1 : Math.Max(stageLevel, 1) - 1;

    /// <summary>
    /// The template of map entry <paramref name="index"/>, built now if it was not yet (a set-up is the stage's
    /// loading moment). None when the entry has neither a template nor a path that gives one.
    /// </summary>
    public ObjectMap? MapTemplate(int index)
    {
        if (index < 0 || index >= m_listMapTemplate.Count) return null;
        var template = m_listMapTemplate[index];
        if (template.Present() || index >= m_listMapPath.Count) return template;
        var path = m_listMapPath[index];
        using (StartTrace.Begin(StartTrace.Enabled ? $"building the map '{path}'" : null)) template = Resources.LoadTemplate(path)?.GetComponent<ObjectMap>();
        if (template is null)
        {
            Log.Error($"MainGameManager: the stage map '{path}' could not be built.");
            return null;
        }
        m_listMapTemplate[index] = template;
        return template;
    }

    private void ShowNoStage()
    {
        if (m_noStage.Present()) m_noStage.Show(m_strNoStageHelp);
        if (m_InGame.Present()) m_InGame.SceneObject.SetActive(false);
    }

    private static void SetCameraActive(VirtualCamera? cam, bool active)
    {
        if (cam.Present()) cam.SceneObject.SetActive(active);
    }

    // --- run start and stop control ---

    public void PlayerAutoMoveStart()
    {
        if (m_movehandler.Present()) m_movehandler.m_isAutoMove = true;
    }

    public void PlayerAutoMoveStop()
    {
        if (m_movehandler.Present()) m_movehandler.m_isAutoMove = false;
    }

    /// <summary>Stops the character, or releases the stop unless it is held.</summary>
    public void SetMovePlayerStop(bool isStop)
    {
        if (isStop) isMoveStopEvent = true;
        else if (!isForceMoveStopEvent) isMoveStopEvent = false;
    }

    public bool GetMoveStopPlayer() => isMoveStopEvent;

    /// <summary>Stops and holds the character, and releases it after <paramref name="waitValue"/> seconds. Every call schedules its own release.</summary>
    public void SetPlayerMoveStopEventAfterWalk(float waitValue)
    {
        isMoveStopEvent = true;
        isForceMoveStopEvent = true;
        Schedule(ResetMoveStopEventCall, waitValue);
    }

    public void ResetMoveStopEvent()
    {
        isMoveStopEvent = false;
        isForceMoveStopEvent = false;
        if (m_player.Present()) m_player.SetTriggerAni(Player.E_PlayerAni.walk);
    }

    /// <summary>The mover walks the character to <paramref name="tm"/>, whatever the stop flag says.</summary>
    public void SetMovePlayerTarget(Transform tm)
    {
        if (m_movehandler.Present()) m_movehandler.m_TargetTm = tm;
    }

    /// <summary>The character reached the end target.</summary>
    public void SetStageEnd()
    {
        isMoveStopEvent = true;
        if (m_movehandler.Present()) m_movehandler.m_isAutoMove = false;
        StartRoutine(EndStageRoutine());
    }

    // --- popups ---

    public void ShowResultPopup()
    {
        KeepStageReached(cleared: true);
        var canvas = Objects.Find(CanvasName);
        if (canvas is null) return;
        OpenPopup<ResultPopup>(ResultPopup.TemplatePath, canvas.Transform);
    }

    public void ShowFailPopup()
    {
        KeepStageReached(cleared: false);
        var canvas = Objects.Find(CanvasName);
        if (canvas is null) return;
        OpenPopup<FailPopup>(FailPopup.TemplatePath, canvas.Transform);
    }

    // The stage-end popups are kept when they close and shown again at the next stage's end: made anew they
    // cost some 150 KB each time.
    private ZuSpawnPool? _popupPool;
    private readonly List<SceneObject> _popupsOut = new();

    /// <summary>A stage-end popup under the canvas, at its origin as a new copy would be: the one kept from an earlier stage, or made now.</summary>
    private T? OpenPopup<T>(string templatePath, Transform canvas) where T : StageEndPopup
    {
        var template = Resources.LoadTemplate(templatePath);
        if (template is null) return null;
        if (!_popupPool.Present())
        {
            var holder = Objects.Spawn("Popup Pool");
            holder.Transform.SetParent(Transform, false);
            _popupPool = holder.AddComponent<ZuSpawnPool>();
        }
        var o = _popupPool.Spawn(template, 0);
        if (o is null) return null;
        _popupsOut.Add(o);
        var t = o.Transform;
        t.SetParent(canvas, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = template.Transform.LocalScale;
        var popup = o.GetComponent<T>();
        if (popup is null) return o.AddComponent<T>(); // laid out when it starts
        popup.Reopen();
        return popup;
    }

    /// <summary>Takes a closed stage-end popup back for the next stage's end; false for one the pool did not give.</summary>
    public bool PutAwayPopup(SceneObject popup)
    {
        if (!_popupPool.Present() || !_popupsOut.Remove(popup)) return false;
        _popupPool.Despawn(popup);
        return true;
    }

    /// <summary>
    /// Stores the stage a set-up without next starts: the next one after a clear, the same one after a fail.
    /// So Retry replays the failed stage and the next start of the game opens on the stage reached.
    /// </summary>
    private void KeepStageReached(bool cleared)
    {
        var data = DataManager.Instance;
        if (data is null) return;
        int level = Math.Max(1, m_iCurrentGameData.i_stageLevel);
        data.SetPlayedLevel(cleared && level < int.MaxValue ? level + 1 : level);
        // The end of a stage goes to disk at once, without making the frame wait for it.
        Prefs.SaveInBackground();
    }

    /// <summary>
    /// The back key's question. While it is open the stage stands still and the back key answers it No (the
    /// popup takes the key); closed any way, the next back key asks again.
    /// </summary>
    public void ShowCommonExitPopup()
    {
        if (isExitPopupShow) return;
        var popup = CommonPopup.ShowCommonPopup(CommonPopup.BTNSTYLE.BTNSTYLE_YESNO, GameStrings.Get(GameStrings.ExitQuestion));
        if (!popup.Present()) return;
        isExitPopupShow = true;
        popup.onClickNo = CloseCommonPopup;
        popup.onClickYes = CloseApplication;
        popup.onClose = _exitQuestionClosed ??= () => isExitPopupShow = false;
    }

    private CommonPopup.ButtonClickDelegate? _exitQuestionClosed;

    public void CloseCommonPopup()
    {
        isExitPopupShow = false;
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
    }

    public void CloseApplication() => Platform.Quit();

    public Player? GetPlayer() => m_player;

    public int GetCurrentStageLevel() => m_iCurrentGameData.i_stageLevel;
}

public partial class MainGameManager
{
    /// <summary>Replacement outfit parts of a stage group: entry 0 the hair, 1 the shoes, 2 the body.</summary>
    [Serializable]
    public class StageModelChangeParts
    {
        public List<SceneObject> m_listGoParts = new();
    }
}
