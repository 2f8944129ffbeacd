/*
 * Checks which quads a UiImage puts in the overlay when it is filled or sliced. Each test builds a
 * UiFixture with an 800 x 800 screen, sets up one image and calls Quads, which steps the world and
 * returns the quad commands drawn in that frame. Corners and texture coordinates are then compared
 * with numbers worked out by hand, so the image must be set up before Quads is called.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Kite.Tests.UI;

public class ImageTests
{
    private static DrawCommand[] Quads(UiFixture ui)
    {
        // The step comes first so that the commands reflect what was set on the image since the
        // last frame; each call therefore moves the world on by one frame.
        ui.World.Step();
        return ui.World.Overlay.Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).ToArray();
    }

    // An image of 200 x 100 at (100, 100) on an 800 x 800 screen: overlay y runs down from the top.
    [Theory]
    [InlineData(FillDirection.Horizontal, FillOrigin.LeftOrBottom, 0.25f, 100f, 150f, 600f, 700f, 0f, 0.25f)]
    [InlineData(FillDirection.Horizontal, FillOrigin.RightOrTop, 0.25f, 250f, 300f, 600f, 700f, 0.75f, 1f)]
    [InlineData(FillDirection.Vertical, FillOrigin.LeftOrBottom, 0.5f, 100f, 300f, 650f, 700f, 0f, 1f)]
    [InlineData(FillDirection.Vertical, FillOrigin.RightOrTop, 0.5f, 100f, 300f, 600f, 650f, 0f, 1f)]
    [InlineData(FillDirection.Horizontal, FillOrigin.LeftOrBottom, 1f, 100f, 300f, 600f, 700f, 0f, 1f)]
    public void A_filled_image_draws_its_share_from_the_origin(FillDirection dir, FillOrigin origin, float amount,
        float x0, float x1, float y0, float y1, float u0, float u1)
    {
        var ui = new UiFixture(800, 800);
        var img = ui.Box("Fill", 100, 100, 200, 100).AddComponent<UiImage>();
        img.Kind = ImageKind.Filled;
        img.FillDirection = dir;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // P0 has the smaller x and y, P2 the larger. Filled to 0.5 from the bottom, the image's
        // overlay span of 600 to 700 keeps only 650 to 700.
        var q = Assert.Single(Quads(ui));
        Assert.Equal(x0, q.P0.X, 2);
        Assert.Equal(x1, q.P2.X, 2);
        Assert.Equal(y0, q.P0.Y, 2);
        Assert.Equal(y1, q.P2.Y, 2);
        Assert.Equal(u0, q.Uv0.X, 3);
        Assert.Equal(u1, q.Uv2.X, 3);
    }

    [Fact]
    public void Fill_amounts_are_kept_between_0_and_1_and_an_empty_fill_draws_nothing()
    {
        var ui = new UiFixture(800, 800);
        var img = ui.Box("Fill", 0, 0, 100, 100).AddComponent<UiImage>();
        img.Kind = ImageKind.Filled;
        img.FillAmount = 1.5f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -2f;
        Assert.Equal(0f, img.FillAmount);
        Assert.Empty(Quads(ui));
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var ui = new UiFixture(800, 800);
        var tex = Texture2D.Solid(30, 30, Color.White);
        var sprite = new Sprite("Frame", tex, new Rect(0, 0, 30, 30), 10, 10, 10, 10);
        var img = ui.Box("Frame", 0, 0, 300, 100).AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Kind = ImageKind.Sliced;
        var quads = Quads(ui);
        Assert.Equal(9, quads.Length);
        var corner = quads[0]; // lower-left slice
        Assert.Equal(10, corner.P2.X - corner.P0.X, 3);
        Assert.Equal(10, corner.P2.Y - corner.P0.Y, 3);
        // Index 4 of the nine is the centre: 300 - 2 x 10 = 280 wide and 100 - 2 x 10 = 80 high.
        var middle = quads[4];
        Assert.Equal(280, middle.P2.X - middle.P0.X, 3);
        Assert.Equal(80, middle.P2.Y - middle.P0.Y, 3);
        Assert.Equal(10f / 30f, middle.Uv0.X, 3);

        // A rectangle smaller than the borders shrinks them evenly.
        img.Rect.SizeDelta = new Vector2(10, 100);
        // Two borders of 10 need 20 but have 10, so each gets 5. The preferred size stays at the
        // borders' sum, 10 + 10.
        Assert.Equal(5, Quads(ui)[0].P2.X - Quads(ui)[0].P0.X, 3);
        Assert.Equal(new Vector2(20, 20), new Vector2(img.PreferredWidth, img.PreferredHeight));
    }
}
