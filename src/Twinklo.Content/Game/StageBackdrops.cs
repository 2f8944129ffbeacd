using System.Numerics;
using Kite;
using static Twinklo.Content.Game.Authoring;

namespace Twinklo.Content.Game;

/// <summary>
/// The two backgrounds behind the stage, each painted by a background camera of its own layer: the
/// daytime stage (sky, sun, clouds, stands and banners) and the superstar stage (night, sweeping
/// spotlights, stars and sparkles). The game switches between the cameras; the fog takes the
/// background's colour, so the far track melts into the horizon.
/// </summary>
public static class StageBackdrops
{
    public const int DayLayer = Layers.Backdrop;
    public const int NightLayer = Layers.Backdrop + 1;

    /// <summary>The horizon colours, also the cameras' clear colours and so the fog's.</summary>
    public static readonly Color DayHorizon = Color.Hex("#FFE4F1");
    public static readonly Color NightHorizon = Color.Hex("#2E1A52");

    /// <summary>Both cameras' layers: what the main camera leaves out.</summary>
    public static int Mask => Layers.Mask(DayLayer) | Layers.Mask(NightLayer);

    private static readonly Vector3 CameraPlace = new(0, 3f, -10f);

    /// <summary>The day's light on a stage scene: the warm ambient, the sun from the front left, fog of the day's horizon.</summary>
    public static void LightAsDay(Scene scene, float fogDensity)
    {
        var render = scene.Render;
        render.AmbientLight = new Color(0.62f, 0.58f, 0.66f);
        render.FogEnabled = true;
        render.FogColor = DayHorizon;
        render.FogDensity = fogDensity;

        var sun = scene.Add(new SceneObject("Sun"));
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.72f;
        light.Color = Color.Hex("#FFF4E8");
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
    }

    /// <summary>Adds both background cameras and their backdrops to the scene; entry 0 is the day, entry 1 the superstar night.</summary>
    public static List<SceneObject> Build(Scene scene, StageMaterials mats)
    {
        var day = Camera(scene, "BgCamera Day", DayHorizon, DayLayer);
        BuildDay(scene, mats);
        var night = Camera(scene, "BgCamera SuperStar", NightHorizon, NightLayer);
        BuildNight(scene, mats);
        night.SetActive(false);
        return [day, night];
    }

    private static SceneObject Camera(Scene scene, string name, Color background, int layer)
    {
        var o = scene.Add(new SceneObject(name));
        var cam = o.AddComponent<Camera>();
        cam.Depth = -1f;
        cam.Background = background;
        cam.CullingMask = Layers.Mask(layer);
        cam.FieldOfView = 55f;
        cam.FarClip = 400f;
        o.Transform.Position = CameraPlace;
        return o;
    }

    private static SceneObject Root(Scene scene, string name, int layer)
    {
        var o = scene.Add(new SceneObject(name) { Layer = layer });
        return o;
    }

