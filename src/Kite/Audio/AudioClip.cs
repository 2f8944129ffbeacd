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
        return Keep(resources, path, Read(file));
    }

    /// <summary>
    /// Reads the clips at <paramref name="paths"/> side by side on worker threads and keeps them as
    /// <see cref="LoadClip"/> would; meanwhile the caller goes on, and the clips are kept, and anything wrong
    /// with them logged, on the caller's thread when it disposes the result. Only the files are read off the
    /// caller's thread: the registry is touched by the caller alone.
    /// </summary>
    public static ClipReading ReadClips(this ResourceRegistry resources, IReadOnlyList<string> paths)
    {
        var reads = new List<(string Path, string? File, Task<(AudioClip? Clip, string? Error)>? Read)>(paths.Count);
        foreach (var path in paths)
        {
            if (resources.IsRegistered(path)) continue;
            var file = resources.ResolveFile(path);
            reads.Add((path, file, file is null ? null : Task.Run(() => Read(file))));
        }
        return new ClipReading(resources, reads);
    }

    public readonly struct ClipReading : IDisposable
    {
        private readonly ResourceRegistry _resources;
        private readonly List<(string Path, string? File, Task<(AudioClip? Clip, string? Error)>? Read)> _reads;

        internal ClipReading(ResourceRegistry resources, List<(string, string?, Task<(AudioClip?, string?)>?)> reads)
        {
            _resources = resources;
            _reads = reads;
        }

        /// <summary>Waits for the reads and keeps their clips.</summary>
        public void Dispose()
        {
            if (_reads is null) return;
            foreach (var (path, file, read) in _reads)
            {
                if (_resources.IsRegistered(path)) continue;
                if (read is null) Log.Warning($"Audio clip '{path}' was not found.");
                else Keep(_resources, path, read.GetAwaiter().GetResult());
            }
        }
    }

    private static (AudioClip? Clip, string? Error) Read(string file)
    {
        try
        {
            var clip = WavFormat.Decode(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file), out var error);
            return (clip, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    private static AudioClip? Keep(ResourceRegistry resources, string path, (AudioClip? Clip, string? Error) read)
    {
        var clip = read.Clip;
        if (clip is null)
        {
            Log.Warning($"Audio clip '{path}' could not be read: {read.Error}");
            return null;
        }
        resources.Register(path, () => clip);
        return clip;
    }
}
