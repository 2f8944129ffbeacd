using System.Numerics;

namespace Kite;

/// <summary>One pointer (a finger, or the mouse) as the UI's handlers see it. Positions are screen pixels from the bottom left.</summary>
public sealed class PointerInfo
{
    internal PointerInfo(int id) => PointerId = id;

    public int PointerId { get; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Wheel movement of a scroll event (positive y: away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsDragging { get; internal set; }
    /// <summary>The object whose graphic lies under the pointer (the topmost hit target), or none.</summary>
    public SceneObject? Hovered { get; internal set; }
    /// <summary>The object that took the press (pointer down), or none.</summary>
    public SceneObject? PressTarget { get; internal set; }
    public SceneObject? ClickTarget { get; internal set; }
    public SceneObject? DragTarget { get; internal set; }
    /// <summary>The press still counts as a click when released over the same target.</summary>
    public bool EligibleForClick { get; internal set; }
    /// <summary>The camera of the canvas the pointer is over (none for a canvas over the whole screen).</summary>
    public Camera? Camera { get; internal set; }

    internal void ResetPress()
    {
        IsPressed = false;
        IsDragging = false;
        PressTarget = null;
        ClickTarget = null;
        DragTarget = null;
        EligibleForClick = false;
    }
}

/// <summary>The mouse cursor's shape: a hand over what a click acts on, a text bar over a text field.</summary>
public enum PointerCursor : byte
{
    Arrow,
    Hand,
    Text,
}

public interface IPointerDownHandler { void OnPointerDown(PointerInfo pointer); }
public interface IPointerUpHandler { void OnPointerUp(PointerInfo pointer); }
/// <summary>Pressed and released over the same target without dragging it away.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerInfo pointer); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerInfo pointer); }
public interface IPointerExitHandler { void OnPointerExit(PointerInfo pointer); }
public interface IDragStartHandler { void OnDragStart(PointerInfo pointer); }
public interface IDragHandler { void OnDrag(PointerInfo pointer); }
public interface IDragEndHandler { void OnDragEnd(PointerInfo pointer); }
public interface IScrollHandler { void OnScroll(PointerInfo pointer); }

/// <summary>
/// Routes pointer input to the UI: each press, move and release goes to the topmost hit target under the
/// pointer (canvases from the highest order down, children before parents, later siblings first) and from
/// there up the hierarchy to the first object that handles it. A drag starts once the pointer has moved
/// <see cref="DragThreshold"/> pixels; a click needs the release over the object that took the press.
/// </summary>
public sealed class UiEvents
{
    private readonly UiSystem _ui;
    private readonly PointerInfo?[] _pointers = new PointerInfo?[10];
    private readonly PointerInfo _mouse = new(-1);
    private SceneObject? _hovered;
    private Vector2 _lastMouse = new(float.NaN);

    internal UiEvents(UiSystem ui) => _ui = ui;

    /// <summary>Pixels a pressed pointer moves before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object under the mouse, or none.</summary>
    public SceneObject? Hovered => _hovered.Present() ? _hovered : null;

    /// <summary>
    /// The cursor the mouse should show after this frame: a hand over an interactable button or over a link
    /// of a text that handles clicks, a text bar over a text field; the immediate-mode GUI adds its own
    /// buttons during the frame (<see cref="ShowCursor"/>).
    /// </summary>
    public PointerCursor Cursor { get; private set; }

    /// <summary>Asks for a cursor over something drawn this frame (the UI's own answer is taken in its phase).</summary>
    public void ShowCursor(PointerCursor cursor) => Cursor = cursor;

    private PointerInfo Pointer(int id)
    {
        int slot = (uint)id < (uint)_pointers.Length ? id : _pointers.Length - 1;
        return _pointers[slot] ??= new PointerInfo(id);
    }

    internal void Process(World world)
    {
        var input = world.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var p = Pointer(t.FingerId);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    Press(p, t.Position);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    if (p.IsPressed) Move(p, t.Position);
                    else Press(p, t.Position);
                    break;
                default:
                    if (p.IsPressed) Release(p, t.Position);
                    break;
            }
        }
        Hover(input.MousePosition);
        if (input.Scroll != Vector2.Zero) Scroll(input.MousePosition, input.Scroll);
        Cursor = CursorAt(input.MousePosition);
    }

