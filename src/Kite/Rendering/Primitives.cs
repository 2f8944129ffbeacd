using System.Numerics;

namespace Kite;

/// <summary>
/// Procedural primitive meshes, centred on the origin, Y up, wound outward. Software GL pays per vertex,
/// so the default segment counts are low; they still read as round at phone size.
/// </summary>
public static class Primitives
{
    /// <summary>A box of the given size; each face has its own vertices so edges stay sharp.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        BoxFaces(b, h, Vector3.Zero, 0);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>
    /// A box whose edges and corners are rounded with <paramref name="radius"/>, in <paramref name="segments"/>
    /// steps per rounded edge. The radius is cut to half the smallest side.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius = 0.1f, int segments = 3)
    {
        var h = Vector3.Abs(size) * 0.5f;
        float r = Mathx.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = Math.Clamp(segments, 1, 16);
        var b = new MeshBuilder();
        BoxFaces(b, h, new Vector3(r), segments);
        return b.ToMesh("RoundedBox");
    }

    /// <summary>Six faces; with a rounding radius each face is a grid whose border bends around the edges.</summary>
    private static void BoxFaces(MeshBuilder b, Vector3 h, Vector3 r, int segments)
    {
        var inner = h - r;
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // u x v == n, so corners in the order (-u-v, +u-v, +u+v, -u+v) wind outward.
            float hu = Vector3.Dot(Vector3.Abs(u), h), hv = Vector3.Dot(Vector3.Abs(v), h);
            float iu = Vector3.Dot(Vector3.Abs(u), inner), iv = Vector3.Dot(Vector3.Abs(v), inner);
            float hn = Vector3.Dot(Vector3.Abs(n), h);
            int count = segments == 0 ? 2 : 2 * segments + 2;
            Span<float> us = stackalloc float[count];
            Span<float> vs = stackalloc float[count];
            Grid(us, hu, iu, segments);
            Grid(vs, hv, iv, segments);
            int start = b.VertexCount;
            for (int j = 0; j < count; j++)
                for (int i = 0; i < count; i++)
                {
                    var p = n * hn + u * us[i] + v * vs[j];
                    Vector3 normal = n;
                    if (segments > 0)
                    {
                        var c = Vector3.Clamp(p, -inner, inner);
                        var d = p - c;
                        if (d.LengthSquared() > 1e-12f)
                        {
                            normal = Vector3.Normalize(d);
                            p = c + normal * r.X;
                        }
                    }
                    b.AddVertex(p, normal, new Vector2((us[i] / hu + 1f) * 0.5f, 1f - (vs[j] / hv + 1f) * 0.5f));
                }
            for (int j = 0; j < count - 1; j++)
                for (int i = 0; i < count - 1; i++)
                {
                    int a = start + j * count + i;
                    b.AddQuad(a, a + 1, a + count + 1, a + count);
                }
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
    }

