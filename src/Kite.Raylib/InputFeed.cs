using System.Collections.Immutable;
using System.Numerics;
using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>The window library's input as the feed reads it; tests stand in for it.</summary>
internal interface IWindowInput
{
    /// <summary>Reads the window system's pending events. The library keeps only the last state of a button.</summary>
    void Poll();
    bool IsKeyDown(KeyboardKey key);
    /// <summary>The next key press queued by the last poll, or <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey NextKeyPressed();
    /// <summary>The next character queued by the last poll, or 0.</summary>
    int NextCharPressed();
    bool IsMouseButtonDown(int button);
    /// <summary>Window pixels from the top left.</summary>
    Vector2 MousePosition { get; }
    /// <summary>The wheel's move in the last poll.</summary>
    Vector2 WheelMove { get; }
    /// <summary>Every button press and release is heard as an event (else only the state after each poll is known).</summary>
    bool HearsButtonEvents { get; }
    /// <summary>The next button press or release heard, in order.</summary>
    bool NextButtonEvent(out int button, out bool down);
}

internal sealed class RaylibWindowInput : IWindowInput
{
    public void Poll() => RL.PollInputEvents();
    public bool IsKeyDown(KeyboardKey key) => RL.IsKeyDown(key);
    public KeyboardKey NextKeyPressed() => (KeyboardKey)RL.GetKeyPressed();
    public int NextCharPressed() => RL.GetCharPressed();
    public bool IsMouseButtonDown(int button) => RL.IsMouseButtonDown((MouseButton)button);
    public Vector2 MousePosition => RL.GetMousePosition();
    public Vector2 WheelMove => RL.GetMouseWheelMoveV();
    public bool HearsButtonEvents => ButtonHook.Installed;
    public bool NextButtonEvent(out int button, out bool down) => ButtonHook.Next(out button, out down);
}

/// <summary>
/// Copies the window's keyboard, mouse and typed characters into the engine's input state once per frame.
/// The window is read after every poll, because each poll forgets what the one before it brought: the key
/// presses and characters the library queued, and a button's state. So every key press counts however
/// quick, and a click whose press and release fall between two frames is still a click. Where button
/// events can be heard one by one, they are taken as they came; otherwise a button's state is compared
/// after each poll, and the host polls between frames to see short clicks.
/// </summary>
internal sealed class InputFeed
{
    private static readonly ImmutableArray<(Key Key, KeyboardKey Native)> Map = BuildMap();

    private static ImmutableArray<(Key, KeyboardKey)> BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return [.. list];
    }

    private static readonly ImmutableArray<Key> FromNative = BuildFromNative();

    private static ImmutableArray<Key> BuildFromNative()
    {
        int max = 0;
        foreach (var (_, native) in Map) max = Math.Max(max, (int)native);
        var table = new Key[max + 1];
        foreach (var (key, native) in Map) table[(int)native] = key;
        return [.. table];
    }

    private readonly IWindowInput _window;
    private readonly int[] _presses = new int[(int)Key.Count];
    private readonly bool[] _buttons = new bool[3];
    // Button changes in the order they came.
    private readonly List<(byte Button, bool Down)> _buttonChanges = new();
    private readonly List<int> _chars = new();
    private Vector2 _wheel;

    public InputFeed(IWindowInput? window = null) => _window = window ?? new RaylibWindowInput();

    /// <summary>Polls the window and takes what it brought; for the time between frames.</summary>
    public void Poll()
    {
        _window.Poll();
        Sample();
    }

    /// <summary>Takes what the last poll brought: queued key presses and characters, button changes, the wheel. Once per poll.</summary>
    public void Sample()
    {
        SampleQueues();
        // The library reports the last poll's wheel until the next poll: read twice, a step would count twice.
        _wheel += _window.WheelMove;
    }

    /// <summary>What can be read any number of times after a poll: the queues drain, button changes are compared.</summary>
    private void SampleQueues()
    {
        for (var k = _window.NextKeyPressed(); k != KeyboardKey.Null; k = _window.NextKeyPressed())
        {
            int n = (int)k;
            if (n > 0 && n < FromNative.Length && FromNative[n] != Key.None) _presses[(int)FromNative[n]]++;
        }
        for (int c = _window.NextCharPressed(); c != 0; c = _window.NextCharPressed()) _chars.Add(c);
        if (_window.HearsButtonEvents)
        {
            while (_window.NextButtonEvent(out int b, out bool down)) Change(b, down);
        }
        else
        {
            for (int b = 0; b < 3; b++) Change(b, _window.IsMouseButtonDown(b));
        }
    }

    private void Change(int button, bool down)
    {
        if ((uint)button >= 3 || down == _buttons[button]) return;
        _buttons[button] = down;
        _buttonChanges.Add(((byte)button, down));
    }

    /// <summary>
    /// Hands everything taken since the last frame to <paramref name="input"/>, with mouse positions on the
    /// screen that lies at <paramref name="screen"/> (window pixels from the bottom left) in a window
    /// <paramref name="windowHeight"/> pixels high.
    /// </summary>
    public void Feed(InputState input, Rect screen, float windowHeight)
    {
        // No poll since the last one was read (after the frame, or while waiting): only the queues again.
        SampleQueues();
        input.ScreenHeight = screen.Height;
        foreach (var (key, native) in Map)
        {
            input.SetKey(key, _window.IsKeyDown(native));
            for (int i = _presses[(int)key]; i > 0; i--) input.PressKey(key);
        }
        Array.Clear(_presses);
        float screenTop = windowHeight - screen.Y - screen.Height;
        input.SetMousePositionTopLeft(_window.MousePosition - new Vector2(screen.X, screenTop));
        for (int i = 0; i < _buttonChanges.Count; i++) input.SetMouseButton(_buttonChanges[i].Button, _buttonChanges[i].Down);
        _buttonChanges.Clear();
        if (_wheel != Vector2.Zero) input.AddScroll(_wheel);
        _wheel = Vector2.Zero;
        for (int i = 0; i < _chars.Count; i++)
        {
            int c = _chars[i];
            if (c <= 0xFFFF) input.AddChar((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.AddChar(ch);
        }
        _chars.Clear();
    }
}
