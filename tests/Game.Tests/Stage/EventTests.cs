/*
 * Plays the stage's scripted events, which are the joy jump, the hug, the selfie, the stage end
 * and the change of background, and reads cameras, animators and flags after counted steps of 0.02
 * seconds. Running supplies a stage whose player already walks. Starting a routine runs it up to
 * its first wait at once, so some results are checked before any step. Two flags of the manager
 * work together: isMoveStopEvent stops the walk, and isForceMoveStopEvent blocks changes to it
 * until the event lets go.
 */
using System.Numerics;
using Kite;
using Kite.Testing;

namespace Game.Tests.Stage;

public class EventTests
{
    /// <summary>A released, walking stage.</summary>
    private static StageFixture Running(ObjectMap.bgCameraColor bg = ObjectMap.bgCameraColor.E_LIGHT)
    {
        var fx = new StageFixture();
        // The map has to be added before Start. The end lies at x 2, off the middle, so that the
        // stage-end test can tell when the camera has moved there.
        fx.AddMap(b => b.End(60f, x: 2f), bg);
        fx.Start();
        fx.Steps(10);
        fx.TouchStart();
        fx.ClearCues();
        return fx;
    }

    /// <summary>
    /// Reads the heading after each step, so entry 0 is the value after the first step.
    /// </summary>
    private static List<float> Headings(StageFixture fx, int steps)
    {
        var list = new List<float>();
        for (int i = 0; i < steps; i++)
        {
            fx.Steps(1);
            list.Add(fx.Orbit.HeadingBias);
        }
        return list;
    }

    [Fact]
    public void The_joy_jump_blocks_a_release_for_a_second_without_stopping_the_walk()
    {
        using var fx = Running();
        var m = fx.Manager;
        m.StartRoutine(m.JoyJumpRoutine());
        fx.Steps(1);
        Assert.Equal("joy_jump", fx.ModelState);
        // The walk goes on during the jump; what is held is a change to it.
        Assert.False(m.isMoveStopEvent);
        float z = fx.PlayerObject.Transform.Position.Z;
        fx.Run(0.9f);
        // At 5 units a second, 0.9 seconds make about 4.5, so more than 4 shows an unbroken walk.
        Assert.True(fx.PlayerObject.Transform.Position.Z > z + 4f);
        Assert.True(m.isForceMoveStopEvent);
        // One step, 0.9 and 0.1 seconds add up to 1.02, just past the second that the jump holds.
        fx.Run(0.1f);
        Assert.False(m.isForceMoveStopEvent);
        Assert.Equal("walk", fx.ModelState);
    }

    [Fact]
    public void The_hug_stops_the_walk_swings_the_orbit_camera_out_in_17_steps_and_back_and_walks_on()
    {
        using var fx = Running();
        var m = fx.Manager;
        m.StartRoutine(m.HugEventRoutine());
        Assert.True(m.isMoveStopEvent && m.isForceMoveStopEvent);
        // The orbit camera takes over from the follow camera in the same call, before any step.
        Assert.False(fx.Follow.SceneObject.ActiveSelf);
        Assert.True(fx.Orbit.SceneObject.ActiveSelf);
        Assert.Single(fx.Player.m_ListGoHugFan, h => h.ActiveSelf);

        var swing = Headings(fx, 17);
        // The camera turns 8 degrees a step, so 17 steps end at 136.
        Assert.Equal(Enumerable.Range(1, 17).Select(i => 8f * i), swing);
        Assert.Equal(55f, fx.Orbit.FieldOfView);
        Assert.Equal(["fx:hug"], fx.Cues);
        Assert.Equal("hug", fx.ModelState);
        fx.Run(1.9f);
        Assert.Equal(136f, fx.Orbit.HeadingBias);

        // The pose holds for two seconds. Then the lens goes back first, and the turn back starts
        // on the following steps.
        fx.Run(0.1f);
        Assert.Equal(fx.OrbitLens, fx.Orbit.FieldOfView);
        var back = Headings(fx, 18);
        // The 17th of the 18 readings: 136 less 17 times 8 is 0, so the way back is as long as the
        // way out.
        Assert.Equal(0f, back[^2]);
        Assert.Equal(136f - 8f * 17, back[^2]);

        // Near the end the follow camera is placed at the start spot's camera spot, then switched back on.
        var spot = fx.CurrentMap.m_StartSpot!.m_tmCameraStartSpot!.Position;
        Assert.True(fx.World.RunUntil(() => fx.Follow.Transform.Position == spot, 20, 0.02f));
        // The camera is still off when it is placed, so it comes on at its spot and does not
        // travel there in view.
        Assert.False(fx.Follow.SceneObject.ActiveSelf);
        Assert.True(fx.World.RunUntil(() => fx.Follow.SceneObject.ActiveSelf, 20, 0.02f));
        Assert.False(fx.Orbit.SceneObject.ActiveSelf);
        Assert.All(fx.Player.m_ListGoHugFan, h => Assert.False(h.ActiveSelf));
        // The player stays stopped after the cameras have changed back, and walks again within the
        // next 1.5 seconds.
        Assert.True(m.isMoveStopEvent);
        fx.Run(1.5f);
        Assert.False(m.isMoveStopEvent);
        Assert.False(m.isForceMoveStopEvent);
        Assert.Equal("walk", fx.ModelState);
    }