    /// <summary>
    /// Grid lines across a face: the rounded border in even angle steps, then the flat middle. Each face
    /// bends 45 degrees round an edge; its neighbour bends the other 45, meeting it on the box's edge.
    /// </summary>
    private static void Grid(Span<float> g, float half, float inner, int segments)
    {
        if (segments == 0)
        {
            g[0] = -half;
            g[1] = half;
            return;
        }
        float r = half - inner;
        for (int k = 0; k <= segments; k++)
        {
            float a = MathF.PI * 0.25f * (1f - (float)k / segments);
            float off = r * MathF.Tan(a);
            g[k] = -inner - off;
            g[g.Length - 1 - k] = inner + off;
        }
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 12, int stacks = 8)
    {
        slices = Math.Max(3, slices);
        stacks = Math.Max(2, stacks);
        var b = new MeshBuilder();
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks; // 0 at the top
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                b.AddVertex(n * radius, n, new Vector2((float)i / slices, (float)s / stacks));
            }
        }
        int row = slices + 1;
        for (int s = 0; s < stacks; s++)
            for (int i = 0; i < slices; i++)
            {
                int a = s * row + i, bb = a + 1, c = a + row, d = c + 1;
                if (s != 0) b.AddTriangle(a, c, bb);
                if (s != stacks - 1) b.AddTriangle(bb, c, d);
            }
        return b.ToMesh("Sphere");
    }

    /// <summary>A capsule along Y, <paramref name="height"/> tall overall (half-ball ends included).</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int slices = 12, int capStacks = 4)
    {
        slices = Math.Max(3, slices);
        capStacks = Math.Max(1, capStacks);
        float half = MathF.Max(0f, height * 0.5f - radius);
        var b = new MeshBuilder();
        // Rings from the top pole to the bottom pole; the cylinder lies between the two equator rings.
        int rings = 2 * capStacks + 2;
        int row = slices + 1;
        for (int k = 0; k < rings; k++)
        {
            float phi;
            float y0;
            if (k <= capStacks) { phi = MathF.PI * 0.5f * k / capStacks; y0 = half; }
            else { phi = MathF.PI * 0.5f * (1f + (float)(k - capStacks - 1) / capStacks); y0 = -half; }
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                var p = n * radius + new Vector3(0, y0, 0);
                b.AddVertex(p, n, new Vector2((float)i / slices, 0.5f - p.Y / MathF.Max(height, 1e-6f)));
            }
        }
        for (int k = 0; k < rings - 1; k++)
            for (int i = 0; i < slices; i++)
            {
                int a = k * row + i, bb = a + 1, c = a + row, d = c + 1;
                if (k != 0) b.AddTriangle(a, c, bb);
                if (k != rings - 2) b.AddTriangle(bb, c, d);
            }
        return b.ToMesh("Capsule");
    }

    /// <summary>A cylinder along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int slices = 16)
        => Frustum(radius, radius, height, slices, "Cylinder");

    /// <summary>A cone along Y: base at the bottom, tip at the top.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int slices = 16)
        => Frustum(radius, 0f, height, slices, "Cone");

    /// <summary>A cut cone along Y from <paramref name="bottom"/> radius to <paramref name="top"/> radius.</summary>
    public static Mesh Frustum(float bottom, float top, float height, int slices = 16, string name = "Frustum")
    {
        slices = Math.Max(3, slices);
        float hy = height * 0.5f;
        var b = new MeshBuilder();
        // The side's normal leans up by the slope of the wall.
        float slope = (bottom - top) / MathF.Max(height, 1e-6f);
        int row = slices + 1;
        for (int ring = 0; ring < 2; ring++)
        {
            float r = ring == 0 ? top : bottom;
            float y = ring == 0 ? hy : -hy;
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                float sx = MathF.Sin(theta), cz = MathF.Cos(theta);
                // A tip has no ring: give each of its vertices the normal half way along its slice.
                float nt = ring == 0 && top == 0f ? theta + MathF.PI / slices : theta;
                var n = Vector3.Normalize(new Vector3(MathF.Sin(nt), slope, MathF.Cos(nt)));
                b.AddVertex(new Vector3(sx * r, y, cz * r), n, new Vector2((float)i / slices, ring));
            }
        }
        for (int i = 0; i < slices; i++)
        {
            int a = i, bb = i + 1, c = row + i, d = row + i + 1;
            if (top > 0f) b.AddTriangle(a, c, bb);
            b.AddTriangle(bb, c, d);
        }
        Cap(b, bottom, -hy, -1f, slices);
        if (top > 0f) Cap(b, top, hy, 1f, slices);
        return b.ToMesh(name);
    }

    private static void Cap(MeshBuilder b, float r, float y, float up, int slices)
    {
        var n = new Vector3(0, up, 0);
        int centre = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= slices; i++)
        {
            float theta = 2f * MathF.PI * i / slices;
            b.AddVertex(new Vector3(MathF.Sin(theta) * r, y, MathF.Cos(theta) * r), n,
                new Vector2(0.5f + MathF.Sin(theta) * 0.5f, 0.5f - MathF.Cos(theta) * 0.5f));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = centre + 1 + i, c = a + 1;
            if (up > 0) b.AddTriangle(centre, a, c);
            else b.AddTriangle(centre, c, a);
        }
    }

    /// <summary>A ring in the XZ plane: <paramref name="radius"/> to the middle of the tube, <paramref name="tube"/> thick (radius).</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 24, int sides = 12)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        for (int i = 0; i <= segments; i++)
        {
            float u = 2f * MathF.PI * i / segments;
            var dir = new Vector3(MathF.Sin(u), 0, MathF.Cos(u));
            for (int j = 0; j <= sides; j++)
            {
                float v = 2f * MathF.PI * j / sides;
                var n = dir * MathF.Cos(v) + Vector3.UnitY * MathF.Sin(v);
                b.AddVertex(dir * radius + n * tube, n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, bb = a + 1, c = a + row, d = c + 1;
                b.AddQuad(a, c, d, bb);
            }
        return b.ToMesh("Torus");
    }

    /// <summary>
    /// A star in the XY plane facing -Z (toward a camera that looks along +Z), <paramref name="depth"/> thick.
    /// <paramref name="bulge"/> raises the middle of both faces by that part of the depth, for a cut-gem look.
    /// </summary>
    public static Mesh Star(int points = 5, float outer = 0.5f, float inner = 0.22f, float depth = 0.2f, float bulge = 0.6f)
    {
        points = Math.Max(3, points);
        int n = points * 2;
        Span<Vector2> rim = stackalloc Vector2[n];
        for (int k = 0; k < n; k++)
        {
            // The first point straight up.
            float a = MathF.PI * 2f * k / n;
            float r = k % 2 == 0 ? outer : inner;
            rim[k] = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        }
        float hz = depth * 0.5f;
        var front = new Vector3(0, 0, -hz - depth * MathF.Max(0f, bulge));
        var back = new Vector3(0, 0, hz + depth * MathF.Max(0f, bulge));
        var b = new MeshBuilder();
        for (int k = 0; k < n; k++)
        {
            var p = rim[k];
            var q = rim[(k + 1) % n];
            var pf = new Vector3(p.X, p.Y, -hz);
            var qf = new Vector3(q.X, q.Y, -hz);
            var pb = new Vector3(p.X, p.Y, hz);
            var qb = new Vector3(q.X, q.Y, hz);
            // Going clockwise seen from the front (-Z); each facet is flat for a crisp, faceted look.
            b.AddFlatTriangle(front, pf, qf);
            b.AddFlatTriangle(back, qb, pb);
            b.AddFlatQuad(pf, pb, qb, qf);
        }
        return b.ToMesh("Star");
    }

    /// <summary>A flat plane facing up (+Y).</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        float w = width * 0.5f, d = depth * 0.5f;
        var m = new Mesh("Plane");
        m.Set(
            [new(-w, 0, -d), new(w, 0, -d), new(w, 0, d), new(-w, 0, d)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 2, 1, 0, 3, 2]);
        return m;
    }

    /// <summary>A square facing -Z (toward a camera looking along +Z): billboards and cards.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var m = new Mesh("Quad");
        var n = -Vector3.UnitZ;
        m.Set(
            [new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0)],
            [n, n, n, n],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 2, 1, 0, 3, 2]);
        return m;
    }
}
