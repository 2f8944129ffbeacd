namespace Kite.Testing;

/// <summary>Stepping a world with exact deltas.</summary>
public static class WorldDriving
{
    public const float Frame60 = 1f / 60f;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public static void Step(this World world, int frames = 1, float delta = Frame60)
    {
        for (int i = 0; i < frames; i++) world.Frame(delta);
    }

    /// <summary>Runs frames of <paramref name="delta"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public static void RunFor(this World world, float seconds, float delta = Frame60)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        world.Step(frames, delta);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public static bool RunUntil(this World world, Func<bool> condition, int maxFrames = 10000, float delta = Frame60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            world.Frame(delta);
        }
        return condition();
    }

    /// <summary>A fresh headless world with test doubles for every platform service.</summary>
    public static World NewWorld(int seed = 1, string? resourceFolder = null, string? preferenceFile = null, PlatformServices? platform = null)
    {
        var world = World.Create(new WorldOptions
        {
            Seed = seed,
            ResourceFolder = resourceFolder,
            PreferenceFile = preferenceFile,
            Platform = platform ?? TestPlatform.Headless(),
        });
        if (preferenceFile is not null)
        {
            var made = WithFiles.Value ??= new List<World>();
            lock (made) made.Add(world);
        }
        return world;
    }

    // The worlds with a store file made on this test's flow: async-local, so tests side by side keep their own.
    private static readonly AsyncLocal<List<World>?> WithFiles = new();

    /// <summary>
    /// Waits until no store of a world made here (on this test's flow) is writing in the background, so its
    /// folder can go. False when one was still writing after <paramref name="timeoutMs"/>.
    /// </summary>
    public static bool FlushStores(int timeoutMs = 10_000)
    {
        var made = WithFiles.Value;
        if (made is null) return true;
        World[] worlds;
        lock (made) worlds = made.ToArray();
        bool all = true;
        foreach (var w in worlds) all &= w.Prefs.Flush(timeoutMs);
        return all;
    }
}
