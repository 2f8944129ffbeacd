/*
 * Builds a small fixed scene in code: camera, sun, floor with stripes, three turning props and an
 * overlay bar. Register hands Build to the scene list under Name, and Build creates everything
 * each time it is invoked. The two components then do the per-frame work: SampleSpin turns each
 * prop by the speed Prop gave it, and SampleOverlay draws its bar from the running time alone.
 */
using System.Numerics;
using Twinklo.Engine;

namespace Twinklo.Content;

/// <summary>A small lit stage with a few props, standing in until the game scene exists.</summary>
public static class SampleScene
{
    public const string Name = "Sample";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        scene.Render.AmbientLight = new Color(0.45f, 0.42f, 0.55f);

        var cam = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        var camera = cam.AddComponent<Camera>();
        camera.Background = Color.Hex("#2B1B4A");
        camera.FieldOfView = 55f;
        // Set before LookAt, because the viewing direction is worked out from this position.
        cam.Transform.Position = new Vector3(0f, 4.5f, -7.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.6f, 1.5f));

        var sun = scene.Add(new SceneObject("Sun"));
        sun.AddComponent<DirectionalLight>().Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);

        var floor = scene.Add(new SceneObject("Stage"));
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Box(new Vector3(5f, 0.3f, 14f));
        fr.Material = new Material(Color.Hex("#F2C6DE"), "Stage");
        // Half the 0.3 thickness below zero puts the top of the floor at y = 0, the level the
        // stripes and props are placed from. Along z it runs from -4 to 10.
        floor.Transform.Position = new Vector3(0f, -0.15f, 3f);

        // One material is shared by all six stripes, so changing it recolours them together.
        var stripe = new Material(Color.Hex("#FFFFFF"), "Stripe");
        for (int i = 0; i < 6; i++)
        {
            var s = scene.Add(new SceneObject("Stripe " + i));
            var r = s.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(new Vector3(4.6f, 0.02f, 0.15f));
            r.Material = stripe;
            // Stripes lie at z = -2, 0, 2 and so on up to 8. At 0.02 thick and centred on 0.01
            // they rest on the floor with their tops just above it, which keeps the two surfaces
            // from coinciding.
            s.Transform.Position = new Vector3(0f, 0.01f, -2f + i * 2f);
        }

        Prop(scene, "Star", Primitives.Box(0.7f), Color.Hex("#FFD23F"), new Vector3(-1.2f, 0.9f, 1f), new Vector3(40f, 90f, 0f));
        Prop(scene, "Bubble", Primitives.Sphere(0.45f, 16, 10), Color.Hex("#4ECDC4"), new Vector3(1.3f, 0.7f, 2.5f), new Vector3(0f, 60f, 0f));
        Prop(scene, "Gift", Primitives.Box(new Vector3(0.8f, 0.8f, 0.8f)), Color.Hex("#FF6B9D"), new Vector3(0f, 0.55f, 5f), new Vector3(0f, 120f, 0f));

        var bar = scene.Add(new SceneObject("Overlay"));
        bar.AddComponent<SampleOverlay>();
    }

    /// <summary>
    /// Gives each prop its own material, named after the prop, and passes spin on as degrees per
    /// second about each axis.
    /// </summary>
    private static void Prop(Scene scene, string name, Mesh mesh, Color color, Vector3 position, Vector3 spin)
    {
        var o = scene.Add(new SceneObject(name));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, name);
        o.Transform.Position = position;
        o.AddComponent<SampleSpin>().DegreesPerSecond = spin;
    }
}

/// <summary>Turns its object; sample decoration only.</summary>
public sealed class SampleSpin : Component
{
    public Vector3 DegreesPerSecond;

    /// <summary>
    /// Multiplying by the frame time makes the turning speed independent of the frame rate: 90
    /// degrees per second at 0.02 s per frame is 1.8 degrees.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(DegreesPerSecond * Time.DeltaTime);
}

/// <summary>A banner strip over the stage, drawn in the overlay; sample decoration only.</summary>
public sealed class SampleOverlay : Component
{
    protected override void OnGui()
    {
        // Nothing here takes part in layout, so the measuring pass is skipped and the rectangles
        // are drawn only in the other passes.
        if (QuickGui.Measuring) return;
        var o = World.Current.Overlay;
        float w = Platform.ScreenWidth;
        o.FillRect(new Rect(0, 0, w, 56), new Color(0.1f, 0.05f, 0.2f, 0.75f));
        // Maps the sine from -1..1 to 0..1; one full swing takes about 3.14 seconds.
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.SinceStart * 2f);
        // The bar swings between 30% and 80% of the track width, since 0.3 + 0.5 * pulse runs from
        // 0.3 to 0.8.
        o.FillRect(new Rect(16, 20, (w - 32) * (0.3f + 0.5f * pulse), 16), Color.Hex("#FFD23F"));
        // Drawn after the bar, so this faint white covers the full track and lightens the filled
        // part too.
        o.FillRect(new Rect(16, 20, w - 32, 16), new Color(1f, 1f, 1f, 0.15f));
    }
}
