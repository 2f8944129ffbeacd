using System.Numerics;

namespace Kite;

/// <summary>
/// The transform of a UI object: a rectangle placed by anchors (fractions of the parent's rectangle),
/// offsets from those anchors, a pivot, and a size.
///
/// Placement, in the parent's rectangle: the anchors mark two points (min and max); the rectangle's size
/// is their distance plus <see cref="SizeDelta"/>; its pivot sits at the point between the anchors given
/// by the pivot, moved by <see cref="AnchoredPosition"/>. The local position (x, y) moves it further, the
/// local scale and the rotation about z apply around the pivot. Units are the canvas's units, y up.
/// The result is computed on demand and kept until an input (its own, or its parent's result) changes.
/// </summary>
public sealed class UiRect : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // computed placement
    private bool _dirty = true;
    private int _stamp;
    private int _parentStamp = -1;
    private object? _stampSource; // whose stamp _parentStamp is: stamps count per rectangle and canvas
    private Rect _local;
    private Matrix3x2 _toCanvas = Matrix3x2.Identity;
    internal Canvas? _rootCanvas; // set on the root rectangle of a canvas
    internal bool _rebuildQueued;
    private UiRect? _lastParent;
    private bool _rectChanged;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }

    /// <summary>Size beyond the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Changed();
        }
    }

    /// <summary>Bumped when any placement input changes; layout caches compare it.</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Stretches the rectangle over its parent with the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Changed();
    }

    /// <summary>Anchors and pivot at one point of the parent (fractions), with a fixed size and an offset.</summary>
    public void Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? anchor;
        _sizeDelta = size;
        _anchoredPosition = position;
        Changed();
    }

    /// <summary>Sets the size along one axis (0 = x, 1 = y) so that the rectangle ends up that large, whatever its anchors.</summary>
    public void SetSize(int axis, float size)
    {
        var parentSize = ParentSize();
        if (axis == 0) SizeDelta = new Vector2(size - (_anchorMax.X - _anchorMin.X) * parentSize.X, _sizeDelta.Y);
        else SizeDelta = new Vector2(_sizeDelta.X, size - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y);
    }

    private void Changed()
    {
        _rectChanged = true;
        MarkDirty();
    }

    protected override void OnPlacementChanged()
    {
        LayoutVersion++;
        _dirty = true;
        var parent = Parent as UiRect;
        if (!ReferenceEquals(parent, _lastParent))
        {
            // Moving between parents changes both parents' layouts.
            if (_lastParent is not null && !_lastParent.IsDestroyed) Layout.MarkForRebuild(_lastParent);
            if (parent is not null) Layout.MarkForRebuild(parent);
            _lastParent = parent;
        }
        else if (_rectChanged && parent is not null && !Layout.IsApplying(this))
        {
            // Only a change of the rectangle itself matters to a layout; moving or scaling it (an animation) does not.
            Layout.MarkChildChanged(parent);
        }
        _rectChanged = false;
    }

    protected override void OnHierarchyOrderChanged()
    {
        if (Parent is UiRect p) Layout.MarkForRebuild(p);
    }

    protected override void OnEnable()
    {
        if (Parent is UiRect p) Layout.MarkForRebuild(p);
    }

    protected override void OnDisable()
    {
        if (Parent is UiRect p && !p.IsDestroyed) Layout.MarkForRebuild(p);
    }

    protected internal override void CopyPlacementFrom(Transform other)
    {
        base.CopyPlacementFrom(other);
        if (other is UiRect r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
        }
        _dirty = true;
    }

    // --- computed placement ---

    /// <summary>The rectangle in its own space: the pivot at the origin, units of the canvas.</summary>
    public Rect LocalRect
    {
        get
        {
            Ensure();
            return _local;
        }
    }

    /// <summary>The computed size.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>From this rectangle's space to its canvas's space (origin at the canvas's lower-left corner).</summary>
    public Matrix3x2 ToCanvas
    {
        get
        {
            Ensure();
            return _toCanvas;
        }
    }

    /// <summary>The root canvas this rectangle is drawn on, or none.</summary>
    public Canvas? Canvas
    {
        get
        {
            UiRect? top = this;
            for (var t = Parent; t is UiRect r; t = r.Parent) top = r;
            var c = top._rootCanvas;
            return c is not null && !c.IsDestroyed ? c : top.SceneObject.GetComponent<Canvas>();
        }
    }

    /// <summary>Changes whenever the computed result changes (its own or an ancestor's).</summary>
    internal int Stamp
    {
        get
        {
            Ensure();
            return _stamp;
        }
    }

    private Vector2 ParentSize() => Parent is UiRect p ? p.LocalRect.Size : (_rootCanvas?.CanvasSize ?? Vector2.Zero);

    internal void Ensure()
    {
        if (Parent is UiRect parent)
        {
            int ps = parent.Stamp;
            if (!_dirty && ps == _parentStamp && ReferenceEquals(_stampSource, parent)) return;
            _parentStamp = ps;
            _stampSource = parent;
            var pr = parent._local;
            var aMin = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
            var aMax = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
            var size = aMax - aMin + _sizeDelta;
            var lp = LocalPosition;
            var pivotAt = aMin + (aMax - aMin) * _pivot + _anchoredPosition + new Vector2(lp.X, lp.Y);
            Commit(size, LocalMatrix2D(pivotAt) * parent._toCanvas);
        }
        else
        {
            var canvas = _rootCanvas;
            if (canvas is not null && !canvas.IsDestroyed)
            {
                canvas.Refresh();
                var size = canvas.CanvasSize;
                if (!_dirty && canvas.Stamp == _parentStamp && ReferenceEquals(_stampSource, canvas)) return;
                _parentStamp = canvas.Stamp;
                _stampSource = canvas;
                Commit(size, Matrix3x2.CreateTranslation(size * _pivot));
            }
            else
            {
                if (!_dirty) return;
                // A rectangle outside any canvas: its size delta is its size, placed at its anchored position.
                Commit(_sizeDelta, LocalMatrix2D(_anchoredPosition));
            }
        }
    }

    private Matrix3x2 LocalMatrix2D(Vector2 pivotAt)
    {
        var s = LocalScale;
        float angle = LocalEulerAngles.Z;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (angle != 0f) m *= Matrix3x2.CreateRotation(angle * Mathx.Deg2Rad);
        m *= Matrix3x2.CreateTranslation(pivotAt);
        return m;
    }

    private void Commit(Vector2 size, Matrix3x2 toCanvas)
    {
        _dirty = false;
        var local = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        if (local == _local && toCanvas == _toCanvas) return;
        _local = local;
        _toCanvas = toCanvas;
        _stamp++;
    }

    /// <summary>A canvas-space point in this rectangle's space.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(ToCanvas, out var inv)) return new Vector2(float.NaN);
        return Vector2.Transform(canvasPoint, inv);
    }

    /// <summary>A screen point (pixels from the bottom left) in this rectangle's space; NaN when it has no canvas.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var canvas = Canvas;
        if (canvas is null) return new Vector2(float.NaN);
        return CanvasToLocal(canvas.ScreenToCanvas(screenPoint));
    }

    /// <summary>True when the screen point lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var p = ScreenToLocal(screenPoint);
        return LocalRect.Contains(p);
    }

    /// <summary>The rectangle's corners in screen pixels from the bottom left (lower left, upper left, upper right, lower right).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var canvas = Canvas;
        var r = LocalRect;
        var m = ToCanvas;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        if (canvas is null) return;
        for (int i = 0; i < 4; i++) corners[i] = canvas.CanvasToScreen(corners[i]);
    }

    /// <summary>The axis-aligned screen rectangle around the corners (pixels from the bottom left).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }
}
