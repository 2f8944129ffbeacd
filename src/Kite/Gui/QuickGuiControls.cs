/*
 * Runs the GUI's groups and controls over two passes of the same sequence of calls. In the layout
 * pass a call appends a node to the current tree and a text slot for its caption; in the action
 * pass the same call takes that node back by order, reads its placed rectangle, answers input and
 * draws. The hook must therefore make the same calls in the same order in both passes. Open groups
 * sit on one stack, which keeps the trees, clips and coordinate frames paired when they close.
 * Controls compete for the pointer through shared marks for the press, the wheel, the active
 * control, the focus and the dragged view, so call order decides who gets a press first.
 */
using System.Numerics;

namespace Kite;

public sealed partial class QuickGuiDriver
{
    internal enum Visual : byte { Idle, Hover, Pressed, Focused, Checked }

    /// <summary>
    /// Length of one on-and-off cycle of the caret: it shows while _blink modulo 1.06 is below
    /// 0.53, so setting _blink to 0 makes it visible at once.
    /// </summary>
    private const float CaretBlink = 1.06f;

    // --- recording (layout pass) and taking (action pass) ---

    private int Record(GuiNodeKind kind, GuiLook? look, ReadOnlySpan<Sizing> sizing)
    {
        // The look fills the node first and the sizing wishes are applied over it in order, so a
        // wish beats the look and the later of two equal wishes wins.
        var tree = CurrentTree;
        int i = tree.Add(kind);
        ref var n = ref tree.Nodes[i];
        if (look is not null)
        {
            n.Margin = look.Margin;
            n.Padding = look.Padding;
            n.FixW = look.FixedWidth;
            n.FixH = look.FixedHeight;
            n.GrowW = look.GrowWide;
            n.GrowH = look.GrowTall;
            n.Wrap = look.Wrap;
            n.ClipText = look.Clip;
        }
        for (int k = 0; k < sizing.Length; k++)
        {
            var s = sizing[k];
            switch (s.What)
            {
                // A fixed size of zero or less is stored as 0.001, so what reaches the node from a
                // wish is always positive.
                case Sizing.Kind.Width: n.FixW = MathF.Max(s.Value, 1e-3f); break;
                case Sizing.Kind.Height: n.FixH = MathF.Max(s.Value, 1e-3f); break;
                case Sizing.Kind.MinWidth: n.FloorW = s.Value; break;
                case Sizing.Kind.MinHeight: n.FloorH = s.Value; break;
                case Sizing.Kind.MaxWidth: n.MaxW = s.Value; break;
                case Sizing.Kind.MaxHeight: n.MaxH = s.Value; break;
                // A value of 0 switches growth off, which lets a caller cancel the growth that the
                // look asked for.
                case Sizing.Kind.GrowWide: n.GrowW = s.Value != 0; break;
                case Sizing.Kind.GrowTall: n.GrowH = s.Value != 0; break;
            }
        }
        return i;
    }

    /// <summary>
    /// Fills the next text slot for the layout and returns its index, which the node or the tree's
    /// title keeps so the action pass can find the slot. Returns -1 without using up a slot when
    /// there is no font.
    /// </summary>
    private int RecordText(string text, GuiLook look)
    {
        var font = FontOf(look);
        if (font is null) return -1;
        int slot = _textCursor++;
        _rec!.Text(slot).Set(text, font, SizeOf(look), (look.FontStyle & FontStyle.Bold) != 0, look.Wrap, look.Align);
        return slot;
    }

    /// <summary>
    /// Looks for a font in the look, then the theme, then the UI's default. Null is a normal result
    /// that callers must handle; the flag keeps the warning from being repeated on later calls.
    /// </summary>
    private Font? FontOf(GuiLook look)
    {
        var font = look.Font ?? _theme.Font ?? UiSystem.For(_world).DefaultFont;
        if (font is null && !_warnedNoFont)
        {
            _warnedNoFont = true;
            Log.Warning("The immediate-mode GUI has no font (none in its look, its theme or the UI); its texts are not drawn.");
        }
        return font;
    }

    /// <summary>
    /// A look size of zero or less means the theme's size, which is raised to at least 1.
    /// </summary>
    private int SizeOf(GuiLook look) => look.FontSize > 0 ? look.FontSize : Math.Max(1, _theme.FontSize);

