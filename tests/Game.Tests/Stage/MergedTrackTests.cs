/*
 * Checks that merging a track section's static meshes changes how many draws it takes but not what
 * is seen. DrawnBy reduces a section to totals per material; the first two tests build a map with
 * and without merging and compare those totals, once for the shipped maps built directly and once
 * for a map the running game builds itself. The third test plays a small written map and follows
 * single renderers, found through Merged, as the character is set down at a star, a gate and a far
 * point.
 */
using System.Numerics;
using Twinklo.Content.Game;
using Kite;
using UpKind = ObjectSelectUpEvent.E_SelectUpEvent;

namespace Game.Tests.Stage;

/// <summary>Each track section's static meshes are merged per material when its map is built.</summary>
public class MergedTrackTests
{
    /// <summary>
    /// Sums over the renderers that share one material. Three renderers of a 24-vertex mesh give 3
    /// draws and 72 vertices; merged into one mesh they should give 1 draw and still 72.
    /// </summary>
    private readonly record struct Drawn(int Draws, int Vertices, Vector3 Min, Vector3 Max);

    /// <summary>What a section draws while it is live, by material: its draws, vertices and bounds in the map's space.</summary>
    private static Dictionary<Material, Drawn> DrawnBy(SceneObject section)
    {
        var drawn = new Dictionary<Material, Drawn>();
        foreach (var r in section.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!r.Enabled || r.Mesh is not { } mesh || r.Material is not { } material) continue;
            bool shown = true;
            // The climb stops below the section and leaves out its own flag, so a dormant section
            // is still measured as if live. An inactive object anywhere between hides the
            // renderer. Parent cannot run out, since the renderer was found under the section.
            for (var t = r.Transform; !ReferenceEquals(t, section.Transform); t = t.Parent!) shown &= t.SceneObject.ActiveSelf;
            if (!shown) continue;
            // The bounds start inside out, so the first vertex replaces both corners.
            var d = drawn.GetValueOrDefault(material, new Drawn(0, 0, new Vector3(float.MaxValue), new Vector3(float.MinValue)));
            var m = r.Transform.WorldMatrix;
            var (min, max) = (d.Min, d.Max);
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            drawn[material] = new Drawn(d.Draws + 1, d.Vertices + mesh.VertexCount, min, max);
        }
        return drawn;
    }

    [Fact]
    public void Every_shipped_section_merged_draws_the_vertices_bounds_and_materials_of_its_parts_in_fewer_draws()
    {
        using var fx = new StageFixture();
        var props = fx.ShippedMaps.Props;
        int partDraws = 0, mergedDraws = 0;
        foreach (var map in fx.ShippedMaps.Maps)
        {
            // Both builds share the same props, so a material taken from one can be looked up in
            // the other.
            var parts = StageMapBuilder.Build(map, props, 1, mergeStatic: false).GetComponent<TrackSections>()!.Sections;
            var merged = StageMapBuilder.Build(map, props, 1).GetComponent<TrackSections>()!.Sections;
            Assert.Equal(parts.Count, merged.Count);
            for (int i = 0; i < parts.Count; i++)
            {
                var before = DrawnBy(parts[i]);
                var after = DrawnBy(merged[i]);
                string where = $"{map.Name}, section {i}";
                // Names are sorted because dictionary order means nothing, and a material missing
                // after merging fails here with its name instead of at the lookup below.
                Assert.Equal(before.Keys.Select(k => k.Name).Order(), after.Keys.Select(k => k.Name).Order());
                foreach (var (material, b) in before)
                {
                    var a = after[material];
                    Assert.True(b.Vertices == a.Vertices, $"{where}, {material.Name}: {b.Vertices} vertices became {a.Vertices}");
                    Assert.True(Vector3.Distance(b.Min, a.Min) < 1e-3f && Vector3.Distance(b.Max, a.Max) < 1e-3f, $"{where}, {material.Name}: bounds {b.Min}..{b.Max} became {a.Min}..{a.Max}");
                    // Equal is allowed: a material with a single part in the section has nothing
                    // to merge with. Only the total over the maps must really drop.
                    Assert.True(a.Draws <= b.Draws, $"{where}, {material.Name}: {b.Draws} draws became {a.Draws}");
                    partDraws += b.Draws;
                    mergedDraws += a.Draws;
                }
                // Nothing that moves, vanishes or changes joined a merged mesh: the stars, bananas and people keep their own.
                Assert.All(merged[i].GetComponentsInChildren<ObjectEvent>(includeInactive: true),
                    e => Assert.NotNull(e.Transform.Find("Look")?.GetComponent<MeshRenderer>()));
            }
        }
        Assert.True(mergedDraws < partDraws, $"{partDraws} draws merged into {mergedDraws}");
    }

    [Fact]
    public void A_shipped_map_built_at_its_stages_first_set_up_after_the_first_frame_is_merged_too()
    {
        using var fx = new StageFixture().StartShipped();
        fx.Steps(5);
        Assert.Null(fx.Manager.m_listMapTemplate[1]); // the second stage's map is not built yet
        // Moves the game on to the second stage, whose first set-up fills the empty template
        // entry.
        fx.Manager.SetLobby(true);
        fx.Steps(2);
        Assert.NotNull(fx.Manager.m_listMapTemplate[1]);
        var sections = fx.CurrentMap.GetComponent<TrackSections>()!.Sections;
        var merged = sections.SelectMany(s => s.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            .Where(r => r.SceneObject.Name.StartsWith(StaticMeshes.MergedPrefix, StringComparison.Ordinal)).ToList();
        // Without this the vertex comparison below would also pass for a map that was never
        // merged.
        Assert.NotEmpty(merged);
        // Its sections draw what the same map built without merging draws.
        var parts = StageMapBuilder.Build(fx.ShippedMaps.Maps[1], fx.ShippedMaps.Props, 2, mergeStatic: false).GetComponent<TrackSections>()!.Sections;
        Assert.Equal(parts.Count, sections.Count);
        for (int i = 0; i < parts.Count; i++)
            Assert.Equal(DrawnBy(parts[i]).Values.Sum(d => d.Vertices), DrawnBy(sections[i]).Values.Sum(d => d.Vertices));
    }

    /// <summary>
    /// Looks for the merged mesh by name under the given object, so a mesh merged into some other
    /// scope is not found and the test fails.
    /// </summary>
    private static MeshRenderer Merged(SceneObject scope, Material material)
        => scope.Transform.Find(StaticMeshes.MergedPrefix + material.Name)!.SceneObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public void A_passed_gate_takes_its_merged_frame_and_sign_with_it_a_taken_star_goes_and_a_section_left_behind_draws_nothing()
    {
        using var fx = new StageFixture();
        fx.AddMap(b =>
        {
            b.Star(10f);
            b.Gate(50f, UpKind.VOCAL);
            b.Gate(66f, UpKind.DANCE);
            b.End(300f);
        });
        fx.Start();
        fx.Steps(10);
        fx.TouchStart();
        fx.Manager.PlayerAutoMoveStop(); // released, but only the test moves the character
        var mats = fx.ShippedMaps.Props.Mats;
        var passed = fx.CurrentMap.Transform.FindDeep("Gate 50")!.SceneObject;
        var frame = Merged(passed, mats.Lit);
        // The sign is looked up under the up door itself, apart from the gate's frame.
        var sign = Merged(passed.Transform.Find("Doors/Up")!.SceneObject, mats.GoodSign);
        var further = Merged(fx.CurrentMap.Transform.FindDeep("Gate 66")!.SceneObject, mats.Lit);
        var star = fx.CurrentMap.Transform.FindDeep("Star 10")!.Find("Look")!.GetComponent<MeshRenderer>()!;
        // Fetched once and asked again after later steps, so the checks rely on this collection
        // following renderers as they come and go.
        var live = fx.World.Registry.Of<MeshRenderer>();
        Assert.All([frame, sign, further, star], r => Assert.True(r.IsActiveAndEnabled && live.Contains(r), r.SceneObject.Name));

        // Set straight onto the star; the step that follows lets the game notice the contact.
        fx.PlayerObject.Transform.Position = new Vector3(0, 0, 10);
        fx.Steps(1);
        Assert.False(star.IsActiveAndEnabled);
        // The up door lies left of the split: passing it hides the whole gate, its merged frame and sign too.
        fx.PlayerObject.Transform.Position = new Vector3(-1, 0, 50);
        fx.Steps(1);
        Assert.False(frame.IsActiveAndEnabled || sign.IsActiveAndEnabled || live.Contains(frame) || live.Contains(sign));
        // Passing the first gate leaves the one 16 units further on untouched.
        Assert.True(further.IsActiveAndEnabled);
        // Far ahead, the section of the second gate is dormant: its merged mesh is not drawn.
        fx.PlayerObject.Transform.Position = new Vector3(0, 0, 250);
        fx.Steps(2);
        Assert.False(further.IsActiveAndEnabled || live.Contains(further));
        // The merged object's own flag is still set, so it stopped drawing without being switched
        // off itself.
        Assert.True(further.SceneObject.ActiveSelf);
    }
}
