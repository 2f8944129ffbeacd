namespace Kite;

public enum ButtonTransition
{
    None,
    /// <summary>The target graphic is tinted by state (normal, highlighted, pressed, disabled).</summary>
    ColorTint,
}

/// <summary>The tints of a colour-tint transition.</summary>
public struct StateColors
{
    public Color Normal, Highlighted, Pressed, Disabled;
    public float Multiplier;
    /// <summary>Seconds of real time a change of tint takes.</summary>
    public float FadeDuration;

    public static StateColors Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        Multiplier = 1f,
        FadeDuration = 0.1f,
    };
}

/// <summary>
/// Something the player presses: interactable or not, with a colour-tint transition on a target graphic
/// (by default the graphic on its own object) for the normal, highlighted, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [Authored] private bool _interactable = true;
    public ButtonTransition Transition = ButtonTransition.ColorTint;
    public StateColors Colors = StateColors.Default;
    /// <summary>The graphic tinted by the transition; found on the own object when not set.</summary>
    public Graphic? TargetGraphic;

    private bool _pressed, _hovered;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) _pressed = false;
            ApplyState(IsActiveAndEnabled);
        }
    }

    /// <summary>Interactable here and not blocked by a group above.</summary>
    public bool IsInteractable => _interactable && (_owner is null || UiGroup.AllowsInteraction(_owner));

    public bool IsPressed => _pressed;

    protected override void OnCreate()
    {
        if (!TargetGraphic.Present()) TargetGraphic = GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(false);

    protected override void OnDisable()
    {
        _pressed = false;
        _hovered = false;
        if (TargetGraphic.Present()) TargetGraphic.FadeTint(Color.White, 0f);
    }

    public virtual void OnPointerDown(PointerInfo pointer)
    {
        if (!IsInteractable) return;
        _pressed = true;
        ApplyState(true);
    }

    public virtual void OnPointerUp(PointerInfo pointer)
    {
        _pressed = false;
        ApplyState(true);
    }

    public virtual void OnPointerEnter(PointerInfo pointer)
    {
        _hovered = true;
        ApplyState(true);
    }

    public virtual void OnPointerExit(PointerInfo pointer)
    {
        _hovered = false;
        ApplyState(true);
    }

    private void ApplyState(bool fade)
    {
        if (Transition != ButtonTransition.ColorTint || !TargetGraphic.Present()) return;
        var c = !IsInteractable ? Colors.Disabled : _pressed ? Colors.Pressed : _hovered ? Colors.Highlighted : Colors.Normal;
        TargetGraphic.FadeTint(c * Colors.Multiplier, fade ? Colors.FadeDuration : 0f);
    }
}

/// <summary>A button: <see cref="OnClick"/> runs its authored calls, then its run-time listeners, on every click while interactable.</summary>
public sealed class UiButton : Selectable, IPointerClickHandler
{
    public Signal OnClick = new();

    public void OnPointerClick(PointerInfo pointer)
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        OnClick.Invoke();
    }

    /// <summary>Clicks the button from code, as a tap on it would.</summary>
    public void Press()
    {
        if (IsInteractable && IsActiveAndEnabled) OnClick.Invoke();
    }
}
