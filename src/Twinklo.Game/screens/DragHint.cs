using Kite;

/// <summary>
/// The first-run hint "drag to steer": at the first run start on a device (the progress store's tutorial
/// mark not yet set) it shows while the idol walks, until the player first steers, and never again. Asking
/// the store sets the mark, so a later start of the game shows nothing.
/// </summary>
public class DragHint : Component
{
    /// <summary>The buttons whose click starts a run (the HUD's start buttons).</summary>
    public List<UiButton> m_listStartButton = new();
    /// <summary>What the hint shows: a hand swaying over arrows and the words.</summary>
    public SceneObject? m_goHint;
    /// <summary>The touch-to-start overlay: while it shows, the run has not started.</summary>
    public SceneObject? m_goTouchStart;

    /// <summary>The store was asked, at the first run start of this game.</summary>
    [RuntimeState] public bool isAsked;
    /// <summary>The hint waits for the first drag.</summary>
    [RuntimeState] public bool isWaitDrag;

    private Action? _onRunStart;
    private float _lastTouchX = float.NaN;

    protected override void OnStart()
    {
        var call = _onRunStart ??= OnRunStart;
        foreach (var b in m_listStartButton)
        {
            if (!b.Present()) continue;
            b.OnClick.RemoveListener(call);
            b.OnClick.AddListener(call);
        }
        Show(false);
    }

    /// <summary>A run starts: the first one of this game asks the store whether the hint was ever shown.</summary>
    public void OnRunStart()
    {
        if (isAsked) return;
        isAsked = true;
        var data = DataManager.Instance;
        isWaitDrag = data is not null && !data.GetViewTutorial();
    }

    protected override void OnFrame()
    {
        if (!isWaitDrag)
        {
            Show(false);
            return;
        }
        if (Steered())
        {
            isWaitDrag = false;
            Show(false);
            return;
        }
        Show(IsRunning());
    }

    /// <summary>A drag sample of at least a pixel sideways, as the steering counts one, or the steering keys.</summary>
    private bool Steered()
    {
        var input = World.Input;
        bool steered = input.GetAxisRaw("Horizontal") != 0f;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Moved && !float.IsNaN(_lastTouchX) && MathF.Abs(t.Position.X - _lastTouchX) >= 1f) steered = true;
            if (t.Phase is TouchPhase.Began or TouchPhase.Moved) _lastTouchX = t.Position.X;
        }
        return steered && IsRunning();
    }

    /// <summary>The idol walks under the player's hand: the run started from the overlay, no stop or event holds her, the end is not reached.</summary>
    private bool IsRunning()
    {
        if (m_goTouchStart.Present() && m_goTouchStart.ActiveInHierarchy) return false;
        var manager = MainGameManager.CheckInstance ? MainGameManager.Instance : null;
        if (manager is null || manager.isMoveStopEvent) return false;
        var mover = manager.m_movehandler;
        return mover.Present() && mover.m_isAutoMove && mover.m_TargetTm is null;
    }

    private void Show(bool show)
    {
        if (m_goHint.Present() && m_goHint.ActiveSelf != show) m_goHint.SetActive(show);
    }
}
