/*
 * Draws small scenes in a hidden window and checks single pixels of the captured picture. Render
 * is the way in that other drawing tests share: it makes the host first, then a world on that
 * host's screen, registers the scene under a name, loads it from the host's start callback and
 * returns the last frame after the run. The test here uses it to see a mesh, the background and an
 * overlay in one picture.
 */
using System.Numerics;
using Kite;
using Kite.Raylib;
using Kite.Testing;

namespace Kite.Raylib.Tests;

[Collection(WindowCollection.Name)]
public class WindowDrawingTests
{
    /// <summary>Runs a world built by <paramref name="build"/> in a hidden window and returns its last frame.</summary>
    internal static CapturedFrame Render(Action<Scene> build, int frames = 3, int instancingThreshold = 4)
    {
        // Skipping throws out of the calling test, so a test that calls this must be a
        // SkippableFact; under a plain Fact it would count as failed.
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        var host = new RaylibHost(new HostOptions { Frames = frames, CaptureLastFrame = true, Hidden = true, InstancingThreshold = instancingThreshold });
        var world = WorldFor(host);
        world.Scenes.Register("Test", build);
        host.Run(world, () => world.Scenes.Load("Test"));
        return host.LastFrame ?? throw new InvalidOperationException("No frame was captured.");
    }

    /// <summary>A world whose screen is the host's window, test doubles for the other services.</summary>
    internal static World WorldFor(RaylibHost host, string? resourceFolder = null)
    {
        var platform = TestPlatform.Headless();
        return World.Create(new WorldOptions
        {
            ResourceFolder = resourceFolder,
            Platform = new PlatformServices
            {
                Device = platform.Device,
                Screen = host.Screen,
                Urls = platform.Urls,
                Native = platform.Native,
                Analytics = platform.Analytics,
            },
        });
    }

    [SkippableFact]
    public void Lit_mesh_in_the_middle_over_the_background_with_overlay_on_top()
    {
        var frame = Render(scene =>
        {
            scene.Render.AmbientLight = new Color(1f, 1f, 1f);
            var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
            var c = cam.AddComponent<Camera>();
            c.Background = new Color(0f, 0f, 1f);
            cam.Transform.Position = new Vector3(0, 0, -5);
            var box = scene.Add(new SceneObject("Box"));
            var r = box.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(1.5f);
            r.Material = new Material(new Color(1f, 0f, 0f)) { Unlit = true };
            var overlay = scene.Add(new SceneObject("Overlay"));
            overlay.AddComponent<GreenCorner>();
        });

        Assert.False(frame.IsSingleColour());
        var mid = frame.At(frame.Width / 2, frame.Height / 2);
        Assert.True(mid.R > 200 && mid.G < 40 && mid.B < 40, $"middle pixel {mid}");
        // The box's front is 4.25 units away and reaches 0.75 below the middle, about 0.31 of the
        // half height in a 60-degree view, so a pixel 20 rows above the bottom edge shows the
        // background only.
        var side = frame.At(frame.Width / 2, frame.Height - 20);
        Assert.True(side.B > 200 && side.R < 40, $"background pixel {side}");
        var corner = frame.At(5, 5);
        Assert.True(corner.G > 200 && corner.R < 40 && corner.B < 40, $"overlay pixel {corner}");
    }

    /// <summary>
    /// Fills the top-left 20 x 20 square in the GUI pass, so the pixel at (5, 5) tells whether the
    /// overlay lands on top of the 3D picture.
    /// </summary>
    public sealed class GreenCorner : Component
    {
        protected override void OnGui() => World.Current.Overlay.FillRect(new Rect(0, 0, 20, 20), new Color(0f, 1f, 0f));
    }
}
