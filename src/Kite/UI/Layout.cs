using System.Numerics;

namespace Kite;

/// <summary>Something with a minimum, preferred and flexible size (texts, images, layouts, overrides). Negative values do not count.</summary>
public interface ILayoutSize
{
    /// <summary>Computes the widths (children first: layouts read their children's results).</summary>
    void ComputeWidth();
    /// <summary>Computes the heights, after every width is set (wrapped text depends on its width).</summary>
    void ComputeHeight();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    /// <summary>Among several sizes on one object, the higher priority wins.</summary>
    int LayoutPriority { get; }
}

/// <summary>Something that sets rectangle sizes: layouts set their children, fitters their own object.</summary>
public interface ILayoutDriver
{
    void ApplyWidth();
    void ApplyHeight();
}

/// <summary>
/// Layout rebuilds. A change that can alter sizes (a text, a child coming or going, a layout setting) marks
/// its layout root; the UI system rebuilds marked roots once per frame, before drawing. A rebuild computes
/// widths children first, sets widths parents first, then does the same for heights.
/// <see cref="RebuildNow"/> does it at once, so sizes are known in the same frame.
/// </summary>
public static class Layout
{

    /// <summary>True while a rebuild in the world of <paramref name="rect"/> writes sizes.</summary>
    internal static bool IsApplying(UiRect rect) => rect.WorldOrNull?.Ui?.LayoutApplying ?? false;

    /// <summary>Marks the layout that <paramref name="rect"/> belongs to for a rebuild at the end of the frame.</summary>
    public static void MarkForRebuild(UiRect rect)
    {
        // A rectangle in no world (a template being authored) is laid out when it enters one.
        if (rect.IsDestroyed || rect.WorldOrNull?.Ui is not { } ui || ui.LayoutApplying) return;
        var root = FindRoot(rect);
        if (root is null) return;
        ui.QueueRebuild(root);
    }

    /// <summary>A child of <paramref name="parent"/> moved or resized: only a layout on the parent cares.</summary>
    internal static void MarkChildChanged(UiRect parent)
    {
        if (parent.IsDestroyed || IsApplying(parent)) return;
        if (HasGroup(parent)) MarkForRebuild(parent);
    }

    /// <summary>Rebuilds the layout of <paramref name="rect"/> and everything below it now.</summary>
    public static void RebuildNow(UiRect rect)
    {
        if (rect.IsDestroyed) return;
        Rebuild(rect);
    }

    /// <summary>The topmost rectangle whose layout covers <paramref name="rect"/>; none when no layout or fitter is involved.</summary>
    internal static UiRect? FindRoot(UiRect rect)
    {
        var root = rect;
        while (root.Parent is UiRect p && HasGroup(p)) root = p;
        return HasDriver(root) ? root : null;
    }

