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
            int vertices = (r.Lit?.VertexCount ?? 0) + (r.Lights?.VertexCount ?? 0) + (r.Beams?.VertexCount ?? 0);
            // Five or six pieces are in view at once, drawn by a software rasterizer.
            Assert.InRange(vertices, 1, 2400);
        }
    }
}