    private PointerCursor CursorAt(Vector2 pos)
    {
        var obj = Hovered;
        if (obj is null) return PointerCursor.Arrow;
        // A link counts where the text itself is under the mouse and something above it takes the click.
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RichText rich && rich.IsActiveAndEnabled && FindHandler<IPointerClickHandler>(obj) is not null)
                return rich.LinkAt(pos, _mouse.Camera) >= 0 ? PointerCursor.Hand : PointerCursor.Arrow;
        }
        // The nearest control upwards decides: a button inside a scroll view is still a button.
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Selectable s || !s.IsActiveAndEnabled) continue;
                if (!s.IsInteractable) return PointerCursor.Arrow;
                if (s is TextField) return PointerCursor.Text;
                if (s is IPointerClickHandler) return PointerCursor.Hand;
            }
        }
        return PointerCursor.Arrow;
    }

    private void Press(PointerInfo p, Vector2 pos)
    {
        var hit = _ui.HitTest(pos, out var camera);
        var obj = hit?.SceneObject;
        p.ResetPress();
        p.IsPressed = true;
        p.Position = pos;
        p.PressPosition = pos;
        p.Delta = Vector2.Zero;
        p.Hovered = obj;
        p.Camera = camera;
        _ui.BlurUnless(obj);
        var down = Send<IPointerDownHandler>(obj, p, static (h, e) => h.OnPointerDown(e));
        var click = FindHandler<IPointerClickHandler>(obj);
        p.PressTarget = down ?? click;
        p.ClickTarget = click;
        p.EligibleForClick = click is not null;
        p.DragTarget = FindHandler<IDragHandler>(obj) ?? FindHandler<IDragStartHandler>(obj);
    }

    private void Move(PointerInfo p, Vector2 pos)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        if (p.DragTarget.Present() && !p.IsDragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold)
        {
            p.IsDragging = true;
            Send<IDragStartHandler>(p.DragTarget, p, static (h, e) => h.OnDragStart(e), exact: true);
            if (!ReferenceEquals(p.PressTarget, p.DragTarget))
            {
                // Dragging away from a press (a button inside a scroll view) cancels it.
                if (p.PressTarget.Present()) Send<IPointerUpHandler>(p.PressTarget, p, static (h, e) => h.OnPointerUp(e), exact: true);
                p.PressTarget = null;
                p.EligibleForClick = false;
            }
        }
        if (p.IsDragging && p.DragTarget.Present() && p.Delta != Vector2.Zero)
            Send<IDragHandler>(p.DragTarget, p, static (h, e) => h.OnDrag(e), exact: true);
    }

    private void Release(PointerInfo p, Vector2 pos)
    {
        if (pos != p.Position) Move(p, pos);
        var hit = _ui.HitTest(pos, out _);
        var obj = hit?.SceneObject;
        p.Hovered = obj;
        var press = p.PressTarget;
        if (press.Present()) Send<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e), exact: true);
        if (p.EligibleForClick && p.ClickTarget.Present() && ReferenceEquals(FindHandler<IPointerClickHandler>(obj), p.ClickTarget))
            Send<IPointerClickHandler>(p.ClickTarget, p, static (h, e) => h.OnPointerClick(e), exact: true);
        if (p.IsDragging && p.DragTarget.Present())
            Send<IDragEndHandler>(p.DragTarget, p, static (h, e) => h.OnDragEnd(e), exact: true);
        p.ResetPress();
    }

    private void Hover(Vector2 pos)
    {
        if (pos == _lastMouse && _hovered.Present() && _hovered.IsLive) return;
        _lastMouse = pos;
        var hit = _ui.HitTest(pos, out var camera);
        var obj = hit?.SceneObject;
        if (ReferenceEquals(obj, _hovered)) return;
        _mouse.Position = pos;
        _mouse.Camera = camera;
        var old = _hovered;
        _hovered = obj;
        // Exit the old chain and enter the new one, except for the ancestors they share.
        for (var t = old?.Transform; t is not null; t = t.Parent)
        {
            if (obj is not null && obj.Transform.IsChildOf(t)) break;
            if (t.SceneObject.Present()) SendOn<IPointerExitHandler>(t.SceneObject, _mouse, static (h, e) => h.OnPointerExit(e));
        }
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            if (old.Present() && old.Transform.IsChildOf(t)) break;
            SendOn<IPointerEnterHandler>(t.SceneObject, _mouse, static (h, e) => h.OnPointerEnter(e));
        }
    }

    private void Scroll(Vector2 pos, Vector2 delta)
    {
        var hit = _ui.HitTest(pos, out var camera);
        _mouse.Position = pos;
        _mouse.ScrollDelta = delta;
        _mouse.Camera = camera;
        Send<IScrollHandler>(hit?.SceneObject, _mouse, static (h, e) => h.OnScroll(e));
        _mouse.ScrollDelta = Vector2.Zero;
    }

    /// <summary>The first object from <paramref name="start"/> upwards with a live handler of type T.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Calls the handlers of the first object upwards that has one (or of <paramref name="start"/> itself when exact).</summary>
    private static SceneObject? Send<T>(SceneObject? start, PointerInfo p, Action<T, PointerInfo> call, bool exact = false) where T : class
    {
        var target = exact ? start : FindHandler<T>(start);
        if (target is null) return null;
        SendOn(target, p, call);
        return target;
    }

    private static void SendOn<T>(SceneObject target, PointerInfo p, Action<T, PointerInfo> call) where T : class
    {
        var comps = target._components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i].IsActiveAndEnabled)
            {
                try { call(h, p); }
                catch (Exception e) { Log.HookFailed(e, comps[i], typeof(T).Name); }
            }
        }
    }
}
