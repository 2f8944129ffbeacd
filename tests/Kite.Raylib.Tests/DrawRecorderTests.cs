/*
 * Renders one small scene twice, with and without a recorder on the renderer, and checks that the
 * pixels agree and that the recorded draws come in the expected forms and order. Build fills the
 * scene for both runs; in the recorded one a Listen component calls back each frame to hand the
 * renderer either a Heard object or null. Heard turns every callback into a line of text in Log
 * and keeps totals beside it. The asserts search Log by wording and position, so its lines and the
 * search strings must change together.
 */
using System.Numerics;
using Kite;
using Kite.Raylib;

namespace Kite.Raylib.Tests;

/// <summary>The renderer's recorder hears what was sent, as it was chosen, and hearing it changes nothing drawn.</summary>
[Collection(WindowCollection.Name)]
public class DrawRecorderTests
{
    private static readonly Texture2D White = Texture2D.Solid(4, 4, Color.White, "White");

    /// <summary>
    /// A lit box, an unlit textured one, a far box with a simpler form, four equal boxes (one instanced draw),
    /// a figure on two bones, a see-through and a glowing box, a billboard and an overlay image.
    /// </summary>
    private static void Build(Scene scene, Mesh far, Mesh farLow)
    {
        var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
        cam.AddComponent<Camera>().Background = Color.Black;
        cam.Transform.Position = new Vector3(0, 0, -5);
        scene.Render.FogEnabled = false;
        scene.Add(new SceneObject("Sun")).AddComponent<DirectionalLight>();

        Box(scene, "Lit", new Vector3(-1.5f, 1f, 0), Primitives.Box(0.8f), new Material(new Color(1, 0, 0)));
        Box(scene, "Unlit", new Vector3(1.5f, 1f, 0), Primitives.Box(0.8f), new Material(new Color(0, 1, 0)) { Unlit = true, Texture = White });
        // The caller owns both meshes and later asks which one was drawn. The box stands 305 units
        // from the camera (z 300 against -5), where the test expects the LowDetail mesh.
        far.LowDetail = farLow;
        far.LowDetailBelow = 0.5f;
        Box(scene, "Far", new Vector3(0, 0, 300), far, new Material(new Color(0, 0, 1)) { Unlit = true });
        var small = Primitives.Box(0.2f);
        var shared = new Material(new Color(1, 1, 0)) { Unlit = true };
        // All four, at x -1.5, -0.5, 0.5 and 1.5, share one mesh object and one material object;
        // the test expects a single draw of four instances.
        for (int i = 0; i < 4; i++) Box(scene, "Row", new Vector3(-1.5f + i, -1.5f, 0), small, shared);
        // No other material here is set double-sided, so the culling changes the test looks for
        // belong to this box.
        Box(scene, "Glass", new Vector3(0, 1f, 1), Primitives.Box(0.8f), new Material(new Color(1, 1, 1, 0.5f)) { Blend = BlendMode.Alpha, DoubleSided = true });
        Box(scene, "Glow", new Vector3(0, -0.5f, 1), Primitives.Box(0.5f), new Material(new Color(0.5f, 0.2f, 0.2f)) { Blend = BlendMode.Additive });

        var figure = scene.Add(new SceneObject("Figure"));
        figure.Transform.Position = new Vector3(0, -2.5f, 0);
        var bones = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            // The bones are not added to the scene themselves: they hang under the figure, half a
            // unit to either side (local x -0.5 and 0.5).
            var b = new SceneObject("Bone " + i);
            b.Transform.SetParent(figure.Transform, false);
            b.Transform.LocalPosition = new Vector3(i - 0.5f, 0, 0);
            bones[i] = b.Transform;
        }
        var skin = figure.AddComponent<SkinnedMeshRenderer>();
        skin.Mesh = Mesh.MergeBones("Two", [Primitives.Box(0.4f), Primitives.Box(0.4f)]);
        skin.Material = new Material(new Color(1, 0, 1));
        skin.Bones = bones;
        skin.BoundsRadius = 2f;

