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
    public const string GaugePath = "SuperStarGauge";
    public const string FillPath = "SuperStarGauge/SuperStarGauge/Fill";
    public const string PointerPath = "SuperStarGauge/SuperStarGauge/Pointer";
    public const string PointerMinPath = "SuperStarGauge/SuperStarGauge/PointerMin";
    public const string FullGaugePath = "SuperStarGauge/FullGauge_ef";
    public const string StarMarkFillPath = "SuperStarGauge/SuperStarGauge/StarMark/StarMarkFill";
    public const string SuperStarEffPath = "SuperStarEff";

    /// <summary>UI units of the pointer's travel from PointerMin over the whole bar.</summary>
    public const float PointerTravel = 440f;

    public bool isPrevShow;
    public const float SUPERSTAR_GAUGE_ACCELERATION = 0.01f;
    [RuntimeState] public bool _ActiveGaugeSlide;
    [RuntimeState] public UiImage? _ImageStarGauge;

    private static readonly WaitSeconds FlashTime = new(1f);
    private Action? _onClickTouchStart;

    protected override void OnStart()
    {
        _ImageStarGauge = Find(FillPath)?.GetComponent<UiImage>();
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
        SetActive(TouchStartPath, true);
        ResetSuperStarGauge();
        ShowStarGauge(false);
        ShowSuperStarEff(false);
        SetGaugePointer(0f);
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

    public IEnumerator ActiveOffRoutine(SceneObject go) => ActiveOffSteps.For(go);

    // Reused: the flash goes on with gauge changes, and those make no garbage.
    private sealed class ActiveOffSteps : ReusableRoutine<ActiveOffSteps>
    {
        private SceneObject? _go;

        public static ActiveOffSteps For(SceneObject go)
        {
            var r = Rent();
            r._go = go;
            return r;
        }

        protected override bool Step(int step, out object? wait)
        {
            wait = FlashTime;
            if (step == 0) return true;
            if (_go.Present()) _go.SetActive(false);
            return false;
        }

        protected override void Clear() => _go = null;
    }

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
