/*
 * Compares pixels of rendered frames with colours worked out in the test, or with the same scene
 * drawn another way. The first kind computes light and fog by hand and finds many of its pixels
 * with WorldToPixel, which fits only a camera at (0, 0, -5). The second kind renders one scene
 * twice with a single renderer setting changed and counts the sampled pixels that differ. One test
 * reads vertex counts instead of a picture. Pictures come from WindowDrawingTests.Render, and
 * RendererMode carries settings to the renderer from inside the scene.
 */
using System.Numerics;
using Kite;
using Kite.Raylib;

namespace Kite.Raylib.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not open a window
/// while another class of the collection has one.
/// </summary>
[Collection(WindowCollection.Name)]
public class World3DDrawingTests
{
    private static readonly Color Sky = new(0.2f, 0.4f, 0.8f);
    /// <summary>
    /// The expected colours use the squared exponential fog, keep = exp(-(density x distance)^2),
    /// with this same density. A change here moves the scene and the expectations together.
    /// </summary>
    private const float Density = 0.05f;

    /// <summary>
    /// Compares red, green and blue in steps of 0 to 255 and leaves alpha out. The tolerance is per
    /// channel, so one channel off by 5 fails at the default of 4.
    /// </summary>
    private static void Near((byte R, byte G, byte B, byte A) px, Color expected, string what, int tolerance = 4)
    {
        bool ok = Math.Abs(px.R - expected.R8()) <= tolerance && Math.Abs(px.G - expected.G8()) <= tolerance && Math.Abs(px.B - expected.B8()) <= tolerance;
        Assert.True(ok, $"{what}: pixel {px}, expected {expected.R8()},{expected.G8()},{expected.B8()}");
    }

    /// <summary>
    /// A background camera paints the sky and a backdrop panel; the main camera draws a lit box and a long
    /// floor over it, fogged toward the sky colour.
    /// </summary>
    private static void FoggedStage(Scene scene)
    {
        var render = scene.Render;
        render.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        render.FogEnabled = true;
        render.FogColor = Sky;
        render.FogDensity = Density;

        var back = scene.Add(new SceneObject("Backdrop Camera"));
        var bc = back.AddComponent<Camera>();
        // The lower depth puts this camera before the main one, which then draws over its picture.
        bc.Depth = -1;
        bc.Background = Sky;
        bc.CullingMask = Layers.Mask(Layers.Backdrop);
        back.Transform.Position = new Vector3(0, 0, -5);

        var panel = scene.Add(new SceneObject("Panel") { Layer = Layers.Backdrop });
        panel.Transform.Position = new Vector3(-3, 8f, 30);
        var pr = panel.AddComponent<MeshRenderer>();
        pr.Mesh = Primitives.Quad(4, 4);
        // Fog has to be off here: at 35 units it would keep exp(-(0.05 x 35)^2), about 5% of the
        // green, and the panel would vanish into the sky.
        pr.Material = new Material(new Color(0f, 1f, 0f)) { Unlit = true, Fogged = false };

        var main = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        var mc = main.AddComponent<Camera>();
        // Clearing the colour here would wipe out the sky and the panel that the backdrop camera
        // has just painted.
        mc.Clear = CameraClear.KeepColor;
        mc.CullingMask = Layers.AllBut(Layers.Backdrop);
        main.Transform.Position = new Vector3(0, 0, -5);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.AddComponent<DirectionalLight>();
        sun.Transform.EulerAngles = Vector3.Zero; // shines along +Z, square onto the box's front

        var box = scene.Add(new SceneObject("Box"));
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(1.5f);
        r.Material = new Material(new Color(0.6f, 0.1f, 0.1f));

        var floor = scene.Add(new SceneObject("Floor"));
        // The floor is 420 long around z = 200, so it runs from z = -10, behind the eye, to z =
        // 410. That way it reaches both the bottom edge of the picture and the foggy distance.
        floor.Transform.Position = new Vector3(0, -1, 200);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Plane(60, 420);
        fr.Material = new Material(new Color(1f, 0.9f, 0.6f));
    }

