using Twinklo.Content.Audio;
using Twinklo.Content.Game;
using Kite;

namespace Twinklo.Content;

/// <summary>Registers every authored scene, template and asset of the game with a world.</summary>
public static class TwinkloContent
{
    /// <summary>The scene the program opens when none is named: the consent flow, then the game.</summary>
    public const string DefaultScene = BootScene.Name;

    /// <summary>Folder, inside the data folder, of the preference store that the demo scenes run on.</summary>
    public const string DemoStoreFolder = "demo";

    /// <summary>
    /// Whether a scene opened by name keeps the player's own saves. The demo scenes run on a store of their
    /// own: some erase it whole, and trying them must not cost the game's stars and stage.
    /// </summary>
    public static bool UsesGameStore(string scene) => scene is BootScene.Name or GameScene.Name;

    /// <summary>The folder of the preference store that <paramref name="scene"/> runs on, in <paramref name="dataFolder"/>.</summary>
    public static string StoreFolder(string dataFolder, string scene)
        => UsesGameStore(scene) ? dataFolder : Path.Combine(dataFolder, DemoStoreFolder);

    /// <summary>
    /// Makes now what <paramref name="scene"/> would make for itself as it loads and what needs neither the window
    /// nor the scene: the game's sound clips, its drawn sprites and the map of the stage a start opens on. The
    /// program calls it while its window opens.
    /// </summary>
    public static void Prepare(World world, string scene)
    {
        if (!UsesGameStore(scene)) return;
        using var entered = world.Enter();
        // The clips are read and the sprites drawn on other threads while the map is built here: the sprites
        // keep to the world's own state (safe from any thread), the registry is touched from this thread alone.
        using var sounds = SoundPlayerObjects.Preload(world);
        var sprites = Task.Run(() =>
        {
            _ = GameHud.HandSprite;
            _ = SettingsScreen.GearSprite;
        });
        // A stage beyond the list plays a map drawn at random at its set-up: nothing to build before it.
        if (world.Resources.Load<StageMaps>(StageMaps.RegistryPath) is { } maps
            && MainGameManager.MapEntryFor(DataManager.StoredPlayedLevel(world.Prefs), maps.Maps.Count) is var entry and >= 0)
            world.Resources.LoadTemplate(StageMaps.TemplatePrefix + maps.Maps[entry].Name);
        sprites.GetAwaiter().GetResult();
    }

    /// <summary>The Resources folder next to the running program.</summary>
    public static string ResourceFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static void Register(World world)
    {
        UiAssets.Register(world);
        SoundPlayerObjects.Register(world);
        SoundTestScene.Register(world);
        UiGalleryScene.Register(world);
        World3DShowcase.Register(world);
        LoadingScene.Register(world);
        ConsentContent.Register(world);
        LocalizationDemoScene.Register(world);
        PoolDemoScenes.Register(world);
        EasterEggDemoScene.Register(world);
        GameScene.Register(world);
        BootScene.Register(world);
        GDPRDemoScene.Register(world);
        WardrobeScene.Register(world);
        TrackObjectsScene.Register(world);
        DemoExitQuestion.Register(world);
    }
}
