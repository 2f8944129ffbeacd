using System.Numerics;

namespace Kite;

/// <summary>
/// Builds a mesh from our own vertex data: vertices with normal, uv and colour, triangles that wind
/// outward, flat-shaded faces, and whole meshes appended under a placement (to merge the parts of a
/// figure into one mesh that draws at once).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _coloured;

    /// <summary>Colour given to the vertices added from now on (white: the material's colour alone).</summary>
    public Color VertexColor { get; set; } = Color.White;

    public int VertexCount => _positions.Count;
    public int TriangleCount => _indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        _colors.Add(VertexColor);
        if (VertexColor != Color.White) _coloured = true;
        return _positions.Count - 1;
    }

    /// <summary>A triangle of existing vertices; (b - a) x (c - a) should point out of the surface.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>A triangle with its own vertices and the face normal: a sharp facet.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = AddVertex(a, n, new Vector2(0, 1));
        AddVertex(b, n, new Vector2(1, 1));
        AddVertex(c, n, new Vector2(0.5f, 0));
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>A flat quad with its own vertices, corners in order around the outward face.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-20f) n = Vector3.Cross(c - a, d - a);
        n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = AddVertex(a, n, new Vector2(0, 1));
        AddVertex(b, n, new Vector2(1, 1));
        AddVertex(c, n, new Vector2(1, 0));
        AddVertex(d, n, new Vector2(0, 0));
        AddQuad(i, i + 1, i + 2, i + 3);
    }

    /// <summary>Appends a whole mesh placed by <paramref name="placement"/>, its vertices tinted by <paramref name="tint"/>.</summary>
    public void Append(Mesh mesh, Matrix4x4 placement, Color? tint = null)
    {
        int b = _positions.Count;
        Matrix4x4.Invert(placement, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring placement turns the winding inside out: swap two corners back.
        bool mirrored = placement.GetDeterminant() < 0f;
        var tc = tint ?? VertexColor;
        int total = b + mesh.VertexCount;
        _positions.EnsureCapacity(total);
        _normals.EnsureCapacity(total);
        _uvs.EnsureCapacity(total);
        _colors.EnsureCapacity(total);
        _indices.EnsureCapacity(_indices.Count + mesh.Indices.Length);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], placement));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uvs.Add(mesh.Uvs[i]);
            var c = mesh.Colors.Length == mesh.VertexCount ? mesh.Colors[i] * tc : tc;
            _colors.Add(c);
            if (c != Color.White) _coloured = true;
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            _indices.Add(b + idx[t]);
            _indices.Add(b + (mirrored ? idx[t + 2] : idx[t + 1]));
            _indices.Add(b + (mirrored ? idx[t + 1] : idx[t + 2]));
        }
    }

    public void Append(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? tint = null)
        => Append(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), tint);

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.Set(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(), _coloured ? _colors.ToArray() : null);
        return m;
    }

    public void Clear()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
        _coloured = false;
    }
}
