using System.Numerics;

namespace Kite;

/// <summary>
/// Plays a state machine on its object's transform and the named transforms below it. String triggers
/// move it between states with a short cross-fade from the pose it shows; a trigger the machine does not
/// know, or that no transition of the current state answers, is dropped. Switching the object (or the
/// animator) off and on starts over in the default state. Properties that a state does not animate go
/// back to the pose the object had when the animator first bound to it.
/// </summary>
public sealed class Animator : Component
{
    public AnimationStateMachine? Machine;
    /// <summary>Scales the speed of every state.</summary>
    public float Speed = 1f;

    private AnimationStateMachine? _boundMachine;
    private int _boundCount;
    private Transform?[] _targets = [];
    private Vector4[] _rest = [];
    private Vector4[] _pose = [];
    private Vector4[] _from = [];
    private Vector4[] _sample = [];
    // Keyed by the property's number: hashing an enum inside a tuple boxes it in unoptimised code.
    private readonly Dictionary<(Transform, int), Vector4> _restPoses = new();
    private readonly List<int> _pending = new(4);
    private int _state = -1;
    private float _time;
    private float _fade;
    private float _fadeLength;
    private bool _posed;

    public string? CurrentState => _state >= 0 && Machine is { } m && _state < m.States.Count ? m.States[_state].Name : null;

    /// <summary>Played part of the current clip, 0 to 1 (wrapped for looping clips).</summary>
    public float NormalizedTime
    {
        get
        {
            if (_state < 0 || Machine is null) return 0f;
            var clip = Machine.States[_state].Clip;
            return clip.Loop ? Mathx.Repeat(_time, clip.Length) / clip.Length : Mathx.Clamp01(_time / clip.Length);
        }
    }

    public bool IsFading => _fade < _fadeLength;

    protected override void OnEnable()
    {
        World.Registry.Of<Animator>().Add(this);
        _pending.Clear();
        _state = -1;
        _posed = false;
        // Found now rather than at the first pose: a figure that comes on during play makes no garbage then.
        if (Machine is not null) EnsureBound();
    }

    protected override void OnDisable() => World.Registry.Of<Animator>().Remove(this);

    /// <summary>Asks for the transition the trigger names; it is taken at the next animation update.</summary>
    public void SetTrigger(string trigger)
    {
        if (Machine is null || trigger is null) return;
        int k = Machine.TriggerIndex(trigger);
        if (k < 0) return; // unknown: ignored
        if (!_pending.Contains(k)) _pending.Add(k);
    }

    /// <summary>Goes to a state now, cross-fading over <paramref name="fadeSeconds"/>. An unknown state is logged and ignored.</summary>
    public void Play(string state, float fadeSeconds = 0f)
    {
        if (Machine is null) return;
        int i = Machine.StateIndex(state);
        if (i < 0)
        {
            Log.Warning($"Animator of '{Name}' has no state '{state}'.");
            return;
        }
        EnsureBound();
        Enter(i, fadeSeconds);
    }

    /// <summary>Finds the animated transforms again (after parts of the hierarchy were replaced).</summary>
    public void Rebind() => _boundMachine = null;

    private void EnsureBound()
    {
        var m = Machine!;
        if (ReferenceEquals(m, _boundMachine) && m.Bindings.Count == _boundCount) return;
        int n = m.Bindings.Count;
        if (_targets.Length != n)
        {
            _targets = new Transform?[n];
            _rest = new Vector4[n];
            _pose = new Vector4[n];
            _from = new Vector4[n];
            _sample = new Vector4[n];
        }
        for (int i = 0; i < n; i++)
        {
            var b = m.Bindings[i];
            var t = b.Path.Length == 0 ? Transform : Transform.Find(b.Path);
            _targets[i] = t;
            if (t is null) continue;
            var now = Read(t, b.Property);
            // The first pose seen is the rest pose for good: a rebind must not take an animated pose as rest.
            if (!_restPoses.TryGetValue((t, (int)b.Property), out var rest))
            {
                rest = now;
                _restPoses[(t, (int)b.Property)] = rest;
            }
            _rest[i] = rest;
            _pose[i] = now;
        }
        _boundMachine = m;
        _boundCount = n;
    }

