using System.Numerics;

namespace Kite;

/// <summary>
/// Marks an object whose subtree is switched off, moved or dropped only as a whole (a gate that goes when
/// passed): <see cref="StaticMeshes.Merge"/> merges its meshes among themselves, apart from its parent's,
/// even when the object carries behaviours of its own.
/// </summary>
public sealed class MergeScope : Component
{
}

/// <summary>
/// Merges the meshes of a built object tree that never move, vanish or change into one mesh per material:
/// fewer draws for the same picture. Run it on a tree that is not live yet (a template being built), never
/// during play.
/// </summary>
public static class StaticMeshes
{
    /// <summary>The name of the object that carries a merged mesh, before its material's name.</summary>
    public const string MergedPrefix = "Merged ";

    private readonly record struct GroupKey(Material Material, int Layer, int CellX, int CellZ);

    /// <summary>
    /// Merges the static meshes under <paramref name="root"/> (and under every <see cref="MergeScope"/> below
    /// it, each on its own). A mesh is static when it is an opaque, enabled <see cref="MeshRenderer"/> without
    /// a simpler form, on an active object, and no object from it up to its scope carries anything but
    /// transforms, mesh renderers and colliders: a behaviour may move or hide what is under it, and a switched
    /// off object is there to be switched on. Each material (and layer) with two or more such meshes gets one
    /// merged renderer on a new child of the scope, and the parts lose theirs; their objects stay, with
    /// whatever else they hold. With <paramref name="cellSize"/>, the root's meshes merge only with those whose
    /// middle lies in the same square of that size on its ground (x and z, the middle square centred on x = 0),
    /// so a long stretch with things either side is still culled in parts. Returns the number of renderers merged away.
    /// </summary>
    public static int Merge(SceneObject root, float cellSize = 0f)
    {
        if (root.IsLive)
        {
            Log.Warning($"Static meshes of '{root.Name}' were not merged: it is live, and merging is for set-up.");
            return 0;
        }
        var scopes = new List<SceneObject> { root };
        int merged = 0;
        var found = new List<MeshRenderer>();
        for (int s = 0; s < scopes.Count; s++)
        {
            found.Clear();
            Gather(scopes[s], scopes[s], found, scopes);
            // A scope below the root goes as a whole, and is culled as one.
            merged += MergeScopeMeshes(scopes[s], found, s == 0 ? cellSize : 0f);
        }
        return merged;
    }

    private static void Gather(SceneObject scope, SceneObject o, List<MeshRenderer> found, List<SceneObject> scopes)
    {
        if (!ReferenceEquals(o, scope))
        {
            if (!o.ActiveSelf) return;
            if (o.GetComponent<MergeScope>() is not null)
            {
                scopes.Add(o);
                return;
            }
            if (!Passive(o)) return;
        }
        foreach (var c in o.Components)
            if (c is MeshRenderer { Enabled: true, Mesh: { LowDetail: null, VertexCount: > 0 }, Material: { Blend: BlendMode.Opaque } } r && !r.IsDestroyed) found.Add(r);
        var kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++) Gather(scope, kids[i].SceneObject, found, scopes);
    }

    /// <summary>Nothing on the object acts on it: only its transform, mesh renderers and colliders.</summary>
    private static bool Passive(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is not (Transform or MeshRenderer or Collider)) return false;
        return true;
    }

    private static int MergeScopeMeshes(SceneObject scope, List<MeshRenderer> found, float cellSize)
    {
        if (found.Count < 2) return 0;
        Matrix4x4.Invert(scope.Transform.WorldMatrix, out var toScope);
        // Groups in the order their first mesh was met, so a build gives the same tree each time.
        var groups = new Dictionary<GroupKey, List<MeshRenderer>>();
        var order = new List<GroupKey>();
        foreach (var r in found)
        {
            int cellX = 0, cellZ = 0;
            if (cellSize > 0f)
            {
                var mesh = r.Mesh!;
                var middle = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, r.Transform.WorldMatrix * toScope);
                cellX = (int)MathF.Floor(middle.X / cellSize + 0.5f);
                cellZ = (int)MathF.Floor(middle.Z / cellSize);
            }
            var key = new GroupKey(r.Material!, r.SceneObject.Layer, cellX, cellZ);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        int merged = 0;
        var builder = new MeshBuilder();
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            int from = 0, vertices = 0, part = 0;
            for (int i = 0; i <= list.Count; i++)
            {
                // A drawn mesh holds at most 65,535 vertices: a larger group goes into several.
                bool full = i < list.Count && vertices + list[i].Mesh!.VertexCount > ushort.MaxValue;
                if (i == list.Count || full && i > from)
                {
                    if (i - from >= 2)
                    {
                        builder.Clear();
                        for (int k = from; k < i; k++) builder.Append(list[k].Mesh!, list[k].Transform.WorldMatrix * toScope);
                        string cell = key.CellX != 0 || key.CellZ != 0 ? $" {key.CellX},{key.CellZ}" : "";
                        string name = MergedPrefix + key.Material.Name + cell + (part > 0 ? " part " + part : "");
                        var holder = new SceneObject(name) { Layer = key.Layer };
                        holder.Transform.SetParent(scope.Transform, false);
                        var renderer = holder.AddComponent<MeshRenderer>();
                        renderer.Mesh = builder.ToMesh(scope.Name + " " + name);
                        renderer.Material = key.Material;
                        for (int k = from; k < i; k++) list[k].SceneObject.DetachComponent(list[k]);
                        merged += i - from;
                        part++;
                    }
                    from = i;
                    vertices = 0;
                }
                if (i < list.Count) vertices += list[i].Mesh!.VertexCount;
            }
        }
        return merged;
    }
}