    internal static bool HasGroup(UiRect r)
    {
        var comps = r.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && g.IsActiveAndEnabled) return true;
        return false;
    }

    private static bool HasDriver(UiRect r)
    {
        var comps = r.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutDriver && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    internal static void Rebuild(UiRect root)
    {
        // A tree in no world yet (authoring) is laid out with a list of its own.
        var ui = root.WorldOrNull?.Ui;
        if (ui is not null)
        {
            if (ui.LayoutApplying) return;
            ui.LayoutRebuilds++;
            ui.LayoutApplying = true;
        }
        var Work = ui?.LayoutWork ?? new List<UiRect>();
        try
        {
            Work.Clear();
            Collect(root, Work);
            for (int i = Work.Count - 1; i >= 0; i--) ForEach(Work[i], static c => ((ILayoutSize)c).ComputeWidth(), sizes: true);
            for (int i = 0; i < Work.Count; i++) ForEach(Work[i], static c => ((ILayoutDriver)c).ApplyWidth(), sizes: false);
            for (int i = Work.Count - 1; i >= 0; i--) ForEach(Work[i], static c => ((ILayoutSize)c).ComputeHeight(), sizes: true);
            for (int i = 0; i < Work.Count; i++) ForEach(Work[i], static c => ((ILayoutDriver)c).ApplyHeight(), sizes: false);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"layout of '{root.Name}'");
        }
        finally
        {
            if (ui is not null) ui.LayoutApplying = false;
            Work.Clear();
        }
    }

    private static void Collect(UiRect r, List<UiRect> work)
    {
        if (!r.SceneObject.ActiveSelf) return;
        work.Add(r);
        var kids = r.Children;
        for (int i = 0; i < kids.Count; i++)
            if (kids[i] is UiRect k) Collect(k, work);
    }

    private static void ForEach(UiRect r, Action<Component> action, bool sizes)
    {
        var comps = r.SceneObject._components;
        if (sizes)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ILayoutSize && comps[i].IsActiveAndEnabled) action(comps[i]);
            return;
        }
        // An object's own size is settled (fitters) before its layout places the children inside it.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutDriver and not LayoutGroup && comps[i].IsActiveAndEnabled) action(comps[i]);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup && comps[i].IsActiveAndEnabled) action(comps[i]);
    }

    // --- reading sizes ---

    public static float MinSize(UiRect r, int axis) => Get(r, axis, 0);
    public static float PreferredSize(UiRect r, int axis) => MathF.Max(Get(r, axis, 0), Get(r, axis, 1));
    public static float FlexibleSize(UiRect r, int axis) => Get(r, axis, 2);

    /// <summary>The winning value among the object's sizes: highest priority, then the largest; 0 when none counts.</summary>
    private static float Get(UiRect r, int axis, int kind)
    {
        var comps = r.SceneObject._components;
        float best = 0;
        int bestPriority = int.MinValue;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutSize s || !comps[i].IsActiveAndEnabled) continue;
            if (s is LayoutGroup && kind == 2) continue; // a layout's own flexibility comes from its overrides
            float v = kind switch
            {
                0 => axis == 0 ? s.MinWidth : s.MinHeight,
                1 => axis == 0 ? s.PreferredWidth : s.PreferredHeight,
                _ => axis == 0 ? s.FlexibleWidth : s.FlexibleHeight,
            };
            if (v < 0) continue;
            int p = s.LayoutPriority;
            if (p > bestPriority)
            {
                bestPriority = p;
                best = v;
            }
            else if (p == bestPriority && v > best) best = v;
        }
        return best;
    }

    /// <summary>Ignored by layouts (a <see cref="LayoutOverride"/> with <see cref="LayoutOverride.IgnoreLayout"/>).</summary>
    internal static bool Ignores(UiRect r)
    {
        var comps = r.SceneObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutOverride o && o.IsActiveAndEnabled && o.IgnoreLayout) return true;
        return false;
    }

    /// <summary>Places a child with its top-left corner at (x, y) from the parent's top-left (y down) with a size, anchoring it there.</summary>
    internal static void PlaceFromTopLeft(UiRect child, int axis, float pos, float size)
    {
        var aMin = child.AnchorMin;
        var aMax = child.AnchorMax;
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        if (axis == 0)
        {
            aMin.X = 0; aMax.X = 0; sd.X = size;
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            aMin.Y = 1; aMax.Y = 1; sd.Y = size;
            ap.Y = -pos - size * (1f - child.Pivot.Y);
        }
        child.AnchorMin = aMin;
        child.AnchorMax = aMax;
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }
}

