using System.Collections.Immutable;
using System.Numerics;
using Orvane.EasterEgg;
using Kite;

namespace Twinklo.Content.Game;

/// <summary>
/// The game scene's developer tools: the panel (clear the data and quit, four camera presets) with its
/// invisible opener in the top-right corner, on a canvas of its own above the game's (so no popup covers
/// the corner), and a frame-time display at the bottom left. Both stay put away unless the program was
/// started with --devtools.
/// </summary>
public static class GameDevTools
{
    /// <summary>Camera presets 0 to 3: the game's own view, high above, low and close, far behind.</summary>
    public static readonly ImmutableArray<float> CameraTargetY = [1.5f, 1.5f, 1.1f, 2.0f];
    public static readonly ImmutableArray<Vector3> FollowOffsets = [new(0f, 3.4f, -7f), new(0f, 6.5f, -5.5f), new(0f, 1.8f, -4.2f), new(0f, 5f, -12f)];

    private static readonly Vector2 TopRight = new(1, 1), BottomLeft = new(0, 0);

    public const string CanvasName = "DevTools";
    public const int SortOrder = 1000;

    public static void Build(Scene scene, Transform canvas, Transform cameraTarget, FollowCamera follow)
    {
        var tools = UiKit.Canvas(scene, CanvasName, SortOrder);
        var egg = UiKit.Stretched(tools.Transform, "EasterEgg");
        var panel = egg.AddComponent<EasterEggCustom>();
        panel.customSkin = DevToolsSkin.Skin;
        panel.tmPlayerCameraTarget = cameraTarget;
        panel.m_virCamera = follow;
        panel.listCameraTargetY.AddRange(CameraTargetY);
        panel.listCineCameraSet.AddRange(FollowOffsets);
        var opener = UiKit.Placed(egg.Transform, "Opener", TopRight, new Vector2(150, 150));
        UiKit.Image(opener, Palette.Gold);
        panel.easterButton = opener.AddComponent<UiButton>();

        var fps = UiKit.Placed(canvas, "FPS", BottomLeft, new Vector2(270, 52), new Vector2(18, 18));
        UiKit.Image(fps, Palette.Night.WithAlpha(0.6f), UiAssets.Pill).HitTarget = false;
        var text = UiKit.Label(UiKit.Stretched(fps.Transform, "Text", 20, 4, 16, 4), "", 26, Palette.Mint, TextAlign.MiddleLeft, FontStyle.Bold);
        text.HitTarget = false;
        fps.AddComponent<ZuFPSViewer>().text = text;
        fps.SetActive(false);
    }
}
