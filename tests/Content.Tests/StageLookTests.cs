/*
 * Checks the shipped stages' looks, sound cues and hazard props against rules that the content
 * itself has to keep. The first two tests build a world over the shipped resource folder, register
 * the content and then load the map registry, in that order. The third needs no shipped map: it
 * compares mesh colours directly and builds a small map from inline JSON to inspect one banana.
 */
using Twinklo.Content;
using Twinklo.Content.Game;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class StageLookTests
{
    [Fact]
    public void Every_shipped_map_names_a_look_and_every_look_dresses_its_roadside_within_a_modest_vertex_budget()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        var maps = world.Resources.Load<StageMaps>(StageMaps.RegistryPath)!;
        Assert.All(maps.Maps, m => Assert.True(StageLooks.Has(m.Theme), $"{m.Name}: {m.Theme}"));
        // Every look is used by some stage, so none is authored for nothing.
        Assert.Equal(StageLooks.Names.Order(), maps.Maps.Select(m => m.Theme).Distinct().Order());

        var looks = new StageLooks(new StageMaterials());
        foreach (var theme in StageLooks.Names)
        {
            var r = looks.RoadsideOf(theme, 6f);
            // A look may leave out any of the three meshes, which then counts as 0; the lower
            // bound of 1 still fails a look that has none of them.
            int vertices = (r.Lit?.VertexCount ?? 0) + (r.Lights?.VertexCount ?? 0) + (r.Beams?.VertexCount ?? 0);
            // Five or six pieces are in view at once, drawn by a software rasterizer.
            Assert.InRange(vertices, 1, 2400);
        }
    }

    [Fact]
    public void Only_the_finale_has_music_and_a_goal_cue_of_its_own_and_its_clips_are_shipped()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        var maps = world.Resources.Load<StageMaps>(StageMaps.RegistryPath)!;
        Assert.Equal("finale", maps.Maps[^1].Theme);
        // Zip pairs by position, so the registry's maps and template paths must run in the same
        // order.
        foreach (var (data, path) in maps.Maps.Zip(maps.TemplatePaths))
        {
            var map = world.Resources.LoadTemplate(path)!.GetComponent<ObjectMap>()!;
            bool finale = data.Theme == "finale";
            Assert.Equal(finale ? EffectManager.E_SoundBGM.BGM_finale : EffectManager.E_SoundBGM.BGM_play, map.m_eStageBgm);
            Assert.Equal(finale ? EffectManager.E_SoundFX.fanfare : EffectManager.E_SoundFX.stage, map.m_EndSpot!.m_eGoalCue);
        }
        Assert.NotNull(world.Resources.LoadClip(Twinklo.Content.Audio.SoundLibrary.PathOf("fanfare")));
        Assert.NotNull(world.Resources.LoadClip(Twinklo.Content.Audio.SoundLibrary.PathOf("BGM_finale")));
    }

    [Fact]
    public void No_hazard_is_drawn_in_the_stars_gold_and_the_banana_stands_a_warning_sign_behind_it()
    {
        WorldDriving.NewWorld();
        var props = new TrackProps(new StageMaterials());
        // Straight-line distance in RGB, alpha left out. Two colours 0.2 apart in red and in green
        // are √0.08 ≈ 0.28 apart and pass the 0.25 limit; 0.2 in red alone does not.
        static float Distance(Color a, Color b) => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
        foreach (var (name, mesh) in new[] { ("banana", props.Banana), ("cart", props.Cart), ("hazard disc", props.HazardDisc), ("warning sign", props.WarningSign) })
            foreach (var c in mesh.Colors)
                Assert.True(Distance(c, StageColors.Star) > 0.25f && Distance(c, StageColors.Gold) > 0.25f, $"the {name} has a part in the stars' colour ({c})");

        var map = StageMapFile.Parse("one", """{ "objects": [ { "type": "banana", "x": 1, "z": 10 }, { "type": "end", "z": 40 } ] }""");
        var root = StageMapBuilder.Build(map, props);
        // Single also fails on a second banana event; inactive objects are searched too.
        var banana = root.GetComponentsInChildren<ObjectEvent>(includeInactive: true).Single(e => e.m_eEvent == ObjectEvent.E_Event.Banana);
        var sign = banana.Transform.Find("Warning Sign")!;
        // The sign shares the one mesh held by the props, so identity is compared, not shape.
        Assert.Same(props.WarningSign, sign.SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        // Behind the peel, so it never hides the peel itself from the oncoming idol.
        Assert.True(sign.LocalPosition.Z > 0);
    }
}