    /// <summary>The next recorded node, if it is of the kind asked for; otherwise the hook went out of step and gets an empty one.</summary>
    private ref GuiNode Take(GuiNodeKind kind, out Rect placed)
    {
        var tree = CurrentTree;
        // A mismatch is sticky: if the layout pass recorded a row and the action pass asks for a
        // gap, the tree is marked and later takes from it also get the empty node, rather than
        // rectangles meant for other elements.
        if (!tree.OutOfStep && tree.Cursor < tree.Count && tree.Nodes[tree.Cursor].Kind == kind)
        {
            ref var n = ref tree.Nodes[tree.Cursor++];
            placed = n.Rect;
            // Node rectangles are relative to the innermost frame (region or scrolled content), so
            // its origin is added to get GUI units from the top left.
            placed.X += Top.Origin.X;
            placed.Y += Top.Origin.Y;
            LastPlaced = placed;
            return ref n;
        }
        tree.OutOfStep = true;
        // The shared dummy is handed out by reference, so it is cleared again for each use. Its
        // text index must be -1, because the default 0 would name a real text slot.
        _dummy = default;
        _dummy.Text = -1;
        placed = default;
        LastPlaced = default;
        return ref _dummy;
    }

    private void PushGroup(GroupKind kind, GuiTree tree, int node, bool framed = false, bool clipped = false, Vector2 scroll = default, GuiControlId id = default)
    {
        if (_groupDepth == _groups.Length) Array.Resize(ref _groups, _groups.Length * 2);
        _groups[_groupDepth++] = new OpenGroup { Kind = kind, Tree = tree, Node = node, Framed = framed, Clipped = clipped, Scroll = scroll, Id = id };
    }

    /// <summary>
    /// Closes the innermost open group of this kind together with whatever was left open inside it.
    /// With a region, a row and a column open, ending the row closes the column and then the row,
    /// with a warning; ending a kind that is not open warns and closes nothing.
    /// </summary>
    private void CloseMatching(GroupKind kind)
    {
        if (!Enter()) return;
        int at = _groupDepth - 1;
        while (at >= 0 && _groups[at].Kind != kind) at--;
        if (at < 0 || at != _groupDepth - 1) WarnUnbalanced();
        if (at < 0) return;
        while (_groupDepth > at) CloseGroup();
    }

    private void CloseGroup()
    {
        var g = _groups[--_groupDepth];
        // Clears the popped entry so that the stack does not hold on to its tree.
        _groups[_groupDepth] = default;
        if (_pass == Pass.Layout)
        {
            // A region owns a tree and leaves the tree list; the other kinds are nodes inside a
            // shared tree, so there the tree's own stack of open nodes is popped.
            if (g.Kind == GroupKind.Region) _trees.RemoveAt(_trees.Count - 1);
            else g.Tree.Pop();
            return;
        }
        // The frame and the clip go before the bars are drawn: the bars lie outside the view's
        // clip, and DrawBars adds the origin of the frame around the scroll view.
        if (g.Framed) _frameDepth--;
        if (g.Clipped) _world.Overlay.PopClip();
        if (g.Kind == GroupKind.Region) _trees.RemoveAt(_trees.Count - 1);
        else if (g.Kind == GroupKind.Scroller && g.Node >= 0) DrawBars(g.Tree.Nodes[g.Node], g.Scroll, g.Id);
    }

    // --- regions and groups ---

