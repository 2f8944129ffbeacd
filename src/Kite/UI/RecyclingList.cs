using System.Numerics;

namespace Kite;

/// <summary>
/// The scale effect of a recycling list: cells shrink with their distance from the viewport's middle.
/// A cell at distance t (0 at the middle, 1 at the viewport's edge) is scaled by
/// 1 − <see cref="Amount"/> × (1 − (1 − t)^<see cref="Exponent"/>): an exponent of 1 shrinks evenly
/// towards the edge, a large one sets the middle cell apart from all the others at once.
/// </summary>
[Serializable]
public sealed class GalleryScale
{
    /// <summary>How much smaller a cell at the edge is (0.1 = 10 %); 0 switches the effect off.</summary>
    public float Amount;
    public float Exponent = 1f;

    public float ScaleAt(float t)
    {
        if (Amount == 0f) return 1f;
        t = Mathx.Clamp01(t);
        return 1f - Amount * (1f - MathF.Pow(1f - t, MathF.Max(Exponent, 0.01f)));
    }
}

/// <summary>What a recycling list is made of: the item template, the content's padding, the item size and the scale effect.</summary>
[Serializable]
public class RecyclingListParams
{
    /// <summary>The rectangle every cell is copied from.</summary>
    public UiRect? ItemTemplate;
    /// <summary>Room around the items inside the content; top and bottom lie before the first and after the last item.</summary>
    public Padding ContentPadding;
    /// <summary>Room between two items.</summary>
    public float Spacing;
    /// <summary>The height of every item; taken from the template when 0 or less.</summary>
    public float DefaultItemSize;
    public GalleryScale Gallery = new();

    /// <summary>Prepares the parameters once, when the list initializes; overrides add their own steps around it.</summary>
    public virtual void InitIfNeeded(RecyclingListBase list)
    {
        if (DefaultItemSize <= 0f && ItemTemplate.Present()) DefaultItemSize = ItemTemplate.SizeDelta.Y;
        if (DefaultItemSize <= 0f)
        {
            Log.Warning($"Recycling list '{list.Name}': no item size; using 100.");
            DefaultItemSize = 100f;
        }
    }
}

/// <summary>One cell of a recycling list: a copy of the item template and the item it shows now (−1: none).</summary>
public class RecyclingListCell
{
    public UiRect? Root;
    public int ItemIndex = -1;

    /// <summary>Makes the cell's root from <paramref name="template"/> under <paramref name="parent"/>, activated, and collects its views.</summary>
    public void Init(UiRect template, Transform parent, int itemIndex)
    {
        var copy = Objects.CloneUnder(template.SceneObject, parent);
        copy.SetActive(true);
        Root = copy.Rect;
        ItemIndex = itemIndex;
        CollectViews();
    }

    /// <summary>Finds the cell's parts under <see cref="Root"/>.</summary>
    public virtual void CollectViews() { }
}

/// <summary>
/// A vertical list of many items that keeps cells only for the items in view: a cell that scrolls out is
/// hidden and reused for the next item that scrolls in. The player drags it (with inertia and elastic ends)
/// or turns the mouse wheel over it; code resets it to a number of items, centres an item at once or
/// glides to it.
///
/// The object carries the viewport (its own rectangle, or <see cref="Viewport"/>; clip it with a
/// <see cref="ClipRect"/> and give it a hit target) and <see cref="Content"/>, a child rectangle that the
/// list sizes and moves. Positions along the list run downwards in canvas units: 0 shows the content's top.
/// </summary>
public abstract class RecyclingListBase : Component, IDragStartHandler, IDragHandler, IDragEndHandler, IScrollHandler
{
    public UiRect? Viewport;
    public UiRect? Content;
    public bool Inertia = true;
    /// <summary>Share of the speed left after one second of coasting.</summary>
    public float DecelerationRate = 0.135f;
    /// <summary>Seconds the content takes to spring back after being pulled past an end.</summary>
    public float Elasticity = 0.1f;
    /// <summary>Canvas units per wheel step; 0 moves one item per step.</summary>
    public float WheelStep;
    /// <summary>Fired once, when the list has set itself up and shows its items.</summary>
    public Signal Initialized = new();

