namespace Kite;

/// <summary>A state of a machine: the clip it plays, how fast, and where it goes when the clip ends.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip, int index)
    {
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;
    internal int Index { get; }

    /// <summary>The state this one goes to when its clip has played to the end (once, for a looping clip); none stays.</summary>
    public string? ReturnState { get; private set; }
    public float ReturnFade { get; private set; }

    /// <summary>Track index to the machine's binding index.</summary>
    internal int[] TrackBindings = [];

    /// <summary>When the clip ends, cross-fade to <paramref name="state"/> over <paramref name="fadeSeconds"/>.</summary>
    public AnimationState ReturnTo(string state, float fadeSeconds = 0.15f)
    {
        ReturnState = state;
        ReturnFade = MathF.Max(0f, fadeSeconds);
        return this;
    }
}

/// <summary>
/// States and the string triggers that move between them, built in code and shared by every animator
/// that uses it. A trigger leads from one state, or from any state, to another with a short cross-fade;
/// the first transition that answers a trigger in the current state is taken.
/// </summary>
public sealed class AnimationStateMachine : EngineObject
{
    internal readonly struct Binding
    {
        public Binding(string path, TrackProperty property)
        {
            Path = path;
            Property = property;
        }

        public readonly string Path;
        public readonly TrackProperty Property;
    }

    internal readonly struct Transition
    {
        public Transition(int trigger, int from, int to, float fade)
        {
            Trigger = trigger;
            From = from;
            To = to;
            Fade = fade;
        }

        public readonly int Trigger;
        /// <summary>-1 for any state.</summary>
        public readonly int From;
        public readonly int To;
        public readonly float Fade;
    }

    private readonly List<AnimationState> _states = new();
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _triggerIndex = new(StringComparer.Ordinal);
    private readonly List<string> _triggers = new();
    internal readonly List<Binding> Bindings = new();
    internal readonly List<Transition> Transitions = new();
    private string? _default;

    public AnimationStateMachine(string name = "Machine") => Name = name;

    /// <summary>The state an animator starts in (the first one added unless set).</summary>
    public string? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0].Name : null);
        set => _default = value;
    }

    public IReadOnlyList<AnimationState> States => _states;
    public IReadOnlyList<string> Triggers => _triggers;

    /// <summary>Adds a state that plays <paramref name="clip"/>.</summary>
    public AnimationState AddState(string name, AnimationClip clip)
    {
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"Machine '{Name}' already has a state '{name}'.");
        var s = new AnimationState(name, clip, _states.Count);
        var map = new int[clip.Tracks.Count];
        for (int i = 0; i < map.Length; i++) map[i] = BindingOf(clip.Tracks[i].Path, clip.Tracks[i].Property);
        s.TrackBindings = map;
        _stateIndex[name] = s.Index;
        _states.Add(s);
        return s;
    }

    /// <summary>On <paramref name="trigger"/>, from any state, cross-fade to <paramref name="to"/>.</summary>
    public AnimationStateMachine OnTrigger(string trigger, string to, float fadeSeconds = 0.15f) => Add(trigger, null, to, fadeSeconds);

    /// <summary>On <paramref name="trigger"/>, only while in <paramref name="from"/>, cross-fade to <paramref name="to"/>.</summary>
    public AnimationStateMachine OnTrigger(string trigger, string from, string to, float fadeSeconds = 0.15f) => Add(trigger, from, to, fadeSeconds);

    /// <summary>A state per clip, named after it, each reached from any state by a trigger of the same name.</summary>
    public static AnimationStateMachine FromClips(string name, float fadeSeconds, params AnimationClip[] clips)
    {
        var m = new AnimationStateMachine(name);
        foreach (var c in clips) m.AddState(c.Name, c);
        foreach (var c in clips) m.OnTrigger(c.Name, c.Name, fadeSeconds);
        return m;
    }

    private AnimationStateMachine Add(string trigger, string? from, string to, float fade)
    {
        int f = -1;
        if (from is not null && !_stateIndex.TryGetValue(from, out f)) throw new ArgumentException($"Machine '{Name}' has no state '{from}'.");
        if (!_stateIndex.TryGetValue(to, out int t)) throw new ArgumentException($"Machine '{Name}' has no state '{to}'.");
        if (!_triggerIndex.TryGetValue(trigger, out int k))
        {
            k = _triggers.Count;
            _triggers.Add(trigger);
            _triggerIndex[trigger] = k;
        }
        Transitions.Add(new Transition(k, f, t, MathF.Max(0f, fade)));
        return this;
    }

    internal int StateIndex(string? name) => name is not null && _stateIndex.TryGetValue(name, out int i) ? i : -1;

    internal int TriggerIndex(string name) => _triggerIndex.TryGetValue(name, out int i) ? i : -1;

    private int BindingOf(string path, TrackProperty p)
    {
        for (int i = 0; i < Bindings.Count; i++)
            if (Bindings[i].Property == p && Bindings[i].Path == path) return i;
        Bindings.Add(new Binding(path, p));
        return Bindings.Count - 1;
    }
}
