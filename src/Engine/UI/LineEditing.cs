namespace Twinklo.Engine;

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

        if (Pressed(input, Key.Backspace, dt) && caret > 0)
        {
            int n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
            text = text.Remove(caret - n, n);
            caret -= n;
            changed = true;
        }
        if (Pressed(input, Key.Delete, dt) && caret < text.Length)
        {
            int n = caret + 1 < text.Length && char.IsHighSurrogate(text[caret]) ? 2 : 1;
            text = text.Remove(caret, n);
            changed = true;
        }
        if (Pressed(input, Key.Left, dt) && caret > 0) { caret--; moved = true; }
        if (Pressed(input, Key.Right, dt) && caret < text.Length) { caret++; moved = true; }
        if (input.GetKeyDown(Key.Home)) { caret = 0; moved = true; }
        if (input.GetKeyDown(Key.End)) { caret = text.Length; moved = true; }
        return changed;
    }

    /// <summary>A key that went down this frame, or is held past the repeat delay.</summary>
    private bool Pressed(InputState input, Key key, float dt)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatTimer = RepeatDelay;
            return true;
        }
        if (_repeatKey != key) return false;
        if (!input.GetKey(key))
        {
            _repeatKey = Key.None;
            return false;
        }
        _repeatTimer -= dt;
        if (_repeatTimer > 0) return false;
        _repeatTimer += RepeatInterval;
        return true;
    }
}