    private bool _initialized;
    private int _itemCount;
    private float _position, _prevPosition;
    private float _speed;
    private bool _dragging;
    private float _dragStartCursor, _dragStartPosition;
    private bool _gliding;
    private float _glideFrom, _glideTo, _glideTime, _glideSeconds;

    /// <summary>The parameters, whatever their own type.</summary>
    public abstract RecyclingListParams BaseParams { get; }

    public bool IsInitialized => _initialized;
    public int ItemCount => _itemCount;
    /// <summary>Items that have a cell now.</summary>
    public abstract int VisibleCount { get; }
    /// <summary>The player is dragging the list.</summary>
    public bool IsDragging => _dragging;
    /// <summary>Gliding towards a position set by <see cref="GlideTo"/>.</summary>
    public bool IsGliding => _gliding;

    /// <summary>
    /// The content's speed in canvas units per second, y up (moving the content up shows later items); exactly
    /// zero once the list has come to rest.
    /// </summary>
    public Vector2 Velocity
    {
        get => new(0f, _speed);
        set => _speed = value.Y;
    }

    /// <summary>How far the list is scrolled: 0 shows the content's top.</summary>
    public float ScrollPosition => _position;

    protected UiRect? ViewRect => Viewport.Present() ? Viewport : SceneObject.Rect;

    protected float ViewLength => ViewRect is { } v ? v.Size.Y : 0f;

    private float ItemSize => BaseParams.DefaultItemSize;
    private float Stride => ItemSize + BaseParams.Spacing;

    /// <summary>The content's whole height: padding and every item.</summary>
    public float ContentLength
    {
        get
        {
            var p = BaseParams;
            float items = _itemCount > 0 ? _itemCount * ItemSize + (_itemCount - 1) * p.Spacing : 0f;
            return p.ContentPadding.Top + items + p.ContentPadding.Bottom;
        }
    }

    private float MaxPosition => MathF.Max(0f, ContentLength - ViewLength);

    /// <summary>Where item <paramref name="index"/> begins, measured from the content's top.</summary>
    public float ItemStart(int index) => BaseParams.ContentPadding.Top + index * Stride;

    // --- set-up ---

    protected override void OnStart() => InitializeNow();

    /// <summary>Sets the list up (once): the parameters, the content and the first cells. Runs on start.</summary>
    public void InitializeNow()
    {
        if (_initialized) return;
        BaseParams.InitIfNeeded(this);
        if (!Content.Present())
        {
            Log.Warning($"Recycling list '{Name}' has no content rectangle.");
            return;
        }
        var c = Content;
        c.AnchorMin = new Vector2(0, 1);
        c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(0.5f, 1);
        _initialized = true;
        ApplyPosition();
        Initialized.Invoke();
    }

    // --- what code does with it ---

    /// <summary>The list shows <paramref name="count"/> items from now on; every cell is filled anew. The scroll position is kept within the new length.</summary>
    public void Reset(int count)
    {
        _itemCount = Math.Max(0, count);
        _gliding = false;
        RecycleAll();
        _position = Mathx.Clamp(_position, 0f, MaxPosition);
        _prevPosition = _position;
        if (_initialized) ApplyPosition();
    }

    /// <summary>The scroll position that puts point <paramref name="itemPivot"/> of item <paramref name="index"/> (0 its top, 1 its bottom) at point <paramref name="viewportPoint"/> of the viewport.</summary>
    public float PositionOf(int index, float viewportPoint = 0.5f, float itemPivot = 0.5f)
        => Mathx.Clamp(ItemStart(index) + ItemSize * itemPivot - ViewLength * viewportPoint, 0f, MaxPosition);

    /// <summary>Scrolls at once so that item <paramref name="index"/> sits at <paramref name="viewportPoint"/> (the middle by default); any motion stops.</summary>
    public void ScrollTo(int index, float viewportPoint = 0.5f, float itemPivot = 0.5f)
    {
        if (_itemCount == 0) return;
        index = Math.Clamp(index, 0, _itemCount - 1);
        _gliding = false;
        _speed = 0f;
        SetPosition(PositionOf(index, viewportPoint, itemPivot));
        _prevPosition = _position;
    }