    internal void BeginRegion(Rect area, GuiLook? look, string? title)
    {
        if (!Enter()) return;
        // Nested regions start from the origin of the enclosing tree: an area at (5, 5) inside a
        // region at (10, 10) starts at (15, 15).
        var origin = CurrentTree.Origin + new Vector2(area.X, area.Y);
        if (_pass == Pass.Layout)
        {
            var tree = _rec!.Tree(_treeCount++);
            tree.Reset(new Rect(origin.X, origin.Y, area.Width, area.Height), look?.Padding ?? default);
            if (look is not null && title is not null) tree.Title = RecordText(title, look);
            _trees.Add(tree);
            PushGroup(GroupKind.Region, tree, 0);
            return;
        }
        // Trees are matched between the passes by the order in which regions open. Position and
        // size come from the recorded tree, not from the area passed now.
        var t = ActTree(_treeCount++);
        var r = t.OutOfStep ? default : new Rect(t.Origin.X, t.Origin.Y, t.Nodes[0].Rect.Width, t.Nodes[0].Rect.Height);
        LastPlaced = r;
        if (look is not null)
        {
            DrawBackground(look, Visual.Idle, r);
            // The title is drawn in the strip formed by the look's top padding, so with a top
            // padding of 20 it gets the upper 20 units of the region.
            if (title is not null && t.Title >= 0)
                DrawCaption(t.Title, title, look, Visual.Idle, new Rect(r.X, r.Y, r.Width, look.Padding.Top), new GuiEdges(look.Padding.Left, look.Padding.Right, 0, 0));
        }
        // The clip limits what is drawn, while the frame moves the contents to the region's origin
        // and carries the visible part in GUI units; both are undone in CloseGroup.
        PushClip(r);
        PushFrame(t.Origin, Rect.Intersect(Top.Clip, r));
        _trees.Add(t);
        PushGroup(GroupKind.Region, t, 0, framed: true, clipped: true);
    }

    internal void EndRegion() => CloseMatching(GroupKind.Region);

    internal void BeginGroup(bool row, GuiLook? look, ReadOnlySpan<Sizing> sizing)
    {
        if (!Enter()) return;
        var kind = row ? GroupKind.Row : GroupKind.Column;
        var tree = CurrentTree;
        if (_pass == Pass.Layout)
        {
            int i = Record(row ? GuiNodeKind.Row : GuiNodeKind.Column, look, sizing);
            tree.Push(i);
            PushGroup(kind, tree, i);
            return;
        }
        // No frame is pushed for a row or column, so the rectangles of its children stay relative
        // to the same origin as its own.
        Take(row ? GuiNodeKind.Row : GuiNodeKind.Column, out var r);
        if (look is not null) DrawBackground(look, Visual.Idle, r);
        PushGroup(kind, tree, -1);
    }

    internal void EndGroup(bool row) => CloseMatching(row ? GroupKind.Row : GroupKind.Column);

    internal void Gap(float units)
    {
        if (!Enter()) return;
        if (_pass == Pass.Layout)
        {
            int i = Record(GuiNodeKind.Gap, null, default);
            // Negative room counts as none.
            CurrentTree.Nodes[i].GapSize = MathF.Max(0, units);
            return;
        }
        // Nothing is drawn, but the node must still be taken, or the cursor would stay on it and
        // the next element would fall out of step.
        Take(GuiNodeKind.Gap, out _);
    }

    internal void Filler()
    {
        if (!Enter()) return;
        if (_pass == Pass.Layout)
        {
            int i = Record(GuiNodeKind.Filler, null, default);
            ref var n = ref CurrentTree.Nodes[i];
            // Marked to grow both ways, so one kind of node serves in rows and in columns.
            n.GrowW = n.GrowH = true;
            return;
        }
        Take(GuiNodeKind.Filler, out _);
    }

    // --- elements ---

    internal void Text(string text, GuiLook? look, ReadOnlySpan<Sizing> sizing)
    {
        if (!Enter()) return;
        look ??= _theme.Label;
        text ??= "";
        if (_pass == Pass.Layout)
        {
            RecordCaptioned(text, look, sizing);
            return;
        }
        ref var n = ref Take(GuiNodeKind.Element, out var r);
        DrawBackground(look, Visual.Idle, r);
        DrawCaption(n.Text, text, look, Visual.Idle, r, look.Padding);
    }

    /// <summary>Layout pass: an element node with its caption's text slot; returns the node's index.</summary>
    private int RecordCaptioned(string caption, GuiLook look, ReadOnlySpan<Sizing> sizing)
    {
        // The node is added before its text is recorded, since the slot index is stored in it;
        // without a font that index is -1 and the caption is skipped when drawing.
        int i = Record(GuiNodeKind.Element, look, sizing);
        CurrentTree.Nodes[i].Text = RecordText(caption, look);
        return i;
    }

