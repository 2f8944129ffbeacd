using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineMesh = Kite.Mesh;

namespace Kite.Raylib;

/// <summary>
/// The GPU copies of the engine's meshes: uploaded on first use, again when a mesh's version changes, and
/// released when a frame after a scene change did not use them. Each has a number, so draws can be grouped
/// by mesh.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    internal sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        /// <summary>The engine's mesh this is the copy of.</summary>
        public EngineMesh Source = null!;
        public int Version;
        public bool Valid;
        public int Id;
        public long LastUsed;
    }

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _unused = new();
    private int _ids;

    /// <summary>The frame being drawn, stamped on every mesh it uses.</summary>
    public long Frame { get; set; }

    /// <summary>Meshes with a record here (uploaded, or found undrawable).</summary>
    public int Count => _meshes.Count;

    /// <summary>The drawable copy of <paramref name="mesh"/>, uploaded if it is new or changed; null when it cannot be drawn.</summary>
    public GpuMesh? Get(EngineMesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var g))
        {
            g = new GpuMesh { Source = mesh, Version = int.MinValue, Id = ++_ids };
            _meshes[mesh] = g;
        }
        g.LastUsed = Frame;
        if (g.Version == mesh.Version) return g.Valid ? g : null;
        if (g.Valid) RL.UnloadMesh(g.Mesh);
        g.Valid = false;
        g.Version = mesh.Version;
        int vc = mesh.VertexCount;
        if (vc == 0 || vc > ushort.MaxValue)
        {
            if (vc > ushort.MaxValue) Log.Warning($"Mesh '{mesh.Name}' has {vc} vertices; at most {ushort.MaxValue} can be drawn.");
            return null;
        }
        var rm = ToRaylibMesh(mesh);
        RL.UploadMesh(ref rm, false);
        g.Mesh = rm;
        g.Valid = true;
        return g;
    }

    /// <summary>Unloads every mesh not used since <paramref name="frame"/> and forgets it; a mesh used again later is uploaded again.</summary>
    public void ReleaseUnusedSince(long frame)
    {
        foreach (var (mesh, g) in _meshes)
            if (g.LastUsed < frame) _unused.Add(mesh);
        for (int i = 0; i < _unused.Count; i++)
        {
            var g = _meshes[_unused[i]];
            if (g.Valid) RL.UnloadMesh(g.Mesh);
            _meshes.Remove(_unused[i]);
        }
        _unused.Clear();
    }

    /// <summary>A native copy of an engine mesh, wound for the Z mirror; the caller uploads it.</summary>
    internal static Raylib_cs.Mesh ToRaylibMesh(EngineMesh mesh)
    {
        int vc = mesh.VertexCount;
        var rm = new Raylib_cs.Mesh { VertexCount = vc, TriangleCount = mesh.TriangleCount };
        rm.Vertices = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(vc * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(vc * 2 * sizeof(float)));
        rm.Indices = (ushort*)RL.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = n.X; rm.Normals[i * 3 + 1] = n.Y; rm.Normals[i * 3 + 2] = n.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
        }
        if (mesh.Colors.Length == vc)
        {
            rm.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
            for (int i = 0; i < vc; i++)
            {
                var c = mesh.Colors[i];
                rm.Colors[i * 4] = c.R8(); rm.Colors[i * 4 + 1] = c.G8(); rm.Colors[i * 4 + 2] = c.B8(); rm.Colors[i * 4 + 3] = c.A8();
            }
        }
        if (mesh.BoneIndices.Length == vc)
        {
            // One bone a vertex, at full weight.
            rm.BoneIds = (byte*)RL.MemAlloc((uint)(vc * 4));
            rm.BoneWeights = (float*)RL.MemAlloc((uint)(vc * 4 * sizeof(float)));
            for (int i = 0; i < vc; i++)
            {
                rm.BoneIds[i * 4] = mesh.BoneIndices[i];
                rm.BoneIds[i * 4 + 1] = rm.BoneIds[i * 4 + 2] = rm.BoneIds[i * 4 + 3] = 0;
                rm.BoneWeights[i * 4] = 1f;
                rm.BoneWeights[i * 4 + 1] = rm.BoneWeights[i * 4 + 2] = rm.BoneWeights[i * 4 + 3] = 0f;
            }
        }
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The Z mirror turns outward winding inward: swap two corners.
            rm.Indices[t] = (ushort)idx[t];
            rm.Indices[t + 1] = (ushort)idx[t + 2];
            rm.Indices[t + 2] = (ushort)idx[t + 1];
        }
        return rm;
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values)
            if (g.Valid) RL.UnloadMesh(g.Mesh);
        _meshes.Clear();
    }
}