        var board = scene.Add(new SceneObject("Board"));
        board.Transform.Position = new Vector3(2f, -2f, 0);
        var bb = board.AddComponent<Billboard>();
        bb.Image = White;
        bb.Color = new Color(0, 1, 1);
        bb.Height = 0.6f;

        var canvas = scene.Add(SceneObject.CreateUi("Canvas"));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var image = Objects.SpawnUi("Image", canvas.Transform);
        image.Rect!.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(20, 20));
        image.AddComponent<UiImage>().Color = new Color(1, 0.5f, 0);
    }

    private static void Box(Scene scene, string name, Vector3 at, Mesh mesh, Material material)
    {
        var o = scene.Add(new SceneObject(name));
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    [SkippableFact]
    public void The_recorder_hears_each_draw_as_chosen_and_in_order_and_changes_nothing_drawn()
    {
        var heard = new Heard();
        FrameRenderer? renderer = null;
        // Both forms are the same 1-unit box, so neither the picture nor the vertex total shows
        // which was drawn; only the mesh object the recorder receives does.
        var far = Primitives.Box(1f);
        var farLow = Primitives.Box(1f);
        var recorded = WindowDrawingTests.Render(scene =>
        {
            Build(scene, far, farLow);
            scene.Add(new SceneObject("Hook")).AddComponent<Listen>().Setup = (r, last) =>
            {
                renderer = r;
                // Heard never clears its log or totals, so it must hear one frame only: a second
                // would add to Calls and break the comparison with LastDrawCalls.
                r.Recorder = last ? heard : null;
            };
        });
        var plain = WindowDrawingTests.Render(scene => Build(scene, Primitives.Box(1f), Primitives.Box(1f)));

        Assert.Equal(plain.Pixels, recorded.Pixels);
        var log = heard.Log;
        // Heard counts plain, skinned and instanced mesh draws but not effects or the overlay, so
        // equality also pins down what LastDrawCalls leaves out.
        Assert.Equal(renderer!.LastDrawCalls, heard.Calls);
        Assert.Equal(renderer.LastVertices, heard.Vertices);
        Assert.Equal("frame", log[0]);
        Assert.Equal("view Color", log[1]);
        Assert.Equal("overlay", log[^1]);

        // The far box went in its simpler form; the unlit textured box with the least form; the row as one instanced draw.
        Assert.Contains(farLow, heard.Meshes);
        Assert.DoesNotContain(far, heard.Meshes);
        Assert.Contains(log, l => l.StartsWith($"material {(int)ShaderForm.Textured} Unlit"));
        Assert.Contains(log, l => l.StartsWith($"material {(int)ShaderForm.Lit} Lit"));
        Assert.Contains($"instanced {(int)ShaderForm.Instanced} x4", log);
        // The recorder gets MaxBones matrices, although this figure has two bones.
        Assert.Contains(log, l => l == $"skinned {(int)(ShaderForm.Lit | ShaderForm.Skinned)} bones {SkinnedMeshRenderer.MaxBones}");
        // Scene values reach a form before its first material in the view.
        Assert.True(log.IndexOf($"scene {(int)ShaderForm.Lit}") < log.FindIndex(l => l.StartsWith($"material {(int)ShaderForm.Lit} ")));

        // Blended ones after every opaque draw, with depth writes off; the two-sided one with culling off around it.
        int off = log.IndexOf("state DepthWriteOff");
        // IndexOf gives -1 for a missing line, so this proves the state was logged before its
        // position is used below.
        Assert.True(off > 0);
        Assert.True(off > log.FindLastIndex(l => l.StartsWith("instanced") || l.StartsWith("skinned") || l.EndsWith(" Lit") || l.EndsWith(" Unlit")));
        int glass = log.FindIndex(l => l.StartsWith("material") && l.EndsWith(" Glass"));
        Assert.True(glass > off);
        // From the glass material on, the lines must be material, CullOff, mesh, CullOn with
        // nothing between them.
        Assert.StartsWith("mesh", log[glass + 2]);
        Assert.Equal("state CullOff", log[glass + 1]);
        Assert.Equal("state CullOn", log[glass + 3]);
        Assert.Contains("state BlendAdditive", log.Skip(off));

        // The billboard: one quad of four corners inside the view's effects.
        int effects = log.IndexOf("effects");
        Assert.True(effects > off);
        Assert.StartsWith("batch", log[effects + 1]);
        // These six lines run from the first shape to the end of the effects, so the billboard is
        // the only shape in the only batch.
        Assert.Equal(["shape quad", "corner", "corner", "corner", "corner", "end effects"], log.Skip(effects + 2).Take(6));
        Assert.Equal(1, heard.OverlayQuads);
    }

    /// <summary>Sets the recorder before the draw of each frame; the last frame's is heard.</summary>
    private sealed class Listen : Component
    {
        public Action<FrameRenderer, bool>? Setup;
        private int _frames;

        protected override void OnFrame()
        {
            // The argument is evaluated only when Setup is set, so frames before that are not
            // counted. The flag is false for counted frames 1 and 2 and true from the third on,
            // which must match the number of frames the test renders.
            if (World.Renderer is FrameRenderer r) Setup?.Invoke(r, ++_frames >= 3);
        }
    }

    private sealed class Heard : IDrawRecorder
    {
        public readonly List<string> Log = new();
        public readonly List<Mesh> Meshes = new();
        public int Calls, OverlayQuads;
        public long Vertices;

        public void BeginFrame(Color clear) => Log.Add("frame");
        public void BeginView(in RecordedView view) => Log.Add("view " + view.Clear);
        public void SceneValues(ShaderForm form, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor) => Log.Add($"scene {(int)form}");
        /// <summary>
        /// Name goes by exact colour: the far, row, figure and glow materials all come out as
        /// "other". A material the test must find needs a colour and case of its own.
        /// </summary>
        public void MaterialValues(ShaderForm form, Material material, float fogDensity) => Log.Add($"material {(int)form} {Name(material)}");
        public void State(RecordedState state) => Log.Add("state " + state);

        public void Mesh(ShaderForm form, Mesh mesh, in Matrix4x4 model)
        {
            Log.Add($"mesh {(int)form}");
            Meshes.Add(mesh);
            Calls++;
            Vertices += mesh.VertexCount;
        }

        public void Skinned(ShaderForm form, Mesh mesh, ReadOnlySpan<Matrix4x4> bones)
        {
            Log.Add($"skinned {(int)form} bones {bones.Length}");
            Calls++;
            Vertices += mesh.VertexCount;
        }

        public void Instanced(ShaderForm form, Mesh mesh, ReadOnlySpan<Matrix4x4> models)
        {
            Log.Add($"instanced {(int)form} x{models.Length}");
            Calls++;
            // One call whatever the number of models, but the vertices of every copy: the row adds
            // four times its mesh's count. Casting first makes the product 64-bit.
            Vertices += (long)mesh.VertexCount * models.Length;
        }

        public void BeginEffects(Vector3 eye, Vector3 fogColor) => Log.Add("effects");
        public void EffectBatch(BlendMode blend, float fogDensity, bool onTop, Texture2D texture) => Log.Add("batch " + blend);
        public void EffectShape(bool quad, Color color) => Log.Add(quad ? "shape quad" : "shape triangles");
        public void EffectVertex(float x, float y, float z, float u, float v) => Log.Add("corner");
        public void EndEffects() => Log.Add("end effects");

        public void Overlay(DrawList2D list, in ScreenArea area)
        {
            Log.Add("overlay");
            // Only quads are counted, while Log gets a single line however many commands the list
            // holds.
            foreach (ref readonly var c in list.Commands)
                if (c.Kind == DrawCommandKind.Quad) OverlayQuads++;
        }

        // The scene's materials are told apart by colour.
        private static string Name(Material m) => (m.Color.R, m.Color.G, m.Color.B, m.Color.A) switch
        {
            (1, 0, 0, _) => "Lit",
            (0, 1, 0, _) => "Unlit",
            (1, 1, 1, _) => "Glass",
            _ => "other",
        };
    }
}
