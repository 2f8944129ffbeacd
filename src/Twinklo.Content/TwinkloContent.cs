using Twinklo.Content.Audio;
using Twinklo.Content.Game;
using Twinklo.Engine;

namespace Twinklo.Content;

/// <summary>Registers every authored scene, template and asset of the game with a world.</summary>
public static class TwinkloContent
{
    /// <summary>The scene the program opens when none is named.</summary>
    public const string DefaultScene = GameScene.Name;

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
    }
}