    [SkippableFact]
    public void Fog_fades_the_far_floor_into_the_sky_over_a_backdrop_with_the_lit_mesh_in_the_middle()
    {
        var frame = WindowDrawingTests.Render(FoggedStage);
        int w = frame.Width, h = frame.Height;

        // The box's front face, lit square on: colour x (ambient + light), then fogged over 4.25 units.
        float keep = MathF.Exp(-(Density * 4.25f) * (Density * 4.25f));
        // Ambient 0.2 plus full sunlight 1 gives the factor 1.2, so the lit face is (0.72, 0.12,
        // 0.12). The fog keeps about 0.956 of it, and the expected pixel comes to about 178, 34,
        // 38.
        var lit = new Color(0.6f * 1.2f, 0.1f * 1.2f, 0.1f * 1.2f);
        Near(frame.At(w / 2, h / 2), Color.Lerp(Sky, lit, keep), "mesh in the middle");

        // Just under the horizon the floor is a hundred units and more away: all fog.
        Near(frame.At(20, h / 2 + 4), Sky, "far floor");
        // At the bottom edge the floor is 2 units away and keeps its own colour, lit by the ambient only
        // (the sun grazes it).
        float keepNear = MathF.Exp(-(Density * 2f) * (Density * 2f));
        // The eye is 1 unit above the floor and the lowest ray points 30 degrees down, so it
        // travels 1 / sin 30 = 2 units. The fog then keeps 0.99 of the floor's colour.
        Near(frame.At(w / 2, h - 2), Color.Lerp(Sky, new Color(0.2f, 0.18f, 0.12f), keepNear), "near floor", 6);

        // Above the horizon: the background camera's sky, and its unfogged backdrop panel.
        Near(frame.At(w - 20, 20), Sky, "sky");
        // In a 450 x 800 window the panel's centre lands at about (165, 241), well above the
        // horizon at row 400.
        var panel = WorldToPixel(new Vector3(-3, 8f, 30), w, h);
        Near(frame.At(panel.X, panel.Y), new Color(0f, 1f, 0f), "backdrop panel");
    }

    /// <summary>Where a world point lands for the 60-degree camera at (0, 0, -5) looking along +Z.</summary>
    private static (int X, int Y) WorldToPixel(Vector3 p, int w, int h)
    {
        // Depth is measured from the eye at z = -5, so the point must lie in front of it: at z =
        // -5 the divisions below have a zero divisor, and behind it the result is mirrored.
        float d = p.Z + 5f;
        float t = MathF.Tan(30f * Mathx.Deg2Rad);
        // Both results run from -1 to 1 across the picture. The 60 degrees are the vertical angle,
        // so the horizontal extent is scaled by width over height.
        float nx = p.X / (d * t * w / h), ny = p.Y / (d * t);
        // Pixel rows count downward while world Y goes up, hence the flip: ny = 1 gives row 0, and
        // a point straight ahead gives (w / 2, h / 2).
        return ((int)((nx + 1f) * 0.5f * w), (int)((1f - (ny + 1f) * 0.5f) * h));
    }

    [SkippableFact]
    public void Many_equal_meshes_drawn_at_once_look_the_same_as_drawn_one_by_one()
    {
        // Builds the scene afresh for each of the two renders, so the instancing threshold is the
        // only thing that differs between them.
        void Build(Scene scene)
        {
            scene.Render.AmbientLight = new Color(0.3f, 0.3f, 0.3f);
            var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
            cam.AddComponent<Camera>().Background = Color.Black;
            cam.Transform.Position = new Vector3(0, 4, -10);
            cam.Transform.LookAt(new Vector3(0, 0, 2));
            var sun = scene.Add(new SceneObject("Sun"));
            sun.AddComponent<DirectionalLight>();
            sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            // The twelve boxes share this one mesh and the material below, which is what makes
            // them equal meshes that can go into one instanced draw.
            var mesh = Primitives.RoundedBox(new Vector3(0.8f, 1.2f, 0.8f), 0.15f);
            var mat = new Material(new Color(0.9f, 0.5f, 0.2f));
            for (int i = 0; i < 12; i++)
            {
                var o = scene.Add(new SceneObject("Box " + i));
                // Four columns at x = -2.4, -0.8, 0.8 and 2.4, in three rows at z = 0, 2.5 and 5.
                o.Transform.Position = new Vector3((i % 4 - 1.5f) * 1.6f, 0, (i / 4) * 2.5f);
                // Turn, tilt and height differ from box to box, so an instance drawn with
                // another's transform would show in the picture.
                o.Transform.EulerAngles = new Vector3(0, i * 25, i * 5);
                o.Transform.LocalScale = new Vector3(1, 1 + i * 0.05f, 1);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = mat;
            }
        }
        // Twelve boxes are past the default threshold of 4, so this render takes the batched way;
        // the threshold of 0 in the next one asks for separate draws.
        var batched = WindowDrawingTests.Render(Build);
        var single = WindowDrawingTests.Render(Build, instancingThreshold: 0);
        // Two empty pictures would also match each other, so the comparison counts only if
        // something was drawn.
        Assert.False(batched.IsSingleColour());
        int differing = 0;
        // Looks at every second pixel both ways, 90,000 samples at 450 x 800. A few may differ,
        // for instance where an edge falls on the other side of a pixel.
        for (int y = 0; y < batched.Height; y += 2)
            for (int x = 0; x < batched.Width; x += 2)
            {
                var a = batched.At(x, y);
                var b = single.At(x, y);
                if (Math.Abs(a.R - b.R) > 6 || Math.Abs(a.G - b.G) > 6 || Math.Abs(a.B - b.B) > 6) differing++;
            }
        Assert.True(differing < 20, $"{differing} sampled pixels differ");
    }

