using System.Runtime.InteropServices;
using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;

namespace Kite.Raylib;

/// <summary>
/// Turns the engine's audio sources into real sound. The engine owns every source's state; after each
/// frame this mirror applies what changed: a new start, pause, resume, stop, volume and mute. Sources that
/// share a clip play through aliases of one loaded sound, so they can sound at once; a looping source plays
/// through a stream of its own, which wraps without a gap. Without a sound device it logs one warning and
/// does nothing else: the game runs the same, silently.
/// </summary>
public sealed unsafe class AudioMirror : IBackendModule
{
    private sealed class ClipData
    {
        public Sound Sound;
        public bool SoundValid;
        public byte* Wav;
        public int WavLength;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public Music Music;
        public bool HasMusic;
        public bool UsingMusic;
        public int PlayCount;
        public AudioSourceState State;
        public float Volume = -1f;
    }

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private AudioSystem? _system;
    private bool _deviceOpen;

    /// <summary>True while a sound device is open and sources are mirrored.</summary>
    public bool IsAudible => _deviceOpen && _system is not null;

    /// <summary>Number of sources that currently have real playback behind them (for tests).</summary>
    public int VoiceCount => _voices.Count;

    public void Start(World world)
    {
        // Opening the device tells of its failure through our one warning below, not through the
        // driver's and the library's own lines on the console.
        using (AlsaMessages.Quiet())
        {
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened: the game runs without sound.");
            return;
        }
        _deviceOpen = true;
        _system = world.GetSystem<AudioSystem>();
        if (_system is null) return;
        _system.SourceRemoved += Forget;
    }

    public void AfterFrame(World world)
    {
        var system = _system;
        if (system is null) return;
        var sources = system.Sources;
        bool held = AudioSystem.HeldBy(world);
        for (int i = 0; i < sources.Count; i++) Sync(sources[i], held);
    }

