/*
 * Lays out a header, a state card and a hint, then connects them to two components: GDPRFlowUI,
 * which shows the consent screens, and GDPRDemo, which receives the state label and the flow. The
 * builder itself starts nothing and erases nothing; that is left to the demo component. The order
 * of creation matters on screen, because later children of the canvas lie over earlier ones.
 */
using System.Numerics;
using Orvane.GDPR;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The consent flow's sample scene "GDPRDemo": a state line under the flow, which runs from an erased
/// preference store two seconds after the start and gets out of the way when it ends.
/// </summary>
public static class GDPRDemoScene
{
    public const string Name = "GDPRDemo";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene);
        var root = canvas.Transform;
        UiKit.Image(UiKit.Stretched(root, "Backdrop"), Color.White, UiShapes.Gradient(Color.Hex("#FFE3F1"), Color.Hex("#E6DDFF"))).HitTarget = false;

        var header = UiKit.Placed(root, "Header", new Vector2(0.5f, 1), new Vector2(750, 150));
        UiKit.Image(header, Palette.Pink);
        UiKit.Label(UiKit.Placed(header.Transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(700, 80)), "GDPR Flow Demo", 52, Color.White, TextAlign.MiddleCenter, FontStyle.Bold);

        var card = UiKit.Placed(root, "State", new Vector2(0.5f, 0.5f), new Vector2(640, 220), new Vector2(0, 60));
        UiKit.Panel(card, Color.White).HitTarget = false;
        UiKit.Label(UiKit.Placed(card.Transform, "Caption", new Vector2(0.5f, 1), new Vector2(580, 60), new Vector2(0, -24)), "Flow state", 28, Palette.SoftInk, TextAlign.MiddleCenter);
        // Starts empty; the label is handed to the demo below as its state text.
        var state = UiKit.Label(UiKit.Placed(card.Transform, "Text", new Vector2(0.5f, 0), new Vector2(580, 110), new Vector2(0, 28)), "", 44, Palette.Ink, TextAlign.MiddleCenter, FontStyle.Bold);

        UiKit.Label(UiKit.Placed(root, "Hint", new Vector2(0.5f, 0.5f), new Vector2(640, 120), new Vector2(0, -140)),
            "The demo erases every saved setting when it starts and runs the consent flow as on a new device.", 26, Palette.SoftInk, TextAlign.MiddleCenter);

        // Added to the root after the header, card and hint, so the consent screens cover them.
        var flow = UiKit.Stretched(root, "GDPRFlow").AddComponent<GDPRFlowUI>();
        var demo = canvas.AddComponent<GDPRDemo>();
        // These references are set after AddComponent returns, so code that runs while the
        // component is being added cannot rely on them.
        demo.stateText = state;
        demo.gdprFlow = flow;
    }
}
