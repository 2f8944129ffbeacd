using System.Numerics;
using EngineMaterial = Kite.Material;
using EngineMesh = Kite.Mesh;
using EngineBlend = Kite.BlendMode;
using EngineTexture = Kite.Texture2D;

namespace Kite.Raylib;

/// <summary>A camera's view as the renderer set it up: its viewport and scissor in framebuffer pixels, how it cleared, its matrices.</summary>
internal readonly record struct RecordedView(
    Camera Camera,
    int ViewportX, int ViewportY, int ViewportWidth, int ViewportHeight,
    int ScissorX, int ScissorY, int ScissorWidth, int ScissorHeight,
    CameraClear Clear, Color Background, Matrix4x4 Projection, Matrix4x4 View);

/// <summary>A change of the fixed drawing state between draws.</summary>
internal enum RecordedState
{
    DepthWriteOn,
    DepthWriteOff,
    BlendAlpha,
    BlendAdditive,
    CullOff,
    CullOn,
}

/// <summary>
/// Hears each step of a frame's drawing with the values it hands the driver (the detail level, shader form,
/// uniforms and matrices chosen), in the order they are sent, so a measurement can draw the very same frame
/// with plain library calls. Unset, the renderer pays one null test a step.
/// </summary>
internal interface IDrawRecorder
{
    /// <summary>The frame starts: the window is cleared to <paramref name="clear"/>.</summary>
    void BeginFrame(Color clear);

    void BeginView(in RecordedView view);

    /// <summary>A shader form takes the view's scene values (the first time the view uses it).</summary>
    void SceneValues(ShaderForm form, Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector3 fogColor);

    /// <summary>A shader form takes a material's values: its colour, texture, emission, sidedness and the fog density.</summary>
    void MaterialValues(ShaderForm form, EngineMaterial material, float fogDensity);

    void State(RecordedState state);

    /// <summary>One mesh, at the detail level chosen, with the model matrix as sent (mirrored and transposed).</summary>
    void Mesh(ShaderForm form, EngineMesh mesh, in Matrix4x4 model);

    /// <summary>One figure on its bones, each bone's matrix as sent.</summary>
    void Skinned(ShaderForm form, EngineMesh mesh, ReadOnlySpan<Matrix4x4> bones);

    /// <summary>One instanced draw of <paramref name="models"/>.Length copies.</summary>
    void Instanced(ShaderForm form, EngineMesh mesh, ReadOnlySpan<Matrix4x4> models);

    /// <summary>The view's particles and billboards start, with the eye and fog colour their shader takes.</summary>
    void BeginEffects(Vector3 eye, Vector3 fogColor);

    /// <summary>A run of effect shapes with one blend, fog density, depth rule and texture.</summary>
    void EffectBatch(EngineBlend blend, float fogDensity, bool onTop, EngineTexture texture);

    /// <summary>A quad (four corners follow) or a run of triangles, in one colour.</summary>
    void EffectShape(bool quad, Color color);

    /// <summary>A corner of the shape being drawn, in the driver's (mirrored) space.</summary>
    void EffectVertex(float x, float y, float z, float u, float v);

    void EndEffects();

    /// <summary>The overlay is drawn onto <paramref name="area"/> from the world's draw list.</summary>
    void Overlay(DrawList2D list, in ScreenArea area);
}