    private static void BuildDay(Scene scene, StageMaterials mats)
    {
        var root = Root(scene, "Backdrop Day", DayLayer);
        // Sky: a gradient wall from the horizon up.
        Visual(root, "Sky", Gradient(160f, 120f, DayHorizon, Color.Hex("#8FD0FF"), Color.Hex("#5DB4FF")), mats.Far, new Vector3(0, 50f, 120f));
        Visual(root, "Sun", new Shape()
            .Add(Primitives.Sphere(0.5f, 16, 8), Color.Hex("#FFF4B8"), scale: new Vector3(9f, 9f, 1f))
            .Add(Primitives.Torus(6.5f, 0.35f, 32, 4), Color.Hex("#FFE27A"), euler: new Vector3(90, 0, 0))
            .Build("Sun"), mats.Far, new Vector3(22f, 50f, 110f));
        var cloud = CloudMesh();
        Vector3[] clouds = [new(-30, 42, 105), new(8, 60, 108), new(35, 34, 104), new(-12, 24, 100), new(-42, 66, 110)];
        for (int i = 0; i < clouds.Length; i++)
        {
            var c = Visual(root, "Cloud " + i, cloud, mats.Far, clouds[i]);
            c.Transform.LocalScale = new Vector3(1f + (i % 3) * 0.35f);
            Drift(c, 8f + i * 2f, 14f + i * 3f);
        }
        // Stands along the horizon with a cheering crowd, and banners on tall poles.
        Visual(root, "Stands", StandsMesh(), mats.Far, new Vector3(0, 2f, 90f));
        Color[] flags = [Color.Hex("#FF6B9D"), Color.Hex("#FFD23F"), Color.Hex("#4ECDC4"), Color.Hex("#8E6CEF")];
        for (int i = 0; i < 8; i++)
        {
            float x = -38f + i * 10.8f;
            var pole = Visual(root, "Banner " + i, BannerMesh(flags[i % flags.Length]), mats.Far, new Vector3(x, 4f, 86f));
            Sway(pole, 2.2f + (i % 3) * 0.4f);
        }
        Authoring.SetLayer(root, DayLayer);
    }

    private static void BuildNight(Scene scene, StageMaterials mats)
    {
        var root = Root(scene, "Backdrop SuperStar", NightLayer);
        Visual(root, "Sky", Gradient(160f, 120f, NightHorizon, Color.Hex("#1E1040"), Color.Hex("#0E0824")), mats.Far, new Vector3(0, 50f, 120f));
        // Far stars.
        var star = new Shape().Add(Primitives.Star(5, 0.5f, 0.2f, 0.1f, 0.3f), Color.Hex("#FFF1B8")).Build("Night Star");
        for (int i = 0; i < 28; i++)
        {
            float x = -55f + (i * 37 % 110);
            float y = 22f + (i * 23 % 70);
            var s = Visual(root, "Star " + i, star, mats.Far, new Vector3(x, y, 112f));
            s.Transform.LocalScale = new Vector3(0.8f + (i % 4) * 0.45f);
            Twinkle(s, 1.2f + (i % 5) * 0.3f);
        }
        // The arena's stands in silhouette, with light sticks glowing in the crowd.
        Visual(root, "Stands", StandsMesh(night: true), mats.Far, new Vector3(0, 2f, 90f));
        // Spotlights sweeping from the rim of the stage.
        var beam = new Shape().Add(Primitives.Cone(3.2f, 70f, 14), Color.White, new Vector3(0, -35f, 0)).Build("Spot Beam");
        Color[] beams = [Color.Hex("#FF7AC8"), Color.Hex("#7AD7FF"), Color.Hex("#FFE27A"), Color.Hex("#B48CFF"), Color.Hex("#7AFFC8")];
        for (int i = 0; i < beams.Length; i++)
        {
            var pivot = Child(root, "Spot " + i, new Vector3(-40f + i * 20f, -2f, 80f));
            var b = Visual(pivot, "Beam", beam, BeamMaterial(beams[i]), Vector3.Zero, new Vector3(0, 0, 180));
            Sweep(pivot, 3.2f + i * 0.55f, i % 2 == 0 ? 24f : -24f);
            b.Transform.LocalScale = Vector3.One;
        }
        var glitter = Child(root, "Glitter", new Vector3(0, 30f, 70f));
        var e = glitter.AddComponent<ParticleEmitter>();
        e.Shape = EmitShape.Sphere;
        e.ShapeRadius = 40f;
        e.Rate = 30f;
        e.Speed = new Vector2(0.2f, 1f);
        e.Gravity = new Vector3(0, -1.5f, 0);
        e.Lifetime = new Vector2(2f, 4f);
        e.Size = new Vector2(0.6f, 1.3f);
        e.MaxParticles = 120;
        e.Texture = EffectTextures.Sparkle;
        e.Fogged = false;
        e.StartColors.AddRange([Color.Hex("#FFF1B8"), Color.Hex("#FFB3E1"), Color.Hex("#B3F0FF")]);
        e.ColorOverLife = ColorGradient.FadeOut(Color.White, 0.5f);
        Authoring.SetLayer(root, NightLayer);
    }