    [Fact]
    public void The_selfie_holds_a_phone_swings_in_22_steps_poses_the_fans_and_flashes_in_nine_steps()
    {
        using var fx = Running();
        var m = fx.Manager;
        // Fans have to be in the slots beforehand, or there would be nobody to pose with.
        fx.Player.AddFan(5);
        fx.Orbit.HeadingBias = 30f; // the selfie starts from 0 whatever was left
        m.StartRoutine(m.SelfieRoutine());
        var dummy = fx.Player.m_goCurModel!.GetComponentInChildren<PlayerBody>()!.m_goPhoneDummy!;
        var phone = dummy.Transform.Find("Phone")!;
        Assert.Equal(new Vector3(-0.052f, 0.027f, -0.022f), dummy.Transform.LocalPosition);
        // The dot product of two equal unit rotations is 1; the margin allows for rounding in the
        // conversion from angles.
        Assert.True(Quaternion.Dot(Mathx.Euler(-60, 60, 90), dummy.Transform.LocalRotation) > 0.99999f);
        Assert.Equal(Vector3.Zero, phone.LocalPosition);
        Assert.Equal(Quaternion.Identity, phone.LocalRotation);

        var swing = Headings(fx, 22);
        // The same 8 degrees a step as in the hug, but for 22 steps, which gives 176.
        Assert.Equal(Enumerable.Range(1, 22).Select(i => 8f * i), swing);
        Assert.Equal(176f, fx.Orbit.HeadingBias);
        Assert.Equal(55f, fx.Orbit.FieldOfView);
        Assert.Contains("fx:selfie", fx.Cues);
        Assert.Equal("selfie", fx.ModelState);
        // The numbered pose varies, so just the common start of the names is checked.
        Assert.StartsWith("pose_0", fx.Slots[0].GetCurNpc()!.GetComponent<Animator>()!.CurrentState);

        var alphas = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            fx.Steps(1);
            // Keeps a value just when it differs from the last one, so a steady flash adds
            // nothing, however many steps it lasts.
            if (alphas.Count == 0 || alphas[^1] != fx.Flash.Color.A) alphas.Add(fx.Flash.Color.A);
        }
        // The value before the flash, nine rises from 0.1 to 0.9 and the drop to 0 make 11.
        Assert.Equal(11, alphas.Count);
        for (int i = 1; i <= 9; i++) Assert.Equal(0.1f * i, alphas[i], 4);
        Assert.Equal(0f, alphas[10]);

