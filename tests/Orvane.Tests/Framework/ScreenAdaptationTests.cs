/*
 * Checks how cameras, canvases and safe-area rectangles adapt to the screen, for a design size of
 * 750 × 1334. Device builds a world on a fake screen of a given size and makes it the current one,
 * so it must be called before objects are spawned. Plain and Banner each make a camera, apply one
 * of the two viewport components and return the viewport in fractions of the screen. The expected
 * numbers are worked out from the screen and design sizes.
 */
using System.Numerics;
using Orvane.Utility;
using Kite;
using Kite.Testing;

namespace Orvane.Tests.Framework;

public class ScreenAdaptationTests
{
    private static (World World, FakeScreen Screen) Device(int w, int h, Rect? safe = null)
    {
        var platform = TestPlatform.Headless();
        // The cast gives access to the settable size. Size and safe area are set before the world
        // is built, so components see them from the moment they are added.
        var screen = (FakeScreen)platform.Screen;
        screen.Width = w;
        screen.Height = h;
        if (safe is { } s) screen.SafeArea = s;
        return (WorldDriving.NewWorld(platform: platform), screen);
    }

    private static Rect Banner(float bannerHeight)
    {
        var cam = Objects.Spawn("Camera");
        cam.AddComponent<Camera>();
        var c = cam.AddComponent<CameraResolutionBanner>();
        c.Resolution((int)bannerHeight);
        return cam.GetComponent<Camera>()!.Viewport;
    }

    private static Rect Plain(int bannerHeight)
    {
        var cam = Objects.Spawn("Camera");
        cam.AddComponent<Camera>();
        var c = cam.AddComponent<CameraResolution>();
        // Resolution() takes no argument and uses this value, so it must be set first.
        c.BannerHeight = bannerHeight;
        c.Resolution();
        return cam.GetComponent<Camera>()!.Viewport;
    }

    private static void Equal(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
        Assert.Equal(expected.Width, actual.Width, 5);
        Assert.Equal(expected.Height, actual.Height, 5);
    }

    /// <summary>
    /// At 1536 × 2048 the height is full and the width is (750 / 1334) / (1536 / 2048) = 0.74963,
    /// centred by (1 - 0.74963) / 2 = 0.12519. At 1080 × 2400 the picture is 0.9 × 2400 = 2160
    /// pixels high, twice the width, with 0.05 left above and below. A banner of 150 lifts the
    /// plain camera's lower edge to 0.0675 × 2400 = 162 pixels but leaves the banner camera's
    /// viewport as it was.
    /// </summary>
    public static TheoryData<int, int, int, Rect, Rect> Viewports => new()
    {
        // screen, banner, CameraResolution, CameraResolutionBanner
        { 750, 1334, 0, new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1) },
        { 1080, 2400, 0, new Rect(0, 0.05f, 1, 0.9f), new Rect(0, 0.05f, 1, 0.9f) },
        { 1080, 2400, 150, new Rect(0, 0.0675f, 1, 0.9275f), new Rect(0, 0.05f, 1, 0.9f) },
        { 1536, 2048, 0, new Rect(0.12519f, 0, 0.74963f, 1), new Rect(0.12519f, 0, 0.74963f, 1) },
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void Camera_viewports_keep_the_design_aspect(int w, int h, int banner, Rect plain, Rect withBanner)
    {
        var (_, screen) = Device(w, h);
        using var log = new LogCapture();
        Equal(plain, Plain(banner));
        Assert.True(log.Contains(LogLevel.Info, "Resolution bannerHeight = " + banner));
        Equal(withBanner, Banner(banner));
        Assert.Equal(w, screen.Width);
    }

    [Fact]
    public void The_orthographic_size_is_scaled_on_every_call_of_the_plain_camera_and_kept_by_the_banner_camera()
    {
        Device(1080, 2400);
        var cam = Objects.Spawn("Camera");
        var c = cam.AddComponent<Camera>();
        c.Orthographic = true;
        c.OrthographicSize = 10;
        var plain = cam.AddComponent<CameraResolution>();
        plain.Resolution();
        // (0.9 × 2400) × (10 / 1334 × 750 / (1 × 1080))
        Assert.Equal(0.9f * 2400 * (10f / 1334 * 750 / 1080), c.OrthographicSize, 3);
        // The factor is applied to the current size, not to a remembered start value: 10 becomes
        // about 11.24, and the second call scales that again.
        float once = c.OrthographicSize;
        plain.Resolution();
        Assert.NotEqual(once, c.OrthographicSize);

        var cam2 = Objects.Spawn("Camera 2");
        cam2.Transform.Position = new Vector3(0, 5, -10);
        var c2 = cam2.AddComponent<Camera>();
        c2.Orthographic = true;
        c2.OrthographicSize = 10;
        var banner = cam2.AddComponent<CameraResolutionBanner>();
        banner.maintainWidth = true;
        banner.adaptPosition = 1;
        banner.Resolution();
        // Half-width 10 × 750 / 1334 over the viewport aspect 1080 / 2160.
        float size = 10f * 750 / 1334 / (1080f / 2160f);
        Assert.Equal(size, c2.OrthographicSize, 4);
        // With a size of about 11.24 the camera moves from 5 to about 3.76, which keeps the top
        // edge of the view at 5 + 10 = 15. The repeated call below must leave the size alone,
        // unlike the plain camera.
        Assert.Equal(5 + (10 - size), cam2.Transform.Position.Y, 4);
        banner.Resolution();
        Assert.Equal(size, c2.OrthographicSize, 4);
    }

