using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMaterial = Kite.Material;

namespace Kite.Raylib;

/// <summary>What a shader form does: each material draws with the least its look needs.</summary>
[Flags]
internal enum ShaderForm
{
    Plain = 0,
    Instanced = 1,
    Lit = 2,
    Textured = 4,
    Fogged = 8,
    /// <summary>Each vertex placed by its bone's matrix (a figure of parts in one draw).</summary>
    Skinned = 16,
    /// <summary>Fog worked out per vertex, for a small mesh: with <see cref="Fogged"/> only.</summary>
    VertexFog = 32,
    /// <summary>The form that does everything: lit, textured and fogged, one draw at a time.</summary>
    General = Lit | Textured | Fogged,
}

/// <summary>
/// The mesh shader's forms, each compiled on first use, with the values of the view being drawn (light,
/// eye, fog) and of the material last drawn with it; a value is sent again only when it changes.
/// </summary>
internal sealed unsafe class ShaderForms : IDisposable
{
    /// <summary>One compiled form with its material, its uniform places and the view its scene values are for.</summary>
    internal sealed class FormShader
    {
        public ShaderForm Form;
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int LightDir, LightColor, Ambient, Emission, TwoSided, ViewPos, FogColor, FogDensity;
        public int View = -1;
        public EngineMaterial? Applied;
    }

    private readonly TextureCache _textures;
    private readonly FormShader?[] _forms = new FormShader?[64];
    private int _view;
    private Vector3 _eye, _lightDir, _lightColor, _ambient, _fogColor;
    private float _fogDensity;

    public ShaderForms(TextureCache textures) => _textures = textures;

    /// <summary>Hears the values sent to the forms.</summary>
    public IDrawRecorder? Recorder { get; set; }

    /// <summary>Takes the scene values of a new view: the forms pick them up when the view first uses them.</summary>
    public void BeginView(World world, Vector3 eye)
    {
        var settings = world.Scenes.Active.Render;
        Vector3 lightDir = new(0.3f, -1f, 0.5f);
        Vector3 lightColor = Vector3.Zero;
        if (world.Registry.Of<DirectionalLight>().First is { } l)
        {
            lightDir = l.Direction;
            lightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        _view++;
        _eye = eye;
        _lightDir = Vector3.Normalize(Render3D.Flip(lightDir));
        _lightColor = lightColor;
        _ambient = new Vector3(settings.AmbientLight.R, settings.AmbientLight.G, settings.AmbientLight.B);
        _fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        _fogDensity = settings.FogEnabled ? MathF.Max(0f, settings.FogDensity) : 0f;
    }

    /// <summary>The form for <paramref name="m"/>, its material values set.</summary>
    /// <param name="small">The mesh is small in the world: its fog may be worked out per vertex.</param>
    public FormShader Use(EngineMaterial m, bool instanced, bool skinned = false, bool small = false)
    {
        var f = FormOf(m, instanced) | (skinned && !instanced ? ShaderForm.Skinned : ShaderForm.Plain);
        if (small && (f & ShaderForm.Fogged) != 0) f |= ShaderForm.VertexFog;
        var s = Form(f);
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
        Recorder?.MaterialValues(s.Form, m, _fogDensity);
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

    /// <summary>The compiled form, made on first use, with this view's scene values set.</summary>
    private FormShader Form(ShaderForm form)
    {
        var f = _forms[(int)form] ??= Compile(form);
        if (f.View != _view)
        {
            f.View = _view;
            f.Applied = null;
            SetVec3(f.Shader, f.LightDir, _lightDir);
            SetVec3(f.Shader, f.LightColor, _lightColor);
            SetVec3(f.Shader, f.Ambient, _ambient);
            SetVec3(f.Shader, f.ViewPos, _eye);
            SetVec3(f.Shader, f.FogColor, _fogColor);
            Recorder?.SceneValues(form, _lightDir, _lightColor, _ambient, _eye, _fogColor);
        }
        return f;
    }

    private static FormShader Compile(ShaderForm form)
    {
        var s = new FormShader { Form = form, Shader = RL.LoadShaderFromMemory(ShaderSources.MeshVertex(form), ShaderSources.MeshFragment(form)) };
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

    public void Dispose()
    {
        for (int i = 0; i < _forms.Length; i++)
        {
            if (_forms[i] is { } f)
            {
                // The maps point at cached textures that are not ours to free: free only the map array.
                RL.MemFree(f.Material.Maps);
                RL.UnloadShader(f.Shader);
            }
            _forms[i] = null;
        }
    }
}
