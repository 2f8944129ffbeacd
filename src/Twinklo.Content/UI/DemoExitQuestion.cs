using Twinklo.Content.Game;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// Every scene but the boot, the game and the loading screen gets the game's exit question on the back key,
/// on a canvas of its own above the scene's UI: a demo opened by name has a way out as the game has.
/// </summary>
public static class DemoExitQuestion
{
    public const string ObjectName = "ExitQuestion";
    public const int SortOrder = 900;

    public static void Register(World world) => world.Scenes.SceneLoaded += (scene, _) =>
    {
        if (AsksToClose(scene.Name)) UiKit.Canvas(scene, ObjectName, SortOrder).AddComponent<ExitQuestion>();
    };

    /// <summary>The boot and the game ask themselves; the loading screen only passes by.</summary>
    public static bool AsksToClose(string scene) => scene is not (BootScene.Name or GameScene.Name or LoadingScene.Name);
}
