using System.Numerics;

namespace Kite;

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

    /// <summary>
    /// For a mesh drawn by a <see cref="SkinnedMeshRenderer"/>: each vertex's bone, the index of the transform
    /// whose space its position is in; empty for a mesh that moves as one.
    /// </summary>
    public byte[] BoneIndices { get; private set; } = [];

    public int Version { get; private set; }
    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A simpler form drawn instead while this mesh covers less than <see cref="LowDetailBelow"/> of the
    /// view's height: a small figure far off needs a tenth of the corners of one close by.
    /// </summary>
    public Mesh? LowDetail { get; set; }

    /// <summary>The share of the view's height (its bounding sphere's across) under which <see cref="LowDetail"/> is drawn.</summary>
    public float LowDetailBelow { get; set; } = 0.05f;

    /// <summary>Axis-aligned bounds in local space.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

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
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
        BoneIndices = [];
        Version++;
    }

    /// <summary>Gives each vertex its bone (see <see cref="BoneIndices"/>), one entry per vertex.</summary>
    public void SetBones(byte[] bones)
    {
        if (bones.Length != Positions.Length) throw new ArgumentException("Bones need one entry per position.");
        BoneIndices = bones;
        Version++;
    }

    /// <summary>
    /// One mesh of <paramref name="parts"/>, each part's vertices on the bone of its index (its positions
    /// stay in that bone's space), with a simpler form made of the parts' own simpler forms when any has one.
    /// </summary>
    public static Mesh MergeBones(string name, IReadOnlyList<Mesh> parts)
    {
        if (parts.Count > SkinnedMeshRenderer.MaxBones) throw new ArgumentException($"At most {SkinnedMeshRenderer.MaxBones} bones.");
        var mesh = Merge(name, parts, false);
        bool low = false;
        foreach (var p in parts) low |= p.LowDetail is not null;
        if (low)
        {
            mesh.LowDetail = Merge(name + " Low", parts, true);
            mesh.LowDetailBelow = parts[0].LowDetailBelow;
        }
        return mesh;
    }

    private static Mesh Merge(string name, IReadOnlyList<Mesh> parts, bool low)
    {
        var b = new MeshBuilder();
        var bones = new List<byte>();
        for (int i = 0; i < parts.Count; i++)
        {
            var part = low ? parts[i].LowDetail ?? parts[i] : parts[i];
            b.Append(part, Matrix4x4.Identity);
            for (int v = 0; v < part.VertexCount; v++) bones.Add((byte)i);
        }
        var m = b.ToMesh(name);
        m.SetBones(bones.ToArray());
        return m;
    }
}
