/*
 * Checks that the portrait picture keeps its shape when the real window is resized. RunResized
 * opens a hidden window, loads a scene, changes the size and returns the last frame. The tests
 * then find the picture as every pixel that is not the bar colour and compare its edges with the
 * rectangle Expected works out. Each test runs at 800 × 600, which puts bars at the sides, and at
 * 300 × 900, which puts them above and below. All of them are skipped without a display.
 */
using System.Numerics;
using Orvane.Utility;
using Twinklo.Content;
using Kite;
using Kite.Testing;
using Kite.Raylib;
using RL = Raylib_cs.Raylib;

namespace App.Tests;

/// <summary>The program's window resized after it opened: the portrait picture keeps its shape, centred between bars.</summary>
[Collection(WindowCollection.Name)]
public class WindowSizeTests
{
    // The window's colour where the screen does not reach.
    private static readonly (byte R, byte G, byte B) Bar = (20, 15, 31);

    /// <summary>Opens a hidden window at 450 × 800 as the program does, resizes it and returns the last frame.</summary>
    private static CapturedFrame RunResized(int width, int height, string? scene = null, Action<Scene>? build = null)
    {
        Skip.IfNot(RaylibHost.DisplayAvailable, "No display: window tests need one (run them under xvfb-run).");
        // The run ends by itself after 24 frames and keeps the last one, so the picture measured
        // is from well after the resize.
        var host = new RaylibHost(new HostOptions { Frames = 24, CaptureLastFrame = true, Hidden = true, ScreenFit = CameraResolution.DesignViewport });
        // Device, links and native calls come from the headless test platform, while the screen is
        // the host's own, so the layout follows the real window.
        var platform = TestPlatform.Headless();
        var world = World.Create(new WorldOptions
        {
            ResourceFolder = TwinkloContent.ResourceFolder,
            Platform = new PlatformServices { Device = platform.Device, Screen = host.Screen, Urls = platform.Urls, Native = platform.Native, Analytics = platform.Analytics },
        });
        TwinkloContent.Register(world);
        // A caller gives either a scene name or a builder. The builder is registered as "Sized",
        // the name loaded when no scene is given.
        if (build is not null) world.Scenes.Register("Sized", build);
        // The resize stands inside the callback because raylib can only size a window that is
        // already open.
        host.Run(world, () =>
        {
            world.Scenes.Load(scene ?? "Sized");
            RL.SetWindowSize(width, height);
        });
        var frame = host.LastFrame ?? throw new InvalidOperationException("No frame was captured.");
        // Proves that the resize took effect before any edge is measured, since the expected
        // rectangle is worked out from the requested size.
        Assert.Equal((width, height), (frame.Width, frame.Height));
        return frame;
    }