    // One side at twice the light: a ray through a closed cone meets one front and one back face, so an
    // added beam drawn from both sides looks the same and fills its pixels twice.
    private static Material BeamMaterial(Color c) => new(c.WithAlpha(0.44f), "Spot Beam") { Unlit = true, Blend = BlendMode.Additive, Fogged = false };

    /// <summary>A wall of sky: <paramref name="bottom"/> at the horizon through <paramref name="middle"/> to <paramref name="top"/>.</summary>
    private static Mesh Gradient(float width, float height, Color bottom, Color middle, Color top)
    {
        var b = new MeshBuilder();
        float w = width / 2f, h = height / 2f;
        (float Y, Color C)[] rows = [(-h, bottom), (-h + height * 0.12f, bottom), (-h + height * 0.45f, middle), (h, top)];
        for (int i = 0; i + 1 < rows.Length; i++)
        {
            b.VertexColor = rows[i].C;
            int a0 = b.AddVertex(new Vector3(-w, rows[i].Y, 0), -Vector3.UnitZ, new Vector2(0, 1));
            int a1 = b.AddVertex(new Vector3(w, rows[i].Y, 0), -Vector3.UnitZ, new Vector2(1, 1));
            b.VertexColor = rows[i + 1].C;
            int a2 = b.AddVertex(new Vector3(w, rows[i + 1].Y, 0), -Vector3.UnitZ, new Vector2(1, 0));
            int a3 = b.AddVertex(new Vector3(-w, rows[i + 1].Y, 0), -Vector3.UnitZ, new Vector2(0, 0));
            b.AddQuad(a0, a3, a2, a1);
        }
        return b.ToMesh("Sky Gradient");
    }

    private static Mesh CloudMesh()
    {
        var ball = Primitives.Sphere(0.5f, 12, 7);
        return new Shape()
            .Add(ball, Color.White, new Vector3(0, 0, 0), scale: new Vector3(10f, 6f, 3f))
            .Add(ball, Color.White, new Vector3(-5.5f, -1.2f, 0.5f), scale: new Vector3(7f, 4.5f, 2.5f))
            .Add(ball, Color.Hex("#FFF6FB"), new Vector3(5.5f, -1f, 0.5f), scale: new Vector3(7.5f, 4.8f, 2.5f))
            .Add(ball, Color.Hex("#F3F7FF"), new Vector3(0, -2.2f, 0.8f), scale: new Vector3(14f, 3f, 2f))
            .Build("Cloud");
    }

