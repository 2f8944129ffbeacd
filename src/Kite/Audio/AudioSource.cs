namespace Kite;

public enum AudioSourceState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Plays a clip. The engine keeps the state and the play position itself and advances them with the
/// frame time, so a source behaves the same with or without a sound device; the backend mirrors the
/// state into real sound. A source that is disabled or whose object is deactivated stops.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private double _time;
    private long _startFrame = -1;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (State != AudioSourceState.Stopped) Stop();
            _clip = value;
        }
    }

    /// <summary>At the end of the clip, start again from the beginning.</summary>
    public bool Loop;

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute;

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public AudioSourceState State { get; private set; }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => State == AudioSourceState.Playing;

    /// <summary>Play position in seconds.</summary>
    public float Time => (float)_time;

    /// <summary>Counts every start from the beginning; the backend restarts its sound when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The volume heard: none while muted.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume;

    /// <summary>Starts the clip from the beginning, also when it is playing or paused.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Audio source on '{Name}' is not active and does not play.");
            return;
        }
        if (_clip is null || _clip.IsDestroyed) return;
        _time = 0;
        _startFrame = World.Time.FrameCount;
        PlayCount++;
        State = AudioSourceState.Playing;
    }

    /// <summary>Holds a playing source where it is.</summary>
    public void Pause()
    {
        if (State == AudioSourceState.Playing) State = AudioSourceState.Paused;
    }

    /// <summary>Goes on from where a paused source was held; a stopped source stays stopped.</summary>
    public void Resume()
    {
        if (State == AudioSourceState.Paused) State = AudioSourceState.Playing;
    }

    /// <summary>Stops and goes back to the beginning.</summary>
    public void Stop()
    {
        State = AudioSourceState.Stopped;
        _time = 0;
    }

    /// <summary>Moves a playing source on by the frame's time: it wraps when looping, else stops at the clip's end.</summary>
    internal void Advance(float seconds, long frame)
    {
        if (State != AudioSourceState.Playing) return;
        // A source started during this frame has not been heard yet.
        if (_startFrame == frame) return;
        var clip = _clip;
        if (clip is null || clip.IsDestroyed)
        {
            Stop();
            return;
        }
        double length = clip.Frames / (double)clip.SampleRate;
        _time += seconds;
        if (_time < length) return;
        if (Loop && length > 0) _time %= length;
        else Stop();
    }

    protected override void OnCreate() => World.GetSystem<AudioSystem>()?.Add(this);

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => World.GetSystem<AudioSystem>()?.Remove(this);
}