    /// <summary>
    /// Three panes straight ahead, lit square on by the sun: textured and unlit (the texture as it is),
    /// textured and lit (texture x (ambient + light)), and a plain two-sided pane turned away from the eye,
    /// which must be lit on the side the eye sees.
    /// </summary>
    [SkippableFact]
    public void Each_material_draws_its_own_look_textured_lit_unlit_and_two_sided_from_behind()
    {
        void Build(Scene scene)
        {
            scene.Render.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
            var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
            cam.AddComponent<Camera>().Background = Color.Black;
            cam.Transform.Position = new Vector3(0, 0, -5);
            var sun = scene.Add(new SceneObject("Sun"));
            sun.AddComponent<DirectionalLight>();
            sun.Transform.EulerAngles = Vector3.Zero;
            // At 6 units from the eye the view reaches about 3.46 up and down, so panes 1.6 high
            // at 2.2, 0 and -2.2 fit in it without touching.
            void Pane(string name, float y, Material m, float turn = 0f)
            {
                var o = scene.Add(new SceneObject(name));
                o.Transform.Position = new Vector3(0, y, 1);
                o.Transform.EulerAngles = new Vector3(0, turn, 0);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Quad(1.6f, 1.6f);
                r.Material = m;
            }
            Pane("Unlit", 2.2f, new Material(Color.White) { Unlit = true, Texture = Texture2D.Solid(4, 4, new Color(0f, 1f, 1f)) });
            Pane("Lit", 0f, new Material(Color.White) { Texture = Texture2D.Solid(4, 4, new Color(0.8f, 0.5f, 0f)) });
            // Turned half round, the pane shows its back to both the eye and the sun. Lit with the
            // normal flipped it gives 0.5 x 1.2 = 0.6; with the normal left as it is, only the
            // ambient 0.5 x 0.2 = 0.1 would remain.
            Pane("Back", -2.2f, new Material(new Color(0.5f, 0.5f, 0.5f)) { DoubleSided = true }, turn: 180f);
        }
        var frame = WindowDrawingTests.Render(Build);
        int w = frame.Width, h = frame.Height;
        var (ux, uy) = WorldToPixel(new Vector3(0, 2.2f, 1), w, h);
        Near(frame.At(ux, uy), new Color(0f, 1f, 1f), "unlit textured pane");
        var (lx, ly) = WorldToPixel(new Vector3(0, 0, 1), w, h);
        Near(frame.At(lx, ly), new Color(0.8f * 1.2f, 0.5f * 1.2f, 0f), "lit textured pane");
        var (bx, by) = WorldToPixel(new Vector3(0, -2.2f, 1), w, h);
        Near(frame.At(bx, by), new Color(0.6f, 0.6f, 0.6f), "two-sided pane seen from behind");
    }

    /// <summary>Vertices the renderer handed on in the last of a few frames of one mesh at <paramref name="at"/>.</summary>
    private static long VerticesDrawn(Mesh mesh, Vector3 at)
    {
        // Sets up its own host instead of calling Render, because the caller needs the renderer's
        // counter and Render hands back only a picture.
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        var host = new RaylibHost(new HostOptions { Frames = 3, Hidden = true });
        var world = WindowDrawingTests.WorldFor(host);
        FrameRenderer? renderer = null;
        world.Scenes.Register("Test", scene =>
        {
            var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
            cam.AddComponent<Camera>();
            var o = scene.Add(new SceneObject("Ball"));
            o.Transform.Position = at;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = new Material(Color.White);
        });
        host.Run(world, () =>
        {
            world.Scenes.Load("Test");
            // The renderer is picked up in the start callback, and its counter is read after the
            // run, when it holds the last frame's number.
            renderer = (FrameRenderer)world.Renderer!;
        });
        return renderer!.LastVertices;
    }