    private static Mesh StandsMesh(bool night = false)
    {
        var s = new Shape();
        Color wall = night ? Color.Hex("#1A0F33") : Color.Hex("#B8A6F0");
        Color step = night ? Color.Hex("#241546") : Color.Hex("#D9CCFF");
        for (int row = 0; row < 4; row++)
            s.Add(Primitives.Box(new Vector3(140f, 2.2f, 3f)), row % 2 == 0 ? wall : step, new Vector3(0, row * 2.2f, row * 3f));
        // The crowd: heads in bright colours, a light stick glow at night.
        // A head is a few pixels across at that distance: five sides and three bands draw it as round as six and
        // four, with a third fewer corners (the crowd is the backdrop's largest mesh).
        var head = Primitives.Sphere(0.5f, 5, 3);
        Color[] crowd = night
            ? [Color.Hex("#FF7AC8"), Color.Hex("#7AD7FF"), Color.Hex("#FFE27A"), Color.Hex("#B48CFF")]
            : [Color.Hex("#FF8FB8"), Color.Hex("#FFD23F"), Color.Hex("#4ECDC4"), Color.Hex("#8E6CEF"), Color.Hex("#FFFFFF")];
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 46; i++)
            {
                float x = -68f + i * 3f + (row % 2) * 1.5f;
                s.Add(head, crowd[(i * 7 + row * 3) % crowd.Length], new Vector3(x, row * 2.2f + 1.6f, row * 3f - 1.4f), scale: new Vector3(night ? 0.8f : 1.3f));
            }
        return s.Build(night ? "Stands Night" : "Stands Day");
    }

    private static Mesh BannerMesh(Color c)
    {
        return new Shape()
            .Add(Primitives.Cylinder(0.18f, 16f, 6), Color.Hex("#FFFFFF"), new Vector3(0, 8f, 0))
            .Add(Primitives.Box(new Vector3(3.2f, 5f, 0.1f)), c, new Vector3(1.75f, 13f, 0))
            .Add(Primitives.Star(5, 0.9f, 0.4f, 0.12f, 0.3f), Color.White, new Vector3(1.75f, 13f, -0.1f))
            .Build("Banner " + c);
    }

    // --- motion: looping clips on the animator, so the engine drives them ---

    private static void Drift(SceneObject o, float distance, float seconds)
    {
        var p = o.Transform.LocalPosition;
        var clip = new AnimationClip("drift", seconds, loop: true)
            .Move("", (0f, p), (seconds / 2f, p + new Vector3(distance, 0, 0)), (seconds, p));
        Loop(o, clip);
    }

    private static void Sway(SceneObject o, float seconds)
    {
        var clip = new AnimationClip("sway", seconds, loop: true)
            .Turn("", (0f, new Vector3(0, -8, 0)), (seconds / 2f, new Vector3(0, 8, 0)), (seconds, new Vector3(0, -8, 0)));
        Loop(o, clip);
    }

    private static void Twinkle(SceneObject o, float seconds)
    {
        var s = o.Transform.LocalScale;
        var clip = new AnimationClip("twinkle", seconds, loop: true)
            .Scale("", (0f, s), (seconds / 2f, s * 0.45f), (seconds, s));
        Loop(o, clip);
    }

    private static void Sweep(SceneObject o, float seconds, float degrees)
    {
        var clip = new AnimationClip("sweep", seconds, loop: true)
            .Turn("", (0f, new Vector3(0, 0, -degrees)), (seconds / 2f, new Vector3(0, 0, degrees)), (seconds, new Vector3(0, 0, -degrees)));
        Loop(o, clip);
    }

    /// <summary>Swings an object to and fro about the track's direction, <paramref name="degrees"/> each way.</summary>
    internal static void Swing(SceneObject o, float seconds, float degrees)
    {
        var clip = new AnimationClip("swing", seconds, loop: true)
            .Turn("", (0f, new Vector3(0, 0, -degrees)), (seconds / 2f, new Vector3(0, 0, degrees)), (seconds, new Vector3(0, 0, -degrees)));
        Loop(o, clip);
    }

    /// <summary>Floats an object up and down by <paramref name="height"/>.</summary>
    internal static void Bob(SceneObject o, float seconds, float height)
    {
        var p = o.Transform.LocalPosition;
        var clip = new AnimationClip("bob", seconds, loop: true)
            .Move("", (0f, p), (seconds / 2f, p + new Vector3(0, height, 0)), (seconds, p));
        Loop(o, clip);
    }

    /// <summary>A flash: hidden most of the beat, then a quick flare at its end.</summary>
    internal static void Blink(SceneObject o, float seconds)
    {
        var off = o.Transform.LocalScale;
        var clip = new AnimationClip("blink", seconds, loop: true)
            .Scale("", KeyEase.Linear, (0f, off), (seconds - 0.22f, off), (seconds - 0.16f, Vector3.One), (seconds - 0.04f, Vector3.One * 0.6f), (seconds, off));
        Loop(o, clip);
    }

    private static void Loop(SceneObject o, AnimationClip clip)
    {
        var m = new AnimationStateMachine(clip.Name);
        m.AddState(clip.Name, clip);
        o.AddComponent<Animator>().Machine = m;
    }
}
