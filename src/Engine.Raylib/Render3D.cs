using System.Numerics;
using Raylib_cs;
using Twinklo.Engine;
using RL = Raylib_cs.Raylib;
using EngineMesh = Twinklo.Engine.Mesh;
using EngineMaterial = Twinklo.Engine.Material;

namespace Twinklo.Engine.Raylib;

/// <summary>
/// Draws the cameras' views of the live mesh renderers with one lit, fogged shader. The engine's world
/// is left-handed (+Z forward); GL is right-handed, so everything is mirrored in Z on the way in and
/// triangle winding is reversed at upload.
/// </summary>
internal sealed unsafe class Render3D : IDisposable
{
    private const string VertexShader = """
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

    private const string FragmentShader = """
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
            float diffuse = max(dot(n, -lightDirection), 0.0);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
            vec3 color = mix(lit, base.rgb, unlit) + emissionColor;
            float d = length(viewPosition - fragPosition);
            float f = exp(-(fogDensity * d) * (fogDensity * d));
            finalColor = vec4(mix(fogColor, color, clamp(f, 0.0, 1.0)), base.a);
        }
        """;

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public bool Valid;
    }

    private readonly TextureCache _textures;
    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Camera> _cameras = new();
    private Shader _shader;
    private Raylib_cs.Material _material;
    private int _locLightDir, _locLightColor, _locAmbient, _locEmission, _locUnlit, _locViewPos, _locFogColor, _locFogDensity;
    private bool _ready;

    public Render3D(TextureCache textures) => _textures = textures;

    private void EnsureReady()
    {
        if (_ready) return;
        _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        _locLightDir = RL.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locEmission = RL.GetShaderLocation(_shader, "emissionColor");
        _locUnlit = RL.GetShaderLocation(_shader, "unlit");
        _locViewPos = RL.GetShaderLocation(_shader, "viewPosition");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = RL.GetShaderLocation(_shader, "fogDensity");
        _ready = true;
    }

    /// <summary>Draws every live camera in depth order. Returns false when there is no camera.</summary>
    public bool DrawCameras(World world, int screenWidth, int screenHeight)
    {
        var set = world.Registry.Of<Camera>();
        if (set.Count == 0) return false;
        EnsureReady();
        _cameras.Clear();
        for (int i = 0; i < set.Count; i++) _cameras.Add(set[i]);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        for (int i = 0; i < _cameras.Count; i++) DrawCamera(world, _cameras[i], screenWidth, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
        Rlgl.DisableScissorTest();
        return true;
    }

    private void DrawCamera(World world, Camera cam, int sw, int sh)
    {
        var px = cam.PixelRect;
        int x = (int)MathF.Round(px.X), y = (int)MathF.Round(px.Y);
        int w = Math.Max(1, (int)MathF.Round(px.Width)), h = Math.Max(1, (int)MathF.Round(px.Height));
        float sx = Rlgl.GetFramebufferWidth() / (float)Math.Max(1, sw), sy = Rlgl.GetFramebufferHeight() / (float)Math.Max(1, sh);
        int fx = (int)(x * sx), fy = (int)(y * sy), fw = (int)(w * sx), fh = (int)(h * sy);

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(fx, fy, fw, fh);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(fx, fy, fw, fh);
        var bg = cam.Background;
        if (cam.Clear == CameraClear.Color)
        {
            Rlgl.ClearColor(bg.R8(), bg.G8(), bg.B8(), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (cam.Clear == CameraClear.KeepColor)
        {
            // Depth only: draw over what earlier cameras left.
            Rlgl.ClearColor(bg.R8(), bg.G8(), bg.B8(), 255);
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        var t = cam.Transform;
        var eye = Flip(t.Position);
        var target = Flip(t.Position + t.Forward);
        var up = Flip(t.Up);
        float aspect = w / (float)h;
        Matrix4x4 proj = cam.Orthographic
            ? Raymath.MatrixOrtho(-cam.OrthographicSize * aspect, cam.OrthographicSize * aspect, -cam.OrthographicSize, cam.OrthographicSize, cam.NearClip, cam.FarClip)
            : Raymath.MatrixPerspective(cam.FieldOfView * Mathx.Deg2Rad, aspect, cam.NearClip, cam.FarClip);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, target, up));
        Rlgl.EnableDepthTest();

        var settings = world.Scenes.Active.Render;
        var lights = world.Registry.Of<DirectionalLight>();
        Vector3 lightDir = new(0.3f, -1f, 0.5f);
        Vector3 lightColor = Vector3.One;
        if (lights.Count > 0)
        {
            var l = lights[0];
            lightDir = l.Direction;
            lightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        else lightColor = Vector3.Zero;
        var ld = Vector3.Normalize(Flip(lightDir));
        SetVec3(_locLightDir, ld);
        SetVec3(_locLightColor, lightColor);
        SetVec3(_locAmbient, new Vector3(settings.AmbientLight.R, settings.AmbientLight.G, settings.AmbientLight.B));
        SetVec3(_locViewPos, eye);
        SetVec3(_locFogColor, new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B));
        SetFloat(_locFogDensity, settings.FogEnabled ? settings.FogDensity : 0f);

        var renderers = world.Registry.Of<MeshRenderer>();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is null || !cam.DrawsLayer(r.SceneObject.Layer)) continue;
            var gpu = Upload(r.Mesh);
            if (gpu is null) continue;
            DrawMesh(gpu.Value, r.Material, r.Transform.WorldMatrix);
        }
        Rlgl.DrawRenderBatchActive();
    }

    private void DrawMesh(Raylib_cs.Mesh mesh, EngineMaterial m, Matrix4x4 world)
    {
        var c = m.Color;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(c.R8(), c.G8(), c.B8(), c.A8());
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is null
            ? new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : _textures.GetTexture(m.Texture);
        SetVec3(_locEmission, new Vector3(m.Emission.R, m.Emission.G, m.Emission.B));
        SetFloat(_locUnlit, m.Unlit ? 1f : 0f);
        RL.DrawMesh(mesh, _material, Matrix4x4.Transpose(world * Mirror));
    }

    private Raylib_cs.Mesh? Upload(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Version = int.MinValue };
            _meshes[mesh] = g;
        }
        if (g.Version == mesh.Version) return g.Valid ? g.Mesh : null;
        if (g.Valid) RL.UnloadMesh(g.Mesh);
        g.Valid = false;
        g.Version = mesh.Version;
        int vc = mesh.VertexCount;
        if (vc == 0 || vc > ushort.MaxValue)
        {
            if (vc > ushort.MaxValue) Log.Warning($"Mesh '{mesh.Name}' has {vc} vertices; at most {ushort.MaxValue} can be drawn.");
            return null;
        }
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
        RL.UploadMesh(ref rm, false);
        g.Mesh = rm;
        g.Valid = true;
        return rm;
    }

    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0) return;
        RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    private void SetFloat(int loc, float v)
    {
        if (loc < 0) return;
        RL.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
            if (g.Valid) RL.UnloadMesh(g.Mesh);
        _meshes.Clear();
        if (_ready) RL.UnloadShader(_shader);
        _ready = false;
    }
}
