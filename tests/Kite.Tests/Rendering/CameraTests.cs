/*
 * Checks a camera's conversions between screen pixels, viewport fractions and world points against
 * geometry worked out by hand. The constructor makes a fresh world before each test case, and
 * MakeCamera spawns its camera into that world, so the order matters. Every conversion test starts
 * from the same position and lens and varies only the projection, the viewport or the turn.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.Rendering;

public class CameraTests
{
    public CameraTests() => WorldDriving.NewWorld(); // a 450 x 800 screen

    private static Camera MakeCamera(bool ortho, Rect viewport)
    {
        var o = Objects.Spawn("Camera");
        o.Transform.Position = new Vector3(1, 2, -10);
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.OrthographicSize = 5f;
        c.FieldOfView = 60f;
        c.Viewport = viewport;
        return c;
    }

    public static TheoryData<bool, float, float> Corners => new()
    {
        // orthographic?, viewport corner x and y (0 or 1)
        { true, 0, 0 }, { true, 1, 0 }, { true, 0, 1 }, { true, 1, 1 },
        { false, 0, 0 }, { false, 1, 0 }, { false, 0, 1 }, { false, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void Screen_to_world_at_the_corners_of_a_viewport(bool ortho, float u, float v)
    {
        // The upper right quarter-ish of the screen: x 112.5..337.5, y 400..800 pixels.
        var cam = MakeCamera(ortho, new Rect(0.25f, 0.5f, 0.5f, 0.5f));
        // The viewport starts at 0.25 * 450 = 112.5 pixels across and 0.5 * 800 = 400 up. The
        // third value is the depth in front of the camera: 10 from z -10 lands on world z 0.
        var screen = new Vector3(112.5f + u * 225f, 400f + v * 400f, 10f);
        var world = cam.ScreenToWorldPoint(screen);

        float aspect = 225f / 400f;
        // Half the height seen at depth 10 is the orthographic size itself, 5, or 10 * tan(30°),
        // about 5.77, in perspective. The upper right corner in orthographic is therefore (1 + 5 *
        // 0.5625, 2 + 5, 0) = (3.8125, 7, 0).
        float halfH = ortho ? 5f : 10f * MathF.Tan(30f * Mathx.Deg2Rad);
        var expected = new Vector3(1f + (u * 2 - 1) * halfH * aspect, 2f + (v * 2 - 1) * halfH, 0f);
        Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"{world} instead of {expected}");

        var back = cam.WorldToScreenPoint(world);
        Assert.True(Vector3.Distance(screen, back) < 1e-3f, $"round trip gave {back}");
        var vp = cam.WorldToViewportPoint(world);
        Assert.Equal(u, vp.X, 4);
        Assert.Equal(v, vp.Y, 4);
    }

    [Fact]
    public void A_turned_camera_converts_in_its_own_frame()
    {
        var cam = MakeCamera(false, new Rect(0, 0, 1, 1));
        cam.Transform.EulerAngles = new Vector3(0, 90, 0); // looking along +X
        // The middle of the 450 x 800 screen lies on the view axis, so depth 4 moves only along
        // +X, from x 1 to x 5.
        var centre = cam.ScreenToWorldPoint(new Vector3(225, 400, 4));
        Assert.True(Vector3.Distance(new Vector3(5, 2, -10), centre) < 1e-4f, centre.ToString());
        Assert.True(cam.SeesPoint(new Vector3(20, 2, -10)));
        Assert.False(cam.SeesPoint(new Vector3(-20, 2, -10)));
    }
}