    public void Stop()
    {
        if (_system is not null) _system.SourceRemoved -= Forget;
        _system = null;
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            if (c.SoundValid) RL.UnloadSound(c.Sound);
            if (c.Wav is not null) NativeMemory.Free(c.Wav);
        }
        _clips.Clear();
        if (_deviceOpen) RL.CloseAudioDevice();
        _deviceOpen = false;
    }

    private void Sync(AudioSource source, bool held)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voice { PlayCount = source.PlayCount };
            _voices[source] = v;
        }
        if (!ReferenceEquals(v.Clip, source.Clip)) Bind(v, source.Clip);
        if (v.PlayCount != source.PlayCount)
        {
            v.PlayCount = source.PlayCount;
            if (source.State != AudioSourceState.Stopped)
            {
                StartVoice(v, source.Loop);
                v.State = AudioSourceState.Playing;
            }
        }
        // While game time stands still a playing source is heard as paused; it goes on from there after.
        var state = held && source.State == AudioSourceState.Playing ? AudioSourceState.Paused : source.State;
        if (v.State != state)
        {
            switch (state)
            {
                case AudioSourceState.Stopped: StopVoice(v); break;
                case AudioSourceState.Paused: PauseVoice(v); break;
                default: ResumeVoice(v); break;
            }
            v.State = state;
        }
        float volume = source.EffectiveVolume;
        if (volume != v.Volume)
        {
            v.Volume = volume;
            if (v.HasAlias) RL.SetSoundVolume(v.Alias, volume);
            if (v.HasMusic) RL.SetMusicVolume(v.Music, volume);
        }
        if (v.UsingMusic && v.State == AudioSourceState.Playing) RL.UpdateMusicStream(v.Music);
    }

    private void Bind(Voice v, AudioClip? clip)
    {
        Release(v);
        v.Clip = clip;
        v.State = AudioSourceState.Stopped;
        v.Volume = -1f;
        if (clip is null || clip.IsDestroyed) return;
        var data = DataOf(clip);
        // An alias of an invalid sound takes the process down.
        if (data.SoundValid)
        {
            v.Alias = RL.LoadSoundAlias(data.Sound);
            v.HasAlias = true;
        }
    }

    private ClipData DataOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var data)) return data;
        data = new ClipData();
        _clips[clip] = data;
        var bytes = WavFormat.Encode16(clip);
        data.Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        data.WavLength = bytes.Length;
        bytes.CopyTo(new Span<byte>(data.Wav, bytes.Length));
        var wave = RL.LoadWaveFromMemory(".wav", bytes);
        if (RL.IsWaveValid(wave))
        {
            data.Sound = RL.LoadSoundFromWave(wave);
            data.SoundValid = RL.IsSoundValid(data.Sound);
            RL.UnloadWave(wave);
        }
        if (!data.SoundValid) Log.Warning($"Clip '{clip.Name}' could not be loaded for playback; it stays silent.");
        return data;
    }

    private void StartVoice(Voice v, bool loop)
    {
        if (v.Clip is null) return;
        if (loop && EnsureMusic(v))
        {
            if (v.HasAlias) RL.StopSound(v.Alias);
            v.UsingMusic = true;
            RL.StopMusicStream(v.Music);
            RL.PlayMusicStream(v.Music);
            return;
        }
        if (v.UsingMusic && v.HasMusic) RL.StopMusicStream(v.Music);
        v.UsingMusic = false;
        if (!v.HasAlias) return;
        RL.StopSound(v.Alias);
        RL.PlaySound(v.Alias);
    }

    private bool EnsureMusic(Voice v)
    {
        if (v.HasMusic) return true;
        if (v.Clip is null) return false;
        var data = DataOf(v.Clip);
        if (!data.SoundValid) return false;
        fixed (byte* type = ".wav\0"u8)
            v.Music = RL.LoadMusicStreamFromMemory((sbyte*)type, data.Wav, data.WavLength);
        if (!RL.IsMusicValid(v.Music)) return false;
        v.Music.Looping = true;
        v.HasMusic = true;
        RL.SetMusicVolume(v.Music, v.Volume < 0 ? 1f : v.Volume);
        return true;
    }

    private static void StopVoice(Voice v)
    {
        if (v.HasAlias) RL.StopSound(v.Alias);
        if (v.HasMusic) RL.StopMusicStream(v.Music);
    }

    private static void PauseVoice(Voice v)
    {
        if (v.UsingMusic) RL.PauseMusicStream(v.Music);
        else if (v.HasAlias) RL.PauseSound(v.Alias);
    }

    private static void ResumeVoice(Voice v)
    {
        if (v.UsingMusic) RL.ResumeMusicStream(v.Music);
        else if (v.HasAlias) RL.ResumeSound(v.Alias);
    }

    private static void Release(Voice v)
    {
        StopVoice(v);
        if (v.HasAlias) RL.UnloadSoundAlias(v.Alias);
        if (v.HasMusic) RL.UnloadMusicStream(v.Music);
        v.HasAlias = v.HasMusic = v.UsingMusic = false;
    }

    private void Forget(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Release(v);
    }

    /// <summary>Whether the real sound of a source is playing now (for tests on a real or null device).</summary>
    public bool IsSounding(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return false;
        if (v.UsingMusic) return RL.IsMusicStreamPlaying(v.Music);
        return v.HasAlias && RL.IsSoundPlaying(v.Alias);
    }
}

/// <summary>Holds back the ALSA library's error lines on stderr for a while (Linux only; a no-op elsewhere).</summary>
internal static unsafe class AlsaMessages
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    public readonly struct Scope : IDisposable
    {
        private readonly bool _set;
        internal Scope(bool set) => _set = set;

        public void Dispose()
        {
            if (_set) TrySet(null);
        }
    }

    public static Scope Quiet() => new(OperatingSystem.IsLinux() && TrySet(&Ignore));

    private static bool TrySet(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler)
    {
        try
        {
            SetHandler(handler);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }
}