    internal bool Button(string caption, GuiLook? look, ReadOnlySpan<Sizing> sizing)
    {
        if (!Enter()) return false;
        look ??= _theme.Button;
        caption ??= "";
        // Drawn before the passes part ways, so that the same control gets the same number in
        // both.
        var id = NextControl();
        if (_pass == Pass.Layout)
        {
            RecordCaptioned(caption, look, sizing);
            return false;
        }
        ref var n = ref Take(GuiNodeKind.Element, out var r);
        NoteShown(caption, r);
        // The click is handled before the state is read, so the button is drawn as it stands after
        // this frame's input.
        bool clicked = Click(id, r);
        var v = StateOf(id, r);
        if (v is Visual.Hover or Visual.Pressed) _world.Ui?.Events.ShowCursor(PointerCursor.Hand);
        DrawBackground(look, v, r);
        DrawCaption(n.Text, caption, look, v, r, look.Padding);
        return clicked;
    }

    internal bool Toggle(bool on, string caption, GuiLook? look, ReadOnlySpan<Sizing> sizing)
    {
        if (!Enter()) return on;
        look ??= _theme.Toggle;
        caption ??= "";
        var id = NextControl();
        if (_pass == Pass.Layout)
        {
            RecordCaptioned(caption, look, sizing);
            return on;
        }
        ref var n = ref Take(GuiNodeKind.Element, out var r);
        NoteShown(caption, r);
        if (Click(id, r)) on = !on;
        var v = StateOf(id, r);
        if (v is Visual.Hover or Visual.Pressed) _world.Ui?.Events.ShowCursor(PointerCursor.Hand);
        // The box sits in the left padding; the mark inside it shows "on".
        float box = MathF.Max(4f, MathF.Min(look.Padding.Left - 8f, r.Height - 4f));
        // With a left padding of 24 and a height of 20, the box is min(16, 16) = 16 units wide and
        // starts 3 units in and 2 down. The mark below is inset by 22% on each side, here 3.52,
        // which leaves 8.96.
        var boxRect = new Rect(r.X + (look.Padding.Left - box) * 0.5f - 1f, r.Y + (r.Height - box) * 0.5f, box, box);
        DrawBackground(look, v, boxRect);
        if (on)
        {
            float inset = box * 0.22f;
            var mark = new Rect(boxRect.X + inset, boxRect.Y + inset, box - inset * 2, box - inset * 2);
            DrawBackground(look, Visual.Checked, mark);
        }
        // When on, the caption takes the checked colour even under the pointer, while the box
        // itself still shows hover and press.
        DrawCaption(n.Text, caption, look, on ? Visual.Checked : v, r, look.Padding);
        return on;
    }

