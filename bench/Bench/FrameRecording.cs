/*
 * Takes down one frame of the engine's renderer and draws it again with bare library calls, so
 * that the two can be compared. Record hooks the object into the renderer, whose calls are
 * appended as small commands that point into side lists; DrawSame plays them back in order.
 * GatherNaive works from the views and the light of that recording, so it must follow Record, and
 * DrawNaive must follow GatherNaive. CapturedPixels holds the picture of either draw for
 * comparing. A graphics context has to be open from the constructor to Dispose.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kite;
using Kite.Raylib;
using RL = Raylib_cs.Raylib;
using EngineBlend = Kite.BlendMode;
using EngineColor = Kite.Color;
using EngineMaterial = Kite.Material;
using EngineMesh = Kite.Mesh;
using EngineTexture = Kite.Texture2D;

namespace Bench;

/// <summary>
/// One frame of the engine's drawing written down as it was sent (through the renderer's recorder), and two
/// bare loops over plain library calls that own their meshes, shaders and textures: one that draws exactly
/// what was recorded (the same meshes at the same detail, the same shader forms and uniforms, the same
/// states, effects and overlay quads, in the same order), and a naive one that draws every live mesh of each
/// camera at full detail with the one general shader, then the same effects and overlay. Recording and
/// gathering happen outside the timed draws; the draws allocate nothing once the lists have grown.
/// </summary>
internal sealed unsafe class FrameRecording : IDrawRecorder, IDisposable
{
    /// <summary>
    /// Takes the point (1, 2, 3) to (1, 2, -3). Multiplied on the right of a world matrix it acts
    /// after it, since System.Numerics treats vectors as rows.
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
    /// <summary>
    /// Sends each point to the origin with w = 1, so triangles that hang wholly on such a bone
    /// shrink to nothing. It equals its own transpose and can be used as it stands.
    /// </summary>
    private static readonly Matrix4x4 Collapsed = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1);

    /// <summary>
    /// DrawSame handles View to Instanced itself; the four effect ops go to Effect, which DrawNaive
    /// uses as well.
    /// </summary>
    private enum Op : byte { View, Scene, Material, State, Mesh, Skinned, Instanced, BeginEffects, EffectBatch, EffectShape, EndEffects }

    /// <summary>
    /// Form is filled in only for the ops that set uniforms or draw meshes. For the others it stays
    /// at its default, so it mustn't be read there.
    /// </summary>
    private struct Cmd
    {
        public Op Op;
        public ShaderForm Form;
        public RecordedState State;
        public int A, B; // what the op points at: an index into a side list, an offset and a count
    }

    /// <summary>
    /// Also used by BeginEffects, which fills in only Eye and FogColor and leaves the lights at
    /// zero.
    /// </summary>
    private struct SceneRecord
    {
        public Vector3 LightDirection, LightColor, Ambient, Eye, FogColor;
    }

    /// <summary>
    /// Values copied out of the engine's material, so a later change to that material doesn't reach
    /// the recording.
    /// </summary>
    private struct MaterialRecord
    {
        public Raylib_cs.Color Albedo;
        public Raylib_cs.Texture2D Texture;
        public Vector3 Emission;
        public float TwoSided, FogDensity;
    }

    private struct EffectBatchRecord
    {
        public EngineBlend Blend;
        public float FogDensity;
        public bool OnTop;
        public uint Texture;
    }

    /// <summary>
    /// First and Count mark a run in _corners; Count starts at zero and grows with each
    /// EffectVertex.
    /// </summary>
    private struct ShapeRecord
    {
        public bool Quad;
        public byte R, G, B, A;
        public int First, Count;
    }

    private struct Corner
    {
        public float X, Y, Z, U, V;
    }

    /// <summary>
    /// An entry of another kind than Quad carries only its Clip; it changes the clipping for the
    /// quads after it.
    /// </summary>
    private struct OverlayQuad
    {
        public DrawCommandKind Kind;
        public uint Texture;
        public Vector2 P0, P1, P2, P3, Uv0, Uv1, Uv2, Uv3;
        public byte R, G, B, A;
        public Rect Clip;
    }

    /// <summary>A shader form compiled for the bare loops, apart from the engine's.</summary>
    private sealed class BareForm
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int LightDir, LightColor, Ambient, Emission, TwoSided, ViewPos, FogColor, FogDensity;
    }

    /// <summary>A mesh the naive loop draws: full detail, with the values of its material.</summary>
    private struct NaiveDraw
    {
        public int Mesh;
        public bool Skinned, DoubleSided;
        public EngineBlend Blend;
        public MaterialRecord Material;
        public int Matrix; // the model matrix, or the first of the bones
    }

    private readonly List<Cmd> _cmds = new();
    private readonly List<RecordedView> _views = new();
    /// <summary>
    /// Where each view's commands begin in _cmds, with one closing entry: the commands of view v
    /// run from entry v up to, but not including, entry v + 1.
    /// </summary>
    private readonly List<int> _viewStart = new();
    private readonly List<SceneRecord> _scenes = new();
    private readonly List<MaterialRecord> _materials = new();
    private readonly List<EffectBatchRecord> _effectBatches = new();
    private readonly List<ShapeRecord> _shapes = new();
    private readonly List<Corner> _corners = new();
    private readonly List<OverlayQuad> _overlay = new();
    /// <summary>
    /// All recorded matrices back to back; commands keep offsets into it, since growing replaces
    /// the array.
    /// </summary>
    private Matrix4x4[] _matrices = new Matrix4x4[1024];
    private int _matrixCount;
    private Raylib_cs.Color _clear;
    /// <summary>
    /// The values of the last SceneValues call. GatherNaive gives its lights and fog colour to each
    /// camera and replaces only the eye.
    /// </summary>
    private SceneRecord _lastScene;
    private ScreenArea _area;

    private readonly List<NaiveDraw> _naive = new();
    /// <summary>
    /// Laid out like _viewStart: one start for each camera and a closing entry.
    /// </summary>
    private readonly List<int> _naiveStart = new();
    private readonly List<RecordedView> _naiveViews = new();
    private readonly List<SceneRecord> _naiveScenes = new();
    private Matrix4x4[] _naiveMatrices = new Matrix4x4[4096];
    private int _naiveMatrixCount;

    // What the bare loops own: their copies of the meshes and textures, their shaders.
    private readonly Dictionary<EngineMesh, int> _meshIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Grows when a mesh is first met and is emptied only by Dispose; an index into it therefore
    /// stays good from one recording to the next.
    /// </summary>
    private readonly List<Raylib_cs.Mesh> _meshes = new();
    private readonly TextureCache _textures = new();
    // One place for every combination of the form's flags.
    private readonly BareForm?[] _forms = new BareForm?[2 * (int)Enum.GetValues<ShaderForm>().Max()];
    private Shader _effectShader;
    private int _effectView, _effectFogColor, _effectFogDensity, _effectAdditive;

    public FrameRecording()
    {
        // The uniform places are looked up once here, so the draws needn't search for them by
        // name.
        _effectShader = RL.LoadShaderFromMemory(ShaderSources.QuadVertex, ShaderSources.EffectFragment);
        _effectView = RL.GetShaderLocation(_effectShader, "viewPosition");
        _effectFogColor = RL.GetShaderLocation(_effectShader, "fogColor");
        _effectFogDensity = RL.GetShaderLocation(_effectShader, "fogDensity");
        _effectAdditive = RL.GetShaderLocation(_effectShader, "additive");
    }

    /// <summary>Draw calls of 3D meshes and their vertices in the last recorded frame, and in the last naive draw.</summary>
    public int Calls { get; private set; }
    public long Vertices { get; private set; }
    public int NaiveCalls { get; private set; }
    public long NaiveVertices { get; private set; }
    public int Views => _views.Count;
    public int Cameras => _naiveViews.Count;
    public int EffectShapes => _shapes.Count;
    public int OverlayQuads { get; private set; }
    /// <summary>
    /// Counts the meshes met in all recordings and gatherings so far, not just those of the last
    /// frame.
    /// </summary>
    public int DistinctMeshes => _meshIndex.Count;

    /// <summary>Records the next frame the renderer draws.</summary>
    public void Record(FrameRenderer renderer, World world)
    {
        // Clearing keeps the lists' capacity, so recording similar frames again soon needs no new
        // memory. Meshes, textures and shader forms are kept too.
        _cmds.Clear();
        _views.Clear();
        _viewStart.Clear();
        _scenes.Clear();
        _materials.Clear();
        _effectBatches.Clear();
        _shapes.Clear();
        _corners.Clear();
        _overlay.Clear();
        _matrixCount = 0;
        Calls = 0;
        Vertices = 0;
        OverlayQuads = 0;
        // The renderer does its drawing as usual and calls the methods below on the way.
        renderer.Recorder = this;
        // The finally takes the recorder off even when Render throws; otherwise later frames would
        // go on filling the lists.
        try { renderer.Render(world); }
        finally { renderer.Recorder = null; }
        // The closing entry, without which the last view's commands would have no end.
        _viewStart.Add(_cmds.Count);
    }

    // ---- hearing the engine ----

    public void BeginFrame(EngineColor clear) => _clear = new Raylib_cs.Color(clear.R8(), clear.G8(), clear.B8(), (byte)255);

    public void BeginView(in RecordedView view)
    {
        // Noted before the View command is added, so the view's range includes it.
        _viewStart.Add(_cmds.Count);
        _views.Add(view);
        _cmds.Add(new Cmd { Op = Op.View, A = _views.Count - 1 });
    }

    public void SceneValues(ShaderForm form, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor)
    {
        var s = new SceneRecord { LightDirection = lightDirection, LightColor = lightColor, Ambient = ambient, Eye = eye, FogColor = fogColor };
        // Builds the bare shader now. DrawSame takes it from _forms without a null check, and this
        // way its compiling stays out of the timed draw. A form therefore has to come through here
        // before it draws.
        Form(form);
        _scenes.Add(s);
        _lastScene = s;
        _cmds.Add(new Cmd { Op = Op.Scene, Form = form, A = _scenes.Count - 1 });
    }

    public void MaterialValues(ShaderForm form, EngineMaterial material, float fogDensity)
    {
        _materials.Add(MaterialOf(material, fogDensity));
        _cmds.Add(new Cmd { Op = Op.Material, Form = form, A = _materials.Count - 1 });
    }

    public void State(RecordedState state) => _cmds.Add(new Cmd { Op = Op.State, State = state });

    public void Mesh(ShaderForm form, EngineMesh mesh, in Matrix4x4 model)
    {
        int m = MeshOf(mesh);
        // The span is a view of the one matrix, without an array; AddMatrices copies it, so the
        // caller's value may change afterwards.
        _cmds.Add(new Cmd { Op = Op.Mesh, Form = form, A = m, B = AddMatrices(new ReadOnlySpan<Matrix4x4>(in model)) });
        Calls++;
        Vertices += mesh.VertexCount;
    }

    public void Skinned(ShaderForm form, EngineMesh mesh, ReadOnlySpan<Matrix4x4> bones)
    {
        int m = MeshOf(mesh);
        // DrawSame tells the library there are MaxBones matrices from this offset on, so the span
        // is expected to hold that many.
        _cmds.Add(new Cmd { Op = Op.Skinned, Form = form, A = m, B = AddMatrices(bones) });
        Calls++;
        Vertices += mesh.VertexCount;
    }

    public void Instanced(ShaderForm form, EngineMesh mesh, ReadOnlySpan<Matrix4x4> models)
    {
        int m = MeshOf(mesh);
        int at = AddMatrices(models);
        // The count rides in the state field's place: an instanced op keeps its matrices' offset and count.
        _cmds.Add(new Cmd { Op = Op.Instanced, Form = form, A = m, B = at, State = (RecordedState)models.Length });
        Calls++;
        // One call, but the vertices of every copy: 500 vertices in 20 copies add 10000. The cast
        // comes first, so the product is worked out in 64 bits.
        Vertices += (long)mesh.VertexCount * models.Length;
    }

    public void BeginEffects(Vector3 eye, Vector3 fogColor)
    {
        // Goes into the shared list but not into _lastScene, which would otherwise lose its lights
        // before GatherNaive reads them.
        _scenes.Add(new SceneRecord { Eye = eye, FogColor = fogColor });
        _cmds.Add(new Cmd { Op = Op.BeginEffects, A = _scenes.Count - 1 });
    }

    public void EffectBatch(EngineBlend blend, float fogDensity, bool onTop, EngineTexture texture)
    {
        // The texture is turned into its GPU id here, so no upload falls into the timed draws.
        _effectBatches.Add(new EffectBatchRecord { Blend = blend, FogDensity = fogDensity, OnTop = onTop, Texture = _textures.GetTexture(texture).Id });
        _cmds.Add(new Cmd { Op = Op.EffectBatch, A = _effectBatches.Count - 1 });
    }

    public void EffectShape(bool quad, EngineColor color)
    {
        _shapes.Add(new ShapeRecord { Quad = quad, R = color.R8(), G = color.G8(), B = color.B8(), A = color.A8(), First = _corners.Count });
        _cmds.Add(new Cmd { Op = Op.EffectShape, A = _shapes.Count - 1 });
    }

    public void EffectVertex(float x, float y, float z, float u, float v)
    {
        _corners.Add(new Corner { X = x, Y = y, Z = z, U = u, V = v });
        // The list hands out a copy of the struct, so the raised count has to be written back. An
        // EffectShape must have come first, as the corner goes to the last shape.
        var s = _shapes[^1];
        s.Count++;
        _shapes[^1] = s;
    }

    public void EndEffects() => _cmds.Add(new Cmd { Op = Op.EndEffects });

    public void Overlay(DrawList2D list, in ScreenArea area)
    {
        _area = area;
        foreach (ref readonly var c in list.Commands)
        {
            // Entries that aren't quads are kept in their place, since each sets the clip for the
            // ones that follow, but only quads are counted.
            var q = new OverlayQuad { Kind = c.Kind, Clip = c.Clip };
            if (c.Kind == DrawCommandKind.Quad)
            {
                q.Texture = _textures.Get(c.Texture);
                q.P0 = c.P0; q.P1 = c.P1; q.P2 = c.P2; q.P3 = c.P3;
                q.Uv0 = c.Uv0; q.Uv1 = c.Uv1; q.Uv2 = c.Uv2; q.Uv3 = c.Uv3;
                q.R = c.Color.R8(); q.G = c.Color.G8(); q.B = c.Color.B8(); q.A = c.Color.A8();
                OverlayQuads++;
            }
            _overlay.Add(q);
        }
    }

    // ---- the naive loop's list, gathered from the scene as it stands ----

    /// <summary>
    /// Each camera the engine drew, once, in depth order, with its own clearing and its plain lens (the engine
    /// may split a camera's view around another's and share the depth range between them); then every live mesh
    /// of its layers at full detail, in the scene's order, opaque first, then blended.
    /// </summary>
    public void GatherNaive(World world)
    {
        _naive.Clear();
        _naiveStart.Clear();
        _naiveViews.Clear();
        _naiveScenes.Clear();
        _naiveMatrixCount = 0;
        NaiveCalls = 0;
        NaiveVertices = 0;
        var settings = world.Scenes.Active.Render;
        // A negative density counts as none; zero is also what materials without fog get below.
        float fog = settings.FogEnabled ? MathF.Max(0f, settings.FogDensity) : 0f;
        foreach (var recorded in _views)
        {
            // A camera may have been recorded in several views; its first one stands for it here.
            bool seen = false;
            foreach (var n in _naiveViews) seen |= ReferenceEquals(n.Camera, recorded.Camera);
            if (seen) continue;
            // Insertion by depth keeps cameras of equal depth in the order they came.
            int at = _naiveViews.Count;
            while (at > 0 && _naiveViews[at - 1].Camera.Depth > recorded.Camera.Depth) at--;
            // Depths 0, 2, 1 end up as 0, 1, 2: the last one steps back past 2 and stops at 0.
            _naiveViews.Insert(at, PlainView(recorded));
        }
        foreach (var view in _naiveViews)
        {
            // A copy of the struct, so changing the eye leaves _lastScene as it was.
            var scene = _lastScene;
            scene.Eye = Render3D.Flip(view.Camera.Transform.Position);
            _naiveScenes.Add(scene);
        }
        for (int v = 0; v < _naiveViews.Count; v++)
        {
            _naiveStart.Add(_naive.Count);
            var cam = _naiveViews[v].Camera;
            // Two walks over the scene, so that within a camera's range the opaque draws come
            // before the blended ones. DrawNaive's handling of depth writes depends on that order.
            for (int pass = 0; pass < 2; pass++)
            {
                bool blended = pass == 1;
                foreach (var r in world.Registry.Of<MeshRenderer>())
                {
                    var mesh = r.Mesh;
                    var mat = r.Material;
                    // Each pass takes only its own kind of material. There is no test against the
                    // view, so meshes out of sight are drawn too.
                    if (mesh is null || mat is null || mesh.VertexCount == 0 || (mat.Blend != EngineBlend.Opaque) != blended || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
                    int at = NaiveMatrices(1);
                    // System.Numerics keeps the translation in the fourth row and the library
                    // reads it from the fourth column, hence the transpose after the mirror.
                    _naiveMatrices[at] = Matrix4x4.Transpose(r.Transform.WorldMatrix * Mirror);
                    _naive.Add(new NaiveDraw { Mesh = MeshOf(mesh), DoubleSided = mat.DoubleSided, Blend = mat.Blend, Material = MaterialOf(mat, mat.Fogged ? fog : 0f), Matrix = at });
                    NaiveCalls++;
                    NaiveVertices += mesh.VertexCount;
                }
                foreach (var r in world.Registry.Of<SkinnedMeshRenderer>())
                {
                    var mesh = r.Mesh;
                    var mat = r.Material;
                    // A mesh is taken only if it has one entry of bone indices for each vertex.
                    if (mesh is null || mat is null || mesh.BoneIndices.Length != mesh.VertexCount || (mat.Blend != EngineBlend.Opaque) != blended || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
                    // A full set is reserved whatever the mesh uses, because the draw passes
                    // MaxBones matrices. Places without a bone get Collapsed below.
                    int at = NaiveMatrices(SkinnedMeshRenderer.MaxBones);
                    var bones = r.Bones;
                    int n = Math.Min(bones.Length, SkinnedMeshRenderer.MaxBones);
                    for (int b = 0; b < SkinnedMeshRenderer.MaxBones; b++)
                    {
                        var t = b < n ? bones[b] : null;
                        // A bone that is missing, destroyed or inactive collapses its vertices
                        // rather than leaving stale values from an earlier gathering in the array.
                        _naiveMatrices[at + b] = t is null || t.IsDestroyed || !t.SceneObject.ActiveInHierarchy ? Collapsed : Matrix4x4.Transpose(t.WorldMatrix * Mirror);
                    }
                    _naive.Add(new NaiveDraw { Mesh = MeshOf(mesh), Skinned = true, DoubleSided = mat.DoubleSided, Blend = mat.Blend, Material = MaterialOf(mat, mat.Fogged ? fog : 0f), Matrix = at });
                    NaiveCalls++;
                    NaiveVertices += mesh.VertexCount;
                }
            }
        }
        _naiveStart.Add(_naive.Count);
        // Both forms are built here because DrawNaive expects to find them, even if the engine's
        // frame used neither.
        Form(ShaderForm.General);
        Form(ShaderForm.General | ShaderForm.Skinned);
    }

    /// <summary>The camera's view as drawn on its own: its clearing, its lens over the whole depth range.</summary>
    private static RecordedView PlainView(in RecordedView recorded)
    {
        var cam = recorded.Camera;
        var t = cam.Transform;
        float aspect = recorded.ViewportWidth / MathF.Max(1f, recorded.ViewportHeight);
        float size = MathF.Max(1e-3f, cam.OrthographicSize);
        // Near is kept above zero and far beyond near; equal planes would make the projection
        // divide by zero.
        float near = MathF.Max(1e-4f, cam.NearClip), far = MathF.Max(near + 1e-3f, cam.FarClip);
        // The orthographic size is half the height, so the width follows from the aspect: size 5
        // at aspect 0.5 spans 5 units across and 10 up. The angle is held between 0.1 and 179
        // degrees, as its half tangent has no end towards 180.
        var projection = cam.Orthographic
            ? Raymath.MatrixOrtho(-size * aspect, size * aspect, -size, size, near, far)
            : Raymath.MatrixPerspective(Mathx.Clamp(cam.FieldOfView, 0.1f, 179f) * Mathx.Deg2Rad, aspect, near, far);
        var view = Raymath.MatrixLookAt(Render3D.Flip(t.Position), Render3D.Flip(t.Position + t.Forward), Render3D.Flip(t.Up));
        // Viewport, scissor and camera stay as recorded; the clearing and both matrices are worked
        // out anew from the camera.
        return recorded with { Clear = cam.Clear, Background = cam.Background, Projection = projection, View = view };
    }

    /// <summary>
    /// Reserves n places and returns the first. The array may be replaced here, so callers index it
    /// afterwards, and they must fill every place, as old values are still in it.
    /// </summary>
    private int NaiveMatrices(int n)
    {
        if (_naiveMatrixCount + n > _naiveMatrices.Length) Array.Resize(ref _naiveMatrices, Math.Max(_naiveMatrices.Length * 2, _naiveMatrixCount + n));
        int at = _naiveMatrixCount;
        _naiveMatrixCount += n;
        return at;
    }

    // ---- the bare loops ----

    /// <summary>Draws the recorded frame again with plain library calls and shows it.</summary>
    public void DrawSame(CapturedPixels? capture = null)
    {
        RL.BeginDrawing();
        RL.ClearBackground(_clear);
        if (_views.Count > 0)
        {
            // SetView overwrites both matrices; EndViews puts these back for the overlay and the
            // library's own drawing.
            var savedProjection = Rlgl.GetMatrixProjection();
            var savedModelview = Rlgl.GetMatrixModelview();
            BareForm? form = null;
            // A key no recorded form has, so the first command that needs a form looks it up.
            ShaderForm formKey = (ShaderForm)(-1);
            // Pinned for the whole loop, since the library is given raw pointers into the array.
            fixed (Matrix4x4* matrices = _matrices)
            {
                for (int i = 0; i < _cmds.Count; i++)
                {
                    var c = _cmds[i];
                    if ((c.Op is Op.Scene or Op.Material or Op.Mesh or Op.Skinned or Op.Instanced) && c.Form != formKey)
                    {
                        formKey = c.Form;
                        form = _forms[(int)c.Form]!;
                    }
                    switch (c.Op)
                    {
                        case Op.View: SetView(_views[c.A]); break;
                        case Op.Scene: SetScene(form!, _scenes[c.A]); break;
                        case Op.Material: SetMaterial(form!, _materials[c.A]); break;
                        case Op.State: SetState(c.State); break;
                        case Op.Mesh: RL.DrawMesh(_meshes[c.A], form!.Material, matrices[c.B]); break;
                        case Op.Skinned:
                        {
                            // A copy of the mesh struct, so the pointer into the pinned array
                            // doesn't stay behind in _meshes, where UnloadMesh would later try to
                            // free it.
                            var mesh = _meshes[c.A];
                            mesh.BoneMatrices = matrices + c.B;
                            mesh.BoneCount = SkinnedMeshRenderer.MaxBones;
                            // The bone matrices already take the vertices into the world, so the
                            // model matrix is the identity.
                            RL.DrawMesh(mesh, form!.Material, Matrix4x4.Identity);
                            break;
                        }
                        // The State field holds the number of copies here, put there by Instanced.
                        case Op.Instanced: RL.DrawMeshInstanced(_meshes[c.A], form!.Material, matrices + c.B, (int)c.State); break;
                        default: Effect(c); break;
                    }
                }
            }
            EndViews(savedProjection, savedModelview);
        }
        DrawOverlay();
        // Taken before EndDrawing, which swaps the buffers and leaves the content of the back one
        // open.
        capture?.Take();
        RL.EndDrawing();
    }

    /// <summary>Draws every live mesh at full detail with the general shader in each recorded view, then the recorded effects and overlay, and shows it.</summary>
    public void DrawNaive(CapturedPixels? capture = null)
    {
        RL.BeginDrawing();
        RL.ClearBackground(_clear);
        if (_views.Count > 0)
        {
            var savedProjection = Rlgl.GetMatrixProjection();
            var savedModelview = Rlgl.GetMatrixModelview();
            var general = _forms[(int)ShaderForm.General]!;
            var skinned = _forms[(int)(ShaderForm.General | ShaderForm.Skinned)]!;
            fixed (Matrix4x4* matrices = _naiveMatrices)
            {
                for (int v = 0; v < _naiveViews.Count; v++)
                {
                    var cam = _naiveViews[v].Camera;
                    SetView(_naiveViews[v]);
                    var scene = _naiveScenes[v];
                    SetScene(general, scene);
                    SetScene(skinned, scene);
                    SetState(RecordedState.DepthWriteOn);
                    // Matches the state set just above and the gathered order, so a camera's
                    // opaque draws cause no switch.
                    var blend = EngineBlend.Opaque;
                    for (int i = _naiveStart[v]; i < _naiveStart[v + 1]; i++)
                    {
                        var d = _naive[i];
                        if (d.Blend != blend)
                        {
                            // Needed once for each camera: after the first blended draw no opaque
                            // one follows.
                            if (blend == EngineBlend.Opaque) SetState(RecordedState.DepthWriteOff);
                            blend = d.Blend;
                            SetState(blend == EngineBlend.Additive ? RecordedState.BlendAdditive : RecordedState.BlendAlpha);
                        }
                        var form = d.Skinned ? skinned : general;
                        // Set for every draw, with no check whether the last one had the same
                        // values; skipping repeats is what the recorded commands do instead.
                        SetMaterial(form, d.Material);
                        if (d.DoubleSided) Rlgl.DisableBackfaceCulling();
                        var mesh = _meshes[d.Mesh];
                        if (d.Skinned)
                        {
                            mesh.BoneMatrices = matrices + d.Matrix;
                            mesh.BoneCount = SkinnedMeshRenderer.MaxBones;
                            RL.DrawMesh(mesh, form.Material, Matrix4x4.Identity);
                        }
                        else RL.DrawMesh(mesh, form.Material, matrices[d.Matrix]);
                        if (d.DoubleSided) Rlgl.EnableBackfaceCulling();
                    }
                    // Sends off what is still queued before the states change for the effects.
                    Rlgl.DrawRenderBatchActive();
                    SetState(RecordedState.BlendAlpha);
                    SetState(RecordedState.DepthWriteOn);
                    // The camera's particles and billboards, as the engine drew them.
                    for (int rv = 0; rv < _views.Count; rv++)
                    {
                        // All the recorded views of this camera are gone through, and only the
                        // effect commands are picked out of their ranges.
                        if (!ReferenceEquals(_views[rv].Camera, cam)) continue;
                        for (int i = _viewStart[rv]; i < _viewStart[rv + 1]; i++)
                            if (_cmds[i].Op is Op.BeginEffects or Op.EffectBatch or Op.EffectShape or Op.EndEffects) Effect(_cmds[i]);
                    }
                }
            }
            EndViews(savedProjection, savedModelview);
        }
        DrawOverlay();
        capture?.Take();
        RL.EndDrawing();
    }

    private static void SetView(in RecordedView v)
    {
        // The library queues its shapes; without this they would be drawn under the new viewport
        // and scissor.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(v.ViewportX, v.ViewportY, v.ViewportWidth, v.ViewportHeight);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(v.ScissorX, v.ScissorY, v.ScissorWidth, v.ScissorHeight);
        // A clear leaves the depth buffer alone while depth writes are off, so they must be on
        // first.
        Rlgl.EnableDepthMask();
        if (v.Clear == CameraClear.Color)
        {
            Rlgl.ClearColor(v.Background.R8(), v.Background.G8(), v.Background.B8(), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (v.Clear == CameraClear.KeepColor)
        {
            // The clear covers colour and depth together; with colour writes masked only the depth
            // is wiped, and the picture drawn so far stays.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.SetMatrixProjection(v.Projection);
        Rlgl.SetMatrixModelView(v.View);
        Rlgl.EnableDepthTest();
    }

    private static void EndViews(Matrix4x4 projection, Matrix4x4 modelview)
    {
        // Flushed first, while the view's own matrices still hold; then everything SetView and the
        // draws changed goes back to the defaults.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelview);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private static void SetScene(BareForm f, in SceneRecord s)
    {
        ShaderForms.SetVec3(f.Shader, f.LightDir, s.LightDirection);
        ShaderForms.SetVec3(f.Shader, f.LightColor, s.LightColor);
        ShaderForms.SetVec3(f.Shader, f.Ambient, s.Ambient);
        ShaderForms.SetVec3(f.Shader, f.ViewPos, s.Eye);
        ShaderForms.SetVec3(f.Shader, f.FogColor, s.FogColor);
    }

    private static void SetMaterial(BareForm f, in MaterialRecord m)
    {
        // Maps is memory that belongs to this form and is reused by all its draws, so these values
        // hold only until the next SetMaterial on the same form.
        f.Material.Maps[(int)MaterialMapIndex.Albedo].Color = m.Albedo;
        f.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture;
        ShaderForms.SetVec3(f.Shader, f.Emission, m.Emission);
        ShaderForms.SetFloat(f.Shader, f.TwoSided, m.TwoSided);
        ShaderForms.SetFloat(f.Shader, f.FogDensity, m.FogDensity);
    }

    private static void SetState(RecordedState s)
    {
        switch (s)
        {
            case RecordedState.DepthWriteOn: Rlgl.EnableDepthMask(); break;
            case RecordedState.DepthWriteOff: Rlgl.DisableDepthMask(); break;
            case RecordedState.BlendAlpha: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
            case RecordedState.BlendAdditive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case RecordedState.CullOff: Rlgl.DisableBackfaceCulling(); break;
            case RecordedState.CullOn: Rlgl.EnableBackfaceCulling(); break;
        }
    }

    private void Effect(in Cmd c)
    {
        switch (c.Op)
        {
            case Op.BeginEffects:
            {
                var s = _scenes[c.A];
                // What is queued still belongs to the shader before, so it goes out ahead of the
                // change.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetShader(_effectShader.Id, _effectShader.Locs);
                ShaderForms.SetVec3(_effectShader, _effectView, s.Eye);
                ShaderForms.SetVec3(_effectShader, _effectFogColor, s.FogColor);
                Rlgl.DisableBackfaceCulling();
                break;
            }
            case Op.EffectBatch:
            {
                var b = _effectBatches[c.A];
                // Uniforms and blending apply when the queue is drawn, not when a shape is added.
                // Without the flush the batch before would get this one's fog and blending.
                Rlgl.DrawRenderBatchActive();
                ShaderForms.SetFloat(_effectShader, _effectFogDensity, b.FogDensity);
                ShaderForms.SetFloat(_effectShader, _effectAdditive, b.Blend == EngineBlend.Additive ? 1f : 0f);
                Rlgl.SetBlendMode(b.Blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                // Only opaque effects write depth, so blended ones don't hide each other by the
                // order they are drawn in.
                if (b.Blend == EngineBlend.Opaque) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
                if (b.OnTop) Rlgl.DisableDepthTest();
                else Rlgl.EnableDepthTest();
                Rlgl.SetTexture(b.Texture);
                break;
            }
            case Op.EffectShape:
            {
                var s = _shapes[c.A];
                // Makes room for the whole shape before Begin, flushing if need be, so that it
                // isn't cut in two by a full buffer.
                Rlgl.CheckRenderBatchLimit(s.Count);
                Rlgl.Begin(s.Quad ? DrawMode.Quads : DrawMode.Triangles);
                Rlgl.Color4ub(s.R, s.G, s.B, s.A);
                for (int k = s.First; k < s.First + s.Count; k++)
                {
                    var p = _corners[k];
                    Rlgl.TexCoord2f(p.U, p.V);
                    Rlgl.Vertex3f(p.X, p.Y, p.Z);
                }
                Rlgl.End();
                break;
            }
            case Op.EndEffects:
                // Draws the last batch while the effect shader is still set, then returns to the
                // default shader and states.
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(0);
                Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                Rlgl.EnableDepthMask();
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                break;
        }
    }

    /// <summary>The overlay's quads through the library's own batch, in the screen's pixels, clipped as recorded.</summary>
    private void DrawOverlay()
    {
        if (_overlay.Count == 0) return;
        var area = _area;
        var (ax, ay, aw, ah) = area.Whole;
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(ax, ay, aw, ah);
        Rlgl.MatrixMode(MatrixMode.Projection);
        // Both matrices are pushed here and popped at the end, so the overlay leaves the library's
        // own ones untouched.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // The bottom is the height and the top is 0, so y runs downwards: (0, 0) is the upper left
        // corner.
        Rlgl.Ortho(0, area.Width, area.Height, 0, -1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        for (int i = 0; i < _overlay.Count; i++)
        {
            var q = _overlay[i];
            if (q.Kind != DrawCommandKind.Quad)
            {
                // The quads queued so far belong to the old clip and must be drawn before it
                // changes.
                Rlgl.DrawRenderBatchActive();
                // A clip whose left edge is at -100000 or below stands for no clipping at all.
                if (q.Clip.X <= -1e5f) Rlgl.DisableScissorTest();
                else
                {
                    var (x, y, w, h) = area.ScissorTopLeft(q.Clip);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x, y, w, h);
                }
                continue;
            }
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(q.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.R, q.G, q.B, q.A);
            Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.End();
        }
        // The last quads go out while the overlay's matrices and clip are still in force; only
        // then are they taken back.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    // ---- what the bare loops own ----

    private int MeshOf(EngineMesh mesh)
    {
        // Each engine mesh is uploaded once, on first sight: the third new one gets index 2, and
        // later calls find it again by reference.
        if (_meshIndex.TryGetValue(mesh, out int i)) return i;
        var m = GpuMeshCache.ToRaylibMesh(mesh);
        RL.UploadMesh(ref m, false);
        i = _meshes.Count;
        _meshes.Add(m);
        _meshIndex[mesh] = i;
        return i;
    }

    private MaterialRecord MaterialOf(EngineMaterial m, float fogDensity)
    {
        // A material without a texture gets the library's default one, a single white pixel, so
        // the colour alone decides.
        var c = m.Color;
        return new MaterialRecord
        {
            Albedo = new Raylib_cs.Color(c.R8(), c.G8(), c.B8(), c.A8()),
            Texture = m.Texture is null
                ? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
                : _textures.GetTexture(m.Texture),
            Emission = new Vector3(m.Emission.R, m.Emission.G, m.Emission.B),
            TwoSided = m.DoubleSided ? 1f : 0f,
            FogDensity = fogDensity,
        };
    }

    private int AddMatrices(ReadOnlySpan<Matrix4x4> ms)
    {
        // Grows to double the size or to what is needed, whichever is more: 1000 used places and
        // 60 new ones take the array from 1024 to 2048.
        if (_matrixCount + ms.Length > _matrices.Length) Array.Resize(ref _matrices, Math.Max(_matrices.Length * 2, _matrixCount + ms.Length));
        int at = _matrixCount;
        ms.CopyTo(_matrices.AsSpan(at));
        _matrixCount += ms.Length;
        return at;
    }

    private BareForm Form(ShaderForm form)
    {
        // The form's flags are the index. The array has twice the highest value's length, so any
        // mix of flags fits: with 4 as the highest, mixes reach 7 in 8 places.
        if (_forms[(int)form] is { } f) return f;
        f = new BareForm { Shader = RL.LoadShaderFromMemory(ShaderSources.MeshVertex(form), ShaderSources.MeshFragment(form)) };
        // DrawMeshInstanced feeds the copies' matrices to the place kept under MatrixModel, so for
        // this form it must name the vertex attribute and not a uniform.
        if ((form & ShaderForm.Instanced) != 0) f.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(f.Shader, "instanceTransform");
        f.Material = RL.LoadMaterialDefault();
        f.Material.Shader = f.Shader;
        f.LightDir = RL.GetShaderLocation(f.Shader, "lightDirection");
        f.LightColor = RL.GetShaderLocation(f.Shader, "lightColor");
        f.Ambient = RL.GetShaderLocation(f.Shader, "ambientColor");
        f.Emission = RL.GetShaderLocation(f.Shader, "emissionColor");
        f.TwoSided = RL.GetShaderLocation(f.Shader, "twoSided");
        f.ViewPos = RL.GetShaderLocation(f.Shader, "viewPosition");
        f.FogColor = RL.GetShaderLocation(f.Shader, "fogColor");
        f.FogDensity = RL.GetShaderLocation(f.Shader, "fogDensity");
        _forms[(int)form] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) RL.UnloadMesh(m);
        _meshes.Clear();
        _meshIndex.Clear();
        for (int i = 0; i < _forms.Length; i++)
        {
            if (_forms[i] is not { } f) continue;
            // Only the maps are freed. UnloadMaterial would also unload the textures in them,
            // which belong to _textures, and the shader, which goes next.
            RL.MemFree(f.Material.Maps);
            RL.UnloadShader(f.Shader);
            _forms[i] = null;
        }
        RL.UnloadShader(_effectShader);
        _textures.Dispose();
    }
}

/// <summary>The pixels of the frame being drawn, read before it is shown.</summary>
internal sealed class CapturedPixels
{
    public byte[] Pixels { get; private set; } = [];
    public int Width { get; private set; }
    public int Height { get; private set; }

    public static CapturedPixels Of(CapturedFrame frame) => new() { Pixels = frame.Pixels, Width = frame.Width, Height = frame.Height };

    public unsafe void Take()
    {
        // Shapes still queued aren't in the frame buffer yet and would be missing from the
        // picture.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        // Brings the image to four bytes a pixel, which the length two lines further down and the
        // comparing rely on.
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        Width = image.Width;
        Height = image.Height;
        // Copied into an array of its own, as UnloadImage frees the library's memory right after.
        Pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        RL.UnloadImage(image);
    }

    /// <summary>The share of pixels whose colour differs from <paramref name="other"/>'s by more than a rounding.</summary>
    public double DifferentShare(CapturedPixels other)
    {
        // Pictures of different sizes can't be compared pixel by pixel and count as wholly
        // different.
        if (other.Width != Width || other.Height != Height) return 1.0;
        // A step of up to 2 in red, green and blue passes as rounding: 10 against 12 is the same,
        // 10 against 13 differs. Alpha isn't looked at. Both captures must hold a picture first.
        int differ = 0;
        for (int i = 0; i < Pixels.Length; i += 4)
            if (Math.Abs(Pixels[i] - other.Pixels[i]) > 2 || Math.Abs(Pixels[i + 1] - other.Pixels[i + 1]) > 2 || Math.Abs(Pixels[i + 2] - other.Pixels[i + 2]) > 2) differ++;
        return differ / (double)(Width * Height);
    }

    public unsafe void Save(string path)
    {
        fixed (byte* p = Pixels)
        {
            // The image only borrows the pinned array, so it mustn't be given to UnloadImage,
            // which would free memory the library doesn't own.
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.ExportImage(image, path);
        }
    }
}
