/*
 * Checks the short visual effects that answer a taken star, a hazard or a gate: when each one
 * starts, how far it gets and that it ends. Track builds a small stage and stops the player's own
 * movement. TouchAt then drops the player onto an object and runs one step so the stage reacts,
 * while the star-overflow test calls StarTaken directly. After that the tests let short spans of
 * time pass and read the StageJuice members and the camera's shake.
 */
using System.Numerics;
using Kite;
using Game.Tests.Stage;
using UpKind = ObjectSelectUpEvent.E_SelectUpEvent;

namespace Game.Tests.Screens;

public class JuiceTests
{
    /// <summary>
    /// The z values given here are the ones the tests pass to TouchAt: star 10, banana 20,
    /// paparazzo 30, gate 50. Auto-move has to stop, or the player would run into these objects
    /// unasked.
    /// </summary>
    private static StageFixture Track()
    {
        var fx = new StageFixture();
        fx.AddMap(b =>
        {
            b.Star(10f);
            b.Banana(20f);
            b.Person(ObjectNpc.E_NPC.E_paparazzi, 30f);
            b.Gate(50f, UpKind.VOCAL);
            b.End(80f);
        });
        fx.Start();
        fx.Steps(10);
        fx.TouchStart();
        fx.Manager.PlayerAutoMoveStop();
        fx.Manager.AddStarGauge(30);
        fx.Run(3.5f);
        return fx;
    }

    private static void TouchAt(StageFixture fx, float x, float z)
    {
        fx.PlayerObject.Transform.Position = new Vector3(x, 0, z);
        fx.Steps(1);
    }

    private static int Flying(StageJuice juice) => juice.m_listFlyStar.Count(s => s.SceneObject.ActiveSelf);

    [Fact]
    public void A_taken_star_flies_to_the_counter_within_half_a_second_and_the_counter_answers_with_plus_one()
    {
        var fx = Track();
        var juice = fx.Manager.m_juice!;
        var plus = juice.m_plusOne!.SceneObject;
        TouchAt(fx, 0, 10);
        Assert.Equal(1, Flying(juice));
        Assert.False(plus.ActiveSelf);

        // It closes in on the counter's icon, then lands and is gone.
        var star = juice.m_listFlyStar.First(s => s.SceneObject.ActiveSelf);
        var target = juice.m_tmStarTarget!;
        var layer = juice.SceneObject.Rect!;
        var at = layer.CanvasToLocal(Vector2.Transform(target.LocalRect.Center, target.ToCanvas));
        // The distance is measured in the layer's own coordinates, so the icon's centre goes to
        // canvas space and then back through CanvasToLocal first.
        float first = Vector2.Distance(star.AnchoredPosition, at);
        fx.Run(0.3f);
        Assert.True(Vector2.Distance(star.AnchoredPosition, at) < first * 0.6f);
        // 0.3 s and 0.16 s make 0.46 s, which keeps the landing inside the half second.
        fx.Run(0.16f);
        Assert.Equal(0, Flying(juice));
        Assert.True(plus.ActiveSelf);
        Assert.NotEqual(Vector3.One, juice.m_counterPop!.Transform.LocalScale);
        fx.Run(0.5f);
        Assert.False(plus.ActiveSelf);
        Assert.Equal(Vector3.One, juice.m_counterPop.Transform.LocalScale);
    }

    [Fact]
    public void More_stars_than_flying_images_reuse_the_one_furthest_on_and_all_land()
    {
        var fx = Track();
        var juice = fx.Manager.m_juice!;
        // One star per step, five more than there are images. The full count below holds only if
        // no image has landed before the loop ends.
        for (int i = 0; i < juice.m_listFlyStar.Count + 5; i++)
        {
            juice.StarTaken(new Vector3(0, 1, 12 + i));
            fx.Steps(1);
        }
        Assert.Equal(juice.m_listFlyStar.Count, Flying(juice));
        fx.Run(0.5f);
        Assert.False(juice.StarsFlying);
        Assert.Equal(0, Flying(juice));
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(30f, true)]
    public void A_hazard_flashes_the_edge_red_and_jolts_the_camera_briefly_and_a_paparazzo_flashes_his_camera(float z, bool camera)
    {
        var fx = Track();
        var juice = fx.Manager.m_juice!;
        var edge = juice.m_edgeFlash!.SceneObject;
        TouchAt(fx, 0, z);
        Assert.True(edge.ActiveSelf);
        Assert.Equal(camera, juice.m_cameraFlash!.ParticleCount > 0);
        // The shake is read one step after the touch, unlike the edge flash, which already shows.
        fx.Steps(1);
        Assert.NotEqual(Vector3.Zero, fx.Follow.Shake);
        fx.Run(0.42f);
        Assert.False(edge.ActiveSelf);
        Assert.Equal(Vector3.Zero, fx.Follow.Shake);
        Assert.Equal(0, juice.m_cameraFlash.ParticleCount);
    }

    [Fact]
    public void An_up_door_bursts_where_it_stood_and_a_passed_down_door_droops_away()
    {
        var fx = Track();
        var juice = fx.Manager.m_juice!;
        TouchAt(fx, -1.5f, 50f); // the up door is left of the split
        Assert.True(juice.m_doorBurst!.ParticleCount > 0);
        Assert.Equal(-1.5f, juice.m_doorBurst.Transform.Position.X, 1);

        // A fresh stage, because the first one's gate has already been taken. The down door is
        // reached at positive x.
        var fx2 = Track();
        var down = fx2.Map<ObjectSelectDownEvent>("Down");
        var icon = down.Transform.Find(ObjectSelectDownEvent.IconName)!;
        // Taken before the touch, as the icon must return to exactly this position after sinking.
        var home = icon.Position;
        TouchAt(fx2, 1.5f, 50f);
        fx2.Run(0.25f);
        Assert.True(icon.SceneObject.ActiveSelf);
        Assert.True(icon.Position.Y < home.Y - 0.1f); // sinking
        fx2.Run(0.25f);
        Assert.False(icon.SceneObject.ActiveSelf);
        Assert.Equal(home, icon.Position); // put back as it was, hidden
    }
}
