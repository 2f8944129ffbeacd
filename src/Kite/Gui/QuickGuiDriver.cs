using System.Numerics;
using System.Runtime.CompilerServices;

namespace Kite;

/// <summary>What one component's GUI hook recorded in the layout pass, kept with the component.</summary>
internal sealed class GuiHookRecord
{
    /// <summary>The UI whose text-layout count the hook's texts add to.</summary>
    public UiSystem? Ui;
    public readonly List<GuiTree> Trees = new();
    public readonly List<GuiText> Texts = new();
    /// <summary>Trees used in the last layout pass, and that pass's number.</summary>
    public int TreeCount;
    public long LayoutPass = -1;

    public GuiTree Tree(int index)
    {
        while (Trees.Count <= index) Trees.Add(new GuiTree());
        return Trees[index];
    }

    public GuiText Text(int index)
    {
        while (Texts.Count <= index) Texts.Add(new GuiText { Ui = Ui });
        return Texts[index];
    }
}

/// <summary>A control of one hook, known by its place in the call order.</summary>
internal readonly struct GuiControlId : IEquatable<GuiControlId>
{
    public readonly GuiHookRecord? Record;
    public readonly int Number;

    public GuiControlId(GuiHookRecord record, int number)
    {
        Record = record;
        Number = number;
    }

    public bool IsNone => Record is null;
    public bool Equals(GuiControlId o) => ReferenceEquals(Record, o.Record) && Number == o.Number;
    public override bool Equals(object? obj) => obj is GuiControlId o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(Record, Number);
    public static bool operator ==(GuiControlId a, GuiControlId b) => a.Equals(b);
    public static bool operator !=(GuiControlId a, GuiControlId b) => !a.Equals(b);
}

/// <summary>
/// Runs the immediate-mode GUI of a world. Each frame every GUI hook runs twice: a layout pass records
/// the elements and groups and solves their rectangles, then an action pass draws them into the overlay
/// and takes the input, so a pressed button answers true once, in the action pass. The state of a hook
/// (its recorded layout and texts) stays with its component; a control is known by its place in the
/// hook's call order. Each hook starts with the standard theme and no transform.
/// </summary>
public sealed partial class QuickGuiDriver : IGuiDriver
{
    private enum Pass : byte { None, Layout, Act }

    private enum GroupKind : byte { Region, Row, Column, Scroller }

    private struct OpenGroup
    {
        public GroupKind Kind;
        public GuiTree Tree;
        public int Node;
        public bool Framed;   // pushed a frame (origin and clip) in the action pass
        public bool Clipped;  // pushed a clip onto the overlay
        public Vector2 Scroll;
        public GuiControlId Id;
    }

    private struct Frame
    {
        public Vector2 Origin;
        public Rect Clip;
    }

    private const float DragThreshold = 8f;   // screen pixels before a press in a scroll view becomes a drag
    private const float WheelStep = 40f;      // GUI units per wheel notch
    private static readonly Rect Everywhere = new(-1e7f, -1e7f, 2e7f, 2e7f);

    private readonly World _world;
    private readonly ConditionalWeakTable<Component, GuiHookRecord> _records = new();
    private Pass _pass;
    private long _passNumber;

    // the hook in progress
    private Component? _owner;
    private GuiHookRecord? _rec;
    private int _treeCount, _textCursor, _controlCursor;
    private readonly List<GuiTree> _trees = new();
    private OpenGroup[] _groups = new OpenGroup[16];
    private int _groupDepth;
    private Frame[] _frames = new Frame[16];
    private int _frameDepth;
    private GuiTree _lost = new();
    private GuiNode _dummy;
    private bool _warnedUnbalanced, _warnedOutside, _warnedNoFont;

    // look and transform
    private GuiTheme _theme;
    private Matrix4x4 _toScreen = Matrix4x4.Identity, _fromScreen = Matrix4x4.Identity;
    private Matrix3x2 _pixelMap = new(1, 0, 0, -1, 0, 0);
    private float _pixelsPerUnit = 1f;

    // pointer of this frame, in screen pixels from the top left
    private int _finger = -1;
    private bool _down, _up, _held;
    private Vector2 _downPx, _upPx, _pointerPx;
    private Vector2 _wheel;
    private bool _pressTaken, _wheelTaken, _focusTaken;

    // controls across frames
    private GuiControlId _active, _focus, _dragView;
    private bool _dragging;
    private Vector2 _dragStartPx, _dragStartScroll;
    private float _barGrab;
    private int _caret;
    private float _blink, _entryScroll;
    private LineEditing _editing;

    internal QuickGuiDriver(World world)
    {
        _world = world;
        _theme = GuiTheme.StandardOf(world);
    }

