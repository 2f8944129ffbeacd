using System.Numerics;
using Kite;

namespace Twinklo.Content.Game;

/// <summary>Colours of the stage's 3D look: pastel stage, bright pickups, a clear good/bad pair for gates.</summary>
public static class StageColors
{
    public static readonly Color Skin = Color.Hex("#FFE1CF");
    public static readonly Color SkinShade = Color.Hex("#F5C6B0");
    public static readonly Color Blush = Color.Hex("#FF9FB4");
    public static readonly Color EyeInk = Color.Hex("#2E1E3F");
    public static readonly Color Floor = Color.Hex("#FBE3F0");
    public static readonly Color FloorAlt = Color.Hex("#F4D2E6");
    public static readonly Color Edge = Color.Hex("#A98BFF");
    public static readonly Color EdgeTop = Color.Hex("#FFD6F0");
    public static readonly Color LaneMark = Color.Hex("#FFFFFF");
    public static readonly Color Star = Color.Hex("#FFD23F");
    /// <summary>A green-yellow peel: a banana, and never in the stars' gold.</summary>
    public static readonly Color Banana = Color.Hex("#B9D83A");
    public static readonly Color BananaTip = Color.Hex("#5E4320");
    public static readonly Color Good = Color.Hex("#3FD9A6");
    public static readonly Color GoodGlow = Color.Hex("#B8FFE6");
    public static readonly Color Bad = Color.Hex("#FF5A6E");
    public static readonly Color BadGlow = Color.Hex("#FFC2CB");
    public static readonly Color GateFrame = Color.Hex("#FFFFFF");
    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color Night = Color.Hex("#241640");
}

/// <summary>
/// Meshes made of coloured parts: every part is a primitive appended with its colour into one mesh, so
/// a figure part or a prop is one draw however many pieces it has. They share one white material each.
/// </summary>
public sealed class Shape
{
    private readonly MeshBuilder _b = new();
    // The same parts in their simpler forms, for when the shape is small in view.
    private readonly MeshBuilder _low = new();
    private bool _hasLow;

    public Shape Add(Mesh mesh, Color color, Vector3 at = default, Vector3? euler = null, Vector3? scale = null)
    {
        var turn = euler is { } e ? Mathx.Euler(e) : Quaternion.Identity;
        _b.Append(mesh, at, turn, scale ?? Vector3.One, color);
        _low.Append(mesh.LowDetail ?? mesh, at, turn, scale ?? Vector3.One, color);
        _hasLow |= mesh.LowDetail is not null;
        return this;
    }

    /// <summary>Adds a part turned by <paramref name="turn"/> (for parts aimed along a direction).</summary>
    public Shape AddTurned(Mesh mesh, Color color, Vector3 at, Quaternion turn, Vector3 scale)
    {
        _b.Append(mesh, at, turn, scale, color);
        _low.Append(mesh.LowDetail ?? mesh, at, turn, scale, color);
        _hasLow |= mesh.LowDetail is not null;
        return this;
    }

    /// <summary>The mesh, with a simpler form of itself when any of its parts has one.</summary>
    public Mesh Build(string name)
    {
        var m = _b.ToMesh(name);
        if (_hasLow) m.LowDetail = _low.ToMesh(name + " Low");
        return m;
    }

    /// <summary>A copy of <paramref name="mesh"/> coloured from <paramref name="bottom"/> at its lowest point to <paramref name="top"/> at its highest (beams that fade).</summary>
    public static Mesh FadeUp(Mesh mesh, Color bottom, Color top, string name)
    {
        float y0 = mesh.BoundsMin.Y, y1 = mesh.BoundsMax.Y;
        var colors = new Color[mesh.VertexCount];
        for (int i = 0; i < colors.Length; i++)
            colors[i] = Color.Lerp(bottom, top, y1 > y0 ? (mesh.Positions[i].Y - y0) / (y1 - y0) : 0f);
        var m = new Mesh(name);
        m.Set((Vector3[])mesh.Positions.Clone(), (Vector3[])mesh.Normals.Clone(), (Vector2[])mesh.Uvs.Clone(), (int[])mesh.Indices.Clone(), colors);
        return m;
    }
}

/// <summary>The shared materials of the stage: lit and unlit vertex-coloured, glows and translucent panes.</summary>
public sealed class StageMaterials
{
    /// <summary>Lit, the colour comes from the mesh's vertices.</summary>
    public readonly Material Lit = new(Color.White, "Lit Vertex");
    /// <summary>Lit with a little glow of its own: pickups that must read from afar.</summary>
    public readonly Material Bright = new(Color.White, "Bright Vertex") { Emission = new Color(0.18f, 0.16f, 0.1f) };
    /// <summary>Unlit, the colour of the mesh as it is.</summary>
    public readonly Material Flat = new(Color.White, "Flat Vertex") { Unlit = true };
    /// <summary>Unlit and never fogged: backdrops that are the far distance themselves.</summary>
    public readonly Material Far = new(Color.White, "Far Vertex") { Unlit = true, Fogged = false };
    /// <summary>Additive light (beams, halos).</summary>
    public readonly Material Glow = new(Color.White, "Glow") { Unlit = true, Blend = BlendMode.Additive, DoubleSided = true, Fogged = false };
    public readonly Material GoodPane = new(StageColors.Good.WithAlpha(0.45f), "Good Pane") { Blend = BlendMode.Alpha, DoubleSided = true, Emission = new Color(0.1f, 0.3f, 0.22f) };
    public readonly Material BadPane = new(StageColors.Bad.WithAlpha(0.45f), "Bad Pane") { Blend = BlendMode.Alpha, DoubleSided = true, Emission = new Color(0.3f, 0.08f, 0.1f) };
    public readonly Material GoodSign = new(StageColors.Good, "Good Sign") { Emission = new Color(0.1f, 0.25f, 0.18f) };
    public readonly Material BadSign = new(StageColors.Bad, "Bad Sign") { Emission = new Color(0.25f, 0.06f, 0.08f) };
    /// <summary>Added light of a closed cone: one side at twice the light looks as both sides would, at half the fill.</summary>
    public readonly Material Beam = new(Color.Hex("#FFE9A0").WithAlpha(0.6f), "Light Beam") { Unlit = true, Blend = BlendMode.Additive, Fogged = false };
    /// <summary>Lit and never fogged: a landmark (the finale's arch) keeps its gold far down the night track.</summary>
    public readonly Material Landmark = new(Color.White, "Landmark Vertex") { Emission = new Color(0.22f, 0.18f, 0.08f), Fogged = false };
    /// <summary>Translucent light beams beside the track: fogged, so far ones melt into the horizon like the props; their near side only, at half the fill.</summary>
    public readonly Material RoadBeam = new(Color.White.WithAlpha(0.65f), "Road Beam") { Unlit = true, Blend = BlendMode.Alpha };
    public readonly Material Shadow = new(Color.Black.WithAlpha(0.22f), "Shadow") { Unlit = true, Blend = BlendMode.Alpha };
}

/// <summary>Small helpers for authored scene objects.</summary>
public static class Authoring
{
    public static SceneObject Child(SceneObject parent, string name, Vector3 local = default, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        return o;
    }

    public static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    public static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Material material, Vector3 local = default, Vector3? euler = null)
    {
        var o = Child(parent, name, local, euler);
        Draw(o, mesh, material);
        return o;
    }

    /// <summary>Sets the layer of an object and everything below it.</summary>
    public static void SetLayer(SceneObject o, int layer)
    {
        o.Layer = layer;
        foreach (var c in o.Transform.Children) SetLayer(c.SceneObject, layer);
    }
}
