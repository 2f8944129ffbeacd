using System.Numerics;

namespace Kite;

internal enum GuiNodeKind : byte
{
    Root,
    Column,
    Row,
    Scroller,
    Element,
    Gap,
    Filler,
}

/// <summary>One element or group recorded by the layout pass, with its computed rectangle.</summary>
internal struct GuiNode
{
    public GuiNodeKind Kind;
    public int Parent, FirstChild, LastChild, Next;
    public GuiEdges Margin, Padding;
    /// <summary>Fixed sizes (0: none), lower and upper bounds.</summary>
    public float FixW, FixH, FloorW, FloorH, MaxW, MaxH;
    public bool GrowW, GrowH;
    /// <summary>Text slot of the element, or -1.</summary>
    public int Text;
    public bool Wrap, ClipText;
    /// <summary>A gap's length along its group.</summary>
    public float GapSize;

    public float MinW, PrefW, MinH, PrefH;
    /// <summary>Relative to the frame the node lies in: its root's top left, or its scroll view's content.</summary>
    public Rect Rect;

    // scroll views
    public float ContentW, ContentH, ContentMinW, BarSize;
    public bool BarV, BarH;
}

/// <summary>
/// The layout of one root (a region, or the screen): nodes in call order, then solved in four sweeps:
/// widths bottom-up, widths top-down, heights bottom-up (text wraps at its final width), heights top-down.
///
/// The rules, in GUI units:
/// - A group's content starts inside its padding; an element's margins keep it from its group's edge
///   (padding plus margin) and from its neighbours (the larger of the two facing margins).
/// - Along a group (width in a row, height in a column) every element takes its natural size; the
///   elements that grow share the spare room equally up to their maximum; when room is short, elements
///   shrink towards their minimum in proportion to what they can give.
/// - Across a group every element spans the group's inner size, bounded by its minimum and maximum; a
///   fixed size stays fixed.
/// - A scroll view lays its children out as a column as wide as its view (less a bar when the content
///   is taller), and as tall as the content needs.
/// </summary>
internal sealed class GuiTree
{
    public GuiNode[] Nodes = new GuiNode[64];
    public int Count;
    /// <summary>Where the root's top left lies, in GUI units.</summary>
    public Vector2 Origin;
    /// <summary>Action pass: the next node to hand out, and whether the calls went out of step with the layout.</summary>
    public int Cursor;
    public bool OutOfStep;
    /// <summary>Text slot of a region's title, or -1.</summary>
    public int Title = -1;

    private int[] _open = new int[16];
    private int _depth;

    public void Reset(Rect rect, GuiEdges padding)
    {
        Array.Clear(Nodes, 0, Count);
        Count = 0;
        _depth = 0;
        Cursor = 0;
        OutOfStep = false;
        Title = -1;
        Origin = new Vector2(rect.X, rect.Y);
        ref var root = ref Append(GuiNodeKind.Root);
        root.Parent = -1;
        root.Padding = padding;
        root.FixW = rect.Width;
        root.FixH = rect.Height;
        root.Rect = new Rect(0, 0, rect.Width, rect.Height);
        Push(0);
    }

    private ref GuiNode Append(GuiNodeKind kind)
    {
        if (Count == Nodes.Length) Array.Resize(ref Nodes, Nodes.Length * 2);
        ref var n = ref Nodes[Count++];
        n = default;
        n.Kind = kind;
        n.Parent = n.FirstChild = n.LastChild = n.Next = -1;
        n.Text = -1;
        n.MaxW = n.MaxH = float.PositiveInfinity;
        return ref n;
    }

    /// <summary>Adds a node under the open group and returns its index.</summary>
    public int Add(GuiNodeKind kind)
    {
        int parent = _open[_depth - 1];
        int index = Count;
        ref var n = ref Append(kind);
        n.Parent = parent;
        ref var p = ref Nodes[parent];
        if (p.LastChild < 0) p.FirstChild = index;
        else Nodes[p.LastChild].Next = index;
        p.LastChild = index;
        return index;
    }

