using System.Numerics;
using Kite;

namespace Kite.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class UiDrawingTests
{
    [SkippableFact]
    public void Canvas_images_draw_in_hierarchy_order_and_a_clip_rectangle_cuts_its_children()
    {
        // The window is 450 x 800; a scaled canvas is 750 units wide, so one unit is 0.6 pixels.
        var frame = WindowDrawingTests.Render(scene =>
        {
            var canvas = scene.Add(SceneObject.CreateUi("Canvas"));
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            var back = Objects.SpawnUi("Back", canvas.Transform);
            back.Rect!.Stretch();
            back.AddComponent<UiImage>().Color = new Color(0, 0, 1);
            // A red box at the lower left, 250 x 250 units from (50, 50).
            var box = Objects.SpawnUi("Box", canvas.Transform);
            box.Rect!.Place(Vector2.Zero, new Vector2(250, 250), new Vector2(50, 50));
            box.AddComponent<UiImage>().Color = new Color(1, 0, 0);
            // A clipped viewport at the top right with a green child twice its size.
            var view = Objects.SpawnUi("View", canvas.Transform);
            view.Rect!.Place(Vector2.One, new Vector2(250, 250), new Vector2(-50, -50));
            view.AddComponent<ClipRect>();
            var child = Objects.SpawnUi("Child", view.Transform);
            child.Rect!.Place(new Vector2(0, 1), new Vector2(500, 500), Vector2.Zero, new Vector2(0, 1));
            child.AddComponent<UiImage>().Color = new Color(0, 1, 0);
        });

        static bool Is((byte R, byte G, byte B, byte A) px, int r, int g, int b) => Math.Abs(px.R - r) < 30 && Math.Abs(px.G - g) < 30 && Math.Abs(px.B - b) < 30;
        Assert.True(Is(frame.At(100, 800 - 100), 255, 0, 0), $"box {frame.At(100, 700)}");
        Assert.True(Is(frame.At(20, 800 - 20), 0, 0, 255), $"backdrop {frame.At(20, 780)}");
        // Inside the view: green. Just outside it (where the child reaches, unclipped): the backdrop.
        Assert.True(Is(frame.At(450 - 60, 60), 0, 255, 0), $"view {frame.At(390, 60)}");
        Assert.True(Is(frame.At(450 - 30 - 150 - 10, 60), 0, 0, 255), $"left of the view {frame.At(260, 60)}");
        Assert.True(Is(frame.At(450 - 60, 30 + 150 + 10), 0, 0, 255), $"below the view {frame.At(390, 190)}");
    }
}
