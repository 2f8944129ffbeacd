/*
 * Loads each registered scene in turn in one headless world, steps it 30 times and fails on any
 * logged error.
 */
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

public class SceneLoadTests
{
    [Fact]
    public void Every_registered_scene_loads_and_runs_headless_without_errors()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        Assert.Contains(TwinkloContent.DefaultScene, world.Scenes.Names);
        foreach (var name in world.Scenes.Names.ToArray())
        {
            // A new capture for each scene ties an error to the scene that logged it.
            using var log = new LogCapture();
            Assert.NotNull(world.Scenes.Load(name));
            world.Step(30);
            Assert.Empty(log.Texts(LogLevel.Error));
        }
    }
}