    public void Push(int index)
    {
        if (_depth == _open.Length) Array.Resize(ref _open, _open.Length * 2);
        _open[_depth++] = index;
    }

    public void Pop()
    {
        if (_depth > 1) _depth--;
    }

    // --- solving ---

    public void Solve(List<GuiText> texts)
    {
        MeasureWidth(0, texts);
        PlaceWidths(0);
        MeasureHeight(0, texts);
        PlaceHeights(0);
    }

    private static bool IsGroup(GuiNodeKind k) => k is GuiNodeKind.Root or GuiNodeKind.Column or GuiNodeKind.Row or GuiNodeKind.Scroller;

    private void MeasureWidth(int i, List<GuiText> texts)
    {
        ref var n = ref Nodes[i];
        float min = 0, pref = 0;
        switch (n.Kind)
        {
            case GuiNodeKind.Element:
                pref = n.Padding.Horizontal + (n.Text >= 0 ? texts[n.Text].NaturalWidth : 0);
                min = n.Wrap || n.ClipText ? n.Padding.Horizontal : pref;
                break;
            case GuiNodeKind.Gap:
                if (Nodes[n.Parent].Kind == GuiNodeKind.Row) min = pref = n.GapSize;
                break;
            case GuiNodeKind.Filler:
                break;
            case GuiNodeKind.Row:
            {
                float lastMargin = 0;
                bool first = true;
                for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
                {
                    MeasureWidth(c, texts);
                    ref var k = ref Nodes[c];
                    float gap = first ? k.Margin.Left : MathF.Max(lastMargin, k.Margin.Left);
                    min += gap + k.MinW;
                    pref += gap + k.PrefW;
                    lastMargin = k.Margin.Right;
                    first = false;
                }
                min += lastMargin + n.Padding.Horizontal;
                pref += lastMargin + n.Padding.Horizontal;
                break;
            }
            default: // root, column, scroll view: the widest child
            {
                for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
                {
                    MeasureWidth(c, texts);
                    ref var k = ref Nodes[c];
                    min = MathF.Max(min, k.MinW + k.Margin.Horizontal);
                    pref = MathF.Max(pref, k.PrefW + k.Margin.Horizontal);
                }
                if (n.Kind == GuiNodeKind.Scroller)
                {
                    n.ContentMinW = min;
                    min = pref = pref + n.Padding.Horizontal;
                }
                else
                {
                    min += n.Padding.Horizontal;
                    pref += n.Padding.Horizontal;
                }
                break;
            }
        }
        Bound(ref min, ref pref, n.FixW, n.FloorW, n.MaxW);
        n.MinW = min;
        n.PrefW = pref;
    }

    private static void Bound(ref float min, ref float pref, float fix, float floor, float max)
    {
        if (fix > 0)
        {
            min = pref = fix;
            return;
        }
        pref = MathF.Min(MathF.Max(pref, floor), max);
        min = MathF.Min(MathF.Max(min, floor), pref);
    }

    private static float MaxOf(in GuiNode n, bool wide) => wide ? (n.FixW > 0 ? n.FixW : n.MaxW) : (n.FixH > 0 ? n.FixH : n.MaxH);

