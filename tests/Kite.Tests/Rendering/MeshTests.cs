/*
 * Checks the geometry of the built-in shapes, of meshes joined by a MeshBuilder, and the refusal
 * of bad vertex data. Shapes feeds a theory with names and expected sizes, and Make turns each
 * name into its mesh, so a new row needs a matching arm there. The winding tests share one idea:
 * the cross product of two triangle edges must point to the same side as the stored normals.
 */
using System.Numerics;
using Kite;

namespace Kite.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Sizes follow from the arguments in Make. The torus is 2 * (0.5 + 0.15) = 1.3 across and 2 *
    /// 0.15 = 0.3 high; the five-pointed star of radius 0.5 is 2 * 0.5 * sin(72°) = 0.951 wide and
    /// 0.5 + 0.5 * cos(36°) = 0.905 high. Open shapes have no inside, so the volume check skips
    /// them.
    /// </summary>
    public static TheoryData<string, bool, Vector3> Shapes => new()
    {
        // name, closed, expected size of the bounds
        { "box", true, new Vector3(1, 2, 3) },
        { "rounded box", true, new Vector3(1, 2, 3) },
        { "sphere", true, new Vector3(1, 1, 1) },
        { "capsule", true, new Vector3(1, 3, 1) },
        { "cylinder", true, new Vector3(1, 2, 1) },
        { "cone", true, new Vector3(1, 1, 1) },
        { "torus", true, new Vector3(1.3f, 0.3f, 1.3f) },
        { "star", true, new Vector3(0.951f, 0.905f, 0.44f) },
        { "plane", false, new Vector3(2, 0, 3) },
        { "quad", false, new Vector3(2, 3, 0) },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(new Vector3(1, 2, 3)),
        "rounded box" => Primitives.RoundedBox(new Vector3(1, 2, 3), 0.2f, 3),
        "sphere" => Primitives.Sphere(0.5f),
        "capsule" => Primitives.Capsule(0.5f, 3f),
        "cylinder" => Primitives.Cylinder(0.5f, 2f),
        "cone" => Primitives.Cone(0.5f, 1f),
        "torus" => Primitives.Torus(0.5f, 0.15f),
        "star" => Primitives.Star(5, 0.5f, 0.22f, 0.2f, 0.6f),
        "plane" => Primitives.Plane(2, 3),
        "quad" => Primitives.Quad(2, 3),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_wind_outward_agree_with_their_normals_and_have_the_asked_size(string name, bool closed, Vector3 size)
    {
        var m = Make(name);
        var p = m.Positions;
        var idx = m.Indices;
        double volume = 0;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = p[idx[t]];
            var b = p[idx[t + 1]];
            var c = p[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // Such a triangle has no usable direction, so the strict comparison below could fail
            // on it for no real reason.
            if (face.LengthSquared() < 1e-12f) continue; // a pole or seam sliver
            var n = m.Normals[idx[t]] + m.Normals[idx[t + 1]] + m.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name}: triangle {t / 3} winds against its normals");
            // Signed volume of the tetrahedron from the origin to this triangle. Over a closed
            // surface the parts outside cancel, so the sum is the enclosed volume, positive when
            // faces wind outward, wherever the origin lies.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        if (closed) Assert.True(volume > 0, $"{name}: encloses {volume}, so it is inside out");
        var extent = m.BoundsMax - m.BoundsMin;
        Assert.True(Vector3.Distance(size, extent) < 0.01f, $"{name}: bounds {extent}");
        foreach (var nn in m.Normals) Assert.Equal(1f, nn.Length(), 3);
    }

    [Fact]
    public void Rounded_box_corners_lie_on_the_rounding_and_its_sides_stay_flat()
    {
        var m = Primitives.RoundedBox(new Vector3(2, 2, 2), 0.25f, 4);
        var inner = new Vector3(0.75f);
        foreach (var v in m.Positions)
        {
            // The nearest point of the inner box, whose half size is 1 - 0.25 = 0.75. Every vertex
            // must be one radius away from it: (1, 0.75, 0) clamps to (0.75, 0.75, 0), a distance
            // of 0.25.
            var c = Vector3.Clamp(v, -inner, inner);
            Assert.Equal(0.25f, Vector3.Distance(v, c), 3);
        }
        // A vertex at full width where the rounding begins shows that the flat side reaches that
        // far.
        Assert.Contains(m.Positions, v => v.X == 1f && v.Y == 0.75f);
    }

    [Fact]
    public void Appending_meshes_merges_them_under_their_placements_and_keeps_mirrored_parts_outward()
    {
        var b = new MeshBuilder();
        var box = Primitives.Box(1f);
        b.Append(box, new Vector3(2, 0, 0), Quaternion.Identity, Vector3.One, new Color(1, 0, 0));
        // A scale of -1 on one axis reverses the winding, so Append has to turn the triangles back
        // for the faces to point outward.
        b.Append(box, Matrix4x4.CreateScale(-1, 1, 1), Color.White); // mirrored
        var m = b.ToMesh("Pair");
        Assert.Equal(48, m.VertexCount);
        Assert.Equal(new Color(1, 0, 0), m.Colors[0]);
        Assert.Equal(Color.White, m.Colors[47]);
        // The mirrored box around the origin sets the minimum, the one moved to x 2 the maximum, 2
        // + 0.5.
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), m.BoundsMin);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), m.BoundsMax);
        // The first box takes indices 0 to 35 (12 triangles), so this loop sees only the mirrored
        // one.
        for (int t = 36; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var face = Vector3.Cross(m.Positions[m.Indices[t + 1]] - a, m.Positions[m.Indices[t + 2]] - a);
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[t]]) > 0f);
        }
    }

    [Fact]
    public void Bad_vertex_data_is_refused_with_a_clear_message()
    {
        var m = new Mesh();
        // With one vertex the only valid index is 0, so the 1 is out of range. The version staying
        // 0 shows that the refused data did not count as a change.
        var e = Assert.Throws<ArgumentException>(() => m.Set([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Contains("past the vertices", e.Message);
        Assert.Equal(0, m.Version);
    }
}
