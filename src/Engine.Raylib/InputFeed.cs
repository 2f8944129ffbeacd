/*
 * Polls raylib for the state of the keyboard, the mouse and the typed text, and passes it to the
 * engine's InputState. BuildMap pairs engine keys with raylib keys once, when the type is
 * initialised, and Feed walks that table on each call. Keys and buttons are sent as a full state,
 * whereas scroll and characters are sent only when there are some.
 */
using System.Numerics;
using Raylib_cs;
using Twinklo.Engine;
using RL = Raylib_cs.Raylib;

namespace Twinklo.Engine.Raylib;

/// <summary>Copies the window's keyboard, mouse and typed characters into the engine's input state once per frame.</summary>
internal sealed class InputFeed
{
    private static readonly (Key Key, KeyboardKey Native)[] Map = BuildMap();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        // The three loops rely on both enums numbering letters, digits and function keys in
        // unbroken runs; a gap in either would pair the wrong keys without an error.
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
        return list.ToArray();
    }

    public void Feed(InputState input)
    {
        input.ScreenHeight = RL.GetScreenHeight();
        foreach (var (key, native) in Map)
        {
            bool down = RL.IsKeyDown(native);
            input.SetKey(key, down);
            // A tap is sent only for a key reported as pressed but not as held; a held key goes
            // through SetKey alone.
            if (!down && RL.IsKeyPressed(native)) input.TapKey(key);
        }
        input.SetMousePositionTopLeft(RL.GetMousePosition());
        // Raylib numbers the left, right and middle buttons 0, 1 and 2, and the same numbers are
        // passed on to the engine.
        for (int b = 0; b < 3; b++)
        {
            var mb = (MouseButton)b;
            bool down = RL.IsMouseButtonDown(mb);
            input.SetMouseButton(b, down);
            if (!down && RL.IsMouseButtonPressed(mb)) input.ClickMouseButton(b);
        }
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);
        // GetCharPressed takes one code point off a queue and returns 0 when it is empty, so the
        // loop collects all the characters typed since the last call.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // A code point above 0xFFFF does not fit one char and goes in as a surrogate pair:
            // U+1F600 becomes two AddChar calls, D83D then DE00.
            if (c <= 0xFFFF) input.AddChar((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.AddChar(ch);
        }
    }
}
