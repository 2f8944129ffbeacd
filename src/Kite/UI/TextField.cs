namespace Kite;

/// <summary>
/// A single-line text input: a click focuses it, typed characters go in at the caret, Backspace and
/// Delete remove (held, they repeat), Left, Right, Home and End move the caret, Enter submits and lets go
/// of the focus. A press anywhere else also lets go. The text shows in <see cref="TextDisplay"/>, the
/// placeholder while it is empty; a text longer than the display scrolls so the caret stays in view.
/// </summary>
public sealed class TextField : Selectable, IPointerClickHandler
{
    [Authored] private string _text = "";

    /// <summary>The text that shows what is typed (usually a child, clipped by a <see cref="ClipRect"/>).</summary>
    public UiText? TextDisplay;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder;
    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit;
    public Color CaretColor = new(0.25f, 0.2f, 0.35f);
    /// <summary>Seconds of one caret blink (shown half of it).</summary>
    public float CaretBlinkPeriod = 1.06f;

    /// <summary>Every change of the text, with the new text.</summary>
    public Signal<string> OnValueChanged = new();
    /// <summary>Enter was pressed.</summary>
    public Signal<string> OnSubmit = new();
    /// <summary>The field lost the focus (after a submit too).</summary>
    public Signal<string> OnEndEdit = new();

    private int _caret;
    private float _blink;
    private LineEditing _editing;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Sets the text without calling the change listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value ?? "", notify: false);

    public bool IsFocused => WorldOrNull?.Ui?.Focused == this;

    /// <summary>Caret position: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _blink = 0;
            Refresh();
        }
    }

    private void SetText(string value, bool notify)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (string.Equals(value, _text, StringComparison.Ordinal))
        {
            Refresh();
            return;
        }
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected override void OnStart() => Refresh();

    protected override void OnDisable()
    {
        base.OnDisable();
        WorldOrNull?.Ui?.Blur(this);
    }

    public void OnPointerClick(PointerInfo pointer)
    {
        if (!IsInteractable) return;
        bool wasFocused = IsFocused;
        Focus();
        // A click on a focused field moves the caret to the character under it.
        if (wasFocused && TextDisplay.Present())
        {
            var local = TextDisplay.Rect.ScreenToLocal(pointer.Position);
            if (!float.IsNaN(local.X)) CaretPosition = TextDisplay.CaretIndexAt(local.X - TextDisplay.Rect.LocalRect.X);
        }
    }

    public void Focus()
    {
        if (!IsInteractable || !IsActiveAndEnabled) return;
        var ui = UiSystem.For(World);
        if (ui.Focused == this) return;
        ui.Focus(this);
        _caret = _text.Length;
        _blink = 0;
        Refresh();
    }

    public void Blur() => WorldOrNull?.Ui?.Blur(this);

    internal void OnBlur()
    {
        _editing.StopRepeat();
        Refresh();
        OnEndEdit.Invoke(_text);
    }

    /// <summary>One frame of keyboard input while focused.</summary>
    internal void Step(World world)
    {
        var input = world.Input;
        float dt = world.Time.UnscaledDeltaTime;
        _blink += dt;
        bool changed = _editing.Step(input, dt, ref _text, ref _caret, CharacterLimit, out bool moved);
        if (moved) _blink = 0;

        if (changed)
        {
            _blink = 0;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        else RefreshCaret();

        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            Blur();
        }
    }

    private void Refresh()
    {
        if (Placeholder.Present()) Placeholder.Enabled = _text.Length == 0;
        if (TextDisplay.Present()) TextDisplay.Text = _text;
        RefreshCaret();
    }

    private void RefreshCaret()
    {
        if (!TextDisplay.Present()) return;
        bool focused = _owner is not null && IsFocused;
        TextDisplay._caret = focused ? _caret : -1;
        TextDisplay._caretColor = CaretColor;
        TextDisplay._caretVisible = focused && (CaretBlinkPeriod <= 0 || (_blink % CaretBlinkPeriod) < CaretBlinkPeriod * 0.5f);
        // Keep the caret inside the display: scroll the text sideways as needed.
        float width = TextDisplay.Rect.Size.X;
        float x = TextDisplay.CaretX(_caret);
        float scroll = TextDisplay._scrollX;
        if (x - scroll > width - 2f) scroll = x - width + 2f;
        if (x - scroll < 0) scroll = x;
        if (!focused || TextDisplay.Layout.ContentWidth <= width) scroll = 0;
        TextDisplay._scrollX = MathF.Max(0, scroll);
    }
}