    /// <summary>The last rectangle placed in the action pass (GUI units), for tests and for drawing beside a control.</summary>
    public Rect LastPlaced { get; private set; }

    /// <summary>True during the layout pass, when nothing is drawn and no control reacts.</summary>
    public bool Measuring => _pass == Pass.Layout;

    public void RunPasses(World world)
    {
        _shownCount = 0;
        BeginPass(Pass.Layout);
        world.RunGuiHooks();
        EndPass();
        BeginPass(Pass.Act);
        world.RunGuiHooks();
        EndPass();
    }

    // --- passes and hooks ---

    private void BeginPass(Pass pass)
    {
        _pass = pass;
        _passNumber++;
        if (pass != Pass.Act) return;
        ReadPointer();
        _pressTaken = _wheelTaken = _focusTaken = false;
        _blink += _world.Time.UnscaledDeltaTime;
    }

    private void EndPass()
    {
        EndHook();
        if (_pass == Pass.Act)
        {
            if (_up)
            {
                _active = default;
                _dragView = default;
                _dragging = false;
            }
            // A press that no text field took lets go of the keyboard.
            if (_down && !_focusTaken && !_focus.IsNone)
            {
                _focus = default;
                _editing.StopRepeat();
            }
        }
        _pass = Pass.None;
    }

    /// <summary>Makes sure the calls belong to the hook now running: a new owner ends the last hook and starts its own.</summary>
    private bool Enter()
    {
        if (_pass == Pass.None)
        {
            if (!_warnedOutside)
            {
                _warnedOutside = true;
                Log.Warning("The immediate-mode GUI was called outside a GUI hook; such calls draw nothing.");
            }
            return false;
        }
        var owner = _world.GuiHookOwner;
        if (owner is null) return false;
        if (ReferenceEquals(owner, _owner)) return true;
        EndHook();
        BeginHook(owner);
        return true;
    }

    private void BeginHook(Component owner)
    {
        _owner = owner;
        _rec = _records.GetValue(owner, static c => new GuiHookRecord { Ui = c.World.Ui });
        _treeCount = _textCursor = _controlCursor = 0;
        _groupDepth = _frameDepth = 0;
        _trees.Clear();
        SetTheme(null);
        SetTransform(Matrix4x4.Identity);
        var screen = ScreenRect();
        GuiTree tree;
        if (_pass == Pass.Layout)
        {
            _rec.LayoutPass = _passNumber;
            tree = _rec.Tree(0);
            tree.Reset(screen, default);
        }
        else tree = ActTree(0);
        _treeCount = 1;
        _trees.Add(tree);
        PushFrame(tree.Origin, Everywhere);
    }

    private void EndHook()
    {
        if (_owner is null || _rec is null) return;
        if (_groupDepth > 0)
        {
            WarnUnbalanced();
            while (_groupDepth > 0) CloseGroup();
        }
        if (_pass == Pass.Layout)
        {
            _rec.TreeCount = _treeCount;
            // The screen's tree spans the screen in the units of the transform in force at the end.
            var screen = ScreenRect();
            var first = _rec.Trees[0];
            first.Nodes[0].FixW = first.Nodes[0].Rect.Width = screen.Width;
            first.Nodes[0].FixH = first.Nodes[0].Rect.Height = screen.Height;
            for (int i = 0; i < _treeCount; i++) _rec.Trees[i].Solve(_rec.Texts);
        }
        _owner = null;
        _rec = null;
        _trees.Clear();
        _frameDepth = 0;
    }

    /// <summary>The action pass's tree at an index; one that the layout pass did not make is out of step.</summary>
    private GuiTree ActTree(int index)
    {
        var rec = _rec!;
        if (rec.LayoutPass != _passNumber - 1 || index >= rec.TreeCount)
        {
            _lost.Reset(default, default);
            _lost.OutOfStep = true;
            return _lost;
        }
        var tree = rec.Trees[index];
        tree.Cursor = 1;
        tree.OutOfStep = false;
        return tree;
    }

    private Rect ScreenRect()
    {
        var screen = _world.Platform.Screen;
        float sx = MathF.Max(1e-4f, new Vector2(_toScreen.M11, _toScreen.M12).Length());
        float sy = MathF.Max(1e-4f, new Vector2(_toScreen.M21, _toScreen.M22).Length());
        return new Rect(0, 0, screen.Width / sx, screen.Height / sy);
    }

    private void WarnUnbalanced()
    {
        if (_warnedUnbalanced) return;
        _warnedUnbalanced = true;
        Log.Warning($"The GUI hook of {_owner?.GetType().Name} left a group open or closed one it had not begun; the groups were closed for it.");
    }

    // --- theme and transform ---

    internal GuiTheme Theme => _theme;