    /// <summary>
    /// Edits the text in the action pass and returns the result; the caller must pass it back in
    /// the next frame, as the driver keeps only the caret, the scroll and the focus.
    /// </summary>
    internal string Entry(string text, int maxLength, GuiLook? look, ReadOnlySpan<Sizing> sizing)
    {
        text ??= "";
        if (!Enter()) return text;
        look ??= _theme.TextField;
        var id = NextControl();
        if (_pass == Pass.Layout)
        {
            int i = RecordCaptioned(text, look, sizing);
            CurrentTree.Nodes[i].ClipText = true;
            return text;
        }
        ref var n = ref Take(GuiNodeKind.Element, out var r);
        var content = Inset(r, look.Padding);
        var slotText = n.Text >= 0 ? _rec!.Texts[n.Text] : null;
        // Claims the press so that controls called later ignore it, and notes that the focus was
        // taken in this frame.
        if (_down && !_pressTaken && Hits(r, _downPx))
        {
            _pressTaken = true;
            _focusTaken = true;
            _active = id;
            _blink = 0;
            // The caret and sideways scroll are shared by the entries, so they start afresh when
            // the focus moves: the caret goes to the end of the text.
            if (_focus != id)
            {
                _focus = id;
                _caret = text.Length;
                _entryScroll = 0;
                _editing.StopRepeat();
            }
            else if (slotText is not null)
            {
                // A press on the focused field puts the caret at the character under it.
                slotText.Build(content.Width, content.Height);
                _caret = slotText.Layout.CaretIndexAt(ToGui(_downPx).X - content.X + _entryScroll);
            }
        }
        bool focused = _focus == id;
        if (focused)
        {
            var input = _world.Input;
            // Step changes the text and caret in place. An edit or a caret move restarts the
            // blink, so the caret stays visible while the user types.
            if (_editing.Step(input, _world.Time.UnscaledDeltaTime, ref text, ref _caret, maxLength, out bool moved) || moved) _blink = 0;
            // Handled after the editing step, so what was typed in this frame is kept, and the
            // field is drawn unfocused right away.
            if (input.GetKeyDown(Key.Enter))
            {
                _focus = default;
                _editing.StopRepeat();
                focused = false;
            }
        }
        var v = StateOf(id, r, focused: focused);
        if (v == Visual.Pressed) v = Visual.Focused;
        if (Hits(r, _pointerPx)) _world.Ui?.Events.ShowCursor(PointerCursor.Text);
        DrawBackground(look, v, r);
        // Without a font there is nothing to draw or measure, but the edited text is still
        // returned.
        if (slotText is null || slotText.Font is null) return text;
        // The slot still holds the text of the layout pass; it is set and built again so that the
        // caret is measured against the text just edited.
        slotText.Set(text, slotText.Font, slotText.Size, (look.FontStyle & FontStyle.Bold) != 0, false, look.Align);
        slotText.Build(content.Width, content.Height);
        float scroll = 0;
        if (focused)
        {
            // Keep the caret in view: the text slides sideways when it is wider than the field.
            _caret = Math.Clamp(_caret, 0, text.Length);
            // In a field 100 wide, a caret at 130 with scroll 0 moves the scroll to 32, which
            // leaves 2 units for the caret. If the caret then goes back to 10, the scroll becomes
            // 10. Text that fits resets it to 0.
            float x = slotText.Layout.CaretX(_caret);
            scroll = _entryScroll;
            if (x - scroll > content.Width - 2f) scroll = x - content.Width + 2f;
            if (x - scroll < 0) scroll = x;
            if (slotText.Layout.ContentWidth <= content.Width) scroll = 0;
            _entryScroll = scroll = MathF.Max(0, scroll);
        }
        PushClip(content);
        DrawText(slotText, content, TextColorOf(look, v), scroll);
        if (focused && _blink % CaretBlink < CaretBlink * 0.5f)
        {
            var lines = slotText.Layout.Lines;
            float h = slotText.Size * slotText.Font.LineHeight;
            // With no line to take the top from, the caret is centred in the height of the field.
            float top = lines.Count > 0 ? lines[0].Top : (content.Height - h) * 0.5f;
            float x = slotText.Layout.CaretX(_caret) - scroll;
            Fill(new Rect(content.X + x - 1f, content.Y + top, MathF.Max(2f, slotText.Size * 0.07f), h), _theme.CaretColor);
        }
        _world.Overlay.PopClip();
        return text;
    }

    // --- scroll views ---