    [Theory]
    [InlineData(1536, 2048, 1f)]
    [InlineData(1080, 2400, 0f)]
    [InlineData(750, 1334, 0f)]
    public void The_canvas_follows_the_height_on_wide_screens_and_the_width_on_tall_ones(int w, int h, float match)
    {
        var (world, _) = Device(w, h);
        var canvas = SceneObject.CreateUi("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        // 0.5 is neither of the expected results, so the assertion passes only if the component
        // wrote the value.
        scaler.MatchWidthOrHeight = 0.5f;
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasCameraResolution>();
        world.Scenes.Active.Add(canvas);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.True(scaler.Enabled);
        // The canvas is measured with the new match at once.
        float expected = match == 1f ? 750f * (w / 750f) / (h / 1334f) : 750f;
        // At 1536 × 2048 the scale is 2048 / 1334 = 1.5352, giving a width of 1536 / 1.5352 =
        // 1000.5 units; when the canvas follows the width, it is 750.
        Assert.Equal(expected, canvas.Rect!.Size.X, 1);
    }

    [Fact]
    public void The_canvas_picks_its_side_again_when_the_screen_changes_size()
    {
        var (world, screen) = Device(450, 900);
        var canvas = SceneObject.CreateUi("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasCameraResolution>();
        world.Scenes.Active.Add(canvas);
        world.Step();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);

        // A window turned wide: the canvas follows the height, so the whole design height stays in view.
        screen.Width = 800;
        screen.Height = 600;
        world.Step();
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Equal(1334f, canvas.Rect!.Size.Y, 1);
        // The width is 800 / 600 × 1334, about 1779 units, so the design width fits with room at
        // the sides.
        Assert.True(canvas.Rect.Size.X >= 750f);

        screen.Width = 300;
        screen.Height = 900;
        world.Step();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Equal(750f, canvas.Rect.Size.X, 1);
    }

    [Theory]
    [InlineData(450, 800, 0, 0, 450, 800)]
    [InlineData(800, 600, 231.33f, 0, 337.33f, 600)]
    [InlineData(300, 900, 0, 150, 300, 600)]
    public void The_design_viewport_of_a_window_is_the_full_screen_cameras_portrait_picture(int w, int h, float x, float y, float fw, float fh)
    {
        // The viewport comes in fractions and is scaled to pixels here. At 800 × 600 the width is
        // 600 × 750 / 1334 = 337.33 and the left edge (800 - 337.33) / 2 = 231.33. At 300 × 900
        // the height is 600, twice the width, not the 533.6 of the design aspect. The half-pixel
        // tolerance covers 450 × 800, which is slightly wider than the design and gives a width of
        // 449.78.
        var r = CameraResolution.DesignViewport(w, h);
        var px = new[] { r.X * w, r.Y * h, r.Width * w, r.Height * h };
        Assert.True(new[] { x, y, fw, fh }.Zip(px).All(p => MathF.Abs(p.First - p.Second) < 0.5f), string.Join(", ", px));
    }

    [Fact]
    public void The_safe_area_sets_the_rectangle_anchors_and_the_desktop_area_is_the_whole_window()
    {
        var (world, _) = Device(1080, 2400, new Rect(0, 102, 1080, 2238));
        var o = SceneObject.CreateUi("Safe");
        o.AddComponent<SafeArea>();
        world.Scenes.Active.Add(o);
        Assert.Equal(0f, o.Rect!.AnchorMin.X, 5);
        // The lower anchor is 102 / 2400 = 0.0425 and the upper one (102 + 2238) / 2400 = 0.975.
        Assert.Equal(0.0425f, o.Rect.AnchorMin.Y, 5);
        Assert.Equal(1f, o.Rect.AnchorMax.X, 5);
        Assert.Equal(0.975f, o.Rect.AnchorMax.Y, 5);

        // No safe area is given this time, so the fake screen reports the whole window and the
        // anchors span 0 to 1.
        var (world2, screen) = Device(450, 800);
        var whole = SceneObject.CreateUi("Whole");
        whole.AddComponent<SafeArea>();
        world2.Scenes.Active.Add(whole);
        Assert.Equal(Vector2.Zero, whole.Rect!.AnchorMin);
        Assert.Equal(Vector2.One, whole.Rect.AnchorMax);
        Assert.Equal(new Rect(0, 0, 450, 800), screen.SafeArea);
    }
}
