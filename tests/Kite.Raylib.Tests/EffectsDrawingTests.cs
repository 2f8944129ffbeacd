/*
 * Draws billboards, boxes and particles in one frame and reads back pixel colours to check what
 * hides what. Board, Box and Emitter place the pieces, Pixel works out where a world point lands
 * in the frame, and Is compares the colour found there with the one expected. Pixel repeats the
 * camera's position and angle as constants, so moving the camera in the test means changing Pixel
 * too.
 */
using System.Numerics;
using Kite;
using Kite.Raylib;

namespace Kite.Raylib.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not overlap with other
/// window tests in it.
/// </summary>
[Collection(WindowCollection.Name)]
public class EffectsDrawingTests
{
    private static readonly Texture2D White = Texture2D.Solid(4, 4, Color.White, "White");

    private static Billboard Board(Scene scene, Vector3 at, Color color, bool onTop = false)
    {
        var o = scene.Add(new SceneObject("Board"));
        o.Transform.Position = at;
        var b = o.AddComponent<Billboard>();
        b.Image = White;
        b.Color = color;
        b.Height = 1f;
        b.AlwaysOnTop = onTop;
        return b;
    }

    private static void Box(Scene scene, Vector3 at, Color color)
    {
        var o = scene.Add(new SceneObject("Box"));
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(1f);
        r.Material = new Material(color) { Unlit = true };
    }

    /// <summary>
    /// With no rate, speed or looping, particles come only from the bursts that setup adds, and
    /// they stay where they start for 50 seconds. Setup runs before the object joins the scene and
    /// may override these defaults.
    /// </summary>
    private static ParticleEmitter Emitter(Scene scene, Vector3 at, Action<ParticleEmitter> setup)
    {
        var o = new SceneObject("Fx");
        o.Transform.Position = at;
        var e = o.AddComponent<ParticleEmitter>();
        e.Looping = false;
        e.Rate = 0f;
        e.Speed = Vector2.Zero;
        e.Shape = EmitShape.Point;
        e.Lifetime = new Vector2(50f, 50f);
        setup(e);
        scene.Add(o);
        return e;
    }

    /// <summary>Where a world point lands for the 60-degree camera at (0, 0, -5) looking along +Z.</summary>
    private static (int X, int Y) Pixel(Vector3 p, int w, int h)
    {
        float d = p.Z + 5f;
        float t = MathF.Tan(30f * Mathx.Deg2Rad);
        // At depth 5 half the view is 5 * tan 30 = 2.89 units high, so y 1.6 gives ny 0.554 and,
        // in a frame 400 high, row 89 from the top.
        float nx = p.X / (d * t * w / h), ny = p.Y / (d * t);
        return ((int)((nx + 1f) * 0.5f * w), (int)((1f - (ny + 1f) * 0.5f) * h));
    }

    /// <summary>
    /// Each channel may be off by at most 29; alpha is ignored.
    /// </summary>
    private static bool Is((byte R, byte G, byte B, byte A) px, int r, int g, int b) => Math.Abs(px.R - r) < 30 && Math.Abs(px.G - g) < 30 && Math.Abs(px.B - b) < 30;

    [SkippableFact]
    public void Billboards_and_particles_draw_with_depth_unless_set_on_top()
    {
        var frame = WindowDrawingTests.Render(scene =>
        {
            var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
            cam.AddComponent<Camera>().Background = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -5);

            Board(scene, new Vector3(-1.2f, 1.6f, 0), new Color(0, 1, 0));               // free: green
            Box(scene, new Vector3(1.2f, 1.6f, 0), new Color(1, 0, 0));
            // On the same line of sight as the box centre: 1.68 / 7 = 1.2 / 5 and 2.24 / 7 = 1.6 /
            // 5, with depths counted from the camera at z -5.
            Board(scene, new Vector3(1.68f, 2.24f, 2), new Color(0, 0, 1), onTop: true); // right behind the box, on top: blue
            Box(scene, new Vector3(1.2f, -1.6f, 0), new Color(1, 0, 0));
            Board(scene, new Vector3(1.68f, -2.24f, 2), new Color(0, 0, 1));             // right behind the box: hidden

            Emitter(scene, new Vector3(-1.2f, -1.6f, 0), e =>
            {
                e.Bursts.Add(new ParticleBurst(0f, 1));
                e.Size = new Vector2(1.2f, 1.2f);
                e.Texture = White;
                e.Blend = BlendMode.Alpha;
                e.StartColors.Add(new Color(1, 1, 0));
            });
            Emitter(scene, new Vector3(0, -0.2f, 0), e =>
            {
                e.Bursts.Add(new ParticleBurst(0f, 40));
                e.Shape = EmitShape.Sphere;
                e.ShapeRadius = 0.6f;
                e.Look = ParticleLook.Mesh;
                e.Blend = BlendMode.Opaque;
                e.Size = new Vector2(0.3f, 0.3f);
                e.StartColors.Add(new Color(1, 0, 1));
            });
        });
        int w = frame.Width, h = frame.Height;
        var green = Pixel(new Vector3(-1.2f, 1.6f, 0), w, h);
        Assert.True(Is(frame.At(green.X, green.Y), 0, 255, 0), $"free billboard {frame.At(green.X, green.Y)}");
        // Aimed at the box's centre, where box and board overlap, so the colour tells which one
        // won.
        var top = Pixel(new Vector3(1.2f, 1.6f, 0), w, h);
        Assert.True(Is(frame.At(top.X, top.Y), 0, 0, 255), $"on-top billboard {frame.At(top.X, top.Y)}");
        var hidden = Pixel(new Vector3(1.2f, -1.6f, 0), w, h);
        Assert.True(Is(frame.At(hidden.X, hidden.Y), 255, 0, 0), $"hidden billboard {frame.At(hidden.X, hidden.Y)}");
        var dot = Pixel(new Vector3(-1.2f, -1.6f, 0), w, h);
        Assert.True(Is(frame.At(dot.X, dot.Y), 255, 255, 0), $"billboard particle {frame.At(dot.X, dot.Y)}");

        // The tumbling cards: some magenta (lit or in shade) around their centre.
        var c = Pixel(new Vector3(0, -0.2f, 0), w, h);
        int magenta = 0;
        // A grid of 41 by 41 samples, 3 pixels apart. Card positions vary within the sphere, so
        // the check counts hits instead of testing one pixel.
        for (int y = c.Y - 60; y <= c.Y + 60; y += 3)
            for (int x = c.X - 60; x <= c.X + 60; x += 3)
            {
                var p = frame.At(x, y);
                if (p.R > 100 && p.B > 100 && p.G < 40) magenta++;
            }
        Assert.True(magenta > 20, $"{magenta} confetti samples");
    }
}
