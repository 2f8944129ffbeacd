using System.Collections.Immutable;
using System.Collections;
using System.Numerics;
using Kite;

/// <summary>
/// The in-game HUD: the star total and the stage number, the superstar gauge with its sliding bar and
/// pointer, the full-gauge marks, the superstar flash and the touch-to-start overlay. It owns no game
/// state: every number is read from the game manager, the tuning table and the progress store.
/// </summary>
public class InGame : Component
{
    public const string StarTextPath = "TopUi/Star/Text";
    public const string StageTextPath = "TopUi/Stage/Stage";
    public const string TouchStartPath = "TouchStart";
    public const string BtnStartPath = "TouchStart/BtnStart";
    public const string BtnStartFullPath = "TouchStart/BtnStartFull";
    /// <summary>The gear that opens the settings, on the touch-to-start overlay.</summary>
    public const string BtnSettingsPath = "TouchStart/BtnSettings";
    public const string GaugePath = "SuperStarGauge";
    public const string FillPath = "SuperStarGauge/SuperStarGauge/Fill";
    public const string PointerPath = "SuperStarGauge/SuperStarGauge/Pointer";
    public const string PointerMinPath = "SuperStarGauge/SuperStarGauge/PointerMin";
    public const string FullGaugePath = "SuperStarGauge/FullGauge_ef";
    public const string StarMarkFillPath = "SuperStarGauge/SuperStarGauge/StarMark/StarMarkFill";
    public const string SuperStarEffPath = "SuperStarEff";
    public const string BarPath = "SuperStarGauge/SuperStarGauge";
    /// <summary>The level ticks on the bar, one per threshold from Rookie to SuperStar.</summary>
    public static readonly ImmutableArray<string> MarkPaths = ["SuperStarGauge/SuperStarGauge/Mark 1", "SuperStarGauge/SuperStarGauge/Mark 2", "SuperStarGauge/SuperStarGauge/Mark 3", "SuperStarGauge/SuperStarGauge/Mark 4"];
    public const string LevelNamePath = "SuperStarGauge/SuperStarGauge/Pointer/Level";
    public const string LevelNameTextPath = "SuperStarGauge/SuperStarGauge/Pointer/Level/Text";
    public const string DeltaPath = "SuperStarGauge/SuperStarGauge/Pointer/Delta";
    public const string DeltaTextPath = "SuperStarGauge/SuperStarGauge/Pointer/Delta/Text";
    public const string LevelBannerPath = "LevelBanner";
    public const string LevelBannerCaptionPath = "LevelBanner/Caption";
    public const string LevelBannerNamePath = "LevelBanner/Name";

    /// <summary>UI units of the pointer's travel from PointerMin over the whole bar.</summary>
    public const float PointerTravel = 440f;

    public bool isPrevShow;
    public const float SUPERSTAR_GAUGE_ACCELERATION = 0.01f;
    [RuntimeState] public bool _ActiveGaugeSlide;
    [RuntimeState] public UiImage? _ImageStarGauge;

    /// <summary>The colour of each gauge level (0 to 4): the level name's pill and the banner.</summary>
    public List<Color> m_listLevelColor = new();
    public Color m_colorGain = Color.Hex("#2FB9A8");
    public Color m_colorLoss = Color.Hex("#E8436B");

    // What the HUD showed last: a refresh compares with it to tell a gain, a loss or a new level.
    [RuntimeState] public int _shownGauge;
    [RuntimeState] public int _shownLevel;
    // What the level banner said last.
    [RuntimeState] public bool _bannerUp = true;
    [RuntimeState] public int _bannerLevel = -1;

    private const float FlashSeconds = 1f;
    private Action? _onClickTouchStart;
    private Action? _onClickSettings;

    protected override void OnStart()
    {
        _ImageStarGauge = Find(FillPath)?.GetComponent<UiImage>();
    }

    private LanguageHook? _language;

    // The texts the HUD writes itself follow a language change in the same frame; the labels do so on their own.
    protected override void OnEnable() => (_language ??= new LanguageHook(OnChangeLanguage)).Enable();

    protected override void OnDisable() => _language?.Disable();

    public void OnChangeLanguage()
    {
        GameText.SetNumber(Transform, StageTextPath, GameText.HudStage, MainGameManager.Instance?.GetCurrentStageLevel() ?? 0);
        var level = Find(LevelNameTextPath)?.GetComponent<UiText>();
        if (level is not null) level.Text = GameText.LevelName(_shownLevel);
        var caption = Find(LevelBannerCaptionPath)?.GetComponent<UiText>();
        if (caption is not null) caption.Text = _bannerUp ? GameText.LevelUp : GameText.LevelDown;
        var name = Find(LevelBannerNamePath)?.GetComponent<UiText>();
        if (name is not null && _bannerLevel >= 0) name.Text = GameText.LevelBannerName(_bannerLevel);
    }

    /// <summary>The stage set-up of the HUD: numbers, start overlay, an empty hidden gauge.</summary>
    public void LobbyMode() => InitUI();

