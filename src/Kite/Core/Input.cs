using System.Numerics;

namespace Kite;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Count,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int FingerId;
    public TouchPhase Phase;
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 Position;
    public Vector2 DeltaPosition;
}

/// <summary>
/// Input of one world. The backend (or a test) feeds it between frames; the loop turns the feed into
/// this frame's state at the start of the frame. Screen positions are pixels from the bottom left.
/// The mouse's left button is touch 0 unless touches are fed directly. Every press fed counts, also
/// several of one key, or a press and its release, between two frames.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Count;
    private readonly bool[] _heldFeed = new bool[KeyCount];
    private readonly int[] _pressFeed = new int[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly int[] _presses = new int[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];

    private Vector2 _mouseFeed;
    private readonly bool[] _buttonFeed = new bool[3];
    private readonly int[] _buttonPressFeed = new int[3];
    private readonly int[] _buttonReleaseFeed = new int[3];
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsDown = new bool[3];
    private readonly bool[] _buttonsUp = new bool[3];
    private Vector2 _scrollFeed;
    private readonly List<char> _charsFeed = new();
    private readonly List<char> _chars = new();
    private string _charString = "";

    private readonly List<Touch> _touchFeed = new();
    private readonly List<Touch> _touches = new();
    private Vector2 _lastMouse;
    private bool _mouseTouchHeld;

    private float _horizontal, _vertical;

    /// <summary>Screen height in pixels, for converting top-left positions; kept by the backend.</summary>
    public float ScreenHeight { get; set; } = 800;

    // --- feeding (backend and tests) ---

    public void SetKey(Key key, bool held) => _heldFeed[(int)key] = held;

    /// <summary>One press of a key (its held state comes from <see cref="SetKey"/>).</summary>
    public void PressKey(Key key) => _pressFeed[(int)key]++;

    /// <summary>A press and release between two frames: down and up both this frame.</summary>
    public void TapKey(Key key)
    {
        _pressFeed[(int)key]++;
        _heldFeed[(int)key] = false;
    }

    /// <summary>Mouse position in pixels from the bottom left.</summary>
    public void SetMousePosition(Vector2 bottomLeft) => _mouseFeed = bottomLeft;

    /// <summary>Mouse position in pixels from the top left, as windows report it.</summary>
    public void SetMousePositionTopLeft(Vector2 topLeft) => _mouseFeed = new Vector2(topLeft.X, ScreenHeight - topLeft.Y);

    /// <summary>The button's state now; a change from the last state fed counts as a press or a release.</summary>
    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= 3 || _buttonFeed[button] == held) return;
        _buttonFeed[button] = held;
        if (held) _buttonPressFeed[button]++;
        else _buttonReleaseFeed[button]++;
    }

    /// <summary>A click shorter than a frame: a press and its release.</summary>
    public void ClickMouseButton(int button)
    {
        if ((uint)button >= 3) return;
        if (_buttonFeed[button]) SetMouseButton(button, false);
        SetMouseButton(button, true);
        SetMouseButton(button, false);
    }

    public void AddScroll(Vector2 delta) => _scrollFeed += delta;

    public void AddChar(char c) => _charsFeed.Add(c);

    /// <summary>Feeds a touch for the coming frame; fed touches replace the mouse's touch in that frame.</summary>
    public void FeedTouch(int fingerId, TouchPhase phase, Vector2 position, Vector2 delta)
        => _touchFeed.Add(new Touch { FingerId = fingerId, Phase = phase, Position = position, DeltaPosition = delta });

    // --- frame ---

    internal void BeginFrame(float unscaledDelta)
    {
        for (int k = 0; k < KeyCount; k++)
        {
            bool held = _heldFeed[k], was = _held[k];
            // A key that went down with no press fed (a test setting it held) is one press.
            int presses = Math.Max(_pressFeed[k], held && !was ? 1 : 0);
            _presses[k] = presses;
            // Released when it is up now, or when it went down again after being held.
            _up[k] = (was && (!held || presses > 0)) || (presses > 0 && !held);
            _held[k] = held;
            _pressFeed[k] = 0;
        }
        var prevButton0 = _buttons[0];
        for (int b = 0; b < 3; b++)
        {
            _buttonsDown[b] = _buttonPressFeed[b] > 0;
            _buttonsUp[b] = _buttonReleaseFeed[b] > 0;
            _buttons[b] = _buttonFeed[b];
        }
        int presses0 = _buttonPressFeed[0], releases0 = _buttonReleaseFeed[0];
        Array.Clear(_buttonPressFeed);
        Array.Clear(_buttonReleaseFeed);
        var prevMouse = MousePosition;
        MousePosition = _mouseFeed;
        MouseDelta = MousePosition - prevMouse;
        Scroll = _scrollFeed;
        _scrollFeed = default;

        _chars.Clear();
        _chars.AddRange(_charsFeed);
        _charsFeed.Clear();
        _charString = "";

        _touches.Clear();
        if (_touchFeed.Count > 0)
        {
            _touches.AddRange(_touchFeed);
            _touchFeed.Clear();
            _mouseTouchHeld = false;
        }
        else
        {
            EmulateTouch(prevButton0, presses0, releases0);
        }

        UpdateAxis(ref _horizontal, AxisRaw(Key.D, Key.Right, Key.A, Key.Left), unscaledDelta);
        UpdateAxis(ref _vertical, AxisRaw(Key.W, Key.Up, Key.S, Key.Down), unscaledDelta);
    }

    /// <summary>
    /// The left button as touch 0: each press begins a touch and each release ends it, in the order they
    /// came (the feed alternates them), so a click inside one frame is a touch that begins and ends.
    /// </summary>
    private void EmulateTouch(bool wasDown, int presses, int releases)
    {
        var pos = MousePosition;
        var delta = pos - _lastMouse;
        bool active = _mouseTouchHeld, button = wasDown, changed = false;
        while (true)
        {
            if (!button && presses > 0)
            {
                presses--;
                button = active = true;
                _touches.Add(new Touch { FingerId = 0, Phase = TouchPhase.Began, Position = pos });
            }
            else if (button && releases > 0)
            {
                releases--;
                button = false;
                // A touch held from the last frame ends with this frame's move.
                if (active) _touches.Add(new Touch { FingerId = 0, Phase = TouchPhase.Ended, Position = pos, DeltaPosition = changed ? Vector2.Zero : delta });
                active = false;
            }
            else break;
            changed = true;
        }
        if (!changed && active)
        {
            var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches.Add(new Touch { FingerId = 0, Phase = phase, Position = pos, DeltaPosition = delta });
        }
        _mouseTouchHeld = active;
        _lastMouse = pos;
    }

    private float AxisRaw(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        float v = 0f;
        if (_held[(int)pos1] || _held[(int)pos2]) v += 1f;
        if (_held[(int)neg1] || _held[(int)neg2]) v -= 1f;
        return v;
    }

    private static void UpdateAxis(ref float value, float raw, float dt)
    {
        const float sensitivity = 3f, gravity = 3f;
        if (raw != 0f)
        {
            if (MathF.Sign(raw) != MathF.Sign(value) && value != 0f) value = 0f; // snap on reversal
            value = Mathx.MoveTowards(value, raw, sensitivity * dt);
        }
        else value = Mathx.MoveTowards(value, 0f, gravity * dt);
    }

    /// <summary>Clears everything held (the window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_heldFeed);
        for (int b = 0; b < 3; b++) SetMouseButton(b, false);
    }

    // --- reading ---

    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyDown(Key key) => _presses[(int)key] > 0;

    /// <summary>How many times the key went down this frame (quick taps between two frames each count).</summary>
    public int GetKeyPressCount(Key key) => _presses[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>The back key (Escape on the desktop) went down this frame.</summary>
    public bool BackKeyDown => _presses[(int)Key.Escape] > 0;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 Scroll { get; private set; }

    public bool GetMouseButton(int button) => (uint)button < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _buttonsUp[button];

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedChars => _chars;

    /// <summary>Characters typed this frame as a string (made on first read in a frame with input).</summary>
    public string TypedText
    {
        get
        {
            if (_chars.Count == 0) return "";
            if (_charString.Length == 0) _charString = new string(_chars.ToArray());
            return _charString;
        }
    }

    /// <summary>"Horizontal" (A/D, left/right) or "Vertical" (W/S, up/down), smoothed, -1 to 1. Unknown names give 0.</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => 0f,
    };

    /// <summary>The axis without smoothing: -1, 0 or 1.</summary>
    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => AxisRaw(Key.D, Key.Right, Key.A, Key.Left),
        "Vertical" => AxisRaw(Key.W, Key.Up, Key.S, Key.Down),
        _ => 0f,
    };
}

/// <summary>Input of the current world.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static int GetKeyPressCount(Key key) => S.GetKeyPressCount(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool BackKeyDown => S.BackKeyDown;
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 Scroll => S.Scroll;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static string TypedText => S.TypedText;
}
