using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Kite;
using RL = Raylib_cs.Raylib;
using EngineMesh = Kite.Mesh;
using EngineMaterial = Kite.Material;
using EngineBlend = Kite.BlendMode;

namespace Kite.Raylib;

/// <summary>
/// Draws the cameras' views: per camera, the live mesh renderers of its layers that lie in its view,
/// opaque ones grouped by material and mesh (a group of several draws as one instanced call), then the
/// blended ones far to near, then the effects. Each material draws with a shader form made to its measure
/// (lit or not, textured or not, fogged or not; single or instanced), compiled on first use.
/// The engine's world is left-handed (+Z forward); GL is right-handed, so everything is mirrored in Z on
/// the way in and triangle winding is reversed at upload.
/// </summary>
internal sealed unsafe class Render3D : IDisposable
{
    /// <summary>What a shader form does: each material draws with the least its look needs.</summary>
    [Flags]
    internal enum ShaderForm
    {
        Plain = 0,
        Instanced = 1,
        Lit = 2,
        Textured = 4,
        Fogged = 8,
    }

    /// <summary>The form that does everything: lit, textured and fogged, one draw at a time.</summary>
    internal const ShaderForm General = ShaderForm.Lit | ShaderForm.Textured | ShaderForm.Fogged;

    // Light is worked out per vertex: the software rasterizer's cost follows what each vertex hands on, and
    // on these low, softly curved shapes per-pixel light looks the same. Fog stays per pixel (a long floor
    // is one quad, so a distance carried per vertex would be far off at its near edge).
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec4 vertexColor;
        #ifdef LIT
        in vec3 vertexNormal;
        #endif
        #ifdef TEXTURED
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform float twoSided;
        uniform vec3 viewPosition;
        out vec4 fragColor;
        #ifdef FOGGED
        out vec3 fragPosition;
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec4 base = colDiffuse * vertexColor;
        #ifdef LIT
        #ifdef INSTANCED
            // For a turned and scaled placement M = R S, the normal goes by R S^-1 = M S^-2.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            vec3 n = normalize(m * (vertexNormal / s2));
        #else
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
            // A two-sided surface seen from behind is lit on the side that faces the eye.
            if (twoSided > 0.5 && dot(n, viewPosition - world.xyz) < 0.0) n = -n;
            float diffuse = max(dot(n, -lightDirection), 0.0);
            base.rgb *= ambientColor + lightColor * diffuse;
        #endif
            fragColor = base;
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef FOGGED
            fragPosition = world.xyz;
        #endif
        }
        """;

    private const string FragmentBody = """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef FOGGED
        in vec3 fragPosition;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        #endif
        uniform vec3 emissionColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
        #ifdef TEXTURED
            c *= texture(texture0, fragTexCoord);
        #endif
            vec3 rgb = c.rgb + emissionColor;
        #ifdef FOGGED
            float d = length(viewPosition - fragPosition) * fogDensity;
            rgb = mix(fogColor, rgb, clamp(exp(-d * d), 0.0, 1.0));
        #endif
            finalColor = vec4(rgb, c.a);
        }
        """;

    private static string Defines(ShaderForm form)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        if ((form & ShaderForm.Instanced) != 0) sb.Append("#define INSTANCED\n");
        if ((form & ShaderForm.Lit) != 0) sb.Append("#define LIT\n");
        if ((form & ShaderForm.Textured) != 0) sb.Append("#define TEXTURED\n");
        if ((form & ShaderForm.Fogged) != 0) sb.Append("#define FOGGED\n");
        return sb.ToString();
    }

    internal static string VertexSource(ShaderForm form) => Defines(form) + VertexBody;
    internal static string FragmentSource(ShaderForm form) => Defines(form) + FragmentBody;

    /// <summary>The general form's sources, for loops that draw everything with one shader.</summary>
    internal static readonly string VertexShader = VertexSource(General), FragmentShader = FragmentSource(General);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public bool Valid;
        public int Id;
        public long LastUsed;
    }

    /// <summary>One compiled shader form with its material, its uniform places and the view its scene values are for.</summary>
    private sealed class FormShader
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int LightDir, LightColor, Ambient, Emission, TwoSided, ViewPos, FogColor, FogDensity;
        public int View = -1;
        public EngineMaterial? Applied;
    }

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public GpuMesh Gpu;
        public EngineMaterial Material;
        public Matrix4x4 World;
        public float Distance;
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
        int c = b.Distance.CompareTo(a.Distance);
        return c != 0 ? c : a.Order.CompareTo(b.Order);
    };

    private readonly TextureCache _textures;
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new();
    private DrawItem[] _opaque = new DrawItem[256];
    private DrawItem[] _blended = new DrawItem[64];
    private Batch[] _batches = new Batch[128];
    private int _opaqueCount, _blendedCount;
    private Matrix4x4* _instances;
    private int _instanceCapacity;
    private readonly FormShader?[] _forms = new FormShader?[16];
    private int _view;
    private Vector3 _eye, _lightDir, _lightColor, _ambient, _fogColor;
    private int _meshIds;
    private readonly EffectsDrawer _effects;

    public Render3D(TextureCache textures)
    {
        _textures = textures;
        _effects = new EffectsDrawer(textures);
    }

    /// <summary>Groups of at least this many equal draws go as one instanced call; 0 never instances.</summary>
    public int InstancingThreshold { get; set; }

    /// <summary>The frame being drawn, stamped on every mesh it uses.</summary>
    public long Frame { get; set; }

    /// <summary>Meshes with a record here (uploaded, or found undrawable).</summary>
    public int MeshCount => _meshes.Count;

    private readonly List<EngineMesh> _unused = new();

    /// <summary>Unloads every mesh not used since <paramref name="frame"/> and forgets it; a mesh used again later is uploaded again.</summary>
    public void ReleaseUnusedSince(long frame)
    {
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
    /// <summary>Vertices handed to the driver in the last frame (each instance counted).</summary>
    public long LastVertices { get; private set; }
    public int LastCulled { get; private set; }

    /// <summary>The compiled form, made on first use, with this view's scene values set.</summary>
    private FormShader Form(ShaderForm form)
    {
        var f = _forms[(int)form] ??= MakeShader(form);
        if (f.View != _view)
        {
            f.View = _view;
            f.Applied = null;
            SetVec3(f.Shader, f.LightDir, _lightDir);
            SetVec3(f.Shader, f.LightColor, _lightColor);
            SetVec3(f.Shader, f.Ambient, _ambient);
            SetVec3(f.Shader, f.ViewPos, _eye);
            SetVec3(f.Shader, f.FogColor, _fogColor);
        }
        return f;
    }

    private static FormShader MakeShader(ShaderForm form)
    {
        var s = new FormShader { Shader = RL.LoadShaderFromMemory(VertexSource(form), FragmentSource(form)) };
        if ((form & ShaderForm.Instanced) != 0) s.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(s.Shader, "instanceTransform");
        s.Material = RL.LoadMaterialDefault();
        s.Material.Shader = s.Shader;
        s.LightDir = RL.GetShaderLocation(s.Shader, "lightDirection");
        s.LightColor = RL.GetShaderLocation(s.Shader, "lightColor");
        s.Ambient = RL.GetShaderLocation(s.Shader, "ambientColor");
        s.Emission = RL.GetShaderLocation(s.Shader, "emissionColor");
        s.TwoSided = RL.GetShaderLocation(s.Shader, "twoSided");
        s.ViewPos = RL.GetShaderLocation(s.Shader, "viewPosition");
        s.FogColor = RL.GetShaderLocation(s.Shader, "fogColor");
        s.FogDensity = RL.GetShaderLocation(s.Shader, "fogDensity");
        return s;
    }

    /// <summary>The least form that draws <paramref name="m"/> as it looks in this view.</summary>
    private ShaderForm FormOf(EngineMaterial m, bool instanced)
    {
        var f = instanced ? ShaderForm.Instanced : ShaderForm.Plain;
        if (!m.Unlit) f |= ShaderForm.Lit;
        if (m.Texture is not null) f |= ShaderForm.Textured;
        if (m.Fogged && _fogDensity > 0f) f |= ShaderForm.Fogged;
        return f;
    }

    /// <summary>The form for <paramref name="m"/>, its material values set.</summary>
    private FormShader Use(EngineMaterial m, bool instanced)
    {
        var s = Form(FormOf(m, instanced));
        if (ReferenceEquals(s.Applied, m)) return s;
        s.Applied = m;
        var c = m.Color;
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R8(), c.G8(), c.B8(), c.A8());
        s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is null
            ? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : _textures.GetTexture(m.Texture);
        SetVec3(s.Shader, s.Emission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B));
        SetFloat(s.Shader, s.TwoSided, m.DoubleSided ? 1f : 0f);
        SetFloat(s.Shader, s.FogDensity, _fogDensity);
        return s;
    }

    /// <summary>Draws every live camera in depth order. Returns false when there is no camera.</summary>
    public bool DrawCameras(World world, in ScreenArea area)
    {
        var set = world.Registry.Of<Camera>();
        if (set.Count == 0) return false;
        _cameras.Clear();
        foreach (var c in set) _cameras.Add(c);
        // Insertion sort: stable, so cameras of equal depth keep the order they were switched on in.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        LastDrawCalls = 0;
        LastVertices = 0;
        LastCulled = 0;
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(world, _cameras[i], area);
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
        var (vx, vy, vw, vh) = area.Viewport(px.X, px.Y, px.Width, px.Height);
        var (cx, cy, cw, ch) = area.Viewport(x0, y0, x1 - x0, y1 - y0);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(cx, cy, cw, ch);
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
        var target = Flip(t.Position + t.Forward);
        var up = Flip(t.Up);
        float aspect = px.Width / MathF.Max(1e-3f, px.Height);
        // Out-of-range lens values would make a degenerate view: keep them drawable.
        float size = MathF.Max(1e-3f, cam.OrthographicSize);
        float fov = Mathx.Clamp(cam.FieldOfView, 0.1f, 179f);
        float near = MathF.Max(1e-4f, cam.NearClip), far = MathF.Max(near + 1e-3f, cam.FarClip);
        Matrix4x4 proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-size * aspect, size * aspect, -size, size, near, far)
            : Raymath.MatrixPerspective(fov * Mathx.Deg2Rad, aspect, near, far);
        var view = Raymath.MatrixLookAt(eye, target, up);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();

        SetScene(world, eye);

        Collect(world, cam, aspect);
        DrawOpaque();
        DrawBlended();
        _effects.Draw(world, cam, world.Scenes.Active.Render);
        Rlgl.DrawRenderBatchActive();
    }

    private void SetScene(World world, Vector3 eye)
    {
        var settings = world.Scenes.Active.Render;
        Vector3 lightDir = new(0.3f, -1f, 0.5f);
        Vector3 lightColor = Vector3.Zero;
        if (world.Registry.Of<DirectionalLight>().First is { } l)
        {
            lightDir = l.Direction;
            lightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        // Each view has its own values: the forms pick them up when the view first uses them.
        _view++;
        _eye = eye;
        _lightDir = Vector3.Normalize(Flip(lightDir));
        _lightColor = lightColor;
        _ambient = new Vector3(settings.AmbientLight.R, settings.AmbientLight.G, settings.AmbientLight.B);
        _fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        _fogDensity = settings.FogEnabled ? MathF.Max(0f, settings.FogDensity) : 0f;
    }

    private float _fogDensity;

    /// <summary>Fills the opaque and blended lists with what this camera sees.</summary>
    private void Collect(World world, Camera cam, float aspect)
    {
        _opaqueCount = 0;
        _blendedCount = 0;
        var planes = FrustumPlanes(cam, aspect);
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        // Half the view's height at depth 1 (at any depth for an orthographic view).
        float halfView = cam.Orthographic ? MathF.Max(1e-3f, cam.OrthographicSize) : MathF.Tan(Mathx.Clamp(cam.FieldOfView, 0.1f, 179f) * Mathx.Deg2Rad * 0.5f);
        int order = 0;
        foreach (var r in world.Registry.Of<MeshRenderer>())
        {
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
            float distance = Vector3.Dot(center - camPos, camFwd);
            if (mesh.LowDetail is { } low)
            {
                float across = radius / (halfView * (cam.Orthographic ? 1f : MathF.Max(distance, 1e-3f)));
                if (across < mesh.LowDetailBelow) mesh = low;
            }
            var gpu = Upload(mesh);
            if (gpu is null) continue;
            var item = new DrawItem
            {
                Renderer = r, Gpu = gpu, Material = mat, World = r.Transform.WorldMatrix, Order = i, Distance = distance,
            };
            if (mat.Blend == EngineBlend.Opaque) Push(ref _opaque, ref _opaqueCount, item);
            else Push(ref _blended, ref _blendedCount, item);
        }
        _opaque.AsSpan(0, _opaqueCount).Sort(OpaqueOrder);
        _blended.AsSpan(0, _blendedCount).Sort(FarToNear);
    }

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
            int j = i + 1;
            while (j < _opaqueCount && ReferenceEquals(_opaque[j].Material, _opaque[i].Material) && ReferenceEquals(_opaque[j].Gpu, _opaque[i].Gpu)) j++;
            if (batches == _batches.Length) Array.Resize(ref _batches, _batches.Length * 2);
            _batches[batches++] = new Batch { Start = i, Count = j - i, Nearest = _opaque[i].Distance };
            i = j;
        }
        _batches.AsSpan(0, batches).Sort(NearFirst);
        for (int b = 0; b < batches; b++)
        {
            int i = _batches[b].Start, n = _batches[b].Count;
            ref var first = ref _opaque[i];
            var current = first.Material;
            bool instanced = InstancingThreshold > 0 && n >= InstancingThreshold;
            var form = Use(current, instanced);
            if (current.DoubleSided) Rlgl.DisableBackfaceCulling();
            if (instanced)
            {
                EnsureInstances(n);
                for (int k = 0; k < n; k++) _instances[k] = Matrix4x4.Transpose(_opaque[i + k].World * Mirror);
                RL.DrawMeshInstanced(first.Gpu.Mesh, form.Material, _instances, n);
                LastDrawCalls++;
                LastVertices += (long)first.Gpu.Mesh.VertexCount * n;
            }
            else
            {
                for (int k = i; k < i + n; k++)
                {
                    RL.DrawMesh(_opaque[k].Gpu.Mesh, form.Material, Matrix4x4.Transpose(_opaque[k].World * Mirror));
                    LastDrawCalls++;
                    LastVertices += _opaque[k].Gpu.Mesh.VertexCount;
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
        Rlgl.DisableDepthMask();
        var mode = (EngineBlend)(-1);
        for (int i = 0; i < _blendedCount; i++)
        {
            ref var item = ref _blended[i];
            if (item.Material.Blend != mode)
            {
                mode = item.Material.Blend;
                Rlgl.SetBlendMode(mode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            }
            var form = Use(item.Material, false);
            if (item.Material.DoubleSided) Rlgl.DisableBackfaceCulling();
            RL.DrawMesh(item.Gpu.Mesh, form.Material, Matrix4x4.Transpose(item.World * Mirror));
            LastDrawCalls++;
            LastVertices += item.Gpu.Mesh.VertexCount;
            if (item.Material.DoubleSided) Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Array.Clear(_blended, 0, _blendedCount);
    }

    private void EnsureInstances(int n)
    {
        if (n <= _instanceCapacity) return;
        int cap = Math.Max(n, Math.Max(64, _instanceCapacity * 2));
        if (_instances != null) NativeMemory.Free(_instances);
        _instances = (Matrix4x4*)NativeMemory.Alloc((nuint)cap, (nuint)sizeof(Matrix4x4));
        _instanceCapacity = cap;
    }

    // --- culling, in the engine's own (left-handed) world space ---

    internal struct Planes
    {
        public Vector4 P0, P1, P2, P3, P4, P5;
    }

    internal static Planes FrustumPlanes(Camera cam, float aspect)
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
        return new Planes
        {
            P0 = Normalize(cw + cx), P1 = Normalize(cw - cx),
            P2 = Normalize(cw + cy), P3 = Normalize(cw - cy),
            P4 = Normalize(cz), P5 = Normalize(cw - cz),
        };
    }

    private static Vector4 Normalize(Vector4 p)
    {
        float l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 1e-12f ? p / l : p;
    }

    internal static bool InFrustum(in Planes p, Vector3 c, float r)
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
            g = new GpuMesh { Version = int.MinValue, Id = ++_meshIds };
            _meshes[mesh] = g;
        }
        g.LastUsed = Frame;
        if (g.Version == mesh.Version) return g.Valid ? g : null;
        if (g.Valid) RL.UnloadMesh(g.Mesh);
        g.Valid = false;
        g.Version = mesh.Version;
        int vc = mesh.VertexCount;
        if (vc == 0 || vc > ushort.MaxValue)
        {
            if (vc > ushort.MaxValue) Log.Warning($"Mesh '{mesh.Name}' has {vc} vertices; at most {ushort.MaxValue} can be drawn.");
            return null;
        }
        var rm = ToRaylibMesh(mesh);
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
            rm.Indices[t + 1] = (ushort)idx[t + 2];
            rm.Indices[t + 2] = (ushort)idx[t + 1];
        }
        return rm;
    }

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

    private static void Release(FormShader s)
    {
        // The maps point at cached textures that are not ours to free: free only the map array.
        RL.MemFree(s.Material.Maps);
        RL.UnloadShader(s.Shader);
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
            if (g.Valid) RL.UnloadMesh(g.Mesh);
        _meshes.Clear();
        _effects.Dispose();
        for (int i = 0; i < _forms.Length; i++)
        {
            if (_forms[i] is { } f) Release(f);
            _forms[i] = null;
        }
        if (_instances != null) NativeMemory.Free(_instances);
        _instances = null;
        _instanceCapacity = 0;
    }
}