    [SkippableFact]
    public void A_mesh_small_in_view_draws_its_simpler_form_and_close_by_its_full_one()
    {
        var full = Primitives.Sphere(0.5f, 24, 16);
        var low = Primitives.Sphere(0.5f, 6, 4);
        // Both measurements below pass the full sphere, so the low vertex count can appear only if
        // the renderer itself goes over to this simpler form.
        full.LowDetail = low;
        Assert.Equal(full.VertexCount, VerticesDrawn(full, new Vector3(0, 0, 3)));
        // In a 60-degree view 800 pixels high, the ball's radius is about 115 pixels at 3 units
        // and little more than 2 at 150. The ball is the scene's only mesh, so the counts can be
        // compared exactly.
        Assert.Equal(low.VertexCount, VerticesDrawn(full, new Vector3(0, 0, 150)));
    }

    /// <summary>Sets the renderer's ways of drawing each frame.</summary>
    private sealed class RendererMode : Component
    {
        public bool Behind = true;
        /// <summary>
        /// Meshes up to this radius are fogged per vertex. At 0 none of the boxes in the fog test
        /// qualifies, which gives the per-pixel picture to compare with.
        /// </summary>
        public float VertexFogRadius = 2f;

        protected override void OnFrame()
        {
            // With another kind of renderer, or none, the component leaves everything as it is.
            if (World.Renderer is not FrameRenderer r) return;
            r.BackdropBehind = Behind;
            r.VertexFogRadius = VertexFogRadius;
        }
    }

