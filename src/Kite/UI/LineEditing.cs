namespace Kite;

/// <summary>
/// One line of text edited from the keyboard, shared by the UI's text field and the immediate-mode GUI's:
/// typed characters go in at the caret up to a limit, Backspace and Delete remove (held, they repeat),
/// Left, Right, Home and End move the caret. A frame without input allocates nothing.
/// </summary>
internal struct LineEditing
{
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.05f;
    private float _repeatTimer;
    private Key _repeatKey;

    public void StopRepeat() => _repeatKey = Key.None;

    /// <summary>Applies this frame's keys. True when the text changed; <paramref name="moved"/> when only the caret did.</summary>
    public bool Step(InputState input, float dt, ref string text, ref int caret, int limit, out bool moved)
    {
        moved = false;
        bool changed = false;
        caret = Math.Clamp(caret, 0, text.Length);

        var typed = input.TypedChars;
        if (typed.Count > 0)
        {
            var sb = new System.Text.StringBuilder(text.Length + typed.Count);
            sb.Append(text, 0, caret);
            int added = 0;
            for (int i = 0; i < typed.Count; i++)
            {
                char c = typed[i];
                if (char.IsControl(c)) continue;
                if (limit > 0 && text.Length + added >= limit) break;
                sb.Append(c);
                added++;
            }
            if (added > 0)
            {
                sb.Append(text, caret, text.Length - caret);
                text = sb.ToString();
                caret += added;
                changed = true;
            }
        }

        // Every press counts: several quick taps between two frames each act.
        for (int n = Presses(input, Key.Backspace, dt); n > 0 && caret > 0; n--)
        {
            int k = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
            text = text.Remove(caret - k, k);
            caret -= k;
            changed = true;
        }
        for (int n = Presses(input, Key.Delete, dt); n > 0 && caret < text.Length; n--)
        {
            int k = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
            text = text.Remove(caret, k);
            changed = true;
        }
        int left = Presses(input, Key.Left, dt), right = Presses(input, Key.Right, dt);
        if (left + right > 0)
        {
            int to = Math.Clamp(caret - left + right, 0, text.Length);
            moved = to != caret;
            caret = to;
        }
        if (input.GetKeyDown(Key.Home)) { caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { caret = text.Length; moved = true; }
        return changed;
    }

    /// <summary>How often a key acts this frame: each time it went down, or once when held past the repeat delay.</summary>
    private int Presses(InputState input, Key key, float dt)
    {
        int presses = input.GetKeyPressCount(key);
        if (presses > 0)
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            return presses;
        }
        if (_repeatKey != key) return 0;
        if (!input.GetKey(key))
        {
            _repeatKey = Key.None;
            return 0;
        }
        _repeatTimer -= dt;
        if (_repeatTimer > 0) return 0;
        _repeatTimer += RepeatInterval;
        return 1;
    }
}