    /// <summary>Gives each child of a laid-out group its width and x.</summary>
    private void PlaceWidths(int i)
    {
        ref var n = ref Nodes[i];
        if (!IsGroup(n.Kind)) return;
        if (n.Kind == GuiNodeKind.Row)
        {
            Distribute(i, n.Rect.Width - n.Padding.Horizontal, true);
            float x = n.Rect.X + n.Padding.Left;
            float lastMargin = 0;
            bool first = true;
            for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
            {
                ref var k = ref Nodes[c];
                x += first ? k.Margin.Left : MathF.Max(lastMargin, k.Margin.Left);
                k.Rect.X = x;
                x += k.Rect.Width;
                lastMargin = k.Margin.Right;
                first = false;
                PlaceWidths(c);
            }
            return;
        }
        float left, inner;
        if (n.Kind == GuiNodeKind.Scroller)
        {
            // Children lie in the scroll view's own frame, from the content's top left.
            float view = n.Rect.Width - n.Padding.Horizontal - (n.BarV ? n.BarSize : 0);
            n.ContentW = MathF.Max(view, n.ContentMinW);
            n.BarH = n.ContentMinW > view + 0.01f;
            left = 0;
            inner = n.ContentW;
        }
        else
        {
            left = n.Rect.X + n.Padding.Left;
            inner = n.Rect.Width - n.Padding.Horizontal;
        }
        for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
        {
            ref var k = ref Nodes[c];
            k.Rect.Width = Across(k, inner - k.Margin.Horizontal, true);
            k.Rect.X = left + k.Margin.Left;
            PlaceWidths(c);
        }
    }

    private static float Across(in GuiNode k, float room, bool wide)
    {
        float fix = wide ? k.FixW : k.FixH;
        if (fix > 0) return fix;
        float min = wide ? k.MinW : k.MinH;
        return MathF.Max(min, MathF.Min(room, MaxOf(k, wide)));
    }

    /// <summary>Shares <paramref name="room"/> along a group among its children (widths of a row, heights of a column).</summary>
    private void Distribute(int i, float room, bool wide)
    {
        ref var n = ref Nodes[i];
        float sum = 0, give = 0, lastMargin = 0;
        bool first = true;
        for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
        {
            ref var k = ref Nodes[c];
            float lead = wide ? k.Margin.Left : k.Margin.Top;
            room -= first ? lead : MathF.Max(lastMargin, lead);
            lastMargin = wide ? k.Margin.Right : k.Margin.Bottom;
            first = false;
            float pref = wide ? k.PrefW : k.PrefH;
            float min = wide ? k.MinW : k.MinH;
            SetSize(ref k, wide, pref);
            sum += pref;
            give += pref - min;
        }
        room -= lastMargin;
        if (room >= sum)
        {
            float spare = room - sum;
            for (int round = 0; round < 8 && spare > 0.001f; round++)
            {
                int takers = 0;
                for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
                    if (Grows(Nodes[c], wide) && SizeOf(Nodes[c], wide) < MaxOf(Nodes[c], wide) - 0.001f) takers++;
                if (takers == 0) break;
                float share = spare / takers;
                for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
                {
                    ref var k = ref Nodes[c];
                    if (!Grows(k, wide)) continue;
                    float size = SizeOf(k, wide);
                    float add = MathF.Min(share, MaxOf(k, wide) - size);
                    if (add <= 0) continue;
                    SetSize(ref k, wide, size + add);
                    spare -= add;
                }
            }
        }
        else if (give > 0)
        {
            float f = MathF.Min(1f, (sum - room) / give);
            for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
            {
                ref var k = ref Nodes[c];
                float pref = wide ? k.PrefW : k.PrefH;
                float min = wide ? k.MinW : k.MinH;
                SetSize(ref k, wide, pref - (pref - min) * f);
            }
        }
    }

    private static bool Grows(in GuiNode k, bool wide) => wide ? k.GrowW && k.FixW <= 0 : k.GrowH && k.FixH <= 0;

    private static float SizeOf(in GuiNode k, bool wide) => wide ? k.Rect.Width : k.Rect.Height;

    private static void SetSize(ref GuiNode k, bool wide, float size)
    {
        if (wide) k.Rect.Width = size;
        else k.Rect.Height = size;
    }