    /// <summary>Sets the theme for the rest of the running hook.</summary>
    internal void UseTheme(GuiTheme? theme)
    {
        if (Enter()) SetTheme(theme);
    }

    /// <summary>Sets the transform for the rest of the running hook.</summary>
    internal void UseTransform(Matrix4x4 m)
    {
        if (Enter()) SetTransform(m);
    }

    private void SetTheme(GuiTheme? theme) => _theme = theme ?? GuiTheme.StandardOf(_world);

    internal Matrix4x4 Transform => _toScreen;

    private void SetTransform(Matrix4x4 m)
    {
        _toScreen = m;
        if (!Matrix4x4.Invert(m, out _fromScreen)) _fromScreen = Matrix4x4.Identity;
        // Local drawing space is y up: flip into GUI space (y down), then into pixels.
        _pixelMap = new Matrix3x2(m.M11, m.M12, -m.M21, -m.M22, m.M41, m.M42);
        _pixelsPerUnit = new Vector2(m.M11, m.M12).Length();
    }

    // --- frames: where the current group's children lie, and what clips them ---

    private void PushFrame(Vector2 origin, Rect clip)
    {
        if (_frameDepth == _frames.Length) Array.Resize(ref _frames, _frames.Length * 2);
        _frames[_frameDepth++] = new Frame { Origin = origin, Clip = clip };
    }

    private ref Frame Top => ref _frames[_frameDepth - 1];

    private GuiTree CurrentTree => _trees[^1];

    // --- pointer ---

    private void ReadPointer()
    {
        var input = _world.Input;
        float h = _world.Platform.Screen.Height;
        _down = _up = false;
        bool moved = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            var p = new Vector2(t.Position.X, h - t.Position.Y);
            if (_finger < 0 && t.Phase == TouchPhase.Began)
            {
                _finger = t.FingerId;
                _down = true;
                _downPx = _pointerPx = p;
                moved = true;
            }
            else if (t.FingerId == _finger)
            {
                _pointerPx = p;
                moved = true;
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _up = true;
                    _upPx = p;
                    _finger = -1;
                }
            }
        }
        _held = _finger >= 0;
        if (!moved && !_held) _pointerPx = new Vector2(input.MousePosition.X, h - input.MousePosition.Y);
        _wheel = input.Scroll;
    }

    private Vector2 ToGui(Vector2 px) => Vector2.Transform(px, _fromScreen);

    // --- what the last frame showed: buttons and toggles by caption, where a press would take them ---

    private (string Caption, Vector2 Px)[] _shown = new (string, Vector2)[32];
    private int _shownCount;

    private void NoteShown(string caption, Rect r)
    {
        if (r.Width <= 0 || r.Height <= 0 || !Top.Clip.Contains(r.Center)) return;
        if (_shownCount == _shown.Length) Array.Resize(ref _shown, _shown.Length * 2);
        _shown[_shownCount++] = (caption, Vector2.Transform(r.Center, _toScreen));
    }

    /// <summary>
    /// Where the last frame showed the button or toggle captioned <paramref name="caption"/> (its centre in
    /// screen pixels from the top left), so a press can be aimed at it as a finger would; false when no
    /// such control was shown or it lay clipped away.
    /// </summary>
    public bool TryFindShown(string caption, out Vector2 screenPx)
    {
        for (int i = 0; i < _shownCount; i++)
        {
            if (!string.Equals(_shown[i].Caption, caption, StringComparison.Ordinal)) continue;
            screenPx = _shown[i].Px;
            return true;
        }
        screenPx = default;
        return false;
    }

    /// <summary>True when a screen point lies on a GUI rectangle and inside what clips it.</summary>
    private bool Hits(Rect r, Vector2 px)
    {
        if (r.Width <= 0 || r.Height <= 0) return false;
        var p = ToGui(px);
        return r.Contains(p) && Top.Clip.Contains(p);
    }

    private GuiControlId NextControl() => new(_rec!, ++_controlCursor);

    /// <summary>The press-and-release of a button: true when a press that began on it ends on it.</summary>
    private bool Click(GuiControlId id, Rect r)
    {
        if (_down && !_pressTaken && Hits(r, _downPx))
        {
            _active = id;
            _pressTaken = true;
        }
        if (!_up || _active != id) return false;
        _active = default;
        return Hits(r, _upPx);
    }

    private Visual StateOf(GuiControlId id, Rect r, bool on = false, bool focused = false)
    {
        if (_active == id) return Visual.Pressed;
        if (focused) return Visual.Focused;
        if (on) return Visual.Checked;
        bool hover = (_active.IsNone || _active == id) && Hits(r, _pointerPx);
        return hover ? Visual.Hover : Visual.Idle;
    }
}