/// <summary>Overrides the sizes layouts see for its object, or takes it out of layouts altogether.</summary>
public sealed class LayoutOverride : Component, ILayoutSize
{
    [Authored] private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    [Authored] private bool _ignoreLayout;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Mark(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Mark(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Mark(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Mark(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Mark(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Mark(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Mark(); } }
    public int LayoutPriority => 1;

    void ILayoutSize.ComputeWidth() { }
    void ILayoutSize.ComputeHeight() { }

    protected override void OnEnable() => Mark();
    protected override void OnDisable() => Mark();

    private void Mark()
    {
        if (_owner?.Rect is { } r) Layout.MarkForRebuild(r);
    }
}

/// <summary>Inner margins of a layout, in canvas units.</summary>
public struct Padding
{
    public float Left, Right, Top, Bottom;

    public Padding(float all) : this(all, all, all, all) { }

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left; Right = right; Top = top; Bottom = bottom;
    }

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>
/// Lines up the active children of its object along one axis: padding, spacing between children, where
/// the block sits when it is smaller than the rectangle (child alignment), and whether it sets the
/// children's sizes from their preferred and flexible sizes (controls child size) or only places them.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutSize, ILayoutDriver
{
    [Authored] private Padding _padding;
    [Authored] private float _spacing;
    [Authored] private TextAlign _childAlignment = TextAlign.UpperLeft;
    [Authored] private bool _controlChildWidth = true, _controlChildHeight = true;
    [Authored] private bool _expandChildWidth = true, _expandChildHeight = true;

    private readonly List<UiRect> _children = new();
    private float _min0, _pref0, _flex0, _min1, _pref1, _flex1;
    internal Vector2 _lastSize = new(float.NaN);

    protected abstract int MainAxis { get; }

    public Padding Padding { get => _padding; set { _padding = value; Mark(); } }
    public float Spacing { get => _spacing; set { _spacing = value; Mark(); } }
    public TextAlign ChildAlignment { get => _childAlignment; set { _childAlignment = value; Mark(); } }
    /// <summary>Sets the children's widths (else they keep theirs and are only placed).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set { _controlChildWidth = value; Mark(); } }
    public bool ControlChildHeight { get => _controlChildHeight; set { _controlChildHeight = value; Mark(); } }
    /// <summary>Children share the spare width as if each were flexible.</summary>
    public bool ExpandChildWidth { get => _expandChildWidth; set { _expandChildWidth = value; Mark(); } }
    public bool ExpandChildHeight { get => _expandChildHeight; set { _expandChildHeight = value; Mark(); } }

    public UiRect Rect => SceneObject.Rect ?? throw new InvalidOperationException($"'{Name}' is not a UI object.");

    protected override void OnEnable()
    {
        World.Registry.Of<LayoutGroup>().Add(this);
        Mark();
    }

    protected override void OnDisable()
    {
        World.Registry.Of<LayoutGroup>().Remove(this);
        if (_owner?.Rect is { } r) Layout.MarkForRebuild(r);
    }

    protected void Mark()
    {
        if (_owner?.Rect is { } r) Layout.MarkForRebuild(r);
    }

    private void GatherChildren()
    {
        _children.Clear();
        var kids = Rect.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not UiRect c || !c.SceneObject.ActiveSelf || c.IsDestroyed) continue;
            if (Layout.Ignores(c)) continue;
            _children.Add(c);
        }
    }

    private bool Controls(int axis) => axis == 0 ? _controlChildWidth : _controlChildHeight;
    private bool Expands(int axis) => axis == 0 ? _expandChildWidth : _expandChildHeight;

    private void ChildSizes(UiRect c, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = Layout.MinSize(c, axis);
            pref = Layout.PreferredSize(c, axis);
            flex = Layout.FlexibleSize(c, axis);
        }
        else
        {
            min = pref = c.LocalRect.Size[axis];
            flex = 0;
        }
        if (Expands(axis)) flex = MathF.Max(flex, 1);
    }

    private void ComputeAxis(int axis)
    {
        GatherChildren();
        float pad = axis == 0 ? _padding.Horizontal : _padding.Vertical;
        float tMin = 0, tPref = 0, tFlex = 0;
        bool along = axis == MainAxis;
        for (int i = 0; i < _children.Count; i++)
        {
            ChildSizes(_children[i], axis, out var min, out var pref, out var flex);
            if (along)
            {
                float sp = i > 0 ? _spacing : 0;
                tMin += min + sp;
                tPref += pref + sp;
                tFlex += flex;
            }
            else
            {
                tMin = MathF.Max(tMin, min);
                tPref = MathF.Max(tPref, pref);
                tFlex = MathF.Max(tFlex, flex);
            }
        }
        tPref = MathF.Max(tMin, tPref);
        if (axis == 0) { _min0 = tMin + pad; _pref0 = tPref + pad; _flex0 = tFlex; }
        else { _min1 = tMin + pad; _pref1 = tPref + pad; _flex1 = tFlex; }
    }

    private void ApplyAxis(int axis)
    {
        GatherChildren();
        var size = Rect.Size[axis];
        float padStart = axis == 0 ? _padding.Left : _padding.Top;
        float pad = axis == 0 ? _padding.Horizontal : _padding.Vertical;
        float inner = size - pad;
        float alignment = axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;
        if (axis != MainAxis)
        {
            for (int i = 0; i < _children.Count; i++)
            {
                var c = _children[i];
                ChildSizes(c, axis, out var min, out var pref, out var flex);
                float s = Controls(axis) ? Math.Clamp(inner, min, flex > 0 ? MathF.Max(inner, min) : pref) : pref;
                float offset = padStart + (inner - s) * alignment;
                Layout.PlaceFromTopLeft(c, axis, offset, s);
            }
            if (axis == 1) _lastSize = Rect.Size;
            return;
        }

        float tMin = axis == 0 ? _min0 - pad : _min1 - pad;
        float tPref = axis == 0 ? _pref0 - pad : _pref1 - pad;
        float tFlex = axis == 0 ? _flex0 : _flex1;
        // Between the minimum and the preferred total, sizes blend; above it, flexible children share the rest.
        float minToPref = tPref > tMin ? Mathx.Clamp01((inner - tMin) / (tPref - tMin)) : 1f;
        float extraPerFlex = inner > tPref && tFlex > 0 ? (inner - tPref) / tFlex : 0f;
        float pos = padStart;
        if (tFlex <= 0 || inner <= tPref)
        {
            float used = inner < tPref ? MathF.Max(inner, tMin) : tPref;
            pos += (inner - used) * alignment;
        }
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            ChildSizes(c, axis, out var min, out var pref, out var flex);
            float s = Mathx.LerpUnclamped(min, pref, minToPref) + flex * extraPerFlex;
            if (Controls(axis)) Layout.PlaceFromTopLeft(c, axis, pos, s);
            else Layout.PlaceFromTopLeft(c, axis, pos + (s - pref) * alignment, pref);
            pos += s + _spacing;
        }
        if (axis == 1) _lastSize = Rect.Size;
    }