    private void InitUI()
    {
        isPrevShow = false;
        GameText.SetNumber(Transform, StarTextPath, GameText.Plain, TotalStar());
        GameText.SetNumber(Transform, StageTextPath, GameText.HudStage, MainGameManager.Instance?.GetCurrentStageLevel() ?? 0);
        var call = _onClickTouchStart ??= OnClickTouchStart;
        Listen(BtnStartPath, call);
        Listen(BtnStartFullPath, call);
        Listen(BtnSettingsPath, _onClickSettings ??= OnClickSettings);
        SetActive(TouchStartPath, true);
        ResetSuperStarGauge();
        ShowStarGauge(false);
        ShowSuperStarEff(false);
        SetGaugePointer(0f);
        _shownGauge = Gauge();
        _shownLevel = StageTuning.LevelOf(_shownGauge);
        PlaceLevelTicks();
        ShowLevelName(_shownLevel);
        SetActive(LevelBannerPath, false);
        SetActive(DeltaPath, false);
    }

    /// <summary>Puts each level tick where the fill stands at that level's threshold; one the gauge cannot reach is hidden.</summary>
    public void PlaceLevelTicks()
    {
        var bar = Find(BarPath)?.SceneObject.Rect;
        if (bar is null) return;
        float height = bar.LocalRect.Height;
        var t = StageTuning.Values;
        for (int i = 0; i < MarkPaths.Length; i++)
        {
            var mark = Find(MarkPaths[i])?.SceneObject;
            if (mark?.Rect is not { } r) continue;
            int threshold = i switch { 0 => t.level_rookie, 1 => t.level_celebrity, 2 => t.level_star, _ => t.level_superstar };
            bool onBar = threshold > 0 && threshold <= 100;
            mark.SetActive(onBar);
            if (onBar) r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, height * threshold * 0.01f);
        }
    }

    /// <summary>The level's name beside the pointer, in the level's colour; level 0 has none.</summary>
    private void ShowLevelName(int level)
    {
        var holder = Find(LevelNamePath)?.SceneObject;
        if (holder is null) return;
        bool named = level > 0 && level < GameText.LevelCount;
        holder.SetActive(named);
        if (!named) return;
        var text = Find(LevelNameTextPath)?.GetComponent<UiText>();
        if (text is not null) text.Text = GameText.LevelName(level);
        var pill = holder.GetComponent<UiImage>();
        if (pill is not null && level < m_listLevelColor.Count) pill.Color = m_listLevelColor[level];
    }

    /// <summary>A short banner for a new level; the superstar flash stands for the top one.</summary>
    private void ShowLevelBanner(int level, bool up)
    {
        var banner = Find(LevelBannerPath)?.GetComponent<UiBlip>();
        if (banner is null || level < 0 || level >= GameText.LevelCount) return;
        _bannerUp = up;
        _bannerLevel = level;
        var caption = Find(LevelBannerCaptionPath)?.GetComponent<UiText>();
        if (caption is not null) caption.Text = up ? GameText.LevelUp : GameText.LevelDown;
        var name = Find(LevelBannerNamePath)?.GetComponent<UiText>();
        if (name is not null) name.Text = GameText.LevelBannerName(level);
        var pill = banner.GetComponent<UiImage>();
        if (pill is not null && level < m_listLevelColor.Count) pill.Color = m_listLevelColor[level];
        EffectManager.Instance?.SoundPlay(up ? EffectManager.E_SoundFX.levelup : EffectManager.E_SoundFX.leveldown);
        banner.Play();
    }

    /// <summary>The gauge answers a change: it bounces and shows the points beside the pointer.</summary>
    private void ShowGaugeDelta(int delta)
    {
        Find(BarPath)?.GetComponent<UiPop>()?.Kick();
        var blip = Find(DeltaPath)?.GetComponent<UiBlip>();
        if (blip is null) return;
        var text = Find(DeltaTextPath)?.GetComponent<UiText>();
        if (text is not null)
        {
            GameText.SetNumber(text, delta > 0 ? GameText.Gain : GameText.Plain, delta);
            text.Color = delta > 0 ? m_colorGain : m_colorLoss;
        }
        blip.Play();
    }

    /// <summary>The gear: the settings screen opens over the lobby.</summary>
    public void OnClickSettings()
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        SettingsPopup.Open();
    }

    /// <summary>The start touch: the overlay goes, the gauge shows and the character walks.</summary>
    public void OnClickTouchStart()
    {
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
        SetActive(TouchStartPath, false);
        var manager = MainGameManager.Instance;
        manager?.SetMovePlayerStop(false);
        manager?.PlayerAutoMoveStart();
        ShowStarGauge(true);
    }

    public void RefreshStarPoint() => GameText.SetNumber(Transform, StarTextPath, GameText.Plain, TotalStar());

    /// <summary>After a gauge change: the flash on entering the superstar range, the slide, the full-gauge marks.</summary>
    public void RefreshStarGauge() => RefreshStarGauge(Gauge());

    /// <summary>The same with the gauge value that just changed, given by the one who changed it.</summary>
    public void RefreshStarGauge(int g)
    {
        bool inRange = StageTuning.LevelOf(g) == MainGameManager.GAUGE_MAX_LEVEL;
        if (inRange != isPrevShow)
        {
            ShowSuperStarEff(inRange);
            isPrevShow = inRange;
        }
        _ActiveGaugeSlide = true;
        if (g != _shownGauge) ShowGaugeDelta(g - _shownGauge);
        int level = StageTuning.LevelOf(g);
        if (level != _shownLevel)
        {
            ShowLevelName(level);
            if (level != MainGameManager.GAUGE_MAX_LEVEL) ShowLevelBanner(level, level > _shownLevel);
            else SetActive(LevelBannerPath, false);
            _shownLevel = level;
        }
        _shownGauge = g;
        var fullGauge = Find(FullGaugePath);
        var starMark = Find(StarMarkFillPath);
        if (fullGauge is not null && starMark is not null)
        {
            bool full = g * 0.01f >= 1f;
            fullGauge.SceneObject.SetActive(full);
            starMark.SceneObject.SetActive(full);
        }
    }

    /// <summary>Slides the bar 0.01 a step toward the gauge, read anew each step, ending exactly on it.</summary>
    protected override void OnPhysicsStep()
    {
        if (!_ActiveGaugeSlide || !_ImageStarGauge.Present()) return;
        float target = Gauge() * 0.01f;
        float f = _ImageStarGauge.FillAmount;
        if (f == target) _ActiveGaugeSlide = false;
        else _ImageStarGauge.FillAmount = StepToward(f, target);
        SetGaugePointer(_ImageStarGauge.FillAmount);
    }

    private static float StepToward(float from, float to)
    {
        if (from < to)
        {
            float next = from + SUPERSTAR_GAUGE_ACCELERATION;
            return next > to ? to : next;
        }
        float down = from - SUPERSTAR_GAUGE_ACCELERATION;
        return down < to ? to : down;
    }

    public void ShowStarGauge(bool isActive) => SetActive(GaugePath, isActive);

    public void ResetSuperStarGauge()
    {
        var fill = Find(FillPath)?.GetComponent<UiImage>();
        if (fill is not null) fill.FillAmount = 0f;
    }

    /// <summary>Places the pointer at a fraction of the bar, kept between 0.05 and 0.95 of its travel.</summary>
    public void SetGaugePointer(float percent)
    {
        percent = Mathx.Clamp(percent, 0.05f, 0.95f);
        var pointer = Find(PointerPath)?.SceneObject.Rect;
        var min = Find(PointerMinPath)?.SceneObject.Rect;
        if (pointer is null || min is null) return;
        pointer.AnchoredPosition = new Vector2(pointer.AnchoredPosition.X, min.AnchoredPosition.Y + percent * PointerTravel);
    }

    /// <summary>Shows the superstar flash for a second, or hides it.</summary>
    public void ShowSuperStarEff(bool show)
    {
        var eff = Find(SuperStarEffPath);
        if (eff is null) return;
        eff.SceneObject.SetActive(show);
        if (show) StartRoutine(ActiveOffRoutine(eff.SceneObject));
    }

    public IEnumerator ActiveOffRoutine(SceneObject go) => Routine.SwitchOffAfter(go, FlashSeconds);

    /// <summary>Animates the bar to <paramref name="percent"/> (the slide does this in play; nothing starts it there).</summary>
    public IEnumerator StartSuperStarGauge(float percent)
    {
        var fill = Find(FillPath)?.GetComponent<UiImage>();
        if (fill is null) yield break;
        SetGaugePointer(percent);
        Log.Info(string.Format(GameText.Culture, "Percent = {0}", percent));
        // The fill lives in 0..1: a target outside it would never be reached.
        percent = Mathx.Clamp01(percent);
        bool up = fill.FillAmount < percent;
        while (true)
        {
            if (fill.FillAmount == percent)
            {
                yield return null;
                yield break;
            }
            float f = fill.FillAmount;
            float next = up ? f + SUPERSTAR_GAUGE_ACCELERATION : f - SUPERSTAR_GAUGE_ACCELERATION;
            if (up ? next > percent : next < percent) next = percent;
            fill.FillAmount = next;
            SetGaugePointer(fill.FillAmount);
            Log.Info(string.Format(GameText.Culture, "SuperStarGauge = {0}", fill.FillAmount));
            yield return Wait.PhysicsStep;
        }
    }

    // --- lookups: every element is found by path when used, and a missing one is skipped ---

    private Transform? Find(string path) => Transform.Find(path);

    private void SetActive(string path, bool active) => Find(path)?.SceneObject.SetActive(active);

    /// <summary>Wires a button to a call once, however many stages are set up.</summary>
    private void Listen(string path, Action call)
    {
        var button = Find(path)?.GetComponent<UiButton>();
        if (button is null) return;
        button.OnClick.RemoveListener(call);
        button.OnClick.AddListener(call);
    }

    private static int TotalStar() => DataManager.Instance?.GetTotalStar() ?? 0;

    private static int Gauge() => MainGameManager.Instance?.GetSuperStarGauge() ?? 0;
}
