using System.Numerics;

namespace Kite;

public enum BlendMode
{
    /// <summary>Covers what lies behind; drawn first, grouped by material.</summary>
    Opaque,
    /// <summary>Mixed over what lies behind by its alpha; drawn after the opaque ones, far to near.</summary>
    Alpha,
    /// <summary>Adds its light to what lies behind (glows, sparkles).</summary>
    Additive,
}

/// <summary>Surface look: colour, emission and an optional texture. Shared by every renderer that uses it.</summary>
public sealed class Material : EngineObject
{
    private static int _ids;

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
    public BlendMode Blend = BlendMode.Opaque;
    /// <summary>Drawn from both sides (cards, leaves, banners).</summary>
    public bool DoubleSided;
    /// <summary>Fades into the scene's fog with distance; off for backdrops that are the far distance themselves.</summary>
    public bool Fogged = true;

    /// <summary>A stable number for grouping draws by material.</summary>
    internal readonly int RenderId = Interlocked.Increment(ref _ids);

    public Material Clone(string? name = null) => new(Color, name ?? Name)
    {
        Emission = Emission, Texture = Texture, Unlit = Unlit, Blend = Blend, DoubleSided = DoubleSided, Fogged = Fogged,
    };
}

/// <summary>Draws a mesh with a material at its object's placement while enabled and live.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;

    protected override void OnEnable() => World.Registry.Of<MeshRenderer>().Add(this);
    protected override void OnDisable() => World.Registry.Of<MeshRenderer>().Remove(this);

    /// <summary>A ball around the drawn mesh in world space, for culling; radius 0 without a mesh.</summary>
    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            if (Mesh is null) return (Transform.Position, 0f);
            var m = Transform.WorldMatrix;
            var c = (Mesh.BoundsMin + Mesh.BoundsMax) * 0.5f;
            var half = (Mesh.BoundsMax - Mesh.BoundsMin) * 0.5f;
            float sx = new Vector3(m.M11, m.M12, m.M13).Length();
            float sy = new Vector3(m.M21, m.M22, m.M23).Length();
            float sz = new Vector3(m.M31, m.M32, m.M33).Length();
            float r = new Vector3(half.X * sx, half.Y * sy, half.Z * sz).Length();
            return (Vector3.Transform(c, m), r);
        }
    }
}

/// <summary>
/// Draws one mesh whose vertices each follow one of several transforms, its bones (see
/// <see cref="Mesh.BoneIndices"/>): a figure of parts on a moving rig in one draw instead of one a part.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>The most bones a mesh may have (the shader's table of bone placements).</summary>
    public const int MaxBones = 16;

    public Mesh? Mesh;
    public Material? Material;
    /// <summary>The transform of each bone index, in order.</summary>
    public Transform[] Bones = [];
    /// <summary>A ball round everything the bones may carry, in this object's space, for culling.</summary>
    public Vector3 BoundsCenter;
    public float BoundsRadius = 1f;

    protected override void OnEnable() => World.Registry.Of<SkinnedMeshRenderer>().Add(this);
    protected override void OnDisable() => World.Registry.Of<SkinnedMeshRenderer>().Remove(this);

    public (Vector3 Center, float Radius) WorldBounds
    {
        get
        {
            var m = Transform.WorldMatrix;
            float s = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            return (Vector3.Transform(BoundsCenter, m), BoundsRadius * s);
        }
    }
}

/// <summary>The scene's directional light: shines along its object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = Color.White;
    public float Intensity = 1f;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable() => World.Registry.Of<DirectionalLight>().Add(this);
    protected override void OnDisable() => World.Registry.Of<DirectionalLight>().Remove(this);
}

/// <summary>Layer numbers with a meaning of their own; cameras pick layers with masks.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>The backdrop that background cameras draw behind the scene.</summary>
    public const int Backdrop = 8;

    public const int Everything = -1;

    public static int Mask(int layer) => 1 << layer;

    public static int AllBut(int layer) => ~(1 << layer);
}
