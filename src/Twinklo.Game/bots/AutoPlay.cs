using System.Numerics;
using Kite;

/// <summary>
/// Lets a bot play the game in the window: it taps to start, steers, and after a moment presses Next or
/// Retry on the popup, stage after stage, and taps "tap to go on" after a pause. Each stage's end is logged
/// with the frame times it saw and the garbage collections of its run.
/// </summary>
public sealed class AutoPlay : Component
{
    public BotStyle Style = BotStyle.Careful;
    /// <summary>Seed of a human-like bot's slips.</summary>
    public int Seed = 1;
    /// <summary>Seconds to wait before tapping the start overlay, and before a popup's button (long enough to watch the count-up).</summary>
    public float Pause = 1.2f, PopupPause = 3f;

    private StageBot? _bot;
    private float _wait;
    private bool _tapping;
    private Vector2 _tapAt;
    private int _frames;
    private double _frameSum;
    private float _worst;
    private float _runTime;
    private int _collections = -1;
    // What the whole process allocated during the run, and the bot's own part of it (its planning is not the game's).
    private long _allocatedAtStart, _botBytes;

    protected override void OnFrame()
    {
        var manager = MainGameManager.Instance;
        if (manager is null) return;
        _bot ??= new StageBot(World, manager, Style, Seed);
        float dt = Time.UnscaledDeltaTime;
        if (_tapping)
        {
            World.Input.FeedTouch(1, TouchPhase.Ended, _tapAt, Vector2.Zero);
            _tapping = false;
            return;
        }
        var hud = manager.m_InGame;
        var start = hud.Present() ? hud.Transform.Find(InGame.TouchStartPath) : null;
        Transform? button = null;
        bool popup = false;
        bool resume = false;
        if (Objects.FindComponent<PauseOverlay>() is { IsShown: true } paused) (button, resume) = (paused.m_btnResume.Present() ? paused.m_btnResume.Transform : null, true);
        else if (start is not null && start.SceneObject.ActiveInHierarchy) button = start.Find("BtnStart");
        else if (Objects.FindComponent<ResultPopup>() is { } result) (button, popup) = (result.Transform.Find(ResultPopup.NextButtonPath), true);
        else if (Objects.FindComponent<FailPopup>() is { } fail) (button, popup) = (fail.Transform.Find(FailPopup.RetryButtonPath), true);
        if (button is not null)
        {
            if (_frames > 0 && !resume) Report(manager);
            _wait += dt;
            if (_wait < (popup ? PopupPause : Pause) || button.SceneObject.Rect is not { } rect) return;
            _wait = 0f;
            _tapAt = rect.ScreenRect.Center;
            World.Input.FeedTouch(1, TouchPhase.Began, _tapAt, Vector2.Zero);
            _tapping = true;
            return;
        }
        _wait = 0f;
        // Counted from the run's first frame: the lobby and the popups may make garbage, play may not.
        if (_collections < 0)
        {
            _collections = GC.CollectionCount(0);
            _allocatedAtStart = GC.GetTotalAllocatedBytes();
            _botBytes = 0;
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        _bot.Drive();
        _botBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames++;
        _frameSum += dt;
        _runTime += Time.DeltaTime;
        if (dt > _worst) _worst = dt;
    }

    /// <summary>What the store holds when the program ends: testers compare it with the file left behind.</summary>
    protected override void OnQuit()
    {
        // The managers may have marked themselves closing already: found, not asked for by Instance.
        var manager = Objects.FindComponent<MainGameManager>();
        var data = Objects.FindComponent<DataManager>();
        if (manager is null || data is null) return;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "autoplay ({0}): quit in stage {1} with {2} stars taken in it; stored: {3} stars in all, stage {4}",
            Style, manager.GetCurrentStageLevel(), manager.GetCurrentStar(), data.GetTotalStar(), data.GetPlayedLevel()));
    }

    private void Report(MainGameManager manager)
    {
        var data = manager.m_iCurrentGameData;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "autoplay ({0}): stage {1} ended at gauge {2} with {3} stars after {4:0.0} s; {5} frames, {6:0.00} ms a frame on average, {7:0.0} ms at worst; {8} garbage collections; {9:0.0} KB allocated (the bot's own {10:0.0} KB apart)",
            Style, data.i_stageLevel, data.i_superStarGauge, data.i_starCount, _runTime, _frames, _frameSum / _frames * 1000.0, _worst * 1000f,
            GC.CollectionCount(0) - _collections, (GC.GetTotalAllocatedBytes() - _allocatedAtStart - _botBytes) / 1024.0, _botBytes / 1024.0));
        _collections = -1;
        // Memory once a stage, so a long run shows whether the process grows and where (managed or native).
        var gc = GC.GetGCMemoryInfo();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "autoplay ({0}): memory {1:0.0} MB resident, managed heap {2:0.0} MB ({3:0.0} MB committed), collections {4}/{5}/{6}",
            Style, Environment.WorkingSet / 1048576.0, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0,
            GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)));
        _frames = 0;
        _frameSum = 0;
        _worst = 0f;
        _runTime = 0f;
    }
}
