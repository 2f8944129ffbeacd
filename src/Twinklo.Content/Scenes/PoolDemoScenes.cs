/*
 * Registers seven shape templates and two scenes that differ only in background colour. Register
 * stores delegates: one factory per template and one builder per scene. Build later fetches the
 * shapes back from world.Resources by path, so the templates have to be registered before either
 * scene is built. TemplatePath is the single link between the two halves, and the Shapes table
 * drives both.
 */
using System.Collections.Immutable;
using System.Numerics;
using Orvane.PoolManager;
using Kite;

namespace Twinklo.Content;

/// <summary>
/// The two scenes of the pool demo: an orthographic camera over the plane z = 0, a light, the demo
/// screen with its shapes to choose from, and the pool "Shape" with its "Cube" (at most five, the oldest
/// recycled) and "Sphere" template pools.
/// </summary>
public static class PoolDemoScenes
{
    /// <summary>
    /// Taken from PoolDemo, so the names registered here and the names the demo component holds
    /// cannot drift apart.
    /// </summary>
    public const string FirstName = PoolDemo.StartSceneName;
    public const string SecondName = PoolDemo.SecondSceneName;

    /// <summary>Most cubes at once; a further spawn recycles the oldest.</summary>
    public const int CubeLimit = 5;

    /// <summary>
    /// The order matters: Build fills the demo's templateList in this order, so index 0 is the cube
    /// and index 6 the star. Each name also selects a mesh in MeshOf and forms part of the resource
    /// path.
    /// </summary>
    private static readonly ImmutableArray<(string Name, string Colour)> Shapes =
    [
        ("Cube", "#FF6B9D"),
        ("Sphere", "#4ECDC4"),
        ("Capsule", "#FFD23F"),
        ("Cylinder", "#A78BFA"),
        ("Cone", "#FF9F43"),
        ("Torus", "#54A0FF"),
        ("Star", "#FFE066"),
    ];

    public static string TemplatePath(string shape) => "PoolDemo/" + shape;

    public static void Register(World world)
    {
        foreach (var (name, colour) in Shapes)
        {
            var c = colour;
            var n = name;
            world.Resources.RegisterTemplate(TemplatePath(n), () => BuildShape(n, Color.Hex(c)));
        }
        world.Scenes.Register(FirstName, scene => Build(world, scene, Color.Hex("#2E2150")));
        world.Scenes.Register(SecondName, scene => Build(world, scene, Color.Hex("#1E3350")));
    }

    /// <summary>
    /// The last arm serves "Star" and also catches any name without an arm of its own, so a shape
    /// added to the table alone would appear as a star.
    /// </summary>
    private static Mesh MeshOf(string shape) => shape switch
    {
        "Cube" => Primitives.RoundedBox(new Vector3(0.8f), 0.08f),
        "Sphere" => Primitives.Sphere(0.45f, 16, 12),
        "Capsule" => Primitives.Capsule(0.25f, 0.9f),
        "Cylinder" => Primitives.Cylinder(0.35f, 0.8f, 20),
        "Cone" => Primitives.Cone(0.4f, 0.9f, 20),
        "Torus" => Primitives.Torus(0.35f, 0.12f),
        _ => Primitives.Star(5, 0.5f, 0.22f, 0.2f),
    };

    /// <summary>A shape turning slowly about a tilted axis, so its light and shade show.</summary>
    private static SceneObject BuildShape(string name, Color colour)
    {
        var shape = new SceneObject(name);
        var r = shape.AddComponent<MeshRenderer>();
        r.Mesh = MeshOf(name);
        r.Material = new Material(colour, name);
        shape.Transform.EulerAngles = new Vector3(25f, 35f, 0f);
        shape.AddComponent<ShowcaseSpin>().DegreesPerSecond = new Vector3(0f, 40f, 12f);
        return shape;
    }

    private static void Build(World world, Scene scene, Color background)
    {
        scene.Render.AmbientLight = new Color(0.42f, 0.4f, 0.5f);

        var cam = scene.Add(new SceneObject("Main Camera") { Tag = Camera.MainTag });
        var camera = cam.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5f;
        camera.Background = background;
        // Position comes before LookAt, which needs to know where the camera stands; from z = -10
        // it faces the origin straight along +z.
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.Transform.LookAt(Vector3.Zero);

        var sun = scene.Add(new SceneObject("Sun"));
        sun.AddComponent<DirectionalLight>().Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(35f, 30f, 0f);

        var demo = scene.Add(new SceneObject("PoolDemo")).AddComponent<PoolDemo>();
        // Loads through the same TemplatePath that Register used, so these are the templates
        // registered above and not new shapes.
        foreach (var (name, _) in Shapes) demo.templateList.Add(world.Resources.Load<SceneObject>(TemplatePath(name)));

        var shapes = scene.Add(new SceneObject("Shape")).AddComponent<ZuSpawnPool>();
        shapes.poolName = PoolDemo.ShapePoolName;
        // Only the cube and the sphere get explicit pool settings here; the other five shapes
        // reach the demo through templateList alone.
        shapes._preloadTemplatePools.Add(new ZuTemplatePool(world.Resources.Load<SceneObject>(TemplatePath("Cube")))
        {
            limitInstances = true,
            limitAmount = CubeLimit,
            limitFIFO = true,
        });
        // Three spheres are asked for ahead of time, and unlike the cubes no limit is set on them
        // here.
        shapes._preloadTemplatePools.Add(new ZuTemplatePool(world.Resources.Load<SceneObject>(TemplatePath("Sphere")))
        {
            preloadAmount = 3,
        });
    }
}