    internal Vector2 BeginScroller(Vector2 scroll, GuiLook? look, ReadOnlySpan<Sizing> sizing)
    {
        if (!Enter()) return scroll;
        // These three ids must stay consecutive and in this order: DrawBars finds the bars again
        // as the view's number plus 1 and plus 2.
        var id = NextControl();
        var barV = NextControl();
        var barH = NextControl();
        var tree = CurrentTree;
        if (_pass == Pass.Layout)
        {
            int i = Record(GuiNodeKind.Scroller, look, sizing);
            tree.Nodes[i].BarSize = MathF.Max(1f, _theme.ScrollBarSize);
            tree.Push(i);
            PushGroup(GroupKind.Scroller, tree, i);
            return scroll;
        }
        ref var n = ref Take(GuiNodeKind.Scroller, out var r);
        // Take has moved the cursor past this node, so its index is one less; -1 marks a view
        // without a node, which gets no input and no bars.
        int index = tree.OutOfStep ? -1 : tree.Cursor - 1;
        var inner = Inset(r, n.Padding);
        var view = new Rect(inner.X, inner.Y, inner.Width - (n.BarV ? n.BarSize : 0), inner.Height - (n.BarH ? n.BarSize : 0));
        // The furthest scroll on each axis: content 500 high in a view of 200 can move by 300, and
        // content that fits gives 0.
        float rangeX = MathF.Max(0, n.ContentW - view.Width), rangeY = MathF.Max(0, n.ContentH - view.Height);
        var contentOrigin = new Vector2(view.X, view.Y) - scroll;

        if (index >= 0)
        {
            // The innermost view under the pointer gets the wheel: an outer view, called first,
            // leaves it alone when a nested one lies there.
            if (_wheel != Vector2.Zero && !_wheelTaken && Hits(view, _pointerPx) && !InnerViewUnder(tree, index, contentOrigin, _pointerPx))
            {
                _wheelTaken = true;
                scroll.Y -= _wheel.Y * WheelStep;
                scroll.X -= _wheel.X * WheelStep;
            }
            // The bars come before the drag, since a press they take must not also start dragging
            // the content.
            if (n.BarV) BarInput(barV, n, r, true, ref scroll);
            if (n.BarH) BarInput(barH, n, r, false, ref scroll);
            // The press is noted but not claimed, so a button inside the view can still take it;
            // it loses it only if the pointer moves past the threshold and the drag becomes
            // active.
            if (_down && !_pressTaken && Hits(view, _downPx) && !InnerViewUnder(tree, index, contentOrigin, _downPx))
            {
                _dragView = id;
                _dragging = false;
                _dragStartPx = _downPx;
                _dragStartScroll = scroll;
            }
            if (_dragView == id && (_held || _up))
            {
                if (!_dragging && Vector2.Distance(_pointerPx, _dragStartPx) > DragThreshold)
                {
                    // A drag takes the press from whatever control it began on.
                    _dragging = true;
                    _active = id;
                }
                // Measured from where the drag began, not summed frame by frame, so clamping
                // causes no drift. From scroll 50, moving the pointer up by 30 gives 80.
                if (_dragging) scroll = _dragStartScroll - (ToGui(_pointerPx) - ToGui(_dragStartPx));
            }
        }
        // Wheel, paging and drag may overshoot; the clamp here settles the position before it is
        // used for drawing and returned.
        scroll.X = Math.Clamp(scroll.X, 0, rangeX);
        scroll.Y = Math.Clamp(scroll.Y, 0, rangeY);

        if (look is not null) DrawBackground(look, Visual.Idle, r);
        PushClip(view);
        // Shifting the origin by the scroll is what moves the content. The visible part is cut to
        // the view as well, to go with the drawing clip.
        PushFrame(new Vector2(view.X, view.Y) - scroll, Rect.Intersect(Top.Clip, view));
        PushGroup(GroupKind.Scroller, tree, index, framed: true, clipped: true, scroll: scroll, id: id);
        return scroll;
    }

    internal void EndScroller() => CloseMatching(GroupKind.Scroller);

    /// <summary>True when a point lies on a scroll view nested in this one, which then takes the wheel or the drag.</summary>
    private bool InnerViewUnder(GuiTree tree, int node, Vector2 contentOrigin, Vector2 px)
    {
        // Rows and columns are searched with the same origin, because their children's rectangles
        // are relative to the frame and not to the group. A nested scroll view is tested as a
        // whole and not entered.
        for (int c = tree.Nodes[node].FirstChild; c >= 0; c = tree.Nodes[c].Next)
        {
            ref var k = ref tree.Nodes[c];
            if (k.Kind == GuiNodeKind.Scroller)
            {
                var abs = new Rect(contentOrigin.X + k.Rect.X, contentOrigin.Y + k.Rect.Y, k.Rect.Width, k.Rect.Height);
                if (abs.Contains(ToGui(px))) return true;
            }
            else if (k.Kind is GuiNodeKind.Row or GuiNodeKind.Column && InnerViewUnder(tree, c, contentOrigin, px)) return true;
        }
        return false;
    }

