/*
 * Holds validated triangle geometry and builds box, sphere and plane shapes from it. Data enters a
 * mesh through Set, which checks the arrays, stores them, recomputes the bounds and raises Version
 * last. The primitive builders fill positions, normals, uvs and indices, then hand them to Set on
 * a new mesh. They must keep the outward winding themselves, since Set does not check it.
 */
using System.Numerics;

namespace Twinklo.Engine;

/// <summary>
/// Triangle mesh data in managed arrays. Triangles wind so that (b - a) x (c - a) points out of the
/// surface. The backend uploads a mesh again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : EngineObject
{
    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    /// <summary>Per-vertex colours multiplied with the material's colour; empty for white.</summary>
    public Color[] Colors { get; private set; } = [];
    public int[] Indices { get; private set; } = [];

    public int Version { get; private set; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Axis-aligned bounds in local space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>
    /// Takes the arrays by reference, without copying. Writing to their elements later bypasses the
    /// checks and leaves the bounds and Version stale, so call Set again after a change. The checks
    /// all run before the first assignment, so a rejected call leaves the mesh as it was.
    /// </summary>
    public void Set(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Normals and uvs need one entry per position.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.");
        foreach (var i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException("An index points past the vertices.");
        if (colors is not null && colors.Length != 0 && colors.Length != positions.Length)
            throw new ArgumentException("Colours need one entry per position.");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors ?? [];
        // Inverted start values let the first position replace both. With no positions they would
        // remain, which is why the bounds then fall back to zero.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
        Version++;
    }

    /// <summary>Face normals averaged per vertex, for meshes built without normals.</summary>
    public static Vector3[] ComputeNormals(Vector3[] positions, int[] indices)
    {
        var n = new Vector3[positions.Length];
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Left unnormalised on purpose of weighting: the cross product's length is twice the
            // triangle's area, so larger faces pull a shared vertex's normal harder.
            var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        // A vertex in no triangle, or whose faces cancel out, has a zero sum; normalising that
        // would give NaN, so it gets +Y.
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}

/// <summary>Procedural primitive meshes, centred on the origin.</summary>
public static class Primitives
{
    /// <summary>A box of the given size; each face has its own vertices so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var pos = new List<Vector3>(24);
        var nor = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var idx = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u x v == n, so corners in the order (-u-v, +u-v, +u+v, -u+v) wind outward.
            int b = pos.Count;
            // The axes are unit vectors, so multiplying by h picks one signed half extent. For
            // size (2, 4, 6) the +X face has c = (1, 0, 0), du = (0, 0, -3) and dv = (0, 2, 0),
            // and its first corner is (1, -2, 3).
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            pos.Add(c - du - dv); pos.Add(c + du - dv); pos.Add(c + du + dv); pos.Add(c - du + dv);
            for (int i = 0; i < 4; i++) nor.Add(n);
            uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0)); uv.Add(new Vector2(0, 0));
            idx.Add(b); idx.Add(b + 1); idx.Add(b + 2);
            idx.Add(b); idx.Add(b + 2); idx.Add(b + 3);
        }
        // In each call the second axis crossed with the third must give the first; swapping them
        // would turn that face inward.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh("Box");
        m.Set(pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray());
        return m;
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A UV sphere; keep segments low, software GL pays per vertex.</summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 12, int stacks = 8)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks; // 0 at the top
            // Runs to slices inclusive: the last column repeats the first one's place but carries
            // u = 1 instead of 0, so the texture does not run backwards across the seam. The
            // defaults give 9 rows of 13, or 117 vertices.
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                // Already unit length, so it serves as the normal and, scaled by the radius, as
                // the position. Theta 0 faces +Z and a quarter turn faces +X.
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                pos.Add(n * radius);
                nor.Add(n);
                uv.Add(new Vector2((float)i / slices, (float)s / stacks));
            }
        }
        var idx = new List<int>();
        int row = slices + 1;
        for (int s = 0; s < stacks; s++)
        {
            for (int i = 0; i < slices; i++)
            {
                // Corners of one quad: a and b lie on the upper ring, c and d directly below them.
                int a = s * row + i, b = a + 1, c = a + row, d = c + 1;
                // At the top pole a and b meet, and at the bottom pole c and d do, so the triangle
                // using both would have no area and is skipped. The defaults yield 192 - 24 = 168
                // triangles.
                if (s != 0) { idx.Add(a); idx.Add(c); idx.Add(b); }
                if (s != stacks - 1) { idx.Add(b); idx.Add(c); idx.Add(d); }
            }
        }
        var m = new Mesh("Sphere");
        m.Set(pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray());
        return m;
    }

    /// <summary>A flat plane facing up (+Y).</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        float w = width * 0.5f, d = depth * 0.5f;
        var m = new Mesh("Plane");
        // The corners are listed so that 0, 1, 2 would face down; the indices therefore go 0, 2, 1
        // and 0, 3, 2 to wind towards +Y.
        m.Set(
            [new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 2, 1, 0, 3, 2]);
        return m;
    }
}
