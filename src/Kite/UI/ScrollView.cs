using System.Numerics;

namespace Kite;

public enum ScrollMovement
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its ends.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport (clipped by a <see cref="ClipRect"/> on the
/// viewport) by dragging, with inertia that decelerates, elastic or clamped ends, and the mouse wheel.
/// The normalized position runs from 0 to 1 on each axis (0 = left or bottom, 1 = right or top).
/// </summary>
public sealed class ScrollView : Component, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    public UiRect? Content;
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public UiRect? Viewport;
    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovement Movement = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back past an end.</summary>
    public float Elasticity = 0.1f;
    public bool Inertia = true;
    /// <summary>Share of the velocity left after one second.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float WheelSensitivity = 50f;
    /// <summary>The normalized position changed (dragging, inertia, wheel, or set from code).</summary>
    public Signal<Vector2> OnValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private bool _scrolling;
    private Vector2 _dragStartCursor, _contentStart;
    private Vector2 _prevPosition;
    private Rect _prevContentBounds, _prevViewBounds;
    private Rect _viewBounds, _contentBounds;

    /// <summary>The content's speed in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>The player is dragging the content.</summary>
    public bool IsDragging => _dragging;

    private UiRect? ViewRect => Viewport.Present() ? Viewport : SceneObject.Rect;

    protected override void OnEnable()
    {
        World.Registry.Of<ScrollView>().Add(this);
        _prevPosition = Content.Present() ? Content.AnchoredPosition : Vector2.Zero;
    }

    protected override void OnDisable()
    {
        World.Registry.Of<ScrollView>().Remove(this);
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    // --- bounds ---

    private void UpdateBounds()
    {
        var view = ViewRect;
        if (view is null || !Content.Present())
        {
            _viewBounds = _contentBounds = default;
            return;
        }
        _viewBounds = view.LocalRect;
        // The content's corners in the viewport's space.
        Matrix3x2.Invert(view.ToCanvas, out var inv);
        var m = Content.ToCanvas * inv;
        var r = Content.LocalRect;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Content smaller than the view counts as the view's size, anchored by the content's pivot.
        var size = max - min;
        var viewSize = _viewBounds.Size;
        var pivot = Content.Pivot;
        if (size.X < viewSize.X)
        {
            float diff = viewSize.X - size.X;
            min.X -= diff * pivot.X;
            max.X += diff * (1 - pivot.X);
        }
        if (size.Y < viewSize.Y)
        {
            float diff = viewSize.Y - size.Y;
            min.Y -= diff * pivot.Y;
            max.Y += diff * (1 - pivot.Y);
        }
        _contentBounds = Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>How far the content must move (in the view's units) to be inside its limits after moving by <paramref name="delta"/>.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == ScrollMovement.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.X) offset.X = _viewBounds.X - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.Y) offset.Y = _viewBounds.Y - min.Y;
        }
        return offset;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!Content.Present()) return;
        var p = Content.AnchoredPosition;
        if (Horizontal) p.X = position.X;
        if (Vertical) p.Y = position.Y;
        if (p != Content.AnchoredPosition)
        {
            Content.AnchoredPosition = p;
            UpdateBounds();
        }
    }

    // --- normalized position ---

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cSize = _contentBounds.Size[axis], vSize = _viewBounds.Size[axis];
        float cMin = _contentBounds.Min[axis], vMin = _viewBounds.Min[axis];
        if (cSize <= vSize + 0.001f) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (!Content.Present()) return;
        UpdateBounds();
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        float wantedMin = _viewBounds.Min[axis] - value * hidden;
        float delta = wantedMin - _contentBounds.Min[axis];
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += delta;
        else p.Y += delta;
        if (MathF.Abs(delta) > 0.001f)
        {
            Content.AnchoredPosition = p;
            _velocity = Vector2.Zero;
            UpdateBounds();
        }
    }

    // --- pointer ---

    public void OnDragStart(PointerInfo pointer)
    {
        var view = ViewRect;
        if (view is null || !Content.Present() || !IsActiveAndEnabled) return;
        UpdateBounds();
        // From the press, not from where the drag threshold was passed: the content stays under the finger.
        _dragStartCursor = view.ScreenToLocal(pointer.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerInfo pointer)
    {
        var view = ViewRect;
        if (!_dragging || view is null || !Content.Present()) return;
        var cursor = view.ScreenToLocal(pointer.Position);
        if (float.IsNaN(cursor.X)) return;
        UpdateBounds();
        var position = _contentStart + (cursor - _dragStartCursor);
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (Movement == ScrollMovement.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnDragEnd(PointerInfo pointer) => _dragging = false;

    public void OnScroll(PointerInfo pointer)
    {
        if (!IsActiveAndEnabled || !Content.Present()) return;
        UpdateBounds();
        var delta = pointer.ScrollDelta;
        // Wheel up shows what lies above: the content moves down.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (_dragging) return;
        var position = Content.AnchoredPosition + delta * WheelSensitivity;
        if (Movement == ScrollMovement.Clamped) position += Offset(position - Content.AnchoredPosition);
        _scrolling = true;
        SetContentPosition(position);
    }

    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretching);

    // --- per frame ---

    internal void Step(float dt)
    {
        if (!Content.Present()) return;
        UpdateBounds();
        var offset = Offset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = Content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (axis == 0 && !Horizontal || axis == 1 && !Vertical)
                {
                    SetAxis(ref _velocity, axis, 0);
                    continue;
                }
                float v = _velocity[axis];
                float o = offset[axis];
                if (Movement == ScrollMovement.Elastic && o != 0)
                {
                    float smooth = _scrolling ? Elasticity * 3f : Elasticity;
                    float p = position[axis];
                    p = Mathx.SmoothDamp(p, p + o, ref v, MathF.Max(smooth, 1e-4f), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    SetAxis(ref position, axis, p);
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(Mathx.Clamp01(DecelerationRate), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    SetAxis(ref position, axis, position[axis] + v * dt);
                }
                else v = 0;
                SetAxis(ref _velocity, axis, v);
            }
            if (Movement == ScrollMovement.Clamped)
            {
                offset = Offset(position - Content.AnchoredPosition);
                position += offset;
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var moved = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, moved, Mathx.Clamp01(dt * 10));
        }
        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