        // The limit of 300 steps is six seconds.
        Assert.True(fx.World.RunUntil(() => !m.isMoveStopEvent, 300, 0.02f));
        // Put away: back in its pool, out of the hand, for the next selfie.
        Assert.False(phone.IsDestroyed);
        Assert.False(phone.SceneObject.ActiveSelf);
        // The phone has to leave the hand and not merely be hidden, or the next selfie would find
        // an old one there.
        Assert.Null(dummy.Transform.Find("Phone"));
        Assert.Equal(0f, fx.Orbit.HeadingBias);
        Assert.Equal(fx.OrbitLens, fx.Orbit.FieldOfView);
        Assert.True(fx.Follow.SceneObject.ActiveSelf);
        Assert.False(fx.Orbit.SceneObject.ActiveSelf);
        fx.Steps(1);
        Assert.Equal("walk", fx.ModelState);
        Assert.Equal("walk", fx.Slots[0].GetCurNpc()!.GetComponent<Animator>()!.CurrentState);
    }

    [Fact]
    public void The_flash_rises_on_nine_consecutive_physics_steps()
    {
        using var fx = Running();
        fx.Manager.StartRoutine(fx.Manager.SelfieRoutine());
        fx.Steps(22);
        // Skips the swing and most of the pose, so that the 30 steps watched below contain the
        // whole rise.
        fx.Run(1f);
        int rising = 0, longest = 0;
        float last = fx.Flash.Color.A;
        for (int i = 0; i < 30; i++)
        {
            fx.Steps(1);
            // A step without a rise sets the count back to 0, so a pause in the middle would leave
            // the longest run below nine.
            rising = fx.Flash.Color.A > last ? rising + 1 : 0;
            longest = Math.Max(longest, rising);
            last = fx.Flash.Color.A;
        }
        Assert.Equal(9, longest);
    }

    [Fact]
    public void The_end_of_a_stage_lines_the_cameras_up_with_the_end_spot_and_restores_the_follow_settings_at_the_popup()
    {
        using var fx = Running();
        var m = fx.Manager;
        fx.Follow.Body.Damping = new Vector3(1000f); // slow enough to see where the routine put it
        fx.Follow.Aim = FollowAim.None; // and left at the rotation it gave
        fx.Steps(5);
        // Taken before the stage end moves the target, to compare with what is restored at the
        // popup.
        var targetLocal = fx.Player.m_CameraTarget!.Transform.LocalPosition;
        fx.Player.AddFan(1);
        fx.Steps(1);
        var offset = fx.Follow.Body.FollowOffset; // as the end finds it (a growing column lifts it)
        fx.ClearCues();

        m.SetStageEnd();
        // The sideways offset is kept; height and distance are replaced.
        Assert.Equal(new Vector3(offset.X, 3.5f, -5f), fx.Follow.Body.FollowOffset);
        Assert.Equal(new Vector3(0, -2, 0), fx.Player.m_CameraTarget.Transform.LocalPosition);
        Assert.False(fx.Follow.SceneObject.ActiveSelf);
        Assert.Equal(Quaternion.Identity, fx.MainCamera.Transform.Rotation);
        Assert.False(fx.Slots[0].isFollowMode);
        // The model is turned half a circle on top of the player's own heading: a heading of 10
        // gives 190.
        float turned = fx.PlayerObject.Transform.LocalEulerAngles.Y + 180f;
        Assert.Equal(Mathx.Euler(0, turned, 0), fx.Player.m_goCurModel!.Transform.LocalRotation);

        var followBefore = fx.Follow.Transform.Position;
        fx.Steps(1);
        Assert.True(fx.Follow.SceneObject.ActiveSelf);
        // Just X moves, to the end spot's 2; height and depth stay as they were before the step.
        Assert.Equal(2f, fx.Follow.Transform.Position.X, 2);
        Assert.Equal(followBefore.Y, fx.Follow.Transform.Position.Y, 2);
        Assert.Equal(followBefore.Z, fx.Follow.Transform.Position.Z, 2);
        Assert.Equal(Quaternion.Identity, fx.Follow.Transform.Rotation);
        // No stars were collected, so the stage counts as failed, and the fan stands idle instead
        // of cheering.
        Assert.Equal("disappointed", fx.ModelState);
        Assert.Equal("idle", fx.Slots[0].GetCurNpc()!.GetComponent<Animator>()!.CurrentState);

        // With the step before, 3.92 seconds have passed and the end view still holds; 0.1 more
        // passes the four seconds after which the old settings return.
        fx.Run(3.9f);
        Assert.Equal(-5f, fx.Follow.Body.FollowOffset.Z);
        fx.Run(0.1f);
        Assert.Equal(offset, fx.Follow.Body.FollowOffset);
        Assert.Equal(targetLocal, fx.Player.m_CameraTarget.Transform.LocalPosition);
        Assert.Equal(["fx:fail"], fx.Cues.Where(c => c.StartsWith("fx:")));
        Assert.DoesNotContain("stop:BGM_play", fx.Cues); // a failed stage keeps its music
    }

    [Fact]
    public void Backgrounds_follow_the_map_and_the_superstar_level_and_fog_takes_their_colour()
    {
        using var fx = new StageFixture();
        var m = fx.Manager;
        // A marker unlike the 0.03 that a background change sets, so an unchanged 0.5 shows that
        // nothing was applied.
        RenderSettings.Active.FogDensity = 0.5f;
        m.m_listBgCamera.ForEach(c => c.SetActive(false));
        m.SetCurStageBgCameraSet(); // no map yet: nothing
        Assert.All(fx.BgCameras, c => Assert.False(c.ActiveSelf));
        Assert.Equal(0.5f, RenderSettings.Active.FogDensity);

        fx.AddMap(bg: ObjectMap.bgCameraColor.E_BLACK);
        fx.Start();
        // A black map uses the same camera and fog colour as the superstar look, from the start of
        // the stage.
        Assert.True(fx.BgCameras[1].ActiveSelf);
        Assert.False(fx.BgCameras[0].ActiveSelf);
        Assert.Equal(StageFixture.SuperStarBackground, RenderSettings.Active.FogColor);
        Assert.Equal(0.03f, RenderSettings.Active.FogDensity);
    }

    [Fact]
    public void Falling_out_of_superstar_level_brings_back_the_stage_background_and_its_fog()
    {
        using var fx = Running();
        var m = fx.Manager;
        m.AddStarGauge(85);
        // The background changes about half a second after the level, so 0.6 seconds is just
        // enough.
        fx.Run(0.6f);
        Assert.True(fx.BgCameras[1].ActiveSelf);
        Assert.Equal(StageFixture.SuperStarBackground, RenderSettings.Active.FogColor);
        // Another marker: the superstar call must leave it alone, while the return to the stage
        // background has to overwrite it with 0.03.
        RenderSettings.Active.FogDensity = 0.2f;
        m.SetSuperStarBgCameraSet();
        Assert.Equal(0.2f, RenderSettings.Active.FogDensity); // the superstar set leaves the density
        fx.Run(3f);

        // The gauge falls from 85 to 75, which is below the superstar level.
        m.AddStarGauge(-10);
        fx.Run(0.6f);
        Assert.True(fx.BgCameras[0].ActiveSelf);
        Assert.False(fx.BgCameras[1].ActiveSelf);
        Assert.Equal(StageFixture.LightBackground, RenderSettings.Active.FogColor);
        Assert.Equal(0.03f, RenderSettings.Active.FogDensity);
        Assert.False(fx.Player.m_goEffectSuperStarMode!.ActiveSelf);
    }
}
