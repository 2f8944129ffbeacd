namespace Kite;

/// <summary>
/// Keeps every audio source of the world and advances the playing ones once per frame with the unscaled
/// frame time (sound is not slowed by the time scale). While game time stands still (the world paused or
/// held) nothing advances and every source is heard as paused, keeping its own state for when time goes on.
/// The backend reads <see cref="Sources"/> and <see cref="HeldBy"/> after each frame and hears of sources
/// that are gone through <see cref="SourceRemoved"/>.
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly List<AudioSource> _sources = new();

    /// <summary>Every created source that is not destroyed, in creation order.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Raised when a source is destroyed.</summary>
    public event Action<AudioSource>? SourceRemoved;

    internal void Add(AudioSource source) => _sources.Add(source);

    internal void Remove(AudioSource source)
    {
        if (_sources.Remove(source)) SourceRemoved?.Invoke(source);
    }

    /// <summary>True while <paramref name="world"/>'s time stands still: the sources are to be heard as paused.</summary>
    public static bool HeldBy(World world) => world.IsTimeStopped;

    public void Run(World world)
    {
        if (world.Time.Stopped) return;
        float dt = world.Time.UnscaledDeltaTime;
        long frame = world.Time.FrameCount;
        for (int i = 0; i < _sources.Count; i++) _sources[i].Advance(dt, frame);
    }
}