    /// <summary>Centres item <paramref name="index"/> at once.</summary>
    public void CenterOn(int index) => ScrollTo(index);

    /// <summary>Glides in <paramref name="seconds"/> (easing in and out) until item <paramref name="index"/> sits at the viewport's middle.</summary>
    public void GlideTo(int index, float seconds)
    {
        if (_itemCount == 0) return;
        GlideToPosition(PositionOf(Math.Clamp(index, 0, _itemCount - 1)), seconds);
    }

    public void GlideToPosition(float position, float seconds)
    {
        _glideFrom = _position;
        _glideTo = position;
        _glideTime = 0f;
        _glideSeconds = MathF.Max(seconds, 1e-3f);
        _gliding = true;
        _speed = 0f;
    }

    /// <summary>
    /// The item index of the cell nearest to point <paramref name="viewportPoint"/> of the viewport (0 its top,
    /// 0.5 its middle) and that point's distance from the cell's centre in canvas units (positive: the cell
    /// lies below it); −1 when no cell is shown.
    /// </summary>
    public abstract int NearestItem(float viewportPoint, out float distance);

    // --- pointer ---

    public void OnDragStart(PointerInfo pointer)
    {
        var view = ViewRect;
        if (!_initialized || view is null || !IsActiveAndEnabled) return;
        var press = view.ScreenToLocal(pointer.PressPosition);
        if (float.IsNaN(press.Y)) return;
        // From the press: the content stays under the finger.
        _dragStartCursor = press.Y;
        _dragStartPosition = _position;
        _dragging = true;
        _gliding = false;
        _speed = 0f;
    }

    public void OnDrag(PointerInfo pointer)
    {
        var view = ViewRect;
        if (!_dragging || view is null) return;
        var cursor = view.ScreenToLocal(pointer.Position);
        if (float.IsNaN(cursor.Y)) return;
        float wanted = _dragStartPosition + (cursor.Y - _dragStartCursor);
        float max = MaxPosition;
        // Past an end the content follows the finger less and less.
        if (wanted < 0f) wanted = -Rubber(-wanted);
        else if (wanted > max) wanted = max + Rubber(wanted - max);
        SetPosition(wanted);
    }

    public void OnDragEnd(PointerInfo pointer) => _dragging = false;

    protected override void OnDisable()
    {
        _dragging = false;
        _speed = 0f;
    }

    public void OnScroll(PointerInfo pointer)
    {
        if (!_initialized || !IsActiveAndEnabled || _dragging || _itemCount == 0) return;
        float steps = pointer.ScrollDelta.Y != 0f ? pointer.ScrollDelta.Y : pointer.ScrollDelta.X;
        if (steps == 0f) return;
        float step = WheelStep > 0f ? WheelStep : Stride;
        _gliding = false;
        _speed = 0f;
        // Wheel up shows what lies above.
        SetPosition(Mathx.Clamp(_position - steps * step, 0f, MaxPosition));
        _prevPosition = _position;
    }

    private float Rubber(float over)
    {
        float view = MathF.Max(ViewLength, 1e-3f);
        return (1f - 1f / (over * 0.55f / view + 1f)) * view;
    }

    // --- per frame ---

    protected override void OnFrame()
    {
        if (!_initialized) return;
        float dt = World.Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        float max = MaxPosition;
        if (_dragging)
        {
            float moved = (_position - _prevPosition) / dt;
            _speed = Mathx.LerpUnclamped(_speed, moved, Mathx.Clamp01(dt * 10f));
        }
        else if (_gliding)
        {
            _glideTime += dt;
            float t = Mathx.Clamp01(_glideTime / _glideSeconds);
            float eased = t * t * (3f - 2f * t);
            float p = Mathx.LerpUnclamped(_glideFrom, _glideTo, eased);
            if (t >= 1f)
            {
                p = _glideTo;
                _gliding = false;
                _speed = 0f;
            }
            else _speed = (p - _position) / dt;
            SetPosition(p);
        }
        else if (_position < 0f || _position > max)
        {
            // Spring back into range.
            float target = _position < 0f ? 0f : max;
            float p = Mathx.SmoothDamp(_position, target, ref _speed, MathF.Max(Elasticity, 1e-4f), dt);
            if (MathF.Abs(p - target) < 0.01f || (MathF.Abs(_speed) < 1f && MathF.Abs(p - target) < 0.5f))
            {
                p = target;
                _speed = 0f;
            }
            SetPosition(p);
        }
        else if (_speed != 0f)
        {
            if (Inertia)
            {
                _speed *= MathF.Pow(Mathx.Clamp01(DecelerationRate), dt);
                if (MathF.Abs(_speed) < 1f) _speed = 0f;
                SetPosition(_position + _speed * dt);
            }
            else _speed = 0f;
        }
        _prevPosition = _position;
    }

