/*
 * Renders the world's cameras through raylib with one lighting shader, compiled once for single
 * draws and once for instanced ones. DrawCameras sorts the cameras by depth and runs DrawCamera
 * for each, which sets viewport and matrices, fills the scene uniforms, lets Collect cull and sort
 * the renderers, then draws opaque and blended items. Upload keeps one GPU record per engine mesh
 * and renews it when the mesh's version changes. The item arrays, the batch array and the instance
 * buffer are reused between cameras and frames. Frame must be set before drawing, because
 * ReleaseUnusedSince judges meshes by that stamp.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Twinklo.Engine;
using RL = Raylib_cs.Raylib;
using EngineMesh = Twinklo.Engine.Mesh;
using EngineMaterial = Twinklo.Engine.Material;
using EngineBlend = Twinklo.Engine.BlendMode;

namespace Twinklo.Engine.Raylib;

/// <summary>
/// Draws the cameras' views: per camera, the live mesh renderers of its layers that lie in its view,
/// opaque ones grouped by material and mesh (a group of several draws as one instanced call), then the
/// blended ones far to near, then the effects. One lit, fogged shader in two forms (single and instanced).
/// The engine's world is left-handed (+Z forward); GL is right-handed, so everything is mirrored in Z on
/// the way in and triangle winding is reversed at upload.
/// </summary>
internal sealed unsafe class Render3D : IDisposable
{
    /// <summary>
    /// Unlit at 1 replaces the lit colour by the base colour; emission is added after that and is
    /// fogged with the rest, while alpha is touched by neither light nor fog. Fog fades with the
    /// square of distance times density: at distance 10 and density 0.1 the factor is exp(-1), so
    /// about 37% of the surface colour remains. Density 0 gives a factor of 1, which means no fog.
    /// </summary>
    internal const string FragmentShader = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emissionColor;
        uniform float unlit;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
            vec3 color = mix(lit, base.rgb, unlit) + emissionColor;
            float d = length(viewPosition - fragPosition) * fogDensity;
            float f = exp(-d * d);
            finalColor = vec4(mix(fogColor, color, clamp(f, 0.0, 1.0)), base.a);
        }
        """;

    /// <summary>
    /// Raylib finds these attributes and the mvp, matModel and matNormal uniforms by name and fills
    /// them for each DrawMesh, so renaming one here cuts it off from its data.
    /// </summary>
    internal const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The placement comes from a per-instance attribute, so mvp holds only view and projection
    /// here. The division by squared scale keeps normals right under uneven scaling: with scale (2,
    /// 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0) before it is normalised, leaning away from
    /// the stretched axis.
    /// </summary>
    private const string InstancedVertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // For a turned and scaled placement M = R S, the normal goes by R S^-1 = M S^-2.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / s2));
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Multiplied after a world matrix, it negates Z once the object is placed: a point at (1, 2,
    /// 3) in the engine lands at (1, 2, -3).
    /// </summary>
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// A class, so that draw items share one record and grouping can compare references. Valid
    /// false together with a current Version marks a mesh already found undrawable, which is not
    /// tried again until its version changes.
    /// </summary>
    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public bool Valid;
        public int Id;
        public long LastUsed;
    }

    /// <summary>One lit shader form with its material and uniform places.</summary>
    private struct LitShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        /// <summary>
        /// Uniform locations, looked up once; a negative one means the shader has no such uniform,
        /// and the setters skip it.
        /// </summary>
        public int LightDir, LightColor, Ambient, Emission, Unlit, ViewPos, FogColor, FogDensity;
    }

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public GpuMesh Gpu;
        public EngineMaterial Material;
        public Matrix4x4 World;
        public float Distance;
        /// <summary>
        /// The renderer's place in the registry walk. It breaks ties in both sorts, because
        /// Span.Sort is not stable and equal items could otherwise swap between frames and flicker.
        /// </summary>
        public long Order;
    }

    // Cached delegates: sorting a span with them allocates nothing (an IComparer would be wrapped each time).
    // Grouped by material and mesh (one group, one draw), near to far inside a group.
    private static readonly Comparison<DrawItem> OpaqueOrder = static (a, b) =>
    {
        int c = a.Material.RenderId.CompareTo(b.Material.RenderId);
        if (c != 0) return c;
        c = a.Gpu.Id.CompareTo(b.Gpu.Id);
        if (c != 0) return c;
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    /// <summary>
    /// A run of neighbouring items in the sorted opaque array that share material and mesh. Nearest
    /// is the distance of the run's first item, which the sort has already made its smallest.
    /// </summary>
    private struct Batch
    {
        public int Start, Count;
        public float Nearest;
    }

    // Groups drawn nearest first: what stands in front fills the depth buffer, and the software rasterizer
    // skips the shading of what lies behind it.
    private static readonly Comparison<Batch> NearFirst = static (a, b) =>
    {
        int c = a.Nearest.CompareTo(b.Nearest);
        return c != 0 ? c : a.Start.CompareTo(b.Start);
    };

    private static readonly Comparison<DrawItem> FarToNear = static (a, b) =>
    {
        // The operands are swapped to sort downwards: distances 2, 9 and 5 are drawn as 9, 5, 2,
        // so that each blended surface goes over what lies behind it.
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly TextureCache _textures;
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate records. The
    /// dictionary keeps its meshes alive until ReleaseUnusedSince or Dispose drops them.
    /// </summary>
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _blended = new DrawItem[64];
    private Batch[] _batches = new Batch[128];
    private int _opaqueCount, _blendedCount;
    /// <summary>
    /// Unmanaged memory owned by this object: EnsureInstances replaces it when it is too small, and
    /// Dispose frees it.
    /// </summary>
    private Matrix4x4* _instances;
    private int _instanceCapacity;
    private LitShader _single, _instanced;
    private bool _ready;
    private int _meshIds;
    private readonly EffectsDrawer _effects;

    public Render3D(TextureCache textures)
    {
        _textures = textures;
        _effects = new EffectsDrawer(textures);
    }

    /// <summary>Groups of at least this many equal draws go as one instanced call; 0 never instances.</summary>
    public int InstancingThreshold { get; set; } = 4;

    /// <summary>The frame being drawn, stamped on every mesh it uses.</summary>
    public long Frame { get; set; }

    /// <summary>Meshes with a record here (uploaded, or found undrawable).</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>
    /// Scratch list, empty between calls: the meshes to drop are gathered first, so the dictionary
    /// is not changed while it is being walked.
    /// </summary>
    private readonly List<EngineMesh> _unused = new();

    /// <summary>Unloads every mesh not used since <paramref name="frame"/> and forgets it; a mesh used again later is uploaded again.</summary>
    public void ReleaseUnusedSince(long frame)
    {
        // A mesh is stamped only when a renderer using it passes the layer and view tests, so one
        // that stays out of view counts as unused. With frame 100, a mesh last used in frame 99
        // goes and one used in frame 100 stays.
        foreach (var (mesh, g) in _meshes)
            if (g.LastUsed < frame) _unused.Add(mesh);
        for (int i = 0; i < _unused.Count; i++)
        {
            var g = _meshes[_unused[i]];
            if (g.Valid) RL.UnloadMesh(g.Mesh);
            _meshes.Remove(_unused[i]);
        }
        _unused.Clear();
    }

    /// <summary>Draw calls and culled renderers of the last frame, for measuring.</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>
    /// Summed over the cameras, so a renderer outside two views counts twice. Renderers skipped for
    /// their layer or for a missing mesh or material are not counted.
    /// </summary>
    public int LastCulled { get; private set; }

    /// <summary>
    /// Shaders need a live graphics context, so they are made at the first draw that has a camera
    /// and not in the constructor.
    /// </summary>
    private void EnsureReady()
    {
        if (_ready) return;
        _single = MakeShader(VertexShader, false);
        _instanced = MakeShader(InstancedVertexShader, true);
        _ready = true;
    }

    private static LitShader MakeShader(string vs, bool instanced)
    {
        var s = new LitShader { Shader = RL.LoadShaderFromMemory(vs, FragmentShader) };
        // DrawMeshInstanced takes the location of its per-instance matrix from the model matrix
        // slot, so the attribute's location is stored there in place of a uniform's.
        if (instanced) s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s.Material = RL.LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        s.LightDir = RL.GetShaderLocation(s.Shader, "lightDirection");
        s.LightColor = RL.GetShaderLocation(s.Shader, "lightColor");
        s.Ambient = RL.GetShaderLocation(s.Shader, "ambientColor");
        s.Emission = RL.GetShaderLocation(s.Shader, "emissionColor");
        s.Unlit = RL.GetShaderLocation(s.Shader, "unlit");
        s.ViewPos = RL.GetShaderLocation(s.Shader, "viewPosition");
        s.FogColor = RL.GetShaderLocation(s.Shader, "fogColor");
        s.FogDensity = RL.GetShaderLocation(s.Shader, "fogDensity");
        return s;
    }

    /// <summary>Draws every live camera in depth order. Returns false when there is no camera.</summary>
    public bool DrawCameras(World world, in ScreenArea area)
    {
        var set = world.Registry.Of<Camera>();
        if (set.Count == 0) return false;
        EnsureReady();
        _cameras.Clear();
        foreach (var c in set) _cameras.Add(c);
        // Insertion sort: stable, so cameras of equal depth keep the order they were switched on in.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            // Only a strictly greater depth moves along; letting equal depths move would reverse
            // their order.
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        LastDrawCalls = 0;
        LastCulled = 0;
        // DrawCamera overwrites both matrices, so the caller's are kept here and put back once the
        // last camera is done.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(world, _cameras[i], area);
        // Queued vertices are drawn with the matrices in force at the flush, so this must come
        // before the old ones return. The lines after it undo the viewport, depth, scissor,
        // culling and blend changes for whatever is drawn next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, area.FramebufferWidth, area.FramebufferHeight);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        _cameras.Clear();
        return true;
    }

    private void DrawCamera(World world, Camera cam, in ScreenArea area)
    {
        var px = cam.PixelRect;
        // The part of the viewport on the screen; a viewport wholly off screen draws nothing, and nothing
        // draws beside the screen (on the window's bars).
        float x0 = MathF.Max(0f, px.X), y0 = MathF.Max(0f, px.Y);
        float x1 = MathF.Min(area.Width, px.XMax), y1 = MathF.Min(area.Height, px.YMax);
        if (x1 - x0 < 0.5f || y1 - y0 < 0.5f) return;
        // The viewport takes the whole camera rectangle so that the picture keeps its proportions,
        // while the scissor takes only the visible part. On an area 450 wide, a camera at X -50
        // with width 200 is projected over -50 to 150 but drawn and cleared only over 0 to 150.
        var (vx, vy, vw, vh) = area.Viewport(px.X, px.Y, px.Width, px.Height);
        var (cx, cy, cw, ch) = area.Viewport(x0, y0, x1 - x0, y1 - y0);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(cx, cy, cw, ch);
        // Clearing the depth buffer has no effect while depth writes are off, so they are switched
        // on ahead of the clear.
        Rlgl.EnableDepthMask();
        var bg = cam.Background;
        if (cam.Clear == CameraClear.Color)
        {
            Rlgl.ClearColor(bg.R8(), bg.G8(), bg.B8(), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (cam.Clear == CameraClear.KeepColor)
        {
            // Depth only: draw over what earlier cameras left.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        var t = cam.Transform;
        var eye = Flip(t.Position);
        // The target is mirrored after the forward vector is added, so eye, target and up all
        // reach the right-handed LookAt in the same mirrored space.
        var target = Flip(t.Position + t.Forward);
        var up = Flip(t.Up);
        float aspect = px.Width / MathF.Max(1e-3f, px.Height);
        // Out-of-range lens values would make a degenerate view: keep them drawable.
        float size = MathF.Max(1e-3f, cam.OrthographicSize);
        float fov = Mathx.Clamp(cam.FieldOfView, 0.1f, 179f);
        // Far is kept beyond near, since equal planes would divide by zero in the projection: near
        // 5 with far 2 becomes 5 and 5.001.
        float near = MathF.Max(1e-4f, cam.NearClip), far = MathF.Max(near + 1e-3f, cam.FarClip);
        // The orthographic size is half the view's height: size 5 at aspect 0.5 shows 10 units up
        // and 5 across.
        Matrix4x4 proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-size * aspect, size * aspect, -size, size, near, far)
            : Raymath.MatrixPerspective(fov * Mathx.Deg2Rad, aspect, near, far);
        var view = Raymath.MatrixLookAt(eye, target, up);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        // Uniforms belong to one shader program, and which form a group will use is decided only
        // in DrawOpaque, so both are filled.
        SetSceneUniforms(world, ref _single, eye);
        SetSceneUniforms(world, ref _instanced, eye);

        // The order is needed: Collect fills the lists the next two calls empty, and blended items
        // must find the opaque depths already written.
        Collect(world, cam, aspect);
        DrawOpaque();
        DrawBlended();
        _effects.Draw(world, cam, world.Scenes.Active.Render);
        Rlgl.DrawRenderBatchActive();
    }

    private void SetSceneUniforms(World world, ref LitShader s, Vector3 eye)
    {
        var settings = world.Scenes.Active.Render;
        Vector3 lightDir = new(0.3f, -1f, 0.5f);
        Vector3 lightColor = Vector3.Zero;
        // Only the first directional light counts. Without one the light colour stays black, so
        // the fallback direction adds nothing and surfaces show ambient light alone.
        if (world.Registry.Of<DirectionalLight>().First is { } l)
        {
            lightDir = l.Direction;
            lightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        SetVec3(s.Shader, s.LightDir, Vector3.Normalize(Flip(lightDir)));
        SetVec3(s.Shader, s.LightColor, lightColor);
        SetVec3(s.Shader, s.Ambient, new Vector3(settings.AmbientLight.R, settings.AmbientLight.G, settings.AmbientLight.B));
        SetVec3(s.Shader, s.ViewPos, eye);
        SetVec3(s.Shader, s.FogColor, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));
        _fogDensity = settings.FogEnabled ? MathF.Max(0f, settings.FogDensity) : 0f;
    }

    /// <summary>
    /// Scene fog for the current camera, 0 when fog is off. SetSceneUniforms stores it and
    /// ApplyMaterial sends it, because each material can opt out of fog; the first must therefore
    /// run before the second.
    /// </summary>
    private float _fogDensity;

    /// <summary>Fills the opaque and blended lists with what this camera sees.</summary>
    private void Collect(World world, Camera cam, float aspect)
    {
        _opaqueCount = 0;
        _blendedCount = 0;
        // The planes are in the engine's own unmirrored space, so the renderers' world bounds can
        // be tested as they are.
        var planes = FrustumPlanes(cam, aspect);
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        int order = 0;
        foreach (var r in world.Registry.Of<MeshRenderer>())
        {
            // Counted before any skip, so a renderer's tie-break number does not depend on which
            // others are visible.
            int i = order++;
            var mesh = r.Mesh;
            var mat = r.Material;
            if (mesh is null || mat is null || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
            var (center, radius) = r.WorldBounds;
            if (!InFrustum(planes, center, radius))
            {
                LastCulled++;
                continue;
            }
            var gpu = Upload(mesh);
            if (gpu is null) continue;
            // Distance is measured along the camera's forward axis and not in a straight line: a
            // centre 3 to the side and 4 ahead gets 4, not 5.
            var item = new DrawItem
            {
                Renderer = r, Gpu = gpu, Material = mat, World = r.Transform.WorldMatrix, Order = i,
                Distance = Vector3.Dot(center - camPos, camFwd),
            };
            if (mat.Blend == EngineBlend.Opaque) Push(ref _opaque, ref _opaqueCount, item);
            else Push(ref _blended, ref _blendedCount, item);
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueOrder);
        _blended.AsSpan(0, _blendedCount).Sort(FarToNear);
    }

    /// <summary>
    /// Takes array and count by reference so that one method serves both lists. A full array
    /// doubles, 256 to 512 for instance, and stays that size for later frames.
    /// </summary>
    private static void Push(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = item;
    }

    private void DrawOpaque()
    {
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        int batches = 0;
        for (int i = 0; i < _opaqueCount;)
        {
            // Finds the end of the run that shares this item's material and mesh; the sort has put
            // such items side by side.
            int j = i + 1;
            while (j < _opaqueCount && ReferenceEquals(_opaque[j].Material, _opaque[i].Material) && ReferenceEquals(_opaque[j].Gpu, _opaque[i].Gpu)) j++;
            if (batches == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[batches++] = new Batch { Start = i, Count = j - i, Nearest = _opaque[i].Distance };
            i = j;
        }
        _batches.AsSpan(0, batches).Sort(NearFirst);
        EngineMaterial? current = null;
        for (int b = 0; b < batches; b++)
        {
            int i = _batches[b].Start, n = _batches[b].Count;
            ref var first = ref _opaque[i];
            // With the default threshold of 4, a group of three makes three draw calls and a group
            // of four makes one.
            bool instanced = InstancingThreshold > 0 && n >= InstancingThreshold;
            // Batches are ordered by distance, so a material can come up again after another and
            // be applied again. Both shader forms are set, because the next batch of the same
            // material may use the other form.
            if (!ReferenceEquals(current, first.Material))
            {
                current = first.Material;
                ApplyMaterial(ref _single, current);
                ApplyMaterial(ref _instanced, current);
            }
            if (current.DoubleSided) Rlgl.DisableBackfaceCulling();
            if (instanced)
            {
                EnsureInstances(n);
                // World matrices are built for row vectors and raylib expects column vectors,
                // hence the transpose after mirroring.
                for (int k = 0; k < n; k++) _instances[k] = Matrix4x4.Transpose(_opaque[i + k].World * Mirror);
                RL.DrawMeshInstanced(first.Gpu.Mesh, _instanced.Material, _instances, n);
                LastDrawCalls++;
            }
            else
            {
                for (int k = i; k < i + n; k++)
                {
                    RL.DrawMesh(_opaque[k].Gpu.Mesh, _single.Material, Matrix4x4.Transpose(_opaque[k].World * Mirror));
                    LastDrawCalls++;
                }
            }
            if (current.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        // Let go of the references until the next frame.
        Array.Clear(_opaque, 0, _opaqueCount);
    }

    private void DrawBlended()
    {
        if (_blendedCount == 0) return;
        // Depth is still tested but no longer written: opaque surfaces hide blended ones, while
        // blended ones do not cut holes in each other.
        Rlgl.DisableDepthMask();
        // Matches no blend mode in use, so the first item sets its own.
        var mode = (EngineBlend)(-1);
        for (int i = 0; i < _blendedCount; i++)
        {
            ref var item = ref _blended[i];
            if (item.Material.Blend != mode)
            {
                mode = item.Material.Blend;
                Rlgl.SetBlendMode(mode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            }
            ApplyMaterial(ref _single, item.Material);
            if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(item.Gpu.Mesh, _single.Material, Matrix4x4.Transpose(item.World * Mirror));
            LastDrawCalls++;
            if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Array.Clear(_blended, 0, _blendedCount);
    }

    private void ApplyMaterial(ref LitShader s, EngineMaterial m)
    {
        var c = m.Color;
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R8(), c.G8(), c.B8(), c.A8());
        // A material without a texture gets raylib's default white one, which leaves its plain
        // colour unchanged when the shader multiplies the two.
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is null
            ? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : _textures.GetTexture(m.Texture);
        SetVec3(s.Shader, s.Emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B));
        SetFloat(s.Shader, s.Unlit, m.Unlit ? 1f : 0f);
        SetFloat(s.Shader, s.FogDensity, m.Fogged ? _fogDensity : 0f);
    }

    private void EnsureInstances(int n)
    {
        if (n <= _instanceCapacity) return;
        // Grows to at least 64 and at least double: from nothing, 10 instances reserve 64; then 65
        // reserve 128, and 500 reserve 500. Old contents are not carried over, so the caller fills
        // the buffer after this call.
        int cap = Math.Max(n, Math.Max(64, _instanceCapacity * 2));
        if (_instances != null) NativeMemory.Free(_instances);
        _instances = (Matrix4x4*)NativeMemory.Alloc((nuint)cap, (nuint)sizeof(Matrix4x4));
        _instanceCapacity = cap;
    }

    // --- culling, in the engine's own (left-handed) world space ---

    private struct Planes
    {
        public Vector4 P0, P1, P2, P3, P4, P5;
    }

    private static Planes FrustumPlanes(Camera cam, float aspect)
    {
        Matrix4x4 proj = cam.Orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(cam.OrthographicSize * 2f * aspect, cam.OrthographicSize * 2f, cam.NearClip, cam.FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(Mathx.Clamp(cam.FieldOfView, 0.1f, 179f) * Mathx.Deg2Rad, aspect, cam.NearClip, cam.FarClip);
        var m = cam.ViewMatrix * proj;
        // Row vectors: clip = p * m, so each clip coordinate is p against a column of m.
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // A point is inside when -w <= x <= w, -w <= y <= w and 0 <= z <= w, and each inequality
        // gives one plane that is positive on the inner side. Depth starts at 0 in System.Numerics
        // projections, so the near plane is the z column alone.
        return new Planes
        {
            P0 = Normalize(cw + cx), P1 = Normalize(cw - cx),
            P2 = Normalize(cw + cy), P3 = Normalize(cw - cy),
            P4 = Normalize(cz), P5 = Normalize(cw - cz),
        };
    }

    /// <summary>
    /// Scales a plane to a normal of length 1, so that its dot product with a point is a distance
    /// in world units that can be held against a radius. A plane with almost no normal is returned
    /// as it is, to avoid dividing by zero.
    /// </summary>
    private static Vector4 Normalize(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly behind one plane: with radius 2, a centre 1.5
    /// outside is kept and one 2.5 outside is dropped. Near the corners it may keep a sphere that
    /// is not really visible.
    /// </summary>
    private static bool InFrustum(in Planes p, Vector3 c, float r)
    {
        var h = new Vector4(c, 1f);
        return Vector4.Dot(p.P0, h) >= -r && Vector4.Dot(p.P1, h) >= -r && Vector4.Dot(p.P2, h) >= -r
               && Vector4.Dot(p.P3, h) >= -r && Vector4.Dot(p.P4, h) >= -r && Vector4.Dot(p.P5, h) >= -r;
    }

    // --- meshes on the GPU ---

    private GpuMesh? Upload(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            // The lowest version number makes the comparison below fail for a new record, so its
            // first use goes on to the upload.
            g = new GpuMesh { Version = int.MinValue, Id = ++_meshIds };
            _meshes[mesh] = g;
        }
        g.LastUsed = Frame;
        // The usual path for an unchanged mesh. A mesh refused earlier gives null here too, so its
        // warning is logged once per version and not each frame.
        if (g.Version == mesh.Version) return g.Valid ? g : null;
        if (g.Valid) RL.UnloadMesh(g.Mesh);
        g.Valid = false;
        g.Version = mesh.Version;
        int vc = mesh.VertexCount;
        // Indices are stored as 16-bit numbers, which sets the limit on vertices; an empty mesh is
        // refused without a warning.
        if (vc == 0 || vc > ushort.MaxValue)
        {
            if (vc > ushort.MaxValue) Log.Warning($"Mesh '{mesh.Name}' has {vc} vertices; at most {ushort.MaxValue} can be drawn.");
            return null;
        }
        var rm = ToRaylibMesh(mesh);
        // Uploading writes the buffer ids into the struct, so it is passed by reference and copied
        // into the record only afterwards.
        RL.UploadMesh(ref rm, false);
        g.Mesh = rm;
        g.Valid = true;
        return g;
    }

    /// <summary>A native copy of an engine mesh, wound for the Z mirror; the caller uploads it.</summary>
    internal static Raylib_cs.Mesh ToRaylibMesh(EngineMesh mesh)
    {
        int vc = mesh.VertexCount;
        var rm = new Raylib_cs.Mesh { VertexCount = vc, TriangleCount = mesh.TriangleCount };
        // The arrays come from raylib's allocator because UnloadMesh later frees them with the
        // matching call.
        rm.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        rm.Indices = (ushort*)RL.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
        }
        // Colours are copied only if there is one per vertex; otherwise the pointer stays null and
        // raylib draws the mesh with white.
        if (mesh.Colors.Length == vc)
        {
            rm.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
            for (int i = 0; i < vc; i++)
            {
                var c = mesh.Colors[i];
                rm.Colors[i * 4] = c.R8(); rm.Colors[i * 4 + 1] = c.G8(); rm.Colors[i * 4 + 2] = c.B8(); rm.Colors[i * 4 + 3] = c.A8();
            }
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The Z mirror turns outward winding inward: swap two corners.
            rm.Indices[t] = (ushort)idx[t];
            // A triangle (0, 1, 2) is stored as (0, 2, 1). The positions above stay unmirrored,
            // since the placement matrix does that part.
            rm.Indices[t + 1] = (ushort)idx[t + 2];
            rm.Indices[t + 2] = (ushort)idx[t + 1];
        }
        return rm;
    }

    /// <summary>
    /// Serves points and directions alike, and applying it twice gives the first value back.
    /// </summary>
    internal static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static void SetVec3(Shader shader, int loc, Vector3 v)
    {
        if (loc < 0) return;
        RL.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    internal static void SetFloat(Shader shader, int loc, float v)
    {
        if (loc < 0) return;
        RL.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);
    }

    private static void Release(ref LitShader s)
    {
        // The maps point at cached textures that are not ours to free: free only the map array.
        RL.MemFree(s.Material.Maps);
        RL.UnloadShader(s.Shader);
    }

    /// <summary>
    /// Needs the graphics context still open, as it unloads meshes and shaders. The texture cache
    /// was passed in and is left to its owner. Clearing the pointer and the ready flag keeps a
    /// second call from freeing anything twice.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes.Values)
            if (g.Valid) RL.UnloadMesh(g.Mesh);
        _meshes.Clear();
        _effects.Dispose();
        if (_ready)
        {
            Release(ref _single);
            Release(ref _instanced);
        }
        if (_instances != null) NativeMemory.Free(_instances);
        _instances = null;
        _instanceCapacity = 0;
        _ready = false;
    }
}
