/*
 * Runs the 3D showcase scene from the shipped resources and watches it through its components. The
 * first test walks for four seconds and then checks pickups, camera distance and a log without
 * warnings or errors; the second counts the bytes allocated over thirty seconds that follow a
 * warm-up of the same length. In both, a pickup counts as taken when its MeshRenderer is disabled.
 */
using Twinklo.Content;
using Kite;
using Kite.Testing;

namespace Content.Tests;

[Collection(HeapCollection.Name)]
public class World3DShowcaseTests
{
    [Fact]
    public void The_walker_collects_the_stars_on_its_path_and_the_camera_follows_it()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        // Opened before the scene loads, so warnings from loading count too.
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

    [Fact]
    public void After_a_warm_up_its_pickups_burst_hide_and_come_back_without_allocating()
    {
        var world = WorldDriving.NewWorld(resourceFolder: TwinkloContent.ResourceFolder);
        TwinkloContent.Register(world);
        world.Scenes.Load(World3DShowcase.Name);
        var stars = Objects.FindComponents<ShowcasePickup>().ToArray();
        var looks = stars.Select(s => s.GetComponent<MeshRenderer>()!).ToArray();
        var shown = new bool[looks.Length];
        int taken = 0;
        void Run(float seconds)
        {
            int frames = (int)(seconds * 60);
            for (int f = 0; f < frames; f++)
            {
                world.Frame(1f / 60f);
                for (int i = 0; i < looks.Length; i++)
                {
                    bool on = looks[i].Enabled;
                    // Counts the change from shown to hidden, not the hidden state. As shown
                    // starts all false, a star is never counted before it has been seen once.
                    if (shown[i] && !on) taken++;
                    shown[i] = on;
                }
            }
        }
        Run(30f); // two walks down the track: every burst has made its room, every list its size

        taken = 0;
        // Counts this thread only, and is read again before the assertions, whose own allocations
        // would otherwise show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(30f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(taken >= 6, $"only {taken} pickups in 30 s");
    }
}