    /// <summary>Moves the list to <paramref name="position"/> and brings the cells up to date at once.</summary>
    protected void SetPosition(float position)
    {
        _position = position;
        ApplyPosition();
    }

    private void ApplyPosition()
    {
        if (!_initialized || !Content.Present()) return;
        var c = Content;
        c.SizeDelta = new Vector2(0f, ContentLength);
        c.AnchoredPosition = new Vector2(0f, _position);
        RefreshCells();
    }

    /// <summary>The first and last item that the viewport shows at the current position (last &lt; first: none).</summary>
    protected void VisibleRange(out int first, out int last)
    {
        if (_itemCount == 0 || Stride <= 0f)
        {
            first = 0;
            last = -1;
            return;
        }
        float top = _position - BaseParams.ContentPadding.Top;
        first = Math.Clamp((int)MathF.Floor(top / Stride), 0, _itemCount - 1);
        last = Math.Clamp((int)MathF.Floor((top + ViewLength) / Stride), 0, _itemCount - 1);
        // An item whose top lies exactly at the viewport's bottom is not in view.
        if (last > first && ItemStart(last) >= _position + ViewLength) last--;
        if (ItemStart(first) + ItemSize <= _position && first < last) first++;
    }

    /// <summary>Where a cell of item <paramref name="index"/> goes, and its scale from the gallery effect.</summary>
    protected void PlaceCell(UiRect root, int index)
    {
        var p = BaseParams;
        root.AnchorMin = new Vector2(0, 1);
        root.AnchorMax = new Vector2(1, 1);
        root.Pivot = new Vector2(0.5f, 0.5f);
        float centre = ItemStart(index) + ItemSize * 0.5f;
        root.SizeDelta = new Vector2(-(p.ContentPadding.Left + p.ContentPadding.Right), ItemSize);
        root.AnchoredPosition = new Vector2((p.ContentPadding.Left - p.ContentPadding.Right) * 0.5f, -centre);
        float half = MathF.Max(ViewLength * 0.5f, 1e-3f);
        float s = p.Gallery.ScaleAt(MathF.Abs(centre - (_position + ViewLength * 0.5f)) / half);
        root.LocalScale = new Vector3(s, s, 1f);
    }

    protected abstract void RefreshCells();

    protected abstract void RecycleAll();
}

