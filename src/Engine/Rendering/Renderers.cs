using System.Numerics;

namespace Twinklo.Engine;

/// <summary>Surface look: colour, emission and an optional texture.</summary>
public sealed class Material : EngineObject
{
    public Material(Color color, string name = "Material")
    {
        Name = name;
        Color = color;
    }

    public Color Color;
    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color Emission = Color.Black;
    public Texture2D? Texture;
    /// <summary>Unlit surfaces show their colour as is (backdrops, effects).</summary>
    public bool Unlit;
}

/// <summary>Draws a mesh with a material at its object's placement while enabled and live.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    protected override void OnEnable() => World.Current.Registry.Of<MeshRenderer>().Add(this);
    protected override void OnDisable() => World.Current.Registry.Of<MeshRenderer>().Remove(this);
}

/// <summary>The scene's directional light: shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => World.Current.Registry.Of<DirectionalLight>().Add(this);
    protected override void OnDisable() => World.Current.Registry.Of<DirectionalLight>().Remove(this);
}