    private static void BarGeometry(in GuiNode n, Rect r, bool vertical, Vector2 scroll, out Rect track, out Rect thumb, out float range)
    {
        var inner = Inset(r, n.Padding);
        float viewW = inner.Width - (n.BarV ? n.BarSize : 0), viewH = inner.Height - (n.BarH ? n.BarSize : 0);
        float length, content, view, pos;
        if (vertical)
        {
            track = new Rect(inner.X + viewW, inner.Y, n.BarSize, viewH);
            length = viewH; content = n.ContentH; view = viewH; pos = scroll.Y;
        }
        else
        {
            track = new Rect(inner.X, inner.Y + viewH, viewW, n.BarSize);
            length = viewW; content = n.ContentW; view = viewW; pos = scroll.X;
        }
        range = MathF.Max(0, content - view);
        // The thumb takes the share of the track that is in view, but at least two bar widths
        // where the track allows. With a track of 200, content of 800 and bars of 12, it is 50
        // long; at scroll 300 of 600 it starts at 150 * 300 / 600 = 75.
        float size = content > 0 ? MathF.Max(MathF.Min(length, n.BarSize * 2), length * MathF.Min(1f, view / content)) : length;
        float at = range > 0 ? (length - size) * pos / range : 0;
        thumb = vertical ? new Rect(track.X, track.Y + at, track.Width, size) : new Rect(track.X + at, track.Y, size, track.Height);
    }

    private void BarInput(GuiControlId id, in GuiNode n, Rect r, bool vertical, ref Vector2 scroll)
    {
        BarGeometry(n, r, vertical, scroll, out var track, out var thumb, out float range);
        if (_down && !_pressTaken && Hits(track, _downPx))
        {
            _pressTaken = true;
            var p = ToGui(_downPx);
            if (thumb.Contains(p))
            {
                _active = id;
                // Keeps the point of the thumb that was gripped, so that it does not jump under
                // the pointer when the drag starts.
                _barGrab = vertical ? p.Y - thumb.Y : p.X - thumb.X;
            }
            else
            {
                // A press on the track beside the thumb moves a page.
                bool before = vertical ? p.Y < thumb.Y : p.X < thumb.X;
                // A page is the length of the track, which equals the length of the view.
                // Overshoot is left to the clamp in BeginScroller.
                float page = vertical ? track.Height : track.Width;
                if (vertical) scroll.Y += before ? -page : page;
                else scroll.X += before ? -page : page;
            }
        }
        // The frame of the release still counts, so the last movement is not lost.
        if (_active == id && (_held || _up))
        {
            var p = ToGui(_pointerPx);
            float free = vertical ? track.Height - thumb.Height : track.Width - thumb.Width;
            float along = (vertical ? p.Y - track.Y : p.X - track.X) - _barGrab;
            // Turns the thumb's place back into a scroll, the reverse of BarGeometry: 75 of 150
            // free units in a range of 600 gives 300. A thumb that fills its track gives 0.
            float value = free > 0 ? Math.Clamp(along / free, 0, 1) * range : 0;
            if (vertical) scroll.Y = value;
            else scroll.X = value;
        }
    }

    /// <summary>Draws the bars of a scroll view over its content; its bars' controls follow its own in the call order.</summary>
    private void DrawBars(in GuiNode n, Vector2 scroll, GuiControlId view)
    {
        var r = n.Rect;
        r.X += Top.Origin.X;
        r.Y += Top.Origin.Y;
        for (int axis = 0; axis < 2; axis++)
        {
            bool vertical = axis == 0;
            if (vertical ? !n.BarV : !n.BarH) continue;
            // Rebuilds the id that BeginScroller drew for this bar: number plus 1 for the vertical
            // one, plus 2 for the horizontal one.
            var bar = new GuiControlId(view.Record!, view.Number + 1 + axis);
            BarGeometry(n, r, vertical, scroll, out var track, out var thumb, out _);
            DrawBackground(_theme.ScrollTrack, Visual.Idle, track);
            // Hover shows only while no control is active, so dragging something else across the
            // thumb does not light it up.
            var v = _active == bar ? Visual.Pressed : _active.IsNone && Hits(thumb, _pointerPx) ? Visual.Hover : Visual.Idle;
            DrawBackground(_theme.ScrollThumb, v, thumb);
        }
    }

    // --- drawing ---

    private static Rect Inset(Rect r, GuiEdges e)
        => new(r.X + e.Left, r.Y + e.Top, MathF.Max(0, r.Width - e.Horizontal), MathF.Max(0, r.Height - e.Vertical));