    /// <summary>
    /// Small lit boxes from near to far in thick fog, two of them scaled past the size fogged per vertex: fog
    /// worked out per vertex on the small ones gives the picture of fog worked out per pixel.
    /// </summary>
    [SkippableFact]
    public void Small_meshes_fogged_per_vertex_look_as_fogged_per_pixel()
    {
        CapturedFrame Draw(float radius) => WindowDrawingTests.Render(scene =>
        {
            scene.Render.AmbientLight = new Color(0.4f, 0.4f, 0.4f);
            scene.Render.FogEnabled = true;
            scene.Render.FogColor = new Color(0.8f, 0.7f, 0.9f);
            scene.Render.FogDensity = 0.05f;
            scene.Add(new SceneObject("Mode")).AddComponent<RendererMode>().VertexFogRadius = radius;
            var sun = scene.Add(new SceneObject("Sun"));
            sun.AddComponent<DirectionalLight>();
            sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
            // The background has the fog's colour, so the far boxes melt into it.
            cam.AddComponent<Camera>().Background = new Color(0.8f, 0.7f, 0.9f);
            cam.Transform.Position = new Vector3(0, 2, -4);
            cam.Transform.LookAt(new Vector3(0, 0, 20));
            var box = Primitives.Box(new Vector3(1.2f, 1.2f, 1.2f));
            var mat = new Material(new Color(0.9f, 0.3f, 0.2f));
            for (int i = 0; i < 16; i++)
            {
                var o = scene.Add(new SceneObject("Box " + i));
                // The boxes alternate between the left and right side with a small shift, so those
                // behind stay partly in view. Their depth from the eye goes from 5 units, where
                // fog keeps about 94% of the colour, to 57.5, where almost nothing is left.
                o.Transform.Position = new Vector3((i % 2 == 0 ? -1.5f : 1.5f) + (i % 4 - 1.5f) * 0.3f, 0, 1 + i * 3.5f);
                // A plain box has a bounding radius of about 1.04, under the limit of 2. Stretched
                // to 4.8 x 1.2 x 4.8 it has about 3.4, so these two stay fogged per pixel in both
                // pictures, next to small ones that change.
                if (i == 3 || i == 8) o.Transform.LocalScale = new Vector3(4, 1, 4);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.Material = mat;
            }
        }, frames: 4);
        var perVertex = Draw(2f);
        var perPixel = Draw(0f);
        Assert.False(perVertex.IsSingleColour());
        int differing = 0;
        for (int y = 0; y < perVertex.Height; y += 2)
            for (int x = 0; x < perVertex.Width; x += 2)
            {
                var a = perVertex.At(x, y);
                var b = perPixel.At(x, y);
                // The limit is tighter than in the instancing test: a channel may be off by 3
                // steps at most before the pixel counts as different.
                if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3) differing++;
            }
        Assert.True(differing < 20, $"{differing} sampled pixels differ");
    }

    /// <summary>
    /// A backdrop camera (a sky, a box, an additive beam, on a layer of their own) under a main camera that keeps
    /// its colours (a floor, a box, a glass pane over both): drawn behind the main camera's opaque meshes, the
    /// backdrop must give the picture of drawing the cameras one after the other.
    /// </summary>
    [SkippableFact]
    public void A_backdrop_drawn_behind_the_opaque_meshes_in_front_gives_the_picture_of_drawing_it_first()
    {
        const int back = 8;
        CapturedFrame Draw(bool behind) => WindowDrawingTests.Render(scene =>
        {
            scene.Render.AmbientLight = new Color(0.4f, 0.4f, 0.4f);
            scene.Add(new SceneObject("Mode")).AddComponent<RendererMode>().Behind = behind;
            var sun = scene.Add(new SceneObject("Sun"));
            sun.AddComponent<DirectionalLight>();
            sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            // Both cameras get the same place and direction, so the backdrop and the front line up
            // in the picture.
            Camera Cam(string name, float depth)
            {
                var o = scene.Add(new SceneObject(name));
                o.Transform.Position = new Vector3(0, 3, -10);
                o.Transform.LookAt(new Vector3(0, 1, 10));
                var c = o.AddComponent<Camera>();
                c.Depth = depth;
                return c;
            }
            var bg = Cam("Backdrop Camera", -1);
            bg.Background = new Color(0.1f, 0.1f, 0.3f);
            bg.CullingMask = Layers.Mask(back);
            bg.FarClip = 400f;
            var main = Cam("Main Camera", 0);
            main.Clear = CameraClear.KeepColor;
            main.CullingMask = Layers.AllBut(back);
            // The backdrop's meshes stand 90 units and more from the eye, beyond this clip
            // distance. They show only when drawn with their own camera's range of 400, whichever
            // order is used.
            main.FarClip = 60f;
            void Put(string name, Mesh mesh, Material m, Vector3 at, int layer = 0, Vector3? euler = null)
            {
                var o = scene.Add(new SceneObject(name) { Layer = layer });
                o.Transform.Position = at;
                if (euler is { } e) o.Transform.EulerAngles = e;
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = m;
            }
            Put("Sky", Primitives.Quad(400, 200), new Material(new Color(0.5f, 0.3f, 0.7f)) { Unlit = true, DoubleSided = true, Fogged = false }, new Vector3(0, 20, 120), back);
            Put("Far Box", Primitives.Box(new Vector3(30, 12, 4)), new Material(new Color(0.9f, 0.6f, 0.2f)), new Vector3(-8, 2, 90), back);
            // An additive beam adds to the colour already there, so it comes out right only after
            // the sky and the far box.
            Put("Beam", Primitives.Cone(4f, 60f), new Material(new Color(1f, 1f, 0.6f, 0.3f)) { Unlit = true, Blend = BlendMode.Additive, DoubleSided = true, Fogged = false }, new Vector3(12, 25, 80), back, new Vector3(0, 0, 160));
            Put("Floor", Primitives.Box(new Vector3(8, 0.3f, 60)), new Material(new Color(0.9f, 0.85f, 0.9f)), new Vector3(0, -0.15f, 25));
            Put("Near Box", Primitives.Box(new Vector3(1.5f, 2, 1.5f)), new Material(new Color(0.2f, 0.7f, 0.4f)), new Vector3(1, 1, 4));
            // The pane mixes with what lies behind it. A backdrop drawn after the opaque meshes
            // must still come before this pane, or the glass would blend with a picture that lacks
            // it.
            Put("Pane", Primitives.Box(new Vector3(6, 4, 0.1f)), new Material(new Color(0.3f, 0.9f, 1f, 0.45f)) { Blend = BlendMode.Alpha, DoubleSided = true }, new Vector3(-1, 2, 12));
        }, frames: 4);
        var behind = Draw(true);
        var inTurn = Draw(false);
        Assert.False(behind.IsSingleColour());
        int differing = 0, sampled = 0;
        for (int y = 0; y < behind.Height; y += 2)
            for (int x = 0; x < behind.Width; x += 2)
            {
                var a = behind.At(x, y);
                var b = inTurn.At(x, y);
                sampled++;
                if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3) differing++;
            }
        // Fewer than one sample in a thousand may differ: at 450 x 800 that is at most 89 of
        // 90,000.
        Assert.True(differing * 1000 < sampled, $"{differing} of {sampled} sampled pixels differ");
        // The backdrop shows where nothing in front covers it: the top row is the sky, not the clear colour.
        var top = behind.At(behind.Width / 2, 2);
        // The sky quad is about (127, 76, 178) and the clear colour about (25, 25, 76), so these
        // limits tell them apart. Comparing the two renders alone would not notice a backdrop
        // missing from both.
        Assert.True(top.R > 100 && top.B > 150, $"the sky: {top}");
    }
}
