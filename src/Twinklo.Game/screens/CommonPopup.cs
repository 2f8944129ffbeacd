using System.Numerics;
using Kite;

/// <summary>
/// A message box under "Canvas/Panel": a text, the template's buttons, a callback per button and one on
/// close. A button's callback runs before the close callback, and each runs at most once. While it is open
/// it is modal: game time stands still behind it, and the back key answers it (No for a yes/no question,
/// OK otherwise).
/// </summary>
public class CommonPopup : Component
{
    public delegate void ButtonClickDelegate();

    /// <summary>Which buttons show is the template's; the style does not change the popup.</summary>
    public enum BTNSTYLE
    {
        BTNSTYLE_OK = 0,
        BTNSTYLE_YESNO = 1,
    }

    public const string PanelPath = "Canvas/Panel";
    public const string TemplatePath = "UI/Prefabs/PopupCloseGame";
    public const string ContentsPath = "Popup/Txt_Contents";

    public ButtonClickDelegate? onClickOK;
    public ButtonClickDelegate? onClickYes;
    public ButtonClickDelegate? onClickNo;
    public ButtonClickDelegate? onClose;

    private bool _closed;
    private BTNSTYLE _style;
    private Action? _back;

    private Action BackAction => _back ??= OnBackKey;

    protected override void OnEnable()
    {
        World.HoldTime(this);
        Orvane.Utility.InputManager.Instance?.RegistKeyBackClickedEvent(BackAction);
    }

    protected override void OnDisable()
    {
        World.ReleaseTime(this);
        if (Orvane.Utility.InputManager.CheckInstance) Orvane.Utility.InputManager.Instance?.UnRegistKeyBackClickedEvent(BackAction);
    }

    /// <summary>The back key on an open popup: the cautious answer.</summary>
    public void OnBackKey()
    {
        if (_style == BTNSTYLE.BTNSTYLE_YESNO) OnClickNo();
        else OnClickOK();
    }

    /// <summary>Opens a popup with <paramref name="message"/>; none without "Canvas/Panel" or the template.</summary>
    public static CommonPopup? ShowCommonPopup(BTNSTYLE style, string message)
    {
        var panel = Objects.Find(PanelPath);
        if (panel is null) return null;
        return ShowCommonPopupUnder(panel.Transform, style, message);
    }

    /// <summary>Opens a popup with <paramref name="message"/> under <paramref name="parent"/>; none without the template.</summary>
    public static CommonPopup? ShowCommonPopupUnder(Transform parent, BTNSTYLE style, string message)
    {
        var template = Resources.LoadTemplate(TemplatePath);
        if (template is null) return null;
        var instance = Objects.Instantiate(template, Vector3.Zero, Quaternion.Identity, parent);
        instance.Transform.LocalScale = Vector3.One;
        var popup = instance.GetComponent<CommonPopup>();
        if (popup is null) return null;
        popup.SetCommonPopup(style, message);
        if (instance.Rect is { } rect) rect.AnchoredPosition = Vector2.Zero;
        instance.Transform.LocalPosition = Vector3.Zero;
        return popup;
    }

    public void SetCommonPopup(BTNSTYLE style, string message)
    {
        _style = style;
        var text = Transform.Find(ContentsPath)?.GetComponent<UiText>();
        if (text is not null) text.Text = message ?? "";
    }

    public void OnClickOK() => Answer(onClickOK);

    public void OnClickYes() => Answer(onClickYes);

    public void OnClickNo() => Answer(onClickNo);

    /// <summary>Closes without a button callback.</summary>
    public void OnClickClose() => Answer(null);

    private void Answer(ButtonClickDelegate? callback)
    {
        if (_closed) return;
        callback?.Invoke();
        Close();
    }

    private void Close()
    {
        if (_closed) return;
        _closed = true;
        onClose?.Invoke();
        onClickOK = null;
        onClickYes = null;
        onClickNo = null;
        // Time goes on and the back key moves on at once, not when the object is gone at the end of the frame.
        World.ReleaseTime(this);
        if (Orvane.Utility.InputManager.CheckInstance) Orvane.Utility.InputManager.Instance?.UnRegistKeyBackClickedEvent(BackAction);
        Objects.Destroy(SceneObject);
    }
}