    public void ComputeWidth() => ComputeAxis(0);
    public void ComputeHeight() => ComputeAxis(1);
    public void ApplyWidth() => ApplyAxis(0);
    public void ApplyHeight() => ApplyAxis(1);

    public float MinWidth => _min0;
    public float PreferredWidth => _pref0;
    public float FlexibleWidth => _flex0;
    public float MinHeight => _min1;
    public float PreferredHeight => _pref1;
    public float FlexibleHeight => _flex1;
    public int LayoutPriority => 0;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    protected override int MainAxis => 0;
}

public enum FitMode
{
    /// <summary>The fitter leaves this axis alone.</summary>
    Unconstrained,
    MinSize,
    /// <summary>The axis takes the object's preferred size (a text's height, a layout's total).</summary>
    PreferredSize,
}

/// <summary>Sizes its own rectangle to what its content asks for, per axis (a scroll view's content, a text block).</summary>
public sealed class SizeFitter : Component, ILayoutDriver
{
    [Authored] private FitMode _horizontal = FitMode.Unconstrained;
    [Authored] private FitMode _vertical = FitMode.Unconstrained;
    internal Vector2 _lastSize = new(float.NaN);

    public FitMode Horizontal { get => _horizontal; set { _horizontal = value; Mark(); } }
    public FitMode Vertical { get => _vertical; set { _vertical = value; Mark(); } }

    protected override void OnEnable()
    {
        World.Registry.Of<SizeFitter>().Add(this);
        Mark();
    }

    protected override void OnDisable() => World.Registry.Of<SizeFitter>().Remove(this);

    private void Mark()
    {
        if (_owner?.Rect is { } r) Layout.MarkForRebuild(r);
    }

    public void ApplyWidth() => Apply(0, _horizontal);

    public void ApplyHeight()
    {
        Apply(1, _vertical);
        if (_owner?.Rect is { } r) _lastSize = r.Size;
    }

    private void Apply(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || _owner?.Rect is not { } r) return;
        float s = mode == FitMode.MinSize ? Layout.MinSize(r, axis) : Layout.PreferredSize(r, axis);
        r.SetSize(axis, s);
    }
}