/// <summary>
/// A recycling list with its own parameter and cell types. A subclass makes a new cell for an item
/// (<see cref="MakeCell"/>) and writes an item into a new or reused cell (<see cref="FillCell"/>).
/// </summary>
public abstract class RecyclingList<TParams, TCell> : RecyclingListBase
    where TParams : RecyclingListParams, new()
    where TCell : RecyclingListCell
{
    public TParams Parameters = new();

    private readonly List<TCell> _shown = new();   // by item index, a contiguous run
    private readonly List<TCell> _spare = new();

    public override RecyclingListParams BaseParams => Parameters;

    public override int VisibleCount => _shown.Count;

    /// <summary>The cells shown now, in item order.</summary>
    public IReadOnlyList<TCell> ShownCells => _shown;

    /// <summary>A new cell for item <paramref name="itemIndex"/>, under the content.</summary>
    protected abstract TCell MakeCell(int itemIndex);

    /// <summary>Writes the cell's item (its <see cref="RecyclingListCell.ItemIndex"/>) into a new or reused cell.</summary>
    protected abstract void FillCell(TCell cell);

    public TCell? CellNearest(float viewportPoint)
    {
        int index = NearestItem(viewportPoint, out _);
        if (index < 0) return null;
        for (int i = 0; i < _shown.Count; i++)
            if (_shown[i].ItemIndex == index) return _shown[i];
        return null;
    }

    public override int NearestItem(float viewportPoint, out float distance)
    {
        distance = 0f;
        if (_shown.Count == 0) return -1;
        float point = ScrollPosition + ViewLength * viewportPoint;
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _shown.Count; i++)
        {
            int index = _shown[i].ItemIndex;
            float d = ItemStart(index) + Parameters.DefaultItemSize * 0.5f - point;
            if (MathF.Abs(d) < MathF.Abs(bestDistance))
            {
                bestDistance = d;
                best = index;
            }
        }
        distance = bestDistance;
        return best;
    }

    protected override void RefreshCells()
    {
        VisibleRange(out int first, out int last);
        // Cells that left the view go to the spares.
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            var cell = _shown[i];
            if (cell.ItemIndex >= first && cell.ItemIndex <= last) continue;
            Hide(cell);
            _shown.RemoveAt(i);
        }
        if (last >= first)
        {
            if (_shown.Count == 0) _shown.Add(Take(first));
            while (_shown[0].ItemIndex > first) _shown.Insert(0, Take(_shown[0].ItemIndex - 1));
            while (_shown[^1].ItemIndex < last) _shown.Add(Take(_shown[^1].ItemIndex + 1));
        }
        for (int i = 0; i < _shown.Count; i++)
            if (_shown[i].Root.Present()) PlaceCell(_shown[i].Root!, _shown[i].ItemIndex);
    }

    protected override void RecycleAll()
    {
        for (int i = 0; i < _shown.Count; i++) Hide(_shown[i]);
        _shown.Clear();
    }

    private TCell Take(int index)
    {
        TCell cell;
        if (_spare.Count > 0)
        {
            cell = _spare[^1];
            _spare.RemoveAt(_spare.Count - 1);
            cell.ItemIndex = index;
            if (cell.Root.Present()) cell.Root.SceneObject.SetActive(true);
        }
        else
        {
            cell = MakeCell(index);
            cell.ItemIndex = index;
        }
        FillCell(cell);
        return cell;
    }

    private void Hide(TCell cell)
    {
        if (cell.Root.Present()) cell.Root.SceneObject.SetActive(false);
        cell.ItemIndex = -1;
        _spare.Add(cell);
    }
}

/// <summary>
/// Brings a recycling list to rest on an item: once the list is let go and its speed falls below
/// <see cref="SnapBelowSpeed"/>, it glides the item nearest to the viewport's middle there in
/// <see cref="SnapSeconds"/>, unless that item is already within <see cref="AllowedError"/> of an item's size.
/// </summary>
public sealed class RecyclingListSnapper : Component
{
    /// <summary>Canvas units per second.</summary>
    public float SnapBelowSpeed = 200f;
    public float SnapSeconds = 0.4f;
    /// <summary>A share of the item size.</summary>
    public float AllowedError = 0.01f;
    /// <summary>The list to snap; the one on this object when not set.</summary>
    public RecyclingListBase? List;

    protected override void OnFrame()
    {
        if (!List.Present()) List = GetComponent<RecyclingListBase>();
        var list = List;
        if (list is null || !list.IsInitialized || list.IsDragging || list.IsGliding || list.ItemCount == 0) return;
        float speed = MathF.Abs(list.Velocity.Y);
        if (speed >= SnapBelowSpeed) return;
        int index = list.NearestItem(0.5f, out _);
        if (index < 0) return;
        float target = list.PositionOf(index);
        if (MathF.Abs(target - list.ScrollPosition) <= AllowedError * list.BaseParams.DefaultItemSize)
        {
            // Close enough: it comes to rest where it is.
            if (speed > 0f) list.Velocity = Vector2.Zero;
            return;
        }
        list.GlideToPosition(target, SnapSeconds);
    }
}
