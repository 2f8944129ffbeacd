using Kite;

/// <summary>
/// "Paused — tap to go on". When the game goes to the background in the middle of a run, the run does not
/// go on by itself when it comes back: this overlay holds game time until the player taps it. The lobby,
/// the end of a stage and the popups wait for the player anyway and get no overlay.
/// </summary>
public class PauseOverlay : Component
{
    /// <summary>The words in English; they show in the current language (string <see cref="GameStrings.Paused"/>).</summary>
    public const string Message = "Paused — tap to go on";
    public const string ButtonPath = "Overlay";

    /// <summary>The full-screen dim with the words; its button goes on.</summary>
    public SceneObject? m_goOverlay;
    public UiButton? m_btnResume;

    private Action? _resume;

    public bool IsShown => m_goOverlay.Present() && m_goOverlay.ActiveSelf;

    protected override void OnStart()
    {
        if (m_btnResume.Present()) m_btnResume.OnClick.AddListener(_resume ??= OnClickResume);
        if (!World.HoldsTime(this) && m_goOverlay.Present()) m_goOverlay.SetActive(false);
    }

    protected override void OnPause(bool paused)
    {
        if (!paused || IsShown || !RunInProgress()) return;
        World.HoldTime(this);
        if (m_goOverlay.Present()) m_goOverlay.SetActive(true);
    }

    /// <summary>The idol walks by herself and nothing else asks the player anything.</summary>
    private static bool RunInProgress()
    {
        var m = MainGameManager.Instance;
        if (m is null || m.isExitPopupShow) return false;
        return m.m_movehandler.Present() && m.m_movehandler.m_isAutoMove;
    }

    public void OnClickResume()
    {
        if (!IsShown) return;
        if (m_goOverlay.Present()) m_goOverlay.SetActive(false);
        World.ReleaseTime(this);
        EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
    }

    protected override void OnDisable()
    {
        World.ReleaseTime(this);
    }
}
