/*
 * Checks that going back and forth between two scenes does not pile up GPU meshes and textures,
 * nor keep old meshes in memory. A component that outlives scene loads runs inside the world,
 * changes the scene every few frames, writes down the renderer's counts and then ends the run.
 * Once the run has returned, the test compares each stay with the first stay in the same scene,
 * then forces garbage collection and looks at which of the earliest meshes survived.
 */
using Twinklo.Content;
using Kite;
using Kite.Raylib;
using Kite.Testing;

namespace Kite.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class RendererCacheTests
{
    /// <summary>Loads the two scenes in turn, a few frames each, and notes what the renderer keeps at the end of every stay.</summary>
    public sealed class SceneFlipper : Component
    {
        public int Changes = 50;
        public int FramesPerStay = 12;
        [RuntimeState] public List<(string Scene, int Meshes, int Textures)> Stays = new();
        [RuntimeState] public List<WeakReference<Mesh>> FirstShowcaseMeshes = new();
        [RuntimeState] public HashSet<Mesh> LastShowcaseMeshes = new(ReferenceEqualityComparer.Instance);
        private int _frames, _done;

        /// <summary>
        /// The frame and stay counters have to last through the scene loads, or the flipping would
        /// end with the first change.
        /// </summary>
        protected override void OnCreate() => Objects.MarkSurvivor(SceneObject);

        protected override void OnFrame()
        {
            if (++_frames < FramesPerStay) return;
            _frames = 0;
            var renderer = (FrameRenderer)World.Current.Renderer!;
            string scene = Scenes.Active.Name;
            Stays.Add((scene, renderer.MeshCount, renderer.TextureCount));
            if (scene == World3DShowcase.Name)
            {
                var meshes = Objects.FindComponents<MeshRenderer>(includeInactive: true);
                // Filled on the first showcase stay that has meshes, and held weakly so that
                // noting them does not keep them alive.
                if (FirstShowcaseMeshes.Count == 0)
                    foreach (var r in meshes) if (r.Mesh is { } m) FirstShowcaseMeshes.Add(new WeakReference<Mesh>(m));
                LastShowcaseMeshes.Clear();
                foreach (var r in meshes) if (r.Mesh is { } m) LastShowcaseMeshes.Add(m);
            }
            // The comparison comes before the increment: the first stay compares 0 and the 51st
            // compares 50, so 50 changes give 51 stays. They alternate starting from the showcase,
            // so the last stay is a showcase too.
            if (_done++ == Changes)
            {
                Platform.Quit();
                return;
            }
            Scenes.Load(scene == World3DShowcase.Name ? UiGalleryScene.Name : World3DShowcase.Name);
        }
    }

    [SkippableFact]
    public void Fifty_scene_changes_between_two_scenes_leave_gpu_meshes_textures_and_their_records_where_the_first_left_them()
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        // The flipper needs 51 x 12 = 612 frames, so 2000 leaves it room to quit by itself.
        var host = new RaylibHost(new HostOptions { Frames = 2000, Hidden = true });
        var platform = TestPlatform.Headless();
        var world = World.Create(new WorldOptions
        {
            ResourceFolder = TwinkloContent.ResourceFolder,
            Platform = new PlatformServices { Device = platform.Device, Screen = host.Screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        TwinkloContent.Register(world);
        SceneFlipper? flipper = null;
        host.Run(world, () =>
        {
            world.Scenes.Load(World3DShowcase.Name);
            flipper = Objects.Spawn("Flipper").AddComponent<SceneFlipper>();
        });

        var stays = flipper!.Stays;
        Assert.Equal(51, stays.Count);
        var firstShowcase = stays[0];
        var firstGallery = stays[1];
        Assert.True(firstShowcase.Meshes > 10 && firstShowcase.Textures > 0, $"the showcase drew {firstShowcase}");
        foreach (var s in stays)
        {
            var first = s.Scene == World3DShowcase.Name ? firstShowcase : firstGallery;
            Assert.Equal(first.Meshes, s.Meshes);
            Assert.Equal(first.Textures, s.Textures);
        }

        // The first showcase's own meshes are gone from memory; only what every load shares stays.
        var last = flipper.LastShowcaseMeshes;
        flipper.LastShowcaseMeshes = new();
        // An object with a finalizer outlives the collection that finds it, so collecting is
        // repeated after the finalizers have run.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        int alive = 0, shared = 0;
        foreach (var w in flipper.FirstShowcaseMeshes)
        {
            if (!w.TryGetTarget(out var m)) continue;
            alive++;
            // The local set still holds the last showcase's meshes, so a survivor found in it is
            // one that both loads use. Any other survivor makes the two counts differ.
            if (last.Contains(m)) shared++;
        }
        Assert.Equal(shared, alive);
        Assert.True(flipper.FirstShowcaseMeshes.Count - alive >= 15, $"{alive} of {flipper.FirstShowcaseMeshes.Count} first meshes still alive");
    }
}
