using System.Numerics;
using Orvane.EasterEgg;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The developer tools on one screen: the hidden opener in the top-right corner opens the developer panel
/// with its demo buttons; two buttons show the debug log overlay and feed it lines; a frame-time display
/// sits in the top-left corner.
/// </summary>
public static class EasterEggDemoScene
{
    public const string Name = "EasterEggDemo";

    /// <summary>The opener's size in canvas units, in the top-right corner.</summary>
    public static readonly Vector2 OpenerSize = new(150, 150);

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    private static void Build(Scene scene)
    {
        var cam = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        cam.AddComponent<Camera>().Background = Palette.Night;

        var canvas = UiKit.Canvas(scene);
        var root = canvas.Transform;
        UiKit.Image(UiKit.Stretched(root, "Backdrop"), Color.White, UiShapes.Gradient(Color.Hex("#3B2557"), Color.Hex("#1B1030"))).HitTarget = false;

        var fps = UiKit.Label(UiKit.Placed(root, "FPS", TopLeft, new Vector2(320, 48), new Vector2(20, -16)), "", 26, Palette.Mint, TextAlign.MiddleLeft, FontStyle.Bold);
        fps.AddComponent<ZuFPSViewer>().text = fps;

        UiKit.Label(UiKit.Placed(root, "Title", Top, new Vector2(700, 80), new Vector2(0, -300)), "Developer tools", 56, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);
        var hint = UiKit.Label(UiKit.Placed(root, "Hint", Top, new Vector2(640, 130), new Vector2(0, -390)),
            "Tap the top-right corner to open the developer panel.", 30, Color.White.WithAlpha(0.8f), TextAlign.UpperCenter);
        hint.HorizontalOverflow = HorizontalOverflow.Wrap;

        var panelObject = UiKit.Stretched(root, "EasterEgg");
        var panel = panelObject.AddComponent<EasterEggDemo>();
        panel.customSkin = DevToolsSkin.Skin;

        var logDemo = canvas.AddComponent<DebugLogDemo>();
        var show = UiKit.Button(root, "Show Log", "Show log", Top, new Vector2(420, 96), new Vector2(0, -600), Palette.Pink, 34);
        show.OnClick.AddPersistent(panel, nameof(EasterEgg.ShowDebugLog));
        var add = UiKit.Button(root, "Add Log Line", "Add a log line", Top, new Vector2(420, 96), new Vector2(0, -720), Palette.Violet, 34);
        add.OnClick.AddPersistent(logDemo, nameof(DebugLogDemo.AddLogLine));

        // The panel's object last, so its opener lies over everything in its corner.
        panelObject.Transform.SetAsLastSibling();
        var opener = UiKit.Placed(panelObject.Transform, "Opener", TopRight, OpenerSize);
        UiKit.Image(opener, Palette.Gold);
        panel.easterButton = opener.AddComponent<UiButton>();
    }
}