    /// <summary>A GUI rectangle (y down) in the y-up local space that drawing contexts take.</summary>
    private static Rect Local(Rect r) => new(r.X, -r.YMax, r.Width, r.Height);

    private UiDrawContext Context() => new(_world.Overlay, _pixelMap, 1f, _pixelsPerUnit, _world.Glyphs);

    private void PushClip(Rect r)
    {
        // All four corners are transformed because ToScreen may rotate. The clip is their upright
        // bounding box, so a 100 by 100 area turned by 45 degrees is clipped to about 141 by 141
        // pixels.
        var a = Vector2.Transform(new Vector2(r.X, r.Y), _toScreen);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), _toScreen);
        var c = Vector2.Transform(new Vector2(r.XMax, r.Y), _toScreen);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), _toScreen);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        _world.Overlay.PushClip(Rect.MinMax(x0, y0, x1, y1));
    }

    private void Fill(Rect r, Color color) => Context().Quad(null, Local(r), new Rect(0, 0, 1, 1), color);

    /// <summary>
    /// Null for Idle, and for a state the look does not define; callers then fall back to the
    /// look's idle values.
    /// </summary>
    private static GuiLookState? StateFor(GuiLook look, Visual v) => v switch
    {
        Visual.Hover => look.Hover,
        Visual.Pressed => look.Pressed,
        Visual.Focused => look.Focused,
        Visual.Checked => look.Checked,
        _ => null,
    };

    private void DrawBackground(GuiLook look, Visual v, Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var s = StateFor(look, v);
        // A pressed look falls back to hover before idle. Sprite and tint are resolved separately,
        // so a state that sets just a colour keeps the idle sprite.
        var hover = v == Visual.Pressed ? look.Hover : null;
        var sprite = s?.Background ?? hover?.Background ?? look.Idle.Background;
        var tint = s?.BackgroundColor ?? hover?.BackgroundColor ?? look.Idle.BackgroundColor;
        if (sprite is null && tint is null) return;
        var color = tint ?? Color.White;
        var ctx = Context();
        // A plain tint fills the rectangle, a bordered sprite is drawn sliced and any other is
        // stretched. Border scale is passed on inverted: 2 becomes 0.5, and zero or less counts as
        // 1.
        if (sprite is null) ctx.Quad(null, Local(r), new Rect(0, 0, 1, 1), color);
        else if (sprite.HasBorder) UiImage.DrawSliced(ctx, sprite, Local(r), color, look.BorderScale > 0 ? 1f / look.BorderScale : 1f);
        else ctx.Quad(sprite.Texture, Local(r), sprite.Uv, color);
    }

    /// <summary>
    /// Uses the same fallback as the background, with the theme's text colour as the last resort.
    /// </summary>
    private Color TextColorOf(GuiLook look, Visual v)
    {
        var s = StateFor(look, v);
        var hover = v == Visual.Pressed ? look.Hover : null;
        return s?.TextColor ?? hover?.TextColor ?? look.Idle.TextColor ?? _theme.TextColor;
    }

    private void DrawCaption(int slotIndex, string text, GuiLook look, Visual v, Rect r, GuiEdges padding)
    {
        if (slotIndex < 0 || r.Width <= 0) return;
        var slot = _rec!.Texts[slotIndex];
        if (slot.Font is null) return;
        // The text is set again because the caption may differ from the one measured in the layout
        // pass; font and size stay as recorded.
        slot.Set(text, slot.Font, slot.Size, (look.FontStyle & FontStyle.Bold) != 0, look.Wrap, look.Align);
        var content = Inset(r, padding);
        if (look.Clip) PushClip(content);
        DrawText(slot, content, TextColorOf(look, v), 0);
        if (look.Clip) _world.Overlay.PopClip();
    }

    private void DrawText(GuiText slot, Rect content, Color color, float scrollX)
    {
        // Builds the lines for the size the element was finally given, which may differ from the
        // size its text was measured at.
        slot.Build(content.Width, content.Height);
        TextDrawing.Draw(Context(), slot.Layout, Local(content), color, scrollX);
    }
}