    private void MeasureHeight(int i, List<GuiText> texts)
    {
        ref var n = ref Nodes[i];
        float min = 0, pref = 0;
        switch (n.Kind)
        {
            case GuiNodeKind.Element:
                pref = n.Padding.Vertical + (n.Text >= 0 ? texts[n.Text].HeightAt(MathF.Max(0, n.Rect.Width - n.Padding.Horizontal)) : 0);
                min = n.ClipText ? n.Padding.Vertical : pref;
                break;
            case GuiNodeKind.Gap:
                if (Nodes[n.Parent].Kind != GuiNodeKind.Row) min = pref = n.GapSize;
                break;
            case GuiNodeKind.Filler:
                break;
            case GuiNodeKind.Row:
            {
                for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
                {
                    MeasureHeight(c, texts);
                    ref var k = ref Nodes[c];
                    min = MathF.Max(min, k.MinH + k.Margin.Vertical);
                    pref = MathF.Max(pref, k.PrefH + k.Margin.Vertical);
                }
                min += n.Padding.Vertical;
                pref += n.Padding.Vertical;
                break;
            }
            default:
            {
                ColumnHeights(i, texts, out min, out pref);
                if (n.Kind == GuiNodeKind.Scroller)
                {
                    n.ContentH = pref;
                    float own = n.FixH > 0 ? n.FixH : MathF.Min(pref + n.Padding.Vertical, n.MaxH);
                    float view = own - n.Padding.Vertical - (n.BarH ? n.BarSize : 0);
                    if (!n.BarV && pref > view + 0.01f)
                    {
                        // Taller than its view: make room for the bar and lay the narrower content out again.
                        n.BarV = true;
                        PlaceWidths(i);
                        ColumnHeights(i, texts, out _, out pref);
                        n.ContentH = pref;
                    }
                    min = pref = pref + n.Padding.Vertical + (n.BarH ? n.BarSize : 0);
                }
                else
                {
                    min += n.Padding.Vertical;
                    pref += n.Padding.Vertical;
                }
                break;
            }
        }
        Bound(ref min, ref pref, n.FixH, n.FloorH, n.MaxH);
        n.MinH = min;
        n.PrefH = pref;
    }

    private void ColumnHeights(int i, List<GuiText> texts, out float min, out float pref)
    {
        min = pref = 0;
        float lastMargin = 0;
        bool first = true;
        for (int c = Nodes[i].FirstChild; c >= 0; c = Nodes[c].Next)
        {
            MeasureHeight(c, texts);
            ref var k = ref Nodes[c];
            float gap = first ? k.Margin.Top : MathF.Max(lastMargin, k.Margin.Top);
            min += gap + k.MinH;
            pref += gap + k.PrefH;
            lastMargin = k.Margin.Bottom;
            first = false;
        }
        min += lastMargin;
        pref += lastMargin;
    }

    private void PlaceHeights(int i)
    {
        ref var n = ref Nodes[i];
        if (!IsGroup(n.Kind)) return;
        if (n.Kind == GuiNodeKind.Row)
        {
            float top = n.Rect.Y + n.Padding.Top, inner = n.Rect.Height - n.Padding.Vertical;
            for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
            {
                ref var k = ref Nodes[c];
                k.Rect.Height = Across(k, inner - k.Margin.Vertical, false);
                k.Rect.Y = top + k.Margin.Top;
                PlaceHeights(c);
            }
            return;
        }
        float y, room;
        if (n.Kind == GuiNodeKind.Scroller)
        {
            float view = n.Rect.Height - n.Padding.Vertical - (n.BarH ? n.BarSize : 0);
            n.ContentH = MathF.Max(n.ContentH, view);
            y = 0;
            room = n.ContentH;
        }
        else
        {
            y = n.Rect.Y + n.Padding.Top;
            room = n.Rect.Height - n.Padding.Vertical;
        }
        Distribute(i, room, false);
        float lastMargin = 0;
        bool first = true;
        for (int c = n.FirstChild; c >= 0; c = Nodes[c].Next)
        {
            ref var k = ref Nodes[c];
            y += first ? k.Margin.Top : MathF.Max(lastMargin, k.Margin.Top);
            k.Rect.Y = y;
            y += k.Rect.Height;
            lastMargin = k.Margin.Bottom;
            first = false;
            PlaceHeights(c);
        }
    }
}