    /// <summary>
    /// The differences of the three channels are added up: (22, 16, 32) is off by 4 and still bar,
    /// (22, 17, 33) is off by 6 and counts as picture. Alpha is ignored.
    /// </summary>
    private static bool IsBar((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - Bar.R) + Math.Abs(p.G - Bar.G) + Math.Abs(p.B - Bar.B) < 6;

    /// <summary>The smallest rectangle (left, top, right, bottom, inclusive) holding every pixel that <paramref name="match"/> takes.</summary>
    private static (int L, int T, int R, int B) Bounds(CapturedFrame f, Func<(byte R, byte G, byte B, byte A), bool> match, int rows = int.MaxValue)
    {
        // When no pixel matches, these start values come back, with right and bottom at -1, and no
        // comparison with a real rectangle can succeed.
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (int y = 0; y < Math.Min(rows, f.Height); y++)
            for (int x = 0; x < f.Width; x++)
            {
                if (!match(f.At(x, y))) continue;
                l = Math.Min(l, x); r = Math.Max(r, x);
                t = Math.Min(t, y); b = Math.Max(b, y);
            }
        return (l, t, r, b);
    }

    /// <summary>Where the portrait screen lies in a window of this size: pillarboxed when wider than 750 × 1334, letterboxed when taller than 750 × 1500.</summary>
    private static (int L, int T, int R, int B) Expected(int w, int h)
    {
        // At 800 × 600 the width is 600 × 750 / 1334 = 337 and the full height stays, giving (231,
        // 0, 567, 599). At 300 × 900 the width stays 300 and the height is capped at 600, giving
        // (0, 150, 299, 749).
        int fw = Math.Min(w, (int)MathF.Round(h * 750f / 1334f));
        int fh = Math.Min(h, (int)MathF.Round(fw * 1500f / 750f));
        // Whole-number division puts an odd leftover pixel on the right or at the bottom: 800 -
        // 337 = 463 leaves 231 on the left and 232 on the right.
        int l = (w - fw) / 2, t = (h - fh) / 2;
        return (l, t, l + fw - 1, t + fh - 1);
    }

    /// <summary>
    /// Allows one pixel at each edge, because rounding may fall differently in the drawing code.
    /// </summary>
    private static void Near((int L, int T, int R, int B) expected, (int L, int T, int R, int B) actual, string what)
        => Assert.True(Math.Abs(expected.L - actual.L) <= 1 && Math.Abs(expected.T - actual.T) <= 1 && Math.Abs(expected.R - actual.R) <= 1 && Math.Abs(expected.B - actual.B) <= 1,
            $"{what}: expected {expected}, found {actual}");

    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(300, 900)]
    public void A_3d_picture_stands_centred_between_bars_and_a_sphere_stays_round(int width, int height)
    {
        var frame = RunResized(width, height, build: scene =>
        {
            // The blue background is far from the bar colour, so the whole picture counts as
            // picture. The ball is unlit, so no shading can push its red out of the range searched
            // for below.
            var cam = scene.Add(new SceneObject("Camera") { Tag = Camera.MainTag });
            cam.AddComponent<Camera>().Background = new Color(0f, 0f, 1f);
            cam.Transform.Position = new Vector3(0, 0, -6);
            var ball = scene.Add(new SceneObject("Ball"));
            var r = ball.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Sphere(1f, 32, 24);
            r.Material = new Material(new Color(1f, 0f, 0f)) { Unlit = true };
        });

        var screen = Expected(width, height);
        Near(screen, Bounds(frame, p => !IsBar(p)), "the picture");
        var ball = Bounds(frame, p => p.R > 200 && p.G < 60 && p.B < 60);
        // Equal width and height, within two pixels, show that the picture was not stretched to
        // the window's shape.
        int across = ball.R - ball.L + 1, up = ball.B - ball.T + 1;
        Assert.True(Math.Abs(across - up) <= 2, $"the sphere is {across} × {up} pixels");
        // In the middle of the picture, at the size the portrait view gives it.
        Assert.True(Math.Abs((ball.L + ball.R) / 2 - (screen.L + screen.R) / 2) <= 1 && Math.Abs((ball.T + ball.B) / 2 - (screen.T + screen.B) / 2) <= 1, $"the sphere lies at {ball}");
    }

    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(300, 900)]
    public void The_stage_showcase_draws_every_camera_inside_the_portrait_picture(int width, int height)
    {
        var frame = RunResized(width, height, scene: World3DShowcase.Name);
        // A camera that drew across the whole window would cover the bars and widen the rectangle
        // found.
        Near(Expected(width, height), Bounds(frame, p => !IsBar(p)), "the picture");
    }

    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(300, 900)]
    public void The_gallery_shows_its_whole_width_with_the_scene_button_in_reach(int width, int height)
    {
        var frame = RunResized(width, height, scene: UiGalleryScene.Name);
        var screen = Expected(width, height);
        Near(screen, Bounds(frame, p => !IsBar(p)), "the gallery");
        // The pink header spans the design's full width, edge to edge of the picture.
        int row = screen.T + (int)((screen.R - screen.L + 1) / 750f * 120);
        // The row lies 120 design units below the picture's top: row 53 at 800 × 600 (337 / 750 ×
        // 120 = 53.9), row 198 at 300 × 900.
        int left = -1, right = -1;
        for (int x = 0; x < frame.Width; x++)
        {
            var p = frame.At(x, row);
            // Only pink pixels count. The first sets the left end and the last the right end, so
            // text or a button in between does not shorten the header.
            if (p.R < 230 || p.G < 80 || p.G > 130 || p.B < 130 || p.B > 180) continue;
            if (left < 0) left = x;
            right = x;
        }
        Assert.True(Math.Abs(left - screen.L) <= 1 && Math.Abs(right - screen.R) <= 1, $"header row {row} runs {left}..{right}, the picture {screen.L}..{screen.R}");
        // The scene button (violet, at the header's right end) lies inside the picture.
        int header = screen.T + (int)((screen.R - screen.L + 1) / 750f * 150);
        // Only rows above the header's lower part are searched, 67 at 800 × 600 and 210 at 300 ×
        // 900, so violet further down the gallery cannot be taken for the button.
        var button = Bounds(frame, p => p.R is > 120 and < 160 && p.G is > 90 and < 130 && p.B > 220, header);
        // A right edge of -1 would mean that no button was found. The left edge must lie in the
        // picture's right half.
        Assert.True(button.R > 0 && button.R <= screen.R && button.L > (screen.L + screen.R) / 2 && button.T >= screen.T, $"the scene button lies at {button}");
    }
}
