/*
 * Checks which mesh renderers StaticMeshes.Merge joins into one, and that the joined mesh draws
 * what its parts drew. Tests build a tree with Part and Node, merge it, then look the result up
 * with MergedOf or by walking the renderers. Most trees are made with plain constructors and never
 * enter a world, because a live tree is refused. WorldTriangles and Bounds flatten renderers to
 * world space, so that the state before a merge can be compared with the state after. The
 * materials are shared by the tests, which rely on their names and identities and do not change
 * them.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Rendering;

public class StaticMeshesTests
{
    /// <summary>Stands for any behaviour: something that may move or hide what is under it.</summary>
    private sealed class Mover : Component
    {
    }

    /// <summary>
    /// Lit and Sign look alike but are separate instances with separate names, so a merge that went
    /// by looks alone would wrongly join them. The names must differ, because MergedOf searches by
    /// them.
    /// </summary>
    private static readonly Material Lit = new(Color.White, "Lit");
    private static readonly Material Sign = new(Color.White, "Sign");
    private static readonly Material Glass = new(Color.White.WithAlpha(0.5f), "Glass") { Blend = BlendMode.Alpha };

    /// <summary>
    /// Adds a drawn child whose position, scale and turn (degrees about Y) are local to the parent.
    /// It uses the constructor and not Objects.Spawn, so the part is live only if its parent is.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null, float turn = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Mathx.Euler(0, turn, 0);
        if (scale is { } s) o.Transform.LocalScale = s;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    private static SceneObject Node(SceneObject parent, string name, Vector3 at = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>The drawn vertices of renderers in world space, as lists of corners per triangle.</summary>
    private static List<Vector3> WorldTriangles(IEnumerable<MeshRenderer> renderers)
    {
        var corners = new List<Vector3>();
        foreach (var r in renderers)
        {
            var m = r.Transform.WorldMatrix;
            // Goes through the indices, not the vertices, so shared corners are repeated and each
            // three entries in a row make one triangle.
            foreach (int i in r.Mesh!.Indices) corners.Add(Vector3.Transform(r.Mesh.Positions[i], m));
        }
        return corners;
    }

    private static (Vector3 Min, Vector3 Max) Bounds(List<Vector3> points)
    {
        // Starts inside out so that the first point replaces both ends. An empty list would come
        // back that way, with the minimum above the maximum.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// Null means that no merged object for this material was found under the scope; tests use that
    /// to show a material was left alone.
    /// </summary>
    private static MeshRenderer? MergedOf(SceneObject scope, Material material)
        => scope.Transform.Find(StaticMeshes.MergedPrefix + material.Name)?.SceneObject.GetComponent<MeshRenderer>();

    [Fact]
    public void A_section_draws_one_mesh_per_material_with_the_parts_vertices_bounds_and_faces_and_leaves_what_may_change_alone()
    {
        var box = Primitives.Box(new Vector3(1, 2, 3));
        var section = new SceneObject("Section");
        // The offset makes a mix-up of spaces visible: vertices baked in world space and then
        // drawn under the section would land 48 too far along z.
        section.Transform.LocalPosition = new Vector3(0, 0, 48);
        // All of these must end up in one mesh. Their order here is also their order in the tree,
        // which the triangle by triangle comparison below depends on.
        var lit = new List<SceneObject>
        {
            Part(section, "Floor", box, Lit, Vector3.Zero, new Vector3(6, 0.3f, 24)),
            Part(section, "Post", box, Lit, new Vector3(2, 0, 5), new Vector3(0.5f, 2, 0.5f), turn: 30),
            // A mirroring placement must still wind its faces outward.
            Part(section, "Mirrored", box, Lit, new Vector3(-2, 0, 3), new Vector3(-1, 1, 1)),
        };
        // A solid or trigger volume does nothing by itself: its look merges, the volume stays.
        var volume = Part(Node(section, "Prop", new Vector3(1, 0, 9)), "Trigger", box, Lit, Vector3.Zero);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        lit.Add(volume);
        // Must be taken before the merge, which removes the renderers it reads.
        var before = WorldTriangles(lit.Select(o => o.GetComponent<MeshRenderer>()!));

        var stays = new List<SceneObject>
        {
            Part(section, "Sign", box, Sign, new Vector3(0, 3, 0)),   // alone in its material
            Part(section, "Pane A", box, Glass, new Vector3(1, 1, 0)), // blended: drawn far to near, never merged
            Part(section, "Pane B", box, Glass, new Vector3(-1, 1, 0)),
        };
        // The look itself is a plain Lit part; the component on its parent is what keeps it out.
        // The Prop node above has none, so the part under it merges.
        var spinner = Node(section, "Spinner");
        spinner.AddComponent<Mover>();
        stays.Add(Part(spinner, "Look", box, Lit, Vector3.Zero));
        // Merging an inactive part would make it show, and it could no longer be switched on by
        // itself. The disabled renderer below is the same case on the renderer's level.
        var hidden = Node(section, "Hidden");
        hidden.SetActive(false);
        stays.Add(Part(hidden, "Aura", box, Lit, Vector3.Zero));
        var off = Part(section, "Off", box, Lit, new Vector3(3, 0, 0));
        off.GetComponent<MeshRenderer>()!.Enabled = false;
        stays.Add(off);
        var detailed = Primitives.Box(Vector3.One);
        // A low detail mesh is the only thing that sets this part apart from those that merge.
        detailed.LowDetail = Primitives.Box(Vector3.One);
        stays.Add(Part(section, "Detailed", detailed, Lit, new Vector3(4, 0, 0)));

        int merged = StaticMeshes.Merge(section);

        // The result counts the parts taken in, not the meshes made: four parts in one mesh give
        // 4.
        Assert.Equal(lit.Count, merged);
        var mergedLit = MergedOf(section, Lit);
        Assert.NotNull(mergedLit);
        Assert.Same(Lit, mergedLit.Material);
        Assert.Equal(lit.Count * box.VertexCount, mergedLit.Mesh!.VertexCount);
        // A source renderer left behind would draw its part a second time.
        foreach (var o in lit) Assert.Null(o.GetComponent<MeshRenderer>());
        // The same collider instance must remain, so references to it, such as the one held here,
        // stay good.
        Assert.Same(trigger, volume.GetComponent<BoxCollider>());
        foreach (var o in stays) Assert.NotNull(o.GetComponent<MeshRenderer>());
        Assert.Null(MergedOf(section, Sign));
        Assert.Null(MergedOf(section, Glass));

        var after = WorldTriangles([mergedLit]);
        Assert.Equal(before.Count, after.Count);
        var (bMin, bMax) = Bounds(before);
        var (aMin, aMax) = Bounds(after);
        Assert.True(Vector3.Distance(bMin, aMin) < 1e-3f && Vector3.Distance(bMax, aMax) < 1e-3f, $"bounds {bMin}..{bMax} became {aMin}..{aMax}");
        // The same triangles in the same order (a mirrored one with two corners swapped back).
        static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        for (int i = 0; i < before.Count; i += 3)
        {
            // The first corner must match in place, while the other two may come in either order.
            // WorldTriangles only moves corners, so before the merge a mirrored triangle reads a,
            // b, c with reversed winding, and the merged one reads a, c, b.
            bool same = Near(before[i], after[i])
                        && (Near(before[i + 1], after[i + 1]) && Near(before[i + 2], after[i + 2]) || Near(before[i + 1], after[i + 2]) && Near(before[i + 2], after[i + 1]));
            Assert.True(same, $"triangle {i / 3}: {before[i]} {before[i + 1]} {before[i + 2]} became {after[i]} {after[i + 1]} {after[i + 2]}");
        }
        var mesh = mergedLit.Mesh;
        // The comparison above accepts a swap in any triangle, so it cannot tell right winding
        // from wrong. This loop settles it against the merged normals.
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            var n = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"merged triangle {t / 3} winds against its normals");
        }
    }

    [Fact]
    public void A_scope_that_goes_as_a_whole_merges_apart_and_layers_stay_apart()
    {
        var box = Primitives.Box(Vector3.One);
        var section = new SceneObject("Section");
        Part(section, "Floor A", box, Lit, Vector3.Zero);
        Part(section, "Floor B", box, Lit, new Vector3(0, 0, 2));
        // A gate hidden by its own door when passed: its frame must go with it, not stay in the floor's mesh.
        var gate = Node(section, "Gate", new Vector3(0, 0, 10));
        // The Mover alone would keep the posts and the beam out of any merge, as with a spinner.
        // The MergeScope makes the gate a group of its own, merged under the gate.
        gate.AddComponent<MergeScope>();
        gate.AddComponent<Mover>();
        Part(gate, "Post L", box, Lit, new Vector3(-2, 0, 0));
        Part(gate, "Post R", box, Lit, new Vector3(2, 0, 0));
        Part(gate, "Beam", box, Lit, new Vector3(0, 3, 0));
        var far = Part(section, "Far A", box, Lit, new Vector3(0, 0, 5));
        var far2 = Part(section, "Far B", box, Lit, new Vector3(0, 0, 6));
        // Same material and same scope as the floor, so only the layer can keep this pair apart.
        far.Layer = far2.Layer = 3;

        // Two floor parts, three of the gate and two on layer 3.
        Assert.Equal(7, StaticMeshes.Merge(section));

        Assert.Equal(2 * box.VertexCount, MergedOf(section, Lit)!.Mesh!.VertexCount);
        var frame = MergedOf(gate, Lit);
        Assert.NotNull(frame);
        Assert.Equal(3 * box.VertexCount, frame.Mesh!.VertexCount);
        // This pair shares its material with the floor mesh, so it is looked up by layer and not
        // by name.
        var onLayer = section.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Layer == 3).ToList();
        Assert.Single(onLayer);
        Assert.Equal(2 * box.VertexCount, onLayer[0].Mesh!.VertexCount);
        // Going dormant takes the merged frame with it.
        gate.SetActive(false);
        Assert.False(frame.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Squares_of_ground_merge_apart_so_a_long_stretch_is_culled_in_parts_but_a_scope_stays_whole()
    {
        var box = Primitives.Box(Vector3.One);
        var section = new SceneObject("Section");
        // With squares of 8 in world space, z 109 and 115.9 would part and 115.9 and 116.1 would
        // join. In the section's space 9 and 15.9 share the square from 8 to 16, and 16.1 falls in
        // the next.
        section.Transform.LocalPosition = new Vector3(0, 0, 100); // squares count in the section's own space
        foreach (float z in new[] { 1f, 3f, 9f, 15.9f, 16.1f }) Part(section, "Prop " + z, box, Lit, new Vector3(0, 0, z));
        // Either side of the middle square (-4 to 4 across): two on the left merge, one on the right stays.
        Part(section, "Left A", box, Lit, new Vector3(-4.5f, 0, 2));
        Part(section, "Left B", box, Lit, new Vector3(-6f, 0, 5));
        Part(section, "Right", box, Lit, new Vector3(4.5f, 0, 2));
        // A sign of two pieces either side of the gate's middle: one unit, never cut.
        var gate = Node(section, "Gate", new Vector3(0, 0, 8));
        gate.AddComponent<MergeScope>();
        // With the gate at z 8 the board lies at 7.95 and the arrow at 8.05, on either side of a
        // square's edge. They merge only if a scope is not divided.
        Part(gate, "Board", box, Sign, new Vector3(0, 2, -0.05f));
        Part(gate, "Arrow", box, Sign, new Vector3(0, 3, 0.05f));

        // Three pairs in the section and one in the gate. The two parts alone in their squares are
        // not counted.
        Assert.Equal(8, StaticMeshes.Merge(section, cellSize: 8f));

        // Only direct children are listed, so the gate's own merged mesh does not appear here.
        var merged = section.Transform.Children.Select(c => c.SceneObject)
            .Where(o => o.Name.StartsWith(StaticMeshes.MergedPrefix, StringComparison.Ordinal)).ToList();
        // z 1 and 3 together, 9 and 15.9 together, the left pair together; 16.1 and the right one keep their own.
        Assert.Equal([2 * box.VertexCount, 2 * box.VertexCount, 2 * box.VertexCount], merged.Select(o => o.GetComponent<MeshRenderer>()!.Mesh!.VertexCount));
        Assert.NotNull(section.Transform.Find("Prop 16.1")!.GetComponent<MeshRenderer>());
        Assert.NotNull(section.Transform.Find("Right")!.GetComponent<MeshRenderer>());
        Assert.Equal(2 * box.VertexCount, MergedOf(gate, Sign)!.Mesh!.VertexCount);
    }

    [Fact]
    public void A_group_past_what_one_draw_holds_goes_into_several_meshes()
    {
        // Four parts of 30,000 vertices: at most 65,535 a mesh, so two meshes of two parts each.
        var positions = new Vector3[30000];
        // Lays the vertices out in 300 rows of 100. The shape hardly matters, since the test looks
        // only at counts.
        for (int i = 0; i < positions.Length; i++) positions[i] = new Vector3(i % 100, i / 100, 0);
        var indices = new int[(positions.Length - 2) * 3];
        // Each vertex with its next two makes a triangle, hence two fewer triangles than vertices.
        for (int t = 0; t < positions.Length - 2; t++) (indices[3 * t], indices[3 * t + 1], indices[3 * t + 2]) = (t, t + 1, t + 2);
        var big = new Mesh("Big");
        big.Set(positions, Enumerable.Repeat(Vector3.UnitZ, positions.Length).ToArray(), new Vector2[positions.Length], indices);
        var section = new SceneObject("Section");
        for (int i = 0; i < 4; i++) Part(section, "Big " + i, big, Lit, new Vector3(0, 0, i));

        Assert.Equal(4, StaticMeshes.Merge(section));

        // All renderers of the tree are counted, so two also means that none of the four sources
        // is left. A third part would bring a mesh to 90,000 vertices.
        var meshes = section.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!).ToList();
        Assert.Equal(2, meshes.Count);
        Assert.All(meshes, m => Assert.Equal(60000, m.VertexCount));
    }

    [Fact]
    public void A_tree_built_on_another_thread_without_a_world_merges_there()
    {
        // Maps may be built in the background: the merge needs no world and no running loop.
        int merged = -1;
        SceneObject? section = null;
        Exception? failure = null;
        // A new thread normally inherits the async-local values of the one that starts it.
        // Stopping that keeps anything current here through such values out of the worker. The
        // flow must be restored on this same thread, hence the blocking Join and no await.
        using (ExecutionContext.SuppressFlow())
        {
            var worker = new Thread(() =>
            {
                // An exception that escapes a thread would end the whole test process, so it is
                // carried out and asserted after the Join.
                try
                {
                    var box = Primitives.Box(Vector3.One);
                    section = new SceneObject("Section");
                    Part(section, "A", box, Lit, Vector3.Zero);
                    Part(section, "B", box, Lit, new Vector3(0, 0, 2));
                    merged = StaticMeshes.Merge(section);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            worker.Start();
            worker.Join();
        }
        Assert.Null(failure);
        Assert.Equal(2, merged);
        Assert.Single(section!.GetComponentsInChildren<MeshRenderer>());
    }

    [Fact]
    public void A_live_tree_is_not_merged_and_says_why()
    {
        WorldDriving.NewWorld();
        var box = Primitives.Box(Vector3.One);
        // Spawn puts the section into the world, and that is what makes the tree live. The parts
        // follow through their parent.
        var section = Objects.Spawn("Section");
        Part(section, "A", box, Lit, Vector3.Zero);
        Part(section, "B", box, Lit, Vector3.One);
        // Must be listening before the merge, which reports its refusal only through the log and a
        // result of 0.
        using var log = new LogCapture();

        Assert.Equal(0, StaticMeshes.Merge(section));

        Assert.Equal(2, section.GetComponentsInChildren<MeshRenderer>().Count);
        Assert.True(log.ContainsPart(LogLevel.Warning, "'Section' were not merged: it is live"), string.Join("\n", log.Entries));
    }
}
