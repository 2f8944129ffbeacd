using System.Numerics;
using Orvane.GDPR;
using Twinklo.Content.Game;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The scene "boot" the program starts with: a starry title screen that hosts the consent flow, then
/// changes to the game through the loading scene.
/// </summary>
public static class BootScene
{
    public const string Name = "boot";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        scene.Add(new SceneObject("GameStrings")).AddComponent<GameStringTable>();
        var canvas = UiKit.Canvas(scene, "Boot Canvas");
        var root = canvas.Transform;
        TitleBackdrop(root);

        var flowObject = UiKit.Stretched(root, "GDPRFlow");
        var flow = flowObject.AddComponent<GDPRFlowUI>();
        var boot = canvas.AddComponent<GameBoot>();
        boot.gdprFlow = flow;
        boot.nextScene = GameScene.Name;
    }

    /// <summary>The night sky with the game's name, seen before and after the consent screens.</summary>
    internal static void TitleBackdrop(Transform root)
    {
        var backdrop = UiKit.Stretched(root, "Backdrop");
        UiKit.Image(backdrop, Color.White, UiShapes.Gradient(Palette.Night, Color.Hex("#6B3F8F")));
        var star = UiKit.Placed(root, "Star", new Vector2(0.5f, 0.5f), new Vector2(170, 170), new Vector2(0, 150));
        UiKit.Image(star, Palette.Gold, UiAssets.Star).HitTarget = false;
        UiKit.Label(UiKit.Placed(root, "Title", new Vector2(0.5f, 0.5f), new Vector2(700, 120), new Vector2(0, -10)),
            "Twinklo", 96, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
    }
}