    private static Vector4 Read(Transform t, TrackProperty p) => p switch
    {
        TrackProperty.LocalPosition => new Vector4(t.LocalPosition, 0f),
        TrackProperty.LocalScale => new Vector4(t.LocalScale, 0f),
        _ => new Vector4(t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W),
    };

    private void Enter(int state, float fade)
    {
        // Parts may have been swapped since the last bind: look for missing ones again on each change.
        for (int i = 0; i < _targets.Length; i++)
        {
            if (_targets[i].Present()) continue;
            _boundMachine = null;
            EnsureBound();
            break;
        }
        if (_posed && fade > 0f)
        {
            Array.Copy(_pose, _from, _pose.Length);
            _fade = 0f;
            _fadeLength = fade;
        }
        else
        {
            _fade = 0f;
            _fadeLength = 0f;
        }
        _state = state;
        _time = 0f;
    }

    /// <summary>Advances by <paramref name="dt"/> seconds and writes the pose.</summary>
    internal void Advance(float dt)
    {
        var m = Machine;
        if (m is null || m.States.Count == 0) return;
        EnsureBound();
        if (_state < 0 || _state >= m.States.Count)
        {
            int start = m.StateIndex(m.DefaultState);
            Enter(start < 0 ? 0 : start, 0f);
        }

        // Triggers in the order they were set; each may lead on from where the previous one went.
        for (int p = 0; p < _pending.Count; p++)
        {
            int k = _pending[p];
            var ts = m.Transitions;
            for (int i = 0; i < ts.Count; i++)
            {
                var tr = ts[i];
                if (tr.Trigger != k || (tr.From >= 0 && tr.From != _state)) continue;
                Enter(tr.To, tr.Fade);
                break;
            }
        }
        _pending.Clear();

        var st = m.States[_state];
        var clip = st.Clip;
        float step = dt * st.Speed * Speed;
        if (_posed) _time += step;
        if (st.ReturnState is { } ret && _time >= clip.Length)
        {
            int r = m.StateIndex(ret);
            if (r >= 0)
            {
                float over = _time - clip.Length;
                Enter(r, st.ReturnFade);
                _time = over * m.States[r].Speed / MathF.Max(1e-6f, st.Speed);
                st = m.States[r];
                clip = st.Clip;
            }
        }
        if (_fade < _fadeLength && _posed) _fade += dt;

        Evaluate(st, clip);
        _posed = true;
    }

    private void Evaluate(AnimationState st, AnimationClip clip)
    {
        var m = Machine!;
        int n = _targets.Length;
        Array.Copy(_rest, _sample, n);
        float t = clip.Loop ? Mathx.Repeat(_time, clip.Length) : MathF.Min(_time, clip.Length);
        var tracks = clip.Tracks;
        var map = st.TrackBindings;
        for (int i = 0; i < tracks.Count; i++) _sample[map[i]] = tracks[i].Sample(t);

        float w = _fadeLength > 0f ? Mathx.Clamp01(_fade / _fadeLength) : 1f;
        for (int i = 0; i < n; i++)
        {
            var target = _targets[i];
            if (target is null || target.IsDestroyed) continue;
            var p = m.Bindings[i].Property;
            var v = w >= 1f ? _sample[i] : Blend.Of(p, _from[i], _sample[i], w);
            if (v == _pose[i] && _posed) continue;
            _pose[i] = v;
            switch (p)
            {
                case TrackProperty.LocalPosition: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TrackProperty.LocalScale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default: target.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            }
        }
    }
}

/// <summary>Advances every live animator once per frame, after the frame hooks and routines.</summary>
public sealed class AnimatorSystem : IWorldSystem
{
    public void Run(World world)
    {
        float dt = world.Time.DeltaTime;
        foreach (var a in world.Registry.Of<Animator>())
        {
            try { a.Advance(dt); }
            catch (Exception e) { Log.HookFailedSwitchOff(e, a, "animation"); }
        }
    }
}
