using Orvane.Utility;
using Kite;

/// <summary>
/// The game's exit question where no game manager asks it (the demo scenes): the back key opens "Close game
/// in progress?" under this object (a canvas above the scene's own UI); Yes quits, No or the back key again
/// closes it, and the next back key asks again. While it is open the scene's immediate-mode GUI (which
/// draws over every canvas) is left out, so nothing lies over the question or takes its presses.
/// </summary>
public class ExitQuestion : Component
{
    private Action? _ask;
    private CommonPopup? _open;

    private Action AskAction => _ask ??= Ask;

    /// <summary>The question while it is open.</summary>
    public CommonPopup? Open => _open.Present() ? _open : null;

    protected override void OnEnable() => InputManager.Instance?.RegistKeyBackClickedEvent(AskAction);

    protected override void OnDisable()
    {
        if (InputManager.CheckInstance) InputManager.Instance?.UnRegistKeyBackClickedEvent(AskAction);
        World.ReleaseGui(this);
    }

    public void Ask()
    {
        if (_open.Present()) return;
        var popup = CommonPopup.ShowCommonPopupUnder(Transform, CommonPopup.BTNSTYLE.BTNSTYLE_YESNO, GameStrings.Get(GameStrings.ExitQuestion));
        if (popup is null) return;
        popup.onClickYes = Platform.Quit;
        popup.onClickNo = PlayButton;
        popup.onClose = _closed ??= Closed;
        _open = popup;
        World.HoldGui(this);
    }

    private CommonPopup.ButtonClickDelegate? _closed;

    private void Closed() => World.ReleaseGui(this);

    private static void PlayButton()
    {
        if (EffectManager.CheckInstance) EffectManager.Instance?.SoundPlay(EffectManager.E_SoundFX.button);
    }
}
