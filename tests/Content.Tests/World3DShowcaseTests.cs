using Twinklo.Content;
using Twinklo.Engine;
using Twinklo.Engine.Testing;

namespace Content.Tests;

public class World3DShowcaseTests
{
    [Fact]
    public void The_walker_collects_the_stars_on_its_path_and_the_camera_follows_it()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        using var log = new LogCapture();
        world.Scenes.Load(World3DShowcase.Name);
        world.RunFor(4f);

        var idol = Objects.Find("Idol")!;
        var stars = new List<ShowcasePickup>();
        Objects.FindComponents(stars);
        int taken = stars.Count(s => !s.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(taken >= 3, $"{taken} stars taken by z = {idol.Transform.Position.Z}");
        Assert.Equal(0f, idol.Transform.Position.Y);

        var cam = Camera.Main!;
        Assert.InRange(idol.Transform.Position.Z - cam.Transform.Position.Z, 5f, 9f);
        Assert.Empty(log.Texts(LogLevel.Warning));
        Assert.Empty(log.Texts(LogLevel.Error));
    }
}
