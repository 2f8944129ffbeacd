namespace Kite;

/// <summary>
/// Saves a changed preference store in the background, at most once every <see cref="Interval"/> seconds
/// of real time, so a star taken mid-play is on disk within a second even if the process is killed.
/// </summary>
public sealed class PreferenceAutosave : IWorldSystem
{
    public const float Interval = 1f;

    private double _lastSave = double.NegativeInfinity;

    public void Run(World world)
    {
        if (world.HasQuit || !world.Prefs.IsDirty) return;
        double now = world.Time.UnscaledSinceStartPrecise;
        if (now - _lastSave < Interval) return;
        _lastSave = now;
        world.Prefs.SaveInBackground();
    }
}
