namespace Kite;

/// <summary>
/// A piece of sound held in memory: interleaved samples from -1 to 1 at a fixed rate. Clips are shared
/// assets; any number of audio sources may play one at the same time.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _samples;

    /// <param name="samples">Interleaved frames (one value per channel); the clip keeps the array.</param>
    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        if (channels < 1 || channels > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = samples.Length / channels;
    }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frames / (float)SampleRate;

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The clip in a file at a resource path ("Sound/star" for Resources/Sound/star.wav), loaded once.</summary>
    public static AudioClip? Load(string path) => World.Current.Resources.LoadClip(path);
}

public static class AudioClipResources
{
    /// <summary>
    /// A clip by resource path: one registered in code, or a WAV file under the resource folder, read on first
    /// load and kept. A missing or unreadable file gives none and a warning.
    /// </summary>
    public static AudioClip? LoadClip(this ResourceRegistry resources, string path)
    {
        if (resources.IsRegistered(path)) return resources.Load<AudioClip>(path);
        var file = resources.ResolveFile(path);
        if (file is null)
        {
            Log.Warning($"Audio clip '{path}' was not found.");
            return null;
        }
        AudioClip? clip;
        try
        {
            clip = WavFormat.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), out var error);
            if (clip is null) Log.Warning($"Audio clip '{path}' could not be read: {error}");
        }
        catch (IOException e)
        {
            Log.Warning($"Audio clip '{path}' could not be read: {e.Message}");
            clip = null;
        }
        if (clip is null) return null;
        resources.Register(path, () => clip);
        return clip;
    }
}
